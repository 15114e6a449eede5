using System.Numerics;
using Ironfold.Engine.Core;

/// <summary>
/// Draws a machine's model between its last two physics steps instead of at the last one, so that a
/// machine moved at the physics rate looks smooth at any frame rate. It moves only the model (a child
/// of the body), never the body; it lags the simulation by at most one step.
/// </summary>
[ExecutionOrder(950)]
public class StepSmoother : Behaviour
{
    /// <summary>The body whose steps are smoothed; the parent when unset.</summary>
    public Transform? source;

    /// <summary>A step longer than this is a teleport: the model jumps with it.</summary>
    public float teleportDistance = 8f;

    [NonSerialized] private Vector3 localPosition;
    [NonSerialized] private Quaternion localRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 previousPosition;
    [NonSerialized] private Quaternion previousRotation = Quaternion.Identity;
    [NonSerialized] private bool primed;

    protected override void Awake()
    {
        source ??= Transform.Parent;
        localPosition = Transform.LocalPosition;
        localRotation = Transform.LocalRotation;
    }

    protected override void OnEnable() => primed = false;

    // Runs after the flight model has imposed this step's tilt and before the solve moves the body on.
    protected override void FixedUpdate()
    {
        if (source is null) return;
        previousPosition = source.Position;
        previousRotation = source.Rotation;
        primed = true;
    }

    protected override void LateUpdate()
    {
        if (source is null) return;
        Vector3 position = source.Position;
        Quaternion rotation = source.Rotation;
        if (primed && Vector3.DistanceSquared(previousPosition, position) < teleportDistance * teleportDistance)
        {
            float alpha = StepFraction(Time);
            position = Vector3.Lerp(previousPosition, position, alpha);
            rotation = GameMath.Slerp(previousRotation, rotation, alpha);
        }
        Transform.SetPositionAndRotation(position + GameMath.Rotate(rotation, localPosition * source.LossyScale), rotation * localRotation);
    }

    /// <summary>How far this frame's time is past the last physics step, in steps, in [0, 1].</summary>
    public static float StepFraction(GameTime time) =>
        GameMath.Clamp01((float)((time.TimeAsDouble - time.FixedTimeAsDouble) / GameTime.FixedDeltaTime));
}
