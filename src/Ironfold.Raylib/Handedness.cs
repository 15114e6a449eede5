using System.Numerics;

namespace Ironfold.Raylib;

/// <summary>
/// The one place where the engine's left-handed world meets Raylib's right-handed one: a point
/// (x, y, z) is drawn at (x, y, −z), and triangle order is flipped to keep front faces in front.
/// Matrices here are System.Numerics (row vectors); Raylib wants them transposed.
/// </summary>
internal static class Handedness
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A model matrix for geometry uploaded with <see cref="Point"/>: Raylib space → engine → world → Raylib space.</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Flip * engineLocalToWorld * Flip;

    /// <summary>A view matrix taking Raylib world space to the engine's camera space (which our projections expect).</summary>
    public static Matrix4x4 View(Matrix4x4 engineWorldToCamera) => Flip * engineWorldToCamera;

    /// <summary>In the form Raylib's matrix functions take.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
