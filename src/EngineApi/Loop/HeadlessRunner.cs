namespace EngineApi;

/// <summary>A <see cref="FrameRunner"/> on a <see cref="NullGraphicsDevice"/>: everything runs, nothing is displayed.</summary>
public sealed class HeadlessRunner : FrameRunner
{
    public HeadlessRunner(float? fixedFrameTime = null, int width = 1280, int height = 720)
        : base(new NullGraphicsDevice(width, height), fixedFrameTime) { }

    public new NullGraphicsDevice device => (NullGraphicsDevice)base.device;
}
