using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>
/// Keeps the flight camera (a child of its rig) out of buildings: when something solid stands between
/// the machine and the camera's place, the camera comes in to just short of it, and eases back out.
/// The line starts at the machine, never at the trailing rig, which may cut a corner through a wall.
/// </summary>
[ExecutionOrder(1000)]
public class FlightCameraClearance : Behaviour
{
    /// <summary>The camera's place in the rig's space.</summary>
    public Vector3 Offset = new(0f, 5f, -14f);

    /// <summary>The point in the rig's space the clearance is measured from.</summary>
    public Vector3 Pivot = new(0f, 1.5f, 0f);

    public float Margin = 0.8f;
    public float EaseOut = 3f;
    public Rigidbody? Ignore;

    /// <summary>The machine the line starts from (its point <see cref="Pivot"/> above it); the rig's pivot when unset.</summary>
    public Transform? Machine;

    [NonSerialized] private float reach = 1f;

    protected override void OnEnable() => reach = 1f;

    protected override void LateUpdate()
    {
        var rig = Transform.Parent;
        if (rig is null || World?.GetSystem<PhysicsSystem>() is not { } physics) return;
        Vector3 pivot = Machine is not null && Machine.SceneObject.ActiveInHierarchy
            ? Machine.Position + GameMath.Rotate(rig.Rotation, Pivot)
            : rig.TransformPoint(Pivot);
        Vector3 want = rig.TransformPoint(Offset);
        Vector3 line = want - pivot;
        float length = line.Length();
        if (length < 1e-4f) return;
        Vector3 dir = line / length;
        float allowed = 1f;
        if (physics.Raycast(pivot, dir, out var hit, length + Margin, Layers.DefaultRaycastLayers, QueryTriggers.Ignore, Ignore))
            allowed = GameMath.Clamp((hit.Distance - Margin) / length, 0.05f, 1f);
        // In at once, so no frame ever shows the inside of a wall; out gently, so it does not pump.
        reach = allowed < reach ? allowed : GameMath.MoveTowards(reach, allowed, EaseOut * Time.DeltaTime);
        Transform.Position = pivot + line * reach;
    }
}
