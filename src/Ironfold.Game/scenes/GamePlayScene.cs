using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

/// <summary>
/// The scene "GamePlay", one for all twelve levels: the city with its three car sets, the player's
/// robot cameras, the HUD, the level music and sounds, and the level templates the loader copies.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var lib = ArtLibrary.Of(world);
        var sounds = SoundArt.Of(world);
        SceneLighting.Daylight(world, scene);
        var layout = new CityLayout();

        MainMenuScene.BuildSound(scene);
        var music = scene.Create("GameplayMusic");
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = sounds.LevelMusic;
        musicSource.Loop = true;
        musicSource.Volume = 0.35f;

        // The HUD first: the level number it reads decides the rest of the set-up.
        var hud = GamePlayHudBuilder.Build(world);
        hud.Hud.GameplayMusic = music;
        musicSource.IsMusic = true;
        // The settings' MUSIC switch starts and stops this level's music at once.
        if (hud.Hud.settingsPanel?.GetComponentInChildren<MenuMusic>(includeInactive: true) is { } musicSwitch) musicSwitch.source = musicSource;

        var city = scene.Create("City");
        CityArt.Build(city, lib, layout, seed: 7, AddCollider);
        var cityController = city.AddComponent<LevelConroller>();

        // Cameras: the robot camera follows whatever is tagged "Player", the vehicle camera "PlayerC".
        var robotCamera = scene.Create("MainCamera");
        robotCamera.Tag = Camera.MainCameraTag;
        var cam = robotCamera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 800f;
        robotCamera.AddComponent<AudioListener>();
        var follow = robotCamera.AddComponent<FollowCamera>();
        follow.Distance = 7f;
        follow.Height = 3.2f;
        // Only buildings and the ground pull the camera in on foot: a walker close behind the robot would
        // push it into the robot's back; the camera rises over walkers instead.
        follow.ObstacleLayers = GameLayers.GroundMask;
        follow.RiseOverLayers = GameLayers.EnemiesMask;
        var vehicleCamera = scene.Create("VehicleCamera");
        var vcam = vehicleCamera.AddComponent<Camera>();
        vcam.FieldOfView = 62f;
        vcam.FarClipPlane = 800f;
        vehicleCamera.AddComponent<VehicleCamera>().ObstacleLayers = GameLayers.CameraMask;
        vehicleCamera.SetActive(false);

        // Three car sets: a robot, its transforming model and its car each.
        var t = hud.Transformer;
        t.MainCamera = robotCamera;
        t.VehicleCamera = vehicleCamera;
        t.myRobot = new SceneObject[3];
        t.TransformRobo = new SceneObject[3];
        t.PlayerCar = new SceneObject[3];
        var sets = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            sets[i] = scene.Create("CarSet" + (i + 1));
            t.myRobot[i] = PlayerMachines.Robot(sets[i], lib, "Robot" + (i + 1), robotCamera.Transform);
            t.TransformRobo[i] = PlayerMachines.Transformer(sets[i], lib, "TransformingModel" + (i + 1));
            t.PlayerCar[i] = PlayerMachines.Car(sets[i], lib, "Car" + (i + 1));
            // Each set waits at its own corner of the square until the level calls for it.
            var park = LevelTemplates.Start + new Vector3(0f, 0f, 4f * i);
            t.myRobot[i].Transform.Position = park;
            t.PlayerCar[i].Transform.Position = park + new Vector3(6f, 0.5f, 0f);
            sets[i].SetActive(false);
        }
        cityController.car1 = sets[0];
        cityController.car2 = sets[1];
        cityController.car3 = sets[2];
        cityController.robot1 = t.myRobot[0];

        // A second robot that some finish sections show, and the robot on foot for levels without a car set.
        var secondRobot = PlayerMachines.Robot(scene.Create("SecondRobotHolder"), lib, "SecondRobot", robotCamera.Transform);
        secondRobot.Tag = "Untagged";
        secondRobot.GetComponent<RobotControlsDriver>()!.Enabled = false;
        secondRobot.Transform.Position = LevelTemplates.Start + new Vector3(-8f, 0f, 0f);
        secondRobot.SetActive(false);
        cityController.robot2 = secondRobot;
        var footRobot = PlayerMachines.Robot(scene.Create("FootRobotHolder"), lib, "FootRobot", robotCamera.Transform);
        footRobot.SetActive(false);

        // The helicopter, parked on the square until a level calls for it, its camera and the game controller.
        var flight = FlightSetup.Build(scene, lib, layout.BlockCentre(layout.Blocks / 2, layout.Blocks / 2) + new Vector3(12f, CityArt.KerbHeight, 8f), robotCamera);
        var copter = flight.Copter;

        var playerPosition = scene.Create("PlayerPosition");
        // Each helicopter level starts at its own place, facing its first objective.
        var plan = LevelDesign.For(world.Store.GetInt(Constant.SelectedLevelKey, 1));
        playerPosition.Transform.Position = plan?.StartAt ?? LevelTemplates.Start;
        playerPosition.Transform.Rotation = GameMath.Euler(0f, plan?.StartYaw ?? 90f, 0f);

        var players = scene.Create("PlayerController");
        players.Tag = "PlayerController";
        var refs = players.AddComponent<ReferenceToPlayers>();
        refs.mainDragon = lib.FlyerMain;
        refs.mainMaterial = lib.RobotMain;
        refs.wingsMaterial = lib.RobotWings;
        refs.DragonTexture = lib.FlyerTextures;
        refs.robo_main = lib.MainTextures;
        refs.robo_wings = lib.WingTextures;
        refs.player = footRobot;
        refs.copter = copter;
        var start = players.AddComponent<PlayerStart>();
        start.footRobot = footRobot;
        start.startPoint = playerPosition.Transform;

        var levelController = scene.Create("LevelController");
        levelController.Tag = "LevelController";
        // Task counting belongs to the levels of destroying targets; those levels switch it on with their count.
        levelController.AddComponent<LevelControllerDormik>().Enabled = false;

        var loader = scene.Create("LevelLoader").AddComponent<LevelLoader>();
        loader.levelsArray = LevelTemplates.Build(scene.Create("Levels"), lib, layout, hud.Hud, secondRobot);
        StreetLife.Build(scene, lib, layout, loader.levelsArray);
        OnFootHud.Build(scene, hud, follow);
        FlightSetup.Complete(CopterLevelSetup.Build(scene, hud, flight, robotCamera, footRobot), flight, hud, robotCamera);
        CombatSetup.Build(scene, lib);
    }

    /// <summary>Gives a solid part of the city a box collider, on a child so the part's own placement stays as it is.</summary>
    private static void AddCollider(SceneObject owner, Vector3 centre, Vector3 size)
    {
        var box = owner.GetComponent<BoxCollider>() is null ? owner.AddComponent<BoxCollider>() : new SceneObject("Collider", owner).AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }
}
