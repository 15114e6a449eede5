using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.PhysicsModel;

namespace Ironfold.Game.Tests.Flight;

/// <summary>
/// The helicopter's height probe, on the player's helicopter as the level builds it: held still 12
/// above a flat ground while one thing the game builds stands in the column under it.
/// </summary>
public class GroundProbeTests
{
    private static readonly Vector3 Hover = new(0f, 12f, 0f);

    /// <summary>Where each thing is put: its middle 5 above the ground, under the helicopter.</summary>
    private static readonly Vector3 Under = new(0f, 5f, 0f);

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("the player's robot", false)]
    [InlineData("the player's car", false)]
    [InlineData("a robot bullet", false)]
    [InlineData("a helicopter bullet", false)]
    [InlineData("an enemy rocket", false)]
    [InlineData("debris", false)]
    [InlineData("an enemy helicopter", false)]
    [InlineData("a walker", false)]
    [InlineData("a roof", true)]
    public void TheProbeReadsTheGroundUnderTheMachineAndNothingElseInBetween(string thing, bool readsIt)
    {
        using var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        world.RegisterScene("Probe", _ => { });
        world.LoadSceneNow("Probe");
        var host = new HeadlessHost(world);
        var lib = ArtLibrary.Of(world);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        // The real machine: its skids and tail are colliders of its own below the probe's start.
        // Built switched off, as the level builds it, so that it wakes with its parts set.
        var hangar = world.CreateObject("Holder");
        hangar.SetActive(false);
        var copter = FlightSetup.Helicopter(hangar, lib, FlightArt.Of(world), FlightSetup.CopterName);
        copter.Transform.Position = Hover;
        var body = copter.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        hangar.SetActive(true);
        host.RunFrame();
        var model = (HelicopterPhysicsModel)copter.GetComponent<HelicopterPlayerController>()!.PhysicsModel!;

        var placed = Place(world, lib, thing);
        host.RunFrame();
        if (placed is not null)
        {
            // Put back where it was set down: movers and walkers had one step to move off.
            placed.Transform.SetPositionAndRotation(Under, Quaternion.Identity);
            if (placed.GetComponent<Rigidbody>() is { IsKinematic: false } moving) moving.Velocity = Vector3.Zero;
        }
        copter.Transform.Position = Hover;
        world.Physics().SyncTransforms();
        model.ProcessingPhysics();

        float toGround = body.WorldCenterOfMass.Y;
        if (readsIt) Assert.True(model.DistanceToGround < toGround - 1f, $"{thing}: read {model.DistanceToGround}, the ground is {toGround} down");
        else Assert.Equal(toGround, model.DistanceToGround, 2);
    }

    private static SceneObject? Place(World world, ArtLibrary lib, string thing)
    {
        var kit = new CombatKit(lib, WeaponArt.Of(world));
        var holder = world.CreateObject("Things");
        SceneObject? placed = thing switch
        {
            "nothing" => null,
            "the player's robot" => PlayerMachines.Robot(holder, lib, "Robot", null),
            "the player's car" => PlayerMachines.Car(holder, lib, "Car"),
            "a robot bullet" => Copy(world, RobotFarOff(holder, lib).GetComponent<SootingMechanics>()!.bulletTemplate!),
            "a helicopter bullet" => Copy(world, kit.PlayerBullet),
            "an enemy rocket" => Copy(world, kit.EnemyRocket),
            "debris" => Copy(world, kit.Debris),
            "an enemy helicopter" => kit.EnemyCopter(world.ActiveScene, Under),
            "a walker" => GroundUnits.Walker(holder, lib, GroundUnits.Kit(world.CreateObject("WalkerKit"), lib), "Walker", Under, 0f),
            "a roof" => world.CreateObject("Roof"),
            _ => throw new ArgumentException(thing),
        };
        if (thing == "a roof") placed!.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 10f);
        placed?.SetActive(true);
        placed?.Transform.SetPositionAndRotation(Under, Quaternion.Identity);
        return placed;
    }

    /// <summary>A robot standing well away from the column, for the blaster's bullet template it carries.</summary>
    private static SceneObject RobotFarOff(SceneObject holder, ArtLibrary lib)
    {
        var robot = PlayerMachines.Robot(holder, lib, "Gunner", null);
        robot.Transform.Position = new Vector3(150f, 0f, 150f);
        return robot;
    }

    private static SceneObject Copy(World world, SceneObject template)
    {
        var copy = world.Instantiate(template, Under, Quaternion.Identity);
        copy.SetActive(true);
        return copy;
    }
}
