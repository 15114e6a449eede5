using System.Numerics;
using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>Small helpers the weapons share.</summary>
internal static class WeaponMath
{
    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>, zero when they meet.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector3.Zero;
    }

    /// <summary>The rotation that looks from <paramref name="from"/> to <paramref name="to"/>, or <paramref name="fallback"/> when they meet.</summary>
    public static Quaternion LookAt(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-10f ? GameMath.LookRotation(d) : fallback;
    }

    /// <summary>A rotation drawn uniformly over all orientations.</summary>
    public static Quaternion RandomRotation(GameRandom random)
    {
        float u1 = random.Value, u2 = random.Value * MathF.Tau, u3 = random.Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }

    /// <summary>Each component drawn uniformly from [−bound, bound].</summary>
    public static Vector3 RandomIn(GameRandom random, Vector3 bound) =>
        new(random.Range(-bound.X, bound.X), random.Range(-bound.Y, bound.Y), random.Range(-bound.Z, bound.Z));
}
