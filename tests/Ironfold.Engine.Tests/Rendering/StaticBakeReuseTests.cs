/*
 * Reloads a small static town and checks when the meshes of the last bake are used again and when
 * they are released. Town holds what the scene is built from and outlives each load, so a test
 * changes a field and calls the reload action from Loaded to get the next version. Meshes tells
 * whether the same mesh objects came back, Drawn whether the picture is right, and Released which
 * meshes were let go since it was last asked.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>A load that builds the static geometry of the load before it takes that bake's meshes, and only then.</summary>
public class StaticBakeReuseTests
{
    /// <summary>
    /// Shared by the loads, so that a restart presents the same mesh objects again. They must not
    /// be edited: other tests build from them too.
    /// </summary>
    private static readonly Mesh Box = Mesh.Box(1f);
    private static readonly Mesh Ball = Mesh.Sphere(0.5f, 8, 6);

    /// <summary>What the town is built with; each test changes one thing between two loads.</summary>
    private sealed class Town
    {
        public Vector3 Offset;
        public Mesh CornerMesh = Box;
        public Color Paint = new(0.8f, 0.2f, 0.2f);
        public int CornerLayer;
        public int Houses = 4;
        /// <summary>
        /// Both materials belong to the town and not to a load, so a rebuilt scene uses the same
        /// objects as the one before.
        /// </summary>
        public readonly Material Stone = new("Stone");
        public readonly Material Paintwork = new("Paint") { MergesByColour = true };

        /// <summary>
        /// Runs again at each load and reads the fields then, so a changed field shows only after a
        /// reload.
        /// </summary>
        public void Build(RenderWorld w, Scene scene)
        {
            Paintwork.Color = Paint;
            // A set of its own (parts under one top-level object) and loose top-level pieces.
            var block = scene.Create("Block");
            for (int i = 0; i < Houses; i++) w.AddRenderer(Box, Stone, new Vector3(i * 3f, 0f, 0f), isStatic: true, parent: block);
            w.AddRenderer(CornerMesh, Stone, new Vector3(0f, 0f, 10f) + Offset, isStatic: true, layer: CornerLayer);
            w.AddRenderer(Box, Paintwork, new Vector3(5f, 0f, 10f), isStatic: true);
            w.AddRenderer(Ball, Paintwork, new Vector3(8f, 0f, 10f), isStatic: true);
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it; reload works only until then.
    /// </summary>
    private static RenderWorld Loaded(Town town, out Action reload)
    {
        var w = new RenderWorld();
        w.World.RegisterScene("Town", scene => town.Build(w, scene));
        w.World.LoadSceneNow("Town");
        reload = () => w.World.LoadSceneNow("Town");
        return w;
    }

    private static List<Mesh> Meshes(RenderWorld w) => [.. w.Render.StaticBatches.SelectMany(b => b.Meshes)];

    /// <summary>
    /// Taking the meshes also empties the pending list, so a second call reports only what was
    /// released in between.
    /// </summary>
    private static List<Mesh> Released(RenderWorld w)
    {
        var released = new List<Mesh>();
        w.Render.TakeReleasedMeshes(released);
        return released;
    }

    /// <summary>Everything a drawing backend reads of the static geometry, vertex by vertex.</summary>
    private static List<string> Drawn(RenderWorld w) =>
        [.. w.Render.StaticBatches.Select(b =>
            $"{b.Material.Name} layer {b.Layer} members {b.MemberCount} hidden {b.Hidden} bounds {b.Bounds}: " +
            string.Join(" ", b.Meshes.SelectMany(m => m.Vertices.Select((v, i) => $"{v}{m.Colors?[i]}"))))];

    [Fact]
    public void ARestartTakesTheKeptMeshesForItsNewPartsAndAnotherSceneLetsThemGo()
    {
        using var w = Loaded(new Town(), out var restart);
        var before = Meshes(w);
        var drawn = Drawn(w);
        var oldParts = w.Render.StaticBatches.Select(b => b.MemberCount).Sum();
        // Throws away what the first load released, so that the check after the restart speaks of
        // the restart alone.
        Released(w);

        restart();

        Assert.Equal(before, Meshes(w));
        Assert.Equal(drawn, Drawn(w));
        Assert.Empty(Released(w));
        // The batches hold this load's renderers, which report themselves batched.
        var renderers = w.World.FindObjectsOfType<MeshRenderer>();
        // Seven on both sides: four houses, the corner and two painted pieces. Renderers left over
        // from the old load would raise the count.
        Assert.Equal(oldParts, renderers.Count);
        Assert.All(renderers, r => Assert.True(r.IsBatched));

        w.Load("Empty", _ => { });
        Assert.Empty(w.Render.StaticBatches);
        // A scene without static parts has no use for the kept bake, so all of its meshes are
        // released and no group stays behind.
        Assert.Equal(before.Count, Released(w).Count);
        Assert.Equal(0, w.Render.KeptStaticGroups);
        w.World.Dispose();
    }

    [Fact]
    public void SetsOfTheSameLookKeepTheirOwnPiecesAcrossARestart()
    {
        // Two blocks of the same material and parts, in different places: a restart must give each its own
        // bake, also when they are made in the other order.
        var stone = new Material("Stone");
        using var w = new RenderWorld();
        int loads = 0;
        w.World.RegisterScene("Street", scene =>
        {
            var blocks = new[] { ("West", -50f), ("East", 50f) };
            // The first load makes West then East, the second East then West, so matching bakes by
            // order alone would swap them.
            if (loads++ % 2 == 1) Array.Reverse(blocks);
            foreach (var (name, x) in blocks)
            {
                var block = scene.Create(name);
                for (int i = 0; i < 3; i++) w.AddRenderer(Box, stone, new Vector3(x + i * 3f, 0f, 0f), isStatic: true, parent: block);
            }
        });
        w.World.LoadSceneNow("Street");
        w.World.LoadSceneNow("Street");

        w.World.Find("West")!.SetActive(false);
        w.Host.RunFrame();

        var shown = w.Render.StaticBatches.Where(b => !b.Hidden).ToList();
        Assert.Single(shown);
        // East's boxes stand at x = 50 to 56 and West's at -50 to -44. Had the bakes been swapped,
        // hiding West would leave a piece with a negative centre on screen.
        Assert.True(shown[0].Bounds.Center.X > 0f, $"the east block should be shown, the piece drawn is at {shown[0].Bounds.Center}");
        foreach (var r in w.World.FindObjectsOfType<MeshRenderer>())
            foreach (var slot in r.Batches!)
                Assert.Same(r, slot.Batch.Entries[slot.Index].Renderer);
        w.World.Dispose();
    }

    /// <summary>
    /// Each name needs a case in the switch below. Without one the reload would change nothing, and
    /// the check for a new mesh would fail.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "other mesh", "edited mesh", "paint", "layer", "one house fewer"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASceneThatDiffersInOnePartIsDrawnAsAFreshLoadOfIt(string change)
    {
        var town = new Town();
        using var w = Loaded(town, out var reload);
        // A box of its own, since one case overwrites its vertices. It is loaded once before the
        // change, so that the kept bake already contains it.
        var edited = Mesh.Box(1f);
        town.CornerMesh = edited;
        reload();
        var before = Meshes(w);

        switch (change)
        {
            case "moved": town.Offset = new Vector3(0.25f, 0f, 0f); break;
            case "other mesh": town.CornerMesh = Ball; break;
            // The mesh object stays the same and only its content changes, so comparing references
            // would not notice it.
            case "edited mesh": edited.Vertices = [.. edited.Vertices.Select(v => v * 2f)]; break;
            case "paint": town.Paint = new Color(0.2f, 0.2f, 0.8f); break;
            case "layer": town.CornerLayer = 9; break;
            case "one house fewer": town.Houses = 3; break;
        }
        reload();

        // A second world has no earlier load to take from, so it shows what the changed town
        // should look like.
        using var fresh = Loaded(town, out _);
        Assert.Equal(Drawn(fresh), Drawn(w));
        // At least one mesh must be new; the groups the change did not touch may keep theirs.
        Assert.Contains(Meshes(w), m => !before.Contains(m));
        w.World.Dispose();
        fresh.World.Dispose();
    }

    [Fact]
    public void APieceRebakedInPlayIsNotTakenByTheNextLoadAndEveryMeshIsLetGoOnce()
    {
        var town = new Town();
        using var w = Loaded(town, out var restart);
        var released = new List<Mesh>();
        // Has to be extended after each step that can bake, or a mesh that lived only between two
        // steps would be missing from the final comparison.
        var everyMesh = new HashSet<Mesh>(Meshes(w));

        // Switching one house off in play rebakes its block; switching it on bakes it in again.
        var house = w.World.Find("Block")!.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!;
        // (Without a window, meshes nobody takes are let go after a frame: take them after each.)
        house.Enabled = false;
        w.Host.RunFrame();
        everyMesh.UnionWith(Meshes(w));
        w.Render.TakeReleasedMeshes(released);
        house.Enabled = true;
        w.Host.RunFrame();
        everyMesh.UnionWith(Meshes(w));
        w.Render.TakeReleasedMeshes(released);

        restart();
        everyMesh.UnionWith(Meshes(w));
        w.Render.TakeReleasedMeshes(released);
        using var fresh = Loaded(town, out _);
        Assert.Equal(Drawn(fresh), Drawn(w));

        // Lets go of the last bake, so that by now each mesh seen in this world should have been
        // released.
        w.Load("Empty", _ => { });
        w.Render.TakeReleasedMeshes(released);
        Assert.Equal(released.Count, released.Distinct().Count());
        // Sorting by hash code only puts both sides in the same order; what is compared is the set
        // of meshes.
        Assert.Equal(everyMesh.OrderBy(m => m.GetHashCode()), released.Distinct().OrderBy(m => m.GetHashCode()));
        w.World.Dispose();
        fresh.World.Dispose();
    }
}
