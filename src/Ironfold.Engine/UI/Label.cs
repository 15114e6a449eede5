using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label: size in canvas units, colour, alignment, word wrap inside the rectangle, the drawer's
/// built-in font or a TrueType <see cref="UI.Font"/>. Line breaks in the text start new lines.
/// </summary>
/// <remarks>The lines are measured again only when the text, size, font or width changes, so an
/// unchanged label costs no allocation per frame.</remarks>
public sealed class Label : Graphic
{
    [SceneField] private string text = "";

    [NonSerialized] private readonly List<Line> lines = [];
    [NonSerialized] private string? laidText;
    [NonSerialized] private float laidSize;
    [NonSerialized] private float laidWidth = float.NaN;
    [NonSerialized] private Font? laidFont;
    [NonSerialized] private bool laidWrap;

    private struct Line
    {
        public int Start;
        public int Length;
        public float Width;
        public TextCache Cache;
    }

    public Label() => RaycastTarget = false;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A TrueType font, or null for the drawer's own.</summary>
    public Font? Font { get; set; }

    /// <summary>Lines in the last layout.</summary>
    public int LineCount => lines.Count;

    /// <summary>The text of line <paramref name="index"/> of the last layout.</summary>
    public string GetLine(int index) => text.Substring(lines[index].Start, lines[index].Length);

    internal override void Draw(UiDrawContext context, RectTransform rt, float alpha)
    {
        if (text.Length == 0) return;
        var tint = Color * StateTint;
        tint = tint.WithAlpha(tint.A * alpha);
        if (tint.A <= 0f) return;
        var drawer = context.Drawer;
        Rect r = rt.Rect;
        float size = FontSize > 0f ? FontSize : 1f;
        Relayout(drawer, size, r.Width);

        float lineHeight = size * LineSpacing;
        float blockHeight = size + lineHeight * (lines.Count - 1);
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + blockHeight) * 0.5f,
            _ => r.Y + blockHeight,
        };

        var toScreen = rt.ToScreen;
        float pixelScale = rt.PixelScale;
        Vector2 xAxis = ToDrawerDirection(toScreen);
        float rotation = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 0.01f) rotation = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - line.Width) * 0.5f,
                _ => r.XMax - line.Width,
            };
            float y = top - i * lineHeight;
            var draw = new TextDraw
            {
                Font = Font,
                Text = text,
                Start = line.Start,
                Length = line.Length,
                Position = context.ToDrawer(Vector2.Transform(new Vector2(x, y), toScreen)),
                Size = size * pixelScale,
                Rotation = rotation,
                Color = tint,
            };
            drawer.DrawText(draw, line.Cache);
        }
    }

    private static Vector2 ToDrawerDirection(in Matrix3x2 m) => new(m.M11, -m.M12);

    private void Relayout(IUiDrawer drawer, float size, float width)
    {
        if (ReferenceEquals(laidText, text) && laidSize == size && laidFont == Font && laidWrap == Wrap &&
            (!Wrap || MathF.Abs(laidWidth - width) < 0.01f))
            return;
        laidText = text;
        laidSize = size;
        laidWidth = width;
        laidFont = Font;
        laidWrap = Wrap;
        int used = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            used = WrapParagraph(drawer, size, width, start, end, used);
            if (newline < 0) break;
            start = newline + 1;
        }
        lines.RemoveRange(used, lines.Count - used);
    }

    /// <summary>Greedy word wrap of text[start, end) into lines from index <paramref name="used"/>; returns the new count.</summary>
    private int WrapParagraph(IUiDrawer drawer, float size, float width, int start, int end, int used)
    {
        int lineStart = start;
        while (true)
        {
            int lineEnd = end;
            if (Wrap && width > 0f && Measure(drawer, lineStart, end - lineStart, size) > width)
            {
                // Take as many whole words as fit; a word longer than the width gets a line of its own.
                int fit = -1;
                for (int i = lineStart + 1; i < end; i++)
                {
                    if (text[i] != ' ') continue;
                    if (Measure(drawer, lineStart, i - lineStart, size) > width) break;
                    fit = i;
                }
                if (fit < 0)
                {
                    int space = text.IndexOf(' ', lineStart + 1, end - lineStart - 1);
                    fit = space < 0 ? end : space;
                }
                lineEnd = fit;
            }
            int length = lineEnd - lineStart;
            if (length > 0 && text[lineEnd - 1] == '\r') length--;
            used = SetLine(used, lineStart, length, Measure(drawer, lineStart, length, size));
            if (lineEnd >= end) return used;
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return used;
        }
    }

    private float Measure(IUiDrawer drawer, int start, int length, float size) =>
        length <= 0 ? 0f : drawer.MeasureText(Font, text, start, length, size).X;

    private int SetLine(int index, int start, int length, float width)
    {
        if (index < lines.Count)
        {
            var l = lines[index];
            l.Start = start;
            l.Length = length;
            l.Width = width;
            lines[index] = l;
        }
        else
        {
            lines.Add(new Line { Start = start, Length = length, Width = width, Cache = new TextCache() });
        }
        return index + 1;
    }
}
