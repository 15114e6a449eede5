/*
 * Covers how static renderers are baked into shared meshes: what is grouped together, how large a
 * piece gets, and when a change takes effect. Tests load a scene through RenderWorld.Load, which
 * leaves its static parts baked, and then read StaticBatches for the baked ones and Renderers for
 * those drawn singly. Changes made after a load show up only once a frame has run, so these tests
 * call Host.RunFrame between a change and its check.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// A box has 24 vertices and 12 triangles, the numbers the expected totals below are built
    /// from.
    /// </summary>
    private static readonly Mesh Box = Mesh.Box(1f);

    [Fact]
    public void StaticRenderersAreGroupedByMaterialAndLayerAtSceneLoad()
    {
        using var w = new RenderWorld();
        Material[] looks = [new("A"), new("B"), new("C")];
        w.Load("City", scene =>
        {
            // Material follows i % 3 and layer i % 2, so the six pairs get 10 boxes each; i = 7,
            // for example, is material B on layer 9.
            for (int i = 0; i < 60; i++) w.AddRenderer(Box, looks[i % 3], new Vector3(i * 2f, 0f, 0f), isStatic: true, layer: i % 2 == 0 ? 0 : 9);
            // Shares material A and layer 0 with a batch but is not static, so it must stay out
            // and be the single entry in Renderers.
            w.AddRenderer(Box, looks[0], Vector3.Zero);
        });

        var batches = w.Render.StaticBatches;
        Assert.Equal(6, batches.Count);
        Assert.Equal(6, batches.Select(b => (b.Material, b.Layer)).Distinct().Count());
        Assert.All(batches, b => Assert.Equal(10, b.MemberCount));
        Assert.All(batches, b => Assert.Equal(10 * 24, b.Meshes.Sum(m => m.VertexCount)));
        Assert.Single(w.Render.Renderers);
        Assert.False(w.Render.Renderers[0].IsBatched);
    }

    [Fact]
    public void ACityBakesIntoCellSizedPiecesEachUnderTheIndexLimit()
    {
        using var w = new RenderWorld();
        var concrete = new Material("Concrete");
        w.Load("City", scene =>
        {
            for (int x = 0; x < 60; x++)
                for (int z = 0; z < 50; z++)
                    w.AddRenderer(Box, concrete, new Vector3(x * 10f, 0f, z * 10f), isStatic: true).Transform.LocalScale = new Vector3(6f, 20f, 6f);
        });

        var batches = w.Render.StaticBatches;
        int pieces = batches.Sum(b => b.Meshes.Count);
        // A 600 x 500 town in cells of at most 128 x 128: no fewer than 5 x 4, and not splintered either.
        Assert.InRange(pieces, 20, 40);
        Assert.All(batches, b => Assert.All(b.Meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVerticesPerChunk)));
        // 3000 boxes of 12 triangles: cutting the town into cells must neither lose nor repeat
        // one.
        Assert.Equal(3000 * 12, batches.Sum(b => b.Meshes.Sum(m => m.TriangleCount)));
        // Neighbours share a piece: each piece covers one cell of the town, so culling skips the rest.
        Assert.All(batches, b => Assert.True(b.Bounds.Size.X <= 128f && b.Bounds.Size.Z <= 128f, $"a piece spans {b.Bounds.Size}"));
        // The unit box scaled by 20, so the scale is baked into the vertices.
        Assert.All(batches, b => Assert.Equal(20f, b.Bounds.Size.Y, 3));
    }

    [Fact]
    public void FacadesOfOneAtlasShareABatchTheirCellInTheVertexAlpha()
    {
        var w = new RenderWorld();
        var picture = Texture.FromFunction(8, 2, (_, _) => Color.White, "Atlas");
        // Four cells numbered from 0, so 1 and 3 below exist while 4 is one past the end.
        var atlas = new Material("Atlas") { MainTexture = picture, AtlasCells = 4 };
        var brick = new Material("Brick") { MainTexture = Texture.FromFunction(2, 2, (_, _) => Color.White, "Brick"), Atlas = atlas, AtlasCell = 1 };
        var glass = new Material("Glass") { MainTexture = Texture.FromFunction(2, 2, (_, _) => Color.White, "Glass"), Atlas = atlas, AtlasCell = 3 };
        // Not drawable through the atlas: a tint of its own, and a cell the atlas does not have.
        var tinted = new Material("Tinted") { Color = new Color(1f, 0.5f, 0.5f), Atlas = atlas, AtlasCell = 2 };
        var stray = new Material("Stray") { Atlas = atlas, AtlasCell = 4 };
        w.Load("Street", scene =>
        {
            w.AddRenderer(Box, brick, new Vector3(0f, 0f, 0f), isStatic: true);
            w.AddRenderer(Box, glass, new Vector3(3f, 0f, 0f), isStatic: true);
            w.AddRenderer(Box, tinted, new Vector3(6f, 0f, 0f), isStatic: true);
            w.AddRenderer(Box, stray, new Vector3(9f, 0f, 0f), isStatic: true);
        });
        var batches = w.Render.StaticBatches;
        var shared = Assert.Single(batches, b => ReferenceEquals(b.Material, atlas));
        Assert.Equal(2, shared.MemberCount);
        // The alpha byte of each vertex colour carries the cell number, which is how facades with
        // different pictures can share the atlas material.
        var cells = shared.Meshes.SelectMany(m => m.Colors!).Select(c => c.A).Distinct().Order().ToArray();
        Assert.Equal(new byte[] { 1, 3 }, cells);
        // Neither falls into the shared batch: each is baked with its own material instead.
        Assert.Contains(batches, b => ReferenceEquals(b.Material, tinted));
        Assert.Contains(batches, b => ReferenceEquals(b.Material, stray));
    }

    [Fact]
    public void DisablingABatchedRendererRemovesItAtTheEndOfTheFrameAndEnablingBringsItBack()
    {
        using var w = new RenderWorld();
        var m = new Material("M");
        // Assigned inside the build, which has run by the time Load returns.
        MeshRenderer marker = null!;
        w.Load("Level", scene =>
        {
            for (int i = 0; i < 5; i++) w.AddRenderer(Box, m, new Vector3(i * 3f, 0f, 0f), isStatic: true);
            marker = w.AddRenderer(Box, m, new Vector3(50f, 0f, 0f), isStatic: true);
        });
        Assert.Equal(6 * 24, w.BatchedVertices());

        marker.Enabled = false;
        // No frame has run yet, so the disabled box is still part of the baked mesh.
        Assert.Equal(6 * 24, w.BatchedVertices());
        w.Host.RunFrame();
        Assert.Equal(5 * 24, w.BatchedVertices());
        Assert.False(marker.IsBatched);
        var released = new List<Mesh>();
        w.Render.TakeReleasedMeshes(released);
        // The bake without the marker replaces the old mesh, which is handed over here so that a
        // drawing backend can drop its copy.
        Assert.NotEmpty(released);

        marker.Enabled = true;
        w.Host.RunFrame();
        Assert.Equal(6 * 24, w.BatchedVertices());
        Assert.True(marker.IsBatched);

        // Destroying the object must take its geometry out in the same way as disabling the
        // renderer.
        w.World.Destroy(marker.SceneObject);
        w.Host.RunFrame();
        Assert.Equal(5 * 24, w.BatchedVertices());
    }

    [Fact]
    public void StaticContentMadeAfterTheLoadIsBatchedInTheFrameItAppears()
    {
        // The level loader copies the level's template in Start, after the scene load.
        using var w = new RenderWorld();
        var level = new SceneObject("Level template");
        for (int i = 0; i < 4; i++)
        {
            var part = new SceneObject("Block", level);
            part.Transform.LocalPosition = new Vector3(i * 5f, 0f, 0f);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = Box;
            // A new material for each part, all with the same name. Batches go by the material
            // object and not its name, hence four batches below.
            r.Material = new Material("Shared");
            r.Static = true;
        }
        w.Load("GamePlay", _ => { });
        w.World.Instantiate(level, Vector3.Zero, Quaternion.Identity);
        // The load is already over, so the copy waits for the next frame to be baked.
        Assert.Empty(w.Render.StaticBatches);

        w.Host.RunFrame();

        Assert.Equal(4, w.Render.StaticBatches.Count);
        // Once baked, none of the parts may also be listed singly, or it would be drawn twice.
        Assert.Empty(w.Render.Renderers);
    }

    [Fact]
    public void ChangingTheMeshOrMaterialOfABatchedRendererRebakesIt()
    {
        using var w = new RenderWorld();
        var stone = new Material("Stone");
        var wood = new Material("Wood");
        MeshRenderer r = null!;
        w.Load("Yard", _ => r = w.AddRenderer(Box, stone, Vector3.Zero, isStatic: true));

        r.Material = wood;
        w.Host.RunFrame();
        // Single also shows that the batch of the old material is gone and not just joined by a
        // new one.
        Assert.Same(wood, w.Render.StaticBatches.Single().Material);

        r.Mesh = Mesh.Sphere(1f, 8, 6);
        w.Host.RunFrame();
        Assert.Equal(r.Mesh.TriangleCount, w.Render.StaticBatches.Single().Meshes.Sum(m => m.TriangleCount));

        // Clearing the flag moves the renderer from the batches back to the list of those drawn
        // singly.
        r.Static = false;
        w.Host.RunFrame();
        Assert.Empty(w.Render.StaticBatches);
        Assert.Same(r, w.Render.Renderers.Single());
    }

    [Fact]
    public void ASceneLoadDropsEveryBatchAndResetsTheLook()
    {
        using var w = new RenderWorld();
        w.Load("Foggy", _ =>
        {
            w.Render.Settings.Fog = true;
            w.AddRenderer(Box, new Material("M"), Vector3.Zero, isStatic: true);
        });
        // Fog set during the build survives the load, so the look is reset before a scene's build
        // runs and not after it.
        Assert.True(w.Render.Settings.Fog);
        Assert.Single(w.Render.StaticBatches);

        w.Load("Clear", _ => { });

        Assert.Empty(w.Render.StaticBatches);
        Assert.False(w.Render.Settings.Fog);
        var released = new List<Mesh>();
        w.Render.TakeReleasedMeshes(released);
        // The one box made one mesh, and it is released once now that the new scene has no static
        // parts.
        Assert.Single(released);
    }

    [Fact]
    public void ARendererWithoutAMaterialBakesWithTheDefaultOne()
    {
        using var w = new RenderWorld();
        w.Load("Plain", _ => w.AddRenderer(Box, null, Vector3.Zero, isStatic: true));
        // The batch carries the default material itself and not null, so code that reads a batch's
        // material finds one here.
        Assert.Same(w.Render.DefaultMaterial, w.Render.StaticBatches.Single().Material);
    }
}
