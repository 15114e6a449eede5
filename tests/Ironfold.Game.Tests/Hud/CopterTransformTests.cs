/*
 * Checks the change between robot and helicopter, each test on its own CopterTransformFixture. A
 * test calls convertToTransform, with true for the robot and false for the helicopter, and then
 * runs the host, because the new form takes over only after a wait. Some effects are checked
 * straight after the call and others only once the wait has passed, so the amounts given to RunFor
 * matter. Levels that start as the helicopter go through the same change without a call.
 */
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Hud;

public class CopterTransformTests
{
    /// <summary>
    /// Compares by distance, under 0.001, so that float rounding in the transforms does not fail a
    /// test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    public static TheoryData<int?, bool> Levels()
    {
        // Sixteen cases: no stored level, -1, and 0 to 13. Only 1, 4, 5 and 7 expect the robot; a
        // missing or negative level expects the helicopter, as the other numbers do.
        var data = new TheoryData<int?, bool> { { null, false }, { -1, false } };
        for (int n = 0; n <= 13; n++) data.Add(n, n is 1 or 4 or 5 or 7);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheLevelNumberDecidesTheStartingFormAndOnlyAHelicopterStartSounds(int? level, bool onFoot)
    {
        using var f = new CopterTransformFixture(level);
        // 1.5 is longer than the wait, so what follows sees the finished change and not the model
        // in between.
        f.Host.RunFor(1.5f);
        Assert.Equal(onFoot ? "robot" : "copter", f.Shown);
        Assert.Equal(onFoot ? 0 : 1, f.ConvertSounds);
        Assert.Equal(!onFoot, f.T.intoRobotButton!.ActiveSelf);
        Assert.Equal(onFoot, f.T.intoCopterButton!.ActiveSelf);
        if (onFoot) return;
        Assert.Same(f.Copter, f.HudFollows);
        Assert.Same(f.Copter, f.RadarFollows);
        Assert.Same(f.T.copterCamera!.Transform, f.Hud.Radar.PlayerCamera);
        Assert.True(f.T.copterControls!.ActiveSelf);
        Assert.False(f.T.MyRobotControls!.ActiveSelf);
        Assert.False(f.T.MainCamera!.ActiveSelf);
    }

    [Fact]
    public void AHelicopterStartShowsTheCopterAtTheSpawnPointNextFrameThenAboveTheRobot()
    {
        // Level 3 starts as the helicopter, and the fixture has already run a frame, so the model
        // is out without any call here.
        using var f = new CopterTransformFixture(3);
        // First frame: the model above the robot's place, the robot gone.
        Assert.Equal("model", f.Shown);
        Near(CopterTransformFixture.RobotStart + new Vector3(0, 2.5f, 0), f.T.TransformRobo!.Transform.Position);
        f.Host.RunFrame();
        Assert.Equal("copter", f.Shown);
        Near(CopterTransformFixture.Spawn, f.Copter.Transform.Position);
        Assert.Equal(135f, f.Copter.Transform.EulerAngles.Y, 2);
        // The end of the wait moves the copter a second time, from the spawn point (-30, 0, 5) to
        // (10, 2.5, 20), and swaps the heading of 135 for the robot's 30. The sound count stays at
        // 1 through both placements.
        f.Host.RunFor(1.25f);
        Near(CopterTransformFixture.RobotStart + new Vector3(0, 2.5f, 0), f.Copter.Transform.Position);
        Assert.Equal(30f, f.Copter.Transform.EulerAngles.Y, 2);
        Assert.Equal(1, f.ConvertSounds);
    }

    [Fact]
    public void HitPointsTravelWithThePlayerBothWays()
    {
        using var f = new CopterTransformFixture(3);
        f.Host.RunFor(1.5f);
        f.CopterHp.HP = 40;
        f.T.convertToTransform(true);
        // No frame has run since the call, so this pins that hit points are copied at the press
        // and not when the robot appears.
        Assert.Equal(40, f.RobotHp.HP);
        f.Host.RunFor(1.5f);
        Assert.Equal("robot", f.Shown);
        f.CopterHp.HP = 100; // whatever the helicopter held, the robot's count is what comes back
        f.T.convertToTransform(false);
        Assert.Equal(40, f.CopterHp.HP);
        f.Host.RunFor(1.5f);
        Assert.Equal("copter", f.Shown);
        Assert.Equal(40, f.CopterHp.HP);
        f.Host.RunFrames(2);
        Assert.Equal("40", f.Hud.Hud.HpValueText!.Text);
    }

    [Fact]
    public void EachNewFormAppearsTwoAndAHalfAboveTheOldWithItsRotation()
    {
        using var f = new CopterTransformFixture(1);
        f.Robot.Transform.Position = new Vector3(4f, 1f, -8f);
        f.Robot.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        f.T.convertToTransform(false);
        // The robot stood at height 1, so the model is expected at 1 + 2.5 = 3.5, and the copter
        // takes the same place later.
        Near(new Vector3(4f, 3.5f, -8f), f.T.TransformRobo!.Transform.Position);
        Assert.Equal(200f, f.T.TransformRobo.Transform.EulerAngles.Y, 2);
        f.Host.RunFor(1.3f);
        Near(new Vector3(4f, 3.5f, -8f), f.Copter.Transform.Position);
        Assert.Equal(200f, f.Copter.Transform.EulerAngles.Y, 2);

        f.Copter.Transform.Position = new Vector3(50f, 30f, 60f);
        f.Copter.Transform.EulerAngles = new Vector3(0f, 75f, 0f);
        f.T.convertToTransform(true);
        // The 2.5 is added on the way back too: 30 becomes 32.5. Changing there and back without
        // moving therefore lifts the player by 5.
        Near(new Vector3(50f, 32.5f, 60f), f.T.TransformRobo.Transform.Position);
        f.Host.RunFor(1.3f);
        Assert.Equal("robot", f.Shown);
        Near(new Vector3(50f, 32.5f, 60f), f.Robot.Transform.Position);
        Assert.Equal(75f, f.Robot.Transform.EulerAngles.Y, 2);
        Assert.True(f.T.MainCamera!.ActiveSelf);
        Assert.False(f.T.copterCamera!.ActiveSelf);
        Assert.False(f.T.copterControls!.ActiveSelf);
        Assert.Same(f.T.MainCamera.Transform, f.Hud.Radar.PlayerCamera);
    }

    [Fact]
    public void TheHudSwitchesAtThePressAndTheRadarWhenTheWaitEnds()
    {
        using var f = new CopterTransformFixture(1);
        f.Host.RunFrame();
        Assert.Same(f.Robot, f.RadarFollows);
        f.T.convertToTransform(false);
        Assert.Same(f.Copter, f.HudFollows);
        Assert.True(f.T.intoRobotButton!.ActiveSelf);
        Assert.False(f.T.intoCopterButton!.ActiveSelf);
        // 1.15 is just short of the wait, and the 0.1 run below brings the total to 1.25, just
        // past it. Changing the length of the wait means moving both numbers.
        f.Host.RunFor(1.15f);
        Assert.Same(f.Robot, f.RadarFollows);
        Assert.True(f.T.MyRobotControls!.ActiveSelf); // the robot's controls stay through the wait
        f.Host.RunFor(0.1f);
        Assert.Same(f.Copter, f.RadarFollows);
    }

    [Fact]
    public void TheOppositeChangeStartedDuringTheWaitHandsOverInTheOrderStarted()
    {
        using var f = new CopterTransformFixture(1);
        f.T.convertToTransform(false);
        f.Host.RunFor(0.5f);
        f.T.convertToTransform(true); // the buttons have swapped, so this press is allowed
        Assert.Same(f.Robot, f.HudFollows);
        // This reaches 1.3 after the first press but only 0.8 after the second, so just the first
        // routine has ended. The next 0.6 takes the second to 1.4.
        f.Host.RunFor(0.8f); // the first routine: into the helicopter
        Assert.Equal("copter", f.Shown);
        f.Host.RunFor(0.6f); // the second: back to the robot
        Assert.Equal("robot", f.Shown);
        // Shown looks at the robot first and would hide a copter left active, so the copter is
        // checked by itself.
        Assert.False(f.Copter.ActiveSelf);
        Assert.Same(f.Robot, f.RadarFollows);
        Assert.Equal(2, f.ConvertSounds);
    }

    [Fact]
    public void AMissingHitPointDisplayStopsTheChangeBeforeAnythingMoves()
    {
        using var g = new CopterTransformFixture(1);
        // Tagged look-ups see active objects only: a hidden display is a missing one.
        g.Hud.Health.SceneObject.SetActive(false);
        // Level 1 keeps this second controller from changing form by itself, so the call below is
        // its first change. It shares the robot and copter with the fixture's own controller,
        // which lets g.Shown reveal whether anything was switched.
        var broken = g.World.CreateObject("Broken").AddComponent<RobotCopterTransformController>();
        broken.myRobot = g.Robot;
        broken.copter = g.Copter;
        g.Host.RunFrame();
        broken.convertToTransform(false);
        Assert.Equal("robot", g.Shown);
        Assert.Contains(g.World.Log.Captured(LogLevel.Error), e => e.Contains("HealthManage"));
    }
}
