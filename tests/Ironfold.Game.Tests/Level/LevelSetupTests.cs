/*
 * Checks what a level's number and stored choices do to the scene at its start, and how the
 * counting level controller declares a result. Most tests use the callback of LevelFixture to add
 * components or preset values while the scene is being built, then read the state left after the
 * fixture's first frame. The task tests go further: they change the counter by hand and run frames
 * until a dialog shows.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Game.Tests.Level;

public class LevelSetupTests
{
    /// <summary>
    /// Columns are the level, which car sets are active, the controller's index and whether the
    /// into-robot button shows. Level 3, for example, leaves car set 2 active with index 1, while
    /// level 2 hides the three sets and the button but leaves the index alone.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false, 0, true)]
    [InlineData(7, true, false, false, 0, true)]
    [InlineData(11, true, false, false, 0, true)]
    [InlineData(3, false, true, false, 1, true)]
    [InlineData(5, false, false, true, 2, true)]
    [InlineData(9, true, false, false, 0, true)]
    [InlineData(2, false, false, false, -1, false)]
    [InlineData(4, false, false, false, -1, false)]
    [InlineData(6, false, false, false, -1, false)]
    [InlineData(8, true, true, true, -1, true)]   // unchanged: as the scene set them
    [InlineData(13, true, true, true, -1, true)]
    public void CarSetUpFollowsTheLevel(int level, bool car1, bool car2, bool car3, int index, bool intoRobotShown)
    {
        // The into-robot button starts shown here, so a level that hides it is seen to, and one that must leave it alone is seen not to.
        using var f = new LevelFixture(level, (world, scene) =>
        {
            var transformer = world.FindWithTag("GamePlayHud")!.GetComponent<RobotTransformController>()!;
            // No row's set-up writes -1, so finding it afterwards proves that the level left the
            // index untouched.
            transformer.index = -1;
            transformer.intoRobotButton!.SetActive(true);
        });
        var city = f.City;
        Assert.Equal([car1, car2, car3], new[] { city.car1!.ActiveSelf, city.car2!.ActiveSelf, city.car3!.ActiveSelf });
        Assert.Equal(index, f.Transformer.index);
        Assert.Equal(intoRobotShown, f.Transformer.intoRobotButton!.ActiveSelf);
    }

    [Fact]
    public void MovingIntoTheSecondCarTouchesTheSecondRobotOnlyOnLevelNine()
    {
        // Level 7 moves into the second car and leaves the second robot standing; the level 9
        // variant below must hide it.
        using var f = new LevelFixture(7);
        f.City.showCarSecond();
        Assert.False(f.City.car1!.ActiveSelf);
        Assert.True(f.City.car2!.ActiveSelf);
        Assert.False(f.City.robot1!.ActiveSelf);
        Assert.True(f.City.robot2!.ActiveSelf);
        Assert.Equal(1, f.Transformer.index);
        Assert.True(f.Transformer.CarControls!.ActiveSelf);
        Assert.True(f.Transformer.VehicleCamera!.ActiveSelf);
        Assert.True(f.Transformer.intoRobotButton!.ActiveSelf);
        Assert.False(f.Transformer.intoCarButton!.ActiveSelf);
        // Exactly one entry means the vehicle camera was given its target once, not again by a
        // second path.
        Assert.Single(f.VehicleRig.Calls);

        using var g = new LevelFixture(9);
        g.City.showCarSecondLevel9();
        Assert.False(g.City.robot2!.ActiveSelf);
        // Called after the second car was shown, so it also has to hide car set 2 again and move
        // the index on to 2.
        g.City.showCarThirdCarLevel9();
        Assert.True(g.City.car3!.ActiveSelf);
        Assert.False(g.City.car2!.ActiveSelf);
        Assert.Equal(2, g.Transformer.index);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(12, true)]
    [InlineData(0, false)]
    [InlineData(13, false)]
    public void TheLoaderCopiesTheChosenLevelsTemplateAtTheOrigin(int level, bool created)
    {
        using var f = new LevelFixture(level, (world, scene) =>
        {
            var loader = scene.Create("LevelLoader").AddComponent<LevelLoader>();
            // Twelve templates, with level n at array position n - 1. Levels 0 and 13 fall just
            // outside either end and must create nothing, without logging an error.
            loader.levelsArray = [.. Enumerable.Range(1, 12).Select(n =>
            {
                var t = new SceneObject("Level" + n);
                // Placed away from the origin, so a copy found at zero shows that the loader set
                // the position instead of keeping the template's.
                t.Transform.Position = new Vector3(5, 5, 5);
                return t.Transform;
            })];
        });
        // The copy is recognised by the "(Clone)" suffix on the template's name.
        var content = f.World.Find($"Level{level}(Clone)");
        Assert.Equal(created, content is not null);
        if (content is not null) Assert.Equal(Vector3.Zero, content.Transform.Position);
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void TaskCountingDeclaresTheResultOnce()
    {
        LevelControllerDormik? dormik = null;
        using var f = new LevelFixture(8, (world, scene) =>
        {
            var refs = scene.Create("PlayerController");
            refs.Tag = "PlayerController";
            var r = refs.AddComponent<ReferenceToPlayers>();
            r.player = scene.Create("PlayerRobot");
            r.copter = scene.Create("PlayerCopter");
            var controller = scene.Create("LevelController");
            controller.Tag = "LevelController";
            dormik = controller.AddComponent<LevelControllerDormik>();
            // Must be above zero before the fixture's first frame, or the level could count as
            // finished before the test begins.
            dormik.tasks = 2;
        });
        dormik!.tasks = 0;
        f.Host.RunFrame();
        Assert.True(dormik.msgDisplayed);
        // The reward is already counted in the frame that sees no tasks left; the dialog is
        // checked only after a further 2.1 s.
        Assert.Equal(100, f.Earnings.earnedCoins);
        f.Host.RunFor(2.1f);
        Assert.True(f.Hud.LevelComplete!.ActiveSelf);
        // Declared once: losing a machine afterwards changes nothing.
        f.World.Destroy(dormik.player);
        f.Host.RunFor(1.5f);
        Assert.False(f.Hud.LevelFail!.ActiveSelf);
    }

    [Fact]
    public void LosingAMachineInTheFrameOfTheLastTargetLosesTheLevel()
    {
        LevelControllerDormik? dormik = null;
        using var f = new LevelFixture(10, (world, scene) =>
        {
            var refs = scene.Create("PlayerController");
            refs.Tag = "PlayerController";
            var r = refs.AddComponent<ReferenceToPlayers>();
            r.player = scene.Create("PlayerRobot");
            r.copter = scene.Create("PlayerCopter");
            dormik = scene.Create("LevelController").AddComponent<LevelControllerDormik>();
            dormik.tasks = 1;
        });
        // The last task and the loss of the copter are both in place before the next frame runs,
        // so the controller meets them together and the loss has to take precedence.
        dormik!.tasks = 0;
        f.World.Destroy(dormik.copter);
        f.Host.RunFrame();
        Assert.Equal(0, f.Earnings.earnedCoins); // no reward
        f.Host.RunFor(1.1f);
        Assert.True(f.Hud.LevelFail!.ActiveSelf);
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);
    }

    /// <summary>
    /// Worn is the texture index expected on the three materials, and -1 means that they stay as
    /// they were. Selecting 2 without owning it gives 0, but selecting 9 gives -1 even when it is
    /// owned.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(2, true, 2)]
    [InlineData(2, false, 0)]  // browsed to but never bought: robot 0 is worn
    [InlineData(9, true, -1)]  // beyond the textures: nothing changes
    [InlineData(-3, true, -1)]
    public void TheChosenSkinIsWornWhenItIsOwned(int selected, bool owned, int worn)
    {
        Texture T(string n) => new(2, 2, n);
        ReferenceToPlayers? refs = null;
        using var f = new LevelFixture(1, (world, scene) =>
        {
            // The choice and the purchase are stored before the component is added, so they are
            // there whenever it reads them.
            world.Store.SetInt("SelectedRobot", selected);
            if (owned) world.Store.SetInt("Purchased" + selected, 1);
            refs = scene.Create("PlayerController").AddComponent<ReferenceToPlayers>();
            refs.mainDragon = new Material("dragon");
            refs.mainMaterial = new Material("main");
            refs.wingsMaterial = new Material("wings");
            refs.DragonTexture = [T("d0"), T("d1"), T("d2")];
            refs.robo_main = [T("m0"), T("m1"), T("m2")];
            refs.robo_wings = [T("w0"), T("w1"), T("w2")];
        });
        if (worn < 0)
        {
            // The materials are created without a texture, so null shows that nothing was
            // assigned.
            Assert.Null(refs!.mainMaterial!.MainTexture);
            return;
        }
        // The three texture arrays are read with one index: robot 2 gives d2, m2 and w2.
        Assert.Equal("d" + worn, refs!.mainDragon!.MainTexture!.Name);
        Assert.Equal("m" + worn, refs.mainMaterial!.MainTexture!.Name);
        Assert.Equal("w" + worn, refs.wingsMaterial!.MainTexture!.Name);
    }
}
