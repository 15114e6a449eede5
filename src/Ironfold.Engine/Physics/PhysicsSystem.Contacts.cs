using System.Numerics;
using System.Runtime.InteropServices;
using Ironfold.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironfold.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly uint[] layerMatrix = new uint[32];
    // Sized for a busy level up front: the first trigger or hit in play would otherwise grow each
    // of these from empty, a few hundred bytes at a time.
    private const int EventRoom = 64;
    private readonly Dictionary<ulong, TriggerPair> triggerPairs = new(EventRoom);
    private readonly Stack<TriggerPair> pairPool = NewPairPool();
    private readonly List<ulong> removedPairs = new(EventRoom);
    private readonly List<ContactBegin> begins = new(EventRoom);
    private readonly List<PhysicsEvent>[] queues = [new(EventRoom), new(EventRoom), new(EventRoom), new(EventRoom)];
    private readonly List<Behaviour> deliveryScratch = new(16);
    private bool contactTablesGrown;

    /// <summary>Contacts the library's tables are grown for when a scene loads (they keep their size).</summary>
    internal const int ContactRoom = 512;

    private enum EventKind : byte
    {
        CollisionEnter,
        TriggerExit,
        TriggerEnter,
        TriggerStay,
    }

    /// <summary>A contact that began in the step, with the two bodies' velocities from before it was resolved.</summary>
    private readonly record struct ContactBegin(ArbiterKey Key, JRigidBody Body1, Vector3 Velocity1, Vector3 Velocity2);

    /// <remarks><c>Order</c> and <c>Order2</c> sort a step's events (see <see cref="SortQueue"/>).</remarks>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, int IdA, Collider B, int IdB, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, ulong Order = 0, ulong Order2 = 0);

    /// <summary>An overlap involving a trigger volume, keyed by the two registrations.</summary>
    private sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int EnterStep;
        public int SeenStep;
    }

    /// <summary>Gives a pair back to the pool without its colliders: kept, they would hold their whole scene.</summary>
    private void ReleasePair(TriggerPair pair)
    {
        pair.A = null!;
        pair.B = null!;
        pairPool.Push(pair);
    }

    private static Stack<TriggerPair> NewPairPool()
    {
        var pool = new Stack<TriggerPair>(EventRoom);
        for (int i = 0; i < EventRoom / 2; i++) pool.Push(new TriggerPair());
        return pool;
    }

    /// <summary>
    /// Grows the library's contact tables once: its arbiter dictionary is split in shards that are
    /// each made at their first contact and doubled as contacts pile up, and ended contacts go back
    /// to a pool. A burst of contacts between a probe body and the static body, ended at once, leaves
    /// room for that many at a time and as many pooled arbiters, so that hits in play make none.
    /// </summary>
    private void GrowContactTables()
    {
        if (contactTablesGrown) return;
        contactTablesGrown = true;
        var probe = jitter.CreateRigidBody();
        probe.AffectedByGravity = false;
        JVector point = JVector.Zero, normal = JVector.UnitY;
        // Ids far above any shape id the library hands out, so no real pair is touched.
        const ulong first = ulong.MaxValue - 2 * ContactRoom;
        for (int i = 0; i < ContactRoom; i++)
            jitter.RegisterContact(first + (ulong)i, first + ContactRoom + (ulong)i, staticBody, probe, in point, in point, in normal);
        arbiterScratch.Clear();
        foreach (var arbiter in probe.Contacts) arbiterScratch.Add(arbiter);
        foreach (var arbiter in arbiterScratch) jitter.Remove(arbiter);
        arbiterScratch.Clear();
        jitter.Remove(probe);
    }

    // ---- layers and ignored pairs ----

    /// <summary>Makes colliders on the two layers pass through each other (or collide again). Takes effect for new contacts.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            World.Log.Error($"Physics: IgnoreLayerCollision({layer1}, {layer2}) names a layer outside 0..31");
            return;
        }
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (layerMatrix[layer1] & (1u << layer2)) == 0;

    /// <summary>
    /// Makes two colliders pass through each other (contacts, triggers), or collide again. A contact
    /// the two are in now ends without an event. A destroyed or missing collider is refused with a log line.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed)
        {
            World.Log.Error("Physics: IgnoreCollision needs two live colliders");
            return;
        }
        if (a == b) return;
        if (ignore)
        {
            AddIgnore(a, b);
            AddIgnore(b, a);
            EndContacts(a, b);
        }
        else
        {
            a.Ignored?.Remove(b);
            b.Ignored?.Remove(a);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a?.Ignored?.Contains(b) == true;

    private static void AddIgnore(Collider a, Collider b)
    {
        a.Ignored ??= [];
        if (!a.Ignored.Contains(b)) a.Ignored.Add(b);
    }

    private void EndContacts(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
        {
            foreach (var sb in b.Shapes)
            {
                if (jitter.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) || jitter.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter))
                {
                    jitter.Remove(arbiter);
                    Wake(sa.RigidBody);
                    Wake(sb.RigidBody);
                }
            }
        }
        if (a.RegistrationId != 0 && b.RegistrationId != 0 && triggerPairs.Remove(PairKey(a.RegistrationId, b.RegistrationId), out var pair))
            ReleasePair(pair);
    }

    private static void Wake(JRigidBody? body)
    {
        if (body is not null && body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    internal void OnColliderDestroyed(Collider c)
    {
        ForgetIgnores(c);
        ReleaseShapes(c);
    }

    private void ForgetIgnores(Collider c)
    {
        if (c.Ignored is null) return;
        foreach (var other in c.Ignored) other.Ignored?.Remove(c);
        c.Ignored = null;
    }

    // ---- the broad-phase filter: layers, ignored pairs and trigger overlaps ----

    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => system.FilterPair(proxyA, proxyB);
    }

    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        if (a is null || b is null) return true;
        if ((layerMatrix[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) == 0) return false;
        if (a.Ignored is { } ignored && ignored.Contains(b)) return false;
        // Trigger volumes never make contacts; their overlaps are found in FindTriggerOverlaps.
        return !a.IsTrigger && !b.IsTrigger;
    }

    /// <summary>Colliders that are or were trigger volumes, in the order they became so.</summary>
    private readonly List<Collider> triggers = [];
    private readonly List<IDynamicTreeProxy> triggerCandidates = new(512);

    /// <summary>Keeps a trigger volume in the list the step's overlap search walks.</summary>
    private void TrackTrigger(Collider c)
    {
        if (!c.IsTrigger || c.TriggerTracked) return;
        c.TriggerTracked = true;
        triggers.Add(c);
    }

    /// <summary>
    /// Finds this step's trigger overlaps: every trigger volume asks the tree what is near it and
    /// tests each candidate. The library's broad phase calls its filter for a pair only now and then,
    /// at moments that change from one launch to the next, so overlaps recorded there gave a run
    /// different enter and exit events each time. Pairs where neither side is awake are left as they
    /// are (a resting pair stays inside).
    /// </summary>
    private void FindTriggerOverlaps()
    {
        int kept = 0;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.RegistrationId == 0 || !t.IsTrigger || t.IsDestroyed)
            {
                t.TriggerTracked = false;
                continue;
            }
            triggers[kept++] = t;
            if (!t.IsSimulated) continue;
            bool awake = IsAwake(t) || JustPlaced(t);
            foreach (var shape in t.Shapes)
            {
                triggerCandidates.Clear();
                var box = shape.WorldBoundingBox;
                jitter.DynamicTree.Query(triggerCandidates, box);
                foreach (var proxy in triggerCandidates)
                {
                    if (proxy is not RigidBodyShape other || ShapeOwner.Of(proxy) is not { } c || c == t) continue;
                    if (!awake && !IsAwake(c) && !JustPlaced(c)) continue;
                    if ((layerMatrix[t.SceneObject.Layer] & (1u << c.SceneObject.Layer)) == 0) continue;
                    if (t.Ignored is { } ignored && ignored.Contains(c)) continue;
                    if (t.Body is not null && t.Body == c.Body) continue;
                    RecordOverlap(t, shape, c, other);
                }
            }
        }
        triggers.RemoveRange(kept, triggers.Count - kept);
        triggerCandidates.Clear();
    }

    private static ulong PairKey(int idA, int idB) =>
        idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    private void RecordOverlap(Collider a, RigidBodyShape sa, Collider b, RigidBodyShape sb)
    {
        ulong key = PairKey(a.RegistrationId, b.RegistrationId);
        ref var existing = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, key);
        bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref existing);
        // A mesh brings many triangles: one confirmed overlap per step is enough.
        if (known && existing.SeenStep == StepCount) return;
        if (!ShapesOverlap(sa, sb)) return;
        if (!known)
        {
            var pair = pairPool.Count > 0 ? pairPool.Pop() : new TriggerPair();
            bool aFirst = a.RegistrationId < b.RegistrationId;
            pair.A = aFirst ? a : b;
            pair.B = aFirst ? b : a;
            pair.EnterStep = StepCount;
            pair.SeenStep = StepCount;
            triggerPairs.Add(key, pair);
        }
        else
        {
            existing.SeenStep = StepCount;
        }
    }

    private static bool ShapesOverlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
    }

    private void DropTriggerPairs(Collider c)
    {
        if (triggerPairs.Count == 0) return;
        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.A != c && pair.B != c) continue;
            removedPairs.Add(key);
        }
        foreach (ulong key in removedPairs)
            if (triggerPairs.Remove(key, out var pair)) ReleasePair(pair);
        removedPairs.Clear();
    }

    /// <summary>Turns this step's trigger overlaps into enter, stay and exit events.</summary>
    private void CollectTriggerEvents()
    {
        FindTriggerOverlaps();
        foreach (var (key, pair) in triggerPairs)
        {
            EventKind kind;
            if (pair.EnterStep == StepCount) kind = EventKind.TriggerEnter;
            else if (pair.SeenStep == StepCount) kind = EventKind.TriggerStay;
            // Pairs of resting bodies are not tested again; nothing moved, so they are still inside.
            else if (!IsAwake(pair.A) && !IsAwake(pair.B)) kind = EventKind.TriggerStay;
            else
            {
                kind = EventKind.TriggerExit;
                removedPairs.Add(key);
            }
            queues[(int)kind].Add(new PhysicsEvent(kind, pair.A, pair.A.RegistrationId, pair.B, pair.B.RegistrationId, default, default, default, key));
        }
        foreach (ulong key in removedPairs)
            if (triggerPairs.Remove(key, out var pair)) ReleasePair(pair);
        removedPairs.Clear();
    }

    // Placed in this step or between the last one and this: new to the tree, so nothing has seen it yet.
    private bool JustPlaced(Collider c) => c.PlacedStep >= StepCount - 1 || (c.Body is { } rb && rb.AddedStep >= StepCount - 1);

    private static bool IsAwake(Collider c) => c.Body?.Handle is { } h && h.IsActive;

    // ---- solid contacts ----

    // One handler for every body, so that a new body allocates none: both bodies of a pair hear of a
    // new contact, one right after the other, and the second call is the same arbiter again.
    private readonly Action<Arbiter> beginHandler;
    private Arbiter? lastBegun;

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastBegun)) return;
        lastBegun = arbiter;
        var first = arbiter.Body1;
        // Our own combine rule: the slipperier surface wins (a frictionless walker slides along
        // walls), the bouncier one bounces.
        var second = arbiter.Body2;
        ref var data = ref arbiter.Handle.Data;
        data.Friction = MathF.Min(first.Friction, second.Friction);
        data.Restitution = MathF.Max(first.Restitution, second.Restitution);
        begins.Add(new ContactBegin(arbiter.Handle.Data.Key, first, first.Velocity, arbiter.Body2.Velocity));
    }

    private void CollectCollisionEvents()
    {
        foreach (var begin in begins)
        {
            var key = begin.Key;
            if (!shapeOwners.TryGetValue(key.Key1, out var a) || !shapeOwners.TryGetValue(key.Key2, out var b)) continue;
            Vector3 point = (a.Transform.Position + b.Transform.Position) * 0.5f;
            // The library's normal points from Body1 to Body2.
            Vector3 normal = Vector3.UnitY;
            bool aIsFirst = OwnsShapeOn(a, begin.Body1);
            if (jitter.GetArbiter(key.Key1, key.Key2, out var arbiter) || jitter.GetArbiter(key.Key2, key.Key1, out arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContact0) != 0)
                {
                    point = (Vector3)arbiter.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
                    normal = data.Contact0.Normal;
                    if (arbiter.Body1 != begin.Body1) normal = -normal;
                }
            }
            else
            {
                normal = GameMath.Normalized(b.Transform.Position - a.Transform.Position);
                if (!aIsFirst) normal = -normal;
            }
            // Seen from a: pushed away from b.
            if (aIsFirst) normal = -normal;
            Vector3 velocityA = aIsFirst ? begin.Velocity1 : begin.Velocity2;
            Vector3 velocityB = aIsFirst ? begin.Velocity2 : begin.Velocity1;
            ulong shapes = key.Key1 < key.Key2 ? key.Key1 * 0x9E3779B97F4A7C15UL + key.Key2 : key.Key2 * 0x9E3779B97F4A7C15UL + key.Key1;
            queues[(int)EventKind.CollisionEnter].Add(new PhysicsEvent(EventKind.CollisionEnter, a, a.RegistrationId, b, b.RegistrationId, point, normal, velocityB - velocityA,
                PairKey(a.RegistrationId, b.RegistrationId), shapes));
        }
        begins.Clear();
    }

    private static bool OwnsShapeOn(Collider c, JRigidBody body)
    {
        foreach (var s in c.Shapes)
            if (s.RigidBody == body) return true;
        return false;
    }

    // ---- delivery ----

    /// <summary>Runs the step's callbacks: contacts begun, trigger exits, enters, then stays.</summary>
    private void DeliverEvents()
    {
        CollectCollisionEvents();
        foreach (var queue in queues)
        {
            SortQueue(queue);
            // Callbacks cannot start another delivery, so the queue is not added to while it is walked.
            for (int i = 0; i < queue.Count; i++) Deliver(queue[i]);
            queue.Clear();
        }
    }

    /// <summary>
    /// Puts a step's events in the order of the colliders' registrations. The library reports pairs
    /// in the order of its own tables, which is not the same from one launch to the next; callbacks
    /// that draw random numbers or hurt units would otherwise play a different game each run.
    /// Stable, and without allocation: a step has a handful of events.
    /// </summary>
    private static void SortQueue(List<PhysicsEvent> queue)
    {
        var span = CollectionsMarshal.AsSpan(queue);
        for (int i = 1; i < span.Length; i++)
        {
            var e = span[i];
            int j = i - 1;
            while (j >= 0 && (span[j].Order > e.Order || (span[j].Order == e.Order && span[j].Order2 > e.Order2)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = e;
        }
    }

    private void Deliver(in PhysicsEvent e)
    {
        if (!Live(e)) return;
        if (e.Kind == EventKind.CollisionEnter)
        {
            DeliverCollision(e.A, e.B, e.Normal, e.RelativeVelocity, e.Point);
            if (Live(e)) DeliverCollision(e.B, e.A, -e.Normal, -e.RelativeVelocity, e.Point);
            return;
        }
        var hook = e.Kind switch
        {
            EventKind.TriggerEnter => ContactHook.TriggerEnter,
            EventKind.TriggerStay => ContactHook.TriggerStay,
            _ => ContactHook.TriggerExit,
        };
        DeliverTrigger(hook, e.A, e.B);
        if (Live(e)) DeliverTrigger(hook, e.B, e.A);
    }

    // A party that left the simulation during this delivery gets no further calls.
    private static bool Live(in PhysicsEvent e) =>
        e.A.RegistrationId == e.IdA && e.B.RegistrationId == e.IdB && (e.Kind == EventKind.TriggerExit || (e.A.IsSimulated && e.B.IsSimulated));

    private void DeliverTrigger(ContactHook hook, Collider self, Collider other)
    {
        DeliverTo(self.SceneObject, hook, other, default);
        if (self.Body is { } rb && rb.SceneObject != self.SceneObject) DeliverTo(rb.SceneObject, hook, other, default);
    }

    private void DeliverCollision(Collider self, Collider other, Vector3 normal, Vector3 relativeVelocity, Vector3 point)
    {
        var collision = new Collision(self, other, relativeVelocity, new ContactPoint(point, normal, 0f));
        DeliverTo(self.SceneObject, ContactHook.CollisionEnter, other, collision);
        if (self.Body is { } rb && rb.SceneObject != self.SceneObject)
            DeliverTo(rb.SceneObject, ContactHook.CollisionEnter, other, collision);
    }

    private void DeliverTo(SceneObject target, ContactHook hook, Collider other, in Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        deliveryScratch.Clear();
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (ContactHooks.Of(b.GetType()) & hook) != 0) deliveryScratch.Add(b);
        // Callbacks may add or remove components, so the walk goes over this copy; they cannot
        // start another delivery, so the copy is not reused underneath.
        for (int i = 0; i < deliveryScratch.Count; i++)
        {
            var b = deliveryScratch[i];
            if (!b.IsRunning || b.IsDestroyed) continue;
            try
            {
                switch (hook)
                {
                    case ContactHook.TriggerEnter: b.OnTriggerEnter(other); break;
                    case ContactHook.TriggerStay: b.OnTriggerStay(other); break;
                    case ContactHook.TriggerExit: b.OnTriggerExit(other); break;
                    default:
                        b.OnCollisionEnter(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                World.Log.Error($"{hook} of {b} failed: {ex}");
            }
        }
        deliveryScratch.Clear();
    }
}
