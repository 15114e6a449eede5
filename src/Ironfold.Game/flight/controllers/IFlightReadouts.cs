namespace Volarix.Controllers;

/// <summary>
/// The flight HUD's four read-outs, written by the helicopter's controller every physics step: distance
/// to the ground, engine force, height force and the machine's height. The HUD that shows them registers
/// itself in the world's slot for this interface; with none registered the read-outs are skipped.
/// </summary>
public interface IFlightReadouts
{
    void ShowFlightReadouts(float distanceToGround, float engineForce, float heightForce, float height);
}
