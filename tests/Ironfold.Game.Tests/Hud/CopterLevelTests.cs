/*
 * Plays the level scene without a window to check the flight HUD, the radar and the change between
 * robot, helicopter and car. Tests start a level through Flying or GamePlaySceneTests.Start, act
 * through keys, button labels or messages, and run enough time for a change of form to finish. The
 * layout tests call Layout for a given screen size first, since the rectangles and hit tests they
 * check afterwards depend on it. The helpers at the end hold the rules for staying on screen, not
 * overlapping and fitting text.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Scenes;
using Volarix.Controllers;
using Volarix.Radar;

namespace Ironfold.Game.Tests.Hud;

/// <summary>The flight HUD, the radar and the robot–helicopter transformation in the real level scene, headless.</summary>
public class CopterLevelTests
{
    /// <summary>
    /// Two wide screens and a 4:3 one; the last is both the smallest and the narrowest in shape, so
    /// parts come closest together there.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    // Wider than the headless drawer's advance, like a real proportional font's capitals.
    private const float FontAdvance = 0.62f;

    /// <summary>
    /// Closes the objective dialog and then runs 1.5 s, so that the level is under way and the
    /// helicopter in the air when the test begins. The caller disposes the returned level.
    /// </summary>
    private static StartedLevel Flying(int level)
    {
        var started = GamePlaySceneTests.Start(level);
        started.World.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        started.Host.RunFor(1.5f);
        return started;
    }

    [Theory]
    [InlineData(2)] // the game controller shows the robot here; the transformation takes it into the air
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void AHelicopterLevelFliesWithItsHudBoundAndItsEnemiesOnTheRadar(int level)
    {
        using var started = Flying(level);
        var (world, _) = started;
        var copter = world.Find(FlightSetup.CopterName)!;
        var hud = world.FindObjectOfType<UIGameController>()!;
        Assert.True(hud.PlayerUI!.ActiveInHierarchy);
        Assert.Same(copter.GetComponentInChildren<Volarix.Weapons.WeaponController>(), hud.WeaponController);
        // Only the form is checked, two whole numbers with a slash between, so the test does not
        // depend on the ammunition of a weapon.
        Assert.Matches(@"^\d+/\d+$", hud.BulletCount!.Text);
        Assert.NotNull(hud.WeaponIcon!.Texture);
        // The static radar property answers for the current world, so the started level's world
        // has to be current.
        Assert.Same(copter.Transform, RadarSystem.runtime!.PlayerTarget);
        // Level 2 teaches flight alone: its radar has nothing to show.
        Assert.Equal(LevelDesign.For(level)!.Enemies.Length > 0, RadarSystem.runtime.EnemyList.Count > 0);
        Assert.Same(copter, world.FindObjectOfType<HealthManage>()!.player);
        Assert.Null(world.FindWithTag("Player")); // the robot is put away
        Assert.StartsWith("To Ground [ ", hud.HeigthUpView!.Text);
        // The two sets of controls may not be switched on together; both being off would pass as
        // well.
        Assert.False(hud.Transform.Find("CopterControls")!.SceneObject.ActiveSelf && world.FindWithTag("GamePlayHud")!.Transform.Find("MyRobotControls")!.SceneObject.ActiveSelf);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void AnEnemyShotDownLeavesTheRadarWithItsIcons()
    {
        using var started = Flying(6);
        var (world, host) = started;
        var radar = RadarSystem.runtime!;
        int contacts = radar.EnemyList.Count;
        int icons = radar.Root!.ChildCount;
        // Each contact owns two objects under the radar's root, which is why one lost enemy must
        // lower the child count by two further down.
        Assert.Equal(2 * contacts, icons);
        // The key is kept before the damage is dealt, because afterwards it is needed to ask
        // whether that very enemy has left the list.
        var enemy = radar.EnemyList.Keys.First();
        // Far more damage than needed, so a single message is enough. The 5 s that follow leave
        // time for the enemy to go and the radar to notice.
        enemy.SendMessage("ApplyDamage", 100000);
        host.RunFor(5f);
        Assert.False(radar.EnemyList.ContainsKey(enemy));
        Assert.Equal(contacts - 1, radar.EnemyList.Count);
        Assert.Equal(icons - 2, radar.Root.ChildCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AFootLevelHasNoHelicopterHudOrRadar(int level)
    {
        // Started directly and not through Flying, as there is no flight to wait for on a level
        // played on foot.
        using var started = GamePlaySceneTests.Start(level);
        var (world, _) = started;
        Assert.Null(world.FindObjectOfType<UIGameController>());
        Assert.Null(RadarSystem.runtime);
        Assert.Null(world.FindObjectOfType<RobotCopterTransformController>());
    }

    [Fact]
    public void TheRobotAndTheHelicopterKeepTheirHitPointsThroughTheSceneButtons()
    {
        using var started = Flying(6);
        var (world, host) = started;
        var copter = world.Find(FlightSetup.CopterName)!;
        var hp = copter.GetComponent<Volarix.Weapons.PlayerDamageManager>()!;
        // An uneven amount of health makes the hand-over visible: a form that started with its own
        // full hit points would not show 40.
        hp.HP = 40;
        Press(world, host, "TO ROBOT");
        host.RunFor(1.4f);
        var robot = world.FindWithTag("Player")!;
        Assert.Equal(40, robot.GetComponent<Volarix.Weapons.PlayerDamageManager>()!.HP);
        Assert.False(copter.ActiveSelf);
        Assert.False(world.FindObjectOfType<UIGameController>()!.PlayerUI!.ActiveInHierarchy);
        // The radar must follow whoever is played, so its centre moves from the helicopter to the
        // robot with the change.
        Assert.Same(robot.Transform, RadarSystem.runtime!.PlayerTarget);
        Press(world, host, "TO DRAGON");
        host.RunFor(1.4f);
        Assert.True(copter.ActiveSelf);
        // The component belongs to the helicopter, which was switched off in between, so 40 here
        // shows that the value came through the whole round trip.
        Assert.Equal(40, hp.HP);
        Assert.True(world.FindObjectOfType<UIGameController>()!.PlayerUI!.ActiveInHierarchy);
    }

    [Fact]
    public void GChangesFormEitherWayTAlsoWhereNoCarIsOfferedAndIFlipsTheReadOuts()
    {
        using var started = Flying(6);
        var (world, host) = started;
        var keys = world.GetSystem<Ironfold.Engine.Input.InputSystem>()!.Script;
        var copter = world.Find(FlightSetup.CopterName)!;
        // G puts the helicopter away and T brings it back. T can do that here because level 6
        // offers no car that would claim the key.
        keys.TapKey(Ironfold.Engine.Input.Key.G);
        host.RunFor(1.5f);
        Assert.False(copter.ActiveSelf);
        keys.TapKey(Ironfold.Engine.Input.Key.T);
        host.RunFor(1.5f);
        Assert.True(copter.ActiveSelf);
        // The engine read-out stands for the whole group here: it is shown at first and must be
        // gone after one tap of I.
        var engine = world.FindObjectOfType<UIGameController>()!.EngineForceView!.SceneObject;
        Assert.True(engine.ActiveSelf);
        keys.TapKey(Ironfold.Engine.Input.Key.I);
        host.RunFrames(3);
        Assert.False(engine.ActiveSelf);
    }

    [Fact]
    public void BesideACarTIsTheCarsAndGTheHelicoptersAndNeitherChangeIsOfferedFromTheOther()
    {
        using var started = Flying(3);
        var (world, host) = started;
        var keys = world.GetSystem<Ironfold.Engine.Input.InputSystem>()!.Script;
        var cars = world.FindWithTag("GamePlayHud")!.GetComponent<RobotTransformController>()!;
        Assert.False(cars.intoCarButton!.ActiveSelf); // no car out of the helicopter
        keys.TapKey(Ironfold.Engine.Input.Key.G);
        host.RunFor(1.6f);
        Assert.True(cars.intoCarButton.ActiveSelf);
        // On this level a car is on offer, so T leads into the car; the helicopter must stay away
        // although T would call it where there is none.
        keys.TapKey(Ironfold.Engine.Input.Key.T);
        host.RunFor(1.6f);
        Assert.True(cars.PlayerCar[cars.index].ActiveSelf);
        // Find() gives null for an inactive object, so a missing result counts as put away, just
        // like one found inactive.
        Assert.False(world.Find(FlightSetup.CopterName)?.ActiveSelf ?? false);
        // No flight out of the car.
        Assert.False(world.FindObjectOfType<RobotCopterTransformController>()!.intoCopterButton!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void InFlightTheHudStaysOnScreenApartOutOfTheMiddleAndItsTextFits(int width, int height)
    {
        using var started = Flying(6);
        var (world, _) = started;
        var hud = world.FindObjectOfType<UIGameController>()!;
        // Both alarms are forced on, because Part fails for a hidden object and the layout has to
        // hold with everything showing.
        hud.SetRadarAlarm(true);
        hud.SetRocketAlarm(true);
        var level = world.FindWithTag("GamePlayHud")!.Transform;
        var flight = hud.Transform;
        var radar = RadarSystem.runtime!.Transform.Parent!;
        var ui = Layout(world, width, height);
        // A button must be listed before its own caption: CheckApart excuses an overlap only when
        // the later name begins with the earlier one.
        CheckApart(width, height,
        [
            Part(level, "PauseButton"), Part(level, "LevelNumber"), Part(level, "Coins"), Part(level, "HelpButton"),
            Part(flight, "HitPoints"), Part(flight, "PlayerUI/HpBarBack"), Part(flight, "PlayerUI/WeaponSwitch"),
            Part(flight, "PlayerUI/EnemyRadarAlarm"), Part(flight, "PlayerUI/RocketAlarm"), Part(flight, "PlayerUI/Gyroscope"),
            Part(flight, "PlayerUI/ReadOuts"), Part(flight, "PlayerUI/InfoToggle"), Part(flight, "IntoCopterRobotButton"),
            Part(flight, "IntoCopterRobotButton/Caption"), Part(radar, "Display"),
        ]);
        AssertTextFits(ui, flight.SceneObject);
        Clickable(ui, flight, "IntoCopterRobotButton");
        Clickable(ui, flight, "PlayerUI/WeaponSwitch");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void OnFootBesideACarBothChangesAreOfferedApartAndClickable(int width, int height)
    {
        using var started = Flying(3);
        var (world, host) = started;
        // From the robot both changes are possible, which brings the two buttons onto the screen
        // at once and makes this the crowded case on foot.
        Press(world, host, "TO ROBOT");
        host.RunFor(1.6f);
        var level = world.FindWithTag("GamePlayHud")!.Transform;
        var flight = world.FindObjectOfType<UIGameController>()!.Transform;
        var radar = RadarSystem.runtime!.Transform.Parent!;
        var ui = Layout(world, width, height);
        CheckApart(width, height,
        [
            Part(level, "PauseButton"), Part(level, "LevelNumber"), Part(level, "Coins"),
            Part(level, "MyRobotControls/JoyStick"), Part(level, "MyRobotControls/RunButton"), Part(level, "IntoCarButton"),
            Part(level, "IntoCarButton/Caption"), Part(flight, "HitPoints"), Part(flight, "IntoCopterButton"),
            Part(flight, "IntoCopterButton/Caption"), Part(radar, "Display"),
        ]);
        Clickable(ui, flight, "IntoCopterButton");
        Clickable(ui, level, "IntoCarButton");
    }

    /// <summary>
    /// Clicks the one running button with this label and fails if there is none or more than one.
    /// The frame before the search lets a change made by the test reach the buttons first.
    /// </summary>
    private static void Press(World world, HeadlessHost host, string label)
    {
        host.RunFrame();
        var buttons = new List<Button>();
        foreach (var b in world.FindObjectsOfType<Button>()) if (b.IsRunning && b.Label == label) buttons.Add(b);
        Assert.Single(buttons);
        buttons[0].Click();
    }

    /// <summary>
    /// Finds a part by its path and fails at once if it is missing or hidden, so the checks on
    /// rectangles only deal with parts that are really shown. The name it returns includes the
    /// path, which CheckApart relies on.
    /// </summary>
    private static (string Name, SceneObject Obj) Part(Transform root, string path)
    {
        var node = root.Find(path);
        Assert.True(node is not null && node.SceneObject.ActiveInHierarchy, $"{root.SceneObject.Name}/{path} is not shown");
        return ($"{root.SceneObject.Name}/{path}", node!.SceneObject);
    }

    /// <summary>
    /// Rendering into a headless drawer lays out the interface for this screen size. It must come
    /// before rectangles are read or SelectableAt is asked, or they would not match the size under
    /// test.
    /// </summary>
    private static UiSystem Layout(World world, int width, int height)
    {
        var ui = UiSystem.Of(world);
        ui.Render(new HeadlessUiDrawer(width, height));
        return ui;
    }

    /// <summary>
    /// Fails if a part leaves the screen, reaches into the middle 40 percent of width and height,
    /// or overlaps another part. At 1280x720 the middle runs from 384 to 896 across and from 216 to
    /// 504 down.
    /// </summary>
    private static void CheckApart(int width, int height, (string Name, SceneObject Obj)[] parts)
    {
        var screen = new Rect(0, 0, width, height);
        // The view's middle: the machine, what lies ahead and the crosshair.
        var middle = new Rect(width * 0.3f, height * 0.3f, width * 0.4f, height * 0.4f);
        var rects = parts.Select(p => (p.Name, Rect: RectTransform.Of(p.Obj).WorldRect)).ToList();
        foreach (var (name, rect) in rects)
        {
            Assert.True(Inside(rect, screen), $"{name} {rect} off a {width}x{height} screen");
            Assert.False(Overlap(rect, middle), $"{name} {rect} covers the middle of the view");
        }
        // The inner loop starts after i, so each pair is compared once and no part with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                // A button's caption tab hangs from the button itself.
                if (rects[j].Name.StartsWith(rects[i].Name + "/", StringComparison.Ordinal)) continue;
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
            }
    }

    /// <summary>
    /// Asks what a click at the button's centre would hit. Another control lying on top makes this
    /// fail even though the button is shown.
    /// </summary>
    private static void Clickable(UiSystem ui, Transform root, string path)
    {
        var button = root.Find(path)!.SceneObject.GetComponent<Selectable>()!;
        var hit = ui.SelectableAt(button.RectTransform.ScreenCenter);
        Assert.True(ReferenceEquals(hit, button), $"{path} is covered by {hit?.Name}");
    }

    /// <summary>Every shown label's text, wrapped at a real font's width, stays inside its rectangle.</summary>
    private static void AssertTextFits(UiSystem ui, SceneObject root)
    {
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            // Empty labels and those not laid out are passed over, as their rectangles say nothing
            // about text on screen.
            if (label.Text.Length == 0 || !ui.IsLaidOut(label.RectTransform)) continue;
            var size = label.RectTransform.Rect.Size;
            // The estimated width of one character, also used for the gap between words: a font
            // size of 20 gives 12.4, so a word of five letters takes 62.
            float space = label.FontSize * FontAdvance;
            int lines = 1;
            float used = 0f;
            foreach (var word in label.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                float w = word.Length * space;
                // Checked for each word, since wrapping breaks only at spaces and cannot help a
                // word that is too wide by itself.
                Assert.True(w <= size.X, $"'{word}' of {label.Name} is wider than its {size.X}");
                // At font size 20, "To" takes 24.8 and "Ground" 74.4, so together with the space
                // they need 111.6. A label 150 wide keeps them on one line; one 100 wide starts a
                // second line and goes on from 74.4.
                float withSpace = used == 0f ? w : used + space + w;
                // A label that does not wrap keeps growing on its single line, and its total width
                // is judged after the loop.
                if (withSpace <= size.X || !label.Wrap) used = withSpace;
                else
                {
                    lines++;
                    used = w;
                }
            }
            Assert.True(label.Wrap || used <= size.X + 0.5f, $"'{label.Text}' ({used}) is wider than its {size.X}");
            // The first line counts at full font size and each further one adds the line spacing:
            // size 20, spacing 1.2 and three lines give 20 * (1 + 2.4) = 68.
            float block = label.FontSize * (1f + label.LineSpacing * (lines - 1));
            Assert.True(block <= size.Y + 0.5f, $"'{label.Text}' of {label.Name} needs {lines} lines ({block}) in a {size.Y} tall label");
        }
    }

    /// <summary>
    /// Half a unit of tolerance on each side keeps rounding in the layout from failing a part that
    /// sits exactly on the edge.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so parts that only touch do not overlap: one ending at 100 and
    /// one starting at 100 count as apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
