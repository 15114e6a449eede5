using Ironfold.Engine.Physics;

/// <summary>
/// The game's physics layers, one table for every scene. The city, its streets and everything the
/// scenes built before this table existed stay on layer 0, which the helicopter's height probe and
/// the navigation bake treat as ground.
/// </summary>
public static class GameLayers
{
    /// <summary>Buildings, streets, terrain and props: what counts as ground.</summary>
    public const int Ground = Layers.Default;

    /// <summary>Skipped by ray casts unless a query names it (sensors, pick-up volumes, effects).</summary>
    public const int IgnoreRaycast = Layers.IgnoreRaycast;

    /// <summary>The player's robot, car and helicopter.</summary>
    public const int Player = 8;

    /// <summary>Enemy turrets, helicopters, walkers, and traffic the weapons may hit.</summary>
    public const int Enemies = 9;

    /// <summary>Bullets, missiles, casings and debris.</summary>
    public const int Projectiles = 10;

    /// <summary>Radar icons: drawn only by the radar's camera, invisible to physics queries that do not ask for them.</summary>
    public const int Radar = 11;

    public const int GroundMask = 1 << Ground;
    public const int PlayerMask = 1 << Player;
    public const int EnemiesMask = 1 << Enemies;
    public const int ProjectilesMask = 1 << Projectiles;
    public const int RadarMask = 1 << Radar;

    /// <summary>What a shot can hit: ground, the player and enemies (not other projectiles, not radar icons).</summary>
    public const int ShootableMask = GroundMask | PlayerMask | EnemiesMask;

    /// <summary>What a blast reaches: the player and the enemies.</summary>
    public const int DamageableMask = PlayerMask | EnemiesMask;

    /// <summary>The mask of ray casts that name none: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = Layers.DefaultRaycastLayers;

    /// <summary>
    /// Sets the layer pairs that never collide in a world: projectiles pass through each other and
    /// radar icons touch nothing. Called once by the composition of the game's worlds.
    /// </summary>
    public static void Configure(PhysicsSystem physics)
    {
        physics.IgnoreLayerCollision(Projectiles, Projectiles);
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(Radar, layer);
    }
}
