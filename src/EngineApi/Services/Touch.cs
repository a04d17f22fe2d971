using System.Numerics;

namespace EngineApi;

/// <summary>One finger on the screen during a frame.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchState phase;
}
