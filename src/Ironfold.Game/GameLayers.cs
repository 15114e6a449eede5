using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

/// <summary>
/// The game's physics layers, one table for every scene. Builders put each object on its layer where
/// they make it, so copies and pooled copies keep it: the city, its streets and everything else that
/// never moves (parked cars, fail barriers, the plinth a turret's head turns on) on
/// <see cref="Ground"/>; the player's machines on <see cref="Player"/>; enemy machines and the
/// traffic on <see cref="Enemies"/>; what is fired or thrown on <see cref="Projectiles"/>; trigger
/// volumes and effects on <see cref="IgnoreRaycast"/>. Probes and cameras then ask for what they
/// mean instead of taking every collider as ground.
/// </summary>
public static class GameLayers
{
    /// <summary>Buildings, streets, terrain and props: what counts as ground.</summary>
    public const int Ground = Layers.Default;

    /// <summary>Skipped by ray casts unless a query names it (sensors, pick-up volumes, effects).</summary>
    public const int IgnoreRaycast = Layers.IgnoreRaycast;

    /// <summary>The player's robot, car and helicopter.</summary>
    public const int Player = 8;

    /// <summary>Enemy turrets, helicopters, walkers, and the moving traffic: machines the weapons may hit that are not ground.</summary>
    public const int Enemies = 9;

    /// <summary>Bullets, missiles, casings and debris.</summary>
    public const int Projectiles = 10;

    /// <summary>
    /// Kept free for objects only the radar's camera should draw; touches nothing. The radar's
    /// contacts are interface icons over its picture, so no scene object is on it today.
    /// </summary>
    public const int Radar = 11;

    public const int GroundMask = 1 << Ground;
    public const int PlayerMask = 1 << Player;
    public const int EnemiesMask = 1 << Enemies;
    public const int ProjectilesMask = 1 << Projectiles;
    public const int RadarMask = 1 << Radar;

    /// <summary>What a body stands and drives on or runs into: every solid layer, not projectiles or trigger volumes.</summary>
    public const int SolidMask = GroundMask | PlayerMask | EnemiesMask;

    /// <summary>What a shot can hit: ground, the player and enemies (not other projectiles, not radar icons).</summary>
    public const int ShootableMask = SolidMask;

    /// <summary>What a camera keeps out of: the city and the machines around, not the player's own machines or what flies past.</summary>
    public const int CameraMask = GroundMask | EnemiesMask;

    /// <summary>What a blast reaches: the player and the enemies.</summary>
    public const int DamageableMask = PlayerMask | EnemiesMask;

    /// <summary>The mask of ray casts that name none: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = Layers.DefaultRaycastLayers;

    /// <summary>
    /// Applies the table to a world's systems: the layer pairs that never collide, and the walkers'
    /// grid baked from the ground alone (no machine, whether it moves or not,
    /// is baked in as a wall). Called once by the composition of the game's worlds.
    /// </summary>
    public static void Configure(World world)
    {
        if (world.GetSystem<PhysicsSystem>() is { } physics) Configure(physics);
        if (world.GetSystem<NavigationSystem>() is { } navigation && navigation.Settings.LayerMask != GroundMask)
            navigation.Settings = navigation.Settings with { LayerMask = GroundMask };
    }

    /// <summary>
    /// Sets the layer pairs that never collide in a world: projectiles pass through each other and
    /// radar icons touch nothing.
    /// </summary>
    public static void Configure(PhysicsSystem physics)
    {
        physics.IgnoreLayerCollision(Projectiles, Projectiles);
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(Radar, layer);
    }
}
