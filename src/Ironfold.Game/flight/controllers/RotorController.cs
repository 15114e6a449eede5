using System.Numerics;
using Ironfold.Engine.Core;

namespace Volarix.Controllers;

/// <summary>Spins a rotor about one of its local axes at a speed the flight controller sets.</summary>
public class RotorController : Behaviour
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public const float MaxRotarSpeed = 3000f;

    public Axis RotateAxis = Axis.Y;
    public float StartRotarSpeed;
    private float _rotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    /// <summary>Degrees per second, in [0, 3000].</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = GameMath.Clamp(value, 0f, MaxRotarSpeed);
    }

    protected override void Awake()
    {
        OriginalRotate = Transform.LocalEulerAngles;
        RotarSpeed = StartRotarSpeed;
    }

    protected override void Update() => Turn(Time.DeltaTime);

    /// <summary>Advances the rotor by <paramref name="seconds"/>.</summary>
    public void Turn(float seconds)
    {
        rotateDegree = (rotateDegree + _rotarSpeed * seconds) % 360f;
        var o = OriginalRotate;
        Transform.LocalEulerAngles = RotateAxis switch
        {
            Axis.X => new Vector3(rotateDegree, o.Y, o.Z),
            Axis.Y => new Vector3(o.X, rotateDegree, o.Z),
            _ => new Vector3(o.X, o.Y, rotateDegree),
        };
    }
}
