/*
 * Supports storage tests with a GUID-named folder under the system temp path, and with a
 * TimeProvider whose UTC time changes only when Now is set.
 */
namespace Stackfall.Tests.Engine.Storage;

// A fresh folder per test, removed afterwards.
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stackfall-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// GetFiles promises no order, so the ordinal sort keeps comparisons stable.
    /// </summary>
    public string[] Names() =>
        Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still held open must not fail a finished test; exceptions other than IOException
        // still surface.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

// A clock that stands still where the test puts it.
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
