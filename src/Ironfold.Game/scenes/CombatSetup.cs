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

    // Every level starts on the street south of the central square (x −6, z −30); the helicopter
    // lifts off there to about 11 m, facing east along the street. A turret with a height stands
    // on a mast that tall, otherwise on whatever is below its spot. The central square stays clear:
    // the plane parks and lands there; the two parks (x 120, z −120 and x −120, z 120) are open
    // squares for turrets. Helicopters patrol above the tallest towers (70 m).
    public static readonly Placement[] Placements =
    [
        new(3, Kind.GunTurret, new(45f, 9.9f, -30f)),
        new(3, Kind.RocketTurret, new(100f, 0f, -30f)),
        new(3, Kind.Copter, new(-6f, 75f, 90f), 30f),
        new(2, Kind.GunTurret, new(50f, 0f, -26f)),
        new(2, Kind.Copter, new(0f, 75f, 60f), 40f),
        new(6, Kind.RocketTurret, new(60f, 0f, -34f)),
        new(6, Kind.GunTurret, new(-6f, 0f, 60f)),
        new(6, Kind.Copter, new(-30f, 75f, 60f), 50f),
        new(8, Kind.GunTurret, new(10f, 0f, -60f)),
        new(8, Kind.GunTurret, new(90f, 12f, -30f)),
        new(8, Kind.RocketTurret, new(30f, 0f, 90f)),
        new(8, Kind.GunTurret, new(120f, 0f, -120f)),
        new(10, Kind.RocketTurret, new(-70f, 0f, 15f)),
        new(10, Kind.Copter, new(30f, 75f, 40f), 50f),
        new(10, Kind.Copter, new(-40f, 75f, 90f), 40f),
        new(12, Kind.GunTurret, new(70f, 0f, -26f)),
        new(12, Kind.RocketTurret, new(-60f, 0f, 90f)),
        new(12, Kind.RocketTurret, new(-120f, 0f, 120f)),
        new(12, Kind.Copter, new(20f, 75f, 50f), 45f),
        new(12, Kind.Copter, new(-30f, 75f, 110f), 55f),
    ];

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
        int count = 0;
        foreach (var p in Placements)
        {
            if (p.Level != level) continue;
            Place(scene, kit, p, count++);
        }
        if (count > 0 && world.FindWithTag("LevelController")?.GetComponent<LevelControllerDormik>() is { } tasks)
        {
            tasks.tasks = count;
            tasks.Enabled = true;
        }
    }

    private static SceneObject Place(Scene scene, CombatKit kit, Placement p, int index)
    {
        SceneObject machine = p.Kind switch
        {
            Kind.GunTurret => kit.GunTurret(scene, p.At),
            Kind.RocketTurret => kit.RocketTurret(scene, p.At),
            _ => kit.EnemyCopter(scene, p.At, p.Radius > 0f ? p.Radius : 50f),
        };
        machine.Name += index + 1;
        if (p.Kind == Kind.Copter) return machine;
        if (p.At.Y > 0f) kit.Mast(machine, p.At.Y);
        else machine.AddComponent<GroundSnap>();
        return machine;
    }
}
