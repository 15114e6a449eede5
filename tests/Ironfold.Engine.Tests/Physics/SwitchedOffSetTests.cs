/*
 * Tests objects that are inactive when a scene finishes loading and are switched on later. Each
 * scene callback builds its boxes with Box and hands them to the test through captured locals,
 * which stay null until LoadSceneNow has run it. The test then toggles SetActive, and changes the
 * object first in one case, and steps the world before it asks the physics or the navigation grid
 * for the result.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

/// <summary>
/// Sets a scene starts switched off (a second city, a section revealed later) are prepared at load:
/// switching them on must give the same geometry, grid and bodies as if they had been built then.
/// </summary>
public class SwitchedOffSetTests
{
    private static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size, SceneObject? parent = null)
    {
        var obj = s.Create(name);
        // Parenting comes before the position, which is then set in world space, so callers pass
        // world coordinates whatever the parent. In the other order the value would be taken over
        // as local to the parent.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    [Fact]
    public void ASecondStreetSwitchedOnIsPatchedIntoTheGridAndOffTakesItOutAgain()
    {
        using var w = new PhysicsWorld();
        SceneObject? second = null;
        w.World.RegisterScene("two streets", s =>
        {
            Box(s, "first", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            second = s.Create("second");
            // Running on from the first street: a grid sized to that alone would have to be baked anew.
            Box(s, "second ground", new Vector3(40f, -0.5f, 0f), new Vector3(40f, 1f, 40f), second);
            // The block rises from the ground to a height of 10 and covers z from -3 to 3, so the
            // checks at z = 12 meet bare street beside it.
            Box(s, "second block", new Vector3(40f, 5f, 0f), new Vector3(6f, 10f, 6f), second);
            // Switched off inside the callback, so the set is already inactive when the load comes
            // to prepare it.
            second.SetActive(false);
            s.Create("walker").AddComponent<NavAgent>();
        });
        w.World.LoadSceneNow("two streets");
        var nav = w.World.Navigation();
        var grid = nav.Grid!;
        Assert.Equal(1, nav.BakeCount);
        // The first street ends at x = 20, so a cell at 55 shows that the grid was laid out with
        // the second street in mind, even though nothing there can be walked on yet.
        Assert.True(grid.TryGetCell(new Vector3(55f, 0f, 15f), out _, out _));
        Assert.False(grid.IsWalkable(new Vector3(40f, 0f, 12f)));
        Assert.False(w.Physics.Raycast(new Vector3(40f, 20f, 12f), -Vector3.UnitY, out _));

        // The second round shows that switching off undid everything and that the set can come
        // back the same way.
        for (int round = 0; round < 2; round++)
        {
            second!.SetActive(true);
            w.Step();
            Assert.True(w.Physics.Raycast(new Vector3(40f, 20f, 12f), -Vector3.UnitY, out var hit));
            Assert.Equal(0f, hit.Point.Y, 3);
            // The same grid object and an unchanged bake count mean the street was patched in
            // place, so references to the grid stay good.
            Assert.Same(grid, nav.Grid);
            Assert.Equal(1, nav.BakeCount);
            Assert.True(grid.IsWalkable(new Vector3(40f, 0f, 12f)));
            // Above the middle of the block the height is that of its roof, not of the street.
            Assert.True(grid.TrySampleHeight(new Vector3(40f, 0f, 0f), out float roof));
            Assert.Equal(10f, roof, 3);
            var corners = new List<Vector3>();
            // The path has to cross the seam between the two streets at x = 20.
            Assert.Equal(NavPathStatus.Complete, nav.FindPath(new Vector3(0f, 0f, 12f), new Vector3(50f, 0f, 12f), corners));

            second.SetActive(false);
            w.Step();
            Assert.False(w.Physics.Raycast(new Vector3(40f, 20f, 12f), -Vector3.UnitY, out _));
            Assert.False(grid.IsWalkable(new Vector3(40f, 0f, 12f)));
        }
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The crate is 2 high with its centre at 1, so its top starts at 2. Resized to 4 it reaches 1
    /// + 2 = 3, and scaled by 3 it is 6 high and reaches 1 + 3 = 4. Moving it sideways leaves the
    /// top at 2.
    /// </summary>
    public static TheoryData<string, Vector3, float> ChangesWhileOff => new()
    {
        // change, where the ray looks down, the top it must find
        { "resized", Vector3.Zero, 3f },
        { "moved", new Vector3(5f, 0f, 0f), 2f },
        { "scaled", Vector3.Zero, 4f },
    };

    [Theory]
    [MemberData(nameof(ChangesWhileOff))]
    public void AColliderChangedWhileSwitchedOffComesBackWithItsNewVolume(string change, Vector3 at, float top)
    {
        using var w = new PhysicsWorld();
        SceneObject? crate = null;
        w.World.RegisterScene("crate", s =>
        {
            crate = Box(s, "crate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
            crate.SetActive(false);
        });
        w.World.LoadSceneNow("crate");
        var box = crate!.GetComponent<BoxCollider>()!;
        // The change comes after the load and before the switch-on, so any volume prepared from
        // the old values no longer fits.
        switch (change)
        {
            case "resized": box.Size = new Vector3(2f, 4f, 2f); break;
            case "moved": crate.Transform.Position = new Vector3(5f, 1f, 0f); break;
            case "scaled": crate.Transform.LocalScale = new Vector3(1f, 3f, 1f); break;
        }
        crate.SetActive(true);
        w.Step();
        Assert.True(w.Physics.Raycast(at + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(top, hit.Point.Y, 3);
        // Only the moved crate leaves its old place, which must then be empty; the other two still
        // stand over the origin.
        if (change == "moved") Assert.False(w.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void ABodyInASwitchedOffSetFallsAndLandsLikeOneBuiltThere()
    {
        using var w = new PhysicsWorld();
        SceneObject? set = null;
        Rigidbody? body = null;
        w.World.RegisterScene("drop", s =>
        {
            Box(s, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            set = s.Create("set");
            var crate = Box(s, "crate", new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 1f), set);
            body = crate.AddComponent<Rigidbody>();
            set.SetActive(false);
        });
        w.World.LoadSceneNow("drop");
        w.StepFor(1f);
        // Its waiting body was made at load: it must not have moved, nor wait for gravity once on.
        Assert.Equal(5f, body!.Transform.Position.Y, 3);
        set!.SetActive(true);
        w.StepFor(0.5f);
        // Below 4 after half a second means that at least one unit has been fallen, so a body that
        // was slow to start would show.
        Assert.InRange(body.Transform.Position.Y, 0f, 4f);
        w.StepFor(2f);
        // The crate is 1 high and the ground's top is at 0, so it rests with its centre at 0.5.
        // One decimal leaves room for it to settle.
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
        Assert.Empty(w.Errors);
    }
}
