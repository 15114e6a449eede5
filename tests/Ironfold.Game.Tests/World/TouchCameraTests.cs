/*
 * Exercises the camera turned by the touch pad and the help button's panels in a headless world,
 * with no window or real input. Camera and Help each build a fresh world, set component fields
 * while the object is inactive, activate it and run a frame, so tests start from settled state.
 * Camera tests then feed the virtual axes through Touch or move the slider, step the host and read
 * angles, speed or the store. The world comes back undisposed, so each test holds it in a using
 * variable.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.InputModel;

namespace Ironfold.Game.Tests.WorldUnits;

public class TouchCameraTests
{
    /// <summary>A pivot turned by the touch pad, with its speed slider, optionally a tilt limiter; the store as given.</summary>
    private static (World World, HeadlessHost Host, RotateCamera Rotate, Slider Slider) Camera(Action<World>? store = null, bool limiter = false, Vector3 startEuler = default)
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        // Seeding comes before the camera exists because the stored speed is taken up on enabling;
        // written later, it would miss the first activation.
        store?.Invoke(world);
        var canvas = Ui.Canvas(world, "Hud");
        var slider = Ui.Slider(canvas.SceneObject, "CameraSpeed", OnFootHud.MinSpeed, OnFootHud.MaxSpeed, 7f);
        // Wired while inactive, as a scene builds it: enabling comes after the fields are set.
        var pivot = world.CreateObject("Pivot");
        pivot.SetActive(false);
        pivot.Transform.EulerAngles = startEuler;
        if (limiter) pivot.AddComponent<TiltLimiter>();
        var rotate = pivot.AddComponent<RotateCamera>();
        rotate.OriginTransform = pivot.Transform;
        rotate.senstivitySlider = slider;
        // Hooked up by method name, so a slider change reaches the camera's speed and the store
        // without a frame being run.
        slider.OnValueChanged.AddCall(rotate, nameof(RotateCamera.SetSenstivity));
        pivot.SetActive(true);
        // The 0.02 s step is what lets tests turn frame counts into time: 50 frames make one
        // second.
        var host = new HeadlessHost(world, 0.02f);
        host.RunFrame();
        return (world, host, rotate, slider);
    }

    private static void Touch(World world, float h, float v)
    {
        var pad = InputSystem.Of(world).Virtual;
        pad.SetAxis(RotateCamera.HorizontalAxis, h);
        pad.SetAxis(RotateCamera.VerticalAxis, v);
    }

    /// <summary>
    /// Switching the component off and on repeats its enable step in the same world, so the store
    /// carries over as it would between levels.
    /// </summary>
    private static void Reenter(RotateCamera rotate)
    {
        rotate.Enabled = false;
        rotate.Enabled = true;
    }

    [Fact]
    public void AFirstRunTurnsAtThreeAndShowsThreeAndStoresNothing()
    {
        // The slider is built at 7, so reading 3 shows that enabling overwrote it. With nothing
        // stored, the usual raise of three gives 0 + 3.
        var (world, _, rotate, slider) = Camera();
        using var worldScope = world;
        Assert.Equal(3f, rotate.RotationSpeed);
        Assert.Equal(3f, slider.Value);
        Assert.False(world.Store.HasKey(Constant.RotationSpeedKey));
    }

    [Fact]
    public void TheSliderSetToTenShowsThirteenNextTimeAndStaysThere()
    {
        var (world, _, rotate, slider) = Camera();
        using var worldScope = world;
        slider.Value = 10f;
        Assert.Equal(10f, rotate.RotationSpeed);
        Assert.Equal(10f, world.Store.GetFloat(Constant.RotationSpeedKey));
        // Each pass must give 10 + 3 = 13. If the raised value were stored, the second pass would
        // show 16 and the third 19.
        for (int start = 0; start < 3; start++)
        {
            Reenter(rotate);
            Assert.Equal(13f, rotate.RotationSpeed);
            Assert.Equal(13f, slider.Value);
            // Starting a level shows the raised value without storing it: the setting does not climb.
            Assert.Equal(10f, world.Store.GetFloat(Constant.RotationSpeedKey));
        }
    }

    [Fact]
    public void AStoredSpeedIsRaisedByThreeWhenEnabled()
    {
        var (world, _, rotate, slider) = Camera(w => w.Store.SetFloat(Constant.RotationSpeedKey, 5f));
        using var worldScope = world;
        Assert.Equal(8f, rotate.RotationSpeed);
        Assert.Equal(8f, slider.Value);
    }

    /// <summary>
    /// At the first-run speed of 3, a full axis for one second turns 3 degrees. The vertical axis
    /// is inverted: pushing up (1) gives a tilt of -3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 3f)]
    [InlineData(-1f, 0f, 0f, -3f)]
    [InlineData(0f, 1f, -3f, 0f)]
    [InlineData(0f, -1f, 3f, 0f)]
    public void OneSecondOfTouchTurnsBySpeedTimesAxis(float h, float v, float tilt, float yaw)
    {
        var (world, host, rotate, _) = Camera();
        using var worldScope = world;
        Touch(world, h, v);
        host.RunFrames(50);
        var e = rotate.OriginTransform!.EulerAngles;
        // DeltaAngle gives a signed difference, so a tilt of -3 passes even if the Euler angle
        // reads 357.
        Assert.Equal(tilt, GameMath.DeltaAngle(0f, e.X), 2);
        Assert.Equal(yaw, GameMath.DeltaAngle(0f, e.Y), 2);
    }

    [Fact]
    public void UntouchedItDoesNotTurnAndItsRollGoesToZero()
    {
        // Starts with a roll of 30 and leaves both axes at rest, so any change in tilt or yaw
        // would come from the roll correction itself.
        var (world, host, rotate, _) = Camera(startEuler: new Vector3(10f, 20f, 30f));
        using var worldScope = world;
        host.RunFrames(3);
        var e = rotate.OriginTransform!.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(20f, e.Y, 2);
        Assert.Equal(0f, GameMath.DeltaAngle(0f, e.Z), 2);
    }

    [Fact]
    public void TurningBothWaysAtOnceLeavesNoRoll()
    {
        var (world, host, rotate, _) = Camera();
        using var worldScope = world;
        // Large axis values make the turn big enough to matter: over 0.8 s at speed 3 they ask for
        // 96 degrees of yaw and 72 of tilt, and such combined turns build up roll unless it is
        // cleared.
        Touch(world, 40f, 30f);
        host.RunFrames(40);
        Assert.Equal(0f, GameMath.DeltaAngle(0f, rotate.OriginTransform!.EulerAngles.Z), 2);
    }

    /// <summary>
    /// An upward push lowers the tilt, so v = 40 meets the lower limit, 10 - 15 = -5, and v = -40
    /// the upper one, 10 + 15 = 25. In 0.6 s at speed 3 the push asks for 72 degrees, far past
    /// either; an axis of 1 would give only 1.8 and never reach the limit.
    /// </summary>
    [Theory]
    [InlineData(40f, -15f)]
    [InlineData(-40f, 15f)]
    public void TheTiltLimiterHoldsFifteenDegreesFromTheStart(float v, float limit)
    {
        var (world, host, rotate, _) = Camera(limiter: true, startEuler: new Vector3(10f, 0f, 0f));
        using var worldScope = world;
        Touch(world, 0f, v);
        host.RunFrames(30);
        // Measuring from the starting 10 keeps the result signed, so -5 is not mistaken for 355.
        Assert.Equal(10f + limit, 10f + GameMath.DeltaAngle(10f, rotate.OriginTransform!.LocalEulerAngles.X), 2);
    }

    /// <summary>The help button's controller with both panels and an input controller in keyboard mode.</summary>
    private static (DemoController Demo, InputController Input, SceneObject Keyboard, SceneObject Mobile, Label Caption) Help()
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        var canvas = Ui.Canvas(world, "Hud");
        var input = world.CreateObject("Input").AddComponent<InputController>();
        var keyboard = Ui.Panel(canvas.SceneObject, "KeyboardHelp", Color.White).SceneObject;
        var mobile = Ui.Panel(canvas.SceneObject, "TouchHelp", Color.White).SceneObject;
        var caption = Ui.Label(canvas.SceneObject, "Caption", "");
        var help = world.CreateObject("Help");
        help.SetActive(false);
        var demo = help.AddComponent<DemoController>();
        demo.keyboardInfo = keyboard;
        demo.mobileInfo = mobile;
        demo.ButtonText = caption;
        demo.InputController = input;
        help.SetActive(true);
        // The host is needed only for this first frame; a test that needs more frames makes
        // another host over the same world.
        new HeadlessHost(world).RunFrame();
        return (demo, input, keyboard, mobile, caption);
    }

    [Fact]
    public void TheHelpButtonShowsAndHidesThePanelOfTheCurrentMode()
    {
        var (demo, _, keyboard, mobile, caption) = Help();
        // Help returns no world of its own, so the test reaches it through the component in order
        // to dispose it.
        using var world = demo.World!;
        Assert.False(keyboard.ActiveSelf || mobile.ActiveSelf);
        // ViewInfo is a toggle, and the caption names what the next press will do: CLOSE while a
        // panel is open, SHOW once it is hidden.
        demo.ViewInfo();
        Assert.True(keyboard.ActiveSelf);
        Assert.False(mobile.ActiveSelf);
        Assert.Equal("CLOSE", caption.Text);
        demo.ViewInfo();
        Assert.False(keyboard.ActiveSelf);
        Assert.Equal("SHOW", caption.Text);
    }

    [Fact]
    public void AModeSwitchWhileTheHelpIsOpenShowsTheNewModesPanelAndCloseHidesEveryPanel()
    {
        var (demo, input, keyboard, mobile, caption) = Help();
        using var world = demo.World!;
        demo.ViewInfo();
        input.ChangeCotroller();
        // The panels are checked only after a frame has run since the mode change, without a
        // further press of the button.
        new HeadlessHost(demo.World!).RunFrame();
        Assert.False(keyboard.ActiveSelf);
        Assert.True(mobile.ActiveSelf);
        // This press must close, not open: the help still counts as open after the mode switch,
        // and both panels have to end up hidden.
        demo.ViewInfo();
        Assert.False(keyboard.ActiveSelf || mobile.ActiveSelf);
        Assert.Equal("SHOW", caption.Text);
    }
}
