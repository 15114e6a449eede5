using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>
/// A jointed figure's far version: made with it, in the same bones, of its parts' plainer meshes,
/// one draw for every plain colour; and the choice of it by size on screen, with a band between.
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
        public readonly Mesh Round = Mesh.Cylinder(0.5f, 1f, 24), Hand = Mesh.Cone(0.5f, 1f, 6);
    }

    /// <summary>
    /// A body, a lamp, a decal and a fin on the root; on a turned shoulder a round arm (a cylinder of
    /// many sides) in a colour the game may change and a mirrored hand. Returns the figure and its shoulder.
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
        return (root, shoulder);
    }

    /// <summary>Where the far mesh draws each of its vertices, by the bones of <paramref name="r"/>.</summary>
    private static List<Vector3> FarPosed(MeshRenderer r, int bone)
    {
        var mesh = r.Far!.Mesh;
        var list = new List<Vector3>();
        for (int v = 0; v < mesh.VertexCount; v++)
            if (mesh.BoneIndices![v] == bone) list.Add(Vector3.Transform(mesh.Vertices[v], r.BoneOffsets![bone] * r.Bones![bone].LocalToWorldMatrix));
        return list;
    }

    /// <summary>A part's plainer mesh (its own when it has none) in the world, as the part stands now.</summary>
    private static List<Vector3> PlainerInWorld(MeshRenderer part) =>
        [.. (part.Mesh!.Far ?? part.Mesh).Vertices.Select(v => Vector3.Transform(v, part.Transform.LocalToWorldMatrix))];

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
        var mesh = jointed.Far!.Mesh;

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetIndices(s);
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(mesh.BoneIndices![t[i]] == mesh.BoneIndices[t[i + 1]] && mesh.BoneIndices[t[i]] == mesh.BoneIndices[t[i + 2]], $"triangle {i / 3} of sub-mesh {s} spans bones");
        }
        int gunBone = Array.IndexOf(jointed.Bones!, gun.Transform);
        Assert.Equal(jointed.Bones!.Length - 1, gunBone);
        SamePoints(PlainerInWorld(gun), FarPosed(jointed, gunBone));
    }

    [Fact]
    public void ColoursAreInTheVerticesAndAChangedColourRecoloursThemOnce()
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
    // A figure drawn near goes far only below the lower edge of the band...
    [InlineData(false, 40f, false)]
    [InlineData(false, FarFigure.NearAbovePixels - 0.5f, false)]
    [InlineData(false, FarFigure.FarBelowPixels + 0.01f, false)]
    [InlineData(false, FarFigure.FarBelowPixels - 0.01f, true)]
    [InlineData(false, 2f, true)]
    // ...and one drawn far comes back only above its upper edge.
    [InlineData(true, 2f, true)]
    [InlineData(true, FarFigure.FarBelowPixels + 0.5f, true)]
    [InlineData(true, FarFigure.NearAbovePixels - 0.01f, true)]
    [InlineData(true, FarFigure.NearAbovePixels + 0.01f, false)]
    [InlineData(true, float.MaxValue, false)]
    public void TheChoiceFlipsOnlyPastTheBand(bool wasFar, float pixels, bool far) => Assert.Equal(far, FarFigure.Choose(wasFar, pixels));

    [Fact]
    public void AFigureHoveringAtTheEdgeDoesNotFlipEveryFrame()
    {
        // Coming closer from far off and going away again, shaking by a pixel each way every frame:
        // one change each way.
        bool far = true;
        int changes = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            float along = frame < 200 ? frame / 200f : (400 - frame) / 200f;
            float pixels = FarFigure.FarBelowPixels - 6f + 12f * along + (frame % 2 == 0 ? 1f : -1f);
            bool now = FarFigure.Choose(far, pixels);
            if (now != far) changes++;
            far = now;
        }
        Assert.True(FarFigure.NearAbovePixels - FarFigure.FarBelowPixels > 2f);
        Assert.Equal(2, changes);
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
