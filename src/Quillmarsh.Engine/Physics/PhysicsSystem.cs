using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quillmarsh.Engine;

/// <summary>
/// The physics of one world: a single-threaded Jitter2 world behind the rigid body and collider
/// components. Each fixed step it copies transforms into the bodies, steps, writes the bodies back,
/// then works out trigger and collision contacts and reports them in creation order.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    private const float MaxSubstep = 1f / 60f;
    /// <summary>Below this speed (units or radians a second, squared) a body is left to settle and sleep.</summary>
    private const float StillSpeedSquared = 1e-4f;
    private const float Friction = 0.6f;
    /// <summary>Surfaces this close still count as touching for reports, so light contacts don't flicker.</summary>
    private const float ContactOffset = 0.02f;

    private readonly JWorld _world;
    private readonly PairSetTrim _pairSet;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly uint[] _collides = new uint[32];
    private bool _ownersDirty;
    private bool _matrixDirty;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    // Contacts, kept between steps and reused so a warm step allocates nothing.
    private List<TriggerPair> _triggers = new(), _triggersNext = new();
    private List<CollisionPair> _collisions = new(), _collisionsNext = new();
    private readonly List<Touch> _touches = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Behaviour> _receiverScratch = new();
    private readonly Stack<CollisionPair> _pairPool = new();
    private readonly Stack<Collision> _recordPool = new();
    // Emptied static Jitter bodies, each with the step it was emptied at, for any body or collider to take up.
    private readonly List<(JBody Body, int Since)> _spareBodies = new();
    // Colliders registered since the last sync, whose shapes may be made ahead.
    private readonly List<Collider> _unprepared = new();
    private List<Collision> _recordsReleased = new(), _recordsCooling = new();

    // Ray query state, read by the cached filters so a query allocates nothing.
    private int _queryMask;
    private bool _queryTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    public override int Order => 1000;

    public PhysicsSystem()
    {
        _world = new JWorld
        {
            Gravity = ToJitter(_gravity),
            SubstepCount = 2,
            // Regular mode solves contacts in the order of a pair set hashed with the per-process
            // hash seed, so the same seed could play out differently in two processes.
            SolveMode = Jitter2.SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
        _pairSet = new PairSetTrim(_world.DynamicTree);
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
        _rayPre = proxy => proxy is ColliderShape cs && Accepts(cs.Collider);
        _rayPost = result => result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;
    }

    /// <summary>
    /// Room for <paramref name="pairs"/> touching pairs at once, made ahead: the contact lists and the
    /// pools of pairs and records, so a step that meets more contacts than any before allocates nothing.
    /// </summary>
    public void Reserve(int pairs)
    {
        foreach (var list in (ReadOnlySpan<List<TriggerPair>>)[_triggers, _triggersNext]) list.EnsureCapacity(pairs);
        foreach (var list in (ReadOnlySpan<List<CollisionPair>>)[_collisions, _collisionsNext]) list.EnsureCapacity(pairs);
        foreach (var list in (ReadOnlySpan<List<Collision>>)[_recordsReleased, _recordsCooling]) list.EnsureCapacity(pairs);
        _touches.EnsureCapacity(2 * pairs);
        _events.EnsureCapacity(2 * pairs);
        _candidates.EnsureCapacity(pairs);
        _arbiterScratch.EnsureCapacity(pairs);
        _receiverScratch.EnsureCapacity(64);
        // Every shape in play at once is looked up by its id; a scene has a few hundred.
        _shapesById.EnsureCapacity(8 * pairs);
        while (_pairPool.Count < pairs) _pairPool.Push(new CollisionPair());
        // A side of a pair that listens has its own record; most pairs have one listening side.
        while (_recordPool.Count < 2 * pairs) _recordPool.Push(new Collision());
        // Jitter's side: its contact pools and tables, and bodies to take up instead of making them.
        JitterReserve.World(_world, 2 * pairs, 4 * pairs);
        _spareBodies.EnsureCapacity(pairs);
        while (_spareBodies.Count < SpareBodies)
        {
            var body = NewBody();
            body.MotionType = MotionType.Static;
            _spareBodies.Add((body, int.MinValue / 2));
        }
    }

    /// <summary>Bodies kept ready: more than ever come on in one step in a game.</summary>
    private const int SpareBodies = 8;

    /// <summary>Number of fixed steps simulated, for tests and measurements.</summary>
    public int StepCount { get; private set; }

    /// <summary>How often the broad phase's pair set was rebuilt smaller.</summary>
    internal int PairSetTrims => _pairSet.Trims;

    /// <summary>Off in tests that compare a run with Jitter's own table size.</summary>
    internal bool TrimsPairSet { get; set; } = true;

    /// <summary>How often a body's shapes were rebuilt (a collider changed size, place or kind).</summary>
    internal int ShapeRebuilds { get; private set; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = ToJitter(value);
        }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    // Layers ----------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        _matrixDirty = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collides[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0-31");
    }

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    // Registration ----------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        rb.System = this;
        // Its Jitter body is made now, with the object, and waits parked: switching it on in play makes none.
        if (rb.ParkedBody is null)
        {
            rb.ParkedBody = NewBody();
            rb.ParkedBody.MotionType = MotionType.Static;
            rb.ParkedAtStep = StepCount;
        }
        InsertByCreation(_bodies, rb);
        _ownersDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body is not null) RemoveBody(rb, park: false);
        if (rb.ParkedBody is not null) _world.Remove(rb.ParkedBody);
        rb.ParkedBody = null;
        _bodies.Remove(rb);
        _ownersDirty = true;
    }

    internal void Register(Collider c)
    {
        c.System = this;
        // A collider with no body above it becomes a static body of its own: that is made now and waits
        // parked, as a body's is, so switching the collider on in play makes none.
        if (c.ParkedStatic is null && c.GetComponentInParent<Rigidbody>() is null)
        {
            c.ParkedStatic = NewBody();
            c.ParkedStatic.MotionType = MotionType.Static;
        }
        InsertByCreation(_colliders, c);
        _unprepared.Add(c);
    }

    internal void Unregister(Collider c)
    {
        RemoveCollider(c);
        if (c.ParkedStatic is not null) _world.Remove(c.ParkedStatic);
        c.ParkedStatic = null;
        c.SpareShape = null;
        _colliders.Remove(c);
    }

    private static void InsertByCreation<T>(List<T> list, T item) where T : EngineObject
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > item.InstanceId) i--;
        list.Insert(i, item);
    }

    // The fixed step --------------------------------------------------------------------------

    public override void FixedStep()
    {
        float dt = World.Time.FixedDeltaTime;
        if (dt <= 0f) return;
        Sync(true, dt);
        BeforeStep(dt);
        _world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-3f));
        if (TrimsPairSet) _pairSet.Trim();
        _world.Step(dt, false);
        StepCount++;
        AfterStep();
        FindTriggers();
        FindCollisions();
        Dispatch();
    }

    public override void Shutdown() => _world.Dispose();

    /// <summary>Brings Jitter up to date with the components, so a query sees what the game just built or moved.</summary>
    internal void SyncForQuery() => Sync(false, 0f);

    private void Sync(bool stepping, float dt)
    {
        if (_unprepared.Count > 0) PrepareShapes();
        if (_ownersDirty)
        {
            _ownersDirty = false;
            foreach (var c in _colliders) c.OwnerDirty = true;
        }

        foreach (var rb in _bodies)
        {
            bool wanted = !rb.IsDestroyed && rb.gameObject.activeInHierarchy;
            if (wanted && rb.Body is null) CreateBody(rb);
            else if (!wanted && rb.Body is not null) RemoveBody(rb, park: !rb.IsDestroyed);
        }

        // Most colliders of a scene sit on switched-off objects (the mall while a game is on).
        foreach (var c in _colliders)
            if (!c.Dormant) SyncCollider(c);

        foreach (var rb in _bodies)
            if (rb.Body is not null) SyncBody(rb, stepping, dt);

        if (_matrixDirty)
        {
            _matrixDirty = false;
            PurgeFilteredContacts();
        }
    }

    private void BeforeStep(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            if (rb.isKinematic)
            {
                rb.VelocityBeforeStep = ToNumerics(body.Velocity);
                continue;
            }
            if (rb.PendingVelocityChange != Vector3.Zero)
            {
                body.Velocity = body.Velocity + ToJitter(rb.PendingVelocityChange);
                rb.PendingVelocityChange = Vector3.Zero;
                body.SetActivationState(true);
            }
            if (rb.PendingImpulses is { Count: > 0 } impulses)
            {
                foreach (var (impulse, at) in impulses) body.ApplyImpulse(ToJitter(impulse), ToJitter(at));
                impulses.Clear();
            }
            if (body.IsActive)
            {
                // Drag leaves a body that has all but stopped alone: any write keeps Jitter from putting it to
                // sleep, and a pile of resting bodies kept awake costs every step for as long as it lies there.
                if (rb.Drag > 0f && body.Velocity.LengthSquared() > StillSpeedSquared)
                    body.Velocity = body.Velocity * (1f / (1f + rb.Drag * dt));
                if (rb.AngularDrag > 0f && body.AngularVelocity.LengthSquared() > StillSpeedSquared)
                    body.AngularVelocity = body.AngularVelocity * (1f / (1f + rb.AngularDrag * dt));
            }
            rb.VelocityBeforeStep = ToNumerics(body.Velocity);
        }
    }

    private void AfterStep()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (!rb.WriteMoveTarget) continue;
                rb.WriteMoveTarget = false;
                t.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                rb.WrittenPosition = rb.MoveTargetPosition;
                rb.WrittenRotation = rb.MoveTargetRotation;
                RecordPose(rb);
                continue;
            }
            var w = ToNumerics(body.AngularVelocity);
            if (w.LengthSquared() > rb.maxAngularVelocity * rb.maxAngularVelocity)
                body.AngularVelocity = ToJitter(rb.ClampSpin(w));

            BodyObjectPose(rb, out var pos, out var rot);
            if (pos == rb.WrittenPosition && rot == rb.WrittenRotation) continue;
            t.SetPositionAndRotation(pos, rot);
            rb.WrittenPosition = pos;
            rb.WrittenRotation = rot;
            RecordPose(rb);
        }
    }

    // Bodies ----------------------------------------------------------------------------------

    private void CreateBody(Rigidbody rb)
    {
        // A body switched back on takes up its parked Jitter body: pooled objects coming and going make none.
        var body = rb.ParkedBody;
        rb.ParkedBody = null;
        // Jitter puts a body made static to sleep one step late: taken up in the very next step, it wakes
        // and is then put to sleep for good, hanging where it stands. Such a body is set aside for later.
        if (body is not null && StepCount - rb.ParkedAtStep == 1)
        {
            _spareBodies.Add((body, rb.ParkedAtStep));
            body = null;
        }
        body ??= TakeBody();
        body.Tag = rb;
        body.Friction = Friction;
        body.Damping = (0f, 0f);
        rb.Body = body;
        rb.ShapesDirty = true;
        rb.PoseRecorded = false;
        rb.CenterOfMass = Vector3.Zero;
        body.AffectedByGravity = rb.useGravity;
        ApplyMotionType(rb);
        ApplyMass(rb);
        if (!rb.isKinematic)
        {
            SetVelocity(body, rb.StoredVelocity);
            SetAngularVelocity(body, rb.StoredAngularVelocity);
        }
    }

    /// <summary>A spare body that has lain static long enough to come on safely, else a new one.</summary>
    private JBody TakeBody()
    {
        for (int i = 0; i < _spareBodies.Count; i++)
        {
            var (body, since) = _spareBodies[i];
            if (StepCount - since < 2) continue;
            _spareBodies.RemoveAt(i);
            return body;
        }
        return NewBody();
    }

    private JBody NewBody()
    {
        var body = _world.CreateRigidBody();
        JitterReserve.Body(body);
        return body;
    }

    /// <summary>Takes a body out of the simulation: for good, or parked (emptied and still) to be used again.</summary>
    private void RemoveBody(Rigidbody rb, bool park)
    {
        var body = rb.Body!;
        if (!rb.isKinematic) rb.StoreVelocities(ToNumerics(body.Velocity), ToNumerics(body.AngularVelocity));
        WakeTouching(body);
        foreach (var c in rb.Members)
        {
            if (c.Shape is not null)
            {
                _shapesById.Remove(c.Shape.ShapeId);
                if (park) KeepSpare(c, body, rb.CenterOfMass);
            }
            c.Shape = null;
            c.Owner = null;
            c.OwnerDirty = true;
        }
        rb.Members.Clear();
        if (park)
        {
            // Shapes of colliders no longer among the members (moved or gone) leave with them.
            _shapeScratch.Clear();
            foreach (var s in body.Shapes) _shapeScratch.Add(s);
            foreach (var s in _shapeScratch)
            {
                _shapesById.Remove(s.ShapeId);
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            body.MotionType = MotionType.Static;
            rb.ParkedBody = body;
            rb.ParkedAtStep = StepCount;
        }
        else _world.Remove(body);
        rb.Body = null;
        rb.CenterOfMass = Vector3.Zero;
        rb.PoseRecorded = false;
        rb.KinematicMoving = false;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body!;
        PurgeContacts(body, null);
        if (rb.isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.AllowedMotion = MotionAxes.All;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.AllowedMotion = AllowedMotion(rb.constraints);
        }
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Mass as set, inertia from the solid colliders' shapes, scaled to that mass.</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body!;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in rb.Members)
        {
            var s = c.Shape;
            if (s is null || s.IsTrigger) continue;
            s.CalculateMassInertia(out var ii, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, ii);
            volume += m;
        }
        inertia = volume > 1e-12f
            ? JSymmetricMatrix.Multiply(inertia, rb.mass / volume)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass / 6f);
        if (inertia.Determinant() <= 0f || float.IsNaN(inertia.Determinant()))
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass / 6f);
        body.SetMassInertia(inertia, rb.mass);
    }

    private void SyncBody(Rigidbody rb, bool stepping, float dt)
    {
        var body = rb.Body!;
        var t = rb.transform;
        var parent = t.parent;

        // What moved the object since we last wrote it: its own transform (a teleport) or only an ancestor.
        int change;
        if (!rb.PoseRecorded || parent != rb.RecordedParent) change = 2;
        else
        {
            int own = t.Version - rb.RecordedVersion;
            int above = parent is null ? 0 : parent.Version - rb.RecordedParentVersion;
            change = own - above > 0 ? 2 : above > 0 ? 1 : 0;
        }

        if (change != 0 && !rb.ShapesDirty)
        {
            foreach (var c in rb.Members)
            {
                var g = OwnedGeometry(c, rb);
                if (!g.SameAs(c.Geometry)) { rb.ShapesDirty = true; break; }
            }
        }
        bool rebuilt = false;
        if (rb.ShapesDirty)
        {
            RebuildShapes(rb);
            rebuilt = true;
        }

        if (!rb.isKinematic)
        {
            if (change != 0 || rebuilt) PlaceBody(rb, t.position, t.rotation);
            if (stepping && (rb.HasMovePosition || rb.HasMoveRotation))
            {
                PlaceBody(rb, rb.HasMovePosition ? rb.MoveTargetPosition : t.position,
                    rb.HasMoveRotation ? rb.MoveTargetRotation : t.rotation);
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }
            RecordPose(rb);
            return;
        }

        if (change == 1 && !stepping && !rebuilt) return; // a follower moves in the step, where it can push
        bool moving = false;
        if (change == 2 || (change == 1 && !stepping))
        {
            PlaceBody(rb, t.position, t.rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else if (change == 1)
        {
            DriveKinematic(rb, t.position, t.rotation, dt);
            moving = true;
        }
        else if (rebuilt)
        {
            PlaceBody(rb, t.position, t.rotation);
        }

        if (stepping && (rb.HasMovePosition || rb.HasMoveRotation))
        {
            var p = rb.HasMovePosition ? rb.MoveTargetPosition : t.position;
            var q = rb.HasMoveRotation ? rb.MoveTargetRotation : t.rotation;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            DriveKinematic(rb, p, q, dt);
            rb.MoveTargetPosition = p;
            rb.MoveTargetRotation = q;
            rb.WriteMoveTarget = true;
            moving = true;
        }

        if (stepping && !moving && rb.KinematicMoving)
        {
            // Come to rest exactly where the game put it.
            PlaceBody(rb, t.position, t.rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        if (stepping) rb.KinematicMoving = moving;
        RecordPose(rb);
    }

    private static void RecordPose(Rigidbody rb)
    {
        var t = rb.transform;
        rb.PoseRecorded = true;
        rb.RecordedVersion = t.Version;
        rb.RecordedParent = t.parent;
        rb.RecordedParentVersion = t.parent?.Version ?? 0;
    }

    /// <summary>Puts the body where the object is (the body sits at its centre of mass).</summary>
    private static void PlaceBody(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.Body!;
        body.Orientation = ToJitter(rotation);
        body.Position = ToJitter(position + Vector3.Transform(rb.CenterOfMass, rotation));
        BodyObjectPose(rb, out rb.WrittenPosition, out rb.WrittenRotation);
    }

    private static void BodyObjectPose(Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        var body = rb.Body!;
        rotation = ToNumerics(body.Orientation);
        position = ToNumerics(body.Position) - Vector3.Transform(rb.CenterOfMass, rotation);
    }

    /// <summary>Gives a kinematic body the velocities that carry it to the pose over one step.</summary>
    private static void DriveKinematic(Rigidbody rb, Vector3 position, Quaternion rotation, float dt)
    {
        var body = rb.Body!;
        var target = position + Vector3.Transform(rb.CenterOfMass, rotation);
        body.Velocity = ToJitter((target - ToNumerics(body.Position)) / dt);
        var current = ToNumerics(body.Orientation);
        var delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(current));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            w = axis / sinHalf * (angle / dt);
        }
        body.AngularVelocity = ToJitter(w);
        body.SetActivationState(true);
    }

    internal static void SetVelocity(JBody body, Vector3 v)
    {
        body.Velocity = ToJitter(v);
        if (v != Vector3.Zero) body.SetActivationState(true);
    }

    internal static void SetAngularVelocity(JBody body, Vector3 w)
    {
        body.AngularVelocity = ToJitter(w);
        if (w != Vector3.Zero) body.SetActivationState(true);
    }

    // Colliders -------------------------------------------------------------------------------

    private void SyncCollider(Collider c)
    {
        if (!c.Wanted)
        {
            RemoveCollider(c);
            c.OwnerDirty = true;
            // Nothing changes for it now until it is enabled or its object switched on.
            c.Dormant = true;
            return;
        }

        var t = c.transform;
        var owner = c.Owner;
        int layer = c.gameObject.layer;
        if (layer != c.RecordedLayer)
        {
            c.RecordedLayer = layer;
            var holder = owner?.Body ?? c.StaticBody;
            if (c.Shape is not null && holder is not null) PurgeContacts(holder, c.Shape.ShapeId);
        }

        // Owned colliders compare against their body, whose own moves shift both versions alike.
        int signature = owner is not null ? t.Version - owner.transform.Version : t.Version;
        bool missing = owner is null ? c.StaticBody is null : c.Shape is null && !owner.ShapesDirty;
        if (!c.OwnerDirty && !c.PropsDirty && !missing && signature == c.RecordedSignature
            && (owner is null || (owner.Body is not null && !owner.IsDestroyed)))
            return;

        var found = FindOwner(c);
        c.OwnerDirty = false;
        if (found != owner)
        {
            RemoveCollider(c);
            owner = found;
            if (owner is not null)
            {
                c.Owner = owner;
                InsertByCreation(owner.Members, c);
                owner.ShapesDirty = true;
            }
        }

        if (owner is null) SyncStaticCollider(c);
        else if (c.PropsDirty || c.Shape is null || !OwnedGeometry(c, owner).SameAs(c.Geometry)) owner.ShapesDirty = true;

        c.PropsDirty = false;
        c.RecordedSignature = owner is not null ? t.Version - owner.transform.Version : t.Version;
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.Body is not null ? rb : null;
        }
        return null;
    }

    private void SyncStaticCollider(Collider c)
    {
        var t = c.transform;
        var g = StaticGeometry(c);
        if (c.StaticBody is null || c.PropsDirty || !g.SameAs(c.Geometry))
        {
            if (c.StaticBody is null)
            {
                var body = c.ParkedStatic ?? TakeBody();
                c.ParkedStatic = null;
                body.Friction = Friction;
                body.MotionType = MotionType.Static;
                c.StaticBody = body;
                c.StaticPlaced = false;
            }
            else RemoveShapeOf(c, c.StaticBody);
            c.Geometry = g;
            var shape = SpareOrNewShape(c, g, Vector3.Zero);
            c.StaticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _shapesById[shape.ShapeId] = shape;
        }
        // Moving a static body wakes what rests on it, so only move it when it really moved.
        var rot = t.rotation;
        var pos = t.position;
        if (rot != c.StaticRotation || pos != c.StaticPosition || !c.StaticPlaced)
        {
            c.StaticBody.Orientation = ToJitter(rot);
            c.StaticBody.Position = ToJitter(pos);
            c.StaticRotation = rot;
            c.StaticPosition = pos;
            c.StaticPlaced = true;
        }
    }

    private void RemoveCollider(Collider c)
    {
        if (c.StaticBody is not null)
        {
            WakeTouching(c.StaticBody);
            if (c.Shape is not null)
            {
                _shapesById.Remove(c.Shape.ShapeId);
                if (!c.IsDestroyed) KeepSpare(c, c.StaticBody, Vector3.Zero);
            }
            // A collider switched off keeps its emptied static body for when it comes back.
            if (c.IsDestroyed) _world.Remove(c.StaticBody);
            else
            {
                _shapeScratch.Clear();
                foreach (var s in c.StaticBody.Shapes) _shapeScratch.Add(s);
                foreach (var s in _shapeScratch) c.StaticBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                if (c.ParkedStatic is not null) _world.Remove(c.ParkedStatic);
                c.ParkedStatic = c.StaticBody;
            }
            c.StaticBody = null;
            c.Shape = null;
        }
        var owner = c.Owner;
        if (owner is not null)
        {
            if (c.Shape is not null && owner.Body is not null)
            {
                WakeTouching(owner.Body);
                // Kept: a collider switched off and on again on the same body gets the same shape back.
                _shapesById.Remove(c.Shape.ShapeId);
                KeepSpare(c, owner.Body, owner.CenterOfMass);
                c.Shape = null;
            }
            owner.Members.Remove(c);
            owner.ShapesDirty = true;
            c.Owner = null;
        }
        c.Shape = null;
    }

    private void RemoveShapeOf(Collider c, JBody body)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _shapesById.Remove(shape.ShapeId);
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
    }

    /// <summary>
    /// Colliders built switched off get their shapes now, kept as spares, so the first time one comes
    /// on in play it makes none; a collider moved or resized meanwhile makes its own then, as before.
    /// </summary>
    private void PrepareShapes()
    {
        Rigidbody? preparedBody = null;
        var preparedCenter = Vector3.Zero;
        foreach (var c in _unprepared)
        {
            if (c.IsDestroyed || c.Wanted || c.Shape is not null || c.SpareShape is not null) continue;
            var rb = c.GetComponentInParent<Rigidbody>();
            if (rb is null)
            {
                var g = StaticGeometry(c);
                c.SpareShape = MakeShape(c, g, Vector3.Zero);
                c.SpareGeometry = g;
                c.SpareCenterOfMass = Vector3.Zero;
                c.SpareMadeAhead = true;
                continue;
            }
            // The body's members once it comes on: its enabled colliders with no nearer body, in the
            // order its member list keeps, so the centre of mass comes out bit for bit the same. A
            // body's colliders are registered together, so its centre is worked out once for them.
            if (rb != preparedBody)
            {
                _prepareScratch.Clear();
                foreach (var m in rb.GetComponentsInChildren<Collider>(true))
                    if (m.enabled && !m.IsDestroyed && m.GetComponentInParent<Rigidbody>() == rb) _prepareScratch.Add(m);
                _prepareScratch.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
                preparedBody = rb;
                preparedCenter = CenterOfMass(_prepareScratch, rb, assign: false);
            }
            var center = preparedCenter;
            var own = OwnedGeometry(c, rb);
            c.SpareShape = MakeShape(c, own, center);
            c.SpareGeometry = own;
            c.SpareCenterOfMass = center;
            c.SpareMadeAhead = true;
        }
        _unprepared.Clear();
    }

    private readonly List<Collider> _prepareScratch = new();

    /// <summary>Solid colliders weighted by volume; with <paramref name="assign"/> each keeps its geometry.</summary>
    private static Vector3 CenterOfMass(List<Collider> members, Rigidbody rb, bool assign)
    {
        var weighted = Vector3.Zero;
        float volume = 0f;
        foreach (var c in members)
        {
            var g = OwnedGeometry(c, rb);
            if (assign)
            {
                c.Geometry = g;
                c.PropsDirty = false;
            }
            if (g.Trigger) continue;
            float v = ShapeVolume(c, g.Dimensions);
            weighted += g.Position * v;
            volume += v;
        }
        return volume > 1e-12f ? weighted / volume : Vector3.Zero;
    }

    /// <summary>Rebuilds a body's shapes from its colliders and moves its centre of mass to theirs.</summary>
    private void RebuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        var oldCenter = rb.CenterOfMass;
        foreach (var c in rb.Members)
            if (c.Shape is not null && c.Shape.RigidBody == body) { _shapesById.Remove(c.Shape.ShapeId); KeepSpare(c, body, oldCenter); }
        _shapeScratch.Clear();
        foreach (var s in body.Shapes) _shapeScratch.Add(s);
        foreach (var s in _shapeScratch)
        {
            _shapesById.Remove(s.ShapeId);
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        foreach (var c in rb.Members) c.Shape = null;

        rb.CenterOfMass = CenterOfMass(rb.Members, rb, assign: true);

        foreach (var c in rb.Members)
        {
            var shape = SpareOrNewShape(c, c.Geometry, rb.CenterOfMass);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _shapesById[shape.ShapeId] = shape;
        }
        rb.ShapesDirty = false;
        ShapeRebuilds++;
        ApplyMass(rb);
    }

    /// <summary>Takes a collider's shape off its body and keeps it, with where it sat, to be put back unchanged.</summary>
    private static void KeepSpare(Collider c, JBody body, Vector3 centerOfMass)
    {
        var shape = c.Shape!;
        if (shape.RigidBody == body) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.SpareShape = shape;
        c.SpareGeometry = c.Geometry;
        c.SpareCenterOfMass = centerOfMass;
        c.SpareMadeAhead = false;
    }

    /// <summary>The collider's kept shape when it would come out the same, else a new one.</summary>
    private static ColliderShape SpareOrNewShape(Collider c, in ColliderGeometry g, Vector3 centerOfMass)
    {
        var spare = c.SpareShape;
        c.SpareShape = null;
        bool madeAhead = c.SpareMadeAhead;
        c.SpareMadeAhead = false;
        if (spare is null || spare.RigidBody is not null || spare.IsTrigger != g.Trigger) return MakeShape(c, g, centerOfMass);
        if (c.SpareGeometry.SameAs(g) && c.SpareCenterOfMass == centerOfMass)
        {
            if (madeAhead) TakeIdsNow(spare);
            return spare;
        }
        // Resized or moved on its body (a scoop growing, say): the same shape takes the new measures,
        // and the ids a new one would have had.
        c.Reshape(spare.OriginalShape, g.Dimensions);
        spare.Translation = ToJitter(g.Position - centerOfMass);
        spare.Transformation = JMatrix.CreateFromQuaternion(ToJitter(g.Rotation * c.ShapeTurn));
        spare.Volume = ShapeVolume(c, g.Dimensions);
        TakeIdsNow(spare);
        return spare;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Jitter2.Collision.Shapes.Shape shape);

    /// <summary>
    /// A shape made ahead takes its ids now, as one made now would (its inner shape's, then its own):
    /// Jitter solves contacts in the order of their shapes' ids, so shapes made ahead keep a game
    /// playing out exactly as it did when each was made on first use.
    /// </summary>
    private static void TakeIdsNow(ColliderShape shape)
    {
        JWorld.RequestId();
        ShapeIdOf(shape) = JWorld.RequestId();
    }

    private static float ShapeVolume(Collider c, Vector3 dims) => c switch
    {
        BoxCollider => dims.X * dims.Y * dims.Z,
        SphereCollider => 4f / 3f * MathF.PI * dims.X * dims.X * dims.X,
        CapsuleCollider => MathF.PI * dims.X * dims.X * (dims.Y + 4f / 3f * dims.X),
        _ => 0f,
    };

    private static ColliderShape MakeShape(Collider c, in ColliderGeometry g, Vector3 centerOfMass)
    {
        var inner = c.MakeShape(g.Dimensions);
        var turn = JMatrix.CreateFromQuaternion(ToJitter(g.Rotation * c.ShapeTurn));
        return new ColliderShape(c, inner, ToJitter(g.Position - centerOfMass), turn, g.Trigger, ShapeVolume(c, g.Dimensions));
    }

    /// <summary>
    /// The collider's shape in the frame of its body's object (position and rotation, no scale). Built
    /// from the local transforms between the two, so the body's own motion leaves it bit for bit the same.
    /// </summary>
    private static ColliderGeometry OwnedGeometry(Collider c, Rigidbody rb)
    {
        var ct = c.transform;
        var bt = rb.transform;
        var p = c.LocalCenter;
        var r = Quaternion.Identity;
        for (var x = ct; x != bt && x is not null; x = x.parent)
        {
            p = x.localPosition + Vector3.Transform(p * x.localScale, x.localRotation);
            r = x.localRotation * r;
        }
        return new ColliderGeometry
        {
            Dimensions = c.ScaledDimensions(ct.lossyScale),
            Position = p * bt.lossyScale,
            Rotation = r,
            Trigger = c.isTrigger,
        };
    }

    private static ColliderGeometry StaticGeometry(Collider c)
    {
        var s = c.transform.lossyScale;
        return new ColliderGeometry
        {
            Dimensions = c.ScaledDimensions(s),
            Position = c.LocalCenter * s,
            Rotation = Quaternion.Identity,
            Trigger = c.isTrigger,
        };
    }

    // Conversions -----------------------------------------------------------------------------

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
