using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The scene "cutScene01", played before levels 1 and 2: an alien robot squad marches into the city
/// (first shot), the player's robot watches it cross the street (second shot), and in the other part
/// of the city the hero faces them on foot (before level 1) or hovers as the helicopter above the
/// street they walk (before level 2). <see cref="cutSceneController"/> runs the shots and fades.
/// </summary>
public static class CutSceneScene
{
    public const string Name = "cutScene01";

    /// <summary>Where the first two shots play: the walks and their cameras stay inside it.</summary>
    private static readonly (Vector2 Min, Vector2 Max) City01Zone = (new(-46f, -114f), new(16f, 42f));

    /// <summary>Where the last shot plays: the hero's street and the helicopter's street.</summary>
    private static readonly (Vector2 Min, Vector2 Max) City02Zone = (new(-132f, -88f), new(46f, 124f));

    private static readonly Vector3 HeroSpot = new(30f, 0f, -20f);
    private static readonly Vector3 CopterSpot = new(-90f, 15f, 90f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var lib = ArtLibrary.Of(world);
        SceneLighting.Daylight(world, scene);
        int skin = WornSkin(world.Store);
        var heroBody = ArtKit.Lit("CutSceneHeroMain", Color.White, lib.MainTextures[skin]);
        var heroWings = ArtKit.Lit("CutSceneHeroWings", Color.White, lib.WingTextures[skin]);
        var flyerHull = ArtKit.Lit("CutSceneFlyer", Color.White, lib.FlyerTextures[skin]);

        var city01 = City(scene, lib, "city01", new CityLayout { Blocks = 5 }, 23, City01Zone);
        var city02 = City(scene, lib, "city02", new CityLayout(), 31, City02Zone);

        // Between the shots: the city from above, seen only through the fades.
        var mainCam = ShotCamera(scene, "mainCam", new Vector3(-150f, 80f, -190f), new Vector3(-10f, 0f, -10f), 50f);

        // First shot: the squad marches down the avenue, the camera backing away before it.
        var robots1 = scene.Create("robots1");
        var marchLeader = Squad(robots1, lib, new Vector3(-30f, 0f, -36f), -Vector3.UnitZ, new Vector3(-30f, 0f, -108f), rows: 3, columns: 3, spacing: 2.7f);
        var cam1 = ShotCamera(scene, "cam1", new Vector3(-28f, 0.5f, -49f), marchLeader.Position + new Vector3(0, 1.8f, 0), 48f);
        Move(cam1, new Vector3(-28.6f, 0.8f, -62f), marchLeader, new Vector3(0f, 1.9f, 0f), new Vector3(0f, 1.6f, 0f), 13f);

        // Second shot: the hero watches from the plaza's corner as the squad crosses in front of him.
        var robots2 = scene.Create("robots2");
        Hero(robots2, lib, heroBody, heroWings, new Vector3(-4.5f, CityArt.KerbHeight, 20.6f), -35f);
        Squad(robots2, lib, new Vector3(-17f, 0f, 30f), Vector3.UnitX, new Vector3(14f, 0f, 30f), rows: 3, columns: 2, spacing: 3.4f);
        var cam2 = ShotCamera(scene, "cam2", new Vector3(-3.2f, 2.3f, 13.6f), new Vector3(-12f, 1.5f, 30f), 46f);
        Move(cam2, new Vector3(-3.6f, 2.1f, 14.8f), null, new Vector3(-12f, 1.5f, 30f), new Vector3(-8f, 1.5f, 30f), 9f);

        // The last shot, in the other city: before level 1 the hero faces the squad on foot...
        var hero = Hero(city02, lib, heroBody, heroWings, HeroSpot, 180f);
        Squad(city02, lib, HeroSpot + new Vector3(0f, 0f, -33f), Vector3.UnitZ, HeroSpot + new Vector3(0f, 0f, -6f), rows: 2, columns: 3, spacing: 2.8f);
        var cam4 = ShotCamera(scene, "cam4", HeroSpot + new Vector3(-3f, 1.2f, -6f), HeroSpot + new Vector3(0f, 2f, 0f), 50f);
        Orbit(cam4, hero.Transform, radius: 5.5f, fromAngle: 150f, toAngle: -25f, fromHeight: 0.6f, toHeight: 2.5f,
            lookFrom: new Vector3(0f, 2f, 0f), lookTo: new Vector3(0f, 1.4f, 9f), seconds: 17f);

        // ...and before level 2 it hovers as the helicopter over the street another squad walks down.
        Copter(city02, lib, flyerHull, CopterSpot);
        Squad(city02, lib, new Vector3(-90f, 0f, 112f), -Vector3.UnitZ, new Vector3(-90f, 0f, 60f), rows: 2, columns: 2, spacing: 3f);
        // From the squad in the street the camera rises to the machine waiting above it, on its sunlit side.
        var cam3 = ShotCamera(scene, "cam3", CopterSpot + new Vector3(4f, -13f, -7f), new Vector3(-90f, 1.8f, 105f), 50f);
        Move(cam3, CopterSpot + new Vector3(10f, 2.2f, -12f), null, new Vector3(-90f, 1.8f, 105f), CopterSpot + new Vector3(0f, 1.2f, 0f), 17f)
            .lookSeconds = 10f;

        foreach (var c in new[] { cam2, cam3, cam4, mainCam }) c.SetActive(false);
        robots2.SetActive(false);
        city02.SetActive(false);

        var blackImage = Fade(world);

        var music = scene.Create("Music");
        var source = music.AddComponent<AudioSource>();
        source.Clip = SoundArt.Of(world).LevelMusic;
        source.Loop = true;
        source.Volume = 0.4f;
        music.AddComponent<MenuMusic>().source = source;

        var director = scene.Create("CutSceneController").AddComponent<cutSceneController>();
        director.mainCam = mainCam;
        director.cam1 = cam1;
        director.robots1 = robots1;
        director.blackImage = blackImage;
        director.cam2 = cam2;
        director.robots2 = robots2;
        director.cam3 = cam3;
        director.cam4 = cam4;
        director.city01 = city01;
        director.city02 = city02;
    }

    /// <summary>The chosen robot when it is owned; robot 0 otherwise, as in the level.</summary>
    private static int WornSkin(KeyValueStore store)
    {
        int n = store.GetInt(Constant.SelectedRobotKey, 0);
        if (n <= 0 || n >= SkinCatalog.Count) return 0;
        return store.GetInt(Constant.PurchasedKey(n), 0) == 1 ? n : 0;
    }

    /// <summary>A city set with colliders inside <paramref name="zone"/> only, so the walkers' grid stays small.</summary>
    private static SceneObject City(Scene scene, ArtLibrary lib, string name, CityLayout layout, int seed, (Vector2 Min, Vector2 Max) zone)
    {
        var root = scene.Create(name);
        CityArt.Build(root, lib, layout, seed, (obj, centre, size) =>
        {
            // The wide grass margin is left out: the zone gets a ground of its own.
            if (size.X > layout.Extent) return;
            var c = obj.Transform.TransformPoint(centre);
            var h = size * 0.5f;
            if (c.X + h.X < zone.Min.X || c.X - h.X > zone.Max.X || c.Z + h.Z < zone.Min.Y || c.Z - h.Z > zone.Max.Y) return;
            var box = obj.AddComponent<BoxCollider>();
            box.Center = centre;
            box.Size = size;
        });
        var ground = new SceneObject("Ground", root);
        var mid = (zone.Min + zone.Max) * 0.5f;
        var span = zone.Max - zone.Min;
        ground.Transform.Position = new Vector3(mid.X, -0.5f, mid.Y);
        ground.AddComponent<BoxCollider>().Size = new Vector3(span.X, 1f, span.Y);
        return root;
    }

    private static SceneObject ShotCamera(Scene scene, string name, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var obj = scene.Create(name);
        // Every shot camera is the main camera while it is on: one is on at a time.
        obj.Tag = Camera.MainCameraTag;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 800f;
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        return obj;
    }

    /// <summary>A dolly from the camera's place to <paramref name="to"/>, its gaze sliding between two points (on <paramref name="target"/>, when given).</summary>
    private static ShotMove Move(SceneObject camera, Vector3 to, Transform? target, Vector3 lookFrom, Vector3 lookTo, float seconds)
    {
        var move = camera.AddComponent<ShotMove>();
        move.from = camera.Transform.Position;
        move.to = to;
        move.target = target;
        move.lookFrom = lookFrom;
        move.lookTo = lookTo;
        move.seconds = seconds;
        move.lookSeconds = seconds;
        return move;
    }

    /// <summary>A turn round <paramref name="target"/>; angles in degrees from behind it, positive to its left.</summary>
    private static void Orbit(SceneObject camera, Transform target, float radius, float fromAngle, float toAngle, float fromHeight, float toHeight,
        Vector3 lookFrom, Vector3 lookTo, float seconds)
    {
        var move = camera.AddComponent<ShotMove>();
        move.orbit = true;
        move.target = target;
        move.lookFrom = lookFrom;
        move.lookTo = lookTo;
        move.radius = radius;
        move.from = new Vector3(fromAngle, fromHeight, 0f);
        move.to = new Vector3(toAngle, toHeight, 0f);
        move.seconds = seconds;
        move.lookSeconds = seconds;
    }

    /// <summary>
    /// Alien robots in ranks marching from <paramref name="front"/> along <paramref name="heading"/>,
    /// each towards its own place in the same formation around <paramref name="goal"/>; returns the
    /// front-middle robot's transform.
    /// </summary>
    private static Transform Squad(SceneObject group, ArtLibrary lib, Vector3 front, Vector3 heading, Vector3 goal, int rows, int columns, float spacing)
    {
        heading = Vector3.Normalize(heading);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
        var facing = GameMath.LookRotation(heading, Vector3.UnitY);
        Transform? leader = null;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var offset = side * ((c - (columns - 1) * 0.5f) * spacing) - heading * (r * spacing);
                var robot = MachineArt.EnemyRobot(group, lib, $"Alien{r}{c}");
                robot.Transform.SetPositionAndRotation(front + offset, facing);
                var target = new SceneObject($"Alien{r}{c}Target", group);
                target.Transform.Position = goal + offset;
                Walker(robot, target);
                if (r == 0 && c == columns / 2) leader = robot.Transform;
            }
        }
        return leader!;
    }

    /// <summary>A robot that walks to <paramref name="target"/> on the navigation grid with its walk clip.</summary>
    private static void Walker(SceneObject robot, SceneObject target)
    {
        var set = RobotClips.For(robot);
        var agent = robot.AddComponent<NavAgent>();
        agent.Speed = set.WalkSpeed;
        agent.Acceleration = 6f;
        agent.AngularSpeed = 160f;
        agent.StoppingDistance = 0.6f;
        robot.AddComponent<Animator>().Controller = set.Controller;
        robot.AddComponent<moveBotCutScene>().trnsformObj = target;
    }

    /// <summary>The player's robot in the chosen skin, standing and breathing.</summary>
    private static SceneObject Hero(SceneObject parent, ArtLibrary lib, Material body, Material wings, Vector3 position, float yaw)
    {
        var hero = RobotArt.Build(parent, lib, "HeroRobot", body, wings);
        hero.Transform.SetPositionAndRotation(position, GameMath.Euler(0f, yaw, 0f));
        RobotClips.AddAnimator(hero);
        return hero;
    }

    private static SceneObject Copter(SceneObject parent, ArtLibrary lib, Material hull, Vector3 position)
    {
        var copter = new SceneObject("csHellicopter", parent) { Layer = GameLayers.Player };
        copter.Transform.SetPositionAndRotation(position, GameMath.Euler(0f, 140f, 0f));
        var model = MachineArt.Flyer(copter, lib, hull: hull);
        model.Transform.Find("MainRotor")!.SceneObject.AddComponent<Turntable>().degreesPerSecond = 1100f;
        var body = copter.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = copter.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.6f, -0.8f);
        box.Size = new Vector3(2.2f, 2.2f, 7f);
        copter.AddComponent<csHellicopter>();
        return copter;
    }

    /// <summary>The fade: a black picture over everything, opaque at first, between letterbox bars.</summary>
    private static SceneObject Fade(World world)
    {
        var canvas = Ui.Canvas(world, "FadeCanvas", sortOrder: 100);
        foreach (var top in new[] { false, true })
        {
            var bar = Ui.Panel(canvas.SceneObject, top ? "LetterboxTop" : "LetterboxBottom", Color.Black);
            bar.RectTransform.Anchor(new Vector2(0f, top ? 0.9f : 0f), new Vector2(1f, top ? 1f : 0.1f));
            bar.RaycastTarget = false;
        }
        var black = Ui.Panel(canvas.SceneObject, "blackImage", Color.Black);
        black.RectTransform.Stretch();
        black.RaycastTarget = false;
        return black.SceneObject;
    }
}

/// <summary>
/// Moves a shot's camera while the shot is on: along a line or round an orbit, eased at both ends,
/// looking at a point or at a point on a moving target. Starts over each time the camera is switched on.
/// </summary>
internal sealed class ShotMove : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    public Transform? target;

    /// <summary>Where the camera looks at the start and at the end: world points, or points in the target's frame.</summary>
    public Vector3 lookFrom;
    public Vector3 lookTo;
    public float seconds = 10f;

    /// <summary>How long the gaze takes to get from <see cref="lookFrom"/> to <see cref="lookTo"/>.</summary>
    public float lookSeconds = 10f;

    /// <summary>From and to hold (angle in degrees, height, unused) round the target at <see cref="radius"/>.</summary>
    public bool orbit;
    public float radius = 6f;

    [NonSerialized] private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Place();
    }

    protected override void LateUpdate()
    {
        elapsed += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float t = Ease(elapsed, seconds);
        Vector3 centre = target?.Position ?? Vector3.Zero;
        Vector3 look = Vector3.Lerp(lookFrom, lookTo, Ease(elapsed, lookSeconds));
        Vector3 lookAt = target is null ? look : centre + GameMath.Rotate(target.Rotation, look);
        Vector3 position;
        if (orbit)
        {
            var at = Vector3.Lerp(from, to, t);
            // Angles are measured from behind the target; a positive turn carries the camera to its left.
            var behind = GameMath.Rotate(target?.Rotation ?? Quaternion.Identity, GameMath.Rotate(GameMath.Euler(0f, at.X, 0f), -Vector3.UnitZ));
            position = centre + behind * radius + new Vector3(0f, at.Y, 0f);
        }
        else
        {
            position = Vector3.Lerp(from, to, t);
        }
        Transform.Position = position;
        Transform.LookAt(lookAt);
    }

    private static float Ease(float elapsed, float seconds)
    {
        float t = GameMath.Clamp01(seconds > 0f ? elapsed / seconds : 1f);
        return t * t * (3f - 2f * t);
    }
}
