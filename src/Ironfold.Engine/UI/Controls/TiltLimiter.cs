using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

/// <summary>
/// Keeps an object's tilt (the x Euler angle of its local rotation) within a band around the tilt it
/// had when it first became active: after every update of the frame, a tilt outside the band is
/// brought back to the nearer limit, the other two angles kept.
/// </summary>
[ExecutionOrder(10_000)]
public sealed class TiltLimiter : Behaviour
{
    [NonSerialized] private float startTilt;

    /// <summary>Lowest allowed tilt, in degrees from the starting tilt.</summary>
    public float MinTilt { get; set; } = -15f;

    /// <summary>Highest allowed tilt, in degrees from the starting tilt.</summary>
    public float MaxTilt { get; set; } = 15f;

    public float StartTilt => startTilt;

    protected internal override void Awake() => startTilt = Transform.LocalEulerAngles.X;

    protected internal override void LateUpdate()
    {
        var e = Transform.LocalEulerAngles;
        float offset = GameMath.DeltaAngle(startTilt, e.X);
        float limited = GameMath.Clamp(offset, MathF.Min(MinTilt, MaxTilt), MathF.Max(MinTilt, MaxTilt));
        if (limited == offset) return;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(startTilt + limited, e.Y, e.Z);
    }
}
