/*
 * Carries one tuning object's values by copy, so the same flight steps can run on either machine's
 * settings, which are separate classes. There is one constructor for each class, and a new field
 * needs an assignment in both. A copy does not follow later changes to the settings object; the
 * flight model makes a fresh one at each read.
 */
namespace Volarix.PhysicsModel;

/// <summary>The values of a helicopter or plane tuning object, for the steps both flight models share.</summary>
internal readonly struct FlightTuning
{
    public readonly float TurnForce, ForwardForce, TurnForceSensitivity, RotateForceSensitivity, FBTiltAngle, LRTiltAngle;
    public readonly float MaxHeigthUpForce, EngineForceMax, HeightForceUpStep, HeightForceDownStep, EngineUpStep, EngineDownStep;
    public readonly float SlowFBAngleSensitive, SlowLRAngleSensitive, SlowFBForce, SlowLRForce;
    public readonly int GroundLayerMask;

    /// <summary>
    /// The tuples pair by position and nearly all the values are floats, so a swapped name would
    /// still compile and quietly exchange two tunings.
    /// </summary>
    public FlightTuning(HelicopterPhysicSettings s)
    {
        (TurnForce, ForwardForce, TurnForceSensitivity, RotateForceSensitivity, FBTiltAngle, LRTiltAngle) =
            (s.TurnForce, s.ForwardForce, s.TurnForceSensitivity, s.RotateForceSensitivity, s.FBTiltAngle, s.LRTiltAngle);
        (MaxHeigthUpForce, EngineForceMax, HeightForceUpStep, HeightForceDownStep, EngineUpStep, EngineDownStep) =
            (s.MaxHeigthUpForce, s.EngineForceMax, s.HeightForceUpStep, s.HeightForceDownStep, s.EngineUpStep, s.EngineDownStep);
        (SlowFBAngleSensitive, SlowLRAngleSensitive, SlowFBForce, SlowLRForce, GroundLayerMask) =
            (s.SlowFBAngleSensitive, s.SlowLRAngleSensitive, s.SlowFBForce, s.SlowLRForce, s.GroundLayerMask);
    }

    /// <summary>
    /// Repeats the helicopter's assignments because PhysicSettings, the base that the settings
    /// share, declares none of these fields.
    /// </summary>
    public FlightTuning(PlanePhysicSettings s)
    {
        (TurnForce, ForwardForce, TurnForceSensitivity, RotateForceSensitivity, FBTiltAngle, LRTiltAngle) =
            (s.TurnForce, s.ForwardForce, s.TurnForceSensitivity, s.RotateForceSensitivity, s.FBTiltAngle, s.LRTiltAngle);
        (MaxHeigthUpForce, EngineForceMax, HeightForceUpStep, HeightForceDownStep, EngineUpStep, EngineDownStep) =
            (s.MaxHeigthUpForce, s.EngineForceMax, s.HeightForceUpStep, s.HeightForceDownStep, s.EngineUpStep, s.EngineDownStep);
        (SlowFBAngleSensitive, SlowLRAngleSensitive, SlowFBForce, SlowLRForce, GroundLayerMask) =
            (s.SlowFBAngleSensitive, s.SlowLRAngleSensitive, s.SlowFBForce, s.SlowLRForce, s.GroundLayerMask);
    }
}
