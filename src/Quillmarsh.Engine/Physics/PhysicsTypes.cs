using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> turns its vector into a change of velocity in the next fixed step.</summary>
public enum ForceMode
{
    /// <summary>Newtons over one fixed step: velocity changes by force / mass × step.</summary>
    Force,
    /// <summary>Acceleration over one fixed step, mass ignored: velocity changes by vector × step.</summary>
    Acceleration,
    /// <summary>An instant push: velocity changes by vector / mass.</summary>
    Impulse,
    /// <summary>Velocity changes by the vector itself, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a dynamic body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/> (on by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>A set of layers as bits; converts to and from a plain int mask.</summary>
public struct LayerMask(int value)
{
    public int value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static int GetMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The hit body's transform, or the collider's when it has no body.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>One point where two colliders touch, seen from <see cref="thisCollider"/>.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from <see cref="otherCollider"/>, into this side.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float separation;
}

/// <summary>
/// A touching pair as one side sees it. Each side of a pair gets one record for the pair's whole life:
/// the same object comes with its Enter, every Stay and its Exit. Who it is about never changes while
/// the pair lasts; its contacts and relative velocity are those of the latest fixed step (none at Exit).
/// Records are used again for later pairs, no sooner than the fixed step after their Exit: keep what
/// you need from one, not the record itself.
/// </summary>
public sealed class Collision
{
    private ContactPoint[]? _contacts;

    /// <summary>A record made ahead for the pool, about no pair yet.</summary>
    internal Collision()
    {
        thisCollider = collider = null!;
        _contacts = new ContactPoint[4];
    }

    internal Collision(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
    }

    /// <summary>Makes this record about a new pair.</summary>
    internal void Reuse(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
        relativeVelocity = Vector3.Zero;
        contactCount = 0;
    }

    internal Collider thisCollider { get; private set; }

    /// <summary>The other side's collider.</summary>
    public Collider collider { get; private set; }

    /// <summary>The other side's body, or null for a static collider.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The object of the other side's collider.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other side's body transform, or its collider's when it has no body.</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;

    /// <summary>The other side's velocity minus this side's, both as they were before the step.</summary>
    public Vector3 relativeVelocity { get; private set; }

    public int contactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts![index];
    }

    /// <summary>A copy of the contact points (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts => contactCount == 0 ? [] : _contacts.AsSpan(0, contactCount).ToArray();

    /// <summary>Starts this step's state: no contacts yet.</summary>
    internal void Set(Vector3 relative)
    {
        relativeVelocity = relative;
        contactCount = 0;
    }

    internal void AddContact(in ContactPoint c)
    {
        _contacts ??= new ContactPoint[4];
        if (contactCount < _contacts.Length) _contacts[contactCount++] = c;
    }
}
