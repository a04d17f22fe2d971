using System.Numerics;
using EngineApi;

/// <summary>A free-flying camera for looking around a scene: W/A/S/D move it in its own space, the mouse turns it while the primary button is held.</summary>
public class CameraMan : Behaviour
{
    public float moveSpeed;

    protected override void OnFrame()
    {
        var t = transform;
        float step = moveSpeed * Time.deltaTime;
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Vector3.UnitZ;
        if (Input.GetKey(KeyCode.A)) move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.S)) move -= Vector3.UnitZ;
        if (Input.GetKey(KeyCode.D)) move += Vector3.UnitX;
        if (move != Vector3.Zero) t.Translate(move * step, CoordinateSpace.Self);

        var yaw = Rotations.AngleAxis(Input.GetAxis("Mouse X") * 40f * Time.deltaTime, Axes.Up);
        var pitch = Rotations.AngleAxis(Input.GetAxis("Mouse Y") * -40f * Time.deltaTime, Vector3.UnitX);
        if (Input.GetMouseButton(0)) t.localRotation = t.localRotation * (yaw * pitch);
    }
}
