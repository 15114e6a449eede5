/*
 * Holds a ball's radius and turns it, with the scale passed in, into the physics library's sphere
 * shape.
 */
using Ironfold.Engine.Core;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ironfold.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the world scale applies.</summary>
public sealed class SphereCollider : Collider
{
    [SceneField] private float radius = 0.5f;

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

    internal override Vector4 ShapeSize => new(radius, 0f, 0f, 0f);

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        // A mirrored axis counts by its size: radius 0.5 at scale (1, -3, 2) gives 1.5.
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // The setter accepts radius 0 and a scale may be zero, so the result is raised to at least
        // MinExtent.
        return new SphereShape(MathF.Max(r, BoxCollider.MinExtent));
    }
}
