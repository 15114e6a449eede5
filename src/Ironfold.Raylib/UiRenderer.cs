using System.Numerics;
using System.Text;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Ironfold.Engine.Rendering.Color;
using EngineFont = Ironfold.Engine.UI.Font;
using EngineRect = Ironfold.Engine.Rendering.Rect;
using EngineTexture = Ironfold.Engine.Rendering.Texture;

namespace Ironfold.Raylib;

/// <summary>
/// Draws the user interface in the Raylib window: every canvas, then the overlay pass. Triangles go
/// straight to Raylib's batch; text is kept as UTF-8 per label line until the line changes, so an
/// unchanged interface allocates nothing per frame.
/// </summary>
/// <remarks>
/// Main thread, between BeginDrawing and EndDrawing, after the 3D picture. Fonts load on first use
/// (a TrueType font that fails to load falls back to <see cref="DefaultFont"/>, then to Raylib's own).
/// </remarks>
public sealed unsafe class RaylibUiRenderer : IUiDrawer
{
    private const int StackTextBytes = 1024;

    private sealed class Utf8Line
    {
        public byte[] Bytes = [];
    }

    private sealed class LoadedFont(EngineFont owner, Raylib_cs.Font font, int context) : IGpuResource
    {
        public readonly Raylib_cs.Font Font = font;
        public readonly int Context = context;

        public long LastUsed { get; set; } = GpuCache.Frame;

        public void Release()
        {
            RL.UnloadFont(Font);
            if (ReferenceEquals(owner.NativeHandle, this)) owner.NativeHandle = null;
        }
    }

    private readonly Stack<EngineRect> clips = new();
    private readonly EngineLog log;

    /// <param name="log">Where font problems are reported.</param>
    /// <param name="defaultFont">The font of labels that name none; null uses Raylib's built-in font.</param>
    public RaylibUiRenderer(EngineLog log, EngineFont? defaultFont = null)
    {
        this.log = log;
        DefaultFont = defaultFont;
    }

    /// <summary>Used for labels without a font of their own.</summary>
    public EngineFont? DefaultFont { get; set; }

    public int ScreenWidth => RL.GetRenderWidth();
    public int ScreenHeight => RL.GetRenderHeight();

    /// <summary>Draws every canvas of the world, then its overlay pass.</summary>
    public void Draw(World world) => UiSystem.Of(world).Render(this);

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Mirrored widgets turn their triangles over; nothing in 2D should be culled.
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0) RL.EndScissorMode();
        clips.Clear();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawTriangles(EngineTexture? texture, ReadOnlySpan<UiVertex> vertices, EngineColor tint)
    {
        if (vertices.Length < 3) return;
        var tex = RaylibTextures.Get(texture);
        // Engine texture coordinates have v up; uploaded pictures store their top row first, camera targets their bottom row.
        bool flip = texture is null || !RaylibTextures.IsUpsideDown(texture);
        var c = tint.ToColor32();
        int triangles = vertices.Length / 3;
        // rlgl resets the texture whenever the draw mode changes, and everything else it draws is quads:
        // staying in quad mode (a triangle is a quad with its last corner doubled) keeps the texture.
        Rlgl.CheckRenderBatchLimit(triangles * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int t = 0; t < triangles; t++)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = vertices[t * 3 + Math.Min(k, 2)];
                Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public Vector2 MeasureText(EngineFont? font, string text, int start, int length, float size)
    {
        if (length <= 0) return new Vector2(0f, size);
        var f = Resolve(font, out float spacingPerSize);
        var chars = text.AsSpan(start, length);
        int max = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (max <= StackTextBytes)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(chars, new Span<byte>(buffer, max - 1));
            buffer[n] = 0;
            return RL.MeasureTextEx(f, (sbyte*)buffer, size, size * spacingPerSize);
        }
        var bytes = Terminated(chars);
        fixed (byte* p = bytes) return RL.MeasureTextEx(f, (sbyte*)p, size, size * spacingPerSize);
    }

    public void DrawText(in TextDraw text, TextCache? cache)
    {
        if (text.Length <= 0 || text.Color.A <= 0f) return;
        var f = Resolve(text.Font, out float spacingPerSize);
        var c = text.Color.ToColor32();
        var color = new Color(c.R, c.G, c.B, c.A);
        float spacing = text.Size * spacingPerSize;
        if (cache is not null)
        {
            if (!cache.Matches(text.Text, text.Start, text.Length))
            {
                var line = cache.Native as Utf8Line ?? new Utf8Line();
                line.Bytes = Terminated(text.Text.AsSpan(text.Start, text.Length), line.Bytes);
                cache.Store(line, text.Text, text.Start, text.Length);
            }
            fixed (byte* p = ((Utf8Line)cache.Native!).Bytes)
                RL.DrawTextPro(f, (sbyte*)p, text.Position, Vector2.Zero, text.Rotation, text.Size, spacing, color);
            return;
        }
        var chars = text.Text.AsSpan(text.Start, text.Length);
        int max = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (max <= StackTextBytes)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(chars, new Span<byte>(buffer, max - 1));
            buffer[n] = 0;
            RL.DrawTextPro(f, (sbyte*)buffer, text.Position, Vector2.Zero, text.Rotation, text.Size, spacing, color);
            return;
        }
        fixed (byte* p = Terminated(chars)) RL.DrawTextPro(f, (sbyte*)p, text.Position, Vector2.Zero, text.Rotation, text.Size, spacing, color);
    }

    public void PushClip(EngineRect screenRect)
    {
        var r = clips.Count > 0 ? Intersect(clips.Peek(), screenRect) : screenRect;
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else RL.EndScissorMode();
    }

    private static void Scissor(EngineRect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    private static EngineRect Intersect(EngineRect a, EngineRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new EngineRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The Raylib font for an engine font, loading it on first use; the spacing Raylib wants, as a share of the size.</summary>
    private Raylib_cs.Font Resolve(EngineFont? font, out float spacingPerSize)
    {
        font ??= DefaultFont;
        if (font is not null && !font.LoadFailed)
        {
            if (font.NativeHandle is LoadedFont loaded && loaded.Context == GpuCache.Context)
            {
                loaded.LastUsed = GpuCache.Frame;
                spacingPerSize = 0f;
                return loaded.Font;
            }
            if (Load(font) is { } f)
            {
                spacingPerSize = 0f;
                return f;
            }
        }
        // The built-in bitmap font needs a pixel of spacing per ten of size, as Raylib's own text calls use.
        spacingPerSize = 0.1f;
        return RL.GetFontDefault();
    }

    private Raylib_cs.Font? Load(EngineFont font)
    {
        // Latin-1 covers the game's texts; glyphs outside it draw as '?'.
        int* codepoints = stackalloc int[224];
        for (int i = 0; i < 224; i++) codepoints[i] = 32 + i;
        var path = Terminated(font.Path.AsSpan());
        Raylib_cs.Font loaded;
        fixed (byte* p = path) loaded = RL.LoadFontEx((sbyte*)p, font.BaseSize, codepoints, 224);
        if (!RL.IsFontValid(loaded))
        {
            font.LoadFailed = true;
            log.Warning($"{font} could not be loaded; labels use the built-in font");
            return null;
        }
        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        var handle = new LoadedFont(font, loaded, GpuCache.Context);
        font.NativeHandle = handle;
        GpuCache.Track(handle);
        return loaded;
    }

    /// <summary>UTF-8 with a terminating zero, reusing <paramref name="reuse"/> when it is exactly the right size.</summary>
    private static byte[] Terminated(ReadOnlySpan<char> chars, byte[]? reuse = null)
    {
        int n = Encoding.UTF8.GetByteCount(chars);
        var bytes = reuse is not null && reuse.Length == n + 1 ? reuse : new byte[n + 1];
        Encoding.UTF8.GetBytes(chars, bytes);
        bytes[n] = 0;
        return bytes;
    }
}
