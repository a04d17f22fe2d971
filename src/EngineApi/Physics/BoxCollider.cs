/*
 * Turns a local box into an oriented world box.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        var s = t.lossyScale;
        // The shape takes half extents, and Abs keeps them positive under mirrored scale: size 2
        // at scale -3 gives 3.
        shape = WorldShape.Box(t.TransformPoint(center), t.rotation, Vector3.Abs(size * s) * 0.5f);
    }
}
