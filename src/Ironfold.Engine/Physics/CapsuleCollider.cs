using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Ironfold.Engine.Physics;

/// <summary>The axis a capsule's length runs along, in the object's local axes.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule: a cylinder with hemispherical ends, <see cref="Height"/> long overall (ends included)
/// and <see cref="Radius"/> thick, along <see cref="Direction"/>, around <see cref="Collider.Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField] private float radius = 0.5f;
    [SceneField] private float height = 2f;
    [SceneField] private CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"{this}: ignored the bad radius {value}");
                return;
            }
            radius = value;
            Rebuild();
        }
    }

    /// <summary>Overall length, end caps included; a height below twice the radius makes a ball.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"{this}: ignored the bad height {value}");
                return;
            }
            height = value;
            Rebuild();
        }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            direction = value;
            Rebuild();
        }
    }

    internal override Quaternion PrimitiveRotation => direction switch
    {
        // The library's capsule runs along y.
        CapsuleAxis.X => GameMath.AngleAxis(90f, Vector3.UnitZ),
        CapsuleAxis.Z => GameMath.AngleAxis(90f, Vector3.UnitX),
        _ => Quaternion.Identity,
    };

    internal override Vector4 ShapeSize => new(radius, height, (float)direction, 0f);

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        (float along, float across) = direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = MathF.Max(radius * across, BoxCollider.MinExtent);
        float length = MathF.Max(height * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}
