/*
 * Checks that static colliders and the walkable grid follow changes to the world. The first three
 * tests load small city scenes and use the navigation counters to tell whether a grid was baked in
 * full, derived from another layout's grid or reused, then sample heights to show that it is
 * right. The last three change colliders and bodies directly and look at the result mostly by
 * casting rays straight down. Expected heights follow from box centres and sizes, as a box's top
 * is its centre plus half its height.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void ASceneLoadReplacesTheGeometryAndTheWalkableGrid()
    {
        using var w = new PhysicsWorld();
        void City(Scene s, float blockX)
        {
            var ground = s.Create("ground");
            // Half the thickness below zero, so the street surface lies at y = 0. The block,
            // centred at 5 and 10 high, stands on it with its roof at 10.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var block = s.Create("block");
            block.Transform.Position = new Vector3(blockX, 5f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(6f, 10f, 6f);
            s.Create("walker").AddComponent<NavAgent>();
        }
        w.World.RegisterScene("A", s => City(s, -10f));
        w.World.RegisterScene("B", s => City(s, 10f));
        w.World.LoadSceneNow("A");
        var nav = w.World.Navigation();
        Assert.Equal(1, nav.BakeCount);
        Assert.True(nav.Grid!.TrySampleHeight(new Vector3(-10f, 0f, 0f), out float roof));
        Assert.Equal(10f, roof, 3);

        w.World.LoadSceneNow("B");
        // B's ground and block only: both of A's colliders must have gone with their scene.
        Assert.Equal(2, w.Physics.StaticColliderCount);
        // The same streets with the block moved: A's grid copied and rebaked where the block was and is.
        Assert.Equal(1, nav.BakeCount);
        Assert.Equal(1, nav.DeriveCount);
        // Sampled where A's block stood. A height left over from A would read 10 here and not 0.
        Assert.True(nav.Grid!.TrySampleHeight(new Vector3(-10f, 0f, 0f), out float street));
        Assert.Equal(0f, street, 3);
        Assert.True(nav.Grid.TrySampleHeight(new Vector3(10f, 0f, 0f), out roof));
        Assert.Equal(10f, roof, 3);
        Assert.True(w.Physics.Raycast(new Vector3(10f, 20f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(10f, hit.Point.Y, 3);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AGridIsBakedOncePerLayoutAndReusedUntilPlayPatchesIt()
    {
        using var w = new PhysicsWorld();
        void City(Scene s, float blockX)
        {
            var ground = s.Create("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var block = s.Create("block");
            block.Transform.Position = new Vector3(blockX, 5f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(6f, 10f, 6f);
            s.Create("walker").AddComponent<NavAgent>();
        }
        w.World.RegisterScene("A", s => City(s, -10f));
        // Same geometry under another name, which shows that a grid is kept by layout and not by
        // scene name.
        w.World.RegisterScene("A again", s => City(s, -10f));
        w.World.RegisterScene("B", s => City(s, 10f));
        var nav = w.World.Navigation();

        w.World.LoadSceneNow("A");
        var gridA = nav.Grid;
        w.World.LoadSceneNow("A");        // a restart
        w.World.LoadSceneNow("A again");  // another scene on the same layout
        Assert.Equal(1, nav.BakeCount);
        // The same instance, not merely an equal grid: the restart and the second scene both
        // reused it, giving the first two of the three reuses counted at the end.
        Assert.Same(gridA, nav.Grid);
        w.World.LoadSceneNow("B");
        Assert.Equal(1, nav.BakeCount);
        Assert.Equal(1, nav.DeriveCount); // B moves one block: patched from A's grid
        // Deriving must leave A's grid untouched in its own object, or the return to A below could
        // not get it back.
        Assert.NotSame(gridA, nav.Grid);
        w.World.LoadSceneNow("A");
        Assert.Equal(1, nav.DeriveCount); // back to a kept layout
        Assert.Same(gridA, nav.Grid);
        Assert.True(nav.Grid!.TrySampleHeight(new Vector3(-10f, 0f, 0f), out float roof));
        Assert.Equal(10f, roof, 3);

        // A wall put up during play patches this grid: the next load of the layout bakes afresh.
        var wall = w.World.CreateObject("wall");
        // Centred at 2 and 4 high, so it stands on the street with its top at 4. The grid is
        // sampled straight after, with no step between.
        wall.Transform.Position = new Vector3(5f, 2f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        Assert.True(nav.Grid!.TrySampleHeight(new Vector3(5f, 0f, 5f), out float top));
        Assert.Equal(4f, top, 3);
        w.World.LoadSceneNow("A");
        // gridA now carries the wall, so it no longer matches the layout it was made for and must
        // not be handed out again.
        Assert.NotSame(gridA, nav.Grid);
        Assert.Equal(1, nav.BakeCount);
        Assert.Equal(2, nav.DeriveCount); // made again from B's untouched grid
        // The wall's place is back at street height, so the load removed the wall and the new grid
        // took nothing from the patched one.
        Assert.True(nav.Grid!.TrySampleHeight(new Vector3(5f, 0f, 5f), out float street));
        Assert.Equal(0f, street, 3);
        // The restart, "A again" and the first return to A. The last load derived its grid and
        // does not count.
        Assert.Equal(3, nav.ReuseCount);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AGridPatchedFromAnotherLevelsGridEqualsAFullBake()
    {
        using var w = new PhysicsWorld();
        // Both levels share the ground and four blocks, and only the extras differ. That keeps
        // most of B's layout equal to A's, so B can be patched from A's grid.
        void City(Scene s, bool extras)
        {
            var ground = s.Create("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            for (int i = 0; i < 4; i++)
            {
                var block = s.Create("block");
                block.Transform.Position = new Vector3(-20f + i * 12f, 4f, 10f);
                block.AddComponent<BoxCollider>().Size = new Vector3(6f, 8f, 6f);
            }
            if (extras)
            {
                // A level's own props: a low wall across a street and a kerb-high step.
                var wall = s.Create("wall");
                wall.Transform.Position = new Vector3(0f, 1f, -12f);
                // Turned about the vertical axis, so the wall's footprint lies at a slant and the
                // patch has to handle more than straight-sided boxes.
                wall.Transform.Rotation = GameMath.Euler(0f, 30f, 0f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 0.5f);
                var step = s.Create("step");
                step.Transform.Position = new Vector3(-15f, 0.15f, -20f);
                step.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.3f, 4f);
            }
            s.Create("walker").AddComponent<NavAgent>();
        }
        w.World.RegisterScene("Level A", s => City(s, extras: false));
        w.World.RegisterScene("Level B", s => City(s, extras: true));
        var nav = w.World.Navigation();
        w.World.LoadSceneNow("Level A");
        w.World.LoadSceneNow("Level B");
        // Confirms that B's grid came from patching. Had it been baked, the comparison below would
        // prove nothing.
        Assert.Equal(1, nav.DeriveCount);
        // Taken before Bake runs, so the patched grid is still at hand afterwards. The NotSame
        // check rules out comparing one grid with itself.
        var derived = nav.Grid!;
        var baked = nav.Bake()!;
        Assert.NotSame(derived, baked);
        Assert.Equal(baked.WalkableCount, derived.WalkableCount);
        for (int z = 0; z < baked.Depth; z++)
        {
            for (int x = 0; x < baked.Width; x++)
            {
                Assert.Equal(baked.IsWalkable(x, z), derived.IsWalkable(x, z));
                var p = baked.CellCenter(x, z);
                // Compares first whether the point has a height at all, then the heights
                // themselves to four decimals.
                Assert.Equal(baked.TrySampleHeight(p, out float hb), derived.TrySampleHeight(p, out float hd));
                Assert.Equal(hb, hd, 4);
                // The connected areas too: the patch brings the moves round the changed cells up to date.
                Assert.Equal(baked.Component(baked.Index(x, z)), derived.Component(derived.Index(x, z)));
            }
        }
    }

    [Fact]
    public void CollidersLeftByADestroyedBodyBecomeStaticGeometry()
    {
        using var w = new PhysicsWorld();
        var rb = w.DynamicBox("crate", new Vector3(0f, 5f, 0f), gravity: false);
        w.Step();
        // Destroys only the Rigidbody component. The scene object and its BoxCollider live on, now
        // without a body.
        w.World.Destroy(rb);
        w.Step();
        Assert.Equal(0, w.Physics.BodyCount);
        Assert.Equal(1, w.Physics.StaticColliderCount);
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Null(hit.Rigidbody);
        // With gravity off the crate has stayed at 5, so its top is at 5.5.
        Assert.Equal(5.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void ResizingOrMovingTheCentreTakesEffectAtOnce()
    {
        using var w = new PhysicsWorld();
        var box = w.StaticBox("box", Vector3.Zero, Vector3.One);
        // No step runs in this test, so each ray sees a change only if it applies at once. A
        // height of 4 about the origin puts the top at 2.
        box.Size = new Vector3(1f, 4f, 1f);
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        // The offset lifts the whole box by 1, so the top goes from 2 to 3.
        box.Center = new Vector3(0f, 1f, 0f);
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Point.Y, 3);
        // Scale acts on offset and size alike: the centre goes to 1 × 2 = 2 and half the height to
        // 2 × 2 = 4, so the top is at 6. The collider is switched off and on before the ray is
        // cast.
        box.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        box.Enabled = false;
        box.Enabled = true;
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal(6f, hit.Point.Y, 3);
        box.IsTrigger = true;
        // The box is the only collider here, and as a trigger it is passed over by this ray, so
        // nothing is hit.
        Assert.False(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void AColliderAddedUnderARunningBodyJoinsIt()
    {
        using var w = new PhysicsWorld();
        var rb = w.DynamicBox("hull", new Vector3(0f, 10f, 0f), gravity: false);
        var wing = w.World.CreateObject("wing", rb.SceneObject);
        wing.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        wing.AddComponent<BoxCollider>();
        Assert.Equal(0, w.Physics.StaticColliderCount);
        // Two boxes of equal weight at x = 0 and x = 3 balance at 1.5. The value is relative to
        // the body, which is why the hull's height of 10 does not appear.
        BodyTests.AssertClose(new Vector3(1.5f, 0f, 0f), rb.CenterOfMass, 1e-4f);
        rb.Velocity = new Vector3(0f, 0f, 2f);
        w.StepFor(1f);
        // After one second at 2 units/s the wing should be at x = 3, z = 2. The hit names the
        // hull's body but the wing's own object, so the child moves with the body and keeps its
        // identity.
        Assert.True(w.Physics.Raycast(new Vector3(3f, 20f, 2f), -Vector3.UnitY, out var hit));
        Assert.Equal(rb, hit.Rigidbody);
        Assert.Equal("wing", hit.SceneObject.Name);
    }
}
