namespace Stackfall.Desktop.Audio;

/// <summary>
/// The game's two music loops, made from notes in code: a calm one for the menus and a livelier one for play. Every note
/// is written round the loop (a tail that runs past the end goes on at the start), so the last sample leads into the
/// first exactly as any sample leads into the next, and the loop never clicks. Pure functions of the name.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = SoundSynth.SampleRate;

    /// <summary>Loudest sample of a loop: the music sits well under the effects (whose peak is <see cref="SoundSynth.Peak"/>).</summary>
    public const float Peak = 0.3f;

    // The game names the loop it wants by these.
    public const string Menu = Game.MusicCue.MenuMusic, Play = Game.MusicCue.PlayMusic;

    /// <summary>The names of the loops there are.</summary>
    public static readonly string[] Loops = [Menu, Play];

    private enum Voice { Pad, Pluck, Bass, Kick, Hat, Clap }

    /// <summary>Mono samples of one pass of a loop.</summary>
    public static float[] Generate(string loop)
    {
        var s = loop switch
        {
            Menu => Calm(),
            Play => Lively(),
            _ => throw new ArgumentException($"there is no music loop called '{loop}'", nameof(loop)),
        };
        Normalise(s);
        return s;
    }

    // 76 beats a minute, eight bars: soft pads, a slow arpeggio and a round bass.
    private static float[] Calm()
    {
        int beat = (int)Math.Round(SampleRate * 60.0 / 76.0);
        var s = new float[beat * 32];
        // Cmaj7 | Am7 | Fmaj7 | G6 | Cmaj7 | Am7 | Dm7 | G7sus4 (MIDI notes)
        int[][] chords =
        [
            [48, 52, 55, 59], [45, 52, 55, 60], [41, 53, 57, 64], [43, 50, 55, 64],
            [48, 52, 55, 59], [45, 52, 55, 60], [38, 53, 57, 60], [43, 53, 55, 60],
        ];
        int[] arp = [0, 1, 2, 3, 2, 1, 3, 2];
        for (int bar = 0; bar < 8; bar++)
        {
            int at = bar * 4 * beat;
            var c = chords[bar];
            for (int k = 1; k < 4; k++) Note(s, at, beat * 4 + beat / 2, c[k], Voice.Pad, 0.18f);
            Note(s, at, beat * 2, c[0] - 12, Voice.Bass, 0.5f);
            Note(s, at + beat * 2, beat * 2, c[0] - 12 + (bar % 2 == 0 ? 7 : 0), Voice.Bass, 0.38f);
            for (int e = 0; e < 8; e++)
            {
                // A rest now and then lets the arpeggio breathe.
                if ((bar + e) % 7 == 6) continue;
                int note = c[arp[(e + bar) % arp.Length]] + 24;
                Note(s, at + e * beat / 2, beat, note, Voice.Pluck, e % 2 == 0 ? 0.22f : 0.15f);
            }
        }
        return s;
    }

    // 116 beats a minute, eight bars: kick and clap, off-beat hats, a running bass, chord stabs and a short hook.
    private static float[] Lively()
    {
        int beat = (int)Math.Round(SampleRate * 60.0 / 116.0);
        int eighth = beat / 2;
        var s = new float[beat * 32];
        // Am | F | C | G, twice; the second time the hook climbs.
        int[][] chords = [[45, 57, 60, 64], [41, 57, 60, 65], [48, 55, 60, 64], [43, 55, 59, 62]];
        int[] hook = [76, 74, 72, 74, 76, 79, 76, 74];
        for (int bar = 0; bar < 8; bar++)
        {
            int at = bar * 4 * beat;
            var c = chords[bar % 4];
            for (int b = 0; b < 4; b++)
            {
                Note(s, at + b * beat, beat, 0, b % 2 == 0 ? Voice.Kick : Voice.Clap, b % 2 == 0 ? 0.9f : 0.35f);
                Note(s, at + b * beat + eighth, eighth, 0, Voice.Hat, 0.16f);
            }
            if (bar % 2 == 1) Note(s, at + 3 * beat + eighth, beat, 0, Voice.Kick, 0.6f);
            for (int e = 0; e < 8; e++)
            {
                int root = c[0] - 12 + (e % 4 == 3 ? 12 : 0);
                Note(s, at + e * eighth, eighth, root, Voice.Bass, 0.42f);
            }
            foreach (int step in (int[])[1, 4, 6])
                for (int k = 1; k < 4; k++) Note(s, at + step * eighth, eighth, c[k], Voice.Pluck, 0.1f);
            if (bar % 2 == 1)
            {
                for (int e = 0; e < 8; e += 2)
                {
                    int note = hook[e + (bar >= 4 ? 1 : 0)] + (bar >= 4 && e == 6 ? 2 : 0);
                    Note(s, at + e * eighth, eighth * 2, note, Voice.Pluck, 0.2f);
                }
            }
        }
        return s;
    }

    // Adds one note, written round the loop.
    private static void Note(float[] s, int start, int length, int midi, Voice voice, float amp)
    {
        double f = 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
        int n = voice switch
        {
            Voice.Pad => length + SampleRate * 3 / 2,
            Voice.Pluck => length + SampleRate,
            Voice.Bass => length + SampleRate / 5,
            Voice.Kick => SampleRate * 3 / 10,
            Voice.Hat => SampleRate / 16,
            _ => SampleRate / 6,
        };
        uint noise = (uint)(start * 2654435761L + midi * 40503L + (int)voice) | 1u;
        double phase = 0, low = 0;
        float len = length / (float)SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v;
            switch (voice)
            {
                case Voice.Pad:
                {
                    // Two voices a little apart in pitch, swelling in and fading out slowly.
                    float env = MathF.Min(1f, t / 0.35f) * (t < len ? 1f : MathF.Exp(-(t - len) * 2.2f));
                    double w = 2 * Math.PI * f * t;
                    v = env * (float)(Math.Sin(w) + 0.6 * Math.Sin(w * 1.004) + 0.2 * Math.Sin(w * 2.0));
                    break;
                }
                case Voice.Pluck:
                {
                    float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 5.5f);
                    double w = 2 * Math.PI * f * t;
                    v = env * (float)(Math.Sin(w) + 0.3 * Math.Sin(2 * w) * Math.Exp(-t * 6) + 0.12 * Math.Sin(3 * w) * Math.Exp(-t * 10));
                    break;
                }
                case Voice.Bass:
                {
                    float env = MathF.Min(1f, t / 0.006f) * (t < len ? 1f - 0.4f * t / len : 0.6f * MathF.Exp(-(t - len) * 25f));
                    double w = 2 * Math.PI * f * t;
                    v = env * (float)(Math.Sin(w) + 0.25 * Math.Sin(2 * w));
                    break;
                }
                case Voice.Kick:
                {
                    // A drop from 130 to 48 cycles a second with a quick fade: felt more than heard.
                    double fk = 48 + 82 * Math.Exp(-t * 30);
                    phase += 2 * Math.PI * fk / SampleRate;
                    float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 11f);
                    v = env * (float)Math.Sin(phase);
                    break;
                }
                default:
                {
                    // Noise with its lows taken out: bright for the hat, fuller and longer for the clap.
                    noise = noise * 1664525u + 1013904223u;
                    double white = (noise >> 8) / 8388608.0 - 1.0;
                    low += (white - low) * (voice == Voice.Hat ? 0.5 : 0.15);
                    float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * (voice == Voice.Hat ? 70f : 24f));
                    v = env * (float)(white - low);
                    break;
                }
            }
            int k = (start + i) % s.Length;
            s[k] += amp * v;
        }
    }

    private static void Normalise(float[] s)
    {
        float max = 0f;
        foreach (float x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 0f) return;
        float k = Peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
