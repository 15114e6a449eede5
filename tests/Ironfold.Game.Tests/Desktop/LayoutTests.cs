/*
 * Lays out the menu and the level interface at seven window sizes and checks that reachable
 * widgets stay on screen and clear of each other. Each test builds a fixture, swaps in an input
 * device of the wanted size and walks through the screens with a local Show, which opens a state,
 * lets it settle and hands it to Check. The states build on one another, so the order of the Show
 * calls matters.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Flow;
using Ironfold.Game.Tests.Level;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>Every screen laid out on the usual desktop shapes: no widget off screen, no two a player can reach on top of each other.</summary>
public class LayoutTests
{
    public static TheoryData<int, int> Screens => new()
    {
        { 800, 600 },     // 4:3, small
        { 1024, 768 },    // 4:3
        { 1280, 1024 },   // 5:4
        { 1440, 900 },    // 16:10
        { 1280, 720 },    // 16:9
        { 1920, 1080 },   // 16:9
        { 2560, 1080 },   // 21:9
    };

    /// <summary>The widgets a pointer can reach now: running, placed, and on top at their own centre.</summary>
    private static List<Selectable> Reachable(World world)
    {
        var ui = UiSystem.Of(world);
        // A widget counts when a pointer at its centre would hit it, so buttons behind an open
        // dialog drop out and are not reported as overlapping it.
        return [.. ui.Selectables.Where(s => s.IsRunning && ui.IsLaidOut(s.RectTransform) && ReferenceEquals(ui.SelectableAt(s.RectTransform.ScreenCenter), s))];
    }

    /// <summary>
    /// State and size go into the messages, because one test passes through many screens.
    /// </summary>
    private static void Check(World world, string state, int width, int height)
    {
        var widgets = Reachable(world);
        // An empty list would satisfy both loops, so a screen that failed to open must be caught
        // here.
        Assert.NotEmpty(widgets);
        foreach (var w in widgets)
        {
            var r = w.RectTransform.WorldRect;
            // Half a pixel of slack on each side absorbs rounding from scaling the layout.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                $"{state} at {width}x{height}: {w.Name} is off screen at {r}");
        }
        for (int i = 0; i < widgets.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no widget with itself.
            for (int j = i + 1; j < widgets.Count; j++)
            {
                Rect a = widgets[i].RectTransform.WorldRect, b = widgets[j].RectTransform.WorldRect;
                // Positive where the spans cross: 0 to 100 and 90 to 200 give 10, while 0 to 100
                // and 120 to 200 give -20. Widgets overlap when both axes exceed one pixel, so
                // touching edges pass.
                float overlapX = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
                float overlapY = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                Assert.False(overlapX > 1f && overlapY > 1f, $"{state} at {width}x{height}: {widgets[i].Name} overlaps {widgets[j].Name} ({a} and {b})");
            }
        }
    }

    /// <summary>
    /// The interface takes its screen size from the input device, so a device without input but
    /// with given dimensions is enough to change the window's shape.
    /// </summary>
    private static void Resize(World world, int width, int height) => InputSystem.Of(world).Device = new NullInputDevice(width, height);

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryMenuScreenFits(int width, int height)
    {
        // Progress is seeded before the menu starts, so the level pages show unlocked levels.
        using var f = new MenuFixture(seed: s => s.SetInt("unlockLevel", 6));
        Resize(f.World, width, height);
        void Show(string state, Action open)
        {
            open();
            // Two frames let the opened screen become active and be laid out before its rectangles
            // are read.
            f.Host.RunFrames(2);
            Check(f.World, state, width, height);
        }
        Show("main screen", () => { });
        Show("settings", f.Menu.Settings);
        // Settings is a toggle: the second call closes it, and the main screen is checked again to
        // catch anything left open. The rating dialog works the same way.
        Show("main screen", f.Menu.Settings);
        Show("rate us", f.Menu.rateUSButton);
        Show("main screen", f.Menu.rateUSButton);
        Show("exit", f.Menu.Exit);
        Show("main screen", f.Menu.No);
        Show("robot selection, owned", f.Menu.playButton);
        Show("robot selection, for sale", f.Robots.NextRobot);
        // Depends on the step before, which moved the selection to a robot still for sale.
        Show("robot selection, not enough coins", f.Robots.Buy);
        Show("level page 1", f.Menu.Select);
        Show("level page 2", () => f.Menu.selectLvlPnl(1));
        Show("level page 3", () => f.Menu.selectLvlPnl(1));
        f.Menu.PlayLevel(3);
        Show("level page 3, chosen", () => { });
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryLevelScreenFits(int width, int height)
    {
        using var f = new HudFixture(5);
        Resize(f.World, width, height);
        void Show(string state, Action open)
        {
            open();
            f.Host.RunFrames(2);
            Check(f.World, state, width, height);
        }
        Show("objective", () => { });
        Show("robot controls", f.Hud.CloseObjectiveDialog);
        // Flips the control sets and the two transform buttons directly, so the car's layout is
        // reached without playing the transformation.
        Show("car controls", () =>
        {
            f.Refs.Transformer.MyRobotControls!.SetActive(false);
            f.Refs.Transformer.CarControls!.SetActive(true);
            f.Refs.Transformer.intoCarButton!.SetActive(false);
            f.Refs.Transformer.intoRobotButton!.SetActive(true);
        });
        Show("pause", f.Hud.OnPausePressed);
        Show("settings", f.Hud.OnSettingsPressed);
        // The previous state left the settings open over the pause, so both are closed first. The
        // longer run gives the dialog time to appear.
        Show("fail", () =>
        {
            f.Hud.OncloseSettings();
            f.Hud.OnResumePressed();
            f.Hud.ShowFailedDialog();
            f.Host.RunFor(1.2f);
        });
        Show("complete with the rating offer", () =>
        {
            // The fail dialog is still up from the previous state and would mix its widgets with
            // those of the complete dialog.
            f.Hud.LevelFail!.SetActive(false);
            f.Hud.ShowLevelCompleteDialog();
            f.Host.RunFor(2.2f);
        });
        // Declining the offer leaves the complete dialog with its own buttons, a separate layout
        // to check.
        Show("complete", f.Hud.RateUsLater);
    }
}
