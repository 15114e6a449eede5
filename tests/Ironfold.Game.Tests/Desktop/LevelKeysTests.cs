/*
 * Drives a level's HUD with scripted keys and pad buttons and checks which dialog is open, what
 * holds the focus and what reaches the machines. A typical test builds a HudFixture for a level
 * number, closes the objective with Enter, then sends one control at a time through Tap, which
 * also runs the frames that let the press take effect. Tests of walking and driving first call
 * Machines to put a robot and a car into the same world. Results are read back from the dialog
 * objects, the UI focus, the world's time scale and its store. The objective has to be closed
 * before pausing, transforming or driving, because while it is up it keeps those keys from the
 * game.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Level;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>The level played from the keyboard and the pad, through the input system as a player presses.</summary>
public class LevelKeysTests
{
    private static InputSystem Input(HudFixture f) => InputSystem.Of(f.World);

    /// <summary>
    /// The name is tried as a key first; a name that is no key is taken as a pad button, with "pad
    /// " stripped, so "pad Start" becomes GamepadButton.Start. A misspelt name makes Enum.Parse
    /// throw, so a bad data row fails loudly instead of pressing nothing.
    /// </summary>
    private static void Tap(HudFixture f, string control)
    {
        if (KeyNames.TryParse(control, out var key)) Input(f).Script.TapKey(key);
        else Input(f).Script.HoldPadButton(Enum.Parse<GamepadButton>(control.Replace("pad ", "", StringComparison.Ordinal)), 0f);
        // The press takes effect only as frames run, so callers can assert straight after Tap
        // without running any of their own.
        f.Host.RunFrames(3);
    }

    /// <summary>A walking robot and a car with their controls, in the HUD's world.</summary>
    private static (CharacterMotor Motor, CarController Car) Machines(HudFixture f)
    {
        var robot = f.World.CreateObject("Walker");
        var motor = robot.AddComponent<CharacterMotor>();
        robot.AddComponent<RobotControlsDriver>();
        var carObj = f.World.CreateObject("Driver");
        var car = carObj.AddComponent<CarController>();
        carObj.AddComponent<CarControlsDriver>();
        // One frame passes with the new components in place before the caller sends any input.
        f.Host.RunFrame();
        return (motor, car);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad Start")]
    [InlineData("P")]
    public void TheBackKeyStartAndPPauseAndThenResume(string control)
    {
        using var f = new HudFixture(4);
        Tap(f, "Enter"); // GO! on the objective
        Assert.False(f.Hud.Objectivedialog!.ActiveSelf);
        Tap(f, control);
        Assert.True(f.Hud.PauseDialog!.ActiveSelf);
        // A pause slows game time to a ten-thousandth instead of stopping it: one real second
        // moves the game on by 0.0001 seconds. Code that divides by the time scale or tests it for
        // zero has to reckon with this.
        Assert.Equal(0.0001f, f.World.Time.TimeScale);
        Tap(f, control);
        Assert.False(f.Hud.PauseDialog.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("KeypadEnter")]
    [InlineData("pad FaceDown")]
    [InlineData("Escape")]
    public void EnterThePadsAAndEscapeCloseTheObjective(string control)
    {
        using var f = new HudFixture(1);
        // The focus is on GO before any key is sent, so a confirming key has a button to press
        // without the player moving first.
        Assert.Equal("GoButton", UiSystem.Of(f.World).Focused?.Name);
        Tap(f, control);
        Assert.False(f.Hud.Objectivedialog!.ActiveSelf);
        Assert.False(f.Hud.PauseDialog!.ActiveSelf); // the key that closed it did not pause as well
    }

    /// <summary>
    /// The Up row expects no change: the focus starts on ResumeButton and does not wrap round to
    /// the far end of the dialog.
    /// </summary>
    [Theory]
    [InlineData("Down", "RestartButton")]
    [InlineData("Tab", "RestartButton")]
    [InlineData("pad DpadDown", "RestartButton")]
    [InlineData("Up", "ResumeButton")]
    public void ThePauseDialogIsWalkedWithArrowsTabAndTheDpad(string control, string focused)
    {
        using var f = new HudFixture(4);
        Tap(f, "Enter");
        Tap(f, "Escape");
        Assert.Equal("ResumeButton", UiSystem.Of(f.World).Focused?.Name);
        Tap(f, control);
        Assert.Equal(focused, UiSystem.Of(f.World).Focused?.Name);
    }

    [Theory]
    [InlineData("fail", "Enter", "GamePlay")]         // RESTART
    [InlineData("fail", "pad FaceDown", "GamePlay")]
    [InlineData("complete", "Enter", "GamePlay")]     // NEXT: level 5 follows level 4
    [InlineData("complete", "pad FaceDown", "GamePlay")]
    public void TheResultDialogsMainButtonsTakeEnterAndThePadsA(string result, string control, string scene)
    {
        // With Rated stored as 1, completing the level leads straight to NextButton; the rating
        // test below meets RateNow first.
        using var f = new HudFixture(4, s => s.SetInt("Rated", 1));
        Tap(f, "Enter");
        if (result == "fail")
        {
            f.Hud.ShowFailedDialog();
            // The failed dialog does not take the focus at once, so 1.2 seconds pass before its
            // button is checked.
            f.Host.RunFor(1.2f);
            Assert.Equal("RestartButton", UiSystem.Of(f.World).Focused?.Name);
        }
        else
        {
            f.Complete();
            Assert.Equal("NextButton", UiSystem.Of(f.World).Focused?.Name);
        }
        Tap(f, control);
        Assert.Equal(scene, f.Scene);
        // The scene is called GamePlay before and after the press, so its name alone would not
        // prove a reload. The second entry in this list does: one for the level first built, one
        // for the level loaded by the button.
        Assert.Equal(2, f.TimeScaleAtBuild.Count);
        // RESTART keeps level 4, NEXT stores level 5. The fallback of 0 matches neither, so a
        // missing key fails the test.
        Assert.Equal(result == "fail" ? 4 : 5, f.World.Store.GetInt("Selected_level", 0));
    }

    [Fact]
    public void EscapeOnTheRatingOfferIsLaterAndLeavesTheCompleteDialog()
    {
        using var f = new HudFixture(4, offerRating: true);
        Tap(f, "Enter");
        f.Complete();
        Assert.Equal("RateNow", UiSystem.Of(f.World).Focused?.Name);
        // The rating offer stands in front of the result: the complete dialog stays hidden until
        // the offer is answered.
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);
        Tap(f, "Escape");
        Assert.False(f.Hud.rateUs!.ActiveSelf);
        Assert.True(f.Hud.LevelComplete!.ActiveSelf);
        // The fallback of 5 tells a stored 0 from a missing key: had "later" written nothing, this
        // would read 5.
        Assert.Equal(0, f.World.Store.GetInt("Rated", 5));
        Assert.Equal("NextButton", UiSystem.Of(f.World).Focused?.Name);
    }

    [Fact]
    public void EnterOnTheFocusedRestartReloadsTheLevelAtFullSpeed()
    {
        using var f = new HudFixture(4);
        Tap(f, "Enter");
        Tap(f, "Escape");
        Tap(f, "Down");
        Tap(f, "Enter");
        Assert.Equal(2, f.TimeScaleAtBuild.Count);
        // The restart is pressed while time runs at 0.0001, so the last recorded build shows that
        // the slowed scale was reset before the new level was built and not carried into it.
        Assert.Equal(1f, f.TimeScaleAtBuild[^1]);
    }

    [Fact]
    public void TheSettingsReplaceThePauseDialogAndEscapeGoesBackToIt()
    {
        using var f = new HudFixture(4);
        Tap(f, "Enter");
        Tap(f, "Escape");
        f.Click("SETTINGS", f.Hud.PauseDialog);
        Assert.True(f.Hud.settingsPanel!.ActiveSelf);
        Assert.False(f.Hud.PauseDialog!.ActiveSelf); // one dialog at a time
        Tap(f, "Escape");
        Assert.False(f.Hud.settingsPanel.ActiveSelf);
        Assert.True(f.Hud.PauseDialog.ActiveSelf);
        // Escape closed only the settings. The game is still paused behind them, so time must not
        // return to 1 here.
        Assert.Equal(0.0001f, f.World.Time.TimeScale);
    }

    [Fact]
    public void EnterInTheSettingsPressesCloseEvenWithTheSliderFocused()
    {
        using var f = new HudFixture(4);
        Tap(f, "Enter");
        Tap(f, "Escape");
        f.Click("SETTINGS", f.Hud.PauseDialog);
        Assert.Equal("Sensitivity", UiSystem.Of(f.World).Focused?.Name);
        Tap(f, "Right"); // the slider takes left and right
        Assert.True(f.Hud.sensitivitySlider!.Value > 3f);
        Tap(f, "Enter");
        Assert.False(f.Hud.settingsPanel!.ActiveSelf);
        Assert.True(f.Hud.PauseDialog!.ActiveSelf);
        // The slider's new value has to reach the store as well as the screen. The fallback of 0
        // cannot pass the check, so the key must really have been written.
        Assert.True(f.World.Store.GetFloat("Sensitivity", 0f) > 3f);
    }

    [Theory]
    [InlineData("T")]
    [InlineData("pad FaceUp")]
    public void TAndThePadsYTransform(string control)
    {
        using var f = new HudFixture(1);
        f.GiveMachines();
        Tap(f, "Enter");
        Tap(f, control);
        // The two buttons swap when the machine changes, so which of them is active tells the test
        // that the change happened; the second press must swap them back.
        Assert.True(f.Refs.Transformer.intoRobotButton!.ActiveSelf);
        Assert.False(f.Refs.Transformer.intoCarButton!.ActiveSelf);
        // The second press waits 1.3 seconds to leave the first change time to finish.
        f.Host.RunFor(1.3f);
        Tap(f, control);
        Assert.True(f.Refs.Transformer.intoCarButton.ActiveSelf);
    }

    [Fact]
    public void TransformKeyDoesNothingBehindADialog()
    {
        using var f = new HudFixture(1);
        f.GiveMachines();
        Tap(f, "T"); // the objective is still up
        Assert.True(f.Refs.Transformer.intoCarButton!.ActiveSelf);
        Assert.False(f.Refs.Transformer.intoRobotButton!.ActiveSelf);
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below, except "objective", which needs none
    /// because that dialog is up from the start. A name added here without a case would run in open
    /// play and fail, since the keys would get through.
    /// </summary>
    public static TheoryData<string> Covers => new() { "objective", "pause", "settings", "won", "lost" };

    [Theory]
    [MemberData(nameof(Covers))]
    public void NoKeyReachesTheMachinesBehindADialogOrAfterTheResult(string cover)
    {
        using var f = new HudFixture(4);
        var (motor, car) = Machines(f);
        if (cover != "objective") Tap(f, "Enter");
        switch (cover)
        {
            case "pause": Tap(f, "Escape"); break;
            case "settings": f.Hud.OnSettingsPressed(); break;
            case "won": f.Hud.ShowLevelCompleteDialog(); break; // before its dialog shows
            case "lost": f.Hud.ShowFailedDialog(); break;
        }
        // Ten seconds outlast the 20 frames and the further 3 seconds below, so a zero reading
        // means the input was blocked and not that the key had been let go.
        Input(f).Script.HoldKey(Key.W, 10f);
        Input(f).Script.HoldKey(Key.LeftShift, 10f);
        f.Host.RunFrames(20);
        Assert.Equal(Vector2.Zero, motor.Move);
        Assert.False(motor.Run);
        Assert.Equal(0f, car.Throttle);
        Assert.Equal(1f, car.Brake); // the car holds still rather than rolling on

        if (cover is "won" or "lost")
        {
            f.Host.RunFor(3f); // the result's dialogs come and go: still no input until the next level
            Assert.Equal(Vector2.Zero, motor.Move);
        }
    }

    /// <summary>
    /// The counterpart of the blocked cases: it proves that the drivers are connected, without
    /// which the zeros checked there would mean nothing. One held W feeds both machines, as neither
    /// driver asks which form the player is in.
    /// </summary>
    [Fact]
    public void InPlayTheKeysWalkAndRun()
    {
        using var f = new HudFixture(4);
        var (motor, car) = Machines(f);
        Tap(f, "Enter");
        Input(f).Script.HoldKey(Key.W, 1f);
        f.Host.RunFrames(20);
        Assert.NotEqual(Vector2.Zero, motor.Move);
        Assert.True(car.Throttle > 0f);
    }

    /// <summary>
    /// Each row gives the control, then the expected Run and the expected Brake. Both are checked
    /// every time, so a run button that also braked, or a brake that also ran, would fail.
    /// </summary>
    [Theory]
    [InlineData("LeftShift", true, false)]
    [InlineData("RightShift", true, false)]
    [InlineData("pad LeftStick", true, false)]
    [InlineData("Space", false, true)]
    [InlineData("pad FaceLeft", false, true)]
    public void RunAndBrakeAreNamedButtonsOnKeysAndPad(string control, bool runs, bool brakes)
    {
        using var f = new HudFixture(4);
        var (motor, car) = Machines(f);
        Tap(f, "Enter");
        // W stays down beneath the tested control, so the brake must reach 1 even with the
        // throttle key held, and must stay 0 when the control only runs.
        Input(f).Script.HoldKey(Key.W, 2f);
        if (KeyNames.TryParse(control, out var key)) Input(f).Script.HoldKey(key, 1f);
        else Input(f).Script.HoldPadButton(Enum.Parse<GamepadButton>(control[4..]), 1f);
        f.Host.RunFrames(10);
        Assert.Equal(runs, motor.Run);
        Assert.Equal(brakes ? 1f : 0f, car.Brake);
    }

    [Fact]
    public void TheKnobOfTheStickShowsTheKeysDirection()
    {
        using var f = new HudFixture(4);
        Tap(f, "Enter");
        var knob = f.Refs.Joystick.Knob!;
        // The resting place is read before any key is pressed, as both later checks are measured
        // from it.
        var home = knob.AnchoredPosition;
        Input(f).Script.HoldKey(Key.D, 2f);
        f.Host.RunFor(1f);
        // At one second the two-second hold is still on, and the knob must have gone more than
        // nine tenths of its range to the right. Two seconds later the key is up, and the knob
        // must be exactly home again.
        Assert.True(knob.AnchoredPosition.X > home.X + 0.9f * f.Refs.Joystick.MovementRange);
        f.Host.RunFor(2f);
        Assert.Equal(home, knob.AnchoredPosition);
    }
}
