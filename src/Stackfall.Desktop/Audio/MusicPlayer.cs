using Raylib_cs;

namespace Stackfall.Desktop.Audio;

/// <summary>
/// Plays the music loops through one audio stream. The loops are made on a worker thread after the first frame and
/// the music starts when they are ready; the frame thread only copies ready samples into the stream, crossfading from
/// one loop to the next, and turns the stream down under the effects and with the sound switch.
/// </summary>
public sealed unsafe class MusicPlayer : IDisposable
{
    // Two halves of a tenth of a second each: a frame can take that long (a scene load) before the music runs dry.
    private const int ChunkFrames = 4096;

    private const float FadeSeconds = 1.2f;

    // The stream's level with no effects playing; the loops themselves peak at MusicSynth.Peak.
    private const float Level = 0.9f;

    // Ducking: down at once, back up over about a third of a second.
    private const float DuckRelease = 0.3f;

    private readonly float[] _chunk = new float[ChunkFrames];
    private readonly AudioStream _stream;
    private float[]? _menu, _play;
    private Thread? _worker;
    private bool _started;
    private int _menuPos, _playPos;
    private float _menuGain, _playGain, _duck;

    public MusicPlayer()
    {
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)MusicSynth.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    /// <summary>
    /// Once a frame: which loop the game wants, the master volume (0 with the sound off) and how far effects this frame
    /// push the music down (0 to 1).
    /// </summary>
    public void Update(float dt, string wanted, float master, float duck)
    {
        if (_worker == null) StartMaking();
        float menuTarget = wanted == MusicSynth.Menu ? 1f : 0f, playTarget = wanted == MusicSynth.Play ? 1f : 0f;
        var menu = Volatile.Read(ref _menu);
        var play = Volatile.Read(ref _play);
        if (menu == null || play == null) return;

        if (!_started)
        {
            // The first loop fades in from silence, as later changes crossfade: its first sample carries the tails of its
            // last notes, so starting at full level would click.
            _menuGain = 0f;
            _playGain = 0f;
            for (int i = 0; i < 2; i++) Feed(menu, play, menuTarget, playTarget);
            Raylib.PlayAudioStream(_stream);
            _started = true;
        }
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++) Feed(menu, play, menuTarget, playTarget);

        _duck = MathF.Max(_duck * MathF.Exp(-MathF.Max(0f, dt) / DuckRelease), Math.Clamp(duck, 0f, 0.8f));
        Raylib.SetAudioStreamVolume(_stream, Math.Clamp(master, 0f, 1f) * (1f - _duck) * Level);
    }

    // Made off the frame thread, well after the first frame, at a low priority: the game never waits for its music.
    private void StartMaking()
    {
        _worker = new Thread(() =>
        {
            var menu = MusicSynth.Generate(MusicSynth.Menu);
            var play = MusicSynth.Generate(MusicSynth.Play);
            Volatile.Write(ref _menu, menu);
            Volatile.Write(ref _play, play);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Music synthesis",
        };
        _worker.Start();
    }

    // The next chunk of the mix: each loop at its gain, the gains moving towards their targets; a loop faded right out
    // starts from its top when it comes back.
    private void Feed(float[] menu, float[] play, float menuTarget, float playTarget)
    {
        float step = 1f / (FadeSeconds * MusicSynth.SampleRate);
        for (int i = 0; i < _chunk.Length; i++)
        {
            _menuGain = Approach(_menuGain, menuTarget, step);
            _playGain = Approach(_playGain, playTarget, step);
            float v = 0f;
            if (_menuGain > 0f) v += menu[_menuPos] * _menuGain;
            else if (menuTarget <= 0f) _menuPos = 0;
            if (_playGain > 0f) v += play[_playPos] * _playGain;
            else if (playTarget <= 0f) _playPos = 0;
            if (_menuGain > 0f && ++_menuPos == menu.Length) _menuPos = 0;
            if (_playGain > 0f && ++_playPos == play.Length) _playPos = 0;
            _chunk[i] = v;
        }
        fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, _chunk.Length);
    }

    private static float Approach(float x, float target, float step) =>
        x < target ? MathF.Min(target, x + step) : MathF.Max(target, x - step);

    public void Dispose()
    {
        if (_started) Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
