using Stackfall.Desktop.Online;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;

namespace Stackfall.Server.Tests;

// Online, the replay on disk must never be more than a save ahead of the record on disk: the server takes the next
// session's start from the last few records a killed session's replay saved. A slow disk used to let the record fall
// many saves behind, since saves that pile up become one write.
public sealed class ReplayFirstStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stackfall-replay-first-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Each_save_catches_the_replay_up_only_once_the_save_before_it_is_on_disk()
    {
        string path = Path.Combine(_dir, "player.json");
        var inner = JsonFilePreferenceStore.Open(path, new GameLog());
        inner.WriteInBackground(new Dispatcher());
        inner.BeforeRename = () => Thread.Sleep(15);
        var store = new ReplayFirstStore(inner, inner.Flush);
        var onDisk = new List<int>();
        store.BeforeSave = () => onDisk.Add(File.Exists(path) ? JsonFilePreferenceStore.Open(path, new GameLog()).GetInt("gem") : 0);

        for (int gem = 1; gem <= 6; gem++)
        {
            store.SetInt("gem", gem);
            store.Save();
        }
        Assert.True(inner.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal([0, 1, 2, 3, 4, 5], onDisk);
        Assert.Equal(6, JsonFilePreferenceStore.Open(path, new GameLog()).GetInt("gem"));
    }
}
