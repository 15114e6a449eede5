/*
 * Checks when JointedMesh.Combine may hand back a mesh it made earlier, and that sharing one never
 * ties two figures' poses together. Figure builds a body, arm and hand from a Parts set, Combine
 * turns them into one renderer, and the tests compare the resulting meshes by reference.
 * PartsInWorld and Posed give the same vertices before and after joining, and SamePoints compares
 * them. PartsInWorld has to run before Combine, because joining leaves no separate part renderers
 * under the root to read.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>Figures built of the same parts join into one mesh per world; anything that differs gets its own.</summary>
public class JointedMeshReuseTests
{
    /// <summary>
    /// Both tests use these same two mesh objects for all figures, so a difference between figures
    /// can come only from Parts or from the placing.
    /// </summary>
    private static readonly Mesh Body = Mesh.Box(1f);
    private static readonly Mesh Hand = Mesh.Cone(0.5f, 1f, 6);

    /// <summary>
    /// Mutable on purpose: the second test builds one figure, changes a single field and builds the
    /// next from the same instance, so the other inputs stay the same references.
    /// </summary>
    private sealed class Parts
    {
        public Mesh Arm = Mesh.Box(1f);
        public Material Skin = new("Skin");
        public Material Metal = new("Metal");
        public Vector3 ArmScale = new(0.2f, 0.6f, 0.2f);
    }

    /// <summary>A body, and an arm and a hand on a turned shoulder; returns the figure and its shoulder.</summary>
    private static (SceneObject Root, SceneObject Shoulder) Figure(RenderWorld w, Parts p, Vector3 at)
    {
        var root = w.World.CreateObject("Figure");
        root.Transform.Position = at;
        w.AddRenderer(Body, p.Skin, new Vector3(0f, 1f, 0f), parent: root).Transform.LocalScale = new Vector3(0.6f, 1f, 0.4f);
        var shoulder = w.World.CreateObject("Shoulder", root);
        shoulder.Transform.LocalPosition = new Vector3(0.5f, 1.4f, 0f);
        shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        w.AddRenderer(p.Arm, p.Metal, new Vector3(0f, -0.3f, 0f), parent: shoulder).Transform.LocalScale = p.ArmScale;
        // The negative X scale mirrors the hand, so the pose comparison also covers a part whose
        // matrix flips handedness.
        w.AddRenderer(Hand, p.Skin, new Vector3(0f, -0.7f, 0f), parent: shoulder).Transform.LocalScale = new Vector3(-0.2f, 0.2f, 0.2f);
        return (root, shoulder);
    }

    /// <summary>Each part's vertices in the world, as the parts would have drawn them.</summary>
    private static List<Vector3> PartsInWorld(SceneObject root) =>
        [.. root.GetComponentsInChildren<MeshRenderer>().SelectMany(p => p.Mesh!.Vertices.Select(v => Vector3.Transform(v, p.Transform.LocalToWorldMatrix)))];

    /// <summary>Where the jointed renderer puts its vertices: bone offset, then its own bone's world matrix.</summary>
    private static List<Vector3> Posed(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        // System.Numerics transforms row vectors, so the left matrix applies first: the vertex
        // goes through its bone's offset and then through that bone's current world matrix.
        return [.. Enumerable.Range(0, mesh.VertexCount).Select(v => Vector3.Transform(mesh.Vertices[v], r.BoneOffsets![mesh.BoneIndices![v]] * r.Bones![mesh.BoneIndices[v]].LocalToWorldMatrix))];
    }

    /// <summary>
    /// Compares sets of positions, rounded to three decimals, without regard to order or repeats. A
    /// box's 24 vertices, for example, come down to its 8 corners on either side.
    /// </summary>
    private static void SamePoints(List<Vector3> expected, List<Vector3> actual)
    {
        static string Key(Vector3 v) => $"{MathF.Round(v.X, 3)} {MathF.Round(v.Y, 3)} {MathF.Round(v.Z, 3)}";
        Assert.Equal(expected.Select(Key).Distinct().Order(), actual.Select(Key).Distinct().Order());
    }

    [Fact]
    public void FiguresOfTheSamePartsShareOneMeshAndEachMovesOnItsOwnBones()
    {
        using var w = new RenderWorld();
        var p = new Parts();
        var (a, shoulderA) = Figure(w, p, new Vector3(0f, 0f, 0f));
        var (b, _) = Figure(w, p, new Vector3(20f, 0f, 0f));
        var expectedB = PartsInWorld(b);

        var ja = JointedMesh.Combine(a)!;
        var jb = JointedMesh.Combine(b)!;

        Assert.Same(ja.Mesh, jb.Mesh);
        Assert.Equal(ja.Materials, jb.Materials);
        // The mesh is shared but the bones must not be, or turning one shoulder would move both
        // figures.
        Assert.DoesNotContain(ja.Bones!, bone => jb.Bones!.Contains(bone));
        // Turning one figure's shoulder leaves the other where it stands.
        shoulderA.Transform.LocalEulerAngles = new Vector3(40f, 0f, -60f);
        SamePoints(expectedB, Posed(jb));
        // Figure b stands 20 units along X, so that is taken off first; otherwise the lists would
        // differ by placing alone and the check would prove nothing about the shoulder.
        Assert.NotEqual(Posed(ja), Posed(jb).Select(v => v - new Vector3(20f, 0f, 0f)).ToList());

        // The same figure in the next scene load takes the same mesh again.
        Mesh? again = null;
        w.Load("Next", _ => again = JointedMesh.Combine(Figure(w, p, Vector3.Zero).Root)!.Mesh);
        Assert.Same(ja.Mesh, again);
        w.World.Dispose();
    }

    /// <summary>
    /// Each name must match a case in the switch below; one that matched none would leave the parts
    /// unchanged, and the test would fail on a shared mesh.
    /// </summary>
    public static TheoryData<string> Differences => ["arm scale", "arm material", "arm mesh", "arm mesh edited"];

    [Theory]
    [MemberData(nameof(Differences))]
    public void AFigureThatDiffersInOnePartGetsAMeshOfItsOwnThatPosesLikeItsParts(string difference)
    {
        using var w = new RenderWorld();
        var p = new Parts();
        var first = JointedMesh.Combine(Figure(w, p, Vector3.Zero).Root)!;
        switch (difference)
        {
            case "arm scale": p.ArmScale = new Vector3(0.3f, 0.6f, 0.2f); break;
            case "arm material": p.Metal = new Material("Brass"); break;
            case "arm mesh": p.Arm = Mesh.Cylinder(0.5f, 1f, 8); break;
            // The Mesh object stays the same and only its vertices change, so recognising a part
            // by reference alone would wrongly reuse the first figure's mesh.
            case "arm mesh edited": p.Arm.Vertices = [.. p.Arm.Vertices.Select(v => v * 1.5f)]; break;
        }
        var (root, _) = Figure(w, p, new Vector3(5f, 0f, 0f));
        var expected = PartsInWorld(root);

        var other = JointedMesh.Combine(root)!;

        Assert.NotSame(first.Mesh, other.Mesh);
        // Metal is read after the switch, so in the "arm material" case this expects the new
        // material.
        Assert.Equal([p.Skin, p.Metal], other.Materials);
        SamePoints(expected, Posed(other));
        w.World.Dispose();
    }
}
