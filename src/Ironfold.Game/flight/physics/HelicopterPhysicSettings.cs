/*
 * Holds the default values that FlightTuning copies for the helicopter's flight steps.
 */
namespace Volarix.PhysicsModel;

/// <summary>The helicopter's tuning. The plane's has the same fields and differs in three defaults.</summary>
public class HelicopterPhysicSettings : PhysicSettings
{
    public float TurnForce = 3f;
    public float ForwardForce = 15f;
    public float TurnForceSensitivity = 1.5f;
    public float RotateForceSensitivity = 1.3f;
    public float FBTiltAngle = 20f;
    public float LRTiltAngle = 30f;
    /// <summary>
    /// At full engine and in level flight, this height force balances gravity at height 70.2.
    /// </summary>
    public float MaxHeigthUpForce = 80f;
    public float EngineForceMax = 60f;
    public float HeightForceUpStep = 0.13f;
    public float HeightForceDownStep = 1.8f;
    /// <summary>
    /// Added once per code, so going from 0 to the maximum of 60 takes 300 codes.
    /// </summary>
    public float EngineUpStep = 0.2f;
    public float EngineDownStep = 0.5f;
    public float SlowFBAngleSensitive = 0.1f;
    public float SlowLRAngleSensitive = 0.1f;
    public float SlowFBForce = 8f;
    public float SlowLRForce = 3f;
    public int GroundLayerMask = 1;
}
