using Stackfall.Game;

namespace Stackfall.Desktop.Audio;

/// <summary>The game's sounds, made from sine partials, glides and a little noise; pure functions of name and length.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Loudest sample after normalising; leaves headroom for overlapping hits.</summary>
    public const float Peak = 0.8f;

    /// <summary>Mono samples in -1..1 for a clip of the given length; unknown names get a soft blip.</summary>
    public static float[] Generate(string clip, float seconds)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sound needs a positive length");
        int n = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        var s = new float[n];
        switch (clip)
        {
            case SoundBank.Hit: Hit(s); break;
            case SoundBank.Button: Click(s); break;
            case SoundBank.Win: Arpeggio(s); break;
            case SoundBank.Lose: Falling(s); break;
            case SoundBank.Warning: Alarm(s); break;
            case SoundBank.SecondChance: Shimmer(s); break;
            case SoundBank.FeatureButton: Sparkle(s); break;
            case SoundBank.Celebrate: Fanfare(s); break;
            default: Blip(s); break;
        }
        Finish(s);
        return s;
    }

    /// <summary>16-bit PCM of float samples (clamped).</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    // ---- the sounds ----

    // A soft pop: a sine that drops in pitch, with a tiny noise tick on the attack.
    private static void Hit(float[] s)
    {
        double phase = 0;
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 520f + 480f * MathF.Exp(-t * 45f);
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Exp(-t * 38f);
            float tick = t < 0.004f ? noise.Next() * (1f - t / 0.004f) * 0.35f : 0f;
            s[i] = env * ((float)Math.Sin(phase) + 0.25f * (float)Math.Sin(phase * 2)) + tick;
        }
    }

    // A short click: a bright partial over a lower body, gone within a few milliseconds.
    private static void Click(float[] s)
    {
        var noise = new Noise(23);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float body = MathF.Sin(2 * MathF.PI * 900f * t) * MathF.Exp(-t * 70f);
            float bright = MathF.Sin(2 * MathF.PI * 2100f * t) * MathF.Exp(-t * 160f) * 0.6f;
            float tick = t < 0.003f ? noise.Next() * 0.4f : 0f;
            s[i] = body + bright + tick;
        }
    }

    // Rising major arpeggio of bell tones; the last note rings longest.
    private static void Arpeggio(float[] s)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float step = Math.Min(0.16f, s.Length / (float)SampleRate / 6f);
        for (int k = 0; k < notes.Length; k++)
        {
            float decay = k == notes.Length - 1 ? 3.2f : 7f;
            Bell(s, k * step, notes[k], decay, 1f);
            Bell(s, k * step, notes[k] * 2f, decay * 1.6f, 0.22f);
        }
    }

    // A falling, slightly wavering tone.
    private static void Falling(float[] s)
    {
        double phase = 0;
        float len = s.Length / (float)SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            float f = 440f * MathF.Pow(0.42f, u) * (1f + 0.012f * MathF.Sin(2 * MathF.PI * 6f * t));
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Min(1f, t / 0.02f) * (1f - u) * (1f - u);
            float tri = 2f / MathF.PI * MathF.Asin((float)Math.Sin(phase));
            s[i] = env * (0.7f * (float)Math.Sin(phase) + 0.3f * tri);
        }
    }

    // Two alternating tones with a soft edge on every beep.
    private static void Alarm(float[] s)
    {
        const float beep = 0.125f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            int k = (int)(t / beep);
            float local = t - k * beep;
            float f = k % 2 == 0 ? 880f : 660f;
            float env = MathF.Min(1f, local / 0.008f) * MathF.Min(1f, (beep - local) / 0.012f);
            float w = MathF.Sin(2 * MathF.PI * f * t) + 0.2f * MathF.Sin(2 * MathF.PI * 3f * f * t);
            s[i] = env * w;
        }
    }

    // High partials coming in one after another, with a gentle tremolo.
    private static void Shimmer(float[] s)
    {
        float[] notes = [1318.5f, 1568f, 1975.5f, 2637f, 3136f];
        for (int k = 0; k < notes.Length; k++) Bell(s, k * 0.045f, notes[k], 4.5f, 0.8f - k * 0.1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] *= 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 11f * t);
        }
    }

    // Quick upward blips with a breath of noise.
    private static void Sparkle(float[] s)
    {
        float[] notes = [1200f, 1500f, 1900f, 2400f];
        for (int k = 0; k < notes.Length; k++) Bell(s, k * 0.055f, notes[k], 18f, 0.9f);
        var noise = new Noise(37);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] += noise.Next() * 0.05f * MathF.Exp(-t * 12f);
        }
    }

    // A purchase's fanfare: three quick rising notes, then a bright major chord that rings out, with a shimmer on top.
    private static void Fanfare(float[] s)
    {
        float[] lead = [392f, 523.25f, 659.25f];
        for (int k = 0; k < lead.Length; k++) Brass(s, k * 0.075f, 0.11f, lead[k], 0.7f);
        foreach (float f in (float[])[523.25f, 659.25f, 783.99f, 1046.5f]) Brass(s, 0.225f, 0.62f, f, 0.42f);
        for (int k = 0; k < 4; k++) Bell(s, 0.24f + k * 0.06f, 2093f * (1f + 0.25f * k), 9f, 0.12f);
    }

    // A note with the odd and even partials of a soft horn, swelling in and dying away over its length. The partials
    // come from one turning phasor and its powers, so the note costs a few multiplications a sample, not four sines.
    private static void Brass(float[] s, float start, float length, float freq, float amp)
    {
        int first = (int)(start * SampleRate);
        int n = (int)((length + 0.25f) * SampleRate);
        double w = 2 * Math.PI * freq / SampleRate;
        double stepRe = Math.Cos(w), stepIm = Math.Sin(w), re = 1, im = 0;
        for (int i = 0; i < n && first + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.012f) * (t < length ? 1f - 0.35f * t / length : 0.65f * MathF.Exp(-(t - length) * 14f));
            double re2 = re * re - im * im, im2 = 2 * re * im;
            double im3 = re2 * im + im2 * re, im4 = 2 * re2 * im2;
            s[first + i] += amp * env * (float)(im + 0.45 * im2 + 0.25 * im3 + 0.1 * im4);
            (re, im) = (re * stepRe - im * stepIm, re * stepIm + im * stepRe);
        }
    }

    private static void Blip(float[] s) => Bell(s, 0f, 700f, 25f, 1f);

    // Adds a sine struck at a time with an exponential decay.
    private static void Bell(float[] s, float start, float freq, float decay, float amp)
    {
        int first = (int)(start * SampleRate);
        for (int i = Math.Max(0, first); i < s.Length; i++)
        {
            float t = (i - first) / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.004f);
            s[i] += amp * attack * MathF.Exp(-t * decay) * MathF.Sin(2 * MathF.PI * freq * t);
        }
    }

    // Fade both ends so no sound starts or stops with a click, then bring the loudest sample to the peak.
    private static void Finish(float[] s)
    {
        int fadeIn = Math.Min(s.Length / 4, SampleRate * 2 / 1000);
        int fadeOut = Math.Min(s.Length / 4, SampleRate * 12 / 1000);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        float k = max > 0f ? Peak / max : 0f;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) / 8388608f - 1f;
        }
    }
}
