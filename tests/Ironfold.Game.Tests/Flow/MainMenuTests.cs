/*
 * Drives the main menu through its public methods and scripted keys, then checks which objects are
 * active and which values land in the key-value store. Each test builds its own MenuFixture, which
 * loads the menu scene into a fresh headless world and disposes that world at the end. Saved
 * values are seeded before the scene loads, so a test can start from any stored progress. Method
 * calls are mostly checked at once, while key presses and the delayed scene change need the host
 * to run frames first.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Flow;

public class MainMenuTests
{
    [Fact]
    public void StartsOnTheMainScreenOnPageZeroWithNoMarkAndTheStoredSensitivity()
    {
        // The seed has to be in the store before the scene loads: the slider is compared with 7.5
        // straight after start, with no call in between that could read the store again.
        using var f = new MenuFixture(seed: s => s.SetFloat("Sensitivity", 7.5f));
        Assert.True(f.Menu.main_menu_screen!.ActiveInHierarchy);
        Assert.False(f.Menu.level_selection!.ActiveSelf);
        Assert.All(f.Menu.selectedLevel, m => Assert.False(m.ActiveSelf));
        Assert.Equal([true, false, false], f.Menu.lvlPnls.Select(p => p.ActiveSelf));
        // The fallback -1 is not a page number, so this passes only when the menu has really
        // written page 0 at start.
        Assert.Equal(0, f.World.Store.GetInt("lvlIndx", -1));
        Assert.Equal(7.5f, f.Menu.sensitivity!.Value);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 1, 1 }, 2)]
    [InlineData(new[] { 1, 1, 1 }, 0)]    // from page 2, next shows page 0
    [InlineData(new[] { -1 }, 2)]         // from page 0, previous shows page 2
    [InlineData(new[] { -1, -1, 1 }, 2)]
    public void PagesWrapAround(int[] steps, int expectedPage)
    {
        using var f = new MenuFixture();
        // Steps add up from page 0 and wrap at each call: -1, -1, 1 goes 0 to 2, 2 to 1 and 1 to
        // 2.
        foreach (var step in steps) f.Menu.selectLvlPnl(step);
        Assert.Equal(expectedPage, f.World.Store.GetInt("lvlIndx", -1));
        for (int p = 0; p < 3; p++) Assert.Equal(p == expectedPage, f.Menu.lvlPnls[p].ActiveSelf);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(4, 4)]
    [InlineData(12, 12)]
    [InlineData(13, 12)]   // completing level 12 stores 13: every button, and nothing more
    [InlineData(500, 12)]
    [InlineData(0, 1)]     // out of range: read as the nearest valid value
    [InlineData(-3, 1)]
    public void OpeningTheLevelSelectionUnlocksTheStoredCount(int? stored, int unlocked)
    {
        // A null leaves the key out of the store altogether, which tests the default for a new
        // player and not a stored number.
        using var f = new MenuFixture(seed: s => { if (stored is { } v) s.SetInt("unlockLevel", v); });
        f.Menu.playButton();
        f.Menu.Select();
        for (int level = 1; level <= 12; level++)
        {
            // Button and lock must be exact opposites for a level. With 4 stored, levels 1 to 4
            // can be pressed and carry no lock, while 5 to 12 are locked.
            Assert.Equal(level <= unlocked, f.Interactable(level));
            Assert.Equal(level > unlocked, f.Locked(level));
        }
        // The menu keeps a value up to 13, one more than there are buttons, because 13 records
        // that level 12 is done. So 500 is kept as 13 but unlocks 12 levels, and -3 is kept as 1.
        Assert.Equal(Math.Clamp(stored ?? 1, 1, 13), f.Menu.playerPrefUnlockValue);
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void ChoosingALevelMovesTheOnlyMarkAndStoresTheNumber()
    {
        using var f = new MenuFixture();
        f.Menu.PlayLevel(5);
        // The second choice is what proves that the mark on level 5 is taken away again.
        f.Menu.PlayLevel(2);
        Assert.Equal(2, f.World.Store.GetInt("Selected_level", 0));
        // Level numbers start at 1 and the marks at index 0, so level 2 is the mark at index 1.
        for (int i = 0; i < 12; i++) Assert.Equal(i == 1, f.Menu.selectedLevel[i].ActiveSelf);
        Assert.Equal(MainMenuScene.Name, f.World.ActiveScene.Name); // the level does not start yet
    }

    [Theory]
    [InlineData(1, "cutScene01")]
    [InlineData(2, "cutScene01")]
    [InlineData(3, "GamePlay")]
    [InlineData(12, "GamePlay")]
    [InlineData(null, "cutScene01")] // never chosen: level 1, as if chosen, with its cut scene
    public void GoShowsLoadingAndOneSecondLaterLoadsTheNextScene(int? level, string scene)
    {
        using var f = new MenuFixture();
        // A null skips the choice, so going on must itself settle on level 1 and store it; the
        // last assertion reads with the fallback 0, which would expose a missing key.
        if (level is { } n) f.Menu.PlayLevel(n);
        f.Menu.OnNextClick();
        Assert.True(f.Menu.loadingScreenObject!.ActiveSelf);
        // The two runs bracket the one-second delay: at 0.95 s the menu is still the active scene,
        // and by 1.05 s the next one has loaded.
        f.Host.RunFor(0.95f);
        Assert.Equal(MainMenuScene.Name, f.World.ActiveScene.Name);
        f.Host.RunFor(0.1f);
        Assert.Equal(scene, f.World.ActiveScene.Name);
        // Every reader of the level scene sees the same level, whatever default it reads with.
        Assert.Equal(level ?? 1, f.World.Store.GetInt("Selected_level", 0));
    }

    [Fact]
    public void TheLevelPageMarksTheLevelsCompletedApartFromTheOneSelected()
    {
        // The stored number is the highest open level, not the number finished: 4 means that
        // levels 1 to 3 are completed and level 4 is open, hence three marks below.
        using var f = new MenuFixture(null, s => s.SetInt("unlockLevel", 4));
        f.Menu.playButton();
        f.Menu.Select();
        f.Menu.PlayLevel(2);
        // The choice of level 2 is made before this frame, so the marks are read after both the
        // stored progress and the choice have had a frame to show.
        f.Host.RunFrame();
        var done = f.Menu.completedLevel.Select(m => m.ActiveSelf).ToArray();
        var selected = f.Menu.selectedLevel.Select(m => m.ActiveSelf).ToArray();
        Assert.Equal([true, true, true, false, false, false, false, false, false, false, false, false], done);
        Assert.Equal([false, true, false, false, false, false, false, false, false, false, false, false], selected);
        // The two marks are different things: the selection carries no tick of its own.
        Assert.DoesNotContain(f.Menu.selectedLevel[1].GetComponentsInChildren<Image>(), i => i.SceneObject != f.Menu.selectedLevel[1]);
    }

    [Fact]
    public void BackKeyOnTheMainScreenAsksBeforeQuittingAndClosesTheQuestionAgain()
    {
        using var f = new MenuFixture();
        f.PressBack();
        Assert.False(f.Quitting);
        Assert.True(f.Menu.exitWindow!.ActiveSelf);
        f.PressBack();
        Assert.False(f.Quitting);
        Assert.False(f.Menu.exitWindow.ActiveSelf);
        Assert.True(f.Menu.main_menu_screen!.ActiveSelf);
        // Opened again, it starts on NO: YES is one step left, and quits with Enter.
        f.PressBack();
        Assert.Equal("No", UiSystem.Of(f.World).Focused?.Name);
        // The key moves the focus only as frames run. Enter acts on the focused button, so the
        // focus has to be on Yes before Enter is tapped.
        InputSystem.Of(f.World).Script.TapKey(Key.Left);
        f.Host.RunFrames(3);
        Assert.Equal("Yes", UiSystem.Of(f.World).Focused?.Name);
        InputSystem.Of(f.World).Script.TapKey(Key.Enter);
        f.Host.RunFrames(2);
        Assert.True(f.Quitting);
    }

    [Fact]
    public void AfterTheLevelSelectionWasOpenedTheBackKeyReturnsToTheMainScreenAndNeverQuits()
    {
        using var f = new MenuFixture();
        f.Menu.playButton();
        f.Menu.Select();
        Assert.True(f.Menu.inLevelSelection);
        f.PressBack();
        Assert.False(f.Quitting);
        Assert.True(f.Menu.main_menu_screen!.ActiveSelf);
        Assert.False(f.Menu.ch_Selection!.ActiveSelf);
        // The main screen is never drawn over the level pages.
        Assert.False(f.Menu.level_selection!.ActiveSelf);
        // This press comes from the main screen, where the key would otherwise lead towards
        // quitting; after a visit to the level selection it must leave the game running.
        f.PressBack();
        Assert.False(f.Quitting);
        Assert.True(f.Menu.main_menu_screen!.ActiveSelf);
    }

    [Fact]
    public void ExitDialogAndToggles()
    {
        using var f = new MenuFixture();
        f.Menu.Exit();
        Assert.True(f.Menu.exitWindow!.ActiveSelf);
        f.Menu.No();
        Assert.False(f.Menu.exitWindow!.ActiveSelf);
        Assert.False(f.Quitting);

        // Changing the slider does not count as saving here. Settings() toggles the panel and
        // stores the slider in both directions: 6 when it opens, 2 when it closes.
        f.Menu.sensitivity!.Value = 6f;
        f.Menu.Settings();
        Assert.True(f.Menu.SettingsPanel!.ActiveSelf);
        Assert.Equal(6f, f.World.Store.GetFloat("Sensitivity", 0f));
        f.Menu.sensitivity!.Value = 2f;
        f.Menu.Settings(); // stored on closing too
        Assert.False(f.Menu.SettingsPanel!.ActiveSelf);
        Assert.Equal(2f, f.World.Store.GetFloat("Sensitivity", 0f));

        f.Menu.rateUSButton();
        Assert.True(f.Menu.RateUSDialog!.ActiveSelf);
        f.Menu.rateUSButton();
        Assert.False(f.Menu.RateUSDialog!.ActiveSelf);

        // Yes() quits directly, even though the exit window was closed by No() earlier.
        f.Menu.Yes();
        Assert.True(f.Quitting);
    }

    [Fact]
    public void RateAndMoreGamesOpenStoreLinks()
    {
        using var f = new MenuFixture();
        f.Menu.OnRateUsMarket();
        f.Menu.MoreAppsClick();
        // The order matters in this comparison: the rating page was asked for first, the developer
        // page second. The recording opener only notes the addresses.
        Assert.Equal(["market://details?id=com.volarix.ironfold", Menus_Script_Handler.DefaultDeveloperPage], f.Links.Opened);
    }
}
