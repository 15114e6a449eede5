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
    }

    /// <summary>
    /// One enemy: its level, kind and spot. Turrets are set down on whatever is below their spot (x, z);
    /// a helicopter patrols at its spot's height round the spot, <c>Radius</c> away.
    /// </summary>
    public readonly record struct Placement(int Level, Kind Kind, Vector3 At, float Radius = 0f);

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
        var tuning = EnemyTuning.Of(world);
        foreach (var p in plan.Enemies)
            tuning.Apply(Place(scene, kit, p, count++), plan.EnemyFire);
        // Every level is lost when the player's machine is destroyed; only the target levels are won by the count.
        if (world.FindWithTag("LevelController")?.GetComponent<LevelControllerDormik>() is { } tasks)
        {
            tasks.tasks = plan.Goal == LevelGoal.Targets ? plan.Tasks : NeverCountedDown;
            tasks.Enabled = true;
        }
    }

    /// <summary>The count of a level won at its finish: kills lower it, but never to zero.</summary>
    public const int NeverCountedDown = int.MaxValue / 2;

    private static SceneObject Place(Scene scene, CombatKit kit, Placement p, int index)
    {
        // A turret placed above the street stands on a mast of that height; one at 0 is set down on the ground.
        float mast = MathF.Max(0f, p.At.Y);
        SceneObject machine = p.Kind switch
        {
            Kind.GunTurret => kit.GunTurret(scene, p.At, mast: mast),
            Kind.RocketTurret => kit.RocketTurret(scene, p.At, mast: mast),
            _ => kit.EnemyCopter(scene, p.At, p.Radius > 0f ? p.Radius : 50f),
        };
        machine.Name += index + 1;
        if (p.Kind == Kind.Copter) return machine;
        if (p.At.Y <= 0f) machine.AddComponent<GroundSnap>();
        return machine;
    }
}
