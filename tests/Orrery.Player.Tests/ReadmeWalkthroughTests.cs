/*
 * Cuts one section out of README.md, turns its fenced blocks into a game folder and a list of
 * shell commands, and runs those commands inside the test process. Blocks supplies the snippets,
 * the test sorts them into files and commands, and Run passes each command to the content tool or
 * the player. All files are written before the first command starts, and commands keep their
 * README order, so a later one can use what an earlier one built. The folder under _root,
 * XDG_DATA_HOME and the static Application and RenderingState settings are shared along the way
 * and cleared or restored afterwards.
 */
using System.Text.RegularExpressions;
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>The README's first-game walkthrough as a newcomer follows it: every file snippet of the section
/// written where its first line says, and every <c>./orrery</c> command of it run as written (build, headless
/// play, test; the windowed play where there is a display).</summary>
public sealed partial class ReadmeWalkthroughTests : IDisposable
{
    private const string Section = "### Your first game, step by step";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-readme-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Rendering state is static and would otherwise carry over from a windowed play into later
        // tests.
        RenderingState.Reset();
        // DirectoryNotFoundException is an IOException too, so a test that failed before creating
        // the folder does not get a second error here.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The fenced blocks of the walkthrough, in order.</summary>
    private static List<(string Lang, string Text)> Blocks()
    {
        string readme = File.ReadAllText(Path.Combine(Repository.Root(), "README.md"));
        int start = readme.IndexOf(Section, StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no section \"" + Section + "\"");
        // The search starts behind the heading itself and stops at the next level-three heading; a
        // heading of another level does not end the section. Without a following one, the section
        // runs to the end of the README.
        int end = readme.IndexOf("\n### ", start + Section.Length, StringComparison.Ordinal);
        string section = readme[start..(end < 0 ? readme.Length : end)];
        return Fence().Matches(section).Select(m => (m.Groups["lang"].Value, m.Groups["body"].Value)).ToList();
    }

    /// <summary>
    /// Multiline lets ^ match the closing fence at the start of a line, and Singleline lets the
    /// lazy body span lines, so it ends at the first closing fence. The language may be empty, but
    /// a newline must follow it directly.
    /// </summary>
    [GeneratedRegex(@"^```(?<lang>\w*)\n(?<body>.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    // "-- config.lua", "# content/props/coin.tpl.yaml", "# content/props/disc.obj: a flat square facing up"
    [GeneratedRegex(@"^(--|#) (?<path>[\w./-]+\.\w+)(:.*)?$")]
    private static partial Regex FileLine();

    [Fact]
    public void The_first_game_of_the_readme_builds_plays_and_passes_its_test_as_written()
    {
        string game = Path.Combine(_root, "coins");
        var files = new List<string>();
        var commands = new List<string>();
        foreach (var (lang, text) in Blocks())
        {
            string first = text.Split('\n')[0];
            if (lang == "sh")
            {
                // Other lines of a shell block are dropped, and no shell block is ever taken for a
                // file.
                commands.AddRange(text.Split('\n').Where(l => l.StartsWith("./orrery ", StringComparison.Ordinal)));
                continue;
            }
            // The first line both names the file and stays in it, because the whole block is
            // written out. It is a comment in the file's own syntax, so "# content/props/disc.obj:
            // a flat square" yields the path content/props/disc.obj.
            var m = FileLine().Match(first);
            if (!m.Success) continue;                                           // the folder tree
            string path = m.Groups["path"].Value;
            files.Add(path);
            string full = Path.Combine(game, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The comparison is ordered, so adding, removing or moving a file snippet in the README
        // means changing this list as well.
        Assert.Equal(["config.lua", "content/bundles.yaml", "content/props/coin.tpl.yaml", "content/props/disc.obj",
            "content/props/gold.mat.yaml", "scripts/main.lua", "scripts/player.lua", "tests/coins.lua"], files);
        // These two checks keep the test from passing with nothing run when the shell blocks are
        // renamed or reworded.
        Assert.Contains(commands, c => c.StartsWith("./orrery build coins", StringComparison.Ordinal));
        Assert.Contains(commands, c => c.StartsWith("./orrery test coins", StringComparison.Ordinal));

        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The player runs in this process and takes its data folder from this variable, so saves
        // land under _root; Run checks the resulting path after each play.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_root, "data"));
        try
        {
            foreach (string command in commands) Run(command);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Application.Configure(new ApplicationSettings());
        }
    }

    private void Run(string command)
    {
        // A trailing shell comment goes first, then the program name. For example, "./orrery build
        // coins  # pack it" becomes "build" and the full path of coins under _root, and a word
        // starting with "out/" is moved under _root likewise.
        string line = command.Split(" #")[0].Trim();
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]
            .Select(w => w == "coins" ? Path.Combine(_root, "coins") : w.StartsWith("out/", StringComparison.Ordinal) ? Path.Combine(_root, w) : w).ToArray();
        switch (words[0])
        {
            case "build" or "test":
            {
                var o = new StringWriter();
                var e = new StringWriter();
                int rc = Orrery.Tools.Program.Run(words, o, e);
                Assert.True(rc == 0, line + " failed:\n" + o + e);
                if (words[0] == "test") Assert.Contains("1 passed, 0 failed", o.ToString());
                break;
            }
            case "play":
            {
                bool window = !words.Contains("--headless");
                // Without a display a windowed play is skipped silently, while headless plays
                // still run.
                if (window && !DisplayProbe.IsAvailable(out _)) return;
                string[] args = words[1..];
                // A command that names no frame count gets 30 frames; one that has its own keeps
                // it.
                if (!args.Contains("--frames")) args = [.. args, "--frames", "30"];
                RenderingState.Reset();
                var run = PlayerRun.Play(args);
                Assert.True(run.ExitCode == 0, line + " failed: " + run.Errors);
                // Warnings fail the walkthrough too, not just errors.
                Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception or LogChannel.Warning);
                Assert.Equal(Path.Combine(_root, "data", "orrery", "com.example.coins"), Application.persistentDataPath);
                break;
            }
            default:
                throw new Xunit.Sdk.XunitException("the walkthrough runs a command this test does not know: " + line);
        }
    }
}
