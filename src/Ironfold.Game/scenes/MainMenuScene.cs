/*
 * Builds the menu scene in code, in an order set by what each step needs. Build lights the world,
 * makes the sound and music objects, then the showcase city, whose machine transforms the main
 * camera follows, then the separate robot stage. The canvas comes last because its screens take
 * the stage, its robots, the main camera and the music component as arguments. BuildScreens gets
 * the screens from MainMenuScreens, hands their objects to Menus_Script_Handler and leaves only
 * the main one of them showing. The level constants here also size the arrays and pages of the
 * level selection.
 */
using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The scene "MainMenu": the showcase of machines in a small city square behind the menu's screens
/// (main menu, robot selection on its own lit stage, level selection on three pages, loading,
/// settings, rate-us and exit dialogs).
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int LevelCount = LevelDesign.Count;
    /// <summary>
    /// The page loop makes this many buttons on each page while its arrays hold LevelCount entries,
    /// so LevelCount must be a multiple of it. Rounding up gives (12 + 3) / 4 = 3 pages for twelve
    /// levels.
    /// </summary>
    public const int LevelsPerPage = 4;

    /// <summary>Pages of the level selection: every level on one of them.</summary>
    public const int LevelPages = (LevelCount + LevelsPerPage - 1) / LevelsPerPage;

    /// <summary>What the robot selection shows behind the robot.</summary>
    public static readonly Color StageBackdrop = Color.FromHex(0x7A8596);

    /// <summary>Where the robot selection's stage stands: far below the city, out of the showcase camera's sight.</summary>
    public static readonly Vector3 StagePosition = new(0f, -400f, 0f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var lib = ArtLibrary.Of(world);
        SceneLighting.Daylight(world, scene);

        var sound = BuildSound(scene);
        var music = scene.Create("Music");
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = SoundArt.Of(world).MenuMusic;
        musicSource.Loop = true;
        musicSource.Volume = 0.45f;
        var menuMusic = music.AddComponent<MenuMusic>();
        menuMusic.source = musicSource;
        scene.Create("FrameRate").AddComponent<TargetFPS>();

        var targets = BuildShowcase(scene, lib);
        var camera = scene.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 900f;
        // The camera starts 12 above and 20 behind the first target, the transforming model, so
        // BuildShowcase has to run first and keep that model at index 0.
        camera.Transform.Position = targets[0]!.Position + new Vector3(0, 12, -20);
        var follow = camera.AddComponent<SmoothFollowMainMenu>();
        follow.target = targets;
        // The last target, the car, is passed a second time on its own; reordering the showcase's
        // array changes which machine this is.
        follow.extraTarget = targets[^1];

        var stage = BuildRobotStage(scene, lib, out var stageRobots);
        // Switched off once its robots and camera exist, so the stage camera does not draw while
        // the main screen is up. The robot selection's StageView receives the stage.
        stage.SetActive(false);

        var canvas = Ui.Canvas(world, "MenuCanvas");
        // Every screen fits the window whole, from 4:3 to 21:9.
        canvas.FitInside = true;
        // The handler must exist before the screens, because their buttons bind their clicks to
        // this instance by method name.
        var handler = canvas.SceneObject.AddComponent<Menus_Script_Handler>();
        BuildScreens(world, canvas.SceneObject, handler, sound, stage, camera, stageRobots, menuMusic);
    }

    /// <summary>The object tagged "Sound": the sound manager with the game's four effects on one source.</summary>
    public static SoundManager BuildSound(Scene scene)
    {
        var sounds = SoundArt.Of(scene.World);
        var obj = scene.Create("Sound");
        obj.Tag = "Sound";
        var source = obj.AddComponent<AudioSource>();
        var manager = obj.AddComponent<SoundManager>();
        manager.buttonClickSound = sounds.Click;
        manager.levelSuccessSound = sounds.LevelSuccess;
        manager.levelFailSound = sounds.LevelFail;
        manager.RobotConvert = sounds.Transformation;
        // The source sits on the same object but is still handed over explicitly, and all four
        // clips go through it.
        manager.SoundAudioSource = source;
        return manager;
    }

    /// <summary>A small city with the machines on show in its square; returns the camera's targets.</summary>
    private static Transform?[] BuildShowcase(Scene scene, ArtLibrary lib)
    {
        var layout = new CityLayout { Blocks = 3 };
        var root = scene.Create("Showcase");
        CityArt.Build(root, lib, layout, seed: 11);
        // Counted from zero, block (1, 1) is the middle of three each way. The kerb height lifts
        // the machines onto the raised block instead of leaving them sunk in it.
        var plaza = layout.BlockCentre(1, 1) + new Vector3(0, CityArt.KerbHeight, 0);

        var transformer = TransformerArt.Build(root, lib, "TransformingModel");
        transformer.Transform.Position = plaza + new Vector3(-8f, 0f, -15f);
        transformer.Transform.Rotation = GameMath.Euler(0, 150f, 0);
        var anim = transformer.AddComponent<Animation>();
        // The clip is registered under the name MainMenuAnimation itself declares, so the two
        // cannot drift apart. The Animation component is added before the script that goes with
        // it.
        anim.AddClip(TransformerArt.FoldClip(MainMenuAnimation.ClipName));
        transformer.AddComponent<MainMenuAnimation>();

        var flyer = MachineArt.Flyer(root, lib);
        flyer.Transform.Position = plaza + new Vector3(10f, 0f, -14f);
        flyer.Transform.Rotation = GameMath.Euler(0, 210f, 0);
        // The rotor is found by its child name, so renaming it in the flyer's model would stop the
        // scene from building. At 90 degrees a second it turns once in four seconds.
        flyer.Transform.Find("MainRotor")!.SceneObject.AddComponent<Turntable>().degreesPerSecond = 90f;

        var robot = RobotArt.Build(root, lib);
        robot.Transform.Position = plaza + new Vector3(14f, 0f, 12f);
        robot.Transform.Rotation = GameMath.Euler(0, 230f, 0);
        var car = MachineArt.Car(root, lib, lib.CarBodies[1]);
        car.Transform.Position = plaza + new Vector3(-12f, 0f, 13f);
        car.Transform.Rotation = GameMath.Euler(0, 120f, 0);
        // The order matters to Build: the first entry places the camera and the last becomes its
        // extra target.
        return [transformer.Transform, flyer.Transform, robot.Transform, car.Transform];
    }

    /// <summary>The robot selection's stage: a turntable with every robot skin on it, lit, with its own camera.</summary>
    private static SceneObject BuildRobotStage(Scene scene, ArtLibrary lib, out SceneObject[] robots)
    {
        var stage = scene.Create("RobotStage");
        stage.Transform.Position = StagePosition;
        ArtKit.Part(stage, "Floor", lib.Cylinder, lib.Joint, new Vector3(0, -0.6f, 0), new Vector3(40f, 1f, 40f));
        ArtKit.Part(stage, "Wall", lib.Cylinder, ArtKit.Lit("StageWall", Color.FromHex(0x1B2433)), new Vector3(0, 10f, 0), new Vector3(44f, 24f, 44f));
        var table = ArtKit.Pivot(stage, "Turntable", Vector3.Zero);
        ArtKit.Part(table, "Disc", lib.Cylinder, lib.Chrome, new Vector3(0, -0.05f, 0), new Vector3(5f, 0.2f, 5f));
        // At 5.3 against the disc's 5, the ring shows as a rim 0.15 wide all round.
        ArtKit.Part(table, "Ring", lib.Cylinder, lib.Visor, new Vector3(0, -0.1f, 0), new Vector3(5.3f, 0.1f, 5.3f));
        table.AddComponent<Turntable>();
        robots = new SceneObject[SkinCatalog.Count];
        // The index i is the skin's place in the catalogue and picks its two textures, so both
        // texture lists need an entry for each skin. The robots share one spot on the turntable,
        // which is why only the first starts active.
        for (int i = 0; i < robots.Length; i++)
        {
            var body = ArtKit.Lit($"Display{i}Main", Color.White, lib.MainTextures[i]);
            var wings = ArtKit.Lit($"Display{i}Wings", Color.White, lib.WingTextures[i]);
            robots[i] = RobotArt.Build(table, lib, $"Robot{i}", body, wings);
            robots[i].SetActive(i == 0);
        }
        var cameraObj = new SceneObject("StageCamera", stage);
        cameraObj.Transform.LocalPosition = new Vector3(0f, 2.3f, 8.2f);
        // The position above is local to the stage but LookAt takes a world point, hence the added
        // StagePosition. The stage must already have been moved there. The view drops 0.95 over
        // 8.2, about 7 degrees downwards.
        cameraObj.Transform.LookAt(StagePosition + new Vector3(0f, 1.35f, 0f));
        var cam = cameraObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Depth = 1f;
        cam.UseFog = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // A mid slate behind the robot, not near-black: the darkest skin (Onyx) and the brightest
        // (Solar) both stand out from it.
        cam.BackgroundColor = StageBackdrop;
        return stage;
    }

    private static void BuildScreens(World world, SceneObject canvas, Menus_Script_Handler handler, SoundManager soundManager, SceneObject stage, SceneObject mainCamera,
        SceneObject[] stageRobots, MenuMusic menuMusic)
    {
        var icons = UiArt.Of(world);
        var main = MainMenuScreens.MainScreen(canvas, handler, icons);
        var selection = MainMenuScreens.RobotSelectionScreen(canvas, handler, icons, stage, mainCamera, stageRobots);
        var (levels, levelButtons, locks, marks, done, pages) = MainMenuScreens.LevelSelectionScreen(canvas, handler, icons);
        var loading = MainMenuScreens.LoadingScreen(canvas);
        var (settingsRoot, slider) = MainMenuScreens.SettingsDialog(canvas, handler, menuMusic);
        var rateRoot = MainMenuScreens.RateUsDialog(canvas, handler);
        var exitRoot = MainMenuScreens.ExitDialog(canvas, handler);

        // LevelSelectionScreen has already added this component, but its list can be filled only
        // here, where the other screens exist too.
        var levelsExclusive = levels.GetComponent<ExclusiveScreen>()!;
        levelsExclusive.others = [main, selection];
        main.AddComponent<ExclusiveScreen>().others = [levels];

        handler.loadingScreenObject = loading;
        handler.main_menu_screen = main;
        handler.ch_Selection = selection;
        handler.level_selection = levels;
        handler.SettingsPanel = settingsRoot;
        handler.exitWindow = exitRoot;
        handler.RateUSDialog = rateRoot;
        // These four arrays run in parallel: level n is at index n - 1 in each.
        handler.level = levelButtons;
        handler.levelLocked = locks;
        handler.selectedLevel = marks;
        handler.completedLevel = done;
        handler.lvlPnls = pages;
        handler.sensitivity = slider;

        // Hidden only after the wiring, so each builder works on active objects. The main screen
        // is left out of the list and is what the player sees first.
        foreach (var hidden in new[] { selection, levels, loading, settingsRoot, rateRoot, exitRoot }) hidden.SetActive(false);
        MenuKit.Notice(canvas);
        PromoFeedBuilder.Build(world, canvas, main, handler);
    }

    /// <summary>Digits without culture, for labels.</summary>
    internal static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
