using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillmarsh.Engine;

/// <summary>
/// Puts its object under physics. Colliders on the object and its children (up to another body) are
/// its shape. Each fixed step the body's pose is written back to the transform; writing the transform
/// yourself moves the body there at once (a teleport). A kinematic body is moved by the game: by its
/// transform, by a moving parent (it follows, pushing what it meets) or by <see cref="MovePosition"/>.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsSystem? System;

    // Kept by the physics system.
    internal JBody? Body;
    // While the object is switched off its Jitter body waits here, emptied, to be used again when it comes back.
    internal JBody? ParkedBody;
    // The step count when it was parked (see PhysicsSystem.CreateBody).
    internal int ParkedAtStep;
    internal readonly List<Collider> Members = new(8);
    internal bool ShapesDirty = true;
    /// <summary>Centre of mass in the body frame (the object's position and rotation, without scale).</summary>
    internal Vector3 CenterOfMass;
    internal bool PoseRecorded;
    internal int RecordedVersion;
    internal Transform? RecordedParent;
    internal int RecordedParentVersion;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal Vector3 PendingVelocityChange;
    internal List<(Vector3 impulse, Vector3 at)>? PendingImpulses;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal bool WriteMoveTarget;
    internal bool KinematicMoving;
    internal Vector3 VelocityBeforeStep;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            _mass = value;
            if (Body is not null) System!.ApplyMass(this);
        }
    }

    /// <summary>A kinematic body is moved only by the game and pushes dynamic bodies it meets.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            // Either way the body starts still: a kinematic body's velocity was only its following.
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            KinematicMoving = false;
            HasMovePosition = HasMoveRotation = false;
            if (Body is not null) System!.ApplyMotionType(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Frozen world axes of a dynamic body; a kinematic body ignores them.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null && !_isKinematic) Body.AllowedMotion = PhysicsSystem.AllowedMotion(value);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear damping per second: each step velocity is divided by (1 + drag × step).</summary>
    public float drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Spin is held at or below this many radians per second.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>World velocity in units per second. Writes to a kinematic body are ignored.</summary>
    public Vector3 velocity
    {
        get => Body is null ? _velocity : PhysicsSystem.ToNumerics(Body.Velocity);
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            if (Body is not null) PhysicsSystem.SetVelocity(Body, value);
        }
    }

    /// <summary>World angular velocity in radians per second. Writes to a kinematic body are ignored.</summary>
    public Vector3 angularVelocity
    {
        get => Body is null ? _angularVelocity : PhysicsSystem.ToNumerics(Body.AngularVelocity);
        set
        {
            if (_isKinematic) return;
            value = ClampSpin(value);
            _angularVelocity = value;
            if (Body is not null) PhysicsSystem.SetAngularVelocity(Body, value);
        }
    }

    internal Vector3 ClampSpin(Vector3 w)
    {
        float len = w.Length();
        return len > _maxAngularVelocity && len > 0f ? w * (_maxAngularVelocity / len) : w;
    }

    /// <summary>The object's world position; writing it teleports the body.</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>The object's world rotation; writing it teleports the body.</summary>
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Where the body's mass is centred, in world space.</summary>
    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(CenterOfMass, transform.rotation);

    /// <summary>Pushes a dynamic body; the change of velocity is applied in the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || IsDestroyed) return;
        float step = gameObject.World.Time.FixedDeltaTime;
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (step / _mass),
            ForceMode.Acceleration => force * step,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
    }

    /// <summary>
    /// Pushes a dynamic body at a world point, so it also spins unless the point lies on the line through
    /// its centre of mass; applied in the next fixed step.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || IsDestroyed) return;
        float step = gameObject.World.Time.FixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * step,
            ForceMode.Acceleration => force * (step * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        (PendingImpulses ??= new()).Add((impulse, position));
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push points from that centre, lowered by
    /// <paramref name="upwardsModifier"/>, to the body's centre of mass, and falls off linearly from full
    /// at the centre to nothing at <paramref name="explosionRadius"/> (a radius of 0 reaches everywhere
    /// at full strength). Applied once, in the next fixed step.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || IsDestroyed) return;
        var com = worldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to this position through the next fixed step, pushing what is in the way; a dynamic body is put there.</summary>
    public void MovePosition(Vector3 target)
    {
        HasMovePosition = true;
        MoveTargetPosition = target;
    }

    /// <summary>Turns a kinematic body to this rotation through the next fixed step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion target)
    {
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(target);
    }

    /// <summary>Stops the body dead: no velocity, spin, pending pushes or kinematic moves (a pooled object starting again).</summary>
    public void Halt()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PendingVelocityChange = Vector3.Zero;
        PendingImpulses?.Clear();
        HasMovePosition = HasMoveRotation = false;
        WriteMoveTarget = false;
        KinematicMoving = false;
        if (Body is null) return;
        PhysicsSystem.SetVelocity(Body, Vector3.Zero);
        PhysicsSystem.SetAngularVelocity(Body, Vector3.Zero);
    }

    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);
    public bool IsSleeping() => Body is not null && !Body.IsActive;

    // Values kept while the body is out of the world (its object hidden).
    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal float Drag => _drag;
    internal float AngularDrag => _angularDrag;

    internal override void Attached() => gameObject.World.GetSystem<PhysicsSystem>().Register(this);

    internal override void Detached() => System?.Unregister(this);
}
