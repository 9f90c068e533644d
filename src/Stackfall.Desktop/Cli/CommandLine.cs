using System.Globalization;
using Stackfall.Game;

namespace Stackfall.Desktop.Cli;

/// <summary>Which benchmark scene to measure, if any.</summary>
public enum BenchmarkScene { None, Main, Heavy }

/// <summary>Everything the command line can ask of the host.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public string? DataDir { get; init; }
    public int? Level { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    public string? Screenshot { get; init; }
    public BenchmarkScene Benchmark { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Not in the usage: the release script writes the game's icon to a file with it.</summary>
    public string? WriteIcon { get; init; }

    /// <summary>Runs that write results (headless, screenshots, benchmarks) use seed 1 unless told; play gets a fresh one.</summary>
    public int ResolveSeed() =>
        Seed ?? (Headless || Screenshot != null || Benchmark != BenchmarkScene.None ? 1 : Environment.TickCount);
}

/// <summary>Outcome of parsing: options, or the reason they were refused.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}

/// <summary>Parses the host's command line; "--name value" and "--name=value" both work.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        usage: Stackfall [options]
          --data-dir DIR       where the player record and logs live
          --level N            start at level N (1 to 999999999)
          --seed N             seed of the random source
          --size WxH           window size (default 540x960, resizable)
          --fullscreen         start in full screen (F11 toggles)
          --headless           no window; run the simulation only (needs --frames or --autoplay --levels)
          --frames N           stop after N frames
          --autoplay           a bot plays: presses play, aims, takes second chances, goes on after wins
          --levels N           with --autoplay: stop after N levels, print one line per level
          --screenshot FILE    write a PNG of the window at the last frame, then exit
          --benchmark SCENE    measure frame times of 'main' or 'heavy' without the frame cap (with --frames)
          --verbose            also print the game's log on stderr
          --version            print the version
          --help               show this text
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!seen.Add(name)) return Fail($"{name} is given twice");

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            bool isFlag = name is "--fullscreen" or "--headless" or "--autoplay" or "--verbose" or "--help" or "-h" or "--version";
            if (isFlag && inline != null) return Fail($"{name} takes no value");

            switch (name)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file name");
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot writes PNG files; '{v}' does not end in .png");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--write-icon":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !(v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || v.EndsWith(".icns", StringComparison.OrdinalIgnoreCase)))
                        return Fail("--write-icon needs a file name ending in .png or .icns");
                    o = o with { WriteIcon = v };
                    break;
                }
                case "--level":
                {
                    if (!TryInt(Value(), 1, RecordLimits.MaxLevel, out int n)) return Fail($"--level needs a whole number from 1 to {RecordLimits.MaxLevel}");
                    o = o with { Level = n };
                    break;
                }
                case "--seed":
                {
                    if (!TryInt(Value(), int.MinValue, int.MaxValue, out int n)) return Fail("--seed needs a whole number");
                    o = o with { Seed = n };
                    break;
                }
                case "--frames":
                {
                    if (!TryInt(Value(), 1, int.MaxValue, out int n)) return Fail("--frames needs a whole number of 1 or more");
                    o = o with { Frames = n };
                    break;
                }
                case "--levels":
                {
                    if (!TryInt(Value(), 1, int.MaxValue, out int n)) return Fail("--levels needs a whole number of 1 or more");
                    o = o with { Levels = n };
                    break;
                }
                case "--size":
                {
                    if (!TrySize(Value(), out int w, out int h)) return Fail("--size needs WIDTHxHEIGHT, each from 64 to 16384 (e.g. 540x960)");
                    o = o with { Width = w, Height = h };
                    break;
                }
                case "--benchmark":
                {
                    var v = Value();
                    var scene = v switch { "main" => BenchmarkScene.Main, "heavy" => BenchmarkScene.Heavy, _ => BenchmarkScene.None };
                    if (scene == BenchmarkScene.None) return Fail("--benchmark needs 'main' or 'heavy'");
                    o = o with { Benchmark = scene };
                    break;
                }
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            }
        }

        if (o.Help || o.Version || o.WriteIcon != null) return new ParseResult(o, null);
        if (o.Levels != null && !o.Autoplay) return Fail("--levels only works with --autoplay");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot go with --headless");
        if (o.Headless && o.Benchmark != BenchmarkScene.None) return Fail("--benchmark measures drawing; it cannot go with --headless");
        if (o.Headless && o.Frames == null && o.Levels == null) return Fail("--headless needs --frames N or --autoplay --levels N to know when to stop");
        if (o.Benchmark != BenchmarkScene.None && o.Frames == null) return Fail("--benchmark needs --frames N");
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    private static bool TryInt(string? text, int min, int max, out int value)
    {
        value = 0;
        if (text == null) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        return value >= min && value <= max;
    }

    private static bool TrySize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text == null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return TryInt(text[..x], 64, 16384, out w) && TryInt(text[(x + 1)..], 64, 16384, out h)
               && char.IsAsciiDigit(text[0]) && char.IsAsciiDigit(text[x + 1]);
    }
}
