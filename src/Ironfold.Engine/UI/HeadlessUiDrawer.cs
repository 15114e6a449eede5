using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>
/// A drawer without a screen: it measures text with a fixed advance per character (0.55 of the
/// size, so that layout and wrapping behave as with a real font) and counts what would be drawn.
/// Allocates nothing.
/// </summary>
public class HeadlessUiDrawer : IUiDrawer
{
    /// <summary>Advance of one character as a share of the font size.</summary>
    public const float Advance = 0.55f;

    private int clipDepth;

    public HeadlessUiDrawer(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public int Triangles { get; private set; }
    public int TextLines { get; private set; }

    /// <summary>Deepest clip nesting seen; a pass that leaves clips pushed is a bug.</summary>
    public int ClipDepth => clipDepth;

    public virtual void Begin()
    {
        Triangles = 0;
        TextLines = 0;
    }

    public virtual void End()
    {
    }

    public virtual void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint) => Triangles += vertices.Length / 3;

    public virtual Vector2 MeasureText(Font? font, string text, int start, int length, float size) => new(length * size * Advance, size);

    public virtual void DrawText(in TextDraw text, TextCache? cache) => TextLines++;

    public virtual void PushClip(Rect screenRect) => clipDepth++;

    public virtual void PopClip() => clipDepth--;
}

/// <summary>A headless drawer that also keeps every call, for tests that check what was drawn and where.</summary>
public sealed class RecordingUiDrawer : HeadlessUiDrawer
{
    /// <summary>One recorded call: triangles with their screen bounds (from the top-left), or a line of text.</summary>
    public sealed record Call(Texture? Texture, Rect Bounds, Color Tint, string? Text, float Size, float Area, Rect? Clip);

    private readonly Stack<Rect> clips = new();

    public RecordingUiDrawer(int screenWidth = 1280, int screenHeight = 720) : base(screenWidth, screenHeight)
    {
    }

    public List<Call> Calls { get; } = [];

    public IEnumerable<Call> Texts => Calls.Where(c => c.Text is not null);

    public override void Begin()
    {
        base.Begin();
        Calls.Clear();
    }

    public override void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint)
    {
        base.DrawTriangles(texture, vertices, tint);
        if (vertices.Length == 0) return;
        Vector2 min = vertices[0].Position, max = min;
        float area = 0f;
        for (int i = 0; i < vertices.Length; i++)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            Vector2 a = vertices[i].Position, b = vertices[i + 1].Position, c = vertices[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Calls.Add(new Call(texture, Rect.FromMinMax(min, max), tint, null, 0f, area, CurrentClip));
    }

    public override void DrawText(in TextDraw text, TextCache? cache)
    {
        base.DrawText(text, cache);
        var size = MeasureText(text.Font, text.Text, text.Start, text.Length, text.Size);
        Calls.Add(new Call(null, new Rect(text.Position.X, text.Position.Y, size.X, size.Y), text.Color,
            text.Text.Substring(text.Start, text.Length), text.Size, 0f, CurrentClip));
    }

    public override void PushClip(Rect screenRect)
    {
        base.PushClip(screenRect);
        clips.Push(screenRect);
    }

    public override void PopClip()
    {
        base.PopClip();
        if (clips.Count > 0) clips.Pop();
    }

    private Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;
}
