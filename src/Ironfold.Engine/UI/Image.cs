using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only the <see cref="Image.FillAmount"/> share, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>Cut along x; origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,
    /// <summary>Cut along y; origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,
    /// <summary>A sweep about the centre; origin 0 starts at the bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>
/// A rectangle of colour or a picture (panels, icons, bars). With <see cref="ImageType.Filled"/> it
/// shows only a share of itself: a hit-point bar, a reload dial.
/// </summary>
public sealed class Image : Graphic
{
    [SceneField] private float fillAmount = 1f;

    /// <summary>The picture; null draws the plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the picture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Share shown by a filled image, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? GameMath.Clamp01(value) : fillAmount;
    }

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets <see cref="Type"/> to filled with the given method, for builders.</summary>
    public Image Filled(FillMethod method, float amount = 1f, int origin = 0)
    {
        Type = ImageType.Filled;
        FillMethod = method;
        FillOrigin = origin;
        FillAmount = amount;
        return this;
    }

    internal override void Draw(UiDrawContext context, RectTransform rt, float alpha)
    {
        var tint = Color * StateTint;
        tint = tint.WithAlpha(tint.A * alpha);
        if (tint.A <= 0f) return;
        var texture = StateTexture ?? Texture;
        Rect local = DrawRect(rt.Rect, texture);
        if (local.Width == 0f || local.Height == 0f) return;
        var toScreen = rt.ToScreen;
        if (Type == ImageType.Simple || fillAmount >= 1f)
        {
            context.Quad(texture, toScreen, local, UvRect, tint);
            return;
        }
        if (fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = local.Width * fillAmount, uw = UvRect.Width * fillAmount;
                bool fromRight = FillOrigin == 1;
                var part = new Rect(fromRight ? local.XMax - w : local.X, local.Y, w, local.Height);
                var uv = new Rect(fromRight ? UvRect.XMax - uw : UvRect.X, UvRect.Y, uw, UvRect.Height);
                context.Quad(texture, toScreen, part, uv, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = local.Height * fillAmount, uh = UvRect.Height * fillAmount;
                bool fromTop = FillOrigin == 1;
                var part = new Rect(local.X, fromTop ? local.YMax - h : local.Y, local.Width, h);
                var uv = new Rect(UvRect.X, fromTop ? UvRect.YMax - uh : UvRect.Y, UvRect.Width, uh);
                context.Quad(texture, toScreen, part, uv, tint);
                break;
            }
            default:
                DrawRadial(context, texture, toScreen, local, tint);
                break;
        }
    }

    private Rect DrawRect(Rect r, Texture? texture)
    {
        if (!PreserveAspect || texture is null || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = texture.Width * UvRect.Width / MathF.Max(1e-6f, texture.Height * UvRect.Height);
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>A fan from the centre through the sweep, its rim on the rectangle's border.</summary>
    private void DrawRadial(UiDrawContext context, Texture? texture, in Matrix3x2 toScreen, Rect local, Color tint)
    {
        // Angles are measured in the unit square, where the corners sit at odd multiples of 45 degrees.
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fillAmount * (FillClockwise ? -1f : 1f);
        float end = start + sweep;
        Span<float> cuts = stackalloc float[12];
        int n = 0;
        cuts[n++] = start;
        // Every corner passed needs its own rim vertex, or the fan would cut across the rectangle.
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        float first = MathF.Ceiling((lo - 45f) / 90f) * 90f + 45f;
        for (float a = first; a < hi && n < cuts.Length - 1; a += 90f)
            if (a > lo) cuts[n++] = a;
        if (sweep < 0f) cuts[1..n].Reverse();
        cuts[n++] = end;

        var v = context.Scratch((n - 1) * 3);
        Vector2 centre = local.Center;
        var c = Vertex(context, toScreen, local, centre);
        for (int i = 0; i < n - 1; i++)
        {
            var a = Vertex(context, toScreen, local, Rim(local, cuts[i]));
            var b = Vertex(context, toScreen, local, Rim(local, cuts[i + 1]));
            v[i * 3] = c;
            v[i * 3 + 1] = a;
            v[i * 3 + 2] = b;
        }
        context.Drawer.DrawTriangles(texture, v, tint);
    }

    private static Vector2 Rim(Rect r, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float x = MathF.Cos(rad), y = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(r.X + (x / m * 0.5f + 0.5f) * r.Width, r.Y + (y / m * 0.5f + 0.5f) * r.Height);
    }

    private UiVertex Vertex(UiDrawContext context, in Matrix3x2 toScreen, Rect local, Vector2 p)
    {
        float u = UvRect.X + (p.X - local.X) / local.Width * UvRect.Width;
        float w = UvRect.Y + (p.Y - local.Y) / local.Height * UvRect.Height;
        return new UiVertex(context.ToDrawer(Vector2.Transform(p, toScreen)), new Vector2(u, w));
    }
}
