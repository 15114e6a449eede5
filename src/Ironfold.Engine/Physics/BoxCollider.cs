/*
 * Holds a box's full extents and turns them, times the world scale, into the library's box shape,
 * with each size change going through the collider's Rebuild.
 */
using Ironfold.Engine.Core;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ironfold.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, in the object's local axes) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SceneField] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            // Zero passes because CreatePrimitive raises it to MinExtent; a refused value leaves
            // the old size and volume standing.
            if (!Core.GameMath.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                Log.Error($"{this}: ignored the bad size {value}");
                return;
            }
            size = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Compared with a kept shape's BuiltFor, so a parked volume is reused only at an equal size.
    /// </summary>
    internal override Vector4 ShapeSize => new(size, 0f);

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        // Abs lets a mirrored scale work: size 2 at scale -3 gives 6.
        var s = Vector3.Abs(size * scale);
        return new BoxShape(MathF.Max(s.X, MinExtent), MathF.Max(s.Y, MinExtent), MathF.Max(s.Z, MinExtent));
    }

    internal const float MinExtent = 1e-3f;
}
