using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>The drawer and scratch space of one drawing pass; converts from layout space (y up) to the drawer's (y down).</summary>
internal sealed class UiDrawContext
{
    private readonly UiVertex[] vertices = new UiVertex[6 * 40];

    public IUiDrawer Drawer { get; private set; } = null!;
    public float ScreenHeight { get; private set; }

    public void Begin(IUiDrawer drawer)
    {
        Drawer = drawer;
        ScreenHeight = drawer.ScreenHeight;
    }

    public Vector2 ToDrawer(Vector2 screenYUp) => new(screenYUp.X, ScreenHeight - screenYUp.Y);

    public Rect ToDrawer(Rect screenYUp) => new(screenYUp.X, ScreenHeight - screenYUp.YMax, screenYUp.Width, screenYUp.Height);

    public Span<UiVertex> Scratch(int count) => count <= vertices.Length ? vertices.AsSpan(0, count) : new UiVertex[count];

    // Below this many pixels on screen a picture is drawn whole: the saving would not pay for the corners.
    private const float CoverFromArea = 64f * 64f;

    /// <summary>
    /// Draws a quad given in a rectangle's own space, with matching texture coordinates (v up). A
    /// large picture that is mostly transparent (a radar's pointer is one arrow on an empty square)
    /// draws only the parts of its grid that show something: every pixel drawn costs a software
    /// rasteriser a blend, transparent or not.
    /// </summary>
    public void Quad(Texture? texture, in Matrix3x2 toScreen, Rect local, Rect uv, Color tint)
    {
        float area = MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21) * local.Width * local.Height;
        var cells = texture is null || area < CoverFromArea ? default : texture.VisibleCells();
        if (cells.IsEmpty || uv.Width <= 0f || uv.Height <= 0f || uv.X < 0f || uv.Y < 0f || uv.XMax > 1f || uv.YMax > 1f)
        {
            Part(texture, toScreen, local, uv, uv, tint, whole: true);
            return;
        }
        const int n = Texture.CoverGrid;
        for (int row = 0; row < n; row++)
        {
            // Rows count from the picture's top; texture coordinates from its bottom.
            float v0 = MathF.Max(uv.Y, 1f - (row + 1) / (float)n), v1 = MathF.Min(uv.YMax, 1f - row / (float)n);
            if (v1 <= v0) continue;
            int col = 0;
            while (col < n)
            {
                while (col < n && !Visible(cells, row, col)) col++;
                int start = col;
                while (col < n && Visible(cells, row, col)) col++;
                if (start == col) break;
                float u0 = MathF.Max(uv.X, start / (float)n), u1 = MathF.Min(uv.XMax, col / (float)n);
                if (u1 > u0) Part(texture, toScreen, local, uv, new Rect(u0, v0, u1 - u0, v1 - v0), tint, whole: false);
            }
        }
    }

    private static bool Visible(ReadOnlySpan<ulong> cells, int row, int col)
    {
        int bit = row * Texture.CoverGrid + col;
        return (cells[bit >> 6] & (1UL << (bit & 63))) != 0;
    }

    /// <summary>The part of a quad that shows <paramref name="part"/> of its texture coordinates <paramref name="uv"/>.</summary>
    private void Part(Texture? texture, in Matrix3x2 toScreen, Rect local, Rect uv, Rect part, Color tint, bool whole)
    {
        float x0 = local.X, x1 = local.XMax, y0 = local.Y, y1 = local.YMax;
        if (!whole)
        {
            x0 = local.X + (part.X - uv.X) / uv.Width * local.Width;
            x1 = local.X + (part.XMax - uv.X) / uv.Width * local.Width;
            y0 = local.Y + (part.Y - uv.Y) / uv.Height * local.Height;
            y1 = local.Y + (part.YMax - uv.Y) / uv.Height * local.Height;
        }
        var v = Scratch(6);
        var bl = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(x0, y0), toScreen)), new Vector2(part.X, part.Y));
        var tl = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(x0, y1), toScreen)), new Vector2(part.X, part.YMax));
        var tr = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(x1, y1), toScreen)), new Vector2(part.XMax, part.YMax));
        var br = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(x1, y0), toScreen)), new Vector2(part.XMax, part.Y));
        v[0] = bl; v[1] = tr; v[2] = tl;
        v[3] = bl; v[4] = br; v[5] = tr;
        Drawer.DrawTriangles(texture, v, tint);
    }
}
