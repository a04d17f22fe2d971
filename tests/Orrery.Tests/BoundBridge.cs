using EngineApi;

namespace Orrery.Tests;

/// <summary>A bridge with every provider bound, as the game's own boot binds it.</summary>
public static class BoundBridge
{
    /// <summary>Starts binding and runs frames on <paramref name="runner"/> until it completes (binding finishes
    /// on the main thread, so frames must run); a bridge still binding after 5000 frames fails the test.</summary>
    public static LuaBridge Bind(HeadlessRunner runner)
    {
        var bridge = new LuaBridge();
        bool done = false;
        bridge.init(null, () => done = true, false);
        Assert.True(runner.RunUntil(() => done, maxFrames: 5000), "binding did not complete");
        return bridge;
    }
}
