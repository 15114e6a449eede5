using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Ironfold.Engine.Rendering.Texture;
using EngineRenderTexture = Ironfold.Engine.Rendering.RenderTexture;
using TextureFilterMode = Ironfold.Engine.Rendering.TextureFilter;
using TextureWrapMode = Ironfold.Engine.Rendering.TextureWrap;

namespace Ironfold.Raylib;

/// <summary>
/// The GPU side of engine textures, for every backend that draws them (meshes, particles, the UI):
/// <see cref="Get"/> uploads a texture on first use and again after its <c>Apply()</c>.
/// </summary>
/// <remarks>Main thread, with the window open. A render texture's picture is stored bottom row
/// first: draw it with a negative source height (see <see cref="IsUpsideDown"/>).</remarks>
public static class RaylibTextures
{
    /// <summary>Raylib's built-in 1x1 white texture: what an untextured surface samples.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The uploaded texture (white for null, or for one that failed to upload).</summary>
    public static Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        var gpu = GpuTexture.Of(texture);
        return gpu?.Texture ?? White;
    }

    /// <summary>True for textures whose rows are stored bottom first (those cameras draw into).</summary>
    public static bool IsUpsideDown(EngineTexture texture) => texture is EngineRenderTexture;

    /// <summary>The frame buffer a camera draws into, made on first use.</summary>
    internal static RenderTexture2D? GetTarget(EngineRenderTexture texture) => GpuTexture.Of(texture)?.Target;
}

internal sealed class GpuTexture : IGpuResource
{
    private readonly EngineTexture owner;
    private readonly int context;
    private int version;
    private bool failed;

    private GpuTexture(EngineTexture owner)
    {
        this.owner = owner;
        context = GpuCache.Context;
        version = int.MinValue;
    }

    public Texture2D Texture { get; private set; }
    public RenderTexture2D? Target { get; private set; }
    public long LastUsed { get; private set; }

    public static GpuTexture? Of(EngineTexture texture)
    {
        if (texture.GpuHandle is not GpuTexture gpu || gpu.context != GpuCache.Context)
        {
            gpu = new GpuTexture(texture);
            texture.GpuHandle = gpu;
            GpuCache.Track(gpu);
        }
        gpu.LastUsed = GpuCache.Frame;
        if (gpu.failed) return null;
        if (gpu.version != texture.Version) gpu.Upload();
        return gpu.failed ? null : gpu;
    }

    /// <summary>Makes the book-keeping of a texture's GPU copy ahead, uploading nothing; keeps it from the sweep.</summary>
    public static void Prepare(EngineTexture texture)
    {
        if (texture.GpuHandle is not GpuTexture gpu || gpu.context != GpuCache.Context)
        {
            gpu = new GpuTexture(texture);
            texture.GpuHandle = gpu;
            GpuCache.Track(gpu);
        }
        gpu.LastUsed = GpuCache.Frame;
    }

    public void Release()
    {
        if (Target is { } rt) RL.UnloadRenderTexture(rt);
        else if (Texture.Id != 0) RL.UnloadTexture(Texture);
        Target = null;
        Texture = default;
        if (ReferenceEquals(owner.GpuHandle, this)) owner.GpuHandle = null;
    }

    private unsafe void Upload()
    {
        version = owner.Version;
        if (owner is EngineRenderTexture)
        {
            if (Target is not null) return;
            var rt = RL.LoadRenderTexture(owner.Width, owner.Height);
            if (!RL.IsRenderTextureValid(rt))
            {
                failed = true;
                return;
            }
            Target = rt;
            Texture = rt.Texture;
            ApplySampling(mipmaps: false);
            return;
        }
        var pixels = owner.Pixels;
        if (Texture.Id != 0 && Texture.Width == owner.Width && Texture.Height == owner.Height)
        {
            fixed (void* p = pixels) RL.UpdateTexture(Texture, p);
            if (Texture.Mipmaps > 1)
            {
                var t = Texture;
                RL.GenTextureMipmaps(&t);
                Texture = t;
            }
            return;
        }
        if (Texture.Id != 0) RL.UnloadTexture(Texture);
        var image = new Image
        {
            Data = RL.MemAlloc((uint)(pixels.Length * 4)),
            Width = owner.Width,
            Height = owner.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        pixels.CopyTo(new Span<Engine.Rendering.Color32>(image.Data, pixels.Length));
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (!RL.IsTextureValid(tex))
        {
            failed = true;
            return;
        }
        bool pot = IsPowerOfTwo(owner.Width) && IsPowerOfTwo(owner.Height);
        // Mipmaps keep distant textured walls from shimmering; GL needs power-of-two sizes to repeat them reliably.
        if (owner.Filter == TextureFilterMode.Bilinear && pot) RL.GenTextureMipmaps(&tex);
        Texture = tex;
        ApplySampling(tex.Mipmaps > 1);
    }

    private void ApplySampling(bool mipmaps)
    {
        var filter = owner.Filter == TextureFilterMode.Point ? TextureFilter.Point
            : mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        RL.SetTextureFilter(Texture, filter);
        RL.SetTextureWrap(Texture, owner.Wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
}
