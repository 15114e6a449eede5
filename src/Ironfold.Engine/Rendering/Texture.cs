namespace Ironfold.Engine.Rendering;

/// <summary>How a texture is sampled between pixels.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>What a texture shows outside the unit square of texture coordinates.</summary>
public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture held as CPU pixel data, made in code; the drawing backend uploads it on first use and
/// again after each <see cref="Apply"/>. Pixel (0, 0) is the top-left corner; texture coordinate
/// (0, 0) samples the bottom-left corner, (1, 1) the top-right.
/// </summary>
/// <remarks>Main thread only. Shared freely: a material, a UI image and a particle system may all
/// show the same texture.</remarks>
public class Texture
{
    /// <summary>Largest accepted width or height.</summary>
    public const int MaxSize = 8192;

    private readonly Color32[] pixels;

    /// <summary>A texture of the given size filled with transparent black. Sizes outside 1..<see cref="MaxSize"/> are clamped.</summary>
    public Texture(int width, int height, string name = "Texture")
        : this(width, height, name, allocatePixels: true)
    {
    }

    private protected Texture(int width, int height, string name, bool allocatePixels)
    {
        Width = Math.Clamp(width, 1, MaxSize);
        Height = Math.Clamp(height, 1, MaxSize);
        Name = name;
        pixels = allocatePixels ? new Color32[Width * Height] : [];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>: the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The drawing backend's copy of this texture; game code leaves it alone.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>The pixels, row by row from the top. Call <see cref="Apply"/> after writing them.</summary>
    public Span<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height && pixels.Length > 0 ? pixels[y * Width + x] : default;

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height && pixels.Length > 0) pixels[y * Width + x] = color;
    }

    public void Fill(Color32 color) => pixels.AsSpan().Fill(color);

    /// <summary>Marks the pixels changed so that the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Rows and columns of the grid <see cref="VisibleCells"/> lays over the picture.</summary>
    public const int CoverGrid = 16;

    private ulong[]? cover;
    private int coverVersion = int.MinValue;

    /// <summary>
    /// Which cells of a <see cref="CoverGrid"/> by <see cref="CoverGrid"/> grid over the picture (rows
    /// from the top) hold a pixel that is not fully transparent, or lie within a texel of one (what
    /// filtering reads): bit <c>col</c> of row <c>row</c> is bit <c>(row * CoverGrid + col) % 64</c> of
    /// element <c>(row * CoverGrid + col) / 64</c>. Empty for a picture without pixels here (a camera's
    /// target), which must be taken as covered everywhere. Worked out again after each <see cref="Apply"/>.
    /// </summary>
    public ReadOnlySpan<ulong> VisibleCells()
    {
        if (pixels.Length == 0) return default;
        if (cover is not null && coverVersion == Version) return cover;
        cover ??= new ulong[CoverGrid * CoverGrid / 64];
        Array.Clear(cover);
        for (int y = 0; y < Height; y++)
        {
            int row0 = Math.Max(0, y - 1) * CoverGrid / Height, row1 = Math.Min(Height - 1, y + 1) * CoverGrid / Height;
            for (int x = 0; x < Width; x++)
            {
                if (pixels[y * Width + x].A == 0) continue;
                int col0 = Math.Max(0, x - 1) * CoverGrid / Width, col1 = Math.Min(Width - 1, x + 1) * CoverGrid / Width;
                for (int r = row0; r <= row1; r++)
                    for (int c = col0; c <= col1; c++)
                    {
                        int bit = r * CoverGrid + c;
                        cover[bit >> 6] |= 1UL << (bit & 63);
                    }
            }
        }
        coverVersion = Version;
        return cover;
    }

    /// <summary>A small single-colour texture.</summary>
    public static Texture Solid(Color color, string name = "Solid")
    {
        var t = new Texture(4, 4, name) { Filter = TextureFilter.Point };
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A square checkerboard of <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        cells = Math.Max(1, cells);
        Color32 ca = a, cb = b;
        var t = new Texture(size, size, name) { Filter = TextureFilter.Point };
        int cell = Math.Max(1, t.Width / cells);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.pixels[y * t.Width + x] = ((x / cell) + (y / cell)) % 2 == 0 ? ca : cb;
        t.Apply();
        return t;
    }

    /// <summary>A texture whose every pixel is <paramref name="pixel"/>(x, y), with y counted from the top.</summary>
    public static Texture FromFunction(int width, int height, Func<int, int, Color> pixel, string name = "Texture")
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.pixels[y * t.Width + x] = pixel(x, y);
        t.Apply();
        return t;
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>
/// A texture that a camera draws into (set it as <see cref="Camera.TargetTexture"/>); a UI image or
/// the overlay can then show it. It has no CPU pixels.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(width, height, name, allocatePixels: false)
    {
        Wrap = TextureWrap.Clamp;
    }
}
