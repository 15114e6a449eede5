namespace Volarix.Radar;

/// <summary>The kind of a radar contact; it picks the contact's point and arrow pictures.</summary>
public enum RadarTargetType
{
    Simple = 0,
    Building = 1,
    Turrel = 2,
    RocketTurrel = 3,
}
