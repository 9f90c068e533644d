using Stackfall.Desktop.Audio;

namespace Stackfall.Tests.Desktop;

public sealed class MusicSynthTests
{
    private static readonly Lazy<Dictionary<string, float[]>> Loops =
        new(() => MusicSynth.Loops.ToDictionary(n => n, MusicSynth.Generate));

    public static TheoryData<string> Names() => new(MusicSynth.Loops);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_loop_joins_its_end_to_its_start_without_a_step(string name)
    {
        var s = Loops.Value[name];
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float join = MathF.Abs(s[0] - s[^1]);
        // The join is no bigger a step than nine in ten of the loop's own: it sounds like any other instant.
        Assert.True(join <= steps[(int)(steps.Length * 0.9)], $"{name}: the join steps by {join:F5}, more than 90% of the loop's steps");
        // And there is music going on across it: the join is not hidden in a fade to silence.
        Assert.True(Rms(s, 0, 2205) > 0.01 && Rms(s, s.Length - 2205, s.Length) > 0.01, $"{name} is silent at its join");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_loop_sits_under_the_effects_and_lasts_whole_bars(string name)
    {
        var s = Loops.Value[name];
        Assert.All(s, x => Assert.False(float.IsNaN(x)));
        Assert.Equal(MusicSynth.Peak, s.Max(MathF.Abs), 4);
        Assert.True(MusicSynth.Peak < SoundSynth.Peak * 0.5f);
        Assert.InRange(s.Length / (float)MusicSynth.SampleRate, 10f, 30f);
    }

    [Fact]
    public void Play_is_livelier_than_the_menus()
    {
        // Onsets: a rise of the short-time level by half within a few milliseconds.
        double play = OnsetsPerSecond(Loops.Value[MusicSynth.Play]), menu = OnsetsPerSecond(Loops.Value[MusicSynth.Menu]);
        Assert.True(play > 1.5 * menu, $"play {play:F2} onsets a second, the menus {menu:F2}");
        Assert.Throws<ArgumentException>(() => MusicSynth.Generate("m_nothing"));
    }

    private static double Rms(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * s[i];
        return Math.Sqrt(e / (to - from));
    }

    // Onsets: the level over 5 ms jumping to twice its mean over the 50 ms before, at most one every 60 ms.
    private static double OnsetsPerSecond(float[] s)
    {
        const int window = 220;
        var level = new double[s.Length / window];
        for (int w = 0; w < level.Length; w++) level[w] = Rms(s, w * window, (w + 1) * window);
        int onsets = 0, last = -100;
        for (int w = 10; w < level.Length; w++)
        {
            double before = 0;
            for (int k = w - 10; k < w; k++) before += level[k];
            before /= 10;
            if (level[w] > 2 * before && level[w] > 0.02 && w - last >= 12)
            {
                onsets++;
                last = w;
            }
        }
        return onsets / (s.Length / (double)MusicSynth.SampleRate);
    }
}
