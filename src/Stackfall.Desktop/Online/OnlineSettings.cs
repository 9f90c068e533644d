using System.Buffers;
using System.Text.Json;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Desktop.Online;

/// <summary>
/// Where the game ranks online: online.json (server address, chosen name) and online-secret.json (the player id and
/// secret the server gave) in the data folder. The secret never goes to the log, a replay or the other file.
/// </summary>
public sealed class OnlineSettings
{
    public const string FileName = "online.json", SecretFileName = "online-secret.json";
    private const int MaxBytes = 64 * 1024;

    public string? Server { get; set; }
    public string? PlayerName { get; set; }

    /// <summary>The name was changed here and not yet sent.</summary>
    public bool NameUnsent { get; set; }

    public string? PlayerId { get; set; }
    public string? Secret { get; set; }

    public static OnlineSettings Load(string dataDir, GameLog log)
    {
        var s = new OnlineSettings();
        if (Read(Path.Combine(dataDir, FileName), log) is { } main)
        {
            s.Server = Text(main, "server");
            s.PlayerName = Text(main, "playerName");
            s.NameUnsent = main.TryGetProperty("nameUnsent", out var u) && u.ValueKind == JsonValueKind.True;
        }
        if (Read(Path.Combine(dataDir, SecretFileName), log) is { } secret)
        {
            s.PlayerId = Text(secret, "id");
            s.Secret = Text(secret, "secret");
        }
        return s;
    }

    public void Save(string dataDir) => Write(Path.Combine(dataDir, FileName), w =>
    {
        if (Server != null) w.WriteString("server", Server);
        if (PlayerName != null) w.WriteString("playerName", PlayerName);
        if (NameUnsent) w.WriteBoolean("nameUnsent", true);
    });

    public void SaveSecret(string dataDir)
    {
        string path = Path.Combine(dataDir, SecretFileName);
        Write(path, w =>
        {
            if (PlayerId != null) w.WriteString("id", PlayerId);
            if (Secret != null) w.WriteString("secret", Secret);
        });
        // Only the player's own account may read the secret.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static void Write(string path, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        AtomicFile.Write(path, AtomicFile.TempPathFor(path), buffer.WrittenSpan);
    }

    // A damaged file is told in the log and read as empty: the worst case is a new player id on the server.
    private static JsonElement? Read(string path, GameLog log)
    {
        var bytes = PlainFile.TryRead(path, MaxBytes, out string? problem);
        if (bytes == null)
        {
            if (problem != null) log.Write($"Online: {path} could not be read ({problem}); going on without it");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            log.Write($"Online: {path} is not a JSON object; going on without it");
        }
        catch (JsonException e)
        {
            log.Write($"Online: {path} could not be read ({e.Message}); going on without it");
        }
        return null;
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
