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
    public const int Count = LevelDesign.Count;

    /// <summary>Where every level begins: the street south of the central square, facing east.</summary>
    public static readonly Vector3 Start = LevelDesign.Start;

    public static Transform[] Build(SceneObject parent, ArtLibrary lib, CityLayout city, GamePlayHud hud, SceneObject secondRobot)
    {
        var holder = new SceneObject("LevelTemplates", parent);
        holder.SetActive(false);
        var levels = new Transform[Count];
        foreach (var plan in LevelDesign.All)
        {
            var level = new SceneObject("Level" + plan.Number, holder);
            Content(new Kit(level, lib, hud), plan, secondRobot);
            levels[plan.Number - 1] = level.Transform;
        }
        return levels;
    }

    /// <summary>One level's route, finish, barriers, hint zones and car section, from its plan.</summary>
    private static void Content(Kit k, LevelPlan plan, SceneObject secondRobot)
    {
        foreach (var barrier in plan.Barriers) k.Barrier(barrier.At, barrier.Size);
        foreach (var hint in plan.Hints) k.HintZone(hint);
        if (!plan.HasFinish) return;

        var size = plan.StartsInCopter ? LevelDesign.PadSize : LevelDesign.GroundFinishSize;
        var finish = k.Finish(plan.Finish, plain: plan.FinishKind == FinishKind.Plain, size);
        if (plan.FinishKind == FinishKind.Camera) k.FinishCamera(finish, plan.Finish);
        Route(k, plan.Route, finish, k.Level);

        if (plan.Section is not { } section) return;
        // The section is driven: waypoints answer only to the robot on foot, so its route is beacons.
        var path = new SceneObject("Path2", k.Level);
        var end = k.Finish(section.End, plain: true, LevelDesign.GroundFinishSize, under: path);
        end.GetComponent<levelFinish2>()!.Robot2 = plan.Number is 9 or 11 ? secondRobot : null;
        foreach (var point in section.Route)
            if (point.Kind != RoutePoint.Mark.Guide) k.Beacon(point.At, path);
        foreach (var barrier in section.Barriers) k.Barrier(barrier.At, barrier.Size, under: path);
        k.HintZone(section.Hint, under: path);
        path.SetActive(false);
        var first = finish.GetComponent<LevelFinish>()!;
        first.Path2 = path;
        // The second robot joins on level 11, and its presence sends the player on in the third car.
        if (plan.Number == 11) first.Robot2 = secondRobot;
        k.CarSpot(section.Set, section.CarAt, section.CarYaw);
    }

    /// <summary>
    /// The route's markers. Waypoints chain backwards from the finish: each reveals the next stretch,
    /// so only the first shows at the start; beacons stand from the start; guides are not built.
    /// </summary>
    private static void Route(Kit k, RoutePoint[] route, SceneObject finish, SceneObject under)
    {
        var next = finish;
        for (int i = route.Length - 1; i >= 0; i--)
        {
            var point = route[i];
            if (point.Kind == RoutePoint.Mark.Waypoint) next = k.Waypoint(point.At, next, under);
            else if (point.Kind == RoutePoint.Mark.Beacon) k.Beacon(point.At, under);
        }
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

        public SceneObject Finish(Vector3 at, bool plain, Vector3 size, SceneObject? under = null)
        {
            var finish = Zone(under ?? Level, "FinishPoint", at, size);
            // The marker is the finish point's own mesh: it disappears on entry while the volume stays.
            var marker = finish.AddComponent<MeshRenderer>();
            marker.Mesh = lib.FinishMarker;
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
            // Volumes only the machines walking or driving in should meet: rays and probes pass through them.
            var zone = new SceneObject(name, parent) { Layer = GameLayers.IgnoreRaycast };
            zone.Transform.Position = at;
            var box = zone.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            box.IsTrigger = true;
            return zone;
        }
    }
}
