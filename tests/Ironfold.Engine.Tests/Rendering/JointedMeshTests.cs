using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class JointedMeshTests
{
    /// <summary>A little figure: a scaled body, an arm on a turned shoulder, a mirrored hand.</summary>
    private static (RenderWorld W, SceneObject Root, SceneObject Shoulder) Figure(Material skin, Material metal)
    {
        var w = new RenderWorld();
        SceneObject root = null!, shoulder = null!;
        w.Load("Yard", scene =>
        {
            root = scene.Create("Figure");
            root.Transform.Position = new Vector3(10f, 0f, 5f);
            w.AddRenderer(Mesh.Box(1f), skin, new Vector3(0f, 1f, 0f), parent: root).Transform.LocalScale = new Vector3(0.6f, 1f, 0.4f);
            shoulder = w.World.CreateObject("Shoulder", root);
            shoulder.Transform.LocalPosition = new Vector3(0.5f, 1.4f, 0f);
            shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
            w.AddRenderer(Mesh.Box(1f), metal, new Vector3(0f, -0.3f, 0f), parent: shoulder).Transform.LocalScale = new Vector3(0.2f, 0.6f, 0.2f);
            w.AddRenderer(Mesh.Cone(0.5f, 1f, 6), skin, new Vector3(0f, -0.7f, 0f), parent: shoulder).Transform.LocalScale = new Vector3(-0.2f, 0.2f, 0.2f);
        });
        return (w, root, shoulder);
    }

    /// <summary>Where the jointed mesh puts each vertex: bone offset, then the bone's world matrix.</summary>
    private static List<Vector3> Posed(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var list = new List<Vector3>();
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            int b = mesh.BoneIndices![v];
            list.Add(Vector3.Transform(mesh.Vertices[v], r.BoneOffsets![b] * r.Bones![b].LocalToWorldMatrix));
        }
        return list;
    }

    /// <summary>Each part's vertices in the world, by the bone it became (parts become bones in order).</summary>
    private static List<Vector3>[] PartsInWorld(List<MeshRenderer> parts) =>
        [.. parts.Select(p => p.Mesh!.Vertices.Select(v => Vector3.Transform(v, p.Transform.LocalToWorldMatrix)).ToList())];

    /// <summary>The jointed mesh's posed vertices of each bone.</summary>
    private static List<Vector3>[] ByBone(MeshRenderer r)
    {
        var posed = Posed(r);
        var byBone = Enumerable.Range(0, r.Bones!.Length).Select(_ => new List<Vector3>()).ToArray();
        for (int v = 0; v < posed.Count; v++) byBone[r.Mesh!.BoneIndices![v]].Add(posed[v]);
        return byBone;
    }

    [Fact]
    public void AFigureBecomesOneRendererWithASubMeshPerMaterialThatPosesLikeItsParts()
    {
        Material skin = new("Skin"), metal = new("Metal");
        var (w, root, shoulder) = Figure(skin, metal);
        using var wScope = w;
        var parts = root.GetComponentsInChildren<MeshRenderer>();
        var expected = PartsInWorld(parts);
        int triangles = parts.Sum(p => p.Mesh!.TriangleCount);

        var jointed = JointedMesh.Combine(root)!;

        Assert.Same(jointed, Assert.Single(root.GetComponentsInChildren<MeshRenderer>()));
        Assert.Equal([skin, metal], jointed.Materials);
        Assert.Equal(triangles, jointed.Mesh!.TriangleCount);
        Assert.Equal(3, jointed.Bones!.Length);
        var posed = ByBone(jointed);
        for (int b = 0; b < 3; b++) AssertSamePoints(expected[b], posed[b]);

        // Moving a joint moves its parts' vertices with it, as the parts themselves would have moved.
        shoulder.Transform.LocalEulerAngles = new Vector3(40f, 0f, -60f);
        var moved = PartsInWorld(parts);
        posed = ByBone(jointed);
        Assert.NotEqual(expected[1][0], moved[1][0]);
        for (int b = 0; b < 3; b++) AssertSamePoints(moved[b], posed[b]);
        Assert.True(jointed.TryGetJointedBounds(out var bounds));
        Assert.All(posed[1], p => Assert.True(new Bounds(bounds.Center, bounds.Extents + new Vector3(1e-4f)).Contains(p)));
        w.Host.RunFrame();
        Assert.Contains(jointed, w.Render.Renderers);
    }

    [Fact]
    public void PlainColoursThatNeverChangeShareOneDrawWithTheirColourInTheVertices()
    {
        using var w = new RenderWorld();
        SceneObject root = null!;
        Material red = new("Red") { Color = new Color(1f, 0f, 0f), MergesByColour = true };
        Material blue = new("Blue") { Color = new Color(0f, 0f, 1f), MergesByColour = true };
        Material lamp = new("Lamp") { Color = new Color(1f, 1f, 0f), MergesByColour = true, Unlit = true };
        // A colour the game may change, and a picture: each keeps its own draw.
        Material paint = new("Paint") { Color = new Color(0f, 1f, 0f) };
        Material textured = new("Decal") { MainTexture = Texture.FromFunction(2, 2, (_, _) => Color.White, "Decal"), MergesByColour = true };
        w.Load("Yard", scene =>
        {
            root = scene.Create("Car");
            w.AddRenderer(Mesh.Box(1f), red, Vector3.Zero, parent: root);
            w.AddRenderer(Mesh.Box(1f), blue, new Vector3(2f, 0f, 0f), parent: root);
            w.AddRenderer(Mesh.Box(1f), lamp, new Vector3(4f, 0f, 0f), parent: root);
            w.AddRenderer(Mesh.Box(1f), paint, new Vector3(6f, 0f, 0f), parent: root);
            w.AddRenderer(Mesh.Box(1f), textured, new Vector3(8f, 0f, 0f), parent: root);
        });
        var jointed = JointedMesh.Combine(root)!;
        var mesh = jointed.Mesh!;
        Assert.Equal([w.Render.PlainLitMaterial, w.Render.PlainUnlitMaterial, paint, textured], jointed.Materials);

        // Each part's vertices carry its material's colour; the others stay white under their own material.
        var colours = mesh.Colors!;
        Color32 ColourOfBone(int bone) => colours[Array.IndexOf(mesh.BoneIndices!, (byte)bone)];
        Assert.Equal(new Color32(255, 0, 0, 255), ColourOfBone(0));
        Assert.Equal(new Color32(0, 0, 255, 255), ColourOfBone(1));
        Assert.Equal(new Color32(255, 255, 0, 255), ColourOfBone(2));
        Assert.Equal(new Color32(255, 255, 255, 255), ColourOfBone(3));
        Assert.Equal(new Color32(255, 255, 255, 255), ColourOfBone(4));
        Assert.Equal(5 * Mesh.Box(1f).TriangleCount, mesh.TriangleCount);
    }

    [Fact]
    public void EachMaterialsVerticesLieInOneRunOfTheMesh()
    {
        // A software rasteriser shades every vertex between a draw's lowest and highest index: parts
        // of alternating materials must not make each draw span the whole figure.
        using var w = new RenderWorld();
        SceneObject root = null!;
        Material a = new("A"), b = new("B"), c = new("C");
        w.Load("Yard", scene =>
        {
            root = scene.Create("Striped");
            for (int i = 0; i < 9; i++) w.AddRenderer(Mesh.Box(1f), i % 3 == 0 ? a : i % 3 == 1 ? b : c, new Vector3(i, 0f, 0f), parent: root);
        });
        var mesh = JointedMesh.Combine(root)!.Mesh!;
        int spanned = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetIndices(s);
            spanned += tris.Max() - tris.Min() + 1;
        }
        Assert.Equal(mesh.VertexCount, spanned);
    }

    [Fact]
    public void AMirroredPartKeepsItsFacesPointingOut()
    {
        var (w, root, _) = Figure(new Material("Skin"), new Material("Metal"));
        using var wScope = w;
        var jointed = JointedMesh.Combine(root)!;
        var mesh = jointed.Mesh!;
        // Bone space of each part is its scaled local space: winding must agree with the normals there.
        MeshAssert.FrontFacesAgreeWithNormals(mesh);
    }

    [Fact]
    public void APartFittedAfterTheFigureWasJointedJoinsItsMeshAsOneMoreBone()
    {
        Material skin = new("Skin"), metal = new("Metal"), glow = new("Glow");
        var (w, root, shoulder) = Figure(skin, metal);
        using var wScope = w;
        var first = JointedMesh.Combine(root)!;
        var before = ByBone(first);
        // A gun on the arm in the figure's metal, and a lamp in a material it had not yet.
        var gun = w.AddRenderer(Mesh.Box(1f), metal, new Vector3(0f, -0.6f, 0.3f), parent: shoulder).SceneObject;
        gun.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.8f);
        w.AddRenderer(Mesh.Sphere(0.2f, 6, 4), glow, new Vector3(0f, 2f, 0f), parent: root);
        var gunMesh = gun.GetComponent<MeshRenderer>()!.Mesh!;
        var gunCorners = gunMesh.Vertices.Select(v => gun.Transform.TransformPoint(v)).ToList();

        var again = JointedMesh.Combine(root);

        // The same renderer, still the only one, with each material once and the old parts as they were.
        Assert.Same(first, again);
        Assert.Same(first, Assert.Single(root.GetComponentsInChildren<MeshRenderer>()));
        Assert.Equal([skin, metal, glow], first.Materials);
        Assert.Equal(5, first.Bones!.Length);
        var posed = ByBone(first);
        for (int b = 0; b < 3; b++) AssertSamePoints(before[b], posed[b]);
        AssertSamePoints(gunCorners, posed[3]);

        // The fitted gun follows its joint like the rest of the arm.
        shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, -70f);
        var moved = gunMesh.Vertices.Select(v => gun.Transform.TransformPoint(v)).ToList();
        AssertSamePoints(moved, ByBone(first)[3]);
        Assert.Null(JointedMesh.Combine(root));
    }

    [Fact]
    public void TheCullingBoxFollowsAPartThatGrowsAndLeavesOutAPartSwitchedOff()
    {
        var (w, root, shoulder) = Figure(new Material("Skin"), new Material("Metal"));
        using var wScope = w;
        var jointed = JointedMesh.Combine(root)!;
        var arm = shoulder.Transform.Find("Renderer")!;
        // The arm stretches to three times its length, as a folding piece does.
        arm.LocalScale = new Vector3(0.2f, 1.8f, 0.2f);
        w.Host.RunFrame();
        Assert.True(jointed.TryGetJointedBounds(out var grown));
        foreach (var p in Posed(jointed))
            Assert.True(new Bounds(grown.Center, grown.Extents + new Vector3(1e-4f)).Contains(p), $"{p} is outside {grown}");

        // Parts switched off draw nothing, so they no longer widen the box: the body's own box is left.
        shoulder.SetActive(false);
        Assert.True(jointed.TryGetJointedBounds(out var body));
        AssertClose([new Vector3(-0.3f, 0.5f, -0.2f), new Vector3(0.3f, 1.5f, 0.2f)], [body.Min, body.Max]);
        Assert.True(grown.Min.Y < body.Min.Y - 1f);
        root.SetActive(false);
        Assert.False(jointed.TryGetJointedBounds(out _));
    }

    [Fact]
    public void AFigureThatCannotBeJointedIsLeftAsItWas()
    {
        using var w = new RenderWorld();
        SceneObject crowd = null!, glassy = null!;
        w.Load("Yard", scene =>
        {
            crowd = scene.Create("Crowd");
            for (int i = 0; i <= MeshRenderer.MaxBones; i++) w.AddRenderer(Mesh.Box(1f), null, new Vector3(i, 0f, 0f), parent: crowd);
            glassy = scene.Create("Glassy");
            w.AddRenderer(Mesh.Box(1f), new Material("Glass") { Transparent = true }, Vector3.Zero, parent: glassy);
        });

        Assert.Null(JointedMesh.Combine(crowd));
        Assert.Null(JointedMesh.Combine(glassy));
        Assert.Equal(MeshRenderer.MaxBones + 1, crowd.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.Single(glassy.GetComponentsInChildren<MeshRenderer>());
    }

    /// <summary>The same points, in any order.</summary>
    private static void AssertSamePoints(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        foreach (var e in expected)
            Assert.True(actual.Exists(p => Vector3.Distance(e, p) < 1e-4f), $"no vertex at {e}");
    }

    private static void AssertClose(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}: {actual[i]} instead of {expected[i]}");
    }
}
