using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>
/// Keeps the flight camera (a child of its rig) out of buildings: when something solid stands between
/// the machine and the camera's place, the camera comes in to just short of it, and eases back out.
/// The line starts at the machine, never at the trailing rig, which may cut a corner through a wall.
/// Where the wall stands so close behind that the camera would come in onto the machine's own tail, it
/// rises over the machine instead and looks down at it.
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

    /// <summary>The camera's place over the machine, in the rig's space, when a wall leaves no room behind.</summary>
    public Vector3 HighOffset = new(0f, 11f, -6f);

    /// <summary>Closer than this to the pivot the camera would sit on the machine's tail.</summary>
    public float MinDistance = 9f;

    public float RiseEaseOut = 1.5f;

    /// <summary>The machine the line starts from (its point <see cref="Pivot"/> above it); the rig's pivot when unset.</summary>
    public Transform? Machine;

    [NonSerialized] private float reach = 1f;
    [NonSerialized] private float rise;
    [NonSerialized] private Quaternion authoredTilt = Quaternion.Identity;
    [NonSerialized] private bool tiltTaken;

    protected override void OnEnable()
    {
        reach = 1f;
        rise = 0f;
        if (!tiltTaken) authoredTilt = Transform.LocalRotation;
        tiltTaken = true;
    }

    protected override void LateUpdate()
    {
        var rig = Transform.Parent;
        if (rig is null || World?.GetSystem<PhysicsSystem>() is not { } physics) return;
        Vector3 pivot = Machine is not null && Machine.SceneObject.ActiveInHierarchy
            ? Machine.Position + GameMath.Rotate(rig.Rotation, Pivot)
            : rig.TransformPoint(Pivot);
        // Room straight behind decides whether to rise; once risen, it comes down gently.
        float behind = Room(physics, pivot, rig.TransformPoint(Offset));
        float riseWanted = behind < MinDistance ? 1f : 0f;
        rise = riseWanted > rise ? riseWanted : GameMath.MoveTowards(rise, riseWanted, RiseEaseOut * Time.DeltaTime);
        Vector3 want = rig.TransformPoint(Vector3.Lerp(Offset, HighOffset, rise));
        Vector3 line = want - pivot;
        float length = line.Length();
        if (length < 1e-4f) return;
        float allowed = GameMath.Clamp(Room(physics, pivot, want) / length, 0.05f, 1f);
        // In at once, so no frame ever shows the inside of a wall; out gently, so it does not pump.
        reach = allowed < reach ? allowed : GameMath.MoveTowards(reach, allowed, EaseOut * Time.DeltaTime);
        var eye = pivot + line * reach;
        Transform.Position = eye;
        Transform.LocalRotation = authoredTilt;
        if (rise > 0f)
        {
            var look = pivot + rig.Forward * 6f - eye;
            if (look.LengthSquared() > 1e-4f)
                Transform.Rotation = GameMath.Slerp(Transform.Rotation, GameMath.LookRotation(Vector3.Normalize(look), Vector3.UnitY), rise);
        }
    }

    /// <summary>How far the camera may stand from <paramref name="pivot"/> towards <paramref name="want"/>: the whole way, or just short of what is solid.</summary>
    private float Room(PhysicsSystem physics, Vector3 pivot, Vector3 want)
    {
        Vector3 line = want - pivot;
        float length = line.Length();
        if (length < 1e-4f) return 0f;
        if (!physics.Raycast(pivot, line / length, out var hit, length + Margin, GameLayers.CameraMask, QueryTriggers.Ignore, Ignore)) return length;
        return MathF.Max(0f, hit.Distance - Margin);
    }
}
