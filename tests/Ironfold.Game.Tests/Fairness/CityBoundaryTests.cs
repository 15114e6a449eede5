/*
 * Puts the player's machines at or past the city's edge and checks that CityBoundary brings them
 * back and raises its warning. The helicopter is sent out on the positive X side with real speed,
 * while the robot is placed well outside on the negative side, so both signs of the limit are
 * covered. The objective dialog is closed first so that the level is in play.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Game.Tests.Scenes;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>The city has an edge: past it the machines are turned back, and near it a warning shows.</summary>
public class CityBoundaryTests
{
    [Fact]
    public void AHelicopterFlyingOutIsWarnedAndTurnedBack()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        var boundary = world.FindObjectOfType<CityBoundary>()!;
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        var body = copter.GetComponent<Rigidbody>()!;
        host.RunFor(3f);
        Assert.False(boundary.Warned);
        // Five units inside the edge, at 25 units a second, the helicopter would cross it in about
        // 0.2 seconds if nothing held it.
        copter.Transform.Position = new Vector3(boundary.Limit - 5f, 40f, 10f);
        host.RunFrame();
        body.Velocity = new Vector3(25f, 0f, 0f);
        float farthest = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.RunFrame();
            farthest = MathF.Max(farthest, copter.Transform.Position.X);
            if (i == 30) Assert.True(boundary.Warned, $"no warning at {copter.Transform.Position}, tag {copter.Tag}");
        }
        // A brief overshoot of up to 3 units is allowed, but by the end the helicopter must be
        // back inside the limit.
        Assert.True(farthest < boundary.Limit + 3f, $"flew out to {farthest}");
        Assert.True(copter.Transform.Position.X < boundary.Limit, $"still out at {copter.Transform.Position}");
    }

    [Fact]
    public void TheRobotCannotWalkOffTheEdge()
    {
        using var started = GamePlaySceneTests.Start(4);
        var (world, host) = started;
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        var boundary = world.FindObjectOfType<CityBoundary>()!;
        var robot = world.FindWithTag("Player")!;
        // Thirty units out is too far to walk back in half a second, so the boundary itself has to
        // move the robot to the edge.
        robot.Transform.Position = new Vector3(-boundary.Limit - 30f, 0.5f, 0f);
        host.RunFor(0.5f);
        Assert.True(robot.Transform.Position.X >= -boundary.Limit - 0.5f, $"robot at {robot.Transform.Position}");
        Assert.True(boundary.Warned);
    }
}
