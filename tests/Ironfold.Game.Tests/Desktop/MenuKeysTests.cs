/*
 * Walks the main menu with scripted keys, pad buttons and a few direct calls, and checks where the
 * focus goes and which screen is open. Tap and Pad send one press and run three frames, and
 * Focused then reads the name of the UI system's focused control. Some tests call the menu's own
 * methods to reach a screen quickly, then run frames so that the focus settles before the press
 * under test. The unlocked level is seeded into the store before the menu is built, because it
 * decides which level buttons can take the focus.
 */
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Flow;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>The main menu walked with the keyboard and the pad only.</summary>
public class MenuKeysTests
{
    private static string? Focused(MenuFixture f) => UiSystem.Of(f.World).Focused?.Name;

    private static void Tap(MenuFixture f, Key key)
    {
        InputSystem.Of(f.World).Script.TapKey(key);
        f.Host.RunFrames(3);
    }

    private static void Pad(MenuFixture f, GamepadButton button)
    {
        // A hold of zero seconds serves as a tap, so the button is not still down when the next
        // press comes.
        InputSystem.Of(f.World).Script.HoldPadButton(button, 0f);
        f.Host.RunFrames(3);
    }

    [Fact]
    public void FromTheMainScreenToALevelOnTheSecondPageWithKeysOnly()
    {
        // Pages hold four levels, so the second shows 5 to 8; with 7 unlocked, only its last
        // button is locked.
        using var f = new MenuFixture(seed: s => s.SetInt("unlockLevel", 7));
        Assert.Equal("PLAYButton", Focused(f));
        Tap(f, Key.Enter);
        Assert.True(f.Menu.ch_Selection!.ActiveSelf);
        Assert.Equal("SelectButton", Focused(f));
        Tap(f, Key.Enter);
        Assert.True(f.Menu.level_selection!.ActiveSelf);
        Assert.Equal("Level1", Focused(f));
        // Starting on Level1, the four steps are Level2, Level3, Level4 and then NextPage, as all
        // of the first page is unlocked.
        for (int i = 0; i < 4; i++) Tap(f, Key.Right);
        Assert.Equal("NextPage", Focused(f));
        Tap(f, Key.Enter);
        Assert.True(f.Menu.lvlPnls[1].ActiveSelf);
        Tap(f, Key.Left); // level 8 is locked: the focus skips it
        Assert.Equal("Level7", Focused(f));
        Tap(f, Key.Enter);
        // Enter on a level only stores the choice; the loading screen comes up after GO is
        // pressed.
        Assert.Equal(7, f.World.Store.GetInt("Selected_level", 0));
        Tap(f, Key.Down);
        Assert.Equal("GoButton", Focused(f));
        Tap(f, Key.Enter);
        Assert.True(f.Menu.loadingScreenObject!.ActiveSelf);
    }

    /// <summary>
    /// With 5 unlocked, levels 6 to 8 are locked, so the focus has to cross all three to reach
    /// Level5. With 7 unlocked it skips only level 8. Both rows guard the rule that a button in
    /// line with the key's direction beats a nearer one off to the side.
    /// </summary>
    [Theory]
    [InlineData(5, "Level5")]   // far across the page, but straight to the left: not GO, below and nearer
    [InlineData(7, "Level7")]
    public void LeftFromTheNextPageArrowGoesToTheNearestLevelInLineNotToGo(int unlocked, string expected)
    {
        using var f = new MenuFixture(seed: s => s.SetInt("unlockLevel", unlocked));
        f.Menu.playButton();
        f.Menu.Select();
        f.Menu.selectLvlPnl(1);
        f.Host.RunFrames(2);
        // The focus is placed by hand so that the single Left below is the only move being tested.
        UiSystem.Of(f.World).Focus(f.World.Find("NextPage")!.GetComponent<Button>()!);
        Tap(f, Key.Left);
        Assert.Equal(expected, Focused(f));
    }

    [Fact]
    public void WhenTheFocusedButtonGoesItsScreensPreferredButtonTakesTheFocus()
    {
        using var f = new MenuFixture();
        f.Menu.playButton();
        f.Host.RunFrames(2);
        Assert.Equal("SelectButton", Focused(f));
        // A click on ">" shows a robot for sale: SELECT gives way to BUY within the frame of the click.
        var next = f.World.Find("NextButton")!.GetComponent<Button>()!;
        InputSystem.Of(f.World).Script.Click(next.RectTransform.ScreenCenter);
        f.Host.RunFrames(3);
        Assert.Equal("BuyButton", Focused(f));
    }

    [Fact]
    public void ClosingADialogGivesTheFocusBackToTheButtonThatOpenedItAndAReopenedOneStartsAfresh()
    {
        using var f = new MenuFixture();
        Tap(f, Key.Down);
        Assert.Equal("SETTINGSButton", Focused(f));
        Tap(f, Key.Enter);
        Assert.True(f.Menu.SettingsPanel!.ActiveSelf);
        Tap(f, Key.Escape);
        Assert.False(f.Menu.SettingsPanel.ActiveSelf);
        Assert.Equal("SETTINGSButton", Focused(f));
        // The quit question opens on NO every time, whatever was focused in it before.
        Tap(f, Key.Escape);
        Assert.Equal("No", Focused(f));
        Tap(f, Key.Left);
        Assert.Equal("Yes", Focused(f));
        Tap(f, Key.Escape);
        // Escape opened the quit question, not a button, yet closing it still returns the focus to
        // whatever held it before.
        Assert.Equal("SETTINGSButton", Focused(f));
        Tap(f, Key.Escape);
        Assert.Equal("No", Focused(f));
        // The question was last left on Yes. Had that focus been remembered, this Enter would quit
        // the game; starting on No makes it only close the window.
        Tap(f, Key.Enter);
        Assert.False(f.Quitting);
        Assert.False(f.Menu.exitWindow!.ActiveSelf);
    }

    [Fact]
    public void ThePadWalksTheMenuToo()
    {
        using var f = new MenuFixture();
        Pad(f, GamepadButton.DpadDown);
        Assert.Equal("SETTINGSButton", Focused(f));
        Pad(f, GamepadButton.FaceDown);
        Assert.True(f.Menu.SettingsPanel!.ActiveSelf);
        Assert.Equal("Sensitivity", Focused(f));
        float before = f.Menu.sensitivity!.Value;
        // Right on the pad changes the focused slider's value instead of moving the focus away.
        Pad(f, GamepadButton.DpadRight);
        Assert.True(f.Menu.sensitivity.Value > before);
        Pad(f, GamepadButton.Start); // the pad's back
        Assert.False(f.Menu.SettingsPanel.ActiveSelf);
        Assert.False(f.Quitting);
    }

    [Theory]
    [InlineData("robots")]
    [InlineData("levels")]
    [InlineData("settings")]
    [InlineData("rate")]
    public void EscapeGoesBackToTheMainScreenFromEveryScreenAndNeverQuits(string from)
    {
        using var f = new MenuFixture();
        switch (from)
        {
            case "robots": f.Menu.playButton(); break;
            // The level screen is reached through the robot screen, so Select has to follow
            // playButton.
            case "levels": f.Menu.playButton(); f.Menu.Select(); break;
            case "settings": f.Menu.Settings(); break;
            case "rate": f.Menu.rateUSButton(); break;
        }
        f.Host.RunFrames(2);
        // One press is enough even from the level screen, which returns straight to the main
        // screen without stopping at the robots. The exit window must stay shut, so the same press
        // may not count again once the main screen is back.
        f.PressBack();
        Assert.True(f.Menu.main_menu_screen!.ActiveSelf);
        Assert.False(f.Menu.ch_Selection!.ActiveSelf);
        Assert.False(f.Menu.level_selection!.ActiveSelf);
        Assert.False(f.Menu.SettingsPanel!.ActiveSelf);
        Assert.False(f.Menu.RateUSDialog!.ActiveSelf);
        Assert.False(f.Menu.exitWindow!.ActiveSelf);
        Assert.False(f.Quitting);
    }

    [Fact]
    public void TheFocusedButtonGetsAVisibleFrame()
    {
        using var f = new MenuFixture();
        var drawer = new RecordingUiDrawer(1280, 720);
        var ui = UiSystem.Of(f.World);
        ui.Render(drawer);
        var play = ui.Focused!.RectTransform.WorldRect;
        // The frame's left bar lies just outside the focused button's left edge, as tall as the button and a little more.
        float top = 720f - play.YMax;
        Assert.Contains(drawer.Calls, c => c.Text is null && c.Bounds.XMax <= play.X && c.Bounds.XMax > play.X - 8f &&
            c.Bounds.Height >= play.Height && c.Bounds.Y <= top);
        Tap(f, Key.Down);
        ui.Render(drawer);
        var settings = ui.Focused!.RectTransform.WorldRect;
        // The same drawer took the first render too, so the bar's middle must lie within one unit
        // of the settings button's to tell it from the bar drawn beside the play button.
        Assert.Contains(drawer.Calls, c => c.Text is null && c.Bounds.XMax <= settings.X && c.Bounds.Height >= settings.Height &&
            MathF.Abs(c.Bounds.Center.Y - (720f - settings.Center.Y)) < 1f);
    }
}
