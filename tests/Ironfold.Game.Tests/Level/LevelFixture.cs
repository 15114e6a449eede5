/*
 * Builds a small level scene for tests to drive without a display. The constructor stores the
 * level number, registers the scenes, loads "GamePlay" through Build and runs one frame, so a test
 * starts from a scene whose set-up has already run. The properties look objects up in that world,
 * and reach the camera rigs through the transformation controller's own references. RecordingRig
 * turns the calls it receives into strings that tests can compare in order.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Level;

/// <summary>A camera rig stand-in that records the transformations' calls.</summary>
public sealed class RecordingRig : Behaviour
{
    public List<string> Calls = [];
    /// <summary>
    /// The entry holds the name of the object found by tag at the moment of the call, for example
    /// "player:Robot0", or "player:none" when the lookup finds nothing.
    /// </summary>
    public void FindAndTargetPlayer() => Calls.Add("player:" + (World!.FindWithTag("Player")?.Name ?? "none"));
    public void ReacquireTarget() => Calls.Add("car:" + (World!.FindWithTag("PlayerC")?.Name ?? "none"));
}

/// <summary>
/// A small level scene: the HUD object with the level flow, coin balance and transformation
/// controller; three robot/model/car sets; both cameras; the city's set-up. Built for a given level.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// The extra callback runs as the last step of Build, so it can look up and override what the
    /// scene has just wired.
    /// </summary>
    public LevelFixture(int level, Action<World, Scene>? extra = null)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        // The rating offer belongs to its own tests: here a win shows its complete dialog at once.
        SessionOffers.Of(World).RateUsOffered = true;
        // Written before the load, so the chosen level is already in the store when the scene's
        // components look for it.
        World.Store.SetInt("Selected_level", level);
        World.RegisterScene("GamePlay", s => Build(s, extra));
        World.RegisterScene("MainMenu", static _ => { });
        World.RegisterScene("cutScene01", static _ => { });
        World.LoadSceneNow("GamePlay");
        Host = new HeadlessHost(World);
        Host.RunFrame();
    }

    public World World { get; }

    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();
    public HeadlessHost Host { get; }
    public GamePlayHud Hud => World.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
    public RobotTransformController Transformer => Hud.GetComponent<RobotTransformController>()!;
    public LevelConroller City => World.Find("City")!.GetComponent<LevelConroller>()!;
    public Earnings Earnings => Hud.GetComponent<Earnings>()!;
    /// <summary>
    /// Goes through the controller's reference rather than a search by name, so it does not depend
    /// on which camera is active.
    /// </summary>
    public RecordingRig RobotRig => Transformer.MainCamera!.GetComponent<RecordingRig>()!;
    public RecordingRig VehicleRig => Transformer.VehicleCamera!.GetComponent<RecordingRig>()!;

    private static void Build(Scene scene, Action<World, Scene>? extra)
    {
        var world = scene.World;
        var sound = scene.Create("Sound");
        sound.Tag = "Sound";
        sound.AddComponent<Ironfold.Engine.Audio.AudioSource>();
        sound.AddComponent<SoundManager>().SoundAudioSource = sound.GetComponent<Ironfold.Engine.Audio.AudioSource>();

        var hudObj = scene.Create("Hud");
        hudObj.Tag = "GamePlayHud";
        var hud = hudObj.AddComponent<GamePlayHud>();
        hudObj.AddComponent<Earnings>();
        var rtc = hudObj.AddComponent<RobotTransformController>();
        hud.PauseDialog = Hidden(scene, "PauseDialog");
        hud.JoyStick = scene.Create("JoyStick");
        hud.LevelComplete = Hidden(scene, "LevelComplete");
        hud.LevelFail = Hidden(scene, "LevelFail");
        hud.rateUs = Hidden(scene, "RateUs");
        hud.Objectivedialog = Hidden(scene, "ObjectiveDialog");

        rtc.MyRobotControls = scene.Create("RobotControls");
        rtc.CarControls = Hidden(scene, "CarControls");
        rtc.intoCarButton = scene.Create("IntoCar");
        rtc.intoRobotButton = Hidden(scene, "IntoRobot");
        rtc.MainCamera = scene.Create("RobotCamera");
        rtc.MainCamera.AddComponent<RecordingRig>();
        rtc.VehicleCamera = Hidden(scene, "VehicleCamera");
        rtc.VehicleCamera.AddComponent<RecordingRig>();
        rtc.myRobot = new SceneObject[3];
        rtc.TransformRobo = new SceneObject[3];
        rtc.PlayerCar = new SceneObject[3];
        // Set i shares one index across the three arrays, so the controller's index picks a robot,
        // model and car that belong together. Robots stand at x = 0, 10 and 20, and only robot 0
        // starts active.
        for (int i = 0; i < 3; i++)
        {
            var robot = scene.Create("Robot" + i);
            robot.Tag = "Player";
            robot.Transform.Position = new Vector3(10 * i, 0, 5);
            robot.SetActive(i == 0);
            var model = Hidden(scene, "Transformer" + i);
            // The clip animates a child called "Part" from zero to (1, 1, 1) between 0 and 1 s;
            // the object created next supplies that child.
            model.AddComponent<Animation>().AddClip(new AnimationClip(RobotTransformController.ClipName).Position("Part", new(0f, Vector3.Zero), new(1f, Vector3.One)));
            new SceneObject("Part", model);
            var car = Hidden(scene, "Car" + i);
            car.Tag = "PlayerC";
            rtc.myRobot[i] = robot;
            rtc.TransformRobo[i] = model;
            rtc.PlayerCar[i] = car;
        }

        var city = scene.Create("City");
        var controller = city.AddComponent<LevelConroller>();
        controller.car1 = scene.Create("CarSet1");
        controller.car2 = scene.Create("CarSet2");
        controller.car3 = scene.Create("CarSet3");
        // The same object as the controller's robot 0, so hiding it through either reference shows
        // in both. The second robot is a separate object outside the array.
        controller.robot1 = rtc.myRobot[0];
        controller.robot2 = scene.Create("SecondRobot");
        extra?.Invoke(world, scene);
    }

    private static SceneObject Hidden(Scene scene, string name)
    {
        var obj = scene.Create(name);
        obj.SetActive(false);
        return obj;
    }
}
