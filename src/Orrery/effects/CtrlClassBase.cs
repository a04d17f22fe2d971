/// <summary>A scene controller whose public fields describe a wanted rendering state; <see cref="DoRefresh"/> pushes
/// them into the engine. Nothing calls it per frame: scripts call it when the wanted state changed.</summary>
public interface CtrlClassBase
{
    void DoRefresh();
}
