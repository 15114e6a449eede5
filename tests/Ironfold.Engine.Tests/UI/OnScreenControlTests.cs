/*
 * Checks the touch controls: joystick, touch pad, hold buttons and the tilt limiter. Scripted
 * mouse or finger input is played frame by frame, and the tests read the result from the virtual
 * axes and buttons that the controls publish. The joystick also drives a character: it looks for a
 * driver on the object tagged Player, and DriverProbe stands there to record the calls it gets.
 * Axis checks depend on the canvas scale, which is 1 except in the touch pad test.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.UI;

public class OnScreenControlTests
{
    /// <summary>
    /// Records the driver calls in order, so a test can compare the whole sequence, including how
    /// often each call came.
    /// </summary>
    public sealed class DriverProbe : Behaviour, IJoystickDriver
    {
        public List<string> Calls = [];

        public void Idle() => Calls.Add("Idle");

        public void Walking() => Calls.Add("Walking");

        public void Running() => Calls.Add("Running");
    }

    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 240-unit joystick with a range of 100 at the screen centre and a player robot with a driver.</summary>
    private static (UiWorld t, Joystick stick, DriverProbe driver) Setup()
    {
        var t = new UiWorld();
        var stick = Ui.Joystick(t.Root, "Joystick", 100f);
        // The tagged robot and its driver exist before Settle runs a frame, so the stick has
        // already found the driver when a test begins.
        var robot = t.World.CreateObject("Robot");
        robot.Tag = "Player";
        var driver = robot.AddComponent<DriverProbe>();
        t.Settle();
        return (t, stick, driver);
    }

    /// <summary>
    /// Each axis is the offset over the range of 100, with the length of the offset limited to 100.
    /// For (120, 160) the length is 200, so it shrinks to (60, 80) and gives 0.6 and 0.8, keeping
    /// its direction.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0.3f, 0f)]
    [InlineData(0, 60, 0f, 0.6f)]
    [InlineData(-80, 0, -0.8f, 0f)]
    [InlineData(300, 0, 1f, 0f)]
    [InlineData(60, 80, 0.6f, 0.8f)]
    [InlineData(120, 160, 0.6f, 0.8f)]
    public void TheStickPublishesItsDisplacementOverTheRangeLimitedToTheCircle(float dx, float dy, float h, float v)
    {
        var (t, stick, _) = Setup();
        using var tScope = t;
        t.Input.Script.MouseDownAt(Centre);
        t.Input.Script.MoveMouse(Centre + new Vector2(dx, dy));
        t.Host.RunFrames(2);
        Assert.Equal(h, t.Input.Virtual.GetAxis("Horizontal"), 3);
        Assert.Equal(v, t.Input.Virtual.GetAxis("Vertical"), 3);
        // The knob sits at the limited offset, not under the pointer: for an offset of 300 it
        // stops at 100.
        Assert.True(Vector2.Distance(new Vector2(h, v) * 100f, stick.Knob!.AnchoredPosition) < 1e-3f);
        t.Input.Script.MouseUp();
        t.Host.RunFrames(2);
        Assert.Equal(0f, t.Input.Virtual.GetAxis("Horizontal"));
        Assert.Equal(0f, t.Input.Virtual.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void WithinTheRangeItWalksBeyondItRunsAndLiftingTheFingerIdles()
    {
        var (t, _, driver) = Setup();
        using var tScope = t;
        // The points lie 5, 50, 100, 140 and 60 right of the centre, one frame each. Exactly 100
        // still walks and only 140 runs. Idle comes once, on release, and is not repeated in the
        // frame that follows.
        t.Drag(Centre + new Vector2(5, 0), Centre + new Vector2(50, 0), Centre + new Vector2(100, 0), Centre + new Vector2(140, 0), Centre + new Vector2(60, 0));
        Assert.Equal(["Walking", "Walking", "Walking", "Running", "Walking", "Idle"], driver.Calls);
    }

    [Fact]
    public void TheDriverIsFoundOnThePlayerEachFrameWhileMissingAndRebindingKeepsTheOldOneWhenThereIsNoPlayer()
    {
        using var t = new UiWorld();
        var stick = Ui.Joystick(t.Root, "Joystick", 100f);
        t.Settle();
        Assert.Null(stick.Driver);

        var robot = t.World.CreateObject("Robot");
        robot.Tag = "Player";
        var first = robot.AddComponent<DriverProbe>();
        t.Host.RunFrame();
        Assert.Same(first, stick.Driver);

        // The robot leaves: the reference is kept until a new robot is asked for.
        robot.SetActive(false);
        // The inactive robot does not count as a player, so the search finds nothing and the old
        // driver stays.
        stick.RebindToPlayer();
        Assert.Same(first, stick.Driver);

        var second = t.World.CreateObject("Robot2");
        second.Tag = "Player";
        var secondDriver = second.AddComponent<DriverProbe>();
        // The static form rebinds the sticks of a world. Robot is still inactive, so Robot2 is the
        // only player to be found.
        Joystick.RebindToPlayer(t.World);
        Assert.Same(secondDriver, stick.Driver);

        // A destroyed driver counts as none, and the next frame finds the player again.
        t.World.Destroy(second);
        // The robot has to be active again before the stick can find it in place of the destroyed
        // driver.
        robot.SetActive(true);
        t.Host.RunFrames(2);
        Assert.Same(first, stick.Driver);
    }

    [Fact]
    public void WithNoDriverTheStickStillPublishesItsAxes()
    {
        using var t = new UiWorld();
        Ui.Joystick(t.Root, "Joystick", 100f);
        t.Settle();
        t.Input.Script.MouseDownAt(Centre);
        // Screen y points up, so dragging down by 40 gives a negative axis: -40 / 100 = -0.4.
        t.Input.Script.MoveMouse(Centre + new Vector2(0, -40));
        t.Host.RunFrames(2);
        Assert.Equal(-0.4f, t.Input.Virtual.GetAxis("Vertical"), 3);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void DeactivatingAHeldStickReleasesItsAxes()
    {
        var (t, stick, _) = Setup();
        using var tScope = t;
        t.Input.Script.MouseDownAt(Centre);
        t.Input.Script.MoveMouse(Centre + new Vector2(70, 0));
        t.Host.RunFrames(2);
        // No release is scripted and no frame runs before the checks, so deactivation itself must
        // end the drag and clear the axis.
        stick.SceneObject.SetActive(false);
        Assert.Equal(0f, t.Input.Virtual.GetAxis("Horizontal"));
        Assert.False(stick.IsDragging);
    }

    [Fact]
    public void TheTouchPadGivesThisFramesMovementAndZeroWhenResting()
    {
        using var t = new UiWorld(2560, 1440);
        Ui.TouchPad(t.Root, "TouchPad");
        t.Settle();
        var at = new Vector2(1280, 720);
        t.Input.Script.Touch(0, at);
        t.Host.RunFrame();
        t.Input.Script.Touch(0, at + new Vector2(20, -10));
        t.Host.RunFrame();
        // Pixels over the canvas scale of 2: 10 and -5 canvas units.
        Assert.Equal(10f, t.Input.Virtual.GetAxis("Horizontal_Touch"), 3);
        Assert.Equal(-5f, t.Input.Virtual.GetAxis("Vertical_Touch"), 3);
        // The finger is still down but has not moved, so the axis falls back to 0 instead of
        // keeping its last value.
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.Virtual.GetAxis("Horizontal_Touch"));
        // Movement is measured from the previous position, not from where the touch began: 40 - 20
        // = 20 pixels, or 10 units. From the start it would be 20 units.
        t.Input.Script.Touch(0, at + new Vector2(40, -10));
        t.Host.RunFrame();
        Assert.Equal(10f, t.Input.Virtual.GetAxis("Horizontal_Touch"), 3);
        t.Input.Script.LiftTouch(0);
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.Virtual.GetAxis("Horizontal_Touch"));
    }

    [Fact]
    public void TwoFingersWorkTheStickAndAHoldButtonTogether()
    {
        var (t, _, _) = Setup();
        using var tScope = t;
        var fire = Ui.HoldButton(t.Root, "Fire", "FIRE", "MobileFire").At(Ui.Anchors.BottomRight, new Vector2(-20, 20));
        var presses = 0;
        fire.OnPress.AddListener(() => presses++);
        // The button's screen centre is read next, and it is only right once a frame has laid the
        // button out.
        t.Settle();
        var firePoint = fire.RectTransform.ScreenCenter;

        t.Input.Script.Touch(0, Centre);
        t.Input.Script.Touch(1, firePoint);
        t.Host.RunFrame();
        t.Input.Script.Touch(0, Centre + new Vector2(0, 100));
        t.Host.RunFrame();
        Assert.True(t.Input.Virtual.GetButton("MobileFire"));
        Assert.Equal(1f, t.Input.Virtual.GetAxis("Vertical"), 3);

        // Only the second finger lifts. The button reports its release in this frame while the
        // stick, held by the first finger, keeps its value.
        t.Input.Script.LiftTouch(1);
        t.Host.RunFrame();
        Assert.False(t.Input.Virtual.GetButton("MobileFire"));
        Assert.True(t.Input.Virtual.GetButtonUp("MobileFire"));
        Assert.Equal(1f, t.Input.Virtual.GetAxis("Vertical"), 3);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void AxisButtonsOfOneAxisDoNotClearEachOther()
    {
        using var t = new UiWorld();
        var up = Ui.HoldButton(t.Root, "Up", "Up", "").At(Ui.Anchors.Center, new Vector2(0, 100));
        up.AxisName = "Shift";
        var down = Ui.HoldButton(t.Root, "Down", "Down", "").At(Ui.Anchors.Center, new Vector2(0, -100));
        down.AxisName = "Shift";
        down.AxisValue = -1f;
        t.Settle();
        t.Input.Script.Touch(0, up.RectTransform.ScreenCenter);
        t.Host.RunFrame();
        Assert.Equal(1f, t.Input.Virtual.GetAxis("Shift"));
        t.Input.Script.Touch(1, down.RectTransform.ScreenCenter);
        t.Host.RunFrame();
        Assert.Equal(-1f, t.Input.Virtual.GetAxis("Shift"));
        // Up is let go while Down, pressed later, owns the axis. Its release must not reset the
        // axis, which returns to 0 only when Down is lifted too.
        t.Input.Script.LiftTouch(0);
        t.Host.RunFrame();
        Assert.Equal(-1f, t.Input.Virtual.GetAxis("Shift"));
        t.Input.Script.LiftTouch(1);
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.Virtual.GetAxis("Shift"));
    }

    [Fact]
    public void TheTiltLimiterHoldsTheTiltWithinFifteenDegreesOfItsStartAtTheEndOfTheFrame()
    {
        using var t = new UiWorld();
        var pivot = t.World.CreateObject("Pivot");
        // A start tilt of 10 allows -5 to 25, so 40 is cut to 25. The turn about Y is not limited
        // and stays at 50.
        pivot.Transform.LocalEulerAngles = new Vector3(10f, 30f, 0f);
        pivot.AddComponent<TiltLimiter>();
        t.Host.RunFrame();
        pivot.Transform.LocalEulerAngles = new Vector3(40f, 50f, 0f);
        t.Host.RunFrame();
        Assert.Equal(25f, pivot.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(50f, pivot.Transform.LocalEulerAngles.Y, 2);
        pivot.Transform.LocalEulerAngles = new Vector3(-20f, 50f, 0f);
        t.Host.RunFrame();
        // The tilt of -20 is cut to -5, which reads back as 355 because the angle is reported from
        // 0 to 360.
        Assert.Equal(355f, pivot.Transform.LocalEulerAngles.X, 2);
        pivot.Transform.LocalEulerAngles = new Vector3(20f, 50f, 0f);
        t.Host.RunFrame();
        Assert.Equal(20f, pivot.Transform.LocalEulerAngles.X, 2);
    }
}
