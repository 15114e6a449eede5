/*
 * Runs the real gameplay scene without a window and checks how levels start, how they are finished
 * and how the robot walks. GamePlaySceneTests.Start is the common way in: it stores the level
 * number, loads the scene, runs a few frames and hands back a StartedLevel that owns the world.
 * The tests then move the player or the car to waypoints and finishes instead of steering there,
 * and run the host so that the game can react. Only RobotControlTests moves the robot by key
 * input. Most end by requiring an empty error log.
 */
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Scenes;

/// <summary>A level started headless: it deconstructs into its world and host, and disposing it disposes the world.</summary>
internal sealed class StartedLevel(World world, HeadlessHost host) : IDisposable
{
    public World World { get; } = world;
    public HeadlessHost Host { get; } = host;

    /// <summary>
    /// Lets a test write var (world, host) = started while the using variable still owns the world;
    /// the pair itself must not be disposed separately.
    /// </summary>
    public void Deconstruct(out World world, out HeadlessHost host) => (world, host) = (World, Host);

    public void Dispose() => World.Dispose();
}

/// <summary>The real "GamePlay" scene, headless: each level starts cleanly and the foot levels can be finished.</summary>
public class GamePlaySceneTests
{
    /// <summary>Starts <paramref name="level"/>; dispose what it returns (with <c>using</c>) to free the world.</summary>
    internal static StartedLevel Start(int level)
    {
        // The order matters: log capture begins first so that errors from building the scene are
        // caught, and the level number is stored before the load that builds that level.
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        world.Store.SetInt("Selected_level", level);
        // The rating offer belongs to its own tests: here a win shows its complete dialog at once.
        SessionOffers.Of(world).RateUsOffered = true;
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(GamePlayScene.Name);
        var host = new HeadlessHost(world);
        // Gives the freshly loaded objects a few frames to start and settle before a test looks at
        // them.
        host.RunFrames(5);
        return new StartedLevel(world, host);
    }

    [Theory]
    [InlineData(1, "Robot1")]
    [InlineData(5, "Robot3")]
    [InlineData(4, "FootRobot")]
    public void EachRobotLevelStartsWithOnePlayerRobotAtTheStartAndItsContent(int level, string robot)
    {
        using var started = Start(level);
        var (world, _) = started;
        var player = world.FindWithTag("Player");
        Assert.NotNull(player);
        Assert.Equal(robot, player!.Name);
        Assert.Single(world.FindObjectsWithTag("Player"));
        // The tolerance leaves room for the robot to settle in the first frames, but not for it to
        // start somewhere else.
        Assert.True(Vector3.Distance(LevelTemplates.Start, player.Transform.Position) < 1.5f);
        Assert.NotNull(world.Find($"Level{level}(Clone)"));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(3, "Robot2")]
    [InlineData(8, "FootRobot")]
    public void EachHelicopterLevelStartsWithTheHelicopterAtTheStartAndItsRobotPutAwayUnburied(int level, string robot)
    {
        using var started = Start(level);
        var (world, _) = started;
        var copter = world.Find(FlightSetup.CopterName);
        Assert.NotNull(copter);
        Assert.True(copter!.ActiveInHierarchy);
        // Each helicopter level at its own place, facing its first objective.
        var plan = LevelDesign.For(level)!;
        var start = plan.StartAt;
        // The height is replaced by the start's, so the distance below is measured over the ground
        // only; the height has its own, wider range on the next check.
        var flat = copter.Transform.Position with { Y = start.Y };
        Assert.True(Vector3.Distance(start, flat) < 0.5f);
        Assert.InRange(copter.Transform.Position.Y, start.Y - 0.05f, start.Y + 3f);
        // Height is dropped from the direction, and a dot product above 0.95 allows about 18
        // degrees off the objective for a level helicopter. The forward vector is not made unit
        // length again after flattening, so a strong tilt lowers the result as well.
        var ahead = Vector3.Normalize((plan.FirstObjective - start) with { Y = 0f });
        Assert.True(Vector3.Dot(copter.Transform.Forward with { Y = 0f }, ahead) > 0.95f, $"faces {copter.Transform.Forward}, the first objective is {ahead}");
        // The robot is in the scene but inactive, and the tag lookup must not find it; it is
        // reached through ReferenceToPlayers instead.
        Assert.Null(world.FindWithTag("Player"));
        var hidden = world.FindObjectOfType<ReferenceToPlayers>()!.player!;
        Assert.Equal(robot, hidden.Name);
        Assert.False(hidden.ActiveSelf);
        // The put-away robot must wait near the helicopter's start, height included, so one sunk
        // far below the ground fails here.
        Assert.True(Vector3.Distance(start, hidden.Transform.Position) < 1.5f);
        Assert.NotNull(world.Find($"Level{level}(Clone)"));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void WalkingTheRouteToTheFinishCompletesTheLevelAndUnlocksTheNext(int level)
    {
        using var started = Start(level);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        var player = world.FindWithTag("Player")!;
        var content = world.Find($"Level{level}(Clone)")!;
        // Follow the route as it is revealed: each waypoint shows the next stretch.
        for (int guard = 0; guard < 12; guard++)
        {
            // A waypoint is preferred while there is one; only when none is left does the walk go
            // to the LevelFinish. With neither left the loop ends, and the guard stops a route
            // that never runs out.
            var next = content.GetComponentsInChildren<FinalDestination>().FirstOrDefault();
            var target = next?.SceneObject ?? content.GetComponentInChildren<LevelFinish>()?.SceneObject;
            if (target is null) break;
            player.Transform.Position = target.Transform.Position + new Vector3(0f, 0.2f, 0f);
            // The robot has been set down on the target, and these frames let the trigger notice
            // it and reveal the next stretch.
            host.RunFrames(6);
            // No waypoint was left, so the step just taken was onto the finish.
            if (next is null) break;
        }
        host.RunFor(4.5f);
        Assert.True(hud.LevelComplete!.ActiveSelf);
        // The store begins without this value, which then reads as 1. Winning level 1 raises it to
        // 2, while winning level 4 or 5, which lie beyond the unlocked ones, leaves it at 1.
        Assert.Equal(level == 1 ? 2 : 1, world.Store.GetInt("unlockLevel", 1));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }
}

public class CarSectionTests
{
    [Theory]
    [InlineData(7, 1)]
    [InlineData(9, 1)]
    [InlineData(11, 2)]
    public void TheFirstFinishPutsThePlayerIntoTheLevelsCarAndTheDrivenSectionEndsTheLevel(int level, int set)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        var transformer = hud.GetComponent<RobotTransformController>()!;
        var content = world.Find($"Level{level}(Clone)")!;
        // These levels start in the helicopter: land it and step out as the robot.
        var refs = world.FindObjectOfType<ReferenceToPlayers>()!;
        // The helicopter goes off before the robot comes on, and the robot must be active before
        // the tag lookup below can find it.
        refs.copter!.SetActive(false);
        refs.player!.SetActive(true);
        var player = world.FindWithTag("Player")!;

        // On foot along the waypoints to the first finish.
        for (int guard = 0; guard < 8; guard++)
        {
            // Just the waypoints directly under the level's root count here; any nested deeper are
            // passed over, so the walk ends at the first finish and does not stray into another
            // section.
            var next = content.GetComponentsInChildren<FinalDestination>().FirstOrDefault(w => w.Transform.Parent == content.Transform);
            var target = next?.SceneObject ?? content.GetComponentInChildren<LevelFinish>()!.SceneObject;
            player.Transform.Position = target.Transform.Position + new Vector3(0f, 0.2f, 0f);
            host.RunFrames(6);
            if (next is null) break;
        }
        // The change into the car takes a while after the finish is touched, so its result is
        // checked only after this wait.
        host.RunFor(2.2f);
        Assert.Equal(set, transformer.index);
        var car = transformer.PlayerCar[set];
        Assert.True(car.ActiveInHierarchy);
        Assert.True(transformer.VehicleCamera!.ActiveSelf);
        // The first finish must not complete the level; that is left to the end of the driven
        // section.
        Assert.False(hud.LevelComplete!.ActiveSelf);

        // Drive into the section's end.
        var end = content.GetComponentsInChildren<levelFinish2>().Single();
        // From here the car is what must reach the end, so it is moved and not the robot.
        car.Transform.Position = end.Transform.Position + new Vector3(0f, 0.5f, 0f);
        host.RunFor(3.5f);
        Assert.True(hud.LevelComplete!.ActiveSelf);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }
}

public class RobotControlTests
{
    [Fact]
    public void HoldingRightWalksTheRobotSteadilyToTheRightNotRoundInACircle()
    {
        using var started = GamePlaySceneTests.Start(4);
        var (world, host) = started;
        // The objective dialog is closed before any key is held, so that the input goes to the
        // robot.
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        var robot = world.FindWithTag("Player")!;
        var start = robot.Transform.Position;
        // Level 4 starts facing its first waypoint, west along the avenue, with the camera behind: right is north.
        Ironfold.Engine.Input.InputSystem.Of(world).Script.HoldKey(Ironfold.Engine.Input.Key.D, 2f);
        host.RunFor(2f);
        var moved = robot.Transform.Position - start;
        // North is positive Z. More than 4 units in 2 s with under 1 unit of drift along X means a
        // straight walk; a robot circling under the held key would gain less Z or drift further.
        Assert.True(moved.Z > 4f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1f, $"moved {moved}");
    }
}
