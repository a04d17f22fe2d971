using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>Boot entries over the size cap: refused by the size their package declares, before a byte is
/// read, and the boot stops naming the entry and its size.</summary>
public sealed class BootSizeCapTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("config.lua", "config.lua stopped the boot")]
    [InlineData("cl.lc", null)]
    public void A_one_GiB_boot_entry_is_refused_with_its_size_without_being_read(string entry, string? alsoLogged)
    {
        _game.Write("scripts/main.lua", "function __main() say('main') end");
        _game.Write("config.lua", "say('config')");
        string package = _game.Build(folder: true);
        // sparse: a 1 GiB file that takes no disk and would take 1 GiB of memory to read whole
        using (var f = new FileStream(Path.Combine(package, "assets", entry), FileMode.Create)) f.SetLength(1L << 30);

        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "30", "--data-dir", _game.DataDir]);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Orrery.Player: boot failed: " + entry + " is 1073741824 bytes, over the cap of 268435456 bytes for one file read whole; it was not read",
            run.Errors.Split('\n')[0]);
        if (alsoLogged != null) Assert.True(run.Logged(LogChannel.Error, alsoLogged));
        Assert.DoesNotContain("main", run.Said);
        Assert.InRange(allocated, 0, 200L << 20);
    }
}
