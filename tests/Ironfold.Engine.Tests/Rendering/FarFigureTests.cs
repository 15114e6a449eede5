using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>
/// A jointed figure's far versions: made with it, in the same bones, of its parts' plainer meshes,
/// one draw for every plain colour; and the choice of the level by size on screen, with bands between.
/// </summary>
public class FarFigureTests
{
    private sealed class Look
    {
        public readonly Material Hull = new("Hull") { Color = new Color(0.8f, 0.2f, 0.1f), MergesByColour = true };
        public readonly Material Lamp = new("Lamp") { Color = new Color(1f, 1f, 0.5f), MergesByColour = true, Unlit = true };
        public readonly Material Paint = new("Paint") { Color = new Color(0.1f, 0.6f, 0.2f) };
        public readonly Material Decal = new("Decal") { MainTexture = Texture.Checker(8, 2, Color.White, Color.Black, "Decal") };
        public readonly Material Fin = new("Fin") { Color = new Color(0.5f, 0.5f, 0.5f), MergesByColour = true, DoubleSided = true };
        public readonly Mesh Cube = Mesh.Box(1f), Small = Mesh.Box(0.2f), Badge = Mesh.Box(0.3f), Blade = Mesh.Quad(0.4f, 0.4f);
        public readonly Mesh Round = Mesh.Cylinder(0.5f, 1f, 24), Hand = Mesh.Cone(0.5f, 1f, 6), Bolt = Mesh.Box(0.02f);
    }

    /// <summary>
    /// A body, a lamp, a decal and a fin on the root; on a turned shoulder a round arm (a cylinder of
    /// many sides) in a colour the game may change, a mirrored hand and a bolt of two centimetres. Returns the figure and its shoulder.
    /// </summary>
    private static (SceneObject Root, SceneObject Shoulder) Figure(RenderWorld w, Look look, Vector3 at)
    {
        var root = w.World.CreateObject("Figure");
        root.Transform.Position = at;
        w.AddRenderer(look.Cube, look.Hull, new Vector3(0f, 1f, 0f), parent: root).Transform.LocalScale = new Vector3(0.6f, 1f, 0.4f);
        w.AddRenderer(look.Small, look.Lamp, new Vector3(0f, 1.6f, 0.2f), parent: root);
        w.AddRenderer(look.Badge, look.Decal, new Vector3(0f, 1f, -0.25f), parent: root);
        w.AddRenderer(look.Blade, look.Fin, new Vector3(0f, 2f, 0f), parent: root);
        var shoulder = w.World.CreateObject("Shoulder", root);
        shoulder.Transform.LocalPosition = new Vector3(0.5f, 1.4f, 0f);
        shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        w.AddRenderer(look.Round, look.Paint, new Vector3(0f, -0.3f, 0f), parent: shoulder).Transform.LocalScale = new Vector3(0.2f, 0.6f, 0.2f);
        w.AddRenderer(look.Hand, look.Hull, new Vector3(0f, -0.7f, 0f), parent: shoulder).Transform.LocalScale = new Vector3(-0.2f, 0.2f, 0.2f);
        w.AddRenderer(look.Bolt, look.Hull, new Vector3(0.1f, 0f, 0f), parent: shoulder);
        return (root, shoulder);
    }

    /// <summary>Where the far mesh (of <paramref name="level"/>) draws the vertices of one bone of <paramref name="r"/>.</summary>
    private static List<Vector3> FarPosed(MeshRenderer r, int bone, int level = FarFigure.Far)
    {
        var mesh = r.Far!.At(level).Mesh;
        var list = new List<Vector3>();
        for (int v = 0; v < mesh.VertexCount; v++)
            if (mesh.BoneIndices![v] == bone) list.Add(Vector3.Transform(mesh.Vertices[v], r.BoneOffsets![bone] * r.Bones![bone].LocalToWorldMatrix));
        return list;
    }

    /// <summary>A part's plainer mesh for <paramref name="level"/> (its own when it has none) in the world, as the part stands now.</summary>
    private static List<Vector3> PlainerInWorld(MeshRenderer part, int level = FarFigure.Far)
    {
        var mesh = part.Mesh!;
        for (int l = 0; l < level && mesh.Far is { } plainer; l++) mesh = plainer;
        return [.. mesh.Vertices.Select(v => Vector3.Transform(v, part.Transform.LocalToWorldMatrix))];
    }

    private static void SamePoints(List<Vector3> expected, List<Vector3> actual)
    {
        static string Key(Vector3 v) => $"{MathF.Round(v.X, 3)} {MathF.Round(v.Y, 3)} {MathF.Round(v.Z, 3)}";
        Assert.Equal(expected.Select(Key).Distinct().Order(), actual.Select(Key).Distinct().Order());
    }

    [Fact]
    public void TheFarVersionHasTheNearOnesBonesAndItsPartsFollowThem()
    {
        using var w = new RenderWorld();
        var look = new Look();
        SceneObject root = null!, shoulder = null!;
        w.Load("Yard", _ => (root, shoulder) = Figure(w, look, new Vector3(10f, 0f, 5f)));
        var parts = root.GetComponentsInChildren<MeshRenderer>();

        var jointed = JointedMesh.Combine(root)!;
        var far = jointed.Far!;

        // One draw for every plain colour, the glowing lamp too; the picture keeps its own, with its material.
        Assert.Equal([w.Render.PlainLitMaterial, look.Decal], far.Materials);
        Assert.Equal(far.Materials.Length, far.Mesh.SubMeshCount);
        Assert.True(far.Mesh.TriangleCount < jointed.Mesh!.TriangleCount, $"{far.Mesh.TriangleCount} triangles far, {jointed.Mesh.TriangleCount} near");
        Assert.All(far.Mesh.BoneIndices!, b => Assert.InRange(b, 0, jointed.Bones!.Length - 1));
        for (int b = 0; b < parts.Count; b++) SamePoints(PlainerInWorld(parts[b]), FarPosed(jointed, b));

        // Turning the shoulder moves the arm's far vertices with it, and nothing else.
        var body = FarPosed(jointed, 0);
        shoulder.Transform.LocalEulerAngles = new Vector3(40f, 0f, -60f);
        for (int b = 0; b < parts.Count; b++) SamePoints(PlainerInWorld(parts[b]), FarPosed(jointed, b));
        SamePoints(body, FarPosed(jointed, 0));
        // The fin shows both sides, the mirrored hand its outside: each far triangle faces along its normals.
        MeshAssert.FrontFacesAgreeWithNormals(far.Mesh);
    }

    [Fact]
    public void TheFarthestVersionIsPlainerStillFollowsTheSameBonesAndLeavesOutWhatIsUnderAPixel()
    {
        using var w = new RenderWorld();
        var look = new Look();
        SceneObject root = null!, shoulder = null!;
        w.Load("Yard", _ => (root, shoulder) = Figure(w, look, Vector3.Zero));
        var parts = root.GetComponentsInChildren<MeshRenderer>();
        var jointed = JointedMesh.Combine(root)!;
        var far = jointed.Far!;
        var farthest = far.Farther!;

        Assert.Same(farthest, far.At(FarFigure.Farthest));
        Assert.Same(far, far.At(FarFigure.Far));
        Assert.True(farthest.Mesh.TriangleCount < far.Mesh.TriangleCount, $"{farthest.Mesh.TriangleCount} triangles farthest, {far.Mesh.TriangleCount} far");
        // At a few pixels the picture is its mean colour: one draw for the whole figure.
        Assert.Equal([w.Render.PlainLitMaterial], farthest.Materials);
        shoulder.Transform.LocalEulerAngles = new Vector3(-20f, 10f, 50f);
        int bolt = parts.Count - 1;
        for (int b = 0; b < bolt; b++) SamePoints(PlainerInWorld(parts[b], FarFigure.Farthest), FarPosed(jointed, b, FarFigure.Farthest));
        // The bolt is far under a pixel where the farthest version starts; the far one keeps it.
        Assert.Empty(FarPosed(jointed, bolt, FarFigure.Farthest));
        Assert.NotEmpty(FarPosed(jointed, bolt));
    }

    [Fact]
    public void EachFarTriangleLiesOnOneBoneSoASwitchedOffPartStaysHidden()
    {
        // A part switched off collapses its bone's vertices to a point: that hides it only if none of
        // its triangles reaches into another bone.
        using var w = new RenderWorld();
        var look = new Look();
        SceneObject root = null!, shoulder = null!;
        w.Load("Yard", _ => (root, shoulder) = Figure(w, look, Vector3.Zero));
        var jointed = JointedMesh.Combine(root)!;
        // A gun fitted after the figure was jointed joins it as one more bone, in its far version too.
        var gun = w.AddRenderer(Mesh.Cylinder(0.5f, 1f, 16), look.Hull, new Vector3(0f, -0.6f, 0.3f), parent: shoulder);
        Assert.Same(jointed, JointedMesh.Combine(root));
        int gunBone = Array.IndexOf(jointed.Bones!, gun.Transform);
        Assert.Equal(jointed.Bones!.Length - 1, gunBone);

        foreach (int level in new[] { FarFigure.Far, FarFigure.Farthest })
        {
            var mesh = jointed.Far!.At(level).Mesh;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var t = mesh.GetIndices(s);
                for (int i = 0; i < t.Length; i += 3)
                    Assert.True(mesh.BoneIndices![t[i]] == mesh.BoneIndices[t[i + 1]] && mesh.BoneIndices[t[i]] == mesh.BoneIndices[t[i + 2]], $"level {level}: triangle {i / 3} of sub-mesh {s} spans bones");
            }
            SamePoints(PlainerInWorld(gun, level), FarPosed(jointed, gunBone, level));
        }
    }

    [Fact]
    public void ColoursAreInTheVerticesAndAChangedColourOrPictureRecoloursThemOnce()
    {
        using var w = new RenderWorld();
        var look = new Look();
        SceneObject root = null!;
        w.Load("Yard", _ => root = Figure(w, look, Vector3.Zero).Root);
        var far = JointedMesh.Combine(root)!.Far!;
        var mesh = far.Mesh;
        Color32 ColourOf(int bone) => mesh.Colors![Array.IndexOf(mesh.BoneIndices!, (byte)bone)];

        Assert.Equal(look.Hull.Color.ToColor32(), ColourOf(0));
        Assert.Equal(look.Lamp.Color.ToColor32() with { A = FarFigure.GlowAlpha }, ColourOf(1));
        Assert.Equal(new Color32(255, 255, 255, 255), ColourOf(2));
        Assert.Equal(look.Paint.Color.ToColor32(), ColourOf(4));

        // Nothing changed: nothing to upload again.
        int version = mesh.Version;
        Assert.False(far.Refresh());
        Assert.Equal(version, mesh.Version);
        look.Paint.Color = new Color(0.9f, 0.9f, 0.1f);
        Assert.True(far.Refresh());
        Assert.Equal(look.Paint.Color.ToColor32(), ColourOf(4));
        Assert.Equal(look.Hull.Color.ToColor32(), ColourOf(0));
        Assert.NotEqual(version, mesh.Version);
        Assert.False(far.Refresh());

        // The farthest version draws the decal in its picture's mean colour, and follows a new picture (a skin put on).
        var farthest = far.Farther!;
        Color32 FarthestColourOf(int bone) => farthest.Mesh.Colors![Array.IndexOf(farthest.Mesh.BoneIndices!, (byte)bone)];
        Assert.Equal(new Color32(128, 128, 128, 255), FarthestColourOf(2));
        look.Decal.MainTexture = Texture.Solid(new Color(1f, 0f, 0f), "Red decal");
        Assert.True(farthest.Refresh());
        Assert.Equal(new Color32(255, 0, 0, 255), FarthestColourOf(2));
        Assert.Equal(look.Hull.Color.ToColor32(), FarthestColourOf(0));
    }

    [Fact]
    public void FiguresOfTheSamePartsShareOneFarVersionAcrossLoads()
    {
        using var w = new RenderWorld();
        var look = new Look();
        MeshRenderer a = null!, b = null!, again = null!;
        w.Load("Yard", _ =>
        {
            a = JointedMesh.Combine(Figure(w, look, Vector3.Zero).Root)!;
            b = JointedMesh.Combine(Figure(w, look, new Vector3(20f, 0f, 0f)).Root)!;
        });
        w.Load("Next", _ => again = JointedMesh.Combine(Figure(w, look, Vector3.Zero).Root)!);

        Assert.NotNull(a.Far);
        Assert.Same(a.Far, b.Far);
        Assert.Same(a.Far, again.Far);
        // Another mesh on the renderer is not what its far version was made from.
        again.Mesh = Mesh.Box(1f);
        Assert.Null(again.Far);
    }

    [Theory]
    // A figure drawn near goes far only below the lower edge of the band, farthest below the next...
    [InlineData(FarFigure.Near, 40f, FarFigure.Near)]
    [InlineData(FarFigure.Near, FarFigure.NearAbovePixels - 0.5f, FarFigure.Near)]
    [InlineData(FarFigure.Near, FarFigure.FarBelowPixels + 0.01f, FarFigure.Near)]
    [InlineData(FarFigure.Near, FarFigure.FarBelowPixels - 0.01f, FarFigure.Far)]
    [InlineData(FarFigure.Near, FarFigure.FarthestBelowPixels - 0.01f, FarFigure.Farthest)]
    [InlineData(FarFigure.Far, FarFigure.FarthestBelowPixels + 0.01f, FarFigure.Far)]
    [InlineData(FarFigure.Far, 2f, FarFigure.Farthest)]
    // ...and comes back only above each band's upper edge.
    [InlineData(FarFigure.Farthest, FarFigure.FartherAbovePixels - 0.01f, FarFigure.Farthest)]
    [InlineData(FarFigure.Farthest, FarFigure.FartherAbovePixels + 0.01f, FarFigure.Far)]
    [InlineData(FarFigure.Far, FarFigure.FarBelowPixels + 0.5f, FarFigure.Far)]
    [InlineData(FarFigure.Far, FarFigure.NearAbovePixels - 0.01f, FarFigure.Far)]
    [InlineData(FarFigure.Far, FarFigure.NearAbovePixels + 0.01f, FarFigure.Near)]
    [InlineData(FarFigure.Farthest, float.MaxValue, FarFigure.Near)]
    public void TheChoiceFlipsOnlyPastTheBand(int wasLevel, float pixels, int level) => Assert.Equal(level, FarFigure.Choose(wasLevel, pixels));

    [Fact]
    public void AFigureHoveringAtTheEdgesDoesNotFlipEveryFrame()
    {
        // Coming closer from a few pixels to well past the far version and going away again, shaking
        // by most of a band each frame: one change at each edge each way.
        int level = FarFigure.Farthest, changes = 0;
        float shake = MathF.Min(FarFigure.NearAbovePixels - FarFigure.FarBelowPixels, FarFigure.FartherAbovePixels - FarFigure.FarthestBelowPixels) * 0.45f;
        for (int frame = 0; frame < 2000; frame++)
        {
            float along = frame < 1000 ? frame / 1000f : (2000 - frame) / 1000f;
            float pixels = 4f + (FarFigure.NearAbovePixels + 6f - 4f) * along + (frame % 2 == 0 ? shake : -shake);
            int now = FarFigure.Choose(level, pixels);
            if (now != level) changes++;
            level = now;
        }
        Assert.Equal(4, changes);
    }

    [Theory]
    // Field of view, viewport height, distance and radius: the radius over the distance times the focal length in pixels.
    [InlineData(60f, 720f, 100f, 2f, 2f / 100f * 360f * 1.7320508f)]
    [InlineData(60f, 1080f, 100f, 2f, 2f / 100f * 540f * 1.7320508f)]
    [InlineData(90f, 720f, 100f, 2f, 2f / 100f * 360f)]
    [InlineData(60f, 720f, 400f, 2f, 2f / 400f * 360f * 1.7320508f)]
    [InlineData(60f, 720f, 1.5f, 2f, float.MaxValue)]
    public void TheSizeOnScreenCountsTheWindowAndTheFieldOfView(float fov, float height, float distance, float radius, float expected)
    {
        using var w = new RenderWorld();
        var camera = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        camera.FieldOfView = fov;
        float pixels = FarFigure.ProjectedPixels(camera, height, new Vector3(0f, 0f, distance), radius);
        Assert.Equal(expected, pixels, expected * 1e-4f);
        // An orthographic camera (the radar): the radius over its half-height, whatever the distance.
        camera.Orthographic = true;
        camera.OrthographicSize = 50f;
        Assert.Equal(radius / 50f * height * 0.5f, FarFigure.ProjectedPixels(camera, height, new Vector3(0f, 0f, distance), radius), 1e-3f);
    }
}
