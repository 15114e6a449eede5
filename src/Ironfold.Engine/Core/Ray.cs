using System.Numerics;

namespace Ironfold.Engine.Core;

/// <summary>A half-line from an origin along a unit direction, in world units.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised, and a zero or non-finite one becomes world forward.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        Direction = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
