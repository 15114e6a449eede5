using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The scene "Ending", played once after the first win of the last level: the city's skyline at
/// peace, the player's machines resting on the central square, then the thanks and the credits
/// rolling over the city from above. <see cref="EndingController"/> runs the shots and the fades;
/// it can be skipped as the opening cut scene can, and it ends on the main menu.
/// </summary>
public static class EndingScene
{
    public const string Name = "Ending";

    /// <summary>The credits, in the order they roll.</summary>
    public static readonly string[] Credits =
    [
        "IRONFOLD",
        "",
        "Made by",
        "the Ironfold team",
        "",
        "Built with",
        "Raylib and Raylib-cs",
        "Jitter2",
        ".NET",
        "",
        "Thank you for playing",
    ];

    /// <summary>What each shot says across the bottom of the picture.</summary>
    public static readonly string[] Captions =
    [
        "The machines are silent. The city is safe again.",
        "Robot, car and helicopter: the city's own, at rest.",
        "",
    ];

    /// <summary>How long each shot lasts, fades included.</summary>
    public static readonly float[] ShotSeconds = [9f, 9f, 16f];

    private static readonly Vector3 Square = Vector3.Zero;

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var lib = ArtLibrary.Of(world);
        SceneLighting.Daylight(world, scene);
        var layout = new CityLayout();
        // The city of the levels, as its players know it; nothing here is walked, so it takes no colliders.
        CityArt.Build(scene.Create("City"), lib, layout, seed: 7);

        // The machines on the square: the robot by the fountain, the car beside it, the helicopter behind.
        var machines = scene.Create("Machines");
        var robot = RobotArt.Build(machines, lib, "HeroRobot");
        robot.Transform.SetPositionAndRotation(Square + new Vector3(-2f, CityArt.KerbHeight, -13f), GameMath.Euler(0f, 200f, 0f));
        RobotClips.AddAnimator(robot);
        var car = MachineArt.Car(machines, lib, lib.CarBodies[0], "HeroCar");
        car.Transform.SetPositionAndRotation(Square + new Vector3(4.5f, CityArt.KerbHeight, -15f), GameMath.Euler(0f, 160f, 0f));
        var copter = MachineArt.Flyer(machines, lib, "HeroCopter");
        copter.Transform.SetPositionAndRotation(Square + new Vector3(-9f, CityArt.KerbHeight, -19f), GameMath.Euler(0f, 130f, 0f));
        if (copter.Transform.Find("MainRotor") is { } rotor) rotor.SceneObject.AddComponent<Turntable>().degreesPerSecond = 90f;

        // First shot: the skyline from the south-west, the camera gliding along it towards the tower.
        var skyline = Shot(scene, "SkylineCamera", new Vector3(-190f, 55f, -230f), new Vector3(-40f, 35f, -250f), new Vector3(0f, 30f, 0f), new Vector3(60f, 40f, -60f), 9f);
        // Second shot: down on the square, round the machines.
        var square = Shot(scene, "SquareCamera", Square + new Vector3(5f, 2.2f, -25.5f), Square + new Vector3(-6f, 2.8f, -27f), robot.Transform.Position + new Vector3(0f, 1.5f, 0f),
            robot.Transform.Position + new Vector3(-2.5f, 1.5f, -1f), 9f);
        // Last: high over the city while the credits roll.
        var above = Shot(scene, "CreditsCamera", new Vector3(120f, 140f, -200f), new Vector3(-120f, 150f, -200f), new Vector3(20f, 0f, 0f), new Vector3(-20f, 0f, 0f), 16f);
        foreach (var c in new[] { skyline, square, above }) c.SetActive(false);

        var canvas = Ui.Canvas(world, "EndingCanvas", sortOrder: 100);
        // The credits first, under the letterbox bars: they roll in from behind the bottom one and out behind the top one.
        var rollBox = Ui.Rect(canvas.SceneObject, "CreditsRoll", new Vector2(900f, 720f)).Stretch();
        // A dark band behind them keeps them readable over the bright city.
        var band = Ui.Panel(rollBox.SceneObject, "Band", new Color(0f, 0f, 0f, 0.5f));
        band.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        band.RectTransform.SizeDelta = new Vector2(720f, 0f);
        band.RaycastTarget = false;
        foreach (var top in new[] { false, true })
        {
            var bar = Ui.Panel(canvas.SceneObject, top ? "LetterboxTop" : "LetterboxBottom", Color.Black);
            bar.RectTransform.Anchor(new Vector2(0f, top ? 0.9f : 0f), new Vector2(1f, top ? 1f : 0.1f));
            bar.RaycastTarget = false;
        }
        // The caption on a dark band of its own: the square's paving is pale.
        var captionBand = Ui.Panel(canvas.SceneObject, "CaptionBand", new Color(0f, 0f, 0f, 0.5f), new Vector2(1000f, 54f)).At(Ui.Anchors.Bottom, new Vector2(0f, 100f));
        captionBand.RaycastTarget = false;
        var caption = Ui.Label(captionBand.SceneObject, "Caption", "", 30f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(980f, 50f));
        float rollHeight = Credits.Length * 56f;
        var roll = Ui.Label(rollBox.SceneObject, "Credits", string.Join("\n", Credits), 40f, TextAnchor.UpperCenter, UiArt.Ink, new Vector2(900f, rollHeight));
        // Its top starts at the bottom of the picture and rolls up until its last line has gone over the top.
        roll.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900f, rollHeight), new Vector2(0.5f, 1f));
        rollBox.SceneObject.SetActive(false);
        Ui.Label(canvas.SceneObject, "SkipHint", "ESC / ENTER: skip", 18f, TextAnchor.MiddleRight, UiArt.Ink.WithAlpha(0.6f), new Vector2(300f, 30f)).At(Ui.Anchors.BottomRight, new Vector2(-24f, 22f));
        var black = Ui.Panel(canvas.SceneObject, "blackImage", Color.Black);
        black.RectTransform.Stretch();
        black.RaycastTarget = false;

        var music = scene.Create("Music");
        var source = music.AddComponent<AudioSource>();
        source.Clip = SoundArt.Of(world).LevelMusic;
        source.Loop = true;
        source.Volume = 0.4f;
        music.AddComponent<MenuMusic>().source = source;

        var director = scene.Create("EndingController").AddComponent<EndingController>();
        director.shots = [skyline, square, above];
        director.shotSeconds = ShotSeconds;
        director.captions = Captions;
        director.caption = caption;
        director.credits = rollBox.SceneObject;
        director.creditsText = roll.RectTransform;
        director.creditsTravel = 720f + rollHeight;
        director.blackImage = black;
    }

    /// <summary>A shot's camera, gliding from <paramref name="from"/> to <paramref name="to"/> while its gaze slides between two points.</summary>
    private static SceneObject Shot(Scene scene, string name, Vector3 from, Vector3 to, Vector3 lookFrom, Vector3 lookTo, float seconds)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = from;
        obj.Transform.LookAt(lookFrom);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 900f;
        obj.AddComponent<AudioListener>();
        var move = obj.AddComponent<ShotMove>();
        move.from = from;
        move.to = to;
        move.lookFrom = lookFrom;
        move.lookTo = lookTo;
        move.seconds = seconds;
        move.lookSeconds = seconds;
        return obj;
    }
}
