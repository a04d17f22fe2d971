using System.Numerics;

namespace EngineApi;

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
