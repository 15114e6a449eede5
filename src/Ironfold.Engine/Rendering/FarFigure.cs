using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// A jointed figure's far version, drawn in its place when it is small on screen (and its farthest
/// one, <see cref="Farther"/>, when it is tiny): the same bones
/// (so it walks, turns its wheels and hides its switched-off parts as the near one does), its round
/// parts with fewer sides, and every plain material's colour in the vertices of one sub-mesh drawn
/// with the plain lit material; parts with a picture follow in a sub-mesh per material, which they
/// draw with (in the farthest version, their picture's mean colour times their material's joins the
/// plain sub-mesh). Made with the near mesh by <see cref="JointedMesh.Combine"/> and kept with it.
/// </summary>
/// <remarks>
/// The glowing parts' vertices carry <see cref="GlowAlpha"/>: the drawing shows them unlit (and
/// opaque) in the same call. A plain material not promised to keep its colour is looked at by
/// <see cref="Refresh"/>, which the drawing calls before it draws this mesh: a change recolours
/// its vertices once.
/// </remarks>
public sealed class FarFigure
{
    /// <summary>Below this many pixels of projected radius a figure drawn near goes far.</summary>
    public const float FarBelowPixels = 24f;

    /// <summary>Above this many a figure drawn far comes back near: the band between keeps one hovering at the edge from flipping.</summary>
    public const float NearAbovePixels = 28f;

    /// <summary>Below this many a figure drawn far goes to its farthest version (<see cref="Farther"/>).</summary>
    public const float FarthestBelowPixels = 8f;

    /// <summary>Above this many a figure drawn farthest comes back to its far version.</summary>
    public const float FartherAbovePixels = 10f;

    /// <summary>The levels of detail: the near mesh, the far version, the farthest.</summary>
    public const int Near = 0, Far = 1, Farthest = 2;

    /// <summary>The vertex alpha of a glowing part's vertices (every other vertex has 255).</summary>
    public const byte GlowAlpha = 0;

    private readonly Material[] sources;
    private readonly Color[] bakedColours;
    private readonly Texture?[] bakedPictures;
    private readonly int[] bakedVersions;
    private readonly Color32[] baseColours;
    private readonly short[] sourceOf;
    private readonly Color32[] colours;

    internal FarFigure(Mesh mesh, Material?[] materials, float radius, Material[] sources, Color32[] baseColours, short[] sourceOf, FarFigure? farther = null)
    {
        Farther = farther;
        Mesh = mesh;
        Materials = materials;
        Radius = radius;
        this.sources = sources;
        this.baseColours = baseColours;
        this.sourceOf = sourceOf;
        colours = mesh.Colors ?? new Color32[mesh.VertexCount];
        bakedColours = new Color[sources.Length];
        bakedPictures = new Texture?[sources.Length];
        bakedVersions = new int[sources.Length];
        for (int s = 0; s < sources.Length; s++) bakedColours[s] = new Color(float.NaN, 0f, 0f, 0f);
        Refresh();
    }

    /// <summary>The far mesh: bone indices as the near mesh's, one sub-mesh per entry of <see cref="Materials"/>.</summary>
    public Mesh Mesh { get; }

    /// <summary>What each sub-mesh draws with: the plain lit material (white, the colours being in the vertices), then the pictured parts' own.</summary>
    public Material?[] Materials { get; }

    /// <summary>
    /// The farthest version, for a figure of a few pixels: plainer still (round parts of six sides,
    /// parts under a pixel left out, pictures drawn in their mean colour, so one draw), the same
    /// bones; null when it would be no plainer than this one.
    /// </summary>
    public FarFigure? Farther { get; }

    /// <summary>What draws at <paramref name="level"/> (<see cref="Far"/> or <see cref="Farthest"/>): this, or <see cref="Farther"/>.</summary>
    public FarFigure At(int level) => level >= Farthest && Farther is { } farther ? farther : this;

    /// <summary>Radius of the figure as it was built, in its renderer's space (before the renderer's own scale).</summary>
    public float Radius { get; }

    /// <summary>Per far vertex: the colour it has before its material's changing colour (vertex colour, fixed tints), and its alpha.</summary>
    internal ReadOnlySpan<Color32> BaseColours => baseColours;

    /// <summary>Per far vertex: which of <see cref="Sources"/> tints it, or -1 for none.</summary>
    internal ReadOnlySpan<short> SourceOf => sourceOf;

    /// <summary>The materials whose colour or picture may change, and tint the vertices that came from them.</summary>
    internal ReadOnlySpan<Material> Sources => sources;

    /// <summary>
    /// Recolours the vertices of any material whose colour (or, drawn plain, picture) changed since
    /// they were made; true when it did. Nothing is allocated; a change makes the mesh upload again.
    /// </summary>
    public bool Refresh()
    {
        bool changed = false;
        for (int s = 0; s < sources.Length; s++)
        {
            var m = sources[s];
            var picture = m.MainTexture;
            int version = picture?.Version ?? 0;
            if (m.Color == bakedColours[s] && ReferenceEquals(picture, bakedPictures[s]) && version == bakedVersions[s]) continue;
            bakedColours[s] = m.Color;
            bakedPictures[s] = picture;
            bakedVersions[s] = version;
            var tint = (picture is null ? m.Color : m.Color * MeanOf(picture)).ToColor32();
            for (int v = 0; v < sourceOf.Length; v++)
                if (sourceOf[v] == s) colours[v] = Multiply(baseColours[v], tint) with { A = baseColours[v].A };
            changed = true;
        }
        if (!changed) return false;
        if (Mesh.Colors is null) Mesh.Colors = colours;
        else Mesh.MarkChanged();
        return true;
    }

    /// <summary>
    /// The level of detail (<see cref="Near"/>, <see cref="Far"/>, <see cref="Farthest"/>) of a figure
    /// of <paramref name="pixels"/> projected radius, given the level it was drawn at last: it goes
    /// plainer below each level's lower edge and back only above its upper edge.
    /// </summary>
    public static int Choose(int wasLevel, float pixels)
    {
        int level = Math.Clamp(wasLevel, Near, Farthest);
        if (level == Near && pixels < FarBelowPixels) level = Far;
        if (level == Far && pixels < FarthestBelowPixels) level = Farthest;
        if (level == Farthest && pixels > FartherAbovePixels) level = Far;
        if (level == Far && pixels > NearAbovePixels) level = Near;
        return level;
    }

    /// <summary>
    /// The radius in pixels of a sphere of <paramref name="radius"/> at <paramref name="centre"/> seen by
    /// <paramref name="camera"/> in a viewport <paramref name="viewportHeight"/> pixels high: the radius
    /// over the distance times the focal length in pixels (for an orthographic camera, over its half-height).
    /// </summary>
    public static float ProjectedPixels(Camera camera, float viewportHeight, Vector3 centre, float radius)
    {
        float halfHeight = viewportHeight * 0.5f;
        if (camera.Orthographic) return radius / camera.OrthographicSize * halfHeight;
        float distance = Vector3.Distance(camera.Transform.Position, centre);
        // Inside the sphere, or nearly: as large as it gets.
        if (distance <= radius) return float.MaxValue;
        return radius / distance * (halfHeight / MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
    }

    /// <summary>The mean colour of a picture, its alpha ignored (the far versions are opaque).</summary>
    internal static Color MeanOf(Texture picture)
    {
        var pixels = picture.Pixels;
        if (pixels.Length == 0) return Color.White;
        long r = 0, g = 0, b = 0;
        foreach (var p in pixels)
        {
            r += p.R;
            g += p.G;
            b += p.B;
        }
        float n = pixels.Length * 255f;
        return new Color(r / n, g / n, b / n, 1f);
    }

    internal static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
