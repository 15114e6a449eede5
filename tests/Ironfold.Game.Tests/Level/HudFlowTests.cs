/*
 * Plays the built level HUD from start to result, mostly by clicking its buttons by label through
 * HudFixture and running the headless host for a set game time. The tests follow the objective,
 * the coin reward, unlocking, the rating offer, the win and fail dialogs, pause and settings, and
 * the change between robot and car. State that outlives a scene sits in the world's store or its
 * session offers, so tests seed it before the HUD is built and read it back afterwards. After a
 * restart the fixture's Hud and Refs point at the newly built HUD. Many waits are chosen to fall
 * just before or just after the two seconds between a win and its dialog.
 */
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Level;

/// <summary>The level flow as a player meets it through the built HUD.</summary>
public class HudFlowTests
{
    /// <summary>
    /// A null objective stands for a level whose dialog stays closed, as on 11 and 12.
    /// </summary>
    [Theory]
    [InlineData(1, "Become Robot Hero and Destroy Other Robot Aliens")]
    [InlineData(7, "Go and Find your targets and destroy them")]
    [InlineData(10, "Tranform Into Robot and Save your City from Robots.")]
    [InlineData(11, null)]
    [InlineData(12, null)]
    public void TheObjectiveOpensOnLevelsOneToTenAndGoClosesIt(int level, string? objective)
    {
        using var f = new HudFixture(level);
        Assert.Equal(objective is not null, f.Hud.Objectivedialog!.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale); // the objective does not pause
        if (objective is not null)
        {
            Assert.Equal(objective, f.Hud.Objective!.Text);
            f.Click("GO!", f.Hud.Objectivedialog);
            Assert.False(f.Hud.Objectivedialog.ActiveSelf);
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void BuiltDuringPlayTheHudStillStartsWithEveryFieldFilled()
    {
        // HudFixture builds the HUD while its scene loads. This test needs a world of its own,
        // where the scene is already loaded and has run a frame before the HUD is built.
        using var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        world.Store.SetInt("Selected_level", 4);
        world.RegisterScene("Empty", static _ => { });
        world.LoadSceneNow("Empty");
        var host = new HeadlessHost(world);
        host.RunFrame();
        var refs = GamePlayHudBuilder.Build(world);
        // The HUD needs this frame to start; the level, the objective and the dialog are read only
        // after it.
        host.RunFrame();
        Assert.Equal(4, refs.Hud.selectedLevel);
        Assert.True(refs.Hud.Objectivedialog!.ActiveSelf);
        Assert.Equal(Constant.ObjectiveLvl4, refs.Hud.Objective!.Text);
        Assert.Same(refs.Root, world.FindWithTag("GamePlayHud"));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void TheRewardIsPaidAtTheCallAndTheDialogFollowsTwoSecondsLater()
    {
        // The win pays 100 on top of the 40 stored here, hence 140 below.
        using var f = new HudFixture(3, s => s.SetInt("EarnedCoins", 40));
        Assert.Equal("40", f.Refs.Earnings.coinsText!.Text);
        f.Hud.ShowLevelCompleteDialog();
        // The balance is checked before any frame runs, so the payment cannot depend on the
        // dialog's delay.
        Assert.Equal(140, f.Refs.Earnings.earnedCoins);
        f.Host.RunFrame();
        // The count ticks up to the new balance rather than jumping.
        Assert.InRange(int.Parse(f.Refs.Earnings.coinsText!.Text!, System.Globalization.CultureInfo.InvariantCulture), 41, 139);
        f.Host.RunFor(0.6f);
        Assert.Equal("140", f.Refs.Earnings.coinsText!.Text);
        // One frame, 0.6 s and 1.25 s make about 1.87 s, still short of the two seconds; the
        // further 0.2 s below passes them.
        f.Host.RunFor(1.25f);
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.True(f.Hud.LevelComplete.ActiveSelf);
        Assert.Equal(140, f.World.Store.GetInt("EarnedCoins", 0));
    }

    [Fact]
    public void CoinsAddedByOtherPartsTickUpInTheLabelWithinHalfASecond()
    {
        using var f = new HudFixture(5);
        // The balance is raised directly, without a win, so the label and the store have to follow
        // the value itself.
        f.Refs.Earnings.earnedCoins += 30;
        f.Host.RunFor(0.5f);
        Assert.Equal("30", f.Refs.Earnings.coinsText!.Text);
        Assert.Equal(30, f.World.Store.GetInt("EarnedCoins", 0));
    }

    /// <summary>
    /// Each row is the level won, the highest level unlocked before, and the highest expected
    /// after. Winning 3 with 3 unlocked gives 4, while winning 2 with 5 unlocked leaves 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 5, 5)]   // replaying an earlier level unlocks nothing
    public void CompletingTheHighestUnlockedLevelUnlocksTheNext(int level, int unlocked, int expected)
    {
        using var f = new HudFixture(level, s => s.SetInt("unlockLevel", unlocked));
        f.Complete();
        Assert.Equal(expected, f.World.Store.GetInt("unlockLevel", 0));
    }

    [Fact]
    public void LevelOneNeverOffersTheRating()
    {
        // The offer is left open for this start, so the level number is what holds it back.
        using var f = new HudFixture(1, offerRating: true);
        f.Complete();
        Assert.True(f.Hud.LevelComplete!.ActiveSelf);
        Assert.False(f.Hud.rateUs!.ActiveSelf);
    }

    /// <summary>
    /// The rating offer comes once per start of the game, before the complete dialog and never over
    /// it: answering it brings the dialog; a rating, once given, is never asked for again.
    /// </summary>
    [Theory]
    [InlineData("LATER")]
    [InlineData("RATE NOW")]
    public void TheRatingIsOfferedOncePerStartBeforeTheCompleteDialog(string answer)
    {
        using var f = new HudFixture(2, offerRating: true);
        // Complete waits past the delay, so the offer is seen standing where the complete dialog
        // would otherwise be.
        f.Complete();
        Assert.True(f.Hud.rateUs!.ActiveSelf);
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);
        f.Click(answer, f.Hud.rateUs);
        Assert.False(f.Hud.rateUs.ActiveSelf);
        Assert.True(f.Hud.LevelComplete.ActiveSelf);
        // Only RATE NOW stores the mark and opens a link; LATER must leave both untouched.
        Assert.Equal(answer == "RATE NOW" ? 1 : 0, f.World.Store.GetInt("Rated", 0));
        Assert.Equal(answer == "RATE NOW" ? ["market://details?id=com.volarix.ironfold"] : [], f.Links.Opened);

        // The same start of the game: the level replayed and won again asks nothing.
        f.Click("RESTART", f.Hud.LevelComplete);
        // The restart has built a new HUD, but the world is the same and remembers that the offer
        // was made. After LATER the stored mark is still 0, so that memory is what keeps the
        // second win quiet.
        f.Complete();
        Assert.False(f.Hud.rateUs!.ActiveSelf);
        Assert.True(f.Hud.LevelComplete!.ActiveSelf);
    }

    /// <summary>
    /// Level 1 leads to the cut scene, while the other rows load the play scene again with the next
    /// number stored.
    /// </summary>
    [Theory]
    [InlineData(1, "cutScene01", 2)]
    [InlineData(2, "GamePlay", 3)]
    [InlineData(11, "GamePlay", 12)]
    public void NextStoresTheFollowingLevelAndLoadsItsScene(int level, string scene, int stored)
    {
        using var f = new HudFixture(level, s => s.SetInt("Rated", 1));
        f.Complete();
        // The check covers the parents too, so the complete dialog must be open around the button
        // before it is clicked.
        Assert.True(f.Hud.nextButton!.ActiveInHierarchy);
        f.Click("NEXT", f.Hud.LevelComplete);
        Assert.Equal(scene, f.Scene);
        Assert.Equal(stored, f.World.Store.GetInt("Selected_level", 0));
    }

    [Fact]
    public void TheLastLevelOffersNoNextButSaysEveryLevelIsCleared()
    {
        using var f = new HudFixture(12);
        f.Complete();
        Assert.True(f.Hud.LevelComplete!.ActiveSelf);
        Assert.False(f.Hud.nextButton!.ActiveSelf);
        Assert.True(f.Hud.LevelComplete.Transform.Find("Box/AllCleared")!.SceneObject.ActiveInHierarchy);
        // The NEXT button is switched off and so does not appear in this list, which also fixes
        // the order of the remaining ones.
        Assert.Equal(["RESTART", "CONTINUE", "HOME"], f.Hud.LevelComplete.GetComponentsInChildren<Engine.UI.Button>().Select(b => b.Label));
        // CONTINUE goes where HOME goes: the ending, the first time the last level is won.
        f.Click("CONTINUE", f.Hud.LevelComplete);
        Assert.Equal(EndingScene.Name, f.Scene);
    }

    /// <summary>The fail dialog says which of the player's machines was lost.</summary>
    [Theory]
    [InlineData("robot", "Player", FailReasons.Robot)]
    [InlineData("car", "PlayerT", FailReasons.Car)]
    [InlineData("copter", "Player", FailReasons.Helicopter)]
    public void ALostMachineFailsTheLevelWithItsOwnReason(string lost, string robotTag, string reason)
    {
        // In the robot and car rows the same object is destroyed and only its tag differs, so the
        // tag alone decides between those two reasons. The copter row destroys the other machine.
        using var f = new HudFixture(6);
        var robot = f.World.CreateObject("Robot");
        robot.Tag = robotTag;
        var copter = f.World.CreateObject("Copter");
        var refs = f.World.CreateObject("PlayerController");
        refs.Tag = "PlayerController";
        var players = refs.AddComponent<ReferenceToPlayers>();
        players.player = robot;
        players.copter = copter;
        var counter = f.World.CreateObject("LevelController").AddComponent<LevelControllerDormik>();
        counter.tasks = 3;
        f.Host.RunFor(0.5f);
        // Half a second with both machines present must declare nothing, which ties the loss below
        // to the destroyed one.
        Assert.False(f.Hud.ResultDeclared);
        f.World.Destroy(lost == "copter" ? copter : robot);
        // The fail dialog is given 1.2 s to appear, as the loss does not have to be noticed in the
        // same frame.
        f.Host.RunFor(1.2f);
        Assert.True(f.Hud.LevelFail!.ActiveSelf);
        Assert.Equal(reason, f.Hud.failReason!.Text);
        Assert.True(f.Hud.failReason.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The first result of a run is its result: later wins and losses of any origin change nothing.</summary>
    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void AResultOnceDeclaredIsFinalWhateverComesAfterIt(string first)
    {
        using var f = new HudFixture(4);
        if (first == "won") f.Hud.ShowLevelCompleteDialog();
        else f.Hud.ShowFailedDialog(FailReasons.Barrier);
        // After it: the target counter seeing no machines left, a barrier touched again, a finish reached.
        var counter = f.World.CreateObject("LevelController").AddComponent<LevelControllerDormik>();
        // These calls try both kinds of result after the first. A second win would show as 200
        // coins instead of 100, or as any coins at all after a loss.
        f.Hud.ShowFailedDialog(FailReasons.Barrier);
        f.Hud.ShowFailedDialog();
        f.Hud.ShowLevelCompleteDialog();
        // The wait outlasts the two-second delay, so a wrongly accepted late win would have opened
        // its dialog by now.
        f.Host.RunFor(2.5f);
        // The counter must have come to its own end; otherwise the unchanged result would say
        // nothing about it.
        Assert.True(counter.msgDisplayed);
        Assert.Equal(first == "won" ? 100 : 0, f.Refs.Earnings.earnedCoins);
        Assert.Equal(first == "won", f.Hud.LevelComplete!.ActiveSelf);
        Assert.Equal(first == "lost", f.Hud.LevelFail!.ActiveSelf);
        Assert.Equal(first == "lost" ? FailReasons.Barrier : null, f.Hud.FailReason);
        Assert.Equal(first == "lost", f.Hud.failReason!.SceneObject.ActiveInHierarchy);
        if (first == "lost") Assert.Equal(FailReasons.Barrier, f.Hud.failReason.Text);
        // The loss is logged once as the result. Lines containing " after " are left out of the
        // count, so a late report worded that way does not break it.
        Assert.Equal(first == "lost" ? 1 : 0, f.World.Log.Captured(LogLevel.Info).Count(l => l.Contains("Level 4 lost", StringComparison.Ordinal) && !l.Contains(" after ", StringComparison.Ordinal)));
        Assert.Equal(1f, f.World.Time.TimeScale); // play goes on behind it
    }

    [Theory]
    [InlineData("pause", "RESTART", "GamePlay")]
    [InlineData("pause", "HOME", "MainMenu")]
    [InlineData("fail", "RESTART", "GamePlay")]
    [InlineData("fail", "HOME", "MainMenu")]
    [InlineData("complete", "RESTART", "GamePlay")]
    [InlineData("complete", "HOME", "MainMenu")]
    public void RestartAndHomeLeaveAtFullSpeed(string from, string button, string scene)
    {
        using var f = new HudFixture(6);
        var dialog = from switch
        {
            "pause" => f.Hud.PauseDialog!,
            "fail" => f.Hud.LevelFail!,
            _ => f.Hud.LevelComplete!,
        };
        // The dialog is switched on directly, without the pause, loss or win that normally leads
        // to it, so only its buttons are tested.
        dialog.SetActive(true);
        f.World.Time.TimeScale = 0.0001f; // whichever dialog it is pressed in, the level may be slowed
        f.Click(button, dialog);
        Assert.Equal(scene, f.Scene);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // One entry comes from the first load and one from the restart. The second was taken
        // before the new HUD could start, so the speed must have been restored before the scene
        // was rebuilt.
        if (scene == "GamePlay") Assert.Equal([1f, 1f], f.TimeScaleAtBuild);
    }

    [Fact]
    public void PauseHoldsARunningCompletionTenThousandTimesSlowerAndResumeLetsItFinish()
    {
        using var f = new HudFixture(8);
        // The objective is closed first because Click fails when another control covers the
        // button.
        f.Play();
        f.Hud.ShowLevelCompleteDialog();
        // This uses up about one of the two seconds before the dialog.
        f.Host.RunFor(1f);
        f.Click("PauseButton");
        Assert.True(f.Hud.PauseDialog!.ActiveSelf);
        Assert.Equal(0.0001f, f.World.Time.TimeScale);

        // 5,000 s of paused play are half a second of game time: the wait is not over.
        double before = f.World.Time.TimeAsDouble;
        // Long frames keep the wait at about 15,000 frames; at 1/60 s it would take 300,000.
        f.Host.FrameTime = 1f / 3f;
        f.Host.RunFor(5000f);
        Assert.InRange(f.World.Time.TimeAsDouble - before, 0.49, 0.51);
        // About 1 s before the pause and 0.5 s during it make 1.5 s, still under two.
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);

        // The short frame comes back before the click, since the click itself runs frames: three
        // of 1/3 s at full speed would use up the rest of the delay.
        f.Host.FrameTime = 1f / 60f;
        f.Click("RESUME", f.Hud.PauseDialog);
        Assert.False(f.Hud.PauseDialog.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The first 0.3 s brings the total to between 1.8 and 1.95 s with the clicks' frames, the
        // second one past two seconds.
        f.Host.RunFor(0.3f);
        Assert.False(f.Hud.LevelComplete.ActiveSelf);
        f.Host.RunFor(0.3f);
        Assert.True(f.Hud.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void SettingsOpenFromThePauseAndCloseBackIntoItWithTheSensitivityStored()
    {
        // The stored 6 must reach the slider, which shows that the panel reads the store and not a
        // fixed default.
        using var f = new HudFixture(9, s => s.SetFloat("Sensitivity", 6f));
        f.Play();
        f.Click("PauseButton");
        f.Click("SETTINGS", f.Hud.PauseDialog);
        Assert.True(f.Hud.settingsPanel!.ActiveSelf);
        Assert.Equal(6f, f.Hud.sensitivitySlider!.Value);
        Assert.Equal(0.0001f, f.World.Time.TimeScale);

        // The value is set on the slider itself, and the store is checked once the panel has been
        // closed.
        f.Hud.sensitivitySlider.Value = 8f;
        f.Click("CLOSE", f.Hud.settingsPanel);
        Assert.False(f.Hud.settingsPanel.ActiveSelf);
        Assert.Equal(8f, f.World.Store.GetFloat("Sensitivity", 0f));
        Assert.True(f.Hud.PauseDialog!.ActiveSelf);
        Assert.Equal(0.0001f, f.World.Time.TimeScale); // still paused behind the pause dialog
        f.Click("RESUME", f.Hud.PauseDialog);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheTransformButtonsTurnTheRobotIntoTheCarAndBack()
    {
        using var f = new HudFixture(1);
        f.Play();
        // The transformer gets its machines only after the HUD is built, so they must be in place
        // before the first button is clicked.
        f.GiveMachines();
        var t = f.Refs.Transformer;
        Assert.True(t.intoCarButton!.ActiveSelf);
        Assert.False(t.intoRobotButton!.ActiveSelf);
        Assert.True(t.MyRobotControls!.ActiveSelf);
        Assert.False(t.CarControls!.ActiveSelf);

        f.Click("TO CAR");
        // The two buttons swap within the few frames of the click, while the machine and its
        // controls are checked after another 1.3 s, when the change is over.
        Assert.True(t.intoRobotButton.ActiveSelf);
        Assert.False(t.intoCarButton.ActiveSelf);
        f.Host.RunFor(1.3f);
        Assert.True(t.PlayerCar[0].ActiveSelf);
        Assert.True(t.CarControls.ActiveSelf);
        Assert.False(t.MyRobotControls.ActiveSelf);

        f.Click("TO ROBOT");
        Assert.True(t.intoCarButton.ActiveSelf);
        f.Host.RunFor(1.3f);
        Assert.True(t.myRobot[0].ActiveSelf);
        Assert.True(t.MyRobotControls.ActiveSelf);
        Assert.False(t.CarControls.ActiveSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheIntoRobotButtonPulsesOnlyOnceItsAnimatorIsEnabled()
    {
        using var f = new HudFixture(1);
        var button = f.Refs.Transformer.intoRobotButton!;
        // The button is off while the robot is in play, so it is switched on by hand to watch its
        // scale.
        button.SetActive(true);
        var animator = button.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        f.Host.RunFor(0.5f);
        // An exact 1 is expected, because a disabled animator must not touch the scale at all.
        Assert.Equal(1f, button.Transform.LocalScale.X);

        animator.Enabled = true;
        var scales = new List<float>();
        // 150 frames of 1/60 s make the 2.5 s named in the message below.
        for (int i = 0; i < 150; i++)
        {
            f.Host.RunFrame();
            scales.Add(button.Transform.LocalScale.X);
        }
        // Swells and settles, and swells again: a loop, not a one-off.
        int rises = scales.Zip(scales.Skip(1)).Count(p => p.First < 1.01f && p.Second >= 1.01f);
        // A rise is a pair of neighbouring frames that crosses 1.01 upwards: 1.00 to 1.02 counts,
        // 1.02 to 1.05 does not. Each pulse therefore counts once, and two prove the loop.
        Assert.True(rises >= 2, $"{rises} pulses in 2.5 s");
        Assert.InRange(scales.Max(), 1.12f, 1.2f);
        Assert.InRange(scales.Min(), 0.99f, 1.01f);
    }
}
