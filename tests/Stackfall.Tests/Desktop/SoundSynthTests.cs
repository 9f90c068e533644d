/*
 * Examines generated sounds as arrays of samples, with no sound device involved. The game's own
 * list of clips and lengths drives the checks on length, level and fading, and also the comparison
 * between sounds. Two rough measures stand in for listening: ZeroCrossingRate for pitch, and
 * Signature with Distance for tone colour. The remaining tests cover repeatability, unknown names,
 * a zero length and the conversion to 16-bit samples.
 */
using Stackfall.Desktop.Audio;
using Stackfall.Game;

namespace Stackfall.Tests.Desktop;

public sealed class SoundSynthTests
{
    public static TheoryData<string, float> GameSounds()
    {
        var data = new TheoryData<string, float>();
        foreach (var (clip, seconds) in StackfallGame.SoundLengths) data.Add(clip, seconds);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_has_its_length_no_clipping_and_audible_content(string clip, float seconds)
    {
        var s = SoundSynth.Generate(clip, seconds);

        Assert.Equal((int)MathF.Round(seconds * SoundSynth.SampleRate), s.Length);
        float peak = 0f;
        double energy = 0;
        foreach (var x in s)
        {
            Assert.False(float.IsNaN(x));
            peak = MathF.Max(peak, MathF.Abs(x));
            energy += x * x;
        }
        // The peak has a lower bound as well as an upper one, so each sound must use the full
        // level, to within 1 percent.
        Assert.InRange(peak, SoundSynth.Peak * 0.99f, SoundSynth.Peak + 1e-4f);
        // This is the root mean square. It catches a sound whose peak is one lone spike with near
        // silence around it.
        Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{clip} is nearly silent");
        // Faded at both ends, so playing or cutting a sound never clicks.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{clip} starts or ends with a jump");
    }

    [Fact]
    public void The_seven_sounds_differ_from_one_another()
    {
        var bands = StackfallGame.SoundLengths.Select(c => (c.Clip, Signature(SoundSynth.Generate(c.Clip, c.Seconds)))).ToList();
        for (int i = 0; i < bands.Count; i++)
        for (int j = i + 1; j < bands.Count; j++)
            Assert.True(Distance(bands[i].Item2, bands[j].Item2) > 0.05, $"{bands[i].Clip} sounds like {bands[j].Clip}");
    }

    [Fact]
    public void Win_rises_and_lose_falls_in_pitch()
    {
        var win = SoundSynth.Generate("s_win", 1.2f);
        var lose = SoundSynth.Generate("s_lose", 0.9f);
        // The early window is compared with a later one. Rates are per second, so windows of
        // different widths can be compared, as for the lose sound below.
        Assert.True(ZeroCrossingRate(win, 0.02f, 0.12f) < ZeroCrossingRate(win, 0.5f, 0.6f));
        Assert.True(ZeroCrossingRate(lose, 0.02f, 0.15f) > ZeroCrossingRate(lose, 0.6f, 0.75f));
    }

    [Fact]
    public void Generation_is_a_pure_function_and_unknown_names_still_sound()
    {
        Assert.Equal(SoundSynth.Generate("s_hit", 0.12f), SoundSynth.Generate("s_hit", 0.12f));
        var blip = SoundSynth.Generate("s_unheard_of", 0.2f);
        // 0.2 seconds at 44100 samples per second is 8820.
        Assert.Equal(8820, blip.Length);
        Assert.Contains(blip, x => MathF.Abs(x) > 0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Generate("s_hit", 0f));
    }

    [Fact]
    public void Pcm_conversion_clamps_and_scales()
    {
        var pcm = SoundSynth.ToPcm16([0f, 1f, -1f, 2f, -2f, 0.5f]);
        // Full scale is 32767 both ways, so -1 does not become -32768. One half gives 16383.5 and
        // must come out as 16384, which plain truncation would miss.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue, -short.MaxValue, 16384 }, pcm);
    }

    // Crossings per second in a window: a rough pitch measure.
    private static double ZeroCrossingRate(float[] s, float from, float to)
    {
        // The window has to lie within the sound. Zero counts as positive, and a pure tone crosses
        // twice per cycle, so 440 Hz measures about 880.
        int a = (int)(from * SoundSynth.SampleRate), b = (int)(to * SoundSynth.SampleRate), n = 0;
        for (int i = a + 1; i < b; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n / (double)(to - from);
    }

    // Energy in eight frequency bands (Goertzel at band centres), normalised.
    private static double[] Signature(float[] s)
    {
        double[] freqs = [200, 400, 700, 1000, 1500, 2000, 2800, 4000];
        var e = new double[freqs.Length];
        for (int k = 0; k < freqs.Length; k++)
        {
            // s1 and s2 hold the last two outputs of a resonator tuned to this frequency; once all
            // samples are in, the band's energy follows from those two alone.
            double w = 2 * Math.PI * freqs[k] / SoundSynth.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (var x in s)
            {
                double s0 = x + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            e[k] = s1 * s1 + s2 * s2 - c * s1 * s2;
        }
        // Dividing by the sum removes loudness and length, leaving only the balance between bands.
        // It needs a sound that is not silent.
        double sum = e.Sum();
        return e.Select(v => v / sum).ToArray();
    }

    /// <summary>
    /// Both signatures sum to 1, so the result runs from 0 for the same balance to 2 for no band in
    /// common.
    /// </summary>
    private static double Distance(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Sum();
}
