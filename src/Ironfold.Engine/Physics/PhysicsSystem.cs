using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ironfold.Engine.Physics;

/// <summary>
/// A world's rigid-body simulation on Jitter2: bodies, colliders, layers, queries and contact events.
/// Reach it with <c>world.Physics()</c>.
/// </summary>
/// <remarks>
/// Each physics step (after every FixedUpdate): moved transforms teleport their bodies, the
/// simulation advances 0.02 s in 4 substeps (deterministic solver, one thread, resting bodies may
/// sleep), bodies write their poses to their transforms, then contact and trigger callbacks run.
/// Queries see the bodies where the last step (or <see cref="SyncTransforms"/>) left them.
/// All static colliders share one static body, so thousands of buildings cost no islands.
/// Main thread only.
/// </remarks>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable
{
    /// <summary>Substeps per physics step: fewer let stacks drift.</summary>
    public const int Substeps = 4;

    private readonly JWorld jitter;
    private readonly JRigidBody staticBody;
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> statics = [];
    // Poses of the static colliders side by side, so that the per-step check for moved geometry
    // walks one array instead of chasing every collider; same order as the list above.
    private StaticPose[] staticPoses = new StaticPose[64];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly List<Arbiter> arbiterScratch = [];
    private const int MaxSpareHandles = 256;
    private readonly Stack<JRigidBody> spareHandles = new();
    private const int MaxSpareColliderLists = 1024;
    private readonly Stack<List<Collider>> colliderLists = new();
    private int nextRegistration;
    private bool disposed;

    public PhysicsSystem()
    {
        PhysicsWarmUp.EnsureDone();
        jitter = new JWorld
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        jitter.BroadPhaseFilter = new ContactFilter(this);
        staticBody = jitter.CreateRigidBody();
        staticBody.MotionType = MotionType.Static;
        staticBody.Friction = 0.5f;
        for (int i = 0; i < layerMatrix.Length; i++) layerMatrix[i] = uint.MaxValue;
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        beginHandler = OnBeginCollide;
        Rehearse();
    }

    /// <summary>
    /// The library grows its pools the first time bodies touch, part and fly fast (islands and their
    /// body sets, the connection lists, the swept-contact lists and tables): a fight's first hits
    /// would pay for that in play. A short rehearsal far below everything, before any scene is in
    /// the world, grows them now; its bodies are removed again.
    /// </summary>
    private void Rehearse()
    {
        const int Groups = 16;
        var far = new JVector(0f, -50_000f, 0f);
        var floor = jitter.CreateRigidBody();
        floor.AddShape(new BoxShape(Groups * 6f, 1f, 20f), MassInertiaUpdateMode.Preserve);
        floor.Position = far;
        floor.MotionType = MotionType.Static;
        var probes = new JRigidBody[Groups * 3];
        for (int i = 0; i < Groups; i++)
        {
            var at = far + new JVector(i * 6f - Groups * 3f, 1f, 0f);
            var box = probes[i * 3] = jitter.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = at;
            var ball = probes[i * 3 + 1] = jitter.CreateRigidBody();
            ball.AddShape(new SphereShape(0.4f));
            ball.Position = at + new JVector(0f, 0.9f, 0f);
            // A shot, swept so it does not pass through.
            var shot = probes[i * 3 + 2] = jitter.CreateRigidBody();
            shot.AddShape(new SphereShape(0.1f));
            shot.EnableCcd = true;
            shot.AffectedByGravity = false;
            shot.Position = at + new JVector(0f, 0f, 4f);
            shot.Velocity = new JVector(0f, 0f, -250f);
        }
        for (int step = 0; step < 6; step++)
        {
            // The balls leave the boxes: their islands split.
            if (step == 3)
                for (int i = 0; i < Groups; i++) probes[i * 3 + 1].Position = far + new JVector(i * 6f - Groups * 3f, 40f, 10f);
            jitter.Step(0.02f, multiThread: false);
        }
        foreach (var probe in probes) jitter.Remove(probe);
        jitter.Remove(floor);
    }

    /// <summary>Gravity acceleration in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => jitter.Gravity;
        set
        {
            if (!GameMath.IsFinite(value))
            {
                World.Log.Error("Physics: ignored a non-finite gravity");
                return;
            }
            jitter.Gravity = value;
        }
    }

    /// <summary>Whether resting bodies may fall asleep (on by default; off keeps every body simulated).</summary>
    public bool AllowSleeping
    {
        get => jitter.AllowDeactivation;
        set => jitter.AllowDeactivation = value;
    }

    private struct StaticPose
    {
        public Transform Transform;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Bodies in the simulation.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Colliders that make up the static geometry.</summary>
    public int StaticColliderCount => statics.Count;

    /// <summary>Grows whenever solid static geometry is added, removed or moved.</summary>
    public int StaticGeometryVersion { get; private set; }

    /// <summary>Raised with the world box (min, max) of solid static geometry that changed.</summary>
    internal event Action<Vector3, Vector3>? StaticGeometryChanged;

    internal IReadOnlyList<Collider> StaticColliders => statics;

    /// <summary>
    /// Frees the simulation's native memory; the system does nothing afterwards. Its world's
    /// <see cref="Core.World.Dispose"/> calls it: a world that is never disposed keeps that memory until
    /// the process ends.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jitter.Dispose();
    }

    // ---- the step ----

    protected internal override void FixedStep(float dt)
    {
        if (disposed) return;
        StepCount++;
        SyncBodiesIn(dt);
        SyncStatics();
        lastBegun = null;
        jitter.Step(dt, multiThread: false);
        lastBegun = null;
        WriteBack();
        CollectTriggerEvents();
        DeliverEvents();
    }

    /// <summary>Applies transform moves to the simulation now, so that queries see them before the next step.</summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        SyncBodiesIn(0f);
        SyncStatics();
    }

    protected internal override void OnSceneLoaded(Scene scene)
    {
        if (disposed) return;
        GrowContactTables();
        PrepareSwitchedOff();
    }

    /// <summary>
    /// A copy back in its pool forgets the pairs it was told to ignore (a shot and the machine that
    /// fired it): its next use is a fresh shot, perhaps from another machine. The lists keep their
    /// room, so a stream of shots makes none.
    /// </summary>
    protected internal override void OnObjectDespawned(SceneObject obj)
    {
        if (disposed) return;
        colliderScratch.Clear();
        obj.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch)
        {
            if (c.Ignored is not { } ignored) continue;
            foreach (var other in ignored) other.Ignored?.Remove(c);
            ignored.Clear();
        }
        colliderScratch.Clear();
    }

    protected internal override void OnObjectRemoved(SceneObject obj)
    {
        if (disposed) return;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Collider collider:
                    if (collider.RegistrationId != 0) Unregister(collider);
                    ForgetIgnores(collider);
                    ReleaseShapes(collider);
                    break;
                case Rigidbody rb:
                    if (rb.Handle is not null) RemoveBody(rb);
                    DropParked(rb);
                    break;
            }
        }
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.Handle is not null) return;
        rb.System = this;
        var handle = rb.Parked ?? (spareHandles.Count > 0 ? spareHandles.Pop() : null);
        bool reused = handle is not null;
        handle ??= jitter.CreateRigidBody();
        rb.Parked = null;
        if (ReferenceEquals(rb.Colliders, Rigidbody.NoColliders)) rb.Colliders = colliderLists.Count > 0 ? colliderLists.Pop() : new List<Collider>(1);
        rb.ConfigureHandle(handle);
        if (reused) handle.SetActivationState(true);
        Vector3 pivot = rb.Transform.Position;
        Quaternion rotation = rb.Transform.Rotation;
        rb.Com = Vector3.Zero;
        handle.Orientation = rotation;
        handle.Position = pivot;
        handle.BeginCollide += beginHandler;
        rb.BodyIndex = bodies.Count;
        rb.AddedStep = StepCount;
        bodies.Add(rb);

        colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (c.RegistrationId == 0 || c.Body == rb || FindOwner(c) != rb) continue;
            Detach(c);
            AttachToBody(rb, c);
        }
        colliderScratch.Clear();
        RefreshMass(rb, force: true);
        rb.ApplyPendingVelocities();
        rb.LastPosition = rb.Transform.Position;
        rb.LastRotation = rb.Transform.Rotation;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var handle = rb.Handle;
        if (handle is null) return;
        foreach (var c in rb.Colliders)
        {
            DropTriggerPairs(c);
            DetachShapes(c);
            c.Body = null;
        }
        rb.Colliders.Clear();
        if (!ReferenceEquals(rb.Colliders, Rigidbody.NoColliders))
        {
            if (colliderLists.Count < MaxSpareColliderLists) colliderLists.Push(rb.Colliders);
            rb.Colliders = Rigidbody.NoColliders;
        }
        handle.BeginCollide -= beginHandler;
        if (!disposed)
        {
            if (IsPooled(rb))
            {
                Park(rb, handle);
            }
            else if (spareHandles.Count < MaxSpareHandles)
            {
                // Bodies come and go many times a second: the next new one takes this one's place.
                Park(rb, handle);
                rb.Parked = null;
                handle.Tag = null;
                spareHandles.Push(handle);
            }
            else
            {
                jitter.Remove(handle);
            }
        }
        rb.Handle = null;
        int index = rb.BodyIndex;
        if (index >= 0 && index < bodies.Count && bodies[index] == rb)
        {
            var last = bodies[^1];
            bodies[index] = last;
            last.BodyIndex = index;
            bodies.RemoveAt(bodies.Count - 1);
        }
        rb.BodyIndex = -1;
        rb.MoveTarget = null;
        rb.RotateTarget = null;
        rb.PendingImpulse = Vector3.Zero;
        rb.PendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>Keeps a pooled copy's body in the library as an empty static body at rest, so its next use makes none.</summary>
    private void Park(Rigidbody rb, JRigidBody handle)
    {
        // Its volumes come back with the same ids: contacts of this use must not carry over to the next.
        arbiterScratch.Clear();
        foreach (var arbiter in handle.Contacts) arbiterScratch.Add(arbiter);
        foreach (var arbiter in arbiterScratch) jitter.Remove(arbiter);
        arbiterScratch.Clear();
        handle.Velocity = JVector.Zero;
        handle.AngularVelocity = JVector.Zero;
        handle.Force = JVector.Zero;
        handle.Torque = JVector.Zero;
        // It keeps its motion type: a static body is put to sleep at the next step, which would swallow
        // the wake-up of a reuse in the very next frame, and a change of type costs the library an
        // island. Without shapes or gravity it touches nothing and soon sleeps.
        handle.AffectedByGravity = false;
        rb.Parked = handle;
    }

    private void DropParked(Rigidbody rb)
    {
        if (rb.Parked is { } parked && !disposed) jitter.Remove(parked);
        rb.Parked = null;
    }

    /// <summary>A body component went away for good: colliders it left behind become static geometry.</summary>
    internal void OnBodyDestroyed(Rigidbody rb)
    {
        DropParked(rb);
        if (disposed || rb.SceneObject.IsDestroyed) return;
        colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (c.RegistrationId == 0 || c.IsSimulated) continue;
            var owner = FindOwner(c, except: rb);
            if (owner is null) AttachStatic(c);
            else if (owner.Handle is not null) AttachToBody(owner, c);
        }
        colliderScratch.Clear();
    }

    internal void TeleportNow(Rigidbody rb)
    {
        var h = rb.Handle;
        if (h is null) return;
        Vector3 p = rb.Transform.Position;
        Quaternion q = rb.Transform.Rotation;
        h.Orientation = q;
        h.Position = p + GameMath.Rotate(q, rb.Com);
        rb.LastPosition = p;
        rb.LastRotation = q;
    }

    internal void ForceSleep(Rigidbody rb)
    {
        var island = rb.Handle?.Island;
        if (island is null) return;
        try
        {
            jitter.ForceSleepIsland(island);
        }
        catch (InvalidOperationException e)
        {
            World.Log.Warning($"Physics: {rb} could not be put to sleep: {e.Message}");
        }
    }

    private static Rigidbody? FindOwner(Collider c, Rigidbody? except = null)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && !rb.IsDestroyed && rb != except) return rb;
        }
        return null;
    }
}
