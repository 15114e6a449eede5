namespace Volarix.PhysicsModel;

/// <summary>
/// The plane's flight model: the helicopter's, read with the plane's tuning, with a height force other
/// parts may set and the last lift step's vertical force kept in <see cref="upwardsForce"/>.
/// </summary>
public class PlanePhysicsModel : FlightPhysicsModel<PlanePhysicSettings>
{
    public float currentHeightForce
    {
        get => core.currentHeightForce;
        set => core.currentHeightForce = value;
    }

    /// <summary>The vertical force of the last lift step; nothing reads it.</summary>
    public float upwardsForce
    {
        get => core.upwardsForce;
        set => core.upwardsForce = value;
    }

    private protected override FlightTuning ReadTuning(PlanePhysicSettings s) => new(s);
}
