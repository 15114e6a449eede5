using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Game.Tests.Scenes;
using Volarix.PhysicsModel;

namespace Ironfold.Game.Tests.Flight;

/// <summary>The plane parked on the square of the helicopter levels, boarded on foot, flown and left.</summary>
public sealed class PlaneLevelTests
{
    [Fact]
    public void RobotWalksUpBoardsFliesLandsAndStepsOutBesideThePlane()
    {
        using var started = GamePlaySceneTests.Start(6);
        var (world, host) = started;
        var hudObj = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        hudObj.CloseObjectiveDialog();
        host.RunFor(2f);
        var hangar = world.FindObjectOfType<PlaneHangar>()!;
        var copter = world.Find(FlightSetup.CopterName)!;
        var refs = world.FindObjectOfType<ReferenceToPlayers>()!;
        // Out of the helicopter on foot, as the transformation would leave it.
        copter.SetActive(false);
        var robot = refs.player!;
        robot.SetActive(true);
        robot.Transform.Position = PlaneSetup.ParkingSpot + new Vector3(0f, 0.1f, -20f);
        host.RunFrames(3);
        Assert.False(hangar.boardButton!.ActiveSelf);

        robot.Transform.Position = PlaneSetup.ParkingSpot + new Vector3(0f, 0.1f, -6.5f);
        host.RunFrames(3);
        Assert.True(hangar.boardButton.ActiveSelf);
        InputSystem.Of(world).Script.TapKey(Key.V);
        host.RunFrames(2);
        Assert.True(hangar.Flying);
        Assert.False(robot.ActiveSelf);
        Assert.False(hangar.parked!.ActiveSelf);
        var plane = hangar.plane!;
        Assert.True(plane.ActiveInHierarchy);
        Assert.True(hangar.planeCamera!.ActiveInHierarchy);
        Assert.False(hangar.robotCamera!.ActiveSelf);
        // The radar turns with the plane, seen from its camera.
        var radar = world.FindObjectOfType<Volarix.Radar.RadarSystem>()!;
        Assert.Same(plane.Transform, radar.PlayerTarget);
        Assert.True(radar.PlayerCamera!.IsChildOf(hangar.planeCamera.Transform));

        // It lifts itself off like the helicopter, and the leave button waits for the ground.
        host.RunFor(3f);
        Assert.InRange(plane.Transform.Position.Y, 5f, 14f);
        Assert.False(hangar.leaveButton!.ActiveSelf);
        var model = plane.GetComponentInChildren<PlanePhysicsModel>()!;
        Assert.Equal(20f, model.CurrentHeightForce);

        // Forward, then down on the square's stone again.
        InputSystem.Of(world).Script.HoldKey(Key.W, 0.15f);
        host.RunFor(2f);
        InputSystem.Of(world).Script.HoldKey(Key.H, 6f);
        InputSystem.Of(world).Script.HoldKey(Key.C, 1.5f);
        host.RunFor(6f);
        Assert.True(model.IsOnGround, $"at {plane.Transform.Position} probe {model.DistanceToGround} F {model.CurrentHeightForce}");
        host.RunFrames(2);
        Assert.True(hangar.leaveButton.ActiveSelf);
        var landedAt = plane.Transform.Position;
        InputSystem.Of(world).Script.TapKey(Key.V);
        host.RunFrames(2);
        Assert.False(hangar.Flying);
        Assert.True(robot.ActiveSelf);
        Assert.True(hangar.parked.ActiveSelf);
        Assert.True(Vector3.Distance(hangar.parked.Transform.Position, landedAt) < 0.01f);
        float apart = Vector2.Distance(new Vector2(robot.Transform.Position.X, robot.Transform.Position.Z), new Vector2(landedAt.X, landedAt.Z));
        Assert.InRange(apart, 5f, 7f);
        Assert.True(hangar.robotCamera.ActiveSelf);
        Assert.Same(robot.Transform, radar.PlayerTarget);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    /// <summary>
    /// Objective and Pause can be lifted and lead back to play, while Failed and Complete end the
    /// level. The test uses this split to decide whether boarding must work again afterwards.
    /// </summary>
    public enum Cover { Objective, Pause, Failed, Complete }

    /// <summary>
    /// V and the board button stay dead while a dialog covers play or once the level is decided,
    /// like every other control of the player's machine; play resumed, V boards again.
    /// </summary>
    [Theory]
    [InlineData(Cover.Objective)]
    [InlineData(Cover.Pause)]
    [InlineData(Cover.Failed)]
    [InlineData(Cover.Complete)]
    public void BoardingWaitsForPlay(Cover cover)
    {
        using var started = GamePlaySceneTests.Start(6);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        var hangar = world.FindObjectOfType<PlaneHangar>()!;
        var refs = world.FindObjectOfType<ReferenceToPlayers>()!;
        world.Find(FlightSetup.CopterName)!.SetActive(false);
        var robot = refs.player!;
        robot.SetActive(true);
        robot.Transform.Position = PlaneSetup.ParkingSpot + new Vector3(0f, 0.1f, -6.5f);
        if (cover != Cover.Objective) hud.CloseObjectiveDialog();
        switch (cover)
        {
            case Cover.Pause: hud.OnPausePressed(); break;
            case Cover.Failed: hud.ShowFailedDialog(); break;
            case Cover.Complete: hud.ShowLevelCompleteDialog(); break;
        }
        host.RunFrames(3);
        Assert.False(hangar.boardButton!.ActiveSelf);
        var script = InputSystem.Of(world).Script;
        script.TapKey(Key.V);
        host.RunFrames(3);
        // The button's own click goes the same way as the key.
        hangar.Board();
        host.RunFrames(2);
        Assert.False(hangar.Flying);
        Assert.True(robot.ActiveSelf);

        if (cover is Cover.Failed or Cover.Complete) return; // decided: nothing reopens play
        if (cover == Cover.Pause) hud.OnResumePressed();
        else hud.CloseObjectiveDialog();
        host.RunFrames(2);
        Assert.True(hangar.boardButton.ActiveSelf);
        script.TapKey(Key.V);
        host.RunFrames(2);
        Assert.True(hangar.Flying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void FootLevelsHaveNoPlane(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, _) = started;
        Assert.Null(world.FindObjectOfType<PlaneHangar>());
    }
}
