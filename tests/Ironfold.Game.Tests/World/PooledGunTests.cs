/*
 * Tests the robot's pooled gun: how the slot index j moves, when a bullet is free again, and what
 * a hit does to enemies with and without hit points. Further tests cover a walker's own cannon,
 * the life of an explosion effect and the switch between robot and helicopter. Gun() hands its
 * world to the caller, so each test using it disposes that world through worldScope; tests that
 * need a walker build a GroundFixture instead.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Game.Tests.WorldUnits;

public class PooledGunTests
{
    /// <summary>The robot's gun on a stand at the origin, aiming along +z, with <paramref name="pool"/> bullets.</summary>
    private static (World World, HeadlessHost Host, SootingMechanics Gun) Gun(int pool)
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        var stand = world.CreateObject("Stand");
        // The stand is off while the gun is built, so bulletCount is set before the gun wakes.
        // Switching it on and running one frame then makes the pool at the wanted size.
        stand.SetActive(false);
        var gun = GroundUnits.RobotGun(stand, ArtLibrary.Of(world));
        gun.bulletCount = pool;
        stand.SetActive(true);
        var host = new HeadlessHost(world);
        host.RunFrame();
        return (world, host, gun);
    }

    /// <summary>
    /// Counts the muzzle flashes in the world as a measure of shots fired: a call that finds its
    /// slot busy adds none.
    /// </summary>
    private static int Flashes(World world) => world.FindObjectsOfType<Ironfold.Engine.Rendering.ParticleSystem>().Count(p => p.SceneObject.Name == "RobotMuzzleFlash(Clone)");

    [Fact]
    public void ThePoolIsMadeAtOnceAndEveryBulletWaitsInactive()
    {
        var (world, _, gun) = Gun(4);
        using var worldScope = world;
        Assert.Equal(4, gun.bullets.Count);
        Assert.All(gun.bullets, b => Assert.False(b.ActiveSelf));
        // Filling the pool must not move the index: the first shot takes slot 0.
        Assert.Equal(0, gun.j);
    }

    [Fact]
    public void APoolOfOneFiresThenSkipsWhileInFlightAndStillAdvances()
    {
        var (world, host, gun) = Gun(1);
        using var worldScope = world;
        gun.ShootBullet();
        Assert.True(gun.bullets[0].ActiveSelf);
        Assert.Equal(1, Flashes(world));
        // With one slot the index goes from 0 to 1 and wraps straight back to 0.
        Assert.Equal(0, gun.j);
        // 0.4 s is well within a bullet's flight of about one second, so the only slot is still
        // taken at the next call.
        host.RunFor(0.4f);
        var inFlight = gun.bullets[0].Transform.Position;
        gun.ShootBullet();
        Assert.Equal(1, Flashes(world));
        Assert.Equal(0, gun.j);
        // The skipped call must not pull the flying bullet back to the muzzle either.
        Assert.Equal(inFlight, gun.bullets[0].Transform.Position);
    }

    [Fact]
    public void TheSlotMovesOnPastABulletInFlight()
    {
        var (world, host, gun) = Gun(2);
        using var worldScope = world;
        gun.ShootBullet();
        host.RunFrame();
        gun.ShootBullet();
        // The first shot took slot 0 and the second slot 1, so the index has wrapped to 0.
        Assert.Equal(0, gun.j);
        host.RunFor(0.5f);
        // Sending the second bullet home by hand leaves slot 0 busy and slot 1 free, a state that
        // flight times alone would not give, since slot 0 was fired first.
        gun.bullets[1].SetActive(false);
        // Slot 0 is still in flight: nothing fires, but the next call is slot 1's, which is home.
        gun.ShootBullet();
        Assert.Equal(1, gun.j);
        Assert.Equal(2, Flashes(world));
        gun.ShootBullet();
        Assert.True(gun.bullets[1].ActiveSelf);
        Assert.Equal(0, gun.j);
    }

    [Fact]
    public void AnEmptyPoolFiresNothing()
    {
        // With no bullets there is no slot to look up and no count to wrap by, so the call has to
        // return without touching either.
        var (world, _, gun) = Gun(0);
        using var worldScope = world;
        gun.ShootBullet();
        Assert.Equal(0, Flashes(world));
        Assert.Equal(0, gun.j);
    }

    [Fact]
    public void ABulletDestroysAnEnemyFliesOnAndIsHomeAgainAfterASecond()
    {
        var (world, host, gun) = Gun(1);
        using var worldScope = world;
        var enemy = world.CreateObject("Alien");
        enemy.Tag = "Enemy";
        // The enemy stands 12 units in front of the muzzle on the line of fire, as the gun aims
        // along +z.
        enemy.Transform.Position = gun.bulletInstantiationPoint!.Transform.Position + new Vector3(0f, 0f, 12f);
        // A kinematic body is moved by neither gravity nor pushes, so the target stays on the line
        // of fire.
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        enemy.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.6f);
        var bystander = world.CreateObject("Crate");
        // The crate's near side is 2.5 units from the line of fire, so it shows that the shot
        // removes only what it hits.
        bystander.Transform.Position = enemy.Transform.Position + new Vector3(3f, 0f, 0f);
        bystander.AddComponent<BoxCollider>().Size = Vector3.One;
        host.RunFrame();

        gun.ShootBullet();
        float fired = world.Time.Time;
        var bullet = gun.bullets[0];
        host.RunFor(0.4f);
        Assert.False(World.Exists(enemy));
        Assert.True(World.Exists(bystander));
        Assert.True(bullet.ActiveSelf);
        Assert.True(bullet.Transform.Position.Z > enemy.Transform.Position.Z, "the bullet stopped at the enemy");
        while (world.Time.Time < fired + 0.95f) host.RunFrame();
        // The two checks at 0.95 and 1.05 s enclose the bullet's life of one second, leaving room
        // for the length of a frame.
        Assert.True(bullet.ActiveSelf);
        while (world.Time.Time < fired + 1.05f) host.RunFrame();
        Assert.False(bullet.ActiveSelf);

        gun.ShootBullet();
        Assert.True(bullet.ActiveSelf);
        host.RunFor(0.2f);
        // Measured from the muzzle after 0.2 s, this allows 50 to 110 units a second and shows
        // that the reused bullet started at the muzzle again.
        Assert.InRange(bullet.Transform.Position.Z - gun.bulletInstantiationPoint.Transform.Position.Z, 10f, 22f);
    }

    /// <summary>
    /// A bolt that hits a unit with hit points kills it through them, whichever of its parts it hits
    /// (the walker's body or the cannon on its shoulders): the death blast, the kill count, the 30
    /// coins and the level's target count all follow, as from any other weapon.
    /// </summary>
    [Theory]
    [InlineData(1.1f)]  // its body
    [InlineData(2.15f)] // its cannon
    public void ABlasterBoltKillsAWalkerThroughItsHitPointsAndTheKillCounts(float muzzleHeight)
    {
        Earnings? coins = null;
        LevelControllerDormik? level = null;
        // The robot is parked 500 units to the side, out of the line of fire. The coin and level
        // counters are added while the scene is built, so they are present before its first frame.
        using var f = new GroundFixture(new Vector3(500f, 0f, 0f), [new Vector3(0f, 0f, 10f)], scene =>
        {
            coins = scene.Create("Hud").AddComponent<Earnings>();
            var counter = scene.Create("LevelController");
            counter.Tag = "LevelController";
            level = counter.AddComponent<LevelControllerDormik>();
            // With the controller disabled its own frame updates do not run, so only the kill can
            // bring tasks from 2 down to 1.
            level.Enabled = false;
            level.tasks = 2;
        });
        var walker = f.Walkers[0];
        // The walker stands still: no chase, so the bolt meets it where it was placed.
        walker.GetComponent<SetDestinationForEnimies>()!.Enabled = false;
        var hp = walker.GetComponent<Volarix.Weapons.DamageManager>()!;
        var stand = f.World.CreateObject("Stand");
        stand.SetActive(false);
        var gun = GroundUnits.RobotGun(stand, ArtLibrary.Of(f.World));
        stand.SetActive(true);
        f.Host.RunFor(0.5f);
        var muzzle = gun.bulletInstantiationPoint!.Transform;
        // The muzzle is set 8 units in front of the walker and level, so its height alone decides
        // which part the bolt meets.
        muzzle.Position = new Vector3(0f, muzzleHeight, 2f);
        muzzle.Rotation = Quaternion.Identity;
        int before = coins!.earnedCoins;
        gun.ShootBullet();
        f.Host.RunFor(0.5f);
        Assert.False(World.Exists(walker));
        // The component can still be read through the held reference after its object has been
        // destroyed.
        Assert.Equal(0, hp.HP);
        Assert.NotNull(f.World.Find("WalkerExplosion(Clone)"));
        Assert.Equal(1, f.World.Store.GetInt("TotalEnemiesKilled"));
        Assert.Equal(before + 30, coins.earnedCoins);
        Assert.Equal(1, level!.tasks);
    }

    [Fact]
    public void ABoltRemovesAnEnemyWithoutHitPointsOutrightAndCountsNothing()
    {
        // The same target as in the flight test, with no DamageManager on it: the bolt removes it
        // directly and the kill counter stays at 0.
        var (world, host, gun) = Gun(1);
        using var worldScope = world;
        var enemy = world.CreateObject("Alien");
        enemy.Tag = "Enemy";
        enemy.Transform.Position = gun.bulletInstantiationPoint!.Transform.Position + new Vector3(0f, 0f, 12f);
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        enemy.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.6f);
        host.RunFrame();
        gun.ShootBullet();
        host.RunFor(0.4f);
        Assert.False(World.Exists(enemy));
        Assert.Equal(0, world.Store.GetInt("TotalEnemiesKilled"));
    }

    [Fact]
    public void AnExplosionEffectLastsTwoAndAHalfSeconds()
    {
        using var world = new World();
        world.MakeCurrent();
        var blast = world.CreateObject("Blast");
        blast.AddComponent<DestroyTurrentExplosion>();
        var host = new HeadlessHost(world);
        // 2.45 s and then 0.1 s more enclose the 2.5 s after which the effect destroys itself.
        host.RunFor(2.45f);
        Assert.True(World.Exists(blast));
        host.RunFor(0.1f);
        Assert.False(World.Exists(blast));
    }

    [Fact]
    public void AWalkersCannonFiresAsItsWalkerAndNeverAimsAtItsOwnBody()
    {
        // The walker at the origin has the robot 30 units ahead of it along +z.
        using var f = new GroundFixture(new Vector3(0f, 0f, 30f), Vector3.Zero);
        var walker = f.Walkers[0];
        var launcher = walker.GetComponentInChildren<Volarix.Weapons.WeaponLauncher>()!;
        f.Host.RunFor(1f);
        Assert.Same(walker, launcher.Owner);
        Assert.True(launcher.OnActive);
        // Its aim ray starts inside its own housing: it must pass it and the walker's body.
        var aimed = launcher.AimObject;
        // Aiming at nothing is accepted; only a target within the walker's own hierarchy fails.
        Assert.True(aimed is null || !aimed.Transform.IsChildOf(walker.Transform), $"the cannon aims at its own {aimed?.Name}");
    }

    [Fact]
    public void AWalkerNeverCollidesWithItsOwnCannon()
    {
        using var f = new GroundFixture(new Vector3(500f, 0f, 0f), Vector3.Zero);
        var walker = f.Walkers[0];
        var body = walker.GetComponent<Collider>()!;
        var cannon = walker.Transform.Find("Cannon")!.SceneObject.GetComponent<Collider>()!;
        // The colliders of body and cannon overlap in one unit, so this pair has to be registered
        // as ignored with the physics world.
        Assert.True(f.World.Physics().GetIgnoreCollision(body, cannon));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFormSwitchSwapsEachFormWithItsInterfaceAndCamera(bool robotFirst)
    {
        using var world = new World();
        world.MakeCurrent();
        var parts = new[] { "Helicopter", "player", "helicopterUi", "playerUi", "helicopterCamera", "playerCamera" }.Select(n => world.CreateObject(n)).ToArray();
        var m = world.CreateObject("Switch").AddComponent<MissileController>();
        (m.Helicopter, m.player, m.helicopterUi, m.playerUi, m.helicopterCamera, m.playerCamera) = (parts[0], parts[1], parts[2], parts[3], parts[4], parts[5]);
        // Helicopter parts have even indices and player parts odd ones. With robotFirst true, 1, 3
        // and 5 start on and 0, 2 and 4 off.
        for (int i = 0; i < parts.Length; i++) parts[i].SetActive((i % 2 == 1) == robotFirst);
        // This calls the component's own Transform method, which swaps the forms; it does not read
        // the object's transform. Afterwards each of the six parts must have the opposite state.
        m.Transform();
        for (int i = 0; i < parts.Length; i++) Assert.Equal((i % 2 == 1) != robotFirst, parts[i].ActiveSelf);
    }
}
