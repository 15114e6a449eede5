using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Which particle systems may be drawn together with the other additive ones at the end of the
/// particle pass. Additive colours add up in any order, so an additive system moves to that last,
/// shared draw unless an alpha-blended system drawn after it covers any of the same pixels: then
/// the smoke in front would no longer dim it, and it is drawn in its place. The picture is the one
/// drawing every system in turn gives; only the number of blend changes (each a draw) falls.
/// </summary>
public static class ParticleDrawOrder
{
    /// <summary>The box on screen of a system's live particles, in normalised device units (−1..1); the whole screen when any of it is at or behind the eye.</summary>
    public static ScreenBox BoxOf(ParticleSystem ps, in Matrix4x4 worldToClip)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return ScreenBox.Empty;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < particles.Length; i++)
        {
            var (_, size) = ps.Look(particles[i]);
            var p = ps.WorldPosition(particles[i]);
            var half = new Vector3(size * 0.5f);
            min = Vector3.Min(min, p - half);
            max = Vector3.Max(max, p + half);
        }
        var box = ScreenBox.Empty;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), worldToClip);
            if (clip.W <= 1e-4f) return ScreenBox.Whole;
            box = box.Include(clip.X / clip.W, clip.Y / clip.W);
        }
        return box;
    }

    /// <summary>
    /// For systems in drawing order (<paramref name="additive"/> and <paramref name="boxes"/> one per
    /// system), sets <paramref name="deferred"/> for each additive system that may join the last
    /// shared draw; the others are drawn in place. Returns how many were deferred.
    /// </summary>
    public static int Plan(ReadOnlySpan<bool> additive, ReadOnlySpan<ScreenBox> boxes, Span<bool> deferred)
    {
        int n = additive.Length, moved = 0;
        for (int i = 0; i < n; i++)
        {
            deferred[i] = false;
            if (!additive[i] || boxes[i].IsEmpty) continue;
            bool covered = false;
            for (int j = i + 1; j < n && !covered; j++)
                covered = !additive[j] && boxes[j].Overlaps(boxes[i]);
            deferred[i] = !covered;
            if (!covered) moved++;
        }
        return moved;
    }
}

/// <summary>A box on screen in normalised device units.</summary>
public readonly record struct ScreenBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly ScreenBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    public static readonly ScreenBox Whole = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public bool IsEmpty => MinX > MaxX || MinY > MaxY;
    public ScreenBox Include(float x, float y) => new(MathF.Min(MinX, x), MathF.Min(MinY, y), MathF.Max(MaxX, x), MathF.Max(MaxY, y));

    public bool Overlaps(ScreenBox o) => !IsEmpty && !o.IsEmpty && MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;
}
