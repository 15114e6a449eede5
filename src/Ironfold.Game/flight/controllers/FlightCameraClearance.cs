using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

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

    /// <summary>Degrees below the middle of the picture the machine is held at in level flight.</summary>
    public float MachineBelow = 11f;

    /// <summary>The machine never comes nearer the middle than this, nor nearer the bottom edge, in degrees.</summary>
    public float FrameMargin = 6f;

    /// <summary>How far along the nose the aim is kept on screen, and how near the edge it may come, in degrees.</summary>
    public float AimDistance = 80f;

    public float AimMargin = 5f;

    /// <summary>Degrees the view leans towards the direction of flight per unit of speed, up to <see cref="LeanMax"/>.</summary>
    public float Lean = 0.6f;

    public float LeanMax = 9f;

    [NonSerialized] private float reach = 1f;
    [NonSerialized] private Camera? lens;
    [NonSerialized] private bool lensLooked;
    [NonSerialized] private Rigidbody? machineBody;
    [NonSerialized] private float pitch = float.NaN;
    [NonSerialized] private float yawLean;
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
        if (Machine is not null && Machine.SceneObject.ActiveInHierarchy) Frame(rig, eye, pivot);
        if (rise > 0f)
        {
            var look = pivot + rig.Forward * 6f - eye;
            if (look.LengthSquared() > 1e-4f)
                Transform.Rotation = GameMath.Slerp(Transform.Rotation, GameMath.LookRotation(Vector3.Normalize(look), Vector3.UnitY), rise);
        }
    }

    /// <summary>
    /// Turns the camera so the machine sits below the middle of the picture and the aim along its
    /// nose stays in it, leaning a little into the direction of flight; in a climb or a dive the
    /// view follows rather than letting the machine or the crosshair leave the screen.
    /// </summary>
    private void Frame(Transform rig, Vector3 eye, Vector3 pivot)
    {
        if (!lensLooked)
        {
            lens = GetComponent<Camera>();
            machineBody = Machine!.SceneObject.GetComponent<Rigidbody>();
            lensLooked = true;
        }
        if (lens is null) return;
        float half = lens.FieldOfView * 0.5f;
        var heading = rig.Forward;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector3.Normalize(heading);
        var velocity = machineBody is not null && Exists(machineBody) ? machineBody.Velocity : Vector3.Zero;

        float machineUp = Elevation(pivot - eye, heading);
        float aimUp = Elevation(Machine!.Position + Machine.Forward * AimDistance - eye, heading);
        float wanted = machineUp + MachineBelow + Math.Clamp(velocity.Y * Lean, -LeanMax, LeanMax);
        float f = Time.DeltaTime;
        pitch = float.IsNaN(pitch) ? wanted : pitch + (wanted - pitch) * MathF.Min(1f, f * 6f);
        // Hard limits after the easing: the aim may not leave the picture, and the machine, first of all, neither.
        pitch = Math.Clamp(pitch, aimUp - (half - AimMargin), aimUp + (half - AimMargin));
        pitch = Math.Clamp(pitch, machineUp + FrameMargin, machineUp + half - FrameMargin);

        var side = Vector3.Cross(Vector3.UnitY, heading);
        float sideways = Vector3.Dot(velocity, side);
        float lean = Math.Clamp(sideways * Lean * 0.5f, -LeanMax, LeanMax);
        yawLean += (lean - yawLean) * MathF.Min(1f, f * 3f);
        float yaw = MathF.Atan2(heading.X, heading.Z) + yawLean * GameMath.Deg2Rad;
        float p = pitch * GameMath.Deg2Rad;
        var look = new Vector3(MathF.Cos(p) * MathF.Sin(yaw), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(yaw));
        Transform.Rotation = GameMath.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>Degrees above the level of the eye that <paramref name="offset"/> lies, seen along <paramref name="heading"/>.</summary>
    private static float Elevation(Vector3 offset, Vector3 heading)
    {
        float ahead = MathF.Max(0.5f, Vector3.Dot(offset, heading));
        return MathF.Atan2(offset.Y, ahead) * GameMath.Rad2Deg;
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
