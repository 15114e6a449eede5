using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironfold.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // A query over a city block finds hundreds of volumes: room for them from the start.
    private readonly List<IDynamicTreeProxy> proxyScratch = new(512);

    /// <summary>
    /// Teleports bodies whose transforms were moved since the last write-back, applies pending
    /// MovePosition/MoveRotation and follows child colliders that moved on their body.
    /// </summary>
    private void SyncBodiesIn(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var h = rb.Handle!;
            var t = rb.Transform;
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            if (p != rb.LastPosition || q != rb.LastRotation)
            {
                h.Orientation = q;
                h.Position = p + GameMath.Rotate(q, rb.Com);
                rb.LastPosition = p;
                rb.LastRotation = q;
            }
            // Must follow the teleport above: the child poses are worked out against LastPosition
            // and LastRotation.
            if (rb.HasChildColliders) FollowChildColliders(rb);
            // With a dt of zero, queued moves and forces stay queued for the next real step;
            // ApplyMoves also divides by dt.
            if (dt > 0f)
            {
                if (rb.MoveTarget.HasValue || rb.RotateTarget.HasValue) ApplyMoves(rb, dt);
                rb.ApplyPendingForces();
            }
        }
    }

    private void ApplyMoves(Rigidbody rb, float dt)
    {
        var h = rb.Handle!;
        Quaternion current = h.Orientation;
        Quaternion targetRotation = rb.RotateTarget ?? current;
        Vector3 targetPivot = rb.MoveTarget ?? rb.PivotOf(h);
        rb.MoveTarget = null;
        rb.RotateTarget = null;
        Vector3 targetCom = targetPivot + GameMath.Rotate(targetRotation, rb.Com);
        if (rb.IsKinematic)
        {
            h.Velocity = (targetCom - (Vector3)h.Position) / dt;
            Quaternion delta = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(current));
            if (delta.W < 0f) delta = -delta;
            float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            h.AngularVelocity = sinHalf > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt) : JVector.Zero;
            rb.KinematicMoveThisStep = true;
            rb.KinematicTargetCom = targetCom;
            rb.KinematicTargetRotation = targetRotation;
        }
        else
        {
            h.Orientation = targetRotation;
            h.Position = targetCom;
        }
    }

    private void FollowChildColliders(Rigidbody rb)
    {
        Quaternion inverse = Quaternion.Conjugate(rb.LastRotation);
        foreach (var c in rb.Colliders)
        {
            // A collider on the body's own object shares its transform and cannot shift against
            // it.
            if (c.SceneObject == rb.SceneObject || c.Shapes.Length == 0) continue;
            var ct = c.Transform;
            Vector3 p = ct.Position;
            Quaternion q = ct.Rotation;
            if (p == c.LastPosition && q == c.LastRotation) continue;
            c.LastPosition = p;
            c.LastRotation = q;
            Vector3 local = GameMath.Rotate(inverse, ct.TransformPoint(c.Center) - rb.LastPosition);
            Quaternion localRotation = Quaternion.Normalize(inverse * q);
            // A child carried along by its body changes its world pose but not its local one, and
            // ends here. The tolerance is 1e-5 units; the stored local pose stays untouched, so
            // slow drift adds up until it passes.
            if (Vector3.DistanceSquared(local, c.BodyLocalPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(localRotation, c.BodyLocalRotation)) > 1f - 1e-7f) continue;
            c.BodyLocalPosition = local;
            c.BodyLocalRotation = localRotation;
            if (c.IsMesh)
            {
                RebuildMeshInBody(rb, (MeshCollider)c);
                continue;
            }
            // Spinning parts keep the body's mass properties: recomputing them every step would cost more than it is worth.
            var s = (ColliderShape)c.Shapes[0];
            PlaceShape(s, c, rb);
            s.UpdateWorldBoundingBox();
        }
    }

    /// <summary>Moves static shapes whose objects were moved by code.</summary>
    private void SyncStatics()
    {
        // The array can be longer than the list, so the list's count bounds the walk.
        int count = statics.Count;
        var poses = staticPoses;
        for (int i = 0; i < count; i++)
        {
            ref var pose = ref poses[i];
            var t = pose.Transform;
            if (t.Position == pose.Position && t.Rotation == pose.Rotation) continue;
            MoveStatic(statics[i]);
        }
    }

    private void MoveStatic(Collider c)
    {
        GetBounds(c, out var oldMin, out var oldMax);
        RecordStaticPose(c);
        c.PlacedStep = StepCount;
        if (c.IsMesh)
        {
            DetachShapes(c);
            var shapes = BuildShapes(c, null);
            foreach (var s in shapes)
            {
                staticBody.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
            c.Shapes = shapes;
        }
        else if (c.Shapes.Length == 1 && c.Shapes[0] is ColliderShape s)
        {
            PlaceShape(s, c, null);
            s.UpdateWorldBoundingBox();
            jitter.DynamicTree.Update(s);
        }
        GetBounds(c, out var newMin, out var newMax);
        Vector3 min = Vector3.Min(oldMin, newMin), max = Vector3.Max(oldMax, newMax);
        WakeBodiesIn(min, max);
        if (!c.IsTrigger) OnStaticChanged(min, max);
    }

    /// <summary>Wakes every body with a shape in the box: the ground under a sleeper may have moved.</summary>
    private void WakeBodiesIn(Vector3 min, Vector3 max)
    {
        // The margin also reaches sleepers that rest close to the box without overlapping it.
        var box = new JBoundingBox(min - new Vector3(0.1f), max + new Vector3(0.1f));
        proxyScratch.Clear();
        jitter.DynamicTree.Query(proxyScratch, box);
        foreach (var p in proxyScratch)
        {
            if (p is RigidBodyShape { RigidBody: { } body } && body.MotionType == MotionType.Dynamic && !body.IsActive)
                body.SetActivationState(true);
        }
        proxyScratch.Clear();
    }

    /// <summary>Writes the poses of moving bodies to their transforms.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var h = rb.Handle!;
            rb.WakeRequested = false;
            if (rb.KinematicMoveThisStep)
            {
                rb.KinematicMoveThisStep = false;
                if (!h.IsActive)
                {
                    // The library sends a body to sleep at the start of a step once it has rested long
                    // enough, before it looks at the velocity given for that step: a move asked for in
                    // exactly that step was lost. It lands all the same (placed, without pushing).
                    h.Orientation = rb.KinematicTargetRotation;
                    h.Position = rb.KinematicTargetCom;
                }
                h.Velocity = JVector.Zero;
                h.AngularVelocity = JVector.Zero;
            }
            else if (!h.IsActive)
            {
                continue;
            }
            Quaternion q = h.Orientation;
            Vector3 p = (Vector3)h.Position - GameMath.Rotate(q, rb.Com);
            if (p == rb.LastPosition && q == rb.LastRotation) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(p, q);
            // Read back what the transform holds, so that the next comparison sees no move of our own.
            rb.LastPosition = t.Position;
            rb.LastRotation = t.Rotation;
        }
    }
}
