using System.Numerics;

namespace EngineApi;

/// <summary>
/// Implemented by behaviours that want trigger events of the colliders on their game object (or of the
/// colliders of the rigid body on it). Raised after each physics step; only live behaviours receive them.
/// Implement only the members you need.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Implemented by behaviours that want contact events between solid colliders of their game object and others.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Implemented by behaviours that want pointer events on their game object's colliders. Delivered by
/// <see cref="ColliderPointer.Update"/>, which the frame's input side calls with the pointer's ray.
/// </summary>
public interface IMouseHandler
{
    void OnMouseDown() { }
    void OnMouseUp() { }
    void OnMouseUpAsButton() { }
    void OnMouseDrag() { }
    void OnMouseEnter() { }
    void OnMouseOver() { }
    void OnMouseExit() { }
}

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Negative while the colliders overlap.</summary>
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>
/// A contact as seen from one side: the other collider, its body and object, and the touching point. The same
/// object is updated in place while the contact lasts; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The velocity of the other body relative to this one.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>The impulse that separated the bodies in the step.</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount => 1;
    public ContactPoint[] contacts => (ContactPoint[])_contacts.Clone();
    public ContactPoint GetContact(int index) => _contacts[index];

    internal ref ContactPoint contact => ref _contacts[0];
}
