using System.Numerics;

namespace Ironfold.Automation;

/// <summary>The flat geometry the bot's drivers steer by: headings in degrees, clockwise from +z, seen from above.</summary>
internal static class BotGeometry
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The heading (degrees, clockwise from +z) of a flat direction.</summary>
    public static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);

    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    public static float SignedAngle(Vector3 from, Vector3 to) => Wrap(Heading(to) - Heading(from));

    public static float Angle(Vector2 a, Vector2 b) => MathF.Abs(Wrap((MathF.Atan2(a.X, a.Y) - MathF.Atan2(b.X, b.Y)) * (180f / MathF.PI)));

    /// <summary>Turns a flat (x, z) vector by <paramref name="degrees"/> about the vertical, clockwise seen from above.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }
}
