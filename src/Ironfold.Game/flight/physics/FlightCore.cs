using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.PhysicsModel;

/// <summary>
/// The state and steps that the helicopter and the plane share: a height force that is both lift and
/// ceiling, an engine value that scales every force, a stick state integrated from the codes that drifts
/// back sideways but not forwards, and a hover mode of small direct pushes.
/// </summary>
internal sealed class FlightCore
{
    public const float StartHeight = -83f;
    private const float Gravity = -9.8f;
    private const float ProbeLength = 300f;
    private const float GroundDistance = 2f;

    public float engineForce;
    public float distanceToGround;
    public Vector3 pointToGround;
    public float currentHeightForce;
    /// <summary>
    /// X is sideways with right positive, Y is forward; ApplyPhysicActions keeps both within -1 to
    /// 1, or within the tuning's slow limits while isSlowTransform is set.
    /// </summary>
    public Vector2 hMove;
    public Vector2 hTilt;
    public float hTurn;
    public bool isOnGround;
    public bool isSlowTransform;
    /// <summary>The vertical force of the last lift step.</summary>
    public float upwardsForce;

    /// <summary>
    /// Caps only at the top; a caller that lowers the value must stop it at zero itself.
    /// </summary>
    public void SetEngineForce(float value, float max) => engineForce = value > max ? max : value;

    /// <summary>
    /// A share of the maximum, 60 of 60 giving 1; a zero maximum gives 0 instead of a division by
    /// zero.
    /// </summary>
    public float EngineValue(float max) => max == 0f ? 0f : engineForce / max;

    /// <summary>
    /// The tuning is read only where a code or slow mode needs it, since the delegate throws on
    /// settings of the wrong class. With no body the state still changes, and the pushes and
    /// torques are skipped.
    /// </summary>
    public void ApplyPhysicActions(List<ActionCode> codes, Func<FlightTuning> tuning, Rigidbody? body, float dt)
    {
        // The drift of one step: the side value creeps back towards the centre; the forward value stays.
        float sx = hMove.X > 0f ? -dt : hMove.X < 0f ? dt : 0f;
        float sy = 0f;
        isSlowTransform = codes.Contains(ActionCode.SlowTransform);
        float mass = body?.Mass ?? 1f;
        for (int i = 0; i < codes.Count; i++)
        {
            // Off the ground, side and forward codes overwrite sx or sy, so a held side replaces
            // the drift, and of two opposite codes the later in the list wins.
            switch (codes[i])
            {
                case ActionCode.SpeedUpPressed:
                {
                    var t = tuning();
                    currentHeightForce += 3f * t.HeightForceUpStep;
                    currentHeightForce = MathF.Min(currentHeightForce, t.MaxHeigthUpForce);
                    break;
                }
                case ActionCode.SpeedDownPressed:
                    // With a step of 1.8 each code takes off 9, so 20 falls to 11, then 2, then 0.
                    currentHeightForce += -5f * tuning().HeightForceDownStep;
                    if (currentHeightForce <= 0f) currentHeightForce = 0f;
                    break;
                case ActionCode.ForwardPressed:
                    if (isOnGround) break;
                    if (isSlowTransform) Push(body, Vector3.UnitZ * MathF.Max(0f, tuning().SlowFBForce * mass * EngineValue(tuning().EngineForceMax)));
                    sy = dt;
                    break;
                case ActionCode.BackPressed:
                    if (isOnGround) break;
                    if (isSlowTransform) Push(body, -Vector3.UnitZ * MathF.Max(0f, tuning().SlowFBForce * mass * EngineValue(tuning().EngineForceMax)));
                    sy = -dt;
                    break;
                case ActionCode.LeftPressed:
                    if (isOnGround) break;
                    if (isSlowTransform) Push(body, -Vector3.UnitX * (tuning().SlowLRForce * EngineValue(tuning().EngineForceMax) * mass));
                    sx = -dt;
                    break;
                case ActionCode.RightPressed:
                    if (isOnGround) break;
                    if (isSlowTransform) Push(body, Vector3.UnitX * (tuning().SlowLRForce * EngineValue(tuning().EngineForceMax) * mass));
                    sx = dt;
                    break;
                case ActionCode.TurnLeftPressed:
                    if (isOnGround) break;
                    body?.AddRelativeTorque(0f, -5f * tuning().RotateForceSensitivity * mass, 0f);
                    break;
                case ActionCode.TurnRightPressed:
                    if (isOnGround) break;
                    body?.AddRelativeTorque(0f, 5f * tuning().RotateForceSensitivity * mass, 0f);
                    break;
                case ActionCode.EngineUpSpeedPressed:
                {
                    var t = tuning();
                    SetEngineForce(engineForce + t.EngineUpStep, t.EngineForceMax);
                    break;
                }
                case ActionCode.EngineDownSpeedPressed:
                {
                    var t = tuning();
                    SetEngineForce(engineForce - t.EngineDownStep, t.EngineForceMax);
                    if (engineForce < 0f) SetEngineForce(0f, t.EngineForceMax);
                    break;
                }
                default:
                    break;
            }
        }
        if (isSlowTransform)
        {
            var t = tuning();
            // A stick at 1 when slow mode begins is cut at once to the slow limit, 0.1 with the
            // helicopter's defaults.
            hMove.X = GameMath.Clamp(hMove.X + sx, -t.SlowLRAngleSensitive, t.SlowLRAngleSensitive);
            hMove.Y = GameMath.Clamp(hMove.Y + sy, -t.SlowFBAngleSensitive, t.SlowFBAngleSensitive);
        }
        else
        {
            hMove.X = GameMath.Clamp(hMove.X + sx, -1f, 1f);
            hMove.Y = GameMath.Clamp(hMove.Y + sy, -1f, 1f);
        }
    }

    /// <summary>Speed at which a machine comes down once the level is over, in metres a second.</summary>
    public const float SettleSpeed = 2f;

    /// <summary>
    /// Sets the height force so that the lift brings the machine down at <see cref="SettleSpeed"/>,
    /// never higher than it was: the machine stops climbing, then sinks steadily onto the ground.
    /// </summary>
    public void SettleDown(Rigidbody body, float engineForceMax)
    {
        float e = EngineValue(engineForceMax);
        if (e <= 0f) return;
        // Lift = e × (force − height) per unit of mass against the gravity term: the force that holds
        // the height, plus a push that brings the sinking speed to the one wanted.
        float wanted = body.Transform.Position.Y + (-Gravity + 2f * (-SettleSpeed - body.Velocity.Y)) / e;
        currentHeightForce = Math.Clamp(wanted, 0f, currentHeightForce);
    }

    private static void Push(Rigidbody? body, Vector3 localForce) => body?.AddRelativeForce(localForce);

    /// <summary>Lift, then move, then tilt.</summary>
    public void ProcessingPhysics(in FlightTuning t, Rigidbody body, PhysicsSystem? physics, float dt)
    {
        Lift(t, body, physics);
        Move(t, body, dt);
        Tilt(t, body.Transform, dt);
    }

    private void Lift(in FlightTuning t, Rigidbody body, PhysicsSystem? physics)
    {
        var tr = body.Transform;
        Vector3 down = -tr.Up;
        // From the centre of mass: a machine whose origin is at its skids would start the probe inside the ground.
        if (physics is not null && physics.Raycast(body.WorldCenterOfMass, down, out var hit, ProbeLength, t.GroundLayerMask, QueryTriggers.Ignore, body))
        {
            // Set only on a hit; a probe that finds nothing leaves the last distance, point and
            // ground flag standing.
            distanceToGround = hit.Distance;
            pointToGround = hit.Point;
            isOnGround = hit.Distance < GroundDistance;
        }
        float h = tr.Position.Y;
        // Between height 0 and the height force, the lift becomes their difference: force 20 at
        // height 5 gives a ratio of 0.25 and a lift of 15. Below 0 the lift stays 20, above 20 it
        // is 0, and a zero force takes 1 to avoid dividing by zero.
        float ratio = currentHeightForce == 0f ? 1f : GameMath.Clamp01(h / currentHeightForce);
        float lift = currentHeightForce * (1f - ratio);
        float mass = body.Mass;
        // At full engine the force is zero where the lift equals 9.8, so a height force of 20
        // balances at height 10.2.
        upwardsForce = lift * mass * EngineValue(t.EngineForceMax) + mass * Gravity;
        body.AddRelativeForce(0f, upwardsForce, 0f);
    }

    private void Move(in FlightTuning t, Rigidbody body, float dt)
    {
        if (isSlowTransform) return;
        // Forward stick dulls the turn by its square: from 1.5, a stick of 0.5 gives 1.25 and a
        // stick of 1 gives 0.5; a backward stick leaves 1.5.
        float sensitivity = GameMath.Lerp(t.TurnForceSensitivity, t.TurnForceSensitivity - MathF.Abs(hMove.Y), MathF.Max(0f, hMove.Y));
        hTurn = GameMath.Lerp(hTurn, hMove.X * t.TurnForce * sensitivity, dt * t.TurnForce);
        float mass = body.Mass;
        body.AddRelativeTorque(0f, hTurn * mass, 0f);
        body.AddRelativeForce(0f, 0f, MathF.Max(0f, hMove.Y * t.ForwardForce * EngineValue(t.EngineForceMax) * mass));
    }

    private void Tilt(in FlightTuning t, Transform tr, float dt)
    {
        hTilt.X = GameMath.Lerp(hTilt.X, hMove.X * t.LRTiltAngle, dt);
        hTilt.Y = GameMath.Lerp(hTilt.Y, hMove.Y * t.FBTiltAngle, dt);
        // Pitch and roll are overwritten, while yaw is read back from the transform so that the
        // turning done by the torques is kept.
        tr.LocalRotation = GameMath.Euler(hTilt.Y, tr.LocalEulerAngles.Y, -hTilt.X);
    }

    /// <summary>Moves the active object tagged "Player" to the start height, keeping x and z.</summary>
    public static void SinkPlayer(World? world)
    {
        if (world?.FindWithTag("Player") is not { } player) return;
        var p = player.Transform.Position;
        player.Transform.Position = new Vector3(p.X, StartHeight, p.Z);
    }
}
