/*
 * Builds a real package, damages the script archive inside it and checks how booting, key checking
 * and text loading respond. ReadEntry takes the archive's bytes out of the zip, and RewritePackage
 * puts altered bytes into a new zip that is otherwise the same. The first test boots in this
 * process through a single LuaBridge, the second starts separate player processes, and the
 * remaining two call ScriptArchive and BootstrapApp.RunText directly. AppPackage, BootFailure,
 * OrreryApp.luaBridge and FrameLoop hold static state, so each boot starts from a cleared failure
 * and a newly opened package.
 */
using System.IO.Compression;
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery.Player.Tests;

/// <summary>
/// Damaged script archives inside packages whose zip checksums are valid (the damage is in the entry's bytes,
/// written through a new zip): every one ends in one boot-failure line naming "cl.lc" and what failed, and
/// nothing of it reaches LuaJIT's bytecode loader, so the runs are safe in this process.
/// </summary>
public sealed class ScriptArchiveIntegrityTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose()
    {
        // A failed assertion can leave a package open and a bridge installed, so the static state
        // is undone here, and the package is closed before the game folder is disposed.
        AppPackage.Close();
        BootFailure.Clear();
        OrreryApp.luaBridge = null;
        FrameLoop.Reset();
        _game.Dispose();
    }

    [Fact]
    public void Every_changed_byte_and_every_truncation_of_cl_lc_is_refused_by_name_and_the_intact_archive_boots()
    {
        _game.Write("scripts/main.lua", "require 'util.helpers'\nfunction __main() say('main') end\n");
        // The helper counts its own runs in a global, which later shows whether any module code
        // was executed and how often.
        _game.Write("scripts/util/helpers.lua", "ran_helpers = (ran_helpers or 0) + 1\nreturn { twice = function(x) return 2 * x end }\n");
        string built = _game.Build();
        byte[] archive = ReadEntry(built, "assets/cl.lc");
        string damaged = Path.Combine(_game.Root, "damaged.zip");

        FrameLoop.Reset();
        EngineApi.Log.consoleEnabled = false;
        try
        {
            // One Lua state serves all runs, so a module executed by any damaged archive would
            // leave its mark for the check after the loop.
            var bridge = new LuaBridge();
            bridge.initSync();
            OrreryApp.luaBridge = bridge;

            // The fixed seed makes every run repeatable, so the run number in a failure message
            // identifies the same damage each time.
            var random = new Random(1234);
            var failures = new Dictionary<string, int>();
            for (int run = 0; run < 1020; run++)
            {
                byte[] bytes = archive.ToArray();
                // The first 1000 runs change one byte each, and the last 20 cut the archive short.
                if (run < 1000)
                {
                    int at = random.Next(bytes.Length);
                    bytes[at] ^= (byte)random.Next(1, 256);   // never 0: the byte really changes
                }
                else
                {
                    // The upper bound is exclusive, so the result is at least one byte shorter
                    // than the archive and may be empty.
                    bytes = bytes[..random.Next(bytes.Length)];
                }
                RewritePackage(built, damaged, bytes);
                AppPackage.Open(damaged);
                byte[]? read = FileUtils.GetDataFromStreamingAssets("cl.lc", 0, 0);
                // Proves that the damaged bytes came through the zip layer unchanged, so the
                // refusal that follows is due to the archive's own checks.
                Assert.Equal(bytes, read);

                // Clearing the message first ensures that the line read below belongs to this run.
                BootFailure.Clear();
                bool booted = BootstrapApp.RunArchive(bridge, read, OrreryApp.LUA_KEY, OrreryApp.LUA_IV);

                Assert.False(booted, "run " + run + ": a damaged archive booted");
                string line = BootFailure.message!;
                Assert.StartsWith("cl.lc ", line);
                // Sorts the failure line by its wording. An unknown wording gets a key starting
                // with "?", which the check after the loop rejects and prints.
                string reason = line.Contains("integrity check") ? "integrity" : line.Contains("truncated") ? "truncated"
                    : line.Contains("not a script archive") ? "header" : line.Contains("archive format") ? "format" : "?: " + line;
                failures[reason] = failures.GetValueOrDefault(reason) + 1;
                // The next turn deletes and rewrites the same damaged.zip, so the package is
                // closed first.
                AppPackage.Close();
            }
            Assert.Null(bridge.DoString("return ran_helpers"));   // no altered module ever ran
            Assert.DoesNotContain(failures.Keys, k => k.StartsWith('?'));
            // Most single-byte changes must be caught by the integrity check; fewer than 100 of
            // the 1020 runs may end with another reason.
            Assert.True(failures["integrity"] > 900, string.Join(", ", failures));

            BootFailure.Clear();
            AppPackage.Open(built);
            Assert.True(BootstrapApp.RunArchive(bridge, FileUtils.GetDataFromStreamingAssets("cl.lc", 0, 0), OrreryApp.LUA_KEY, OrreryApp.LUA_IV));
            Assert.Null(BootFailure.message);
            // A count of exactly 1 shows that the intact archive ran the helper once and that no
            // damaged one ran it before.
            Assert.Equal("1", bridge.DoString("return tostring(ran_helpers)"));
            Assert.Equal(true, bridge.DoString("return type(__main) == 'function'"));
        }
        finally
        {
            EngineApi.Log.consoleEnabled = true;
        }
    }

    [Fact]
    public async Task A_player_process_given_damaged_packages_exits_1_with_one_line_each_time()
    {
        _game.Write("scripts/main.lua", "function __main() say('main') end\n");
        string built = _game.Build();
        byte[] archive = ReadEntry(built, "assets/cl.lc");
        var random = new Random(99);
        for (int run = 0; run < 6; run++)
        {
            byte[] bytes = archive.ToArray();
            // Even runs change a byte and odd runs truncate, giving three of each.
            if (run % 2 == 0) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            else bytes = bytes[..random.Next(bytes.Length)];
            string damaged = Path.Combine(_game.Root, "damaged-" + run + ".zip");
            RewritePackage(built, damaged, bytes);

            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Orrery.Player.dll"), "--package", damaged, "--headless", "--frames", "20", "--data-dir", _game.DataDir])
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read to its
            // end; reading them one after the other could block both processes once a pipe fills
            // up.
            var output = p.StandardOutput.ReadToEndAsync();
            string errors = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the player did not finish");

            Assert.True(p.ExitCode == 1, "run " + run + ": exit code " + p.ExitCode + "\n" + errors);
            // Single fails on no match as well as on several, so exactly one line with the
            // player's prefix is allowed.
            string line = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single(l => l.StartsWith("Orrery.Player: "));
            Assert.StartsWith("Orrery.Player: boot failed: cl.lc ", line);
            Assert.DoesNotContain("@main", await output);
        }
    }

    [Theory]
    [InlineData("key")]
    [InlineData("iv")]
    public void An_archive_opened_with_another_key_or_iv_fails_its_check_before_decryption(string which)
    {
        _game.Write("scripts/main.lua", "function __main() end\n");
        byte[] archive = ReadEntry(_game.Build(), "assets/cl.lc");
        // ToArray makes copies, so flipping one bit of the first byte leaves the static key and IV
        // as they are.
        byte[] key = OrreryApp.LUA_KEY.ToArray(), iv = OrreryApp.LUA_IV.ToArray();
        (which == "key" ? key : iv)[0] ^= 1;

        var e = Assert.Throws<InvalidDataException>(() => ScriptArchive.Open(archive, key, iv));
        Assert.Contains("built with another LUA_KEY or LUA_IV", e.Message);
        // The same bytes still open with the real key and IV, so the failure above comes from the
        // changed value and not from the archive.
        Assert.NotEmpty(ScriptArchive.Unseal(archive, OrreryApp.LUA_KEY, OrreryApp.LUA_IV));
    }

    /// <summary>
    /// The prefixes are nothing, a byte order mark, a "#" line ending in CR LF and a bare "#" line;
    /// bytecode is placed directly behind each.
    /// </summary>
    [Theory]
    [InlineData("config.lua", "")]
    [InlineData("config.lua", "\uFEFF")]
    [InlineData("config.lua", "#!/bin/orrery\r\n")]
    [InlineData("debug.lua", "#\n")]
    public void Text_only_chunks_refuse_bytecode_behind_any_prefix_the_loader_skips(string name, string prefix)
    {
        byte[] code = new LuaBytecodeCompiler().Compile("refused_ran = true"u8, "=" + name);
        byte[] chunk = [.. System.Text.Encoding.UTF8.GetBytes(prefix), .. code];
        Assert.True(BootstrapApp.StartsAsBytecode(chunk));

        FrameLoop.Reset();
        var bridge = new LuaBridge();
        bridge.initSync();
        var e = Assert.Throws<Orrery.Lua.LuaException>(() => BootstrapApp.RunText(bridge, chunk, name));
        Assert.Equal(name + ": holds compiled bytecode, which is refused: " + name + " is loaded as Lua source text only", e.Message);
        Assert.Null(bridge.DoString("return refused_ran"));
        // The same prefix in front of source text must run, which shows that the bytecode is
        // refused and not the prefix.
        BootstrapApp.RunText(bridge, System.Text.Encoding.UTF8.GetBytes(prefix + "text_ran = true"), name);
        Assert.Equal(true, bridge.DoString("return text_ran"));
    }

    private static byte[] ReadEntry(string zip, string entry)
    {
        using var archive = ZipFile.OpenRead(zip);
        using var s = archive.GetEntry(entry)!.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    // Copies every entry, replacing cl.lc: the zip writer computes fresh CRCs, so only our own check can
    // tell the archive was changed.
    private static void RewritePackage(string from, string to, byte[] archive)
    {
        // ZipFile.Open in Create mode throws when the file exists, and the first test reuses one
        // path for all its runs. Deleting a missing file is no error.
        File.Delete(to);
        using var source = ZipFile.OpenRead(from);
        using var target = ZipFile.Open(to, ZipArchiveMode.Create);
        foreach (var entry in source.Entries)
        {
            var copy = target.CreateEntry(entry.FullName, CompressionLevel.NoCompression);
            // A zip being created allows one open entry at a time, so this stream must close at
            // the end of each turn, before the next CreateEntry.
            using var w = copy.Open();
            if (entry.FullName == "assets/cl.lc") w.Write(archive);
            else { using var r = entry.Open(); r.CopyTo(w); }
        }
    }
}
