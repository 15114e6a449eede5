/*
 * Checks the two actors of the cut scene: the helicopter, which moves up and down with the
 * vertical axis, and the walking robot, which follows a target object. Both run in a bare World
 * driven by a HeadlessHost, so movement comes from the scripts and the frames run. The Copter
 * helper builds the helicopter scene for several tests, while the robot test builds its own ground
 * and squad. Log capture starts before any object exists, so errors from start-up are caught as
 * well.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;

namespace Ironfold.Game.Tests.WorldUnits;

public class CutSceneActorTests
{
    /// <summary>
    /// Returns a helicopter that has already run two frames, so its start-up work, such as filling
    /// rb, is done. The caller owns the world and must dispose it.
    /// </summary>
    private static (World World, HeadlessHost Host, csHellicopter Copter) Copter(float height)
    {
        var world = new World();
        world.Log.StartCapture();
        var obj = world.CreateObject("csHellicopter");
        obj.Transform.Position = new Vector3(3f, height, -2f);
        var body = obj.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body neither falls nor gets pushed, so a change in
        // height comes from the script.
        body.IsKinematic = true;
        body.UseGravity = false;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 6f);
        var copter = obj.AddComponent<csHellicopter>();
        var host = new HeadlessHost(world);
        host.RunFrames(2);
        return (world, host, copter);
    }

    [Fact]
    public void WithNoInputTheHelicopterKeepsItsHeight()
    {
        var (world, host, copter) = Copter(15f);
        // A tuple cannot be declared with using, so this second name is what disposes the world.
        using var worldScope = world;
        Assert.Equal(10f, copter.speed);
        Assert.NotNull(copter.rb);
        host.RunFor(5f);
        Assert.Equal(Vector3.Zero, copter.movement);
        Assert.Equal(15f, copter.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(3f, 15f, -2f), copter.rb!.Position);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(-0.5f, -5f)]
    [InlineData(0.25f, 2.5f)]
    public void TheVerticalAxisMovesItBySpeedTimesTheAxisEverySecond(float axis, float perSecond)
    {
        var (world, host, copter) = Copter(20f);
        using var worldScope = world;
        InputSystem.Of(world).Script.SetAxis("Vertical", axis, 100f);
        // Lets the axis value reach the helicopter before the starting height is read, so the
        // measured second is at full rate.
        host.RunFrames(3);
        float before = copter.Transform.Position.Y;
        // 60 frames of 1/60 s hold exactly 50 physics steps of 0.02 s.
        host.RunFrames(60);
        Assert.Equal(perSecond, copter.Transform.Position.Y - before, 3);
        Assert.Equal(3f, copter.Transform.Position.X, 4);
    }

    [Fact]
    public void MoveVerticalWaitsAFrameThenMovesOnceByTheOnScreenAxis()
    {
        var (world, host, copter) = Copter(20f);
        using var worldScope = world;
        // Set on the on-screen axis, which is separate from the scripted one used above.
        InputSystem.Of(world).Virtual.SetAxis("Vertical", 0.5f);
        copter.StartCoroutine(copter.MoveVertical(4f));
        Assert.Equal(20f, copter.Transform.Position.Y, 5);
        host.RunFrame();
        // Axis 0.5 times the argument 4 times one frame of 1/60 s is about 0.033 m. The argument
        // counts here, not the speed field, whose 10 would give about 0.083 m.
        Assert.Equal(20f + 0.5f * 4f / 60f, copter.Transform.Position.Y, 4);
        // Once only; the engine's own "Vertical" axis is still 0.
        host.RunFrames(30);
        Assert.Equal(20f + 0.5f * 4f / 60f, copter.Transform.Position.Y, 4);
    }

    [Fact]
    public void AWalkingRobotReachesItsTargetFollowsItWhenItMovesAndKeepsTheWalkOn()
    {
        using var world = new World();
        world.Log.StartCapture();
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One metre thick and centred at -0.5, so the top lies at height 0, where the robot's feet
        // are checked later.
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        var squad = world.CreateObject("robots1");
        var robot = MachineArt.EnemyRobot(squad, ArtLibrary.Of(world), "Alien");
        robot.Transform.Position = new Vector3(-10f, 0f, -12f);
        var set = RobotClips.For(robot);
        // Agent and animator are added before the walker script, which finds both on its own
        // object, as the checks on enemyNavAgent and enemyAnimator show.
        var agent = robot.AddComponent<Ironfold.Engine.Navigation.NavAgent>();
        agent.Speed = set.WalkSpeed;
        agent.StoppingDistance = 0.5f;
        var animator = RobotClips.AddAnimator(robot);
        var target = new SceneObject("Target", squad);
        target.Transform.Position = new Vector3(8f, 0f, 10f);
        var walker = robot.AddComponent<moveBotCutScene>();
        walker.trnsformObj = target;
        var host = new HeadlessHost(world);

        float Gap() => Vector2.Distance(new Vector2(robot.Transform.Position.X, robot.Transform.Position.Z), new Vector2(target.Transform.Position.X, target.Transform.Position.Z));
        // The start is about 28.4 m away. The 0.6 limit sits just above the stopping distance of
        // 0.5, and the wait is capped at 40 s of frames.
        Assert.True(host.RunUntil(() => Gap() < 0.6f, 60 * 40), $"still {Gap():0.##} away");
        Assert.Same(agent, walker.enemyNavAgent);
        Assert.Same(animator, walker.enemyAnimator);
        host.RunFor(2f);
        // After two more seconds the robot has neither run onto the target nor drifted off, yet
        // its walk animation still plays at rest.
        Assert.InRange(Gap(), 0.3f, 0.6f);
        Assert.True(animator.GetBool(RobotClips.IsWalking));
        Assert.Equal(RobotClips.WalkState, animator.CurrentState);
        Assert.Equal(0f, robot.Transform.Position.Y, 3);

        // About 14.6 m from the first spot. Arriving again shows that the destination follows the
        // target and is not read once at the start.
        target.Transform.Position = new Vector3(-6f, 0f, 14f);
        Assert.True(host.RunUntil(() => Gap() < 0.6f, 60 * 20), $"still {Gap():0.##} from the moved target");
        Assert.Empty(world.Log.Captured(LogLevel.Error));
        Assert.Empty(world.Log.Captured(LogLevel.Warning));
    }
}
