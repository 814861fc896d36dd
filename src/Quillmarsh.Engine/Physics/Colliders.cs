using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmarsh.Engine;

/// <summary>
/// A solid or trigger volume. With a <see cref="Rigidbody"/> on its object or a parent it is part of
/// that body; without one it is static. Scaled by the object's lossy scale. Game code reads its name,
/// its object's tag and layer, and <see cref="attachedRigidbody"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    internal PhysicsSystem? System;

    // Kept by the physics system.
    internal Rigidbody? Owner;
    internal bool OwnerDirty = true;
    internal bool PropsDirty = true;
    internal ColliderShape? Shape;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    // A static collider switched off keeps its emptied body here for when it comes back.
    internal Jitter2.Dynamics.RigidBody? ParkedStatic;
    // The shape last taken off a body, kept to be put back when the collider sits the same way again.
    internal ColliderShape? SpareShape;
    internal ColliderGeometry SpareGeometry;
    internal Vector3 SpareCenterOfMass;
    // The spare was made ahead, before the collider ever came on (see PhysicsSystem.PrepareShapes).
    internal bool SpareMadeAhead;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;
    internal bool StaticPlaced;
    internal ColliderGeometry Geometry;
    internal int RecordedSignature;
    internal int RecordedLayer;
    /// <summary>Unwanted and out of the physics world: the step passes it by until it is switched on again.</summary>
    internal bool Dormant;

    /// <summary>A disabled collider neither collides, nor reports, nor is hit by rays.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            PropsDirty = true;
            Dormant = false;
        }
    }

    /// <summary>A trigger reports overlaps but pushes nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            PropsDirty = true;
        }
    }

    /// <summary>The body this collider belongs to: the nearest <see cref="Rigidbody"/> on its object or a parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    internal override void HierarchyActiveChanged(bool active) => Dormant = false;

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    internal bool Wanted => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The centre in the object's local space (before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Sizes after scale, as the shape needs them.</summary>
    internal abstract Vector3 ScaledDimensions(Vector3 lossyScale);

    /// <summary>A shape at the origin of the collider's own frame with the given scaled sizes.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 dims);

    /// <summary>Gives a shape this collider made the measures <paramref name="dims"/>, as <see cref="MakeShape"/> would.</summary>
    internal abstract void Reshape(RigidBodyShape shape, Vector3 dims);

    /// <summary>Turn from the shape's own axes to the collider's (capsules lie along y in the shape).</summary>
    internal virtual Quaternion ShapeTurn => Quaternion.Identity;

    protected void Changed() => PropsDirty = true;

    internal override void Attached() => gameObject.World.GetSystem<PhysicsSystem>().Register(this);

    internal override void Detached() => System?.Unregister(this);

    protected static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A box around <see cref="center"/> with edge lengths <see cref="size"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 ScaledDimensions(Vector3 s) =>
        new(Positive(_size.X * s.X), Positive(_size.Y * s.Y), Positive(_size.Z * s.Z));

    internal override RigidBodyShape MakeShape(Vector3 dims) => new BoxShape(dims.X, dims.Y, dims.Z);
    internal override void Reshape(RigidBodyShape shape, Vector3 dims) => ((BoxShape)shape).Size = new JVector(dims.X, dims.Y, dims.Z);
}

/// <summary>A ball around <see cref="center"/>; its radius grows with the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 ScaledDimensions(Vector3 s)
    {
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new Vector3(Positive(_radius * k), 0, 0);
    }

    internal override RigidBodyShape MakeShape(Vector3 dims) => new SphereShape(dims.X);
    internal override void Reshape(RigidBodyShape shape, Vector3 dims) => ((SphereShape)shape).Radius = dims.X;
}

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> end to end (caps included) along
/// <see cref="direction"/> (0 x, 1 y, 2 z), with <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction must be 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            Changed();
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 ScaledDimensions(Vector3 s)
    {
        s = Vector3.Abs(s);
        float along = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Positive(_radius * across);
        float length = MathF.Max(0f, MathF.Abs(_height * along) - 2f * r);
        return new Vector3(r, length, 0);
    }

    internal override RigidBodyShape MakeShape(Vector3 dims) => new CapsuleShape(dims.X, dims.Y);
    internal override void Reshape(RigidBodyShape shape, Vector3 dims)
    {
        var capsule = (CapsuleShape)shape;
        capsule.Radius = dims.X;
        capsule.Length = dims.Y;
    }

    internal override Quaternion ShapeTurn => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}

/// <summary>Where a collider's shape sits in its body's frame, and how big it is.</summary>
internal struct ColliderGeometry
{
    public Vector3 Dimensions;
    public Vector3 Position;
    public Quaternion Rotation;
    public bool Trigger;

    public readonly bool SameAs(in ColliderGeometry o) =>
        Dimensions == o.Dimensions && Position == o.Position && Rotation == o.Rotation && Trigger == o.Trigger;
}

/// <summary>A collider's shape as Jitter sees it, placed in its body's frame, pointing back at the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly bool IsTrigger;
    /// <summary>Volume at unit density, for the body's mass and centre.</summary>
    public float Volume;

    public ColliderShape(Collider collider, RigidBodyShape inner, Jitter2.LinearMath.JVector translation,
        Jitter2.LinearMath.JMatrix turn, bool isTrigger, float volume)
        : base(inner, translation, turn)
    {
        Collider = collider;
        IsTrigger = isTrigger;
        Volume = volume;
    }
}
