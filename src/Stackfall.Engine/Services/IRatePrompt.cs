using System.Buffers;
using System.Text.Json;
using Stackfall.Engine.Storage;

namespace Stackfall.Engine.Services;

/// <summary>The "rate this game" prompt.</summary>
public interface IRatePrompt
{
    /// <summary>Asks for a review (shows the prompt unless it is up, or the player has rated already).</summary>
    void RequestReview();

    /// <summary>Whether the prompt is up, waiting for an answer (the game may hold its screen back for a moment).</summary>
    bool IsShown { get; }

    /// <summary>Closes the prompt without an answer ("not now"); it may show again.</summary>
    void Dismiss();

    /// <summary>The player's rating, 1 to 5: the prompt closes and, as a platform's does, never shows again.</summary>
    void Rate(int stars);

    /// <summary>How many times a review was requested.</summary>
    int RequestCount { get; }
}

/// <summary>
/// Our own rate prompt: a small dialog the host draws while <see cref="IsShown"/>. Once the player has rated, it asks no
/// more, in this run or any later one: the answer is kept in its own small file in the data folder.
/// </summary>
public sealed class LocalRatePrompt : IRatePrompt
{
    // An answer is a few bytes.
    private const long MaxFileBytes = 64 * 1024;

    private readonly GameLog? _log;
    private readonly string? _tmpPath;

    /// <summary>A prompt that remembers its answer in memory only.</summary>
    public LocalRatePrompt() { }

    /// <summary>A prompt that keeps the player's answer in <paramref name="path"/> (null: in memory).</summary>
    public LocalRatePrompt(string? path, GameLog log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        if (path == null) return;
        Path = System.IO.Path.GetFullPath(path);
        _tmpPath = AtomicFile.TempPathFor(Path);
        Load();
    }

    /// <summary>The answer's file, or null in memory.</summary>
    public string? Path { get; }

    /// <summary>Where an unreadable answer file was moved, or null.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>Whether the prompt is up.</summary>
    public bool IsShown { get; private set; }

    /// <summary>How many times a review was requested.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The player's rating, or 0 while they have given none.</summary>
    public int Stars { get; private set; }

    /// <summary>Whether the player has answered with a rating.</summary>
    public bool HasRated => Stars > 0;

    /// <summary>Shows the prompt unless it is up or the player has rated.</summary>
    public void RequestReview()
    {
        RequestCount++;
        if (HasRated) return;
        IsShown = true;
    }

    /// <summary>Closes the prompt.</summary>
    public void Dismiss() => IsShown = false;

    /// <summary>Records the rating (1 to 5), closes the prompt and keeps the answer for later runs.</summary>
    public void Rate(int stars)
    {
        if (stars is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(stars), stars, "a rating is 1 to 5 stars");
        Stars = stars;
        IsShown = false;
        Save();
    }

    private void Load()
    {
        string path = Path!;
        string? problem;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (dir != null) Directory.CreateDirectory(dir);
            if (PlainFile.Inspect(_tmpPath!, long.MaxValue, out _) is not (PlainFileKind.Missing or PlainFileKind.Folder)) AtomicFile.TryDelete(_tmpPath!);
            // Read as the record is: never a link, a pipe or a device, which could block the start or never end.
            var bytes = PlainFile.TryRead(path, MaxFileBytes, out problem);
            if (bytes != null) problem = TryParse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return;

        // Asking once more is the harmless way out of a damaged answer; the file is kept for a look.
        Stars = 0;
        try
        {
            QuarantinedPath = AtomicFile.MoveAside(path, DateTime.Now);
            _log?.Write($"Rate prompt: {path} could not be read ({problem}); moved it to {QuarantinedPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"Rate prompt: {path} could not be read ({problem}) nor moved aside ({e.Message})");
        }
    }

    private string? TryParse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("stars", out var stars)) return null;
            if (stars.ValueKind != JsonValueKind.Number || !stars.TryGetInt32(out int n) || n is < 0 or > 5)
                return "\"stars\" is not a whole number from 0 to 5";
            Stars = n;
            return null;
        }
        catch (Exception e)
        {
            // Whatever the bytes are (invalid UTF-8 included), an answer that cannot be read, never a failed start.
            return e.Message;
        }
    }

    private void Save()
    {
        if (Path == null) return;
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("stars", Stars);
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(Path, _tmpPath!, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"Rate prompt: could not save {Path} ({e.Message}); the prompt may ask again next time");
        }
    }
}
