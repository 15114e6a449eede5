/*
 * Holds the plane's flight numbers in public fields that check no range. PlanePhysicsModel names
 * this class as its settings type and hands the object to a new FlightTuning in ReadTuning, so a
 * plain PhysicSettings cannot stand in for it.
 */
namespace Volarix.PhysicsModel;

/// <summary>The plane's tuning: climbs faster, sinks far more gently and may climb higher than the helicopter.</summary>
public class PlanePhysicSettings : PhysicSettings
{
    /// <summary>
    /// These initializers are starting values: a number set on the object later replaces them, so
    /// editing one here does not change such an object.
    /// </summary>
    public float TurnForce = 3f;
    public float ForwardForce = 15f;
    public float TurnForceSensitivity = 1.5f;
    public float RotateForceSensitivity = 1.3f;
    public float FBTiltAngle = 20f;
    public float LRTiltAngle = 30f;
    public float MaxHeigthUpForce = 100f;
    public float EngineForceMax = 60f;
    public float HeightForceUpStep = 0.2f;
    public float HeightForceDownStep = 0.22f;
    public float EngineUpStep = 0.2f;
    public float EngineDownStep = 0.5f;
    public float SlowFBAngleSensitive = 0.1f;
    public float SlowLRAngleSensitive = 0.1f;
    public float SlowFBForce = 8f;
    public float SlowLRForce = 3f;
    public int GroundLayerMask = 1;
}
