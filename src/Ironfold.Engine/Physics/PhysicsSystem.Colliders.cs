using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironfold.Engine.Physics;

public sealed partial class PhysicsSystem
{
    internal void Register(Collider c)
    {
        if (disposed) return;
        if (c.RegistrationId != 0) Unregister(c);
        c.System = this;
        c.RegistrationId = ++nextRegistration;
        TrackTrigger(c);
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.RegistrationId == 0) return;
        Detach(c);
        c.RegistrationId = 0;
    }

    /// <summary>Builds the collider's volume again after a change of size, kind or offset.</summary>
    internal void Rebuild(Collider c)
    {
        if (disposed || c.RegistrationId == 0) return;
        var body = c.Body;
        TrackTrigger(c);
        Detach(c);
        if (body is not null && body.Handle is not null) AttachToBody(body, c, refreshMass: true);
        else Attach(c);
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        if (owner is null) AttachStatic(c);
        else if (owner.Handle is not null) AttachToBody(owner, c, refreshMass: true);
        // Otherwise the collider waits: its body collects it when it is enabled.
    }

    private void Detach(Collider c)
    {
        DropTriggerPairs(c);
        if (c.InStatic)
        {
            bool solid = !c.IsTrigger;
            GetBounds(c, out var min, out var max);
            DetachShapes(c);
            RemoveFromStatics(c);
            if (solid) OnStaticChanged(min, max);
        }
        else if (c.Body is { } rb)
        {
            DetachShapes(c);
            rb.Colliders.Remove(c);
            c.Body = null;
            UpdateChildColliderFlag(rb);
            // A body whose object is going inactive with its collider leaves the simulation next: no mass to redo.
            if (rb.SceneObject.ActiveInHierarchy) RefreshMass(rb, force: false);
        }
    }

    internal void AttachStatic(Collider c)
    {
        var shapes = BuildShapes(c, null);
        if (shapes.Length == 0) return;
        foreach (var s in shapes)
        {
            staticBody.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        c.Shapes = shapes;
        c.PlacedStep = StepCount;
        c.InStatic = true;
        c.StaticIndex = statics.Count;
        statics.Add(c);
        if (staticPoses.Length < statics.Count) Array.Resize(ref staticPoses, staticPoses.Length * 2);
        RecordStaticPose(c);
        if (!c.IsTrigger)
        {
            GetBounds(c, out var min, out var max);
            WakeBodiesIn(min, max);
            OnStaticChanged(min, max);
        }
    }

    private void AttachToBody(Rigidbody rb, Collider c, bool refreshMass = false)
    {
        var h = rb.Handle!;
        if (c.IsMesh && !rb.IsKinematic)
        {
            World.Log.Warning($"{c}: a mesh collider on a dynamic body is not simulated; make the body kinematic or remove it");
            c.Body = rb;
            rb.Colliders.Add(c);
            return;
        }
        MeasureInBody(rb, c);
        var shapes = BuildShapes(c, rb);
        c.Body = rb;
        rb.Colliders.Add(c);
        UpdateChildColliderFlag(rb);
        foreach (var s in shapes)
        {
            h.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        c.Shapes = shapes;
        c.PlacedStep = StepCount;
        if (refreshMass) RefreshMass(rb, force: true);
    }

    internal void DetachShapes(Collider c)
    {
        if (c.Shapes.Length == 0) return;
        var owner = c.InStatic ? staticBody : c.Body?.Handle;
        // Every primitive keeps its volume while it is out: a pooled copy, a set switched off and on
        // again (a city, a revealed section) or a vehicle in it takes it up again without building anew.
        // Each shape knows the size it was built for (a resize has already changed the collider by now).
        if (!c.IsMesh) c.ParkedShapes = c.Shapes;
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (owner is not null && !disposed && s.RigidBody == owner) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes = [];
    }

    private void RemoveFromStatics(Collider c)
    {
        int index = c.StaticIndex;
        if (index >= 0 && index < statics.Count && statics[index] == c)
        {
            int lastIndex = statics.Count - 1;
            var last = statics[lastIndex];
            statics[index] = last;
            staticPoses[index] = staticPoses[lastIndex];
            last.StaticIndex = index;
            statics.RemoveAt(lastIndex);
            staticPoses[lastIndex] = default;
        }
        c.StaticIndex = -1;
        c.InStatic = false;
    }

    private void RecordStaticPose(Collider c)
    {
        var t = c.Transform;
        ref var pose = ref staticPoses[c.StaticIndex];
        pose.Transform = t;
        pose.Position = t.Position;
        pose.Rotation = t.Rotation;
    }

    private static void UpdateChildColliderFlag(Rigidbody rb)
    {
        bool any = false;
        foreach (var c in rb.Colliders)
            if (c.SceneObject != rb.SceneObject) any = true;
        rb.HasChildColliders = any;
    }

    /// <summary>Where the collider's centre and axes sit relative to its body's pivot, in body axes.</summary>
    private static void MeasureInBody(Rigidbody rb, Collider c)
    {
        Quaternion inverse = Quaternion.Conjugate(rb.Transform.Rotation);
        Vector3 centre = c.Transform.TransformPoint(c.Center);
        c.BodyLocalPosition = GameMath.Rotate(inverse, centre - rb.Transform.Position);
        c.BodyLocalRotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
        c.LastPosition = c.Transform.Position;
        c.LastRotation = c.Transform.Rotation;
    }

    /// <summary>
    /// Makes the library shapes of a collider, placed in world space (static geometry) or in the
    /// frame of <paramref name="rb"/> about its centre of mass. Bad geometry gives none and a log line.
    /// </summary>
    private RigidBodyShape[] BuildShapes(Collider c, Rigidbody? rb)
    {
        try
        {
            if (c.IsMesh) return BuildMesh((MeshCollider)c, rb);
            if (c.ParkedShapes is [ColliderShape parked] kept && parked.RigidBody is null
                && parked.BuiltFor == (c.ShapeSize, c.Transform.LossyScale))
            {
                c.ParkedShapes = null;
                PlaceShape(parked, c, rb);
                return kept;
            }
            c.ParkedShapes = null;
            Vector4 size = c.ShapeSize;
            Vector3 scale = c.Transform.LossyScale;
            // Only the volumes of colliders on bodies (shots, casings, debris come and go) are kept for
            // others; the static city is built once.
            SpareShapes? spares = null;
            if (rb is not null)
            {
                var key = new ShapeKey(c.GetType(), size, scale);
                if (spareShapes.TryGetValue(key, out spares) && spares.Stack.Count > 0)
                {
                    var spare = spares.Stack.Pop();
                    spareShapeCount--;
                    var reused = (ColliderShape)spare[0];
                    reused.Owner = c;
                    PlaceShape(reused, c, rb);
                    return spare;
                }
                if (spares is null) spareShapes[key] = spares = new SpareShapes();
            }
            var primitive = c.CreatePrimitive(scale);
            if (primitive is null) return [];
            var shape = new ColliderShape(primitive, c) { BuiltFor = (size, scale) };
            PlaceShape(shape, c, rb);
            // Room to keep every volume of this size made so far, grown now (this already allocates)
            // rather than when they are let go in play.
            if (spares is not null && spares.Room < MaxSpareShapesPerKey)
                spares.Room = spares.Stack.EnsureCapacity(Math.Min(++spares.Made, MaxSpareShapesPerKey));
            return [shape];
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            World.Log.Error($"{c}: the volume could not be built: {e.Message}");
            return [];
        }
    }

    // ---- spare volumes ----

    private const int MaxSpareShapesPerKey = 128;
    private const int MaxSpareShapes = 1024;
    private readonly Dictionary<ShapeKey, SpareShapes> spareShapes = [];
    private int spareShapeCount;

    /// <summary>What a primitive is built from: collider kind, size and world scale.</summary>
    private readonly record struct ShapeKey(Type Kind, Vector4 Size, Vector3 Scale);

    /// <summary>The kept volumes of one key, and the room made for them when they were built.</summary>
    private sealed class SpareShapes
    {
        public readonly Stack<RigidBodyShape[]> Stack = new();
        public int Made;
        public int Room;
    }

    /// <summary>
    /// Keeps the volume of a collider that is gone for good, for the next collider on a body of the
    /// same kind, size and scale: a stream of copies (shots, debris) then builds no new library
    /// shapes. Letting one go allocates nothing: the room was made when the volume was built.
    /// </summary>
    private void ReleaseShapes(Collider c)
    {
        var kept = c.ParkedShapes;
        c.ParkedShapes = null;
        if (disposed || c.IsMesh || kept is not [ColliderShape { RigidBody: null } shape] || spareShapeCount >= MaxSpareShapes) return;
        if (!spareShapes.TryGetValue(new ShapeKey(c.GetType(), shape.BuiltFor.Size, shape.BuiltFor.Scale), out var spares)) return;
        if (spares.Stack.Count >= spares.Room || spares.Stack.Count >= MaxSpareShapesPerKey) return;
        // A waiting volume must not hold its old collider: through it, the collider's whole scene.
        shape.Owner = null;
        spares.Stack.Push(kept);
        spareShapeCount++;
    }

    /// <summary>True for a component of a copy that came from a pool: its volume and body are kept while it waits.</summary>
    private static bool IsPooled(Component c) => c.SceneObject.Transform.Root.SceneObject.PoolMember is not null;

    private static bool PlaceShape(ColliderShape shape, Collider c, Rigidbody? rb)
    {
        if (rb is null)
        {
            Vector3 centre = c.Transform.TransformPoint(c.Center);
            return shape.Place(centre, Quaternion.Normalize(c.Transform.Rotation * c.PrimitiveRotation));
        }
        return shape.Place(c.BodyLocalPosition - rb.Com, Quaternion.Normalize(c.BodyLocalRotation * c.PrimitiveRotation));
    }

    private RigidBodyShape[] BuildMesh(MeshCollider c, Rigidbody? rb)
    {
        if (c.Triangles.Length == 0) return [];
        if (c.Validate() is { } fault)
        {
            World.Log.Error($"{c}: {fault}; the mesh is left out of the simulation");
            return [];
        }
        var source = c.Vertices;
        var vertices = new JVector[source.Length];
        Matrix4x4 toWorld = c.Transform.LocalToWorldMatrix;
        Quaternion inverse = rb is null ? Quaternion.Identity : Quaternion.Conjugate(rb.Transform.Rotation);
        Vector3 pivot = rb?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < source.Length; i++)
        {
            Vector3 w = Vector3.Transform(source[i], toWorld);
            vertices[i] = rb is null ? w : GameMath.Rotate(inverse, w - pivot) - rb.Com;
        }
        var mesh = TriangleMesh.Create<JVector>(vertices, c.Triangles, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        if (count == 0)
        {
            World.Log.Error($"{c}: every triangle is degenerate; the mesh is left out of the simulation");
            return [];
        }
        var shapes = new RigidBodyShape[count];
        for (int i = 0; i < count; i++) shapes[i] = new MeshTriangleShape(mesh, i, c);
        return shapes;
    }

    /// <summary>
    /// Recomputes a body's centre of mass and inertia from its solid colliders (triggers and meshes
    /// carry no mass), shifting the shapes so that the body's origin stays at the centre of mass.
    /// </summary>
    internal void RefreshMass(Rigidbody rb, bool force = true)
    {
        var h = rb.Handle;
        if (h is null || disposed) return;
        if (!force && !rb.MassDirty && rb.Colliders.Count == 0) return;
        Vector3 pivot = rb.PivotOf(h);
        Quaternion rotation = h.Orientation;

        float unitMass = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger || c.Shapes.Length != 1 || c.Shapes[0] is not ColliderShape s) continue;
            float m = s.InnerMass;
            unitMass += m;
            weighted += c.BodyLocalPosition * m;
        }
        Vector3 com = rb.CenterOfMassOverride ?? (unitMass > 0f ? weighted / unitMass : Vector3.Zero);
        bool comMoved = com != rb.Com;
        rb.Com = com;

        var inertia = JSymmetricMatrix.Zero;
        bool placed = false;
        foreach (var c in rb.Colliders)
        {
            if (c.Shapes.Length == 0) continue;
            if (c.IsMesh)
            {
                if (comMoved)
                {
                    RebuildMeshInBody(rb, (MeshCollider)c);
                    placed = true;
                }
                continue;
            }
            var s = (ColliderShape)c.Shapes[0];
            placed |= PlaceShape(s, c, rb);
            if (c.IsTrigger) continue;
            inertia = JSymmetricMatrix.Add(inertia, s.PlacedInertia());
        }
        float mass = rb.Mass;
        if (unitMass > 0f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / unitMass);
        }
        else
        {
            // No solid volume: behave like a small ball of that mass.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        }
        try
        {
            // The library keeps the inverse; pushes read it from there.
            h.SetMassInertia(inertia, mass);
            rb.LocalInertia = inertia;
        }
        catch (ArgumentException e)
        {
            World.Log.Error($"{rb}: the mass could not be set: {e.Message}");
        }
        // Each move and box refresh updates the broad phase: a reused copy whose centre of mass and
        // volumes sit where they were (a pooled bullet) skips both.
        JVector at = pivot + GameMath.Rotate(rotation, com);
        bool moved = (comMoved || force) && h.Position != at;
        if (moved) h.Position = at;
        if (placed)
            foreach (var c in rb.Colliders)
                foreach (var s in c.Shapes) s.UpdateWorldBoundingBox();
        rb.MassDirty = false;
    }

    private void RebuildMeshInBody(Rigidbody rb, MeshCollider c)
    {
        DetachShapesFromBody(rb, c);
        var shapes = BuildMesh(c, rb);
        foreach (var s in shapes)
        {
            rb.Handle!.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        c.Shapes = shapes;
    }

    private void DetachShapesFromBody(Rigidbody rb, Collider c)
    {
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody == rb.Handle) rb.Handle!.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes = [];
    }

    /// <summary>The world box around every shape of a collider.</summary>
    internal static void GetBounds(Collider c, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var s in c.Shapes)
        {
            var box = s.WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        if (c.Shapes.Length == 0)
        {
            min = max = c.Transform.Position;
        }
    }

    /// <summary>
    /// The world box around the solid static colliders the loaded scene started switched off; empty
    /// (min above max) when there are none. The walkable grid spans it, so switching them on patches.
    /// </summary>
    internal (Vector3 Min, Vector3 Max) SwitchedOffStaticBounds { get; private set; } = (new Vector3(float.MaxValue), new Vector3(float.MinValue));

    /// <summary>
    /// Builds the volumes of the static colliders a scene starts switched off (a second city set, a
    /// section revealed later) and passes them once through the static body, so that switching them
    /// on later allocates nothing: the shapes are kept on the colliders and the library's and our own
    /// tables have grown to hold them; bodies of switched-off objects find spare handles waiting. No one
    /// is told: the geometry is not there yet.
    /// </summary>
    private void PrepareSwitchedOff()
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        int bodiesWaiting = 0;
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed) continue;
            var components = obj.Components;
            // Which contact callbacks each behaviour class has is found by reflection once per class:
            // now, not at the first hit in play.
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Behaviour b) ContactHooks.Of(b.GetType());
                // The scene's bodies (pooled copies made ahead included) get their room for waiting
                // moves and pushes now, not at their first push in play.
                if (components[k] is Rigidbody { IsDestroyed: false } body && !obj.IsTemplate) body.PreparePending();
            }
            if (obj.ActiveInHierarchy || obj.IsTemplate) continue;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Rigidbody { Handle: null, Parked: null, IsDestroyed: false } rb)
                {
                    // Its body is made now; the switch takes it up.
                    bodiesWaiting++;
                }
                if (components[k] is not Collider { Enabled: true, IsDestroyed: false, RegistrationId: 0, IsMesh: false } c) continue;
                if (c.ParkedShapes is not null) continue;
                if (FindOwner(c) is { } owner)
                {
                    // A body's volume is made now too (placed again in the body when it comes on).
                    c.ParkedShapes = BuildShapes(c, null);
                    owner.Colliders.EnsureCapacity(owner.Colliders.Count + 1);
                    continue;
                }
                var shapes = BuildShapes(c, null);
                foreach (var s in shapes) staticBody.AddShape(s, MassInertiaUpdateMode.Preserve);
                if (!c.IsTrigger)
                {
                    foreach (var s in shapes)
                    {
                        var box = s.WorldBoundingBox;
                        lo = Vector3.Min(lo, box.Min);
                        hi = Vector3.Max(hi, box.Max);
                    }
                }
                c.ParkedShapes = shapes;
                colliderScratch.Add(c);
            }
        }
        RehearseSwitch();
        // Room in the static list for every one of them at once.
        if (colliderScratch.Count > 0)
        {
            statics.EnsureCapacity(statics.Count + colliderScratch.Count);
            int poses = staticPoses.Length;
            while (poses < statics.Count + colliderScratch.Count) poses *= 2;
            if (poses != staticPoses.Length) Array.Resize(ref staticPoses, poses);
            shapeOwners.EnsureCapacity(shapeOwners.Count + colliderScratch.Count);
        }
        colliderScratch.Clear();
        bodies.EnsureCapacity(bodies.Count + bodiesWaiting);
        for (int i = spareHandles.Count; i < Math.Min(bodiesWaiting, MaxSpareHandles); i++)
        {
            var handle = jitter.CreateRigidBody();
            handle.AffectedByGravity = false;
            spareHandles.Push(handle);
        }
        // And a collider list each, besides those the bodies in play hand back and take again.
        for (int i = 0; i < bodiesWaiting && colliderLists.Count < MaxSpareColliderLists; i++) colliderLists.Push(new List<Collider>(1));
        SwitchedOffStaticBounds = (lo, hi);
    }

    /// <summary>
    /// The prepared volumes of the switched-off sets wait in the static body (put there by the walk
    /// above). A scene switches a shown set off before the other on, so they leave first, then the
    /// shown geometry leaves and comes back: the library's shape list and tree free-lists grow here
    /// to what the switch needs, and the switch finds room. Nothing is told; no step runs in between.
    /// </summary>
    private void RehearseSwitch()
    {
        if (colliderScratch.Count == 0) return;
        foreach (var c in colliderScratch)
            foreach (var s in c.ParkedShapes!) staticBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        foreach (var c in statics)
            foreach (var s in c.Shapes) staticBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        foreach (var c in colliderScratch)
            foreach (var s in c.ParkedShapes!) staticBody.AddShape(s, MassInertiaUpdateMode.Preserve);
        foreach (var c in colliderScratch)
            foreach (var s in c.ParkedShapes!) staticBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        foreach (var c in statics)
            foreach (var s in c.Shapes) staticBody.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private void OnStaticChanged(Vector3 min, Vector3 max)
    {
        StaticGeometryVersion++;
        StaticGeometryChanged?.Invoke(min, max);
    }
}
