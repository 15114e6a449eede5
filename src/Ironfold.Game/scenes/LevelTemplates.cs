using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

/// <summary>
/// The content of the twelve levels: routes of waypoints, finish points, fail obstacles, hint zones,
/// finishing cameras and car sections, laid on the city's streets. Each level is an inactive template
/// under one parent; the level loader copies the one being played.
/// </summary>
public static class LevelTemplates
{
    public const int Count = 12;
    private const float Ground = 0f;

    /// <summary>Where every level begins: the street south of the central square, facing east.</summary>
    public static readonly Vector3 Start = new(-6f, 0.2f, -30f);

    public static Transform[] Build(SceneObject parent, ArtLibrary lib, CityLayout city, GamePlayHud hud, SceneObject secondRobot)
    {
        var holder = new SceneObject("LevelTemplates", parent);
        holder.SetActive(false);
        var levels = new Transform[Count];
        for (int n = 1; n <= Count; n++)
        {
            var level = new SceneObject("Level" + n, holder);
            var kit = new Kit(level, lib, hud);
            switch (n)
            {
                case 1: LevelOne(kit, city); break;
                case 4: LevelFour(kit, city); break;
                case 5: LevelFive(kit, city); break;
                case 7: LevelSeven(kit, city); break;
                case 9 or 11: CarSectionLevel(kit, city, n, secondRobot); break;
                default: FlightLevel(kit, city, n); break;
            }
            levels[n - 1] = level.Transform;
        }
        return levels;
    }

    // Level 1: the first run, straight down the long south avenue, where barriers narrow the road to its middle.
    private static void LevelOne(Kit k, CityLayout c)
    {
        var finish = k.Finish(c.Crossing(6, 3), plain: false);
        k.FinishCamera(finish, c.Crossing(6, 3));
        var w2 = k.Waypoint(c.Crossing(5, 3), finish);
        k.Waypoint(c.Crossing(4, 3), w2);
        // Stray to either side and the level is lost.
        float road = c.Road(3);
        float[] along = [14f, 50f, 66f, 110f, 128f];
        for (int i = 0; i < along.Length; i++)
            k.Barrier(new Vector3(along[i], Ground, road + (i % 2 == 0 ? -4f : 4f)), new Vector3(2f, 2.5f, 4f));
    }

    // Level 4 (no car): west and south round the tower block, through a gauntlet of barriers.
    private static void LevelFour(Kit k, CityLayout c)
    {
        var finish = k.Finish(c.Crossing(1, 2), plain: false);
        var w3 = k.Waypoint(c.Crossing(2, 2), finish);
        var w2 = k.Waypoint(c.Crossing(2, 3), w3);
        k.Waypoint(new Vector3(-12f, Ground, c.Road(3)), w2);
        for (int i = 0; i < 4; i++)
            k.Barrier(new Vector3(c.Road(2) + (i % 2 == 0 ? -3f : 3f), Ground, c.Road(3) - 12f - i * 10f), new Vector3(6f, 2.5f, 1.5f));
        k.Barrier(new Vector3(c.Road(1) + 24f, Ground, c.Road(2) + 3f), new Vector3(2f, 2.5f, 6f));
    }

    // Level 5: the long way to the north-east, where the car pays off; finishing camera at the end.
    private static void LevelFive(Kit k, CityLayout c)
    {
        var finish = k.Finish(c.Crossing(5, 6), plain: false);
        k.FinishCamera(finish, c.Crossing(5, 6));
        var w4 = k.Waypoint(c.Crossing(3, 6), finish);
        var w3 = k.Waypoint(c.Crossing(3, 5), w4);
        var w2 = k.Waypoint(c.Crossing(3, 4), w3);
        k.Waypoint(c.Crossing(3, 3), w2);
        k.HintZone(new Vector3(c.Road(4), Ground, c.Road(6)));
        k.Barrier(new Vector3(c.Road(3) - 3f, Ground, 40f), new Vector3(6f, 2.5f, 2f));
        k.Barrier(new Vector3(c.Road(3) + 3f, Ground, 70f), new Vector3(6f, 2.5f, 2f));
        k.Barrier(new Vector3(c.Road(3) - 3f, Ground, 100f), new Vector3(6f, 2.5f, 2f));
        k.Barrier(new Vector3(c.Road(3) + 30f, Ground, c.Road(6) + 3f), new Vector3(2f, 2.5f, 6f));
    }

    // Level 7: on foot to the first finish, then the second car's section along the east avenue to the end.
    private static void LevelSeven(Kit k, CityLayout c)
    {
        // The car section is driven: waypoints answer only to the robot on foot, so its route is beacons.
        var section = new SceneObject("Path2", k.Level);
        k.Finish(c.Crossing(6, 6), plain: true, under: section);
        k.Beacon(c.Crossing(6, 4), section);
        k.Beacon(c.Crossing(6, 3), section);
        k.Barrier(new Vector3(c.Road(6) - 3f, Ground, 45f), new Vector3(6f, 2.5f, 2f), under: section);
        k.Barrier(new Vector3(c.Road(6) + 3f, Ground, 110f), new Vector3(6f, 2.5f, 2f), under: section);
        k.HintZone(new Vector3(c.Road(6), Ground, c.Road(5)), under: section);
        section.SetActive(false);

        var firstFinish = k.Finish(c.Crossing(5, 3), plain: false);
        firstFinish.GetComponent<LevelFinish>()!.Path2 = section;
        k.CarSpot(1, c.Crossing(5, 3) + new Vector3(8f, 0.5f, 0f), 90f);
        var w2 = k.Waypoint(c.Crossing(5, 3) + new Vector3(-30f, 0f, 0f), firstFinish);
        k.Waypoint(new Vector3(c.Road(4), Ground, c.Road(3)), w2);
        k.Barrier(new Vector3(c.Road(4) + 12f, Ground, c.Road(3) + 3f), new Vector3(2f, 2.5f, 6f));
        k.Barrier(new Vector3(c.Road(4) + 24f, Ground, c.Road(3) - 3f), new Vector3(2f, 2.5f, 6f));
    }

    // The helicopter levels: a finish pad on a rooftop and obstacles in the air. Their flight content joins them later.
    private static void FlightLevel(Kit k, CityLayout c, int n)
    {
        var pad = c.BlockCentre((n * 3) % c.Blocks, (n * 5 + 1) % c.Blocks) + new Vector3(0f, 60f, 0f);
        var finish = k.Finish(pad, plain: n != 3);
        if (n == 3) k.FinishCamera(finish, pad);
        var route = c.Crossing(3, 3) + new Vector3(0f, 30f, 0f);
        k.Waypoint(route, finish);
        for (int i = 0; i < 3; i++)
            k.Barrier(Vector3.Lerp(route, pad, (i + 1) / 4f) + new Vector3(i * 6f - 6f, 0f, 0f), new Vector3(3f, 12f, 3f));
    }

    // Levels 9 and 11: land at the west crossing, then drive the second (9) or third (11) car south to the end.
    private static void CarSectionLevel(Kit k, CityLayout c, int n, SceneObject secondRobot)
    {
        int set = n == 9 ? 1 : 2;
        var section = new SceneObject("Path2", k.Level);
        var end = k.Finish(c.Crossing(1, 0), plain: true, under: section);
        var plain = end.GetComponent<levelFinish2>()!;
        plain.Robot2 = secondRobot;
        k.Beacon(c.Crossing(1, 2), section);
        k.Barrier(new Vector3(c.Road(1) + 3f, Ground, c.Road(2) - 20f), new Vector3(6f, 2.5f, 2f), under: section);
        k.HintZone(new Vector3(c.Road(1), Ground, c.Road(1)), under: section);
        section.SetActive(false);

        var landing = c.Crossing(1, 3);
        var finish = k.Finish(landing, plain: false);
        var levelFinish = finish.GetComponent<LevelFinish>()!;
        levelFinish.Path2 = section;
        // The second robot joins on level 11, and its presence sends the player on in the third car.
        if (n == 11) levelFinish.Robot2 = secondRobot;
        k.CarSpot(set, landing + new Vector3(0f, 0.5f, -9f), 180f);
        k.Waypoint(c.Crossing(2, 3) + new Vector3(0f, 25f, 0f), finish);
    }

    /// <summary>The pieces a level is made of, each a template child of the level.</summary>
    private sealed class Kit(SceneObject level, ArtLibrary lib, GamePlayHud hud)
    {
        public SceneObject Level { get; } = level;

        public SceneObject Waypoint(Vector3 at, SceneObject next, SceneObject? under = null)
        {
            var point = Zone(under ?? Level, "Waypoint", at, new Vector3(8f, 6f, 8f));
            var pillar = ArtKit.Part(point, "Beacon", lib.Cylinder, lib.Marker, new Vector3(0f, 6f, 0f), new Vector3(0.4f, 12f, 0.4f));
            point.AddComponent<BeaconFade>().beam = pillar.GetComponent<MeshRenderer>();
            ArtKit.Part(point, "Ring", lib.Cylinder, lib.FinishGlow, new Vector3(0f, 0.06f, 0f), new Vector3(6f, 0.05f, 6f));
            point.AddComponent<FinalDestination>().NextPath = next;
            point.AddComponent<RouteMark>();
            return point;
        }

        /// <summary>A route marker with no trigger, for the driven sections.</summary>
        public void Beacon(Vector3 at, SceneObject under)
        {
            var beacon = new SceneObject("Beacon", under);
            beacon.Transform.Position = at;
            var pillar = ArtKit.Part(beacon, "Beam", lib.Cylinder, lib.Marker, new Vector3(0f, 6f, 0f), new Vector3(0.4f, 12f, 0.4f));
            beacon.AddComponent<BeaconFade>().beam = pillar.GetComponent<MeshRenderer>();
            ArtKit.Part(beacon, "Ring", lib.Cylinder, lib.FinishGlow, new Vector3(0f, 0.06f, 0f), new Vector3(6f, 0.05f, 6f));
        }

        public SceneObject Finish(Vector3 at, bool plain, SceneObject? under = null)
        {
            var finish = Zone(under ?? Level, "FinishPoint", at, new Vector3(7f, 6f, 7f));
            // The marker is the finish point's own mesh: it disappears on entry while the volume stays.
            var marker = finish.AddComponent<MeshRenderer>();
            marker.Mesh = FinishMarkerMesh;
            marker.Material = lib.FinishGlow;
            if (plain) finish.AddComponent<levelFinish2>();
            else finish.AddComponent<LevelFinish>();
            finish.AddComponent<RouteMark>();
            return finish;
        }

        public void FinishCamera(SceneObject finish, Vector3 at)
        {
            var cam = new SceneObject("FinishCamera", Level);
            cam.Transform.Position = at + new Vector3(-14f, 9f, -14f);
            cam.Transform.LookAt(at + new Vector3(0f, 1.5f, 0f));
            var camera = cam.AddComponent<Camera>();
            camera.Depth = 5f;
            camera.FieldOfView = 50f;
            var orbit = cam.AddComponent<OrbitShot>();
            orbit.centre = at;
            cam.SetActive(false);
            finish.GetComponent<LevelFinish>()!.AnimationCamera = cam;
        }

        public void Barrier(Vector3 at, Vector3 size, SceneObject? under = null)
        {
            var barrier = new SceneObject("Barrier", under ?? Level);
            barrier.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
            barrier.AddComponent<BoxCollider>().Size = size;
            barrier.AddComponent<LEvelFail>().GP = hud;
            ArtKit.Part(barrier, "Body", lib.Cube, lib.Danger, Vector3.Zero, size);
            ArtKit.Part(barrier, "Glow", lib.Cube, lib.SignalRed, new Vector3(0f, size.Y * 0.5f + 0.1f, 0f), new Vector3(size.X, 0.2f, size.Z));
        }

        public void HintZone(Vector3 at, SceneObject? under = null)
        {
            var zone = Zone(under ?? Level, "HintZone", at, new Vector3(10f, 4f, 10f));
            zone.AddComponent<ButtonController>();
        }

        public void CarSpot(int set, Vector3 at, float yaw)
        {
            var spot = new SceneObject("CarSpot" + set, Level);
            spot.Transform.Position = at;
            spot.Transform.Rotation = Ironfold.Engine.Core.GameMath.Euler(0f, yaw, 0f);
            spot.AddComponent<CarSetPlacement>().set = set;
        }

        private static SceneObject Zone(SceneObject parent, string name, Vector3 at, Vector3 size)
        {
            var zone = new SceneObject(name, parent);
            zone.Transform.Position = at;
            var box = zone.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            box.IsTrigger = true;
            return zone;
        }

        /// <summary>A glowing pad with a beam of light rising from it, in one mesh.</summary>
        private static readonly Mesh FinishMarkerMesh = BuildFinishMarker();

        private static Mesh BuildFinishMarker()
        {
            var b = new MeshBuilder();
            b.Append(Mesh.Cylinder(3.3f, 0.12f, 32), Matrix4x4.CreateTranslation(0f, 0.08f, 0f));
            b.Append(Mesh.Cylinder(0.9f, 18f, 16), Matrix4x4.CreateTranslation(0f, 9f, 0f));
            return b.ToMesh("FinishMarker");
        }
    }
}
