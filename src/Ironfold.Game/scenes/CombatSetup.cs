using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons;

/// <summary>
/// The enemies of each level and the arming of the player's machines in "GamePlay". The placements
/// are one table, so the levels can be rearranged in one place.
/// </summary>
public static class CombatSetup
{
    public enum Kind
    {
        GunTurret,
        RocketTurret,
        Copter,

        /// <summary>A relay post: a building to destroy, unarmed, that the turrets round it defend.</summary>
        Post,
    }

    /// <summary>
    /// One enemy: its level, kind and spot. Turrets and posts are set down on whatever is below their
    /// spot (x, z); a helicopter patrols at its spot's height round the spot, <c>Radius</c> away. Wave 0
    /// is there from the start; a later wave arrives when the level's <see cref="LevelPlan.WaveArrivals"/> say.
    /// </summary>
    public readonly record struct Placement(int Level, Kind Kind, Vector3 At, float Radius = 0f, int Wave = 0);

    /// <summary>Every level's enemies, as the level table lists them.</summary>
    public static readonly Placement[] Placements = [.. LevelDesign.All.SelectMany(p => p.Enemies)];

    /// <summary>Arms the player's machines and places the enemies of the level being played; the level's target count follows them.</summary>
    public static void Build(Scene scene, ArtLibrary lib)
    {
        var world = scene.World;
        world.Physics().IgnoreLayerCollision(CombatKit.ProjectileLayer, CombatKit.ProjectileLayer);
        // One set of templates per world: every load of the level reuses them and their pools.
        var kit = world.GetService<CombatKit>();
        if (kit is null)
        {
            kit = new CombatKit(lib, WeaponArt.Of(world));
            world.SetService(kit);
        }

        var refs = world.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        if (refs?.copter is { } copter) kit.ArmPlayerCopter(copter);
        // Every walking form, shown or still hidden.
        foreach (var robot in world.Objects)
            if (robot.Tag == "Player" && robot != refs?.copter) kit.ArmPlayerRobot(robot);

        int level = world.Store.GetInt(Constant.SelectedLevelKey, 1);
        if (LevelDesign.For(level) is not { } plan) return;
        int count = 0;
        // What a kill leaves is ready before the first one: no copy is made in the middle of a fight.
        world.Prewarm(kit.Wreck, Math.Min(plan.Enemies.Length, 6));
        var deaths = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance) { [kit.BigExplosion] = 2 };
        var tuning = EnemyTuning.Of(world);
        var waiting = new List<SceneObject>();
        var waves = new List<int>();
        foreach (var p in plan.Enemies)
        {
            var machine = Place(scene, lib, kit, p, count++);
            if (machine.GetComponentInChildren<DamageManager>() is { Effect: { } death }) deaths[death] = deaths.GetValueOrDefault(death) + 1;
            tuning.Apply(machine, plan.EnemyFire);
            if (p.Wave <= 0) continue;
            // A later wave waits beyond the city wall, switched off, until it is called in.
            if (p.Kind == Kind.Copter) machine.Transform.Position = Outside(p.At);
            machine.SetActive(false);
            waiting.Add(machine);
            waves.Add(p.Wave);
        }
        // Kills close together each leave their blast and its debris for a few seconds.
        foreach (var (death, units) in deaths) EffectPools.Prewarm(world, death, Math.Min(units, MostBlastsAtOnce));
        // Every level is lost when the player's machine is destroyed; only the target levels are won by the count.
        if (world.FindWithTag("LevelController") is not { } controller || controller.GetComponent<LevelControllerDormik>() is not { } tasks) return;
        tasks.tasks = plan.Goal == LevelGoal.Targets ? plan.Tasks : NeverCountedDown;
        tasks.Enabled = true;
        if (waiting.Count == 0) return;
        var arrivals = controller.AddComponent<LevelWaves>();
        arrivals.level = tasks;
        arrivals.targets = plan.Goal == LevelGoal.Targets ? plan.Tasks : 0;
        arrivals.arrivals = plan.WaveArrivals;
        arrivals.members = [.. waiting];
        arrivals.memberWave = [.. waves];
    }

    /// <summary>Blasts of one kind out at once when kills come close together (each lasts under five seconds).</summary>
    public const int MostBlastsAtOnce = 3;

    /// <summary>How far a turret sees and shoots on the levels: far enough to fight, short of the whole city, so a fight moves from one place to the next.</summary>
    public const float TurretRange = 170f;

    /// <summary>How far a patrolling helicopter sees before it hunts, and how long it patrols at most.</summary>
    public const float CopterSpotRange = 140f;
    public const float CopterPatrolSeconds = 35f;

    /// <summary>Where a reinforcement helicopter comes from: beyond the city's edge, on the side of its patrol spot.</summary>
    public static Vector3 Outside(Vector3 patrol)
    {
        var flat = new Vector3(patrol.X, 0f, patrol.Z);
        var out1 = flat.LengthSquared() < 1f ? Vector3.UnitZ : Vector3.Normalize(flat);
        return new Vector3(0f, patrol.Y, 0f) + out1 * 300f;
    }

    /// <summary>The count of a level won at its finish: kills lower it, but never to zero.</summary>
    public const int NeverCountedDown = int.MaxValue / 2;

    private static SceneObject Place(Scene scene, ArtLibrary lib, CombatKit kit, Placement p, int index)
    {
        // A turret placed above the street stands on a mast of that height; one at 0 is set down on the ground.
        float mast = MathF.Max(0f, p.At.Y);
        SceneObject machine = p.Kind switch
        {
            Kind.GunTurret => kit.GunTurret(scene, p.At, range: TurretRange, mast: mast),
            Kind.RocketTurret => kit.RocketTurret(scene, p.At, range: TurretRange, mast: mast),
            Kind.Post => RelayPost.Build(scene, lib, kit, p.At with { Y = 0f }),
            _ => kit.EnemyCopter(scene, p.At, p.Radius > 0f ? p.Radius : 50f),
        };
        machine.Name += index + 1;
        if (p.Kind == Kind.Copter)
        {
            // It patrols, then hunts; a reinforcement hunts from the moment it arrives.
            if (machine.GetComponent<Volarix.Weapons.AI.EnemyCopterPilot>() is { } pilot)
            {
                pilot.SpotRange = CopterSpotRange;
                pilot.HuntAfter = CopterPatrolSeconds;
                pilot.HuntAtOnce = p.Wave > 0;
            }
            return machine;
        }
        if (p.At.Y <= 0f) machine.AddComponent<GroundSnap>();
        return machine;
    }
}
