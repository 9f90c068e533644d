using System.CommandLine;
using System.Globalization;
using System.Text;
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

    /// <summary>Whether --size was given (it wins over the remembered window).</summary>
    public bool SizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Start in a window even when the last run ended in full screen.</summary>
    public bool Windowed { get; init; }

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }

    /// <summary>With --headless --autoplay: the bot plays a career (wandering aim, videos, upgrades, themes, the shop).</summary>
    public bool Career { get; init; }
    public string? Screenshot { get; init; }
    public BenchmarkScene Benchmark { get; init; }

    /// <summary>The leaderboard server's address ("off" forgets the kept one); kept in online.json.</summary>
    public string? Server { get; init; }

    /// <summary>The name shown on the server's boards; kept in online.json.</summary>
    public string? PlayerName { get; init; }

    /// <summary>The drawing quality asked for; null leaves it to the remembered or measured one.</summary>
    public Rendering.RenderQuality? Quality { get; init; }

    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>A replay to watch in the window (--replay FILE).</summary>
    public string? Replay { get; init; }

    /// <summary>A replay to re-play headless and check (--verify FILE).</summary>
    public string? Verify { get; init; }

    /// <summary>Not in the usage: the release script writes the game's icon to a file with it.</summary>
    public string? WriteIcon { get; init; }

    /// <summary>Not in the usage: the visual check taps controls at given ticks in the window with it (--taps 60:b_setting).</summary>
    public (long Tick, string Control)[]? Taps { get; init; }

    /// <summary>Runs that write results (headless, screenshots, benchmarks) use seed 1 unless told; play gets a fresh one.</summary>
    public int ResolveSeed() =>
        Seed ?? (Headless || Screenshot != null || Benchmark != BenchmarkScene.None ? 1 : Environment.TickCount);
}

/// <summary>Outcome of parsing: options, or the reason they were refused.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}

/// <summary>
/// The host's command line, parsed by System.CommandLine: "--name value" and "--name=value" both work, every value is
/// checked by its option's own parser, and a problem is named in words that say what the option needs.
/// </summary>
public static class CommandLine
{
    // Every option takes its value optionally, so that a missing value reaches the option's own parser and gets its
    // own message instead of the library's generic one.
    private static readonly Option<string?> DataDir = Value<string?>("--data-dir", "DIR", "where the player record and logs live",
        t => string.IsNullOrWhiteSpace(t) ? null : t, "--data-dir needs a folder");
    private static readonly Option<int?> Level = Value("--level", "N", $"start at level N (1 to {RecordLimits.MaxLevel})",
        t => Int(t, 1, RecordLimits.MaxLevel), $"--level needs a whole number from 1 to {RecordLimits.MaxLevel}");
    private static readonly Option<int?> Seed = Value("--seed", "N", "seed of the random source",
        t => Int(t, int.MinValue, int.MaxValue), "--seed needs a whole number");
    private static readonly Option<(int W, int H)?> Size = Value<(int, int)?>("--size", "WxH",
        $"window size (default {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight}, resizable; else the last window)",
        ParseSize, "--size needs WIDTHxHEIGHT, each from 64 to 16384 (e.g. 540x960)");
    private static readonly Option<bool> Fullscreen = Flag("--fullscreen", "start in full screen (F11 toggles)");
    private static readonly Option<bool> Windowed = Flag("--windowed", "start in a window, even if the last run ended in full screen");
    private static readonly Option<bool> Headless = Flag("--headless", "no window; run the simulation only (needs --frames or --autoplay --levels)");
    private static readonly Option<int?> Frames = Value("--frames", "N", "stop after N frames",
        t => Int(t, 1, int.MaxValue), "--frames needs a whole number of 1 or more");
    private static readonly Option<bool> Autoplay = Flag("--autoplay", "a bot plays: presses play, aims, takes second chances, goes on after wins");
    private static readonly Option<int?> Levels = Value("--levels", "N", "with --autoplay: stop after N levels, print one line per level",
        t => Int(t, 1, int.MaxValue), "--levels needs a whole number of 1 or more");
    private static readonly Option<bool> Career = Flag("--career", "with --headless --autoplay: the bot's aim wanders, it takes videos, buys upgrades and themes, visits the shop");
    private static readonly Option<string?> Screenshot = Value<string?>("--screenshot", "FILE", "write a PNG of the window at the last frame, then exit",
        t => string.IsNullOrWhiteSpace(t) ? null : t, "--screenshot needs a file name");
    private static readonly Option<BenchmarkScene?> Benchmark = Value<BenchmarkScene?>("--benchmark", "SCENE",
        "measure frame times of 'main' or 'heavy' without the frame cap (with --frames)",
        t => t switch { "main" => BenchmarkScene.Main, "heavy" => BenchmarkScene.Heavy, _ => null }, "--benchmark needs 'main' or 'heavy'");
    private static readonly Option<string?> Replay = Value<string?>("--replay", "FILE", "watch a replay in the window (Space, Up/Down, Right, N, Esc)",
        t => string.IsNullOrWhiteSpace(t) ? null : t, "--replay needs a replay file");
    private static readonly Option<string?> Verify = Value<string?>("--verify", "FILE", "re-play a replay headless and check every level end",
        t => string.IsNullOrWhiteSpace(t) ? null : t, "--verify needs a replay file");
    private static readonly Option<string?> Server = Value<string?>("--server", "URL",
        "rank on the leaderboard server at URL (kept for later runs; 'off' forgets it)", ServerAddress,
        "--server needs an http:// or https:// address (e.g. http://127.0.0.1:5080) or 'off'");
    private static readonly Option<string?> PlayerName = Value<string?>("--player-name", "NAME", "your name on the server's boards (kept for later runs)",
        t => string.IsNullOrWhiteSpace(t) ? null : t, "--player-name needs a name");
    private static readonly Option<Rendering.RenderQuality?> Quality = Value<Rendering.RenderQuality?>("--quality", "Q",
        "drawing quality 'low' (no shadows or glow) or 'high'; else the remembered or measured one",
        t => t switch { "low" => Rendering.RenderQuality.Low, "high" => Rendering.RenderQuality.High, _ => null },
        "--quality needs 'low' or 'high'");
    private static readonly Option<bool> Verbose = Flag("--verbose", "also print the game's log (and the window and sound libraries' own) on stderr");
    private static readonly Option<bool> Help = Flag("--help", "show this text", "-h");
    private static readonly Option<bool> Version = Flag("--version", "show the game's version");
    private static readonly Option<string?> WriteIcon = Value<string?>("--write-icon", "FILE", "write the game's icon as .png or .icns",
        t => t.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || t.EndsWith(".icns", StringComparison.OrdinalIgnoreCase) ? t : null,
        "--write-icon needs a file name ending in .png or .icns");

    // In the usage; the icon writer is for the release script only.
    private static readonly Option[] Shown =
        [DataDir, Level, Seed, Size, Fullscreen, Windowed, Headless, Frames, Autoplay, Levels, Career, Screenshot, Benchmark, Replay, Verify, Server, PlayerName, Quality, Verbose, Help, Version];
    private static readonly Option<string?> Taps = Value<string?>("--taps", "TICK:CONTROL,...", "tap the named controls at the given ticks",
        t => string.IsNullOrWhiteSpace(t) || ScriptedTaps.Parse(t, out _) == null ? null : t, "--taps needs TICK:CONTROL pairs, e.g. 60:b_setting");
    private static readonly Option[] All = [.. Shown, WriteIcon, Taps];

    private static readonly RootCommand Root = BuildRoot();

    // No "@file" response files: a folder or file name beginning with @ is a name like any other.
    private static readonly ParserConfiguration Config = new() { ResponseFileTokenReplacer = null };

    /// <summary>The text --help prints, and what a bad command line is answered with.</summary>
    public static string Usage { get; } = BuildUsage();

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var r = Root.Parse(args, Config);
        if (FirstError(r, args) is { } error) return Fail(error);

        var size = r.GetValue(Size);
        var o = new HostOptions
        {
            DataDir = r.GetValue(DataDir),
            Level = r.GetValue(Level),
            Seed = r.GetValue(Seed),
            Width = size?.W ?? HostOptions.DefaultWidth,
            Height = size?.H ?? HostOptions.DefaultHeight,
            SizeGiven = size != null,
            Fullscreen = r.GetValue(Fullscreen),
            Windowed = r.GetValue(Windowed),
            Headless = r.GetValue(Headless),
            Frames = r.GetValue(Frames),
            Autoplay = r.GetValue(Autoplay),
            Levels = r.GetValue(Levels),
            Career = r.GetValue(Career),
            Screenshot = r.GetValue(Screenshot),
            Benchmark = r.GetValue(Benchmark) ?? BenchmarkScene.None,
            Replay = r.GetValue(Replay),
            Verify = r.GetValue(Verify),
            Server = r.GetValue(Server),
            PlayerName = r.GetValue(PlayerName),
            Quality = r.GetValue(Quality),
            Verbose = r.GetValue(Verbose),
            Help = r.GetValue(Help),
            Version = r.GetValue(Version),
            WriteIcon = r.GetValue(WriteIcon),
            Taps = r.GetValue(Taps) is { } taps ? ScriptedTaps.Parse(taps, out _) : null,
        };

        if (o.Help || o.Version || o.WriteIcon != null) return new ParseResult(o, null);
        if (ReplayConflict(o) is { } conflict) return Fail(conflict);
        if (o.Screenshot != null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Fail($"--screenshot writes PNG files; '{o.Screenshot}' does not end in .png");
        if (o.Fullscreen && o.Windowed) return Fail("--fullscreen and --windowed cannot go together");
        if (o.Levels != null && !o.Autoplay) return Fail("--levels only works with --autoplay");
        if (o.Career && !(o.Autoplay && o.Headless)) return Fail("--career only works with --headless --autoplay");
        if (o.Taps != null && (o.Autoplay || o.Headless)) return Fail("--taps works in the window without --autoplay");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot go with --headless");
        if (o.Headless && o.Benchmark != BenchmarkScene.None) return Fail("--benchmark measures drawing; it cannot go with --headless");
        if (o.Headless && o.Frames == null && o.Levels == null) return Fail("--headless needs --frames N or --autoplay --levels N to know when to stop");
        if (o.Benchmark != BenchmarkScene.None && o.Frames == null) return Fail("--benchmark needs --frames N");
        if (o.PlayerName != null && Engine.Services.PlayerNames.Check(o.PlayerName).Problem is { } nameProblem) return Fail($"--player-name: {nameProblem}");
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    // A replay brings its own seed, record and window size, and plays nothing else.
    private static string? ReplayConflict(HostOptions o)
    {
        string? name = o.Replay != null ? "--replay" : o.Verify != null ? "--verify" : null;
        if (name == null) return null;
        if (o.Replay != null && o.Verify != null) return "--replay and --verify cannot go together";
        var others = new (bool Given, string Option)[]
        {
            (o.Level != null, "--level"), (o.Seed != null, "--seed"), (o.SizeGiven, "--size"), (o.Headless, "--headless"),
            (o.Frames != null, "--frames"), (o.Autoplay, "--autoplay"), (o.Screenshot != null, "--screenshot"),
            (o.Benchmark != BenchmarkScene.None, "--benchmark"), (o.DataDir != null, "--data-dir"),
            (o.Fullscreen, "--fullscreen"), (o.Windowed, "--windowed"),
        };
        foreach (var (given, option) in others)
            if (given) return $"{name} cannot go with {option}";
        return null;
    }

    // A switch given a value, an option given twice and a word that is no option come first (as the player typed
    // them), then the options' own messages, then the library's.
    private static string? FirstError(System.CommandLine.ParseResult r, IReadOnlyList<string> args)
    {
        foreach (var arg in args)
            foreach (var o in All)
                if (o is Option<bool> && arg.StartsWith(o.Name + "=", StringComparison.Ordinal)) return $"{o.Name} takes no value";
        foreach (var o in All)
            if (r.GetResult(o) is { IdentifierTokenCount: > 1 }) return $"{o.Name} is given twice";
        if (r.UnmatchedTokens.Count > 0)
        {
            string t = r.UnmatchedTokens[0];
            if (!t.StartsWith('-')) return $"unexpected argument '{t}'";
            int eq = t.IndexOf('=');
            return $"unknown option {(eq > 2 ? t[..eq] : t)}";
        }
        if (r.Errors.Count == 0) return null;
        foreach (var e in r.Errors)
            if (e.Message.StartsWith("--", StringComparison.Ordinal)) return e.Message;
        return r.Errors[0].Message;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Stackfall, a 3D block-breaking game");
        // Our own --help and --version: they print through the program like every other outcome.
        root.Options.Clear();
        foreach (var o in All) root.Options.Add(o);
        return root;
    }

    private static Option<T> Value<T>(string name, string helpName, string description, Func<string, T?> parse, string needs)
    {
        var option = new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
        };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count != 1 || parse(result.Tokens[0].Value) is not { } value)
            {
                result.AddError(needs);
                return default;
            }
            return value;
        };
        return option;
    }

    private static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    private static int? Int(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;

    private static string? ServerAddress(string text) =>
        text == "off" ? text
        : Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0 ? u.ToString()
        : null;

    private static (int, int)? ParseSize(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1 || !char.IsAsciiDigit(text[0]) || !char.IsAsciiDigit(text[x + 1])) return null;
        return Int(text[..x], 64, 16384) is int w && Int(text[(x + 1)..], 64, 16384) is int h ? (w, h) : null;
    }

    private static string BuildUsage()
    {
        var text = new StringBuilder("usage: Stackfall [options]");
        foreach (var o in Shown)
        {
            string left = o.Name + (o is Option<bool> ? "" : " " + o.HelpName);
            text.Append('\n').Append("  ").Append(left.PadRight(19)).Append("  ").Append(o.Description);
        }
        return text.ToString();
    }
}
