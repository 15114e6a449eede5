using System.Numerics;

/// <summary>How a level is won.</summary>
public enum LevelGoal
{
    /// <summary>By reaching its finish point (on 7, 9 and 11 the end of its car section).</summary>
    Finish,

    /// <summary>By destroying every enemy the level lists; it has no finish point.</summary>
    Targets,
}

/// <summary>What ends a route: a finish with the finishing camera, a finish with the one-second sequence, or a plain finish.</summary>
public enum FinishKind
{
    Camera,
    Sequence,
    Plain,
}

/// <summary>A box that fails the level when the player touches it: where it stands on the ground and its size.</summary>
public readonly record struct Obstacle(Vector3 At, Vector3 Size);

/// <summary>
/// A point of a level's route. A waypoint is a trigger that reveals the rest of the route when the
/// robot walks in; a beacon is a marker only (flown or driven routes); a guide is unseen, a line the
/// bot takes between two barriers, the way a player would weave.
/// </summary>
public readonly record struct RoutePoint(Vector3 At, RoutePoint.Mark Kind)
{
    public enum Mark
    {
        Waypoint,
        Beacon,
        Guide,
    }

    public static RoutePoint Waypoint(Vector3 at) => new(at, Mark.Waypoint);

    public static RoutePoint Beacon(Vector3 at) => new(at, Mark.Beacon);

    public static RoutePoint Guide(Vector3 at) => new(at, Mark.Guide);
}

/// <summary>A walking enemy: where it stands when the level starts, and which way it faces.</summary>
public readonly record struct WalkerPlace(Vector3 At, float Yaw);

/// <summary>
/// The driven section of levels 7, 9 and 11: the car set that waits at the first finish (parked at
/// <c>CarAt</c>), the route to the section's end, its barriers and hint zone.
/// </summary>
public sealed record CarSection(int Set, Vector3 CarAt, float CarYaw, RoutePoint[] Route, Vector3 End, Obstacle[] Barriers, Vector3 Hint);

/// <summary>The car sets at a level's start: one of the three shown (the others hidden), none, or left as the scene built them.</summary>
public enum StartCarSet
{
    AsBuilt,
    None,
    First,
    Second,
    Third,
}

/// <summary>
/// One level: what it teaches, the machine it starts in, how it is won, its route and finish, its
/// fail obstacles and hint zones, its enemies and walkers, the traffic loops that run, the car
/// section, and how hard its enemies shoot (1 full, less is slower and wilder fire).
/// </summary>
public sealed record LevelPlan(
    int Number,
    string Teaches,
    bool StartsInCopter,
    LevelGoal Goal,
    RoutePoint[] Route,
    Vector3 Finish,
    FinishKind FinishKind,
    Obstacle[] Barriers,
    Vector3[] Hints,
    CombatSetup.Placement[] Enemies,
    WalkerPlace[] Walkers,
    int[] Traffic,
    CarSection? Section,
    float EnemyFire)
{
    /// <summary>
    /// The level controller's starting count: the enemies to destroy and the walking robots to stop,
    /// or none for a level won at a finish. A walker's death counts down like any other unit's.
    /// </summary>
    public int Tasks => Goal == LevelGoal.Targets ? Enemies.Length + Walkers.Length : 0;

    /// <summary>
    /// The par time in seconds: the novice bot's winning time at NORMAL (from its first frame to the
    /// complete dialog), rounded up to the next 5 s (the longer of two runs where they differed); each
    /// level's entry notes the time. Won within it, the
    /// level gives a second star (and a third with at most a quarter of the hit points lost).
    /// </summary>
    public float Par { get; init; }

    /// <summary>Whether the level has a finish point the player must reach.</summary>
    public bool HasFinish => Goal == LevelGoal.Finish;

    /// <summary>Where the level starts when not at the common start: each helicopter level has its own place.</summary>
    public Vector3? OwnStart { get; init; }

    /// <summary>Where the player's first machine stands when the level starts.</summary>
    public Vector3 StartAt => OwnStart ?? LevelDesign.Start;

    /// <summary>
    /// The targets destroyed that bring each wave after the first: element 0 brings wave 1, element 1
    /// wave 2. The enemies of a later wave arrive then; until then they are not in the city.
    /// </summary>
    public int[] WaveArrivals { get; init; } = [];

    /// <summary>What the player should see first: the first enemy listed (the outpost), or the first point of the route.</summary>
    public Vector3 FirstObjective =>
        Goal == LevelGoal.Targets && Enemies.Length > 0 ? Enemies[0].At with { Y = 0f }
        : Route.Length > 0 ? Route[0].At
        : Finish;

    /// <summary>The heading the level starts with: a helicopter level faces its first objective, the others east.</summary>
    public float StartYaw
    {
        get
        {
            if (!StartsInCopter) return 90f;
            var d = FirstObjective - StartAt;
            return d.X * d.X + d.Z * d.Z < 1f ? 90f : MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        }
    }
}

/// <summary>
/// The twelve levels in one table, from which the level templates, the enemies, the walkers and the
/// traffic of "GamePlay" are built. The city is a grid of roads 60 apart (x and z −210 to 210); the
/// levels on foot start on the street south of the central square at (−6, −30) facing east, each
/// helicopter level at a place of its own facing its first objective down a street. Heights in the
/// air are the helicopter's; everything on foot or wheels stands on the ground.
/// </summary>
public static class LevelDesign
{
    public const int Count = 12;

    /// <summary>Where every level begins: the street south of the central square, facing east.</summary>
    public static readonly Vector3 Start = new(-6f, 0.2f, -30f);

    /// <summary>A helicopter finish: a landing zone big enough to come down into from above.</summary>
    public static readonly Vector3 PadSize = new(14f, 9f, 14f);

    /// <summary>A finish on foot or wheels.</summary>
    public static readonly Vector3 GroundFinishSize = new(7f, 6f, 7f);

    /// <summary>Landmarks that rise above the helicopter's cruising height: centre on the ground and radius to keep clear of.</summary>
    public static readonly (Vector3 Centre, float Radius)[] TallLandmarks = [(new Vector3(60f, 0f, -60f), 30f)];

    /// <summary>A height above every roof but the landmark's.</summary>
    public const float CruiseHeight = 72f;

    private static readonly CityLayout City = new();
    private static readonly LevelPlan[] Plans = Build(City);

    /// <summary>The plan of level <paramref name="level"/>, or null for a number without one.</summary>
    public static LevelPlan? For(int level) => level >= 1 && level <= Plans.Length ? Plans[level - 1] : null;

    /// <summary>Whether level <paramref name="level"/> starts with the robot on foot (false for a number without a plan).</summary>
    public static bool StartsOnFoot(int level) => For(level) is { StartsInCopter: false };

    /// <summary>Which of the three car sets waits at the start of level <paramref name="level"/>.</summary>
    public static StartCarSet StartCars(int level) => level switch
    {
        1 or 7 or 9 or 11 => StartCarSet.First,
        3 => StartCarSet.Second,
        5 => StartCarSet.Third,
        2 or 4 or 6 => StartCarSet.None,
        _ => StartCarSet.AsBuilt,
    };

    /// <summary>Whether a helicopter level also offers a car at its start (its transformation buttons then stand apart).</summary>
    public static bool OffersCarInFlight(int level) =>
        For(level) is { StartsInCopter: true } && StartCars(level) is StartCarSet.First or StartCarSet.Second or StartCarSet.Third;

    public static IReadOnlyList<LevelPlan> All => Plans;

    private static Vector3 V(float x, float z) => new(x, 0f, z);

    private static Obstacle Box(float x, float z, float sx, float sz) => new(V(x, z), new Vector3(sx, 2.5f, sz));

    private static CombatSetup.Placement Gun(int level, float x, float y, float z) => new(level, CombatSetup.Kind.GunTurret, new Vector3(x, y, z));

    private static CombatSetup.Placement Rockets(int level, float x, float z) => new(level, CombatSetup.Kind.RocketTurret, V(x, z));

    /// <summary>A relay post: the target a level's fight is about, unarmed, guarded by the turrets round it.</summary>
    private static CombatSetup.Placement Post(int level, float x, float z) => new(level, CombatSetup.Kind.Post, V(x, z));

    // Enemy helicopters patrol round their spot at 62-66 m: clear of the roofs below their circle (the
    // tall towers stay outside it) and low enough for the player's helicopter, which tops out near 70 m.
    private static CombatSetup.Placement Copter(int level, float x, float y, float z, float radius, int wave = 0) => new(level, CombatSetup.Kind.Copter, new Vector3(x, y, z), radius, wave);

    private static LevelPlan[] Build(CityLayout c)
    {
        float r1 = c.Road(1), r2 = c.Road(2), r3 = c.Road(3), r4 = c.Road(4), r5 = c.Road(5), r6 = c.Road(6);
        var parkSouthEast = c.BlockCentre(c.Blocks - 2, 1);
        var parkNorthWest = c.BlockCentre(1, c.Blocks - 2);
        // Traffic loops of StreetLife by index: 0 and 1 round the block south-east of the square, 2 the east
        // avenue's, 3 and 4 the west, 5 the north-west, 6 the south-east corner's.
        int[] allTraffic = [0, 1, 2, 3, 4, 5, 6];
        return
        [
            // 1: walking (and the car, for those who take it) straight down the south avenue; barriers
            // stand in from the kerbs, so the middle of the road is the way. Two alien robots come down
            // the avenue between the barriers: the first ones to destroy.
            new(1, "walking and the car", false, LevelGoal.Finish,
                [RoutePoint.Waypoint(c.Crossing(4, 3)), RoutePoint.Waypoint(c.Crossing(5, 3))],
                c.Crossing(6, 3), FinishKind.Camera,
                [Box(14f, r3 - 4f, 2f, 4f), Box(50f, r3 + 4f, 2f, 4f), Box(66f, r3 - 4f, 2f, 4f), Box(110f, r3 + 4f, 2f, 4f), Box(128f, r3 - 4f, 2f, 4f)],
                [], [], [new(V(86f, r3 + 2f), 270f), new(V(92f, r3 - 2f), 270f)], [3, 4, 5], null, 0f)
            {
                Par = 25f, // novice 21.4 s
            },

            // 2: flight: lift off, climb over the roofs, follow the beacons south-east and land in the park.
            // A pair of robots walks the avenue on the way: the city's to save from them.
            new(2, "flight", true, LevelGoal.Finish,
                [RoutePoint.Beacon(c.Crossing(4, 3)), RoutePoint.Beacon(c.Crossing(6, 2))],
                parkSouthEast, FinishKind.Sequence,
                [], [], [], [new(V(r5 - 2f, r3 - 24f), 0f), new(V(r5 + 2f, r3 - 30f), 0f)], allTraffic, null, 0f)
            {
                Par = 45f, // novice 43.1 s
                OwnStart = new Vector3(-66f, 0.2f, r3),
            },

            // 3: the guns and missiles, from the common start: an outpost down the south avenue (a gun turret
            // on a mast, a rocket turret beyond it) and an enemy helicopter over the square that patrols,
            // then hunts; the relay post stands north-east under its gun, out of reach of the start, and at
            // half the targets a second helicopter flies in. All of them shoot slowly and wide.
            new(3, "the guns and the missiles", true, LevelGoal.Targets, [], default, FinishKind.Camera, [], [],
                [Gun(3, 45f, 9.9f, r3), Rockets(3, 100f, r3), Copter(3, -6f, 64f, 90f, 30f),
                 Post(3, r4, r6), Gun(3, r4, 0f, r6 - 22f),
                 Copter(3, 120f, 64f, 60f, 35f, wave: 1)],
                [], allTraffic, null, 0.6f)
            {
                Par = 30f, // novice 27.7 s
                WaveArrivals = [3],
            },

            // 4: on foot with the blaster: a squad waits west of the start, more on the slalom south.
            new(4, "the blaster and walking squads", false, LevelGoal.Finish,
                [RoutePoint.Waypoint(V(-12f, r3)), RoutePoint.Waypoint(V(r2, r3)),
                 RoutePoint.Guide(V(r2 + 3.5f, r3 - 6f)), RoutePoint.Guide(V(r2 + 3.5f, r3 - 12f)), RoutePoint.Guide(V(r2 - 3.5f, r3 - 22f)),
                 RoutePoint.Guide(V(r2 + 3.5f, r3 - 32f)), RoutePoint.Guide(V(r2 - 3.5f, r3 - 42f)), RoutePoint.Guide(V(r2 - 3.5f, r3 - 48f)),
                 RoutePoint.Waypoint(c.Crossing(2, 2)), RoutePoint.Guide(V(r1 + 34f, r2 - 3f)), RoutePoint.Guide(V(r1 + 16f, r2 - 3f))],
                c.Crossing(1, 2), FinishKind.Sequence,
                [Box(r2 - 3f, r3 - 12f, 6f, 1.5f), Box(r2 + 3f, r3 - 22f, 6f, 1.5f), Box(r2 - 3f, r3 - 32f, 6f, 1.5f), Box(r2 + 3f, r3 - 42f, 6f, 1.5f), Box(r1 + 24f, r2 + 3f, 2f, 6f)],
                [], [],
                [new(V(-40f, r3 - 2f), 90f), new(V(-44f, r3 + 2f), 90f), new(V(-48f, r3), 90f), new(V(r2, r3 - 40f), 0f), new(V(r2 + 2f, r3 - 52f), 0f)],
                [0, 1, 5, 6], null, 0f)
            {
                Par = 30f, // novice 29.8 s
            },

            // 5: the long way north-east on foot or in the third car, a squad on the way, finishing camera.
            new(5, "the long road, on foot or by car", false, LevelGoal.Finish,
                [RoutePoint.Waypoint(c.Crossing(3, 3)), RoutePoint.Waypoint(c.Crossing(3, 4)), RoutePoint.Guide(V(r3 + 3f, 34f)), RoutePoint.Guide(V(r3 + 3f, 46f)),
                 RoutePoint.Guide(V(r3 - 3f, 64f)), RoutePoint.Guide(V(r3 - 3f, 76f)), RoutePoint.Waypoint(c.Crossing(3, 5)),
                 RoutePoint.Guide(V(r3 + 3f, 94f)), RoutePoint.Guide(V(r3 + 3f, 106f)), RoutePoint.Waypoint(c.Crossing(3, 6)),
                 RoutePoint.Guide(V(r3 + 20f, r6 - 3f)), RoutePoint.Guide(V(r3 + 40f, r6 - 3f))],
                c.Crossing(5, 6), FinishKind.Camera,
                [Box(r3 - 3f, 40f, 6f, 2f), Box(r3 + 3f, 70f, 6f, 2f), Box(r3 - 3f, 100f, 6f, 2f), Box(r3 + 30f, r6 + 3f, 2f, 6f)],
                [V(r4, r6)], [],
                [new(V(r3 + 2f, r4 - 20f), 180f), new(V(r3 - 2f, r4 - 16f), 180f), new(V(r3, r5 - 10f), 180f)],
                [0, 1, 2, 6], null, 0f)
            {
                Par = 45f, // novice 41.5 s
            },

            // 6: from the north, down the avenue east of the square: an outpost of a rocket turret and a gun,
            // then the relay post on the street north of the square with a gun up the next street; the first enemy
            // helicopter patrols over the north-west and hunts, and a second flies in at half the targets.
            new(6, "rocket turrets and an enemy helicopter", true, LevelGoal.Targets, [], default, FinishKind.Sequence, [], [],
                [Rockets(6, r4 - 3f, 84f), Gun(6, r4 + 3f, 0f, 104f),
                 Post(6, -10f, r4), Gun(6, r3, 0f, 52f),
                 Copter(6, -30f, 63f, 60f, 50f),
                 Copter(6, 120f, 64f, 30f, 35f, wave: 1)],
                // Robots in the streets, to stop with the rest: two on the avenue below the outpost.
                [new(V(r4 - 2f, 62f), 0f), new(V(r4 + 2f, 56f), 0f)], allTraffic, null, 0.45f)
            {
                Par = 110f, // novice 107.6 s
                OwnStart = new Vector3(r4, 0.2f, 180f),
                WaveArrivals = [3],
            },

            // 7: on foot past a squad to the first finish, then the second car up the east avenue.
            new(7, "on foot, then the car", false, LevelGoal.Finish,
                [RoutePoint.Waypoint(V(r4, r3)), RoutePoint.Guide(V(r4 + 6f, r3 - 3f)), RoutePoint.Guide(V(r4 + 18f, r3 - 3f)), RoutePoint.Guide(V(r4 + 24f, r3 + 3f)),
                 RoutePoint.Guide(V(r4 + 28f, r3 + 3f)), RoutePoint.Waypoint(c.Crossing(5, 3) + new Vector3(-30f, 0f, 0f))],
                c.Crossing(5, 3), FinishKind.Sequence,
                [Box(r4 + 12f, r3 + 3f, 2f, 6f), Box(r4 + 24f, r3 - 3f, 2f, 6f)],
                [],
                [],
                [new(V(r4 + 20f, r3 - 2f), 270f), new(V(r4 + 24f, r3 + 2f), 270f), new(V(r5 - 14f, r3), 270f)],
                [0, 1, 3, 4, 5, 6],
                new CarSection(1, c.Crossing(5, 3) + new Vector3(8f, 0.5f, 0f), 90f,
                    [RoutePoint.Guide(V(r6 - 8f, r3)), RoutePoint.Beacon(c.Crossing(6, 3)), RoutePoint.Guide(V(r6 + 3f, 0f)), RoutePoint.Beacon(V(r6 + 3f, r4)),
                     RoutePoint.Guide(V(r6 + 3f, 60f)), RoutePoint.Guide(V(r6 - 3f, 95f)), RoutePoint.Guide(V(r6 - 3f, 125f))],
                    c.Crossing(6, 6), [Box(r6 - 3f, 45f, 6f, 2f), Box(r6 + 3f, 110f, 6f, 2f)], V(r6, r5)),
                0f)
            {
                Par = 45f, // novice 40.1 s
            },

            // 8: from the west end of the southern street: an outpost of a gun and a rocket turret, then the
            // relay post in the south-east park under two guns (one on a mast by the east avenue); an enemy
            // helicopter patrols the square and hunts, another flies in at half the targets.
            new(8, "several turrets at once", true, LevelGoal.Targets, [], default, FinishKind.Sequence, [], [],
                [Gun(8, -110f, 0f, r2 + 3f), Rockets(8, -96f, r2 - 3f),
                 Post(8, parkSouthEast.X, parkSouthEast.Z), Gun(8, parkSouthEast.X - 12f, 0f, parkSouthEast.Z + 10f), Gun(8, 90f, 12f, -30f),
                 Copter(8, 0f, 65f, 40f, 45f),
                 Copter(8, -120f, 64f, 60f, 35f, wave: 1)],
                [new(V(-80f, r2 + 2f), 270f), new(V(-74f, r2 - 2f), 270f)], allTraffic, null, 0.4f)
            {
                Par = 35f, // novice 34.1 s
                OwnStart = new Vector3(-180f, 0.2f, r2),
                WaveArrivals = [4],
            },

            // 9: fly north and west, past two gun turrets that hold the avenue, land at the west crossing,
            // then drive the second car south.
            new(9, "flight, then the car", true, LevelGoal.Finish,
                [RoutePoint.Beacon(c.Crossing(2, 3))],
                c.Crossing(1, 3), FinishKind.Sequence,
                [], [], [Gun(9, r2, 0f, r3 - 40f), Gun(9, r2 - 30f, 0f, r3)], [], [0, 1, 2, 5, 6],
                new CarSection(1, c.Crossing(1, 3) + new Vector3(0f, 0.5f, -9f), 180f,
                    [RoutePoint.Beacon(c.Crossing(1, 2)), RoutePoint.Guide(V(r1 - 3f, r2 - 10f)), RoutePoint.Guide(V(r1 - 3f, r2 - 30f))],
                    c.Crossing(1, 0), [Box(r1 + 3f, r2 - 20f, 6f, 2f)], V(r1, r1)),
                0.5f)
            {
                Par = 55f, // novice 53.5 s
                OwnStart = new Vector3(r2, 0.2f, -180f),
            },

            // 10: from the east end of the northern street: an outpost of a gun and a rocket turret, then the
            // relay post on the west avenue with its gun; a pair of enemy helicopters patrols between them
            // and hunts, and a third flies in at half the targets.
            new(10, "enemy helicopters in pairs", true, LevelGoal.Targets, [], default, FinishKind.Sequence, [], [],
                [Gun(10, 100f, 0f, r4 + 3f), Rockets(10, 84f, r4 - 3f),
                 Post(10, r2, -40f), Gun(10, -70f, 0f, r3),
                 Copter(10, 30f, 64f, 40f, 34f), Copter(10, -40f, 62f, 90f, 40f),
                 Copter(10, -150f, 64f, -120f, 40f, wave: 1)],
                [new(V(70f, r4 + 2f), 90f), new(V(64f, r4 - 2f), 90f)], allTraffic, null, 0.5f)
            {
                Par = 40f, // novice 37.0 s
                OwnStart = new Vector3(180f, 0.2f, r4),
                WaveArrivals = [4],
            },

            // 11: as 9, past an enemy helicopter, with the second robot joining: the third car takes the player on.
            new(11, "flight, then the third car", true, LevelGoal.Finish,
                [RoutePoint.Beacon(c.Crossing(2, 3))],
                c.Crossing(1, 3), FinishKind.Sequence,
                [], [], [Copter(11, -90f, 63f, 0f, 40f)], [], [0, 1, 2, 5, 6],
                new CarSection(2, c.Crossing(1, 3) + new Vector3(0f, 0.5f, -9f), 180f,
                    [RoutePoint.Beacon(c.Crossing(1, 2)), RoutePoint.Guide(V(r1 - 3f, r2 - 10f)), RoutePoint.Guide(V(r1 - 3f, r2 - 30f))],
                    c.Crossing(1, 0), [Box(r1 + 3f, r2 - 20f, 6f, 2f)], V(r1, r1)),
                0.5f)
            {
                Par = 55f, // novice 53.6 s
                OwnStart = new Vector3(r2, 0.2f, 120f),
            },

            // 12: the finale, in three waves, from the south: an outpost up the street west of the square and
            // a gun by the tower, the relay post in the north-west park under a gun and a rocket turret; at
            // three targets down two enemy helicopters fly in, at seven the last two.
            new(12, "the finale", true, LevelGoal.Targets, [], default, FinishKind.Sequence, [], [],
                [Gun(12, r3, 0f, -110f), Rockets(12, r3 + 4f, -84f), Gun(12, 70f, 0f, -26f),
                 Post(12, parkNorthWest.X, parkNorthWest.Z), Gun(12, parkNorthWest.X + 12f, 0f, parkNorthWest.Z - 10f), Rockets(12, -60f, 90f),
                 Copter(12, 20f, 64f, 50f, 38f, wave: 1), Copter(12, -30f, 66f, 110f, 55f, wave: 1),
                 Copter(12, 100f, 64f, 120f, 35f, wave: 2), Copter(12, -120f, 64f, -60f, 40f, wave: 2)],
                [], allTraffic, null, 0.45f)
            {
                Par = 120f, // novice 118.8 s
                OwnStart = new Vector3(r3, 0.2f, -180f),
                WaveArrivals = [3, 7],
            },
        ];
    }
}
