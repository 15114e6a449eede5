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

    /// <summary>Draws a quad given in a rectangle's own space, with matching texture coordinates (v up).</summary>
    public void Quad(Texture? texture, in Matrix3x2 toScreen, Rect local, Rect uv, Color tint)
    {
        var v = Scratch(6);
        var bl = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(local.X, local.Y), toScreen)), new Vector2(uv.X, uv.Y));
        var tl = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(local.X, local.YMax), toScreen)), new Vector2(uv.X, uv.YMax));
        var tr = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen)), new Vector2(uv.XMax, uv.YMax));
        var br = new UiVertex(ToDrawer(Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen)), new Vector2(uv.XMax, uv.Y));
        v[0] = bl; v[1] = tr; v[2] = tl;
        v[3] = bl; v[4] = br; v[5] = tr;
        Drawer.DrawTriangles(texture, v, tint);
    }
}
