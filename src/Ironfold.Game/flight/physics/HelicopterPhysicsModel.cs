using System.Numerics;

namespace Volarix.PhysicsModel;

/// <summary>
/// Flies the player's helicopter: the codes of a step update the stick state and give the direct pushes
/// and turn torques; every physics step then adds lift, forward thrust and yaw and imposes pitch and roll.
/// All forces are scaled by the body's mass, so the tuning reads as accelerations.
/// </summary>
public class HelicopterPhysicsModel : FlightPhysicsModel<HelicopterPhysicSettings>
{
    public Vector2 TiltState => core.hTilt;
    public bool IsSlowTransform => core.isSlowTransform;

    private protected override FlightTuning ReadTuning(HelicopterPhysicSettings s) => new(s);
}
