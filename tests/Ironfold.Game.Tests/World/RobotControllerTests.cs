/*
 * Tests how RobotController turns Walking, Running and Idle calls into clips on the robot's
 * Animation component. The first class makes the calls directly or holds scripted keys on a robot
 * built alone on a floor; the second drags the on-screen stick of a started level with a scripted
 * mouse. Most checks wait about half a second after a change, so that the cross-fade is over
 * before Showing picks the clip with the most weight.
 */
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Ironfold.Game.Tests.WorldUnits;

public class RobotControllerTests
{
    /// <summary>The player's robot as the level builds it, standing on a floor.</summary>
    private static (World World, HeadlessHost Host, SceneObject Robot) Robot()
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        var floor = world.CreateObject("Floor");
        var box = floor.AddComponent<Ironfold.Engine.Physics.BoxCollider>();
        box.Size = new System.Numerics.Vector3(200f, 1f, 200f);
        // Half the box's height below zero, so the floor's top lies at y = 0.
        box.Center = new System.Numerics.Vector3(0f, -0.5f, 0f);
        var robot = PlayerMachines.Robot(world.CreateObject("Holder"), ArtLibrary.Of(world), "Robot", null);
        var host = new HeadlessHost(world);
        host.RunFrame();
        return (world, host, robot);
    }

    /// <summary>The clip the player is fading to (or plays alone): the one with the most weight once the fade is over.</summary>
    private static string Showing(SceneObject robot)
    {
        var player = robot.GetComponent<Animation>()!;
        // During a fade both clips are enabled and share the weight. With no clip enabled First
        // throws, so this can only be called while something plays.
        return player.States.Where(s => s.Enabled).OrderByDescending(s => s.Weight).First().Name;
    }

    [Fact]
    public void TheRobotHasOneWayOfMovingItsLegs()
    {
        var (world, _, robot) = Robot();
        using var worldScope = world;
        Assert.NotNull(robot.GetComponent<RobotController>());
        // An Animator beside the Animation component would be a second system posing the same
        // joints.
        Assert.Null(robot.GetComponent<Animator>());
        Assert.Equal(RobotClips.IdleClip, Showing(robot));
    }

    [Fact]
    public void DraggingPastTheRimAndBackKeepsTheRunUntilTheFingerLifts()
    {
        var (world, host, robot) = Robot();
        using var worldScope = world;
        var legs = robot.GetComponent<RobotController>()!;
        legs.Walking();
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.WalkClip, Showing(robot));
        legs.Running();
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.RunClip, Showing(robot));
        // Walking after Running must not slow the robot down: the run clip stays and both flags
        // remain set. Only Idle clears them.
        legs.Walking();
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.RunClip, Showing(robot));
        Assert.True(legs.iswailk && legs.isrun);
        legs.Idle();
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.IdleClip, Showing(robot));
        Assert.False(legs.iswailk || legs.isrun);
    }

    [Fact]
    public void APlayerWithNothingPlayingGoesBackToIdle()
    {
        var (world, host, robot) = Robot();
        using var worldScope = world;
        var legs = robot.GetComponent<RobotController>()!;
        legs.Running();
        host.RunFor(0.5f);
        // Stops the clips behind the controller's back. One frame later it must have dropped its
        // run flag, and after the fade the idle clip is back.
        robot.GetComponent<Animation>()!.Stop();
        host.RunFrame();
        Assert.False(legs.isrun);
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.IdleClip, Showing(robot));
    }

    [Fact]
    public void TheKeysWalkRunAndWalkAgainThroughTheSameCalls()
    {
        var (world, host, robot) = Robot();
        using var worldScope = world;
        var script = InputSystem.Of(world).Script;
        // W is held from 0 to 3 s and Shift from 0.6 to 1.6 s. The checks come at 0.6 s (walk),
        // 1.2 s (run), 2.1 s (walk, half a second after Shift) and 3.6 s (idle).
        script.HoldKey(Key.W, 3f);
        host.RunFor(0.6f);
        Assert.Equal(RobotClips.WalkClip, Showing(robot));
        script.HoldKey(Key.LeftShift, 1f);
        host.RunFor(0.6f);
        Assert.Equal(RobotClips.RunClip, Showing(robot));
        // Shift let go while W is held: back to the walk, not stuck in the run.
        host.RunFor(0.9f);
        Assert.Equal(RobotClips.WalkClip, Showing(robot));
        host.RunFor(1.5f);
        Assert.Equal(RobotClips.IdleClip, Showing(robot));
    }
}

/// <summary>
/// Goes through the real stick, so it also covers the link from the drag distance to the
/// controller's calls.
/// </summary>
public class RobotJoystickTests
{
    [Fact]
    public void TheLevelStickDraggedPastItsRimAndBackKeepsTheRunAndLiftingTheFingerIdles()
    {
        using var started = Ironfold.Game.Tests.Scenes.GamePlaySceneTests.Start(4);
        var (world, host) = started;
        // The objective dialog is closed first, and a few frames pass before the stick's place on
        // the screen is read.
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        host.RunFrames(3);
        var robot = world.FindWithTag("Player")!;
        var legs = robot.GetComponent<RobotController>()!;
        var stick = world.FindObjectOfType<Ironfold.Engine.UI.Joystick>()!;
        var centre = stick.RectTransform.ScreenCenter;
        // The scripted mouse works in screen positions, so the stick's range is scaled to pixels
        // first.
        float range = stick.MovementRange * stick.RectTransform.PixelScale;
        var mouse = InputSystem.Of(world).Script;

        string Showing()
        {
            var player = robot.GetComponent<Animation>()!;
            return player.States.Where(s => s.Enabled).OrderByDescending(s => s.Weight).First().Name;
        }

        mouse.MouseDownAt(centre);
        // Half the range is inside the rim and walks; 1.6 times the range is past it and runs.
        // Coming back to half must keep the run until the button is released.
        mouse.MoveMouse(centre + new System.Numerics.Vector2(range * 0.5f, 0f));
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.WalkClip, Showing());
        mouse.MoveMouse(centre + new System.Numerics.Vector2(range * 1.6f, 0f));
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.RunClip, Showing());
        mouse.MoveMouse(centre + new System.Numerics.Vector2(range * 0.5f, 0f));
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.RunClip, Showing());
        Assert.True(legs.iswailk && legs.isrun);
        // Releasing the mouse is the finger lifting, the one step here that ends the run.
        mouse.MouseUp();
        host.RunFor(0.5f);
        Assert.Equal(RobotClips.IdleClip, Showing());
    }
}
