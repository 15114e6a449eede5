/*
 * Tests how InputSystem turns raw device state into named axes, buttons, pointer movement and key
 * names. Each test sets state on the fake device, runs frames so that it is polled, and then reads
 * the result. Eased axes depend on the number of frames run, so the expected numbers follow from
 * the frame count. Error cases are checked to read as neutral input and to leave a log entry.
 */
using Ironfold.Engine.Input;

namespace Ironfold.Engine.Tests.Input;

public class AxisTests
{
    // Default key axes ease at 3 units per second both ways; frames are 1/60 s.
    [Theory]
    [InlineData(1, 0.05f)]
    [InlineData(10, 0.5f)]
    [InlineData(20, 1f)]
    [InlineData(40, 1f)]
    public void HeldKeyEasesTowardsOne(int frames, float expected)
    {
        using var t = new InputWorld();
        t.Device.Keys.Add(Key.D);
        var values = t.Sample(frames, i => i.GetAxis("Horizontal"));
        // Each frame adds 3/60 = 0.05, so 10 frames give 0.5 and 20 reach 1; the case with 40
        // shows that the value stops there.
        Assert.Equal(expected, values[^1], 3);
        Assert.Equal(1f, t.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void ReleasedKeyFallsBackByGravityAndReversalSnapsThroughZero()
    {
        using var t = new InputWorld();
        t.Device.Keys.Add(Key.D);
        // Full travel takes 20 frames, so 30 make sure the axis is at 1 before the release.
        t.Sample(30, i => i.GetAxis("Horizontal"));
        Assert.Equal(1f, t.Input.GetAxis("Horizontal"));

        t.Device.Keys.Clear();
        var falling = t.Sample(10, i => i.GetAxis("Horizontal"));
        // Ten frames at 0.05 take the axis from 1 down to 0.5, while the raw reading drops to 0 at
        // once.
        Assert.Equal(0.5f, falling[^1], 3);
        Assert.Equal(0f, t.Input.GetAxisRaw("Horizontal"));

        // Pressing the opposite key while the axis is still positive jumps to 0 first, then eases down.
        t.Device.Keys.Add(Key.A);
        var reversed = t.Sample(2, i => i.GetAxis("Horizontal"));
        // The snap to 0 and the first step happen in the same frame; easing down from 0.5 would
        // have given 0.45.
        Assert.Equal(-0.05f, reversed[0], 3);
        Assert.Equal(-0.1f, reversed[1], 3);
    }

    [Fact]
    public void EasingRunsInRealTimeWhileTheGameIsPaused()
    {
        using var t = new InputWorld();
        // Were easing tied to game time, ten frames at this scale would leave the axis near 0
        // instead of 0.5.
        t.World.Time.TimeScale = 0.0001f;
        t.Device.Keys.Add(Key.W);
        var values = t.Sample(10, i => i.GetAxis("Vertical"));
        Assert.Equal(0.5f, values[^1], 3);
    }

    [Fact]
    public void BothKeysOfAnAxisCancelAndAltKeysCount()
    {
        using var t = new InputWorld();
        t.Device.Keys.Add(Key.Up);
        t.Host.RunFrame();
        Assert.Equal(1f, t.Input.GetAxisRaw("Vertical"));
        // Up and S are opposite directions of the same axis, so holding both sums to 0.
        t.Device.Keys.Add(Key.S);
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void TheBindingWithTheLargestMagnitudeWinsPadStickWithDeadZoneAndUpIsPositive()
    {
        using var t = new InputWorld();
        t.Device.PadAxes[GamepadAxis.LeftY] = -0.1f; // inside the 0.19 dead zone
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.GetAxis("Vertical"));

        t.Device.PadAxes[GamepadAxis.LeftY] = -1f; // stick pushed up
        t.Host.RunFrame();
        Assert.Equal(1f, t.Input.GetAxis("Vertical"), 4);

        // The range beyond the dead zone is stretched back to 0..1: (0.595 - 0.19) / (1 - 0.19) =
        // 0.5. The device reports up as negative, so the sign is flipped.
        t.Device.PadAxes[GamepadAxis.LeftY] = -0.595f; // halfway past the dead zone
        t.Device.Keys.Add(Key.S);
        t.Host.RunFrame();
        // The key has eased to -0.05 only; the stick's 0.5 is larger.
        Assert.Equal(0.5f, t.Input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void PointerAxesFollowTheMouseWithYUpAndTheWheelKeepsItsSign()
    {
        using var t = new InputWorld();
        t.Device.MouseTopLeft = new(100, 100);
        // This frame sets the starting position; the next one measures movement against it.
        t.Host.RunFrame();
        t.Device.MouseTopLeft = new(130, 80); // right 30, up 20 on screen
        t.Device.Wheel = -1f;
        t.Host.RunFrame();
        // Movement is scaled by 0.1, so 30 pixels read as 3 and 20 as 2.
        Assert.Equal(3f, t.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, t.Input.GetAxis("Mouse Y"), 4);
        Assert.True(t.Input.GetAxis("Mouse ScrollWheel") < 0f);
        // Device y counts from the top and MousePosition from the bottom: 720 - 80 = 640.
        Assert.Equal(new(130, 640), t.Input.MousePosition);
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, t.Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void ButtonEdgesLastOneFrame()
    {
        using var t = new InputWorld();
        t.Device.Mouse.Add(MouseButton.Left);
        t.Host.RunFrame();
        Assert.True(t.Input.GetButton("Fire1"));
        Assert.True(t.Input.GetButtonDown("Fire1"));
        // The button is still held on the second frame, so GetButton stays true while the press
        // edge has expired.
        t.Host.RunFrame();
        Assert.True(t.Input.GetButton("Fire1"));
        Assert.False(t.Input.GetButtonDown("Fire1"));
        t.Device.Mouse.Clear();
        t.Host.RunFrame();
        Assert.False(t.Input.GetButton("Fire1"));
        Assert.True(t.Input.GetButtonUp("Fire1"));
        t.Host.RunFrame();
        Assert.False(t.Input.GetButtonUp("Fire1"));
    }

    [Fact]
    public void TheBackKeyIsEscapeForOneFrame()
    {
        using var t = new InputWorld();
        t.Input.Script.TapKey(Key.Escape);
        t.Host.RunFrame();
        Assert.True(t.Input.BackPressed);
        t.Host.RunFrame();
        Assert.False(t.Input.BackPressed);
    }

    [Fact]
    public void UnknownNamesReadZeroAndAreLoggedOnce()
    {
        using var t = new InputWorld();
        t.Host.RunFrame();
        Assert.Equal(0f, t.Input.GetAxis("Throttle"));
        Assert.False(t.Input.GetButton("Throttle"));
        // The name is read once as an axis and once as a button, yet the log must hold a single
        // entry for it.
        Assert.Single(t.World.Log.Captured(Engine.Core.LogLevel.Error), e => e.Contains("'Throttle'"));
    }

    [Fact]
    public void AFailingDeviceIsLoggedAndReadsAsNoInput()
    {
        using var t = new InputWorld();
        t.Device.Keys.Add(Key.W);
        t.Host.RunFrame();
        t.Device.Throw = true;
        t.Host.RunFrames(2);
        // W is still in the device's key set, but the failed poll must not leave the key stuck as
        // held.
        Assert.False(t.Input.GetKey(Key.W));
        Assert.NotEmpty(t.World.Log.Captured(Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void EveryNameTheGameReadsIsBound()
    {
        var input = new InputSystem();
        // The name is passed as the assertion message, so a failure says which binding is missing.
        foreach (var name in new[] { "Horizontal", "Vertical", "TurnForce", "Shift", "Energy", "Slow", "Fire1", "Mouse X", "Mouse Y", "Mouse ScrollWheel" })
            Assert.True(input.HasAxis(name), name);
    }

    [Theory]
    [InlineData("W", Key.W)]
    [InlineData("escape", Key.Escape)]
    [InlineData("Esc", Key.Escape)]
    [InlineData("space", Key.Space)]
    [InlineData("1", Key.One)]
    [InlineData("leftshift", Key.LeftShift)]
    [InlineData("f12", Key.F12)]
    public void KeyNamesParse(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// "65" matters because Enum.TryParse accepts plain numbers, so a parser relying on it alone
    /// would let this through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("none")]
    [InlineData("65")]
    [InlineData("Hyper")]
    public void BadKeyNamesDoNotParse(string name) => Assert.False(KeyNames.TryParse(name, out _));
}
