using EngineApi;

namespace Orrery.Tests.content;

/// <summary>The bundle cache fixture with a bound bridge, for the cache as scripts see it.</summary>
public abstract class BundleCacheScriptFixture : BundleCacheFixture
{
    protected readonly LuaBridge bridge;

    protected BundleCacheScriptFixture()
    {
        FrameLoop.Reset();
        bridge = BoundBridge.Bind(new HeadlessRunner(fixedFrameTime: 1 / 60f));
        Time.clock = clock;
    }

    public override void Dispose()
    {
        FrameLoop.Reset();
        base.Dispose();
    }
}
