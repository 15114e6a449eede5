/*
 * Tests when the ending plays and how it gives way to the main menu. The first theory goes through
 * the level's HUD: it sets the seen flag, wins or not, and presses Home. The others load the
 * ending directly through Start, then either watch it to its end or skip it by key or click. The
 * seen flag in the world's store links them, since it decides whether Home leads to the ending.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Level;

namespace Ironfold.Game.Tests.Scenes;

/// <summary>The ending: once, after the first win of the last level; played through or skipped, it ends on the main menu.</summary>
public class EndingTests
{
    [Theory]
    [InlineData(12, false, true, "Ending")] // the first win of the last level
    [InlineData(12, true, true, "MainMenu")] // seen already
    [InlineData(12, false, false, "MainMenu")] // Home from the pause, not won
    [InlineData(11, false, true, "MainMenu")]
    public void HomeAfterTheFirstWinOfTheLastLevelPlaysTheEnding(int level, bool seen, bool win, string scene)
    {
        // The flag is written through the fixture's setup callback, so it is in the store before
        // Home is pressed and the next scene chosen.
        using var f = new HudFixture(level, s => s.SetInt(EndingController.SeenKey, seen ? 1 : 0));
        if (win) f.Complete();
        f.Hud.OnHomePressed();
        f.Host.RunFrames(2);
        Assert.Equal(scene, f.Scene);
    }

    [Fact]
    public void TheEndingShowsTheMachinesTheSkylineAndTheCreditsThenTheMainMenu()
    {
        using var world = Start(out var host);
        var director = world.FindObjectOfType<EndingController>()!;
        // The flag is already set after the single frame Start runs, so an ending that is skipped
        // counts as seen too.
        Assert.Equal(1, world.Store.GetInt(EndingController.SeenKey, 0));
        Assert.NotNull(world.Find("HeroRobot"));
        Assert.NotNull(world.Find("HeroCar"));
        Assert.NotNull(world.Find("HeroCopter"));
        var credits = string.Join("\n", EndingScene.Credits);
        foreach (var line in new[] { "the Ironfold team", "Raylib and Raylib-cs", "Jitter2", ".NET" }) Assert.Contains(line, credits);

        float total = EndingScene.ShotSeconds.Sum();
        var seenShots = new HashSet<int>();
        bool creditsShown = false;
        // The condition doubles as a probe: each time it is asked, it notes the current shot and
        // whether the credits are up. The limit is in frames, 60 to the second, and leaves 5 s
        // beyond the sum of the shots.
        host.RunUntil(() =>
        {
            seenShots.Add(director.Shot);
            creditsShown |= world.Find("Credits") is { ActiveInHierarchy: true };
            return world.ActiveScene.Name != EndingScene.Name;
        }, (int)((total + 5f) * 60f));
        Assert.Equal("MainMenu", world.ActiveScene.Name);
        // Negative shot values are left out before comparing; the three shots must all have been
        // seen.
        Assert.Equal([0, 1, 2], seenShots.Where(s => s >= 0).Order());
        Assert.True(creditsShown);
        Assert.InRange((float)world.Time.TimeAsDouble, total, total + 2f);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("click")]
    public void TheEndingIsSkippedAsTheOpeningCutSceneIs(string control)
    {
        using var world = Start(out var host);
        // Lets the ending play for 3 s first, so the skip comes while it is under way.
        host.RunFor(3f);
        var script = InputSystem.Of(world).Script;
        if (control == "click") script.Click(new System.Numerics.Vector2(640f, 360f));
        else script.TapKey(KeyNames.TryParse(control, out var key) ? key : Key.None);
        host.RunFor(1f);
        Assert.Equal("MainMenu", world.ActiveScene.Name);
        Assert.Equal(1, world.Store.GetInt(EndingController.SeenKey, 0));
    }

    /// <summary>
    /// Returns the world after one frame of the ending, with log capture begun before the scene
    /// loads so that errors in building it are caught. The caller owns the world and must dispose
    /// it.
    /// </summary>
    private static World Start(out HeadlessHost host)
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(EndingScene.Name);
        host = new HeadlessHost(world);
        host.RunFrame();
        return world;
    }
}
