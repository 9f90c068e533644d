using Raylib_cs;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Desktop.Audio;

/// <summary>
/// Plays the engine's sound commands with sounds synthesised at start, and the music the game asks for; silent when no
/// audio device opens.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private sealed class Clip
    {
        public Sound Source;
        public Sound[] Voices = [];
        public int Next;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly List<SoundSource> _loops = new();
    private readonly Random _pitch = new(7);
    private readonly GameLog _log;
    private readonly Func<string, float> _lengthOf;
    private readonly MusicPlayer? _music;
    private double _lastNow = -1;

    public AudioPlayer(GameLog log, Func<string, float> lengthOf)
    {
        _log = log;
        _lengthOf = lengthOf;
        Hosting.NativeMessages.RouteAlsa(log);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Write("Audio: no audio device could be opened; the game runs silently");
        else _music = new MusicPlayer();
    }

    public bool Ready { get; }

    /// <summary>The samples of the named clips; plain computing, so it can run on a worker while the window opens.</summary>
    public static Dictionary<string, short[]> Synthesise(IEnumerable<(string Clip, float Seconds)> clips)
    {
        var pcm = new Dictionary<string, short[]>(StringComparer.Ordinal);
        foreach (var (name, seconds) in clips) pcm[name] = SoundSynth.ToPcm16(SoundSynth.Generate(name, seconds));
        return pcm;
    }

    /// <summary>Builds the clips from their samples with a few voices each (more for sounds that repeat quickly).</summary>
    public void Prepare(IReadOnlyDictionary<string, short[]> clips)
    {
        if (!Ready) return;
        foreach (var (name, pcm) in clips) Build(name, pcm);
    }

    private Clip Build(string name, float seconds) =>
        Build(name, Ready ? SoundSynth.ToPcm16(SoundSynth.Generate(name, seconds)) : []);

    private Clip Build(string name, short[] pcm)
    {
        var clip = new Clip();
        if (Ready)
        {
            unsafe
            {
                // The wave only borrows the managed array while the sound copies it; it must not be freed with UnloadWave.
                fixed (short* data = pcm)
                {
                    var wave = new Wave
                    {
                        SampleCount = (uint)pcm.Length,
                        SampleRate = SoundSynth.SampleRate,
                        SampleSize = 16,
                        Channels = 1,
                        Data = data,
                    };
                    clip.Source = Raylib.LoadSoundFromWave(wave);
                }
            }
            int voices = name == SoundBank.Hit ? 8 : 3;
            clip.Voices = new Sound[voices];
            for (int i = 0; i < voices; i++) clip.Voices[i] = Raylib.LoadSoundAlias(clip.Source);
        }
        _clips[name] = clip;
        return clip;
    }

    /// <summary>Plays and stops what the game asked for this frame, then clears the queue.</summary>
    public void Apply(AudioSystem audio)
    {
        var commands = audio.PendingCommands;
        if (Ready)
        {
            float duck = 0f;
            for (int i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                var src = cmd.Source;
                if (cmd.Play)
                {
                    Play(src, audio.MasterVolume, cmd.Count);
                    duck = MathF.Max(duck, DuckFor(src.Clip, cmd.Count));
                }
                else Stop(src);
            }
            KeepLoopsGoing(audio.MasterVolume);
            float dt = _lastNow < 0 ? 0f : (float)(audio.Now - _lastNow);
            _lastNow = audio.Now;
            _music?.Update(dt, audio.Music, audio.MasterVolume, duck);
        }
    }

    private Clip ClipFor(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        _log.Write($"Audio: no sound is designed for '{name}'; using a soft blip");
        return Build(name, MathF.Max(0.05f, _lengthOf(name)));
    }

    // One play, or several of the same clip asked for in one frame: then one louder, slightly deeper play.
    private void Play(SoundSource src, float master, int count = 1)
    {
        var clip = ClipFor(src.Clip);
        if (clip.Voices.Length == 0) return;
        var voice = clip.Voices[clip.Next];
        clip.Next = (clip.Next + 1) % clip.Voices.Length;
        bool hit = src.Clip == SoundBank.Hit;
        float together = MathF.Log2(Math.Max(1, count));
        float level = (hit ? SingleHitLevel : 1f) * (1f + 0.3f * together);
        Raylib.SetSoundVolume(voice, Math.Clamp(master * src.Volume * level, 0f, 1f));
        // Hits vary a little in pitch so a stream of them does not drone.
        float pitch = hit ? 0.94f + (float)_pitch.NextDouble() * 0.12f : 1f;
        Raylib.SetSoundPitch(voice, pitch * (1f - 0.03f * MathF.Min(together, 3f)));
        Raylib.PlaySound(voice);
        if (src.Loop && !_loops.Contains(src)) _loops.Add(src);
    }

    // A lone hit plays under full level, so that a frame of many hits has room to be louder.
    private const float SingleHitLevel = 0.55f;

    // How far an effect pushes the music down: a little for hits, more for the jingles and voices of the game.
    private static float DuckFor(string clip, int count) => clip switch
    {
        SoundBank.Hit => MathF.Min(0.4f, 0.18f + 0.06f * MathF.Log2(Math.Max(1, count))),
        SoundBank.Button => 0.12f,
        _ => 0.45f,
    };

    private void Stop(SoundSource src)
    {
        _loops.Remove(src);
        if (!_clips.TryGetValue(src.Clip, out var clip)) return;
        foreach (var v in clip.Voices) Raylib.StopSound(v);
    }

    private void KeepLoopsGoing(float master)
    {
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            var src = _loops[i];
            if (src.Owner.IsDestroyed || !src.IsPlaying) { _loops.RemoveAt(i); continue; }
            var clip = _clips[src.Clip];
            bool any = false;
            foreach (var v in clip.Voices) any |= Raylib.IsSoundPlaying(v);
            if (!any) Play(src, master);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var clip in _clips.Values)
        {
            foreach (var v in clip.Voices) Raylib.UnloadSoundAlias(v);
            if (clip.Voices.Length > 0) Raylib.UnloadSound(clip.Source);
        }
        _music?.Dispose();
        Raylib.CloseAudioDevice();
    }
}
