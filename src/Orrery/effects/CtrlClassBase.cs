/// <summary>
/// A scene controller whose public fields describe a wanted rendering state; <see cref="DoRefresh"/> pushes
/// those fields into the engine (a controller that updates itself every frame does nothing there).
/// </summary>
public interface CtrlClassBase
{
    void DoRefresh();
}
