/*
 * Checks how a render world turns static renderers into baked batches, and what becomes of those
 * batches as their objects change. A test builds its scene in the callback given to Load, changes
 * something, runs a frame where needed and reads the batch list. The tests on whole sets share
 * TwoSets for the scene and Visible for the batches not hidden. Vertex sums, at 24 a box, show up
 * a part that is missing or drawn twice.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>Whole sets of static parts switched off and on, plain colours merged, draw distances and released meshes.</summary>
public class StaticSetTests
{
    /// <summary>
    /// One cube shared by the renderers here; it has 24 vertices, four for each of its six faces,
    /// which the sums below count on.
    /// </summary>
    private static readonly Mesh Box = Mesh.Box(1f);

    /// <summary>Two sets (top-level objects with parts below), each of 20 boxes in two materials.</summary>
    private static (RenderWorld W, SceneObject A, SceneObject B) TwoSets(bool secondStartsOff)
    {
        var w = new RenderWorld();
        SceneObject a = null!, b = null!;
        Material[] looks = [new("Brick"), new("Stone")];
        w.Load("Cities", scene =>
        {
            a = scene.Create("SetA");
            b = scene.Create("SetB");
            for (int i = 0; i < 20; i++)
            {
                // Alternating looks give each set ten boxes of brick and ten of stone. Set A lies
                // at z 0 and set B at z 1, so a piece's centre on either side of 0.5 tells which
                // set it came from.
                w.AddRenderer(Box, looks[i % 2], new Vector3(i * 2f, 0f, 0f), isStatic: true, parent: a);
                w.AddRenderer(Box, looks[i % 2], new Vector3(i * 2f, 0f, 1f), isStatic: true, parent: b);
            }
            if (secondStartsOff) b.SetActive(false);
        });
        return (w, a, b);
    }

    private static List<StaticBatch> Visible(RenderWorld w) => [.. w.Render.StaticBatches.Where(x => !x.Hidden)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingWholeSetsOffAndOnHidesAndShowsTheirPiecesWithoutBakingAgain(bool secondStartsOff)
    {
        var (w, a, b) = TwoSets(secondStartsOff);
        using var wScope = w;
        var baked = w.Render.StaticBatches.ToList();
        // Sets never share a piece, so each can go whole; a set the scene starts with off is baked too.
        Assert.Equal(4, baked.Count);
        // Two sets times two materials make four pieces; with set B off its two are hidden, which
        // leaves two.
        Assert.Equal(secondStartsOff ? 2 : 4, Visible(w).Count);

        for (int round = 0; round < 3; round++)
        {
            a.SetActive(false);
            b.SetActive(true);
            w.Host.RunFrame();
            Assert.Equal(baked, w.Render.StaticBatches);
            Assert.Equal(40 * 24 / 2, Visible(w).Sum(x => x.Meshes.Sum(m => m.VertexCount)));
            Assert.All(Visible(w), x => Assert.True(x.Bounds.Center.Z > 0.5f, "only set B shows"));

            a.SetActive(true);
            b.SetActive(false);
            w.Host.RunFrame();
            Assert.Equal(baked, w.Render.StaticBatches);
            Assert.All(Visible(w), x => Assert.True(x.Bounds.Center.Z < 0.5f, "only set A shows"));
        }
        // An empty list after six switches shows that no piece gave up its mesh, as a new bake
        // would have made it do.
        var released = new List<Mesh>();
        w.Render.TakeReleasedMeshes(released);
        Assert.Empty(released);
    }

    [Fact]
    public void ASetPartlySwitchedOffOrDestroyedWhileOffIsBakedAgainWithoutThoseParts()
    {
        var (w, a, b) = TwoSets(secondStartsOff: true);
        using var wScope = w;
        var part = a.Transform.GetChild(0).SceneObject;
        part.SetActive(false);
        w.Host.RunFrame();
        Assert.Equal(19 * 24, Visible(w).Sum(x => x.Meshes.Sum(m => m.VertexCount)));

        part.SetActive(true);
        w.Host.RunFrame();
        Assert.Equal(20 * 24, Visible(w).Sum(x => x.Meshes.Sum(m => m.VertexCount)));

        // Destroyed while switched off: its hidden pieces go as well, nothing is left behind.
        w.World.Destroy(b);
        w.Host.RunFrame();
        Assert.All(w.Render.StaticBatches, x => Assert.False(x.Hidden));
        Assert.Equal(20 * 24, w.BatchedVertices());
    }

    [Fact]
    public void APartChangedWhileItsSetIsOffShowsItsNewLookWhenTheSetComesBack()
    {
        var (w, a, _) = TwoSets(secondStartsOff: false);
        using var wScope = w;
        var wood = new Material("Wood");
        a.SetActive(false);
        w.Host.RunFrame();
        // The renderer is changed while its set's pieces are hidden, so switching the set back on
        // cannot simply show the old ones.
        a.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material = wood;

        a.SetActive(true);
        w.Host.RunFrame();

        // The box now has a material no other box uses, so it must sit alone in its piece. The sum
        // of 960 then shows it was also taken out of its old one.
        Assert.Contains(Visible(w), x => ReferenceEquals(x.Material, wood) && x.MemberCount == 1);
        Assert.Equal(40 * 24, Visible(w).Sum(x => x.Meshes.Sum(m => m.VertexCount)));
    }

    [Fact]
    public void PlainColoursThatMayMergeBakeIntoOnePieceWithTheirColoursInTheVertices()
    {
        using var w = new RenderWorld();
        var red = new Material("Red") { Color = new Color(1f, 0f, 0f), MergesByColour = true };
        var blue = new Material("Blue") { Color = new Color(0f, 0f, 1f), MergesByColour = true };
        var glow = new Material("Glow") { Color = new Color(0f, 1f, 0f), Unlit = true, MergesByColour = true };
        var textured = new Material("Textured") { MainTexture = Texture.Solid(Color.White), MergesByColour = true };
        var own = new Material("Own") { Color = new Color(0.5f, 0.5f, 0.5f) };
        w.Load("Street", scene =>
        {
            var street = scene.Create("Street");
            Material[] all = [red, blue, glow, textured, own];
            for (int i = 0; i < all.Length; i++) w.AddRenderer(Box, all[i], new Vector3(i * 2f, 0f, 0f), isStatic: true, parent: street);
        });

        var batches = w.Render.StaticBatches;
        // Five materials give four pieces: red and blue merge, glow is unlit and goes apart,
        // textured keeps its own material in spite of the flag, and own does not have the flag.
        Assert.Equal(4, batches.Count);
        var plain = Assert.Single(batches, b => ReferenceEquals(b.Material, w.Render.PlainLitMaterial));
        Assert.Equal(2, plain.MemberCount);
        var colours = plain.Meshes.SelectMany(m => m.Colors!).Distinct().ToList();
        // Sorting by red puts blue (0) before red (255) on both sides, so the order of vertices in
        // the mesh does not matter.
        Assert.Equal(new Color32[] { new Color(1f, 0f, 0f), new Color(0f, 0f, 1f) }.OrderBy(c => c.R), colours.OrderBy(c => c.R));
        Assert.Single(batches, b => ReferenceEquals(b.Material, w.Render.PlainUnlitMaterial));
        Assert.Single(batches, b => ReferenceEquals(b.Material, textured));
        Assert.Single(batches, b => ReferenceEquals(b.Material, own));
    }

    [Fact]
    public void DetailsWithADrawDistanceBakeApartFromTheRestAndCarryIt()
    {
        using var w = new RenderWorld();
        var m = new Material("M");
        w.Load("Street", scene =>
        {
            var street = scene.Create("Street");
            w.AddRenderer(Box, m, Vector3.Zero, isStatic: true, parent: street);
            // Same mesh, material and parent as the box before, so the draw distance alone can
            // keep the two apart.
            w.AddRenderer(Box, m, new Vector3(2f, 0f, 0f), isStatic: true, parent: street).DrawDistance = 150f;
        });

        Assert.Equal([0f, 150f], w.Render.StaticBatches.Select(b => b.DrawDistance).Order());
    }

    [Fact]
    public void WithoutAWindowReleasedMeshesAreNotKeptPastTheNextFrame()
    {
        using var w = new RenderWorld();
        var m = new Material("M");
        MeshRenderer r = null!;
        w.Load("Yard", scene =>
        {
            var yard = scene.Create("Yard");
            for (int i = 0; i < 3; i++) r = w.AddRenderer(Box, m, new Vector3(i * 2f, 0f, 0f), isStatic: true, parent: yard);
        });

        // Every frame rebakes the yard; nobody takes the old meshes, and no more than one frame's worth waits.
        int most = 0;
        for (int i = 0; i < 50; i++)
        {
            // Off on even frames and on again on odd ones, so the yard's contents keep changing.
            // The loop above leaves r at the last box made.
            r.Enabled = i % 2 == 1;
            w.Host.RunFrame();
            most = Math.Max(most, w.Render.ReleasedMeshCount);
        }
        // At least 1 proves that meshes were released at all; at most 2 over 50 frames shows they
        // do not pile up.
        Assert.InRange(most, 1, 2);
    }
}
