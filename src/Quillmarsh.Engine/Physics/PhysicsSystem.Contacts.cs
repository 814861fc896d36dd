using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quillmarsh.Engine;

/// <summary>Trigger and collision contacts: found after each step, compared with the last, reported in creation order.</summary>
public sealed partial class PhysicsSystem
{
    // Contacts --------------------------------------------------------------------------------

    private void WakeTouching(JBody body)
    {
        foreach (var a in body.Contacts)
        {
            if (a.Body1.MotionType != MotionType.Static) a.Body1.SetActivationState(true);
            if (a.Body2.MotionType != MotionType.Static) a.Body2.SetActivationState(true);
        }
    }

    /// <summary>Drops a body's contacts (or only those of one shape) so a changed filter takes hold at once.</summary>
    private void PurgeContacts(JBody body, ulong? shapeId)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts)
        {
            ref var cd = ref a.Handle.Data;
            if (shapeId is null || cd.Key.Key1 == shapeId || cd.Key.Key2 == shapeId) _arbiterScratch.Add(a);
        }
        RemoveArbiters();
    }

    private void PurgeFilteredContacts()
    {
        _arbiterScratch.Clear();
        foreach (var rb in _bodies)
        {
            if (rb.Body is null) continue;
            foreach (var a in rb.Body.Contacts)
            {
                ref var cd = ref a.Handle.Data;
                if (_shapesById.TryGetValue(cd.Key.Key1, out var s1) && _shapesById.TryGetValue(cd.Key.Key2, out var s2)
                    && !LayersCollide(s1.Collider.gameObject.layer, s2.Collider.gameObject.layer)
                    && !_arbiterScratch.Contains(a))
                    _arbiterScratch.Add(a);
            }
        }
        RemoveArbiters();
    }

    private void RemoveArbiters()
    {
        foreach (var a in _arbiterScratch)
        {
            if (a.Body1.MotionType != MotionType.Static) a.Body1.SetActivationState(true);
            if (a.Body2.MotionType != MotionType.Static) a.Body2.SetActivationState(true);
            _world.Remove(a);
        }
        _arbiterScratch.Clear();
    }

    /// <summary>Which solid pairs Jitter may touch: the layer matrix, and at least one dynamic side.</summary>
    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            if (a.IsTrigger || b.IsTrigger) return false;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba == bb) return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            return system.LayersCollide(a.Collider.gameObject.layer, b.Collider.gameObject.layer);
        }
    }

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void FindTriggers()
    {
        _triggersNext.Clear();
        var tree = _world.DynamicTree;
        foreach (var c in _colliders)
        {
            var shape = c.Shape;
            if (shape is null || !shape.IsTrigger) continue;
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            var sink = new CandidateSink(_candidates);
            tree.Query(ref sink, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not ColliderShape other || other == shape) continue;
                var otherBox = other.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, otherBox)) continue;
                var oc = other.Collider;
                // A pair of triggers is found from both sides; keep it once.
                if (other.IsTrigger && oc.InstanceId < c.InstanceId) continue;
                if (c.Owner is null && oc.Owner is null) continue;
                if (c.Owner is not null && c.Owner == oc.Owner) continue;
                if (!LayersCollide(c.gameObject.layer, oc.gameObject.layer)) continue;
                var ba = shape.RigidBody;
                var bb = other.RigidBody;
                var oa = ba.Orientation;
                var ob = bb.Orientation;
                var pa = ba.Position;
                var pb = bb.Position;
                if (!NarrowPhase.Overlap(shape, other, oa, ob, pa, pb)) continue;
                _triggersNext.Add(c.InstanceId < oc.InstanceId ? new TriggerPair(c, oc) : new TriggerPair(oc, c));
            }
        }
        _triggersNext.Sort(TriggerPair.Order);

        // Walk old and new sorted lists together: both means stay, new only enter, old only exit.
        int i = 0, j = 0;
        while (i < _triggers.Count || j < _triggersNext.Count)
        {
            int cmp = i >= _triggers.Count ? 1 : j >= _triggersNext.Count ? -1 : TriggerPair.Compare(_triggers[i], _triggersNext[j]);
            if (cmp < 0)
            {
                var gone = _triggers[i++];
                AddEvent(ContactKind.TriggerExit, gone.A, gone.B);
                continue;
            }
            var p = _triggersNext[j++];
            if (cmp == 0) i++;
            AddEvent(cmp == 0 ? ContactKind.TriggerStay : ContactKind.TriggerEnter, p.A, p.B);
        }
        (_triggers, _triggersNext) = (_triggersNext, _triggers);
    }

    private void AddEvent(ContactKind kind, Collider a, Collider b)
    {
        bool tellA = Listens(a, kind), tellB = Listens(b, kind);
        if (tellA || tellB) _events.Add(new ContactEvent(kind, a, b, tellA, tellB, null, null));
    }

    private void FindCollisions()
    {
        CoolRecords();
        _touches.Clear();
        var contacts = _world.RawData.Contacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            ref var cd = ref contacts[k];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_shapesById.TryGetValue(cd.Key.Key1, out var s1) || !_shapesById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (s1.IsTrigger || s2.IsTrigger) continue;
            if (s1.RigidBody.MotionType != MotionType.Dynamic && s2.RigidBody.MotionType != MotionType.Dynamic) continue;
            var c1 = s1.Collider;
            var c2 = s2.Collider;
            if (!LayersCollide(c1.gameObject.layer, c2.gameObject.layer)) continue;
            _touches.Add(c1.InstanceId < c2.InstanceId ? new Touch(c1, c2, k, false) : new Touch(c2, c1, k, true));
        }
        _touches.Sort(Touch.Order);

        _collisionsNext.Clear();
        int i = 0, j = 0;
        while (i < _collisions.Count || j < _touches.Count)
        {
            int cmp = i >= _collisions.Count ? 1 : j >= _touches.Count ? -1 : Touch.Compare(_collisions[i], _touches[j]);
            if (cmp < 0 && StillTouching(_collisions[i], out var kept))
            {
                // Jitter drops and re-finds light contacts now and then; a pair this close stays.
                var near = _collisions[i++];
                _collisionsNext.Add(near);
                if (RecordsFor(near, ContactKind.CollisionStay, out var nearA, out var nearB))
                {
                    FillCollision(near, kept, nearA, nearB);
                    _events.Add(new ContactEvent(ContactKind.CollisionStay, near.A, near.B, nearA is not null, nearB is not null, nearA, nearB));
                }
                continue;
            }
            if (cmp < 0)
            {
                var old = _collisions[i++];
                if (RecordsFor(old, ContactKind.CollisionExit, out var exitA, out var exitB))
                {
                    var va = old.A.Owner?.VelocityBeforeStep ?? Vector3.Zero;
                    var vb = old.B.Owner?.VelocityBeforeStep ?? Vector3.Zero;
                    exitA?.Set(vb - va);
                    exitB?.Set(va - vb);
                    _events.Add(new ContactEvent(ContactKind.CollisionExit, old.A, old.B, exitA is not null, exitB is not null, exitA, exitB));
                }
                ReleasePair(old);
                continue;
            }
            var touch = _touches[j++];
            CollisionPair pair;
            ContactKind kind;
            if (cmp == 0) { pair = _collisions[i++]; kind = ContactKind.CollisionStay; }
            else { pair = RentPair(touch.A, touch.B); kind = ContactKind.CollisionEnter; }
            _collisionsNext.Add(pair);
            if (!RecordsFor(pair, kind, out var forA, out var forB)) continue;
            FillCollision(pair, touch, ref contacts[touch.Index], forA, forB);
            _events.Add(new ContactEvent(kind, pair.A, pair.B, forA is not null, forB is not null, forA, forB));
        }
        (_collisions, _collisionsNext) = (_collisionsNext, _collisions);
    }

    /// <summary>
    /// Whether a pair Jitter no longer lists is still within <see cref="ContactOffset"/> of touching,
    /// with the closest points (on A, on B) and the normal from B toward A.
    /// </summary>
    private bool StillTouching(CollisionPair pair, out (Vector3 onA, Vector3 onB, Vector3 normal, float separation) kept)
    {
        kept = default;
        var sa = pair.A.Shape;
        var sb = pair.B.Shape;
        if (sa is null || sb is null || sa.IsTrigger || sb.IsTrigger) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null || ba == bb) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (!LayersCollide(pair.A.gameObject.layer, pair.B.gameObject.layer)) return false;
        var boxA = sa.WorldBoundingBox;
        var boxB = sb.WorldBoundingBox;
        var margin = new JVector(ContactOffset);
        boxA = new JBoundingBox(boxA.Min - margin, boxA.Max + margin);
        if (JBoundingBox.Disjoint(boxA, boxB)) return false;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        NarrowPhase.Collision(sa, sb, oa, ob, pa, pb, out var onA, out var onB, out var n, out float penetration);
        if (!(penetration > -ContactOffset)) return false;
        var normal = ToNumerics(n);
        var a = ToNumerics(onA);
        var b = ToNumerics(onB);
        sa.GetCenter(out var ca);
        sb.GetCenter(out var cb);
        var fromBToA = ToNumerics(JVector.Transform(ca, oa) + pa) - ToNumerics(JVector.Transform(cb, ob) + pb);
        if (Vector3.Dot(normal, fromBToA) < 0f) normal = -normal;
        kept = (a, b, normal, -penetration);
        return true;
    }

    /// <summary>A pair kept by nearness gets its one closest point as contact.</summary>
    private static void FillCollision(CollisionPair pair, in (Vector3 onA, Vector3 onB, Vector3 normal, float separation) kept, Collision? forA, Collision? forB)
    {
        var point = (kept.onA + kept.onB) * 0.5f;
        var va = pair.A.Owner?.VelocityBeforeStep ?? Vector3.Zero;
        var vb = pair.B.Owner?.VelocityBeforeStep ?? Vector3.Zero;
        forA?.Set(vb - va);
        forB?.Set(va - vb);
        forA?.AddContact(new ContactPoint { point = point, normal = kept.normal, thisCollider = pair.A, otherCollider = pair.B, separation = kept.separation });
        forB?.AddContact(new ContactPoint { point = point, normal = -kept.normal, thisCollider = pair.B, otherCollider = pair.A, separation = kept.separation });
    }

    /// <summary>
    /// The records of the sides that listen for this kind of contact (null for a side that doesn't).
    /// A side's record is made once per pair and handed to its Enter, every Stay and its Exit.
    /// </summary>
    private bool RecordsFor(CollisionPair pair, ContactKind kind, out Collision? forA, out Collision? forB)
    {
        forA = Listens(pair.A, kind) ? pair.ForA ??= RentRecord(pair.A, pair.B) : null;
        forB = Listens(pair.B, kind) ? pair.ForB ??= RentRecord(pair.B, pair.A) : null;
        return forA is not null || forB is not null;
    }

    private Collision RentRecord(Collider self, Collider other)
    {
        if (!_recordPool.TryPop(out var record)) return new Collision(self, other);
        record.Reuse(self, other);
        return record;
    }

    /// <summary>Records of pairs that ended a step ago go back to the pool: a handler reading last step's contacts still sees them whole.</summary>
    private void CoolRecords()
    {
        foreach (var r in _recordsCooling) _recordPool.Push(r);
        _recordsCooling.Clear();
        (_recordsCooling, _recordsReleased) = (_recordsReleased, _recordsCooling);
    }

    private CollisionPair RentPair(Collider a, Collider b)
    {
        var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new CollisionPair();
        pair.A = a;
        pair.B = b;
        return pair;
    }

    private void ReleasePair(CollisionPair pair)
    {
        // Its records go to another pair only after a step has passed.
        if (pair.ForA is not null) _recordsReleased.Add(pair.ForA);
        if (pair.ForB is not null) _recordsReleased.Add(pair.ForB);
        pair.A = pair.B = null!;
        pair.ForA = pair.ForB = null;
        _pairPool.Push(pair);
    }

    private static void FillCollision(CollisionPair pair, in Touch touch, ref ContactData cd, Collision? forA, Collision? forB)
    {
        // Jitter's first body is the first shape of the key; its normal points from body 1 to body 2.
        var first = touch.Swapped ? pair.B : pair.A;
        var second = touch.Swapped ? pair.A : pair.B;
        var forFirst = touch.Swapped ? forB : forA;
        var forSecond = touch.Swapped ? forA : forB;
        var p1 = ToNumerics(first.Shape!.RigidBody.Position);
        var p2 = ToNumerics(second.Shape!.RigidBody.Position);
        var va = pair.A.Owner?.VelocityBeforeStep ?? Vector3.Zero;
        var vb = pair.B.Owner?.VelocityBeforeStep ?? Vector3.Zero;
        forA?.Set(vb - va);
        forB?.Set(va - vb);
        for (int n = 0; n < 4; n++)
        {
            if ((cd.UsageMask & (1u << n)) == 0) continue;
            ref var c = ref ContactAt(ref cd, n);
            var onFirst = p1 + ToNumerics(c.RelativePosition1);
            var onSecond = p2 + ToNumerics(c.RelativePosition2);
            var normal = ToNumerics(c.Normal);
            var point = (onFirst + onSecond) * 0.5f;
            float separation = Vector3.Dot(onSecond - onFirst, normal);
            // Each side's normal points away from the other side.
            forFirst?.AddContact(new ContactPoint { point = point, normal = -normal, thisCollider = first, otherCollider = second, separation = separation });
            forSecond?.AddContact(new ContactPoint { point = point, normal = normal, thisCollider = second, otherCollider = first, separation = separation });
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int n)
    {
        if (n == 0) return ref cd.Contact0;
        if (n == 1) return ref cd.Contact1;
        if (n == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    // Reporting -------------------------------------------------------------------------------

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        try
        {
            // Triggers first, then collisions, each in pair order; a pair tells its first side first.
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (var e in _events)
                {
                    bool trigger = e.Kind <= ContactKind.TriggerExit;
                    if (trigger != (pass == 0)) continue;
                    if (e.TellA) Tell(e.A, e.Kind, e.B, e.ForA);
                    if (e.TellB) Tell(e.B, e.Kind, e.A, e.ForB);
                }
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>The object of the collider's body when that is another object (its last body, once the collider is gone).</summary>
    private static GameObject? BodyObject(Collider c)
    {
        var rb = c.Owner ?? (c.Shape is null ? c.attachedRigidbody : null);
        return rb is null || rb.gameObject == c.gameObject ? null : rb.gameObject;
    }

    /// <summary>Whether any behaviour on the collider's object or its body's object handles this kind of contact.</summary>
    private static bool Listens(Collider c, ContactKind kind)
    {
        if (c.IsDestroyed) return false;
        int flag = 1 << (int)kind;
        return ObjectListens(c.gameObject, flag) || (BodyObject(c) is { } body && ObjectListens(body, flag));
    }

    private static bool ObjectListens(GameObject go, int flag)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && b.Awoken && (ContactInterest(b) & flag) != 0) return true;
        return false;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> InterestByType = new();

    /// <summary>Which contact methods a behaviour's class overrides, as bits by <see cref="ContactKind"/>.</summary>
    internal static int ContactInterest(Behaviour b)
    {
        if (b.ContactInterest >= 0) return b.ContactInterest;
        return b.ContactInterest = InterestByType.GetOrAdd(b.GetType(), static type =>
        {
            int bits = 0;
            string[] names = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
            for (int k = 0; k < names.Length; k++)
            {
                var m = type.GetMethod(names[k], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                    k < 3 ? [typeof(Collider)] : [typeof(Collision)]);
                if (m is not null && m.DeclaringType != typeof(Behaviour)) bits |= 1 << k;
            }
            return bits;
        });
    }

    /// <summary>Calls the behaviours on the collider's object, then on its body's object if that is another.</summary>
    private void Tell(Collider self, ContactKind kind, Collider other, Collision? collision)
    {
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        var body = BodyObject(self);
        TellObject(go, kind, other, collision);
        if (body is not null) TellObject(body, kind, other, collision);
    }

    private void TellObject(GameObject go, ContactKind kind, Collider other, Collision? collision)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        int flag = 1 << (int)kind;
        // A handler may add or remove components; walk a copy.
        int start = _receiverScratch.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (ContactInterest(b) & flag) != 0) _receiverScratch.Add(b);
        for (int i = start; i < _receiverScratch.Count; i++)
        {
            var b = _receiverScratch[i];
            // Disabled behaviours hear contacts too, so they can switch themselves on.
            if (b.IsDestroyed || !b.Awoken || !go.activeInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter: b.CallOnTriggerEnter(other); break;
                    case ContactKind.TriggerStay: b.CallOnTriggerStay(other); break;
                    case ContactKind.TriggerExit: b.CallOnTriggerExit(other); break;
                    case ContactKind.CollisionEnter: b.CallOnCollisionEnter(collision!); break;
                    case ContactKind.CollisionStay: b.CallOnCollisionStay(collision!); break;
                    case ContactKind.CollisionExit: b.CallOnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on '{go.name}' failed: {ex}");
            }
        }
        _receiverScratch.RemoveRange(start, _receiverScratch.Count - start);
    }

    private enum ContactKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B, bool TellA, bool TellB, Collision? ForA, Collision? ForB);

    private readonly record struct TriggerPair(Collider A, Collider B)
    {
        public static readonly Comparison<TriggerPair> Order = Compare;

        public static int Compare(TriggerPair x, TriggerPair y)
        {
            int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
            return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
        }
    }

    private readonly record struct Touch(Collider A, Collider B, int Index, bool Swapped)
    {
        public static readonly Comparison<Touch> Order = (x, y) =>
        {
            int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
            return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
        };

        public static int Compare(CollisionPair x, Touch y)
        {
            int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
            return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
        }
    }

    /// <summary>A touching pair tracked from step to step; the shells are pooled.</summary>
    private sealed class CollisionPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public Collision? ForA, ForB;
    }
}
