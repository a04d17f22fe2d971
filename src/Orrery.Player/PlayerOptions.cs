/*
 * Turns the argument list into one immutable options record, or fails with an exception whose
 * message is meant for the user. Parse works in two passes: a loop maps each option to a changed
 * copy of the record while small converters check single values, then a run of checks rejects
 * combinations that do not fit together. Because the second pass starts only when all arguments
 * are read, the order of options on the command line does not matter to it. Optional settings stay
 * null or -1 when not given, and those checks rely on that.
 */
using System.Globalization;
using EngineApi;

namespace Orrery.Player;

/// <summary>The Player's command line, checked as a whole before anything runs.</summary>
public sealed record PlayerOptions
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line. Defaults and
    /// option names here are plain text, so a change to the property defaults or to the switch in
    /// Parse must be repeated by hand.
    /// </summary>
    public const string Usage = """
        usage: Orrery.Player --package PATH [options]
               Orrery.Player --build editor --source GAME_FOLDER [options]
               Orrery.Player --sample [--headless] [--frames N] [--screenshot FILE.png]

          --package PATH       the application package: a zip archive, or a folder holding assets/
          --build KIND         editor | development | release (default: development)
          --source FOLDER      editor: the game's source folder; debug.lua requires its scripts from there,
                               and without --package its config.lua and debug.lua are used directly
          --headless           no window; frames run with a fixed frame time, and the Lua binding completes at
                               frame 2 on any machine, so the same package and options give the same frames
          --frames N           run N frames, counted from the program's first frame (1), then quit
                               (default: until the game or the window quits)
          --seed N             math.randomseed(N) before config.lua runs (default: LuaJIT's fixed start state)
          --frame-time SEC     fixed frame time in seconds (default: 1/60 when headless, real time otherwise)
          --screenshot FILE    write a PNG of frame --at-frame (default: the last of --frames)
          --at-frame N         the frame (1 = the first) the screenshot is taken of
          --watch              editor: reload a changed module of the source folder's scripts/ while running
          --stats              the stats overlay (frame rate, resolution, triangles, vertices, memory) and the
                               frame-time readout; the overlay shows in development builds only
          --data-dir DIR       the persistent data folder (default: the per-user data folder)
          --allow-errors       exit 0 even when the game's scripts raised errors (default: exit code 3)
          --log-level LEVEL    trace | debug | info | warn | error: the least level the framework logs
                               (default: debug; scripts can change Orrery.LogUtil.level)
          --width W, --height H   window size (default 1280 x 720)
          --sample             the renderer's sample scene instead of a game
          --help               this text
        """;

    public string? package { get; init; }
    public BuildKind buildKind { get; init; } = BuildKind.Development;
    public string? source { get; init; }
    public bool headless { get; init; }
    /// <summary>
    /// -1 means no limit was given; PositiveInt refuses zero and negatives, so a parsed value
    /// cannot collide with it.
    /// </summary>
    public int frames { get; init; } = -1;
    public float? frameTime { get; init; }
    /// <summary>
    /// Null means no seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? seed { get; init; }
    public bool stats { get; init; }
    public bool watch { get; init; }
    public string? screenshot { get; init; }
    public int atFrame { get; init; } = -1;
    public string? dataDir { get; init; }
    public bool allowErrors { get; init; }
    public LogUtil.LogLevel? logLevel { get; init; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool sample { get; init; }
    public bool help { get; init; }

    /// <summary>The frame the screenshot is taken of (1-based), or -1 for none.</summary>
    public int screenshotFrame => screenshot is null ? -1 : atFrame > 0 ? atFrame : frames;

    /// <summary>Parses and checks the arguments; throws <see cref="PlayerOptionsException"/> naming the option at fault.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is consumed and not read as an option in
            // the next round. It takes the next argument whatever it looks like, and throws when
            // the option is the last one.
            string Next() => i + 1 < args.Count ? args[++i] : throw new PlayerOptionsException(a + " needs a value");
            // Each arm copies the record with one property replaced, so when an option is repeated
            // the last one wins.
            o = a switch
            {
                "--package" => o with { package = NonEmpty(a, Next()) },
                "--build" => o with { buildKind = ParseBuildKind(Next()) },
                "--source" => o with { source = NonEmpty(a, Next()) },
                "--headless" => o with { headless = true },
                "--frames" => o with { frames = PositiveInt(a, Next()) },
                "--frame-time" => o with { frameTime = PositiveSeconds(a, Next()) },
                "--seed" => o with { seed = Seed(a, Next()) },
                "--stats" => o with { stats = true },
                "--watch" => o with { watch = true },
                "--screenshot" => o with { screenshot = NonEmpty(a, Next()) },
                "--at-frame" => o with { atFrame = PositiveInt(a, Next()) },
                "--data-dir" => o with { dataDir = NonEmpty(a, Next()) },
                "--allow-errors" => o with { allowErrors = true },
                "--log-level" => o with { logLevel = ParseLogLevel(Next()) },
                "--width" => o with { width = PositiveInt(a, Next()) },
                "--height" => o with { height = PositiveInt(a, Next()) },
                "--sample" => o with { sample = true },
                "--help" or "-h" => o with { help = true },
                _ => throw new PlayerOptionsException("unknown option '" + a + "'"),
            };
        }
        // Returns ahead of the combination checks, so neither mode needs a package. Unknown
        // options and malformed values have already thrown in the loop, even alongside --help.
        if (o.help || o.sample) return o;
        if (o.package is null && o.source is null)
            throw new PlayerOptionsException("no package given (--package PATH)");
        // The check before this one guarantees a source here, so the message can speak of
        // --source.
        if (o.package is null && o.buildKind != BuildKind.Editor)
            throw new PlayerOptionsException("--source without --package runs only in the editor build (--build editor)");
        if (o.source is not null && o.buildKind != BuildKind.Editor)
            throw new PlayerOptionsException("--source is for the editor build (--build editor); a " + o.buildKind.ToString().ToLowerInvariant() + " build runs the package's compiled scripts");
        // With --frames 10 and no --at-frame the screenshot falls on frame 10; with neither,
        // screenshotFrame is -1 and there is no frame to take.
        if (o.screenshot is not null && o.screenshotFrame < 0)
            throw new PlayerOptionsException("--screenshot needs --at-frame N or --frames N");
        // The first condition matters because an unset frame count is -1, which any --at-frame
        // would exceed. Frame 10 of 10 passes, frame 11 of 10 is refused.
        if (o.frames > 0 && o.atFrame > o.frames)
            throw new PlayerOptionsException("--at-frame " + o.atFrame + " is after the last frame (--frames " + o.frames + ")");
        if (o.watch && (o.buildKind != BuildKind.Editor || o.source is null))
            throw new PlayerOptionsException("--watch reloads scripts of a source folder: it needs --build editor --source GAME_FOLDER");
        if (o.atFrame > 0 && o.screenshot is null)
            throw new PlayerOptionsException("--at-frame is for --screenshot");
        return o;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "Editor" is refused.
    /// </summary>
    private static BuildKind ParseBuildKind(string v) => v switch
    {
        "editor" => BuildKind.Editor,
        "development" => BuildKind.Development,
        "release" => BuildKind.Release,
        _ => throw new PlayerOptionsException("--build must be editor, development or release, not '" + v + "'"),
    };

    private static LogUtil.LogLevel ParseLogLevel(string v) => v switch
    {
        "trace" => LogUtil.LogLevel.Trace,
        "debug" => LogUtil.LogLevel.Debug,
        "info" => LogUtil.LogLevel.Info,
        "warn" => LogUtil.LogLevel.Warn,
        "error" => LogUtil.LogLevel.Error,
        _ => throw new PlayerOptionsException("--log-level must be trace, debug, info, warn or error, not '" + v + "'"),
    };

    /// <summary>
    /// Refuses blank values as well as empty ones, but returns an accepted value untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new PlayerOptionsException(option + " needs a non-empty value") : v;

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail. "0" parses but fails
    /// the range test, and 2147483648 overflows int, which TryParse reports as false.
    /// </summary>
    private static int PositiveInt(string option, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new PlayerOptionsException(option + " needs a positive whole number, not '" + v + "'");

    /// <summary>
    /// Unlike PositiveInt, this accepts a leading sign and zero, so the whole int range is valid.
    /// </summary>
    private static int Seed(string option, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n : throw new PlayerOptionsException(option + " needs a whole number, not '" + v + "'");

    /// <summary>
    /// The invariant culture fixes the decimal point as "." on any machine: "0.02" and "2e-2"
    /// parse, "1/60" does not. NaN fails the comparison with zero, and IsFinite refuses infinity,
    /// which an oversized number such as "1e39" parses to.
    /// </summary>
    private static float PositiveSeconds(string option, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 && float.IsFinite(s)
            ? s : throw new PlayerOptionsException(option + " needs a positive number of seconds, not '" + v + "'");
}
