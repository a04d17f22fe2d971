/*
 * Turns a command line into a build, test, test-worker or api run, and the result into an exit
 * code. Run picks the operation from the first argument and passes it the rest. Test, Api and
 * ParseBuild each check their own arguments before handing the work to GameTestRunner,
 * LuaApiDefinitions or, through Run, PackageBuilder. No state is kept between calls, and the
 * writers come in as parameters, so a caller can capture the text.
 */
namespace Orrery.Tools;

/// <summary>The <c>orrery</c> command line.</summary>
public static class Program
{
    /// <summary>
    /// Kept by hand beside the parsers below, so a changed option or default must be changed here
    /// too: 60 seconds and main are plain text here, while the code reads
    /// GameTestRunner.DefaultTimeLimit and ScriptArchive.DefaultEntry.
    /// </summary>
    public const string Usage =
        """
        usage: orrery build GAME_FOLDER -o PACKAGE [--folder] [--keys PATH] [--entry NAME] [--encode KIND]
               orrery test GAME_FOLDER [-v] [--time-limit SECONDS]
               orrery api -o DIR

        test: runs each tests/*.lua of the game in a process of its own (a fresh headless boot with a
        fixed frame time) and prints "N passed, N failed" (exit code 0 when every case passed, 1
        otherwise). An error the game reports during a case fails it (take_errors() in a case takes
        the errors of its own calls as a list instead); a failed case shows its whole message and
        its output (print and the log from Info up). -v shows every case and all of its output,
        Debug lines too; --time-limit fails a case that runs longer than SECONDS (default 60).
        api: writes the Lua language-server definition files of every class scripts can reach into DIR.

        Compiles the game's Lua modules to LuaJIT bytecode, packs them into the encrypted script archive
        "cl.lc" and writes the application package PACKAGE: a zip archive whose assets/ entries are the
        streaming assets, or a folder of the same layout (PACKAGE/assets/...) with --folder or when
        PACKAGE ends with "/". PACKAGE is replaced only when the build succeeds.

          -o, --output PATH  the package to write
          --folder           write a folder instead of a zip archive
          --keys PATH        keys file with LUA_KEY and LUA_IV (default: the keys built into this tool)
          --entry NAME       the module the archive starts; it defines __main (default: main)
          --encode KIND      write the bundles encoded: rc4, aes (AES-256-CBC) or chacha20 (XChaCha20),
                             with BUNDLE_KEY, BUNDLE_IV and BUNDLE_NONCE of the keys file
          -h, --help         show this text

        The game folder:
          scripts/           the Lua modules: scripts/ui/menu.lua is required as "ui.menu" (without a
                             scripts/ folder: every .lua file of the game folder except config.lua,
                             debug.lua and those under content/ and assets/)
          config.lua         copied to assets/config.lua (boot runs it; a warning when it is missing)
          debug.lua          copied to assets/debug.lua when present
          content/, assets/  copied to assets/ as they are; with content/bundles.yaml, content/ is built
                             into bundles instead: assets/bundles/NAME.ab, the manifest bundle
                             assets/bundles.bin and the tables bundles_android.json and sprites.json
                             (docs/content-format.md); files no bundle includes are still copied. Built
                             bundles are cached beside PACKAGE, so unchanged ones are not built again and
                             a build with nothing changed writes nothing.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the command line with the given output and error writers; returns the exit code:
    /// 0 success, 1 build failed, 2 bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // The or-patterns all apply to args[0], so help counts here only as the sole argument.
        // With more arguments it falls through: "build -h" is answered by ParseBuild, while "test
        // -h" ends as an unknown option with code 2.
        if (args.Length == 1 && args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args.Length > 0 && args[0] == "test") return Test(args.AsSpan(1), output, errors);
        // Not listed in Usage; it gets only the error writer, and its return value becomes the
        // exit code.
        if (args.Length > 0 && args[0] == "test-worker") return GameTestWorker.RunWorker(args.AsSpan(1), errors);
        if (args.Length > 0 && args[0] == "api") return Api(args.AsSpan(1), output, errors);
        if (args.Length == 0 || args[0] != "build")
        {
            if (args.Length > 0) errors.WriteLine("orrery: unknown command \"" + args[0] + "\"");
            errors.WriteLine(Usage);
            return 2;
        }

        BuildOptions? options = ParseBuild(args.AsSpan(1), output, errors, out bool help);
        // Help has to be tested before null: ParseBuild returns null both for help (code 0) and
        // for a bad command line (code 2), and only the flag tells them apart.
        if (help) return 0;
        if (options is null) return 2;
        return new PackageBuilder(options, output, errors).Run();
    }

    private static int Test(ReadOnlySpan<string> args, TextWriter output, TextWriter errors)
    {
        string? game = null;
        bool verbose = false;
        TimeSpan limit = GameTestRunner.DefaultTimeLimit;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-v" or "--verbose") verbose = true;
            else if (a == "--time-limit")
            {
                // NaN fails s > 0, so it is refused along with zero and negatives. Infinity and
                // anything beyond half of TimeSpan's range are refused too, which keeps
                // FromSeconds from overflowing. The invariant culture makes "1.5" one and a half
                // seconds under any system locale.
                if (i + 1 >= args.Length || !double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out double s) || !(s > 0) || !double.IsFinite(s) || s > TimeSpan.MaxValue.TotalSeconds / 2)
                {
                    errors.WriteLine("orrery test: --time-limit needs a positive number of seconds" + (i + 1 < args.Length ? ", not '" + args[i + 1] + "'" : ""));
                    return 2;
                }
                limit = TimeSpan.FromSeconds(s);
                // Steps over the value, which would otherwise be read as the game folder in the
                // next round.
                i++;
            }
            else if (a.StartsWith('-') && a.Length > 1)
            {
                errors.WriteLine("orrery test: unknown option " + a + " (orrery test GAME_FOLDER [-v] [--time-limit SECONDS])");
                return 2;
            }
            else if (game is not null)
            {
                errors.WriteLine("orrery test: one game folder only (got \"" + game + "\" and \"" + a + "\")");
                return 2;
            }
            else game = a;
        }
        if (game is null)
        {
            errors.WriteLine("orrery test: give one game folder (orrery test GAME_FOLDER)");
            return 2;
        }
        return new GameTestRunner(game, output, errors) { verbose = verbose, timeLimit = limit }.Run();
    }

    private static int Api(ReadOnlySpan<string> args, TextWriter output, TextWriter errors)
    {
        // Exactly two arguments are accepted, so the option must come first and nothing may follow
        // DIR.
        if (args.Length != 2 || args[0] is not ("-o" or "--output") || args[1].Length == 0)
        {
            errors.WriteLine("orrery api: needs -o DIR");
            return 2;
        }
        // Only I/O and access errors become code 1 with a message; any other exception passes
        // through to the caller.
        try
        {
            var s = LuaApiDefinitions.Write(args[1]);
            output.WriteLine($"wrote {s.Files} files ({s.Bytes} bytes) to {args[1]}: {s.Classes} classes and enums, {s.Members} members");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("orrery api: cannot write " + args[1] + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns null for help and for errors, with the flag telling which. Arguments are read left
    /// to right and the first that ends the parse decides: "-h --bad" shows the usage with code 0,
    /// "--bad -h" is an error with code 2. A repeated option keeps its last value.
    /// </summary>
    private static BuildOptions? ParseBuild(ReadOnlySpan<string> args, TextWriter output, TextWriter errors, out bool help)
    {
        help = false;
        string? game = null, outputPath = null, keys = null, entry = null;
        BundleEncoder.Encoding? encode = null;
        bool folder = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    help = true;
                    return null;
                case "--folder":
                    folder = true;
                    break;
                case "--encode":
                    if (i + 1 >= args.Length)
                        return Bad(errors, "option --encode needs a value (rc4, aes or chacha20)");
                    // The increment moves onto the value, so the message below can name it as
                    // args[i]. The match is case-sensitive: "AES" gives null and is refused.
                    encode = args[++i] switch
                    {
                        "rc4" => BundleEncoder.Encoding.Rc4,
                        "aes" => BundleEncoder.Encoding.AES_256_CBC,
                        "chacha20" => BundleEncoder.Encoding.Chacha20,
                        _ => null,
                    };
                    if (encode is null)
                        return Bad(errors, "unknown bundle encoding \"" + args[i] + "\" (rc4, aes or chacha20)");
                    break;
                case "-o" or "--output" or "--keys" or "--entry":
                    // An empty value is refused here, so a null outputPath, keys or entry after
                    // the loop means the option was not given.
                    if (i + 1 >= args.Length || args[i + 1].Length == 0)
                        return Bad(errors, "option " + a + " needs a value");
                    string value = args[++i];
                    // The case label admits just -o, --output, --keys and --entry, so the last
                    // branch can only be the output path; an option added to the label needs its
                    // own branch here.
                    if (a == "--keys") keys = value;
                    else if (a == "--entry") entry = value;
                    else outputPath = value;
                    break;
                default:
                    // A lone "-" is not treated as an option and becomes the game folder.
                    if (a.StartsWith('-') && a.Length > 1)
                        return Bad(errors, "unknown option " + a);
                    if (game is not null)
                        return Bad(errors, "one game folder only (got \"" + game + "\" and \"" + a + "\")");
                    game = a;
                    break;
            }
        }
        if (game is null) return Bad(errors, "no game folder given");
        if (outputPath is null) return Bad(errors, "no package given (-o PACKAGE)");
        // A trailing separator or an existing directory selects the folder layout even without
        // --folder: "out/game/" does, and so does "game.zip" if a directory has that name.
        if (outputPath.EndsWith('/') || outputPath.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(outputPath))
            folder = true;
        return new BuildOptions(game, outputPath, folder, keys, entry ?? ScriptArchive.DefaultEntry, encode);
    }

    /// <summary>
    /// Returns null in place of options, so a parser branch can report and leave in one statement;
    /// Run turns that null into code 2.
    /// </summary>
    private static BuildOptions? Bad(TextWriter errors, string why)
    {
        errors.WriteLine("orrery build: " + why);
        errors.WriteLine(Usage);
        return null;
    }
}
