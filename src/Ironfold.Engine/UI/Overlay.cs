using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>
/// The immediate-mode overlay: behaviours draw pictures and labels in it from <c>OnOverlay</c>, in
/// pixel rectangles whose top is measured from the top of the screen. Nothing is kept between
/// frames; what is not drawn in a pass is not shown.
/// </summary>
/// <remarks>
/// The pass runs after the canvases are drawn, once per drawn frame, in the behaviours' execution
/// order. <see cref="Color"/>, <see cref="TextColor"/>, <see cref="FontSize"/> and
/// <see cref="Alignment"/> and <see cref="Font"/> are reset before each behaviour's call.
/// </remarks>
public sealed class Overlay
{
    private readonly UiVertex[] quad = new UiVertex[6];
    private IUiDrawer? drawer;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth => drawer?.ScreenWidth ?? 0;
    public int ScreenHeight => drawer?.ScreenHeight ?? 0;

    /// <summary>Tint of the following pictures.</summary>
    public Color Color { get; set; } = Color.White;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Glyph height of the following labels, in pixels.</summary>
    public float FontSize { get; set; } = 16f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public Font? Font { get; set; }

    internal void Begin(IUiDrawer target) => drawer = target;

    internal void End() => drawer = null;

    internal void ResetStyle()
    {
        Color = Color.White;
        TextColor = Color.White;
        FontSize = 16f;
        Alignment = TextAnchor.UpperLeft;
        Font = null;
    }

    /// <summary>Draws a picture stretched over <paramref name="rect"/> (pixels, top-left origin); nothing for a null picture.</summary>
    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture is null) return;
        Fill(rect, texture, Color);
    }

    /// <summary>Fills <paramref name="rect"/> with a colour.</summary>
    public void DrawRect(Rect rect, Color color) => Fill(rect, null, color);

    /// <summary>Writes one line of text in <paramref name="rect"/>, aligned by <see cref="Alignment"/> and clipped to the rectangle.</summary>
    public void DrawLabel(Rect rect, string? text)
    {
        if (drawer is null || string.IsNullOrEmpty(text) || rect.Width <= 0f || rect.Height <= 0f) return;
        float size = FontSize > 0f ? FontSize : 1f;
        Vector2 measured = drawer.MeasureText(Font, text, 0, text.Length, size);
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - measured.X) * 0.5f,
            _ => rect.XMax - measured.X,
        };
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - size) * 0.5f,
            _ => rect.YMax - size,
        };
        drawer.PushClip(rect);
        drawer.DrawText(new TextDraw
        {
            Font = Font,
            Text = text,
            Start = 0,
            Length = text.Length,
            Position = new Vector2(x, y),
            Size = size,
            Color = TextColor,
        }, null);
        drawer.PopClip();
    }

    /// <summary>Writes a label with its own size and colour, leaving the overlay's settings as they were.</summary>
    public void DrawLabel(Rect rect, string? text, float fontSize, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var (size, c, a) = (FontSize, TextColor, Alignment);
        FontSize = fontSize;
        TextColor = color;
        Alignment = alignment;
        DrawLabel(rect, text);
        (FontSize, TextColor, Alignment) = (size, c, a);
    }

    private void Fill(Rect rect, Texture? texture, Color tint)
    {
        if (drawer is null || rect.Width == 0f || rect.Height == 0f) return;
        var tl = new UiVertex(new Vector2(rect.X, rect.Y), new Vector2(0f, 1f));
        var tr = new UiVertex(new Vector2(rect.XMax, rect.Y), new Vector2(1f, 1f));
        var br = new UiVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(1f, 0f));
        var bl = new UiVertex(new Vector2(rect.X, rect.YMax), new Vector2(0f, 0f));
        quad[0] = bl; quad[1] = tr; quad[2] = tl;
        quad[3] = bl; quad[4] = br; quad[5] = tr;
        drawer.DrawTriangles(texture, quad, tint);
    }
}
