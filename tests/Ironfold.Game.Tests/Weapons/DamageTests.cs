/*
 * Exercises damage from its delivery to its effects, by direct call, by message sent by name, by
 * contact, by blast and by ground trigger. A test builds objects in a world, usually through
 * CombatFixture, steps it so they come to life, delivers the damage and reads back hit points,
 * coins, level tasks and the stored kill total. Hit points, pay and counts change inside the
 * damage call itself, while removal of the object is checked only after a further step. The last
 * tests cover effects that copy or throw objects, and the tag filter of weapons.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>Hit points, the death sequence, contact and blast delivery, ground damage and chained copies.</summary>
public class DamageTests
{
    /// <summary>
    /// The handler is attached before the first step, so a list holding exactly one 0.8 also shows
    /// that start-up reports nothing. The value is a fraction of the full hit points: 80 / 100.
    /// </summary>
    [Fact]
    public void TwentyOnAHundredLeavesEightyPlaysAHitSoundAndReportsEightyPercent()
    {
        using var f = new CombatFixture();
        var unit = f.Unit("turret", Vector3.Zero);
        unit.HitSound = [AudioClip.FromFloats("hit", new float[100], 22050)];
        var reported = new List<float>();
        unit.OnHPChanged += reported.Add;
        f.Step();
        // The message finds the method by name, so renaming ApplyDamage would break this delivery
        // without a compile error.
        unit.SceneObject.SendMessage("ApplyDamage", 20);
        Assert.Equal(80, unit.HP);
        Assert.Equal([0.8f], reported);
        Assert.Contains("hit", f.Device.Played);
        Assert.False(unit.isDead);
    }

    /// <summary>
    /// No step runs between the hits, so the second and third reach a unit that is already dead but
    /// still in the world. Only the first may pay 30 coins, take the level's tasks from 5 to 4,
    /// raise the stored total from 4 to 5 and announce the death.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OneKillIsCountedAndPaidOnceHoweverManyHitsLandInTheFrameOfDeath(int hits)
    {
        using var f = new CombatFixture();
        f.World.Store.SetInt(Constant.TotalEnemiesKilledKey, 4);
        var unit = f.Unit("turret", Vector3.Zero);
        var dead = unit.SceneObject.AddComponent<DeathProbe>();
        f.Step();
        int coins = f.Earnings!.earnedCoins;
        for (int i = 0; i < hits; i++) unit.SceneObject.SendMessage("ApplyDamage", 150);
        // A hit of 150 on 100 hit points stops at 0 and does not go on to -50.
        Assert.Equal(0, unit.HP);
        Assert.True(unit.isDead);
        Assert.Equal(coins + 30, f.Earnings.earnedCoins);
        Assert.Equal(4, f.Level!.tasks);
        Assert.Equal(5, f.World.Store.GetInt(Constant.TotalEnemiesKilledKey));
        Assert.Equal(1, dead.Calls);
        // Removal shows after the next step, which is why the later hits in the loop still had a
        // target.
        f.Step();
        Assert.True(unit.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Uses PlayerDamageManager rather than an ordinary unit. Its death still leaves a wreck and
    /// calls OnDead once, but coins, the stored total of 4 and the level's 5 tasks must all stay as
    /// they were.
    /// </summary>
    [Fact]
    public void ThePlayersOwnMachineDiesWithoutPayCountOrTarget()
    {
        using var f = new CombatFixture();
        f.World.Store.SetInt(Constant.TotalEnemiesKilledKey, 4);
        var copter = f.World.CreateObject("copter");
        copter.Tag = "Player";
        var hp = copter.AddComponent<PlayerDamageManager>();
        hp.HP = 100;
        hp.Effect = new SceneObject("Wreck");
        var dead = copter.AddComponent<DeathProbe>();
        f.Step();
        int coins = f.Earnings!.earnedCoins;
        hp.ApplyDamage(500);
        f.Step();
        Assert.True(copter.IsDestroyed);
        Assert.Equal(1, dead.Calls);
        // Matches by prefix because a copy's name carries a suffix after the template's name.
        Assert.Contains(f.World.Objects, o => o.Name.StartsWith("Wreck", StringComparison.Ordinal));
        Assert.Equal(coins, f.Earnings.earnedCoins);
        Assert.Equal(4, f.World.Store.GetInt(Constant.TotalEnemiesKilledKey));
        Assert.Equal(5, f.Level!.tasks);
    }

    /// <summary>
    /// Three deaths in one frame must each read the total the one before wrote: 7 + 3 = 10 stored,
    /// and 5 - 3 = 2 tasks left. A total cached per unit at start would end at 8 instead.
    /// </summary>
    [Fact]
    public void KillsOfSeveralUnitsAllCountInTheStoredTotal()
    {
        using var f = new CombatFixture();
        f.World.Store.SetInt(Constant.TotalEnemiesKilledKey, 7);
        var units = Enumerable.Range(0, 3).Select(i => f.Unit("turret" + i, new Vector3(10 * i, 0, 0))).ToList();
        f.Step();
        foreach (var u in units) u.ApplyDamage(500);
        Assert.Equal(10, f.World.Store.GetInt(Constant.TotalEnemiesKilledKey));
        Assert.Equal(2, f.Level!.tasks);
    }

    /// <summary>
    /// The fixture is built without its level objects, so the death code finds no counter or
    /// balance to update. It must skip them and still reach the removal. The damage equals the hit
    /// points exactly, which shows that reaching 0 is enough to die.
    /// </summary>
    [Fact]
    public void DeathWithoutALevelCounterOrCoinBalanceStillRemovesTheUnit()
    {
        using var f = new CombatFixture(withLevel: false);
        var unit = f.Unit("turret", Vector3.Zero, hp: 10);
        f.Step();
        unit.ApplyDamage(10);
        f.Step();
        Assert.True(unit.SceneObject.IsDestroyed);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The label is found through its tag, not through a reference. Its text is read straight after
    /// the hit with no step between, so it is written during the damage call: 100 - 35 gives "65".
    /// </summary>
    [Fact]
    public void APlayerUnitWritesItsHitPointsIntoTheLabelTaggedHPValue()
    {
        using var f = new CombatFixture();
        var labelObj = f.World.CreateObject("hp");
        labelObj.Tag = "HPValue";
        var label = labelObj.AddComponent<Ironfold.Engine.UI.Label>();
        var unit = f.Unit("copter", Vector3.Zero, tag: "Player");
        f.Step();
        unit.ApplyDamage(35);
        Assert.Equal("65", label.Text);
    }

    /// <summary>
    /// The projectile starts 5 units away at 40 units a second, so 20 steps, about 0.4 s, leave
    /// ample time to arrive. The result of 80 also shows that it hits once, though the steps go on
    /// after the contact.
    /// </summary>
    [Fact]
    public void AContactDeliversTheCarriersDamageAndRemovesTheProjectile()
    {
        using var f = new CombatFixture();
        var unit = f.Unit("turret", new Vector3(0, 0, 5));
        var bullet = f.World.Instantiate(CombatFixture.Projectile(), Vector3.Zero, Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40);
        f.Step(20);
        Assert.Equal(80, unit.HP);
        Assert.True(bullet.IsDestroyed);
    }

    /// <summary>
    /// Two projectiles fly apart, one at its owner and one at a unit sharing its Bullet tag. In
    /// about 0.4 s each could cover 16 units, well past its target, so full hit points mean the
    /// contact was refused and not that it never came. A refused contact must also leave the
    /// projectile alive.
    /// </summary>
    [Fact]
    public void ContactsWithTheOwnersCollidersAndWithTheCarriersOwnTagPassThrough()
    {
        using var f = new CombatFixture();
        var owner = f.Unit("owner", new Vector3(0, 0, 5), tag: "Player");
        var sameTag = f.Unit("other bullet", new Vector3(0, 0, -5), tag: "Bullet");
        var toOwner = f.World.Instantiate(CombatFixture.Projectile(), Vector3.Zero, Quaternion.Identity);
        toOwner.GetComponent<Damage>()!.Owner = owner.SceneObject;
        toOwner.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40);
        var toSame = f.World.Instantiate(CombatFixture.Projectile(), new Vector3(0, 0, -1), Quaternion.Identity);
        toSame.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -40);
        f.Step(20);
        Assert.Equal(100, owner.HP);
        Assert.Equal(100, sameTag.HP);
        Assert.False(toOwner.IsDestroyed);
        Assert.False(toSame.IsDestroyed);
    }

    /// <summary>
    /// The distances bracket the radius: 10 is inside and 30 is outside. The ignored unit stands
    /// nearer than the damaged one, at 8, so only its tag can spare it. The owner loses 20 as well:
    /// a blast, unlike a contact, does not exempt the one who fired. The bodies are not kinematic,
    /// since a kinematic one would not answer to the push.
    /// </summary>
    [Fact]
    public void ABlastHurtsAndPushesWhatIsInsideItsRadiusAndNothingOutside()
    {
        using var f = new CombatFixture();
        var near = f.Unit("near", new Vector3(10, 0, 0), kinematic: false);
        var far = f.Unit("far", new Vector3(30, 0, 0), kinematic: false);
        var own = f.Unit("own", new Vector3(-5, 0, 0), tag: "Player", kinematic: false);
        var ignored = f.Unit("ignored", new Vector3(0, 0, 8), tag: "Friend", kinematic: false);
        var shell = f.World.Instantiate(CombatFixture.Projectile(explosive: true), Vector3.Zero, Quaternion.Identity);
        var carrier = shell.GetComponent<Damage>()!;
        carrier.Owner = own.SceneObject;
        carrier.IgnoreTag = ["Friend"];
        f.Step();
        // Sets off the blast directly, without waiting for a contact; the owner and ignored tags
        // must be in place by then.
        carrier.Active();
        Assert.Equal(80, near.HP);
        Assert.Equal(100, far.HP);
        Assert.Equal(80, own.HP);
        Assert.Equal(100, ignored.HP);
        // Hit points drop inside the call, but the push needs physics steps before it shows as
        // velocity.
        f.Step(2);
        Assert.True(near.GetComponent<Rigidbody>()!.Velocity.X > 0f);
        Assert.Equal(Vector3.Zero, far.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(shell.IsDestroyed);
    }

    /// <summary>
    /// With activation by contact off and the delay at 0, time alone sets it off. Three steps pass
    /// so that a fuse firing again on a later step would show up as a second effect.
    /// </summary>
    [Fact]
    public void ATimeFuseGoesOffOnceWithItsEffect()
    {
        using var f = new CombatFixture();
        var effect = new SceneObject("Boom");
        var t = CombatFixture.Projectile();
        var d = t.GetComponent<Damage>()!;
        d.HitedActive = false;
        d.TimeActive = 0f;
        d.Effect = effect;
        f.World.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        f.Step(3);
        // Counts active objects only, because a copy handed back to its pool may still be listed
        // while switched off.
        Assert.Single(f.World.Objects, o => o.Name.StartsWith("Boom", StringComparison.Ordinal) && o.ActiveInHierarchy);
        f.StepFor(3.1f);
        // Gone from the scene 3 s later (back in its pool).
        Assert.DoesNotContain(f.World.Objects, o => o.Name.StartsWith("Boom", StringComparison.Ordinal) && o.ActiveInHierarchy);
    }

    /// <summary>
    /// The box is 1 high and centred on 0, so its top is at 0.5. At height 5 the sphere of radius 1
    /// reaches down to 4 and is clear; at 0.5 it overlaps.
    /// </summary>
    [Fact]
    public void TouchingAGroundTriggerCostsThePlayersMachineFiftyPerEntry()
    {
        using var f = new CombatFixture();
        var copter = f.World.CreateObject("copter");
        copter.Tag = "Player";
        copter.Transform.Position = new Vector3(0, 5, 0);
        var body = copter.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        copter.AddComponent<SphereCollider>().Radius = 1f;
        var pdm = copter.AddComponent<PlayerDamageManager>();
        var ground = f.World.CreateObject("ground");
        ground.Tag = "Ground";
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(50, 1, 50);
        box.IsTrigger = true;
        f.Step(3);
        Assert.Equal(100, pdm.HP);
        // Each pass stays in contact for three steps yet costs 50 once, so the charge is per
        // entry, not per step. Lifting the machine clear lets the next descent count as a new
        // entry: 100, 50, 0.
        for (int i = 0; i < 2; i++)
        {
            copter.Transform.Position = new Vector3(0, 0.5f, 0);
            f.Step(3);
            copter.Transform.Position = new Vector3(0, 5, 0);
            f.Step(3);
        }
        Assert.Equal(0, pdm.HP);
        Assert.True(pdm.isDead);
    }

    /// <summary>
    /// Eight targets stand ahead at 90, 80 and so on down to 20, in order of creation, with one
    /// more behind. The chain count keeps its default and six links are expected, fewer than the
    /// targets on offer, so it is the count that ends the chain.
    /// </summary>
    [Fact]
    public void ChainDamageMakesOneCopyMoreThanItsChainCountForTargetsEachNearerThanTheLast()
    {
        using var f = new CombatFixture();
        for (int i = 0; i < 8; i++)
        {
            var target = f.World.CreateObject("target" + i);
            target.Tag = "Enemy";
            target.Transform.Position = new Vector3(0, 0, 90 - i * 10);
        }
        var behind = f.World.CreateObject("behind");
        behind.Tag = "Enemy";
        behind.Transform.Position = new Vector3(0, 0, -5);
        var template = new SceneObject("Chain");
        template.AddComponent<ChainDamage>().ChainObject = new SceneObject("Link");
        template.GetComponent<ChainDamage>()!.TargetTag = ["Enemy"];
        f.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        f.Step();
        var links = f.World.Objects.Where(o => o.Name.StartsWith("Link", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, links.Count);
        // A link facing its target ahead has a forward Z of 1, and one turned to the object behind
        // would have -1. The margin only absorbs rounding.
        Assert.All(links, l => Assert.True(l.Transform.Forward.Z > 0.99f));
    }

    /// <summary>
    /// The radius of 10 takes in the body at 4 and leaves out the one at 20. Hit points stay at 100
    /// because this effect only pushes; damage comes from the carrier's blast.
    /// </summary>
    [Fact]
    public void AnExplosionEffectPushesTheBodiesInItsRadiusAndHurtsNobody()
    {
        using var f = new CombatFixture();
        var near = f.Unit("near", new Vector3(4, 0, 0), kinematic: false);
        var far = f.Unit("far", new Vector3(20, 0, 0), kinematic: false);
        var effect = new SceneObject("Blast");
        var blast = effect.AddComponent<Explosion>();
        blast.Force = 2000;
        blast.Radius = 10;
        f.World.Instantiate(effect, Vector3.Zero, Quaternion.Identity);
        f.Step(3);
        Assert.True(near.GetComponent<Rigidbody>()!.Velocity.X > 0f);
        Assert.Equal(Vector3.Zero, far.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(100, near.HP);
    }

    /// <summary>
    /// A fixed scale of 20 is used as it is. A random one runs from 1 up to but not including 20,
    /// hence 19. A scale of 0 is raised to 1, so debris never vanishes by size.
    /// </summary>
    [Theory]
    [InlineData(false, 20, 20, 20)]
    [InlineData(true, 20, 1, 19)]
    [InlineData(false, 0, 1, 1)]
    public void DebrisIsThrownRoundTheBlastAtItsScaleAndGoneAfterItsLifetime(bool randomScale, int scale, int smallest, int largest)
    {
        using var f = new CombatFixture();
        var template = new SceneObject("Chunk");
        // Without gravity, a chunk's offset after the step comes from where it was placed and how
        // it was thrown, not from falling.
        template.AddComponent<Rigidbody>().UseGravity = false;
        var effect = new SceneObject("Debris");
        var thrower = effect.AddComponent<ExplosionObject>();
        thrower.DebrisTemplate = template;
        thrower.Num = 12;
        thrower.Scale = scale;
        thrower.RandomScale = randomScale;
        thrower.Force = new Vector3(100, 100, 100);
        f.World.Instantiate(effect, new Vector3(0, 10, 0), Quaternion.Identity);
        f.Step();
        var chunks = f.World.Objects.Where(o => o.Name == "Chunk(Clone)" && o.ActiveInHierarchy).ToList();
        Assert.Equal(12, chunks.Count);
        foreach (var c in chunks)
        {
            var offset = c.Transform.Position - new Vector3(0, 10, 0);
            Assert.InRange(offset.X, -1.5f, 1.5f);
            Assert.InRange(offset.Y, -1.5f, 2.5f);
            Assert.InRange(c.Transform.LocalScale.X, smallest, largest);
        }
        // Asks for one moving chunk only, so the test does not depend on the throw given to each.
        Assert.Contains(chunks, c => c.GetComponent<Rigidbody>()!.Velocity != Vector3.Zero);
        f.StepFor(2.1f);
        Assert.DoesNotContain(f.World.Objects, o => o.Name == "Chunk(Clone)" && o.ActiveInHierarchy);
    }

    /// <summary>
    /// An object without a meaningful tag is still a valid target, since the check refuses by list
    /// and does not ask for a known tag. With the list emptied, even Friend is accepted.
    /// </summary>
    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Friend", false)]
    [InlineData("Untagged", true)]
    public void DamageCheckRefusesOnlyIgnoredTags(string tag, bool expected)
    {
        using var world = new World();
        var obj = world.CreateObject("x");
        obj.Tag = tag;
        var weapon = new SceneObject("w").AddComponent<BaseWeapon>();
        weapon.IgnoreTag = ["Friend", "Ally"];
        Assert.Equal(expected, weapon.DoDamageCheck(obj));
        weapon.IgnoreTag = [];
        Assert.True(weapon.DoDamageCheck(obj));
    }

    /// <summary>
    /// Counts death announcements. OnDead overrides nothing and belongs to no interface, so it is
    /// reached by name and must keep that name. The probe sits on the same object as the damage
    /// component.
    /// </summary>
    private sealed class DeathProbe : Behaviour
    {
        public int Calls;
        public void OnDead() => Calls++;
    }
}
