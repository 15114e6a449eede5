using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;

/// <summary>Builds the player's machines for the level scene: walking robots, transforming models and cars.</summary>
public static class PlayerMachines
{
    /// <summary>A walking robot tagged "Player": capsule body, character motor and its controls.</summary>
    public static SceneObject Robot(SceneObject parent, ArtLibrary lib, string name, Transform? view)
    {
        var robot = new SceneObject(name, parent) { Tag = "Player", Layer = GameLayers.Player };
        var body = robot.AddComponent<Rigidbody>();
        body.Mass = 80f;
        var capsule = robot.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 2.3f;
        capsule.Center = new Vector3(0f, 1.15f, 0f);
        var motor = robot.AddComponent<CharacterMotor>();
        motor.WalkSpeed = 3.5f;
        motor.RunSpeed = 9f;
        motor.GroundLayers = GameLayers.SolidMask;
        robot.AddComponent<RobotControlsDriver>().view = view;
        var model = RobotArt.Build(robot, lib);
        RobotClips.AddClipPlayer(robot, model);
        robot.AddComponent<RobotController>();
        GroundUnits.RobotGun(robot, lib);
        return robot;
    }

    /// <summary>The transforming model of one set, hidden, with the fold clip "RobotIntocar2".</summary>
    public static SceneObject Transformer(SceneObject parent, ArtLibrary lib, string name)
    {
        var model = TransformerArt.Build(parent, lib, name);
        model.AddComponent<Animation>().AddClip(TransformerArt.FoldClip(RobotTransformController.ClipName, 1.1f));
        model.SetActive(false);
        return model;
    }

    /// <summary>
    /// A drivable car tagged "PlayerC": chassis body and controls; its body collider is tagged "PlayerT"
    /// (finish points know it) and a sensor tagged "Collider" wakes the hint zones.
    /// </summary>
    public static SceneObject Car(SceneObject parent, ArtLibrary lib, string name)
    {
        var car = new SceneObject(name, parent) { Tag = "PlayerC", Layer = GameLayers.Player };
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        var chassis = new SceneObject("Chassis", car) { Tag = "PlayerT", Layer = GameLayers.Player };
        chassis.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 0.8f, 4.2f);
        var sensor = new SceneObject("HintSensor", car) { Tag = "Collider", Layer = GameLayers.IgnoreRaycast };
        sensor.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.Size = new Vector3(1.6f, 0.6f, 3.6f);
        sensorBox.IsTrigger = true;
        // The car is the robot folded up: it wears the robot's skin, so a bought robot shows on the road too.
        var model = MachineArt.Car(car, lib, lib.RobotMain);
        var controller = car.AddComponent<CarController>();
        controller.WheelPositions = [new(-0.86f, 0.38f, 1.35f), new(0.86f, 0.38f, 1.35f), new(-0.86f, 0.38f, -1.35f), new(0.86f, 0.38f, -1.35f)];
        controller.WheelVisuals = [.. new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }.Select(w => model.Transform.Find(w)!)];
        controller.WheelRadius = 0.38f;
        controller.GroundLayers = GameLayers.SolidMask;
        car.AddComponent<CarControlsDriver>();
        car.SetActive(false);
        return car;
    }
}
