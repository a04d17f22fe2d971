/*
 * Runs the build command on small game folders made for each test, then checks the exit code, the
 * console text and the files left behind. Entries unpacks a zip package for inspection, and TestVm
 * loads the script archive, so compiled code is judged by running it as well as by its bytes.
 * Failure tests record the files before the failing build and compare them afterwards, because a
 * failed build must leave the disk as it found it. Archives built without a key option are opened
 * with the embedded keys in s_devKeys.
 */
using System.IO.Compression;
using Orrery.Lua.Ext;

namespace Orrery.Tools.Tests;

public class BuildTests
{
    /// <summary>
    /// The keys a build uses when no --keys is given; a test that runs such an archive must pass
    /// these to the VM.
    /// </summary>
    private static readonly BuildKeys s_devKeys = BuildKeys.Embedded();

    /// <summary>
    /// Reads the whole package into memory and closes it, so the file is free for later builds.
    /// ToDictionary throws on a repeated key, so a package holding the same path twice fails the
    /// test here.
    /// </summary>
    private static Dictionary<string, byte[]> Entries(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
    }

    /// <summary>
    /// Compares the complete list of entries, so an extra file fails as surely as a missing one.
    /// Files below content/ lose that prefix: content/tables/sprites.json becomes
    /// assets/tables/sprites.json.
    /// </summary>
    [Fact]
    public void The_package_is_a_zip_with_the_archive_scripts_and_content_under_assets_and_progress_is_shown()
    {
        using var g = TestGame.Sample();
        string pkg = Path.Combine(g.Out, "game.zip");

        var (exit, output, errors) = g.Build("-o", pkg);

        // Passing the error text as the message makes a failed build explain itself in the test
        // result.
        Assert.True(exit == 0, errors);
        var entries = Entries(pkg);
        Assert.Equal(["assets/app.json", "assets/cl.lc", "assets/config.lua", "assets/debug.lua", "assets/tables/sprites.json"], entries.Keys.Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(g.Folder, "config.lua")), entries["assets/config.lua"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(g.Folder, "content/tables/sprites.json")), entries["assets/tables/sprites.json"]);
        Assert.Equal("game", GameIdentity.Read(entries["assets/app.json"]));      // the game folder's name

        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("[1/2] compiling scripts/main.lua", lines);
        Assert.Contains("[2/2] compiling scripts/ui/menu.lua", lines);
        Assert.Contains(lines, l => l.StartsWith("packing ", StringComparison.Ordinal));
        // The size reported must be that of the finished file on disk, so it can only be right
        // once the zip is complete.
        Assert.Contains(lines, l => l.StartsWith("wrote " + pkg + " (" + new FileInfo(pkg).Length + " bytes)", StringComparison.Ordinal));
        // The package is the only thing in the output folder: no temporary file stays behind after
        // success.
        Assert.Equal([pkg], Directory.GetFileSystemEntries(g.Out));
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Takes the archive all the way from build to running code. RunArchive gives null on success
    /// and a reason otherwise; Eval gives null when the script returns nothing and a text starting
    /// with "error: " when it fails.
    /// </summary>
    [Fact]
    public void The_archive_read_from_the_package_runs_in_a_fresh_vm_makes_modules_requirable_and_defines_main()
    {
        using var g = TestGame.Sample();
        // Three levels deep, so the dotted name must be built from each folder. The chunk returns
        // its own argument as the name, which shows what the loader passed in.
        g.Write("scripts/net/proto/codec.lua", "return { name = ... }\n");
        string pkg = Path.Combine(g.Out, "game.zip");
        Assert.Equal(0, g.Build("-o", pkg).Exit);

        // Read as the Player does: through the package reader.
        AppPackage.Open(pkg);
        byte[] cl;
        // The open package is held in static state, so it is closed even when the entry is
        // missing; otherwise it would still be open for the next test.
        try { cl = AppPackage.Read("cl.lc") ?? throw new Xunit.Sdk.XunitException("no cl.lc"); }
        finally { AppPackage.Close(); }

        using var vm = new TestVm();
        Assert.Null(vm.RunArchive(cl, s_devKeys["LUA_KEY"], s_devKeys["LUA_IV"]));

        // The entry module ran (it required ui.menu) and defined __main; boot calls it with "".
        Assert.Equal("function", vm.Eval("return type(__main)"));
        Assert.Equal("table", vm.Eval("return type(package.loaded['ui.menu'])"));
        // Null here means the call raised no error, as an error would come back as text.
        Assert.Null(vm.Eval("__main('')"));
        Assert.Equal("Menu|string|", vm.Eval("return STARTED"));

        // Every module is requirable by its dotted name; a module gets its name as its argument, as with require.
        Assert.Equal("net.proto.codec", vm.Eval("return require('net.proto.codec').name"));
        // Line information is kept: a runtime error names the source file and line.
        Assert.Equal("error: scripts/ui/menu.lua:4: menu broke", vm.Eval("require('ui.menu').fail()"));
    }

    /// <summary>
    /// The same archive bytes go to two VMs: the embedded keys must be refused with a readable
    /// reason, and the keys it was built with must work. The second half proves that the refusal
    /// came from the keys and not from a damaged archive.
    /// </summary>
    [Fact]
    public void An_archive_built_with_other_keys_does_not_load_with_the_wrong_key_and_says_so()
    {
        using var g = TestGame.Sample();
        string keys = g.WriteKeys("other-keys.json", 0x5A);
        string pkg = Path.Combine(g.Out, "game.zip");
        var (exit, output, errors) = g.Build("-o", pkg, "--keys", keys);
        Assert.True(exit == 0, errors);
        Assert.Contains("keys: " + keys, output);
        byte[] cl = Entries(pkg)["assets/cl.lc"];

        using (var vm = new TestVm())
        {
            string? why = vm.RunArchive(cl, s_devKeys["LUA_KEY"], s_devKeys["LUA_IV"]);
            Assert.NotNull(why);
            Assert.StartsWith("cl.lc failed its integrity check", why);
            // No __main means that nothing from the refused archive was run.
            Assert.Equal("nil", vm.Eval("return type(__main)"));
        }
        // A fresh VM, so nothing left by the refused load can affect this one.
        using (var vm = new TestVm())
        {
            var other = BuildKeys.Load(keys);
            Assert.Null(vm.RunArchive(cl, other["LUA_KEY"], other["LUA_IV"]));
            Assert.Equal("function", vm.Eval("return type(__main)"));
        }
    }

    /// <summary>
    /// Guards against any step that treats bytecode as text, where a zero byte, a line ending or a
    /// value above 127 could be cut or changed.
    /// </summary>
    [Fact]
    public void Bytecode_of_every_byte_value_survives_the_archive_and_a_byte_order_mark_is_no_error()
    {
        using var g = TestGame.Sample();
        // A string constant of all 256 byte values, so the module's bytecode holds each of them raw.
        var all = new System.Text.StringBuilder("return \"");
        // Lua's backslash escapes are decimal, so byte 10 is written \010 and means ten, not
        // eight. Three digits is the longest form, so a digit after it could not be taken as part
        // of the escape.
        for (int b = 0; b < 256; b++) all.Append('\\').Append(b.ToString("D3"));
        g.Write("scripts/bytes.lua", all.Append("\"\n").ToString());
        // Written as raw bytes so that the three bytes of the UTF-8 byte order mark are certain to
        // come first in the file.
        File.WriteAllBytes(Path.Combine(g.Folder, "scripts", "bom.lua"), [0xEF, 0xBB, 0xBF, .. "return 'bom'\n"u8]);
        string pkg = Path.Combine(g.Out, "game.zip");
        var (exit, _, errors) = g.Build("-o", pkg);
        Assert.True(exit == 0, errors);

        using var vm = new TestVm();
        Assert.Null(vm.RunArchive(Entries(pkg)["assets/cl.lc"], s_devKeys["LUA_KEY"], s_devKeys["LUA_IV"]));
        // Lua strings count from 1, so byte value i stands at position i + 1. A mismatch returns
        // the first wrong value, such as "byte 13", which the failed comparison then shows.
        Assert.Equal("256 ok", vm.Eval("""
            local s = require 'bytes'
            for i = 0, 255 do if s:byte(i + 1) ~= i then return 'byte ' .. i end end
            return #s .. ' ok'
            """));
        Assert.Equal("bom", vm.Eval("return require 'bom'"));
    }

    /// <summary>
    /// Builds once with good sources, breaks two files and builds again to the same place. The rows
    /// cover a zip and a folder package, and also a module and config.lua, which is checked for
    /// syntax although it ships as source.
    /// </summary>
    [Theory]
    [InlineData("scripts/ui/bad.lua", "local ok = 1\nx = = 2\n", "scripts/ui/bad.lua:2:", false)]
    [InlineData("config.lua", "GAME_NAME = 'x'\nif then\n", "config.lua:2:", true)]
    public void A_syntax_error_names_the_file_and_line_fails_and_leaves_the_previous_package_untouched(
        string file, string source, string expected, bool folder)
    {
        using var g = TestGame.Sample();
        // The slash at the end is what asks for a folder package; without it the path names a zip.
        string pkg = folder ? Path.Combine(g.Out, "pkg") + "/" : Path.Combine(g.Out, "game.zip");
        Assert.Equal(0, g.Build("-o", pkg).Exit);
        // A zip is compared whole; for a folder the compiled archive stands for the package.
        string probe = folder ? Path.Combine(pkg, "assets", "cl.lc") : pkg;
        byte[] before = File.ReadAllBytes(probe);
        string[] listing = Directory.GetFileSystemEntries(g.Out, "*", SearchOption.AllDirectories);

        g.Write(file, source);
        g.Write("scripts/also_bad.lua", "return {\n\n");
        var (exit, _, errors) = g.Build("-o", pkg);

        Assert.Equal(1, exit);
        Assert.Contains("error: " + expected, errors);
        Assert.Contains("error: scripts/also_bad.lua:3:", errors);           // every failing file is reported
        Assert.Contains("2 Lua files do not compile", errors);
        Assert.Equal(before, File.ReadAllBytes(probe));
        Assert.Equal(listing, Directory.GetFileSystemEntries(g.Out, "*", SearchOption.AllDirectories)); // no temporary left
    }

    /// <summary>
    /// With no earlier package to protect, the output folder must stay empty. The parent folder
    /// "sub" does not exist either, so a build that creates it before compiling fails the last
    /// check.
    /// </summary>
    [Fact]
    public void A_syntax_error_on_a_first_build_writes_no_package()
    {
        using var g = TestGame.Sample();
        g.Write("scripts/main.lua", "function __main( end");
        string pkg = Path.Combine(g.Out, "sub", "game.zip");

        var (exit, _, errors) = g.Build("-o", pkg);

        Assert.Equal(1, exit);
        Assert.Contains("error: scripts/main.lua:1:", errors);
        Assert.False(File.Exists(pkg));
        Assert.Empty(Directory.GetFileSystemEntries(g.Out, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row names a fault, which the switch below plants in a good game or in the arguments,
    /// and a part of the message it must cause. A new row needs a case of the same name: without
    /// one the build is sound and the exit code check fails.
    /// </summary>
    [Theory]
    [InlineData("entry", "entry module \"main\" not found: expected scripts/main.lua")]
    [InlineData("entry-file", "entry \"ui/menu.lua\" is a file name; give the module's dotted name")]
    [InlineData("dotted", "scripts/ui/menu.old.lua cannot be a module")]
    [InlineData("archive-in-content", "content/cl.lc would replace the compiled script archive")]
    [InlineData("two-contents", "would both be assets/tables/sprites.json")]
    [InlineData("output-in-content", "is inside content/, which the build reads")]
    [InlineData("folder-in-game", "overlaps the game folder")]
    [InlineData("bad-keys", "\"LUA_IV\" must be 16 bytes, found 2")]
    [InlineData("no-game", "game folder not found: ")]
    [InlineData("link-cycle", "content/tables/up links back to ")]
    [InlineData("foreign-assets", "exists and is not a package's assets folder (it has no cl.lc)")]
    public void Bad_input_fails_with_a_message_naming_it_and_writes_nothing(string fault, string message)
    {
        using var g = TestGame.Sample();
        string pkg = Path.Combine(g.Out, "game.zip");
        string[] args = ["-o", pkg];
        switch (fault)
        {
            case "entry": File.Delete(Path.Combine(g.Folder, "scripts/main.lua")); break;
            case "entry-file": args = [.. args, "--entry", "ui/menu.lua"]; break;
            case "dotted": g.Write("scripts/ui/menu.old.lua", "return 1"); break;
            case "archive-in-content": g.Write("content/cl.lc", "x"); break;
            // The assets/ and content/ folders of a game both end up under assets/ in the package,
            // so this file collides with the sample's content/tables/sprites.json.
            case "two-contents": g.Write("assets/tables/sprites.json", "{}"); break;
            case "output-in-content": args = ["-o", Path.Combine(g.Folder, "content", "game.zip")]; break;
            case "folder-in-game": args = ["-o", Path.Combine(g.Folder, "build") + "/"]; break;
            // The key file is written with every byte 01, then the IV is cut from 32 hex digits to
            // 4, which is the 2 bytes the message reports. The text to replace must match what
            // WriteKeys writes, or the keys stay valid and the test fails.
            case "bad-keys": args = [.. args, "--keys", g.WriteKeys("k.json", 1)]; File.WriteAllText(Path.Combine(g.Root, "k.json"), File.ReadAllText(Path.Combine(g.Root, "k.json")).Replace("\"LUA_IV\": \"01010101010101010101010101010101\"", "\"LUA_IV\": \"0101\"")); break;
            case "no-game": Directory.Delete(g.Folder, recursive: true); break;
            // An assets folder without cl.lc was not made by a build, so replacing it would delete
            // someone's own files; mine.txt stands for those.
            case "foreign-assets":
                args = ["-o", Path.Combine(g.Out, "home") + "/"];
                File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(g.Out, "home", "assets")).FullName, "mine.txt"), "mine");
                break;
            // The target is relative to the link's own folder, so ".." in content/tables leads
            // back to content and would make a walk of the tree endless.
            case "link-cycle": Directory.CreateSymbolicLink(Path.Combine(g.Folder, "content", "tables", "up"), ".."); break;
        }
        string[] Listing() => Directory.GetFileSystemEntries(g.Root, "*", SearchOption.AllDirectories);
        // Taken after the fault is planted, so the planted files count as already there. It covers
        // the whole root, and so catches files written into the game folder as well as the output
        // folder.
        string[] before = Listing();

        var (exit, _, errors) = g.Build(args);

        Assert.Equal(1, exit);
        Assert.Contains(message, errors);
        Assert.Equal(before, Listing());
    }

    /// <summary>
    /// The sources compile here, so the failure comes later than in the syntax tests, while files
    /// are being written. The old package must survive that too, as a zip and as a folder.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_content_file_that_cannot_be_read_fails_the_write_and_keeps_the_previous_package(bool folder)
    {
        using var g = TestGame.Sample();
        string pkg = folder ? Path.Combine(g.Out, "pkg") + "/" : Path.Combine(g.Out, "game.zip");
        Assert.Equal(0, g.Build("-o", pkg).Exit);
        // This is the content file changed below, so a build that overwrote a folder package piece
        // by piece could be caught by its new bytes.
        string probe = folder ? Path.Combine(pkg, "assets", "tables", "sprites.json") : pkg;
        byte[] before = File.ReadAllBytes(probe);
        string[] listing = Directory.GetFileSystemEntries(g.Out, "*", SearchOption.AllDirectories);

        // Listed as a file, fails when opened: the write is under way when it fails.
        g.Write("content/tables/sprites.json", "{\"icons\": [1]}");
        // The link's target is never created, so the name appears in the folder but cannot be
        // opened.
        File.CreateSymbolicLink(Path.Combine(g.Folder, "content", "zz-missing.png"), Path.Combine(g.Root, "nowhere.png"));
        var (exit, _, errors) = g.Build("-o", pkg);

        Assert.Equal(1, exit);
        Assert.Contains("error: cannot read " + Path.Combine(g.Folder, "content", "zz-missing.png"), errors);
        Assert.Equal(before, File.ReadAllBytes(probe));
        Assert.Equal(listing, Directory.GetFileSystemEntries(g.Out, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A missing config.lua is only a warning: it goes to the error stream, yet the exit code stays
    /// 0 and the package simply has no such entry.
    /// </summary>
    [Fact]
    public void A_missing_config_lua_warns_and_the_build_goes_on()
    {
        using var g = TestGame.Sample();
        File.Delete(Path.Combine(g.Folder, "config.lua"));
        string pkg = Path.Combine(g.Out, "game.zip");

        var (exit, _, errors) = g.Build("-o", pkg);

        Assert.Equal(0, exit);
        Assert.Contains("warning: config.lua not found", errors);
        Assert.DoesNotContain("assets/config.lua", Entries(pkg).Keys);
    }

    /// <summary>
    /// Only the assets folder belongs to the build. On a rebuild, stale.txt inside it must go,
    /// while notes.txt beside it must stay.
    /// </summary>
    [Fact]
    public void A_folder_package_has_the_same_layout_and_a_rebuild_replaces_its_assets_folder()
    {
        using var g = TestGame.Sample();
        string dir = Path.Combine(g.Out, "pkg");
        Assert.Equal(0, g.Build("-o", dir + "/").Exit);
        File.WriteAllText(Path.Combine(dir, "assets", "stale.txt"), "left from an older build");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not part of the package");

        // The first build chose a folder by the slash at the end, this one by --folder; both must
        // reach the same place.
        var (exit, output, errors) = g.Build("-o", dir, "--folder");

        Assert.True(exit == 0, errors);
        Assert.Contains("wrote " + dir, output);
        // Paths are made relative with forward slashes and sorted by ordinal value, so the list
        // does not depend on the platform or on the order the disk returns.
        string[] files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["assets/app.json", "assets/cl.lc", "assets/config.lua", "assets/debug.lua", "assets/tables/sprites.json", "notes.txt"], files);

        using var vm = new TestVm();
        Assert.Null(vm.RunArchive(File.ReadAllBytes(Path.Combine(dir, "assets", "cl.lc")), s_devKeys["LUA_KEY"], s_devKeys["LUA_IV"]));
        Assert.Equal("function", vm.Eval("return type(__main)"));
    }

    /// <summary>
    /// Starts from an empty game instead of the sample. Lua files in the game folder become
    /// modules, with two exceptions: config.lua, which is shipped as it is, and files below
    /// content/, which are data.
    /// </summary>
    [Fact]
    public void Without_a_scripts_folder_the_modules_are_the_game_folders_own_lua_files()
    {
        using var g = new TestGame();
        g.Write("start.lua", "local u = require 'lib.util'\nfunction __main() RESULT = u.twice(21) end\n");
        g.Write("lib/util.lua", "return { twice = function(x) return x * 2 end }\n");
        g.Write("config.lua", "X = 1\n");
        // Not valid Lua, so the build would fail if it tried to compile this file.
        g.Write("content/scripts/raw.lua", "this is data, not a module = =");
        string pkg = Path.Combine(g.Out, "game.zip");

        var (exit, output, errors) = g.Build("-o", pkg, "--entry", "start");

        Assert.True(exit == 0, errors);
        // A total of 2 shows that neither config.lua nor raw.lua was counted as a module.
        Assert.Contains("[1/2] compiling lib/util.lua", output);
        Assert.Contains("[2/2] compiling start.lua", output);
        var entries = Entries(pkg);
        Assert.Equal("this is data, not a module = ="u8.ToArray(), entries["assets/scripts/raw.lua"]);
        using var vm = new TestVm();
        Assert.Null(vm.RunArchive(entries["assets/cl.lc"], s_devKeys["LUA_KEY"], s_devKeys["LUA_IV"]));
        // The 42 is 21 doubled by lib.util, so the entry module found its dependency by dotted
        // name.
        Assert.Equal("42", vm.Eval("__main('') return RESULT"));
        Assert.Equal("nil", vm.Eval("return type(package.preload['config'])"));
    }
}
