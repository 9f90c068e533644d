using Raylib_cs;
using Stackfall.Engine;

namespace Stackfall.Desktop.Audio;

/// <summary>Plays the engine's sound commands with sounds synthesised at start; silent when no audio device opens.</summary>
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

    public AudioPlayer(GameLog log, Func<string, float> lengthOf)
    {
        _log = log;
        _lengthOf = lengthOf;
        Hosting.NativeMessages.RouteAlsa(log);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Write("Audio: no audio device could be opened; the game runs silently");
    }

    public bool Ready { get; }

    /// <summary>Builds the named clips with a few voices each (more for sounds that repeat quickly).</summary>
    public void Prepare(IEnumerable<(string Clip, float Seconds)> clips)
    {
        if (!Ready) return;
        foreach (var (name, seconds) in clips) Build(name, seconds);
    }

    private Clip Build(string name, float seconds)
    {
        var clip = new Clip();
        if (Ready)
        {
            var pcm = SoundSynth.ToPcm16(SoundSynth.Generate(name, seconds));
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
            int voices = name == "s_hit" ? 8 : 3;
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
            for (int i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                var src = cmd.Source;
                if (cmd.Play) Play(src, audio.MasterVolume);
                else Stop(src);
            }
            KeepLoopsGoing(audio.MasterVolume);
        }
        audio.ClearCommands();
    }

    private Clip ClipFor(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        _log.Write($"Audio: no sound is designed for '{name}'; using a soft blip");
        return Build(name, MathF.Max(0.05f, _lengthOf(name)));
    }

    private void Play(SoundSource src, float master)
    {
        var clip = ClipFor(src.Clip);
        if (clip.Voices.Length == 0) return;
        var voice = clip.Voices[clip.Next];
        clip.Next = (clip.Next + 1) % clip.Voices.Length;
        Raylib.SetSoundVolume(voice, Math.Clamp(master * src.Volume, 0f, 1f));
        // Hits vary a little in pitch so a burst of them does not sound mechanical.
        Raylib.SetSoundPitch(voice, src.Clip == "s_hit" ? 0.88f + (float)_pitch.NextDouble() * 0.3f : 1f);
        Raylib.PlaySound(voice);
        if (src.Loop && !_loops.Contains(src)) _loops.Add(src);
    }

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
        Raylib.CloseAudioDevice();
    }
}
