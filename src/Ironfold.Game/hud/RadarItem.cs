namespace Volarix.Radar;

/// <summary>
/// Puts its object on the radar: registers it with the radar when the object first becomes active.
/// An object that wakes before any radar exists stays off it.
/// </summary>
public class RadarItem : AdventureBehaviour
{
    public RadarTargetType TargetType = RadarTargetType.Simple;

    protected override void Awake()
    {
        base.Awake();
        RadarSystem.runtime?.AddTarget(this);
    }
}
