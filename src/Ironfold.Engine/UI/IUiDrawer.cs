using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>One corner of a user-interface triangle: screen pixels from the top-left, texture coordinates with v up.</summary>
public struct UiVertex(Vector2 position, Vector2 uv)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
}

/// <summary>One line of text to draw.</summary>
public struct TextDraw
{
    public Font? Font;
    public string Text;
    public int Start;
    public int Length;

    /// <summary>Top-left corner of the line in screen pixels from the top-left.</summary>
    public Vector2 Position;

    /// <summary>Glyph height in pixels.</summary>
    public float Size;

    /// <summary>Clockwise rotation in degrees about <see cref="Position"/>, as seen on screen.</summary>
    public float Rotation;

    public Color Color;
}

/// <summary>
/// A slot where a drawer keeps its converted form of one line of text (an encoded copy, say) so that
/// it converts only when the line changes. Owned by the widget that draws the line.
/// </summary>
public sealed class TextCache
{
    public object? Native;
    public string? Source;
    public int Start;
    public int Length;

    /// <summary>True when the slot holds a conversion of exactly this line.</summary>
    public bool Matches(string text, int start, int length) =>
        Native is not null && ReferenceEquals(Source, text) && Start == start && Length == length;

    public void Store(object native, string text, int start, int length)
    {
        Native = native;
        Source = text;
        Start = start;
        Length = length;
    }
}

/// <summary>
/// Where the user interface draws: triangles with an optional texture, text, and clipping. The window
/// backend draws on screen; headless drawers measure and record, so that the whole interface runs in tests.
/// </summary>
/// <remarks>
/// Calls come on the main thread between <see cref="Begin"/> and <see cref="End"/>, in painter's
/// order (later calls cover earlier ones). Positions are screen pixels from the top-left corner.
/// </remarks>
public interface IUiDrawer
{
    /// <summary>Size of the screen being drawn, in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void Begin();
    void End();

    /// <summary>Draws triangles (three vertices each), tinted; untextured when <paramref name="texture"/> is null.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint);

    /// <summary>Width and height in pixels of a line of text at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(Font? font, string text, int start, int length, float size);

    /// <summary>Draws one line of text; <paramref name="cache"/> keeps its conversion between frames when given.</summary>
    void DrawText(in TextDraw text, TextCache? cache);

    /// <summary>Restricts drawing to the intersection of the current clip and <paramref name="screenRect"/> (from the top-left).</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}
