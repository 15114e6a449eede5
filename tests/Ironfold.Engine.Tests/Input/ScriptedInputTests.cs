/*
 * Tests the scripted input that a caller can queue in place of a person: held keys and buttons,
 * axis overrides, clicks and touches. A script call is queued first and shows up when the
 * following frames run, merged with what the fake device reports. Durations are counted in real
 * 1/60 s frames, so the tests compare exact frame counts, and they check that control returns to
 * the device afterwards.
 */
using System.Numerics;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void AHeldKeyLastsItsSecondsInRealFramesThenReleases()
    {
        using var t = new InputWorld();
        t.Input.Script.HoldKey(Key.Space, 0.5f);
        var held = t.Sample(40, i => i.GetKey(Key.Space) ? 1f : 0f);
        // 0.5 s at 60 frames per second is 30 frames. The next check shows that they are the first
        // 30 in a row, which leaves 10 released ones.
        Assert.Equal(30, held.Count(v => v == 1f));
        Assert.All(held.Take(30), v => Assert.Equal(1f, v));
        Assert.True(t.Input.Script.Idle);
    }

    [Fact]
    public void ScriptedKeysAddToTheDevicesAndATapIsOneFrame()
    {
        using var t = new InputWorld();
        t.Device.Keys.Add(Key.W);
        t.Input.Script.TapKey(Key.D);
        t.Host.RunFrame();
        Assert.True(t.Input.GetKey(Key.W));
        Assert.True(t.Input.GetKeyDown(Key.D));
        t.Host.RunFrame();
        Assert.False(t.Input.GetKey(Key.D));
        // The release edge comes one frame after the tap, as it would for a real key.
        Assert.True(t.Input.GetKeyUp(Key.D));
    }

    [Fact]
    public void AnAxisOverrideReplacesBothReadingsUnsmoothedForItsDuration()
    {
        using var t = new InputWorld();
        t.Device.Keys.Add(Key.W);
        // The virtual axis keeps this 0.9 underneath the override and shows it again once that
        // ends.
        t.Input.Virtual.SetAxis("Vertical", 0.9f);
        t.Input.Script.SetAxis("Vertical", -0.3f, 0.1f);
        t.Host.RunFrame();
        Assert.Equal(-0.3f, t.Input.GetAxis("Vertical"));
        Assert.Equal(-0.3f, t.Input.Virtual.GetAxis("Vertical"));
        // The override lasts 0.1 s, or six frames. One has already run, so the last of these six
        // is past its end.
        t.Host.RunFrames(6);
        Assert.NotEqual(-0.3f, t.Input.GetAxis("Vertical"));
        Assert.Equal(0.9f, t.Input.Virtual.GetAxis("Vertical"));
    }

    [Fact]
    public void AHeldButtonShowsItsEdgesInBothReadings()
    {
        using var t = new InputWorld();
        // 0.05 s covers three frames, so the press edge falls on the first and the release edge on
        // the fourth.
        t.Input.Script.HoldButton("MobileFire", 0.05f);
        var downs = new List<bool>();
        var held = new List<bool>();
        var ups = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            t.Host.RunFrame();
            downs.Add(t.Input.Virtual.GetButtonDown("MobileFire"));
            held.Add(t.Input.Virtual.GetButton("MobileFire"));
            ups.Add(t.Input.Virtual.GetButtonUp("MobileFire"));
        }
        Assert.Equal([true, false, false, false, false], downs);
        Assert.Equal([true, true, true, false, false], held);
        Assert.Equal([false, false, false, true, false], ups);

        // Even with a duration of zero the button is held for one frame, so a press is not lost.
        t.Input.Script.HoldButton("Fire1", 0f);
        t.Host.RunFrame();
        Assert.True(t.Input.GetButtonDown("Fire1"));
        Assert.True(t.Input.GetButton("Fire1"));
    }

    [Fact]
    public void AClickPressesAtThePointForOneFrameThenGivesTheMouseBack()
    {
        using var t = new InputWorld();
        t.Device.MouseTopLeft = new(10, 10);
        t.Input.Script.Click(new Vector2(400, 300));
        t.Host.RunFrame();
        var p = t.Input.Pointers[0];
        Assert.True(p.PressedThisFrame);
        Assert.Equal(new Vector2(400, 300), p.Position);
        Assert.Equal(Vector2.Zero, t.Input.MouseDelta); // taking the mouse over is no movement
        t.Host.RunFrame();
        Assert.True(t.Input.Pointers[0].ReleasedThisFrame);
        // The release is reported at the clicked point; the device's own position returns one
        // frame later.
        Assert.Equal(new Vector2(400, 300), t.Input.Pointers[0].Position);
        t.Host.RunFrame();
        Assert.True(t.Input.Script.MouseIdle);
        // Device y = 10 from the top becomes 720 - 10 = 710 from the bottom.
        Assert.Equal(new Vector2(10, 710), t.Input.MousePosition);
    }

    [Fact]
    public void TouchesBecomePointersAndHideTheMouseWhileDown()
    {
        using var t = new InputWorld();
        t.Input.Script.Touch(3, new Vector2(100, 100));
        t.Input.Script.Touch(5, new Vector2(900, 100));
        t.Host.RunFrame();
        var pointers = t.Input.Pointers.ToArray();
        // Just the two touches are listed, in the order they were made; the mouse pointer is left
        // out.
        Assert.Equal([3, 5], pointers.Select(p => p.Id));
        Assert.All(pointers, p => Assert.True(p.PressedThisFrame));

        t.Input.Script.Touch(3, new Vector2(110, 120));
        t.Input.Script.LiftTouch(5);
        t.Host.RunFrame();
        pointers = t.Input.Pointers.ToArray();
        // The delta is the move since the previous frame: (110, 120) - (100, 100).
        Assert.Equal(new Vector2(10, 20), pointers.Single(p => p.Id == 3).Delta);
        var lifted = pointers.Single(p => p.Id == 5);
        Assert.True(lifted.ReleasedThisFrame);
        // A lifted finger stays listed for the frame of its release, at its last known position.
        Assert.Equal(new Vector2(900, 100), lifted.Position);

        t.Input.Script.LiftTouch(3);
        // The first frame reports the release and the second drops the touch, which brings the
        // mouse pointer back.
        t.Host.RunFrames(2);
        Assert.True(t.Input.Pointers.ToArray().Single().IsMouse);
    }

    [Fact]
    public void CursorLockReachesTheDeviceOnChange()
    {
        using var t = new InputWorld();
        t.Input.CursorLocked = true;
        // No frame has run: setting the property calls the device directly.
        Assert.True(t.Device.CursorLocked);
        t.Input.CursorLocked = false;
        Assert.False(t.Device.CursorLocked);
    }
}
