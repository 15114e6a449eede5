using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, a main texture, and whether light, transparency and back faces
/// apply. Materials are shared by reference: every renderer that uses one shows a change to it at
/// the next draw, which is how a skin is swapped on every model wearing it.
/// </summary>
public sealed class Material
{
    /// <summary>The shader property name of the main texture.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>The shader property name of the main colour.</summary>
    public const string ColorProperty = "_Color";

    private Dictionary<string, Texture?>? otherTextures;

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy of <paramref name="source"/> that can then change on its own.</summary>
    public Material(Material source, string? name = null)
    {
        Name = name ?? source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        MergesByColour = source.MergesByColour;
        Atlas = source.Atlas;
        AtlasCell = source.AtlasCell;
        AtlasCells = source.AtlasCells;
        if (source.otherTextures is not null) otherTextures = new Dictionary<string, Texture?>(source.otherTextures);
    }

    public string Name { get; set; }

    /// <summary>Multiplies the texture and the vertex colours; its alpha matters only when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture on the surface; null draws the plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Texture coordinates are multiplied by this, then <see cref="TextureOffset"/> is added.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Drawn in its own colour, untouched by lights (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by alpha, drawn after the opaque geometry from far to near, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Baked static pieces of this material draw as <see cref="Atlas"/>, whose picture holds this
    /// one's in cell <see cref="AtlasCell"/>: materials that differ only in their picture then share
    /// one draw per piece of the town. The cell rides in the vertices' colour alpha.
    /// </summary>
    public Material? Atlas { get; set; }

    /// <summary>This material's cell in <see cref="Atlas"/>'s picture.</summary>
    public int AtlasCell { get; set; }

    /// <summary>
    /// For an atlas: how many cells of equal width its picture holds side by side. Each cell repeats
    /// across a surface as a picture of its own would; the drawing picks the cell from the vertices.
    /// </summary>
    public int AtlasCells { get; set; }

    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Static geometry of this plain (untextured, opaque) material may bake together with that of the
    /// other such materials, its colour written into the vertices, so a street of many materials is
    /// one draw. Set it only on materials whose colour never changes while a scene shows them.
    /// </summary>
    public bool MergesByColour { get; set; }

    /// <summary>The drawing backend's data for this material; game code leaves it alone.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Sets a texture by shader property name; <see cref="MainTextureProperty"/> is the main texture.</summary>
    /// <remarks>Other names are kept for <see cref="GetTexture"/> but not drawn.</remarks>
    public void SetTexture(string property, Texture? texture)
    {
        if (property == MainTextureProperty)
        {
            MainTexture = texture;
            return;
        }
        (otherTextures ??= new Dictionary<string, Texture?>(StringComparer.Ordinal))[property] = texture;
    }

    public Texture? GetTexture(string property)
    {
        if (property == MainTextureProperty) return MainTexture;
        return otherTextures is not null && otherTextures.TryGetValue(property, out var t) ? t : null;
    }

    /// <summary>Sets a colour by shader property name; only <see cref="ColorProperty"/> has an effect.</summary>
    public void SetColor(string property, Color color)
    {
        if (property == ColorProperty) Color = color;
    }

    public override string ToString() => $"Material '{Name}'";
}
