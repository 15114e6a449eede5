using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Weapons;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

/// <summary>
/// The life of the level scene's streets: traffic looping round the blocks in the right-hand lane,
/// cars parked at the kerbs, and the levels' walking enemies. What goes where is the tables at the top.
/// </summary>
public static class StreetLife
{
    /// <summary>A loop round the blocks [i0, i0 + wide) × [j0, j0 + tall); clockwise keeps the blocks on the right, in the inner lane.</summary>
    public readonly record struct TrafficLoop(int I0, int J0, int Wide, int Tall, bool Clockwise, int Vehicles);

    /// <summary>A car parked at a kerb: the crossing it is near, the offset along the street and which side.</summary>
    public readonly record struct ParkedCar(Vector3 At, float Yaw, TrafficArt.Model Model);

    // Loops share no crossings, so two loops never meet head-on; a loop and its reverse use opposite lanes.
    public static readonly TrafficLoop[] Loops =
    [
        new(3, 2, 1, 1, Clockwise: true, Vehicles: 3),
        new(3, 2, 1, 1, Clockwise: false, Vehicles: 2),
        new(5, 3, 1, 2, Clockwise: true, Vehicles: 3),
        new(0, 3, 2, 1, Clockwise: true, Vehicles: 3),
        new(0, 3, 2, 1, Clockwise: false, Vehicles: 2),
        new(0, 5, 3, 1, Clockwise: true, Vehicles: 2),
        new(5, 0, 2, 2, Clockwise: true, Vehicles: 3),
    ];

    /// <summary>Distance of a lane's centre from the road's centre line.</summary>
    public const float LaneOffset = 3f;

    public static ParkedCar[] Parked(CityLayout c) =>
    [
        new(new Vector3(-14f, 0f, c.Road(3) + 5.05f), 90f, TrafficArt.Model.Van),
        new(new Vector3(-40f, 0f, c.Road(3) + 5f), 90f, TrafficArt.Model.Saloon),
        new(new Vector3(12f, 0f, c.Road(3) + 5f), 270f, TrafficArt.Model.Hatchback),
        new(new Vector3(c.Road(4) - 5f, 0f, -8f), 0f, TrafficArt.Model.Pickup),
        new(new Vector3(c.Road(3) + 5f, 0f, 14f), 180f, TrafficArt.Model.Saloon),
    ];

    /// <summary>A walking enemy of a level: where it stands when the level starts, and which way it faces.</summary>
    public readonly record struct WalkerSpot(int Level, Vector3 At, float Yaw);

    /// <summary>Every level's walkers, as the level table lists them.</summary>
    public static WalkerSpot[] Walkers(CityLayout c) => [.. LevelDesign.All.SelectMany(p => p.Walkers.Select(w => new WalkerSpot(p.Number, w.At, w.Yaw)))];

    /// <summary>Builds the traffic and the parked cars into <paramref name="scene"/>, and the walkers into their levels' templates.</summary>
    public static void Build(Scene scene, ArtLibrary lib, CityLayout layout, Transform?[] levels)
    {
        var art = TrafficArt.Of(scene.World);
        var templates = scene.Create("StreetLifeTemplates");
        templates.SetActive(false);
        var explosion = art.Explosion(templates, lib);
        explosion.Layer = GameLayers.IgnoreRaycast;
        var kit = GroundUnits.Kit(templates, lib);
        int w = 0, played = 0;
        int playedLevel = scene.World.Store.GetInt(Constant.SelectedLevelKey, 1);
        var tuning = EnemyTuning.Of(scene.World);
        foreach (var spot in Walkers(layout))
        {
            if (spot.Level < 1 || spot.Level > levels.Length || levels[spot.Level - 1] is not { } level) continue;
            tuning.Apply(GroundUnits.Walker(level.SceneObject, lib, kit, "AlienWalker" + w++, spot.At, spot.Yaw), 1f);
            if (spot.Level == playedLevel) played++;
        }
        // The played level's walkers may fall together: their blasts are made now, not at the kill.
        EffectPools.Prewarm(scene.World, kit.Blast, Math.Min(played, CombatSetup.MostBlastsAtOnce));

        var traffic = scene.Create("Traffic");
        int n = 0;
        var running = LevelDesign.For(scene.World.Store.GetInt(Constant.SelectedLevelKey, 1))?.Traffic;
        for (int l = 0; l < Loops.Length; l++)
        {
            var loop = Loops[l];
            // A level runs the loops its table names (all where it has no plan), so its own route stays clear.
            if (running is not null && !running.Contains(l))
            {
                n += loop.Vehicles;
                continue;
            }
            var corners = LoopCorners(layout, loop);
            var path = new SceneObject("TrafficPath" + n, traffic);
            var (waypoints, starts) = Waypoints(path, corners, loop.Vehicles);
            for (int v = 0; v < loop.Vehicles; v++, n++)
            {
                var model = (TrafficArt.Model)(n % TrafficArt.ModelCount);
                var paint = art.Paints[(n * 5 + 1) % art.Paints.Length];
                Vehicle(traffic, lib, art, "TrafficCar" + n, model, paint, waypoints, starts[v], explosion);
            }
        }

        var parked = scene.Create("ParkedCars");
        int p = 0;
        foreach (var car in Parked(layout))
            ParkedVehicle(parked, lib, art, "ParkedCar" + p++, car, art.Paints[(p * 3) % art.Paints.Length]);
    }

    /// <summary>A traffic vehicle riding <paramref name="waypoints"/> from <paramref name="start"/>, with its reactions to bumps and bullets.</summary>
    public static SceneObject Vehicle(SceneObject parent, ArtLibrary lib, TrafficArt art, string name, TrafficArt.Model model, Ironfold.Engine.Rendering.Material paint,
        Transform[] waypoints, int start, SceneObject? explosion)
    {
        var size = TrafficArt.Size(model);
        var vehicle = new SceneObject(name, parent) { Tag = "TraficCar", Layer = GameLayers.Enemies };
        vehicle.Transform.Position = waypoints[start].Position;
        var body = vehicle.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.IsKinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var hull = new SceneObject("Body", vehicle) { Tag = "Vehicle", Layer = GameLayers.Enemies };
        var box = hull.AddComponent<BoxCollider>();
        box.Size = size with { Y = size.Y - 0.2f };
        box.Center = new Vector3(0f, size.Y * 0.5f + 0.1f, 0f);
        // The way ahead: clear of the road surface and the kerbs, no wider than the lane.
        var sensor = new SceneObject("WayAhead", vehicle) { Layer = GameLayers.IgnoreRaycast };
        var volume = sensor.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1.4f, 1f, 3.5f);
        volume.Center = new Vector3(0f, 0.95f, size.Z * 0.5f + 2.1f);

        var follower = vehicle.AddComponent<PathFollower>();
        follower.Waypoints = waypoints;
        follower.StartIndex = start;
        follower.Loop = true;
        follower.TurnSpeed = 200f;
        var modelRoot = art.Build(vehicle, lib, model, paint);
        var pathVehicle = vehicle.AddComponent<PathVehicle>();
        pathVehicle.wheels = [.. TrafficArt.WheelNames.Select(w => modelRoot.Transform.Find(w)!)];
        vehicle.AddComponent<CrowdObstacle>().HalfSize = new Vector2(size.X * 0.5f, size.Z * 0.5f);
        var control = vehicle.AddComponent<ControlTraffic>();
        control.fire = TrafficArt.Flames(vehicle, size.Y * 0.9f);
        control.explosionParticles = explosion;
        return vehicle;
    }

    private static void ParkedVehicle(SceneObject parent, ArtLibrary lib, TrafficArt art, string name, ParkedCar car, Ironfold.Engine.Rendering.Material paint)
    {
        var size = TrafficArt.Size(car.Model);
        // Static, so the walkers' grid bakes it in and they walk round it; a "VehicleTraffic" that never moves off.
        var vehicle = new SceneObject(name, parent) { Tag = "VehicleTraffic" };
        vehicle.Transform.SetPositionAndRotation(car.At, GameMath.Euler(0f, car.Yaw, 0f));
        var box = vehicle.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var model = art.Build(vehicle, lib, car.Model, paint);
        foreach (var wheel in TrafficArt.WheelNames)
            if (model.Transform.Find(wheel)?.SceneObject.GetComponent<Ironfold.Engine.Animation.Animator>() is { } spin) spin.Enabled = false;
    }

    /// <summary>The loop's lane corners in driving order, starting at its south-west corner.</summary>
    public static Vector3[] LoopCorners(CityLayout c, TrafficLoop loop)
    {
        float inset = loop.Clockwise ? LaneOffset : -LaneOffset;
        float west = c.Road(loop.I0) + inset, east = c.Road(loop.I0 + loop.Wide) - inset;
        float south = c.Road(loop.J0) + inset, north = c.Road(loop.J0 + loop.Tall) - inset;
        Vector3 sw = new(west, 0f, south), nw = new(west, 0f, north), ne = new(east, 0f, north), se = new(east, 0f, south);
        return loop.Clockwise ? [sw, nw, ne, se] : [sw, se, ne, nw];
    }

    /// <summary>
    /// The loop's waypoints: its corners and, spread evenly round it, one start point per vehicle;
    /// returns them with each vehicle's start index.
    /// </summary>
    private static (Transform[] Waypoints, int[] Starts) Waypoints(SceneObject path, Vector3[] corners, int vehicles)
    {
        float perimeter = 0f;
        for (int i = 0; i < corners.Length; i++) perimeter += Vector3.Distance(corners[i], corners[(i + 1) % corners.Length]);
        var points = new List<(float Along, Vector3 At, int Vehicle)>();
        float along = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            points.Add((along, corners[i], -1));
            along += Vector3.Distance(corners[i], corners[(i + 1) % corners.Length]);
        }
        for (int v = 0; v < vehicles; v++)
        {
            // Half a side in from a corner, so that no start sits in a turn.
            float s = (v + 0.5f) * perimeter / vehicles;
            points.Add((s, PointAlong(corners, s), v));
        }
        points.Sort((a, b) => a.Along.CompareTo(b.Along));
        var waypoints = new Transform[points.Count];
        var starts = new int[vehicles];
        for (int i = 0; i < points.Count; i++)
        {
            var w = new SceneObject("Waypoint" + i, path);
            w.Transform.Position = points[i].At;
            waypoints[i] = w.Transform;
            if (points[i].Vehicle >= 0) starts[points[i].Vehicle] = i;
        }
        return (waypoints, starts);
    }

    private static Vector3 PointAlong(Vector3[] corners, float s)
    {
        for (int i = 0; i < corners.Length; i++)
        {
            Vector3 a = corners[i], b = corners[(i + 1) % corners.Length];
            float length = Vector3.Distance(a, b);
            if (s <= length) return Vector3.Lerp(a, b, s / length);
            s -= length;
        }
        return corners[0];
    }
}
