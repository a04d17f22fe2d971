namespace EngineApi;

/// <summary>The stage the frame loop is in.</summary>
public enum FrameStage
{
    Idle = 0, Input, Physics, FirstFrame, Frame, Routines, AfterFrame, Rendering, EndOfFrame, Destruction,
}
