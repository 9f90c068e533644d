namespace Stackfall.Engine;

/// <summary>A sound the game plays by name; the host synthesises and plays it.</summary>
public sealed class SoundSource : Component
{
    private double _playingUntil;

    /// <summary>Name of the sound (the host knows how each one sounds).</summary>
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public bool IsPlaying => Scene.Audio.Now < _playingUntil;

    public void Play()
    {
        var a = Scene.Audio;
        _playingUntil = Loop ? double.MaxValue : a.Now + a.ClipLength(Clip);
        a.Enqueue(new SoundCommand(this, true));
    }

    public void Stop()
    {
        if (_playingUntil <= Scene.Audio.Now) return;
        _playingUntil = 0;
        Scene.Audio.Enqueue(new SoundCommand(this, false));
    }

    internal override void OnRemoved() => _playingUntil = 0;
}

/// <summary>A play or stop request for the host; <paramref name="Count"/> plays of one clip asked for in the same frame.</summary>
public readonly record struct SoundCommand(SoundSource Source, bool Play, int Count = 1);

/// <summary>Master volume, clip lengths and the queue of sound commands the host drains each frame.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private readonly List<SoundCommand> _queue = new();

    /// <summary>0 is silent, 1 full volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Unscaled seconds since start; sounds play in real time.</summary>
    public double Now { get; private set; }

    /// <summary>Total sounds started since the engine began (for tests).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The music loop the game wants now (empty for none); the host fades from one loop to the next.</summary>
    public string Music { get; set; } = "";

    public void SetClipLength(string clip, float seconds) => _lengths[clip] = seconds;

    public float ClipLength(string clip) => _lengths.TryGetValue(clip, out var s) ? s : 0.5f;

    internal void Enqueue(SoundCommand c)
    {
        if (c.Play)
        {
            PlayCount++;
            if (Merge(c.Source.Clip)) return;
        }
        if (_queue.Count < 256) _queue.Add(c);
    }

    // Many plays of one clip in a frame (a volley breaking a row) become one louder play, not a wall of noise; a stop
    // of the clip since then means the new play starts afresh.
    private bool Merge(string clip)
    {
        for (int i = _queue.Count - 1; i >= 0; i--)
        {
            var q = _queue[i];
            if (!string.Equals(q.Source.Clip, clip, StringComparison.Ordinal)) continue;
            if (!q.Play) return false;
            _queue[i] = q with { Count = q.Count + 1 };
            return true;
        }
        return false;
    }

    /// <summary>Commands since the last drain; the host plays them and then calls <see cref="ClearCommands"/>.</summary>
    public IReadOnlyList<SoundCommand> PendingCommands => _queue;

    public void ClearCommands() => _queue.Clear();

    internal void Advance(float unscaledDt) => Now += unscaledDt;

    internal void Reset() => _queue.Clear();
}
