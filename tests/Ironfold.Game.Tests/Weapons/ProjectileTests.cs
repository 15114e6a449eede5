/*
 * Checks how missiles and bullets fly, choose targets, raise rocket alarms and end, by stepping a
 * small combat world and reading the components' state. A test builds a template, places a copy
 * with Instantiate or Spawn, adjusts it where needed and then steps, since seeking, flight and the
 * fuse advance with the steps. The alarm is tied to the missile's Target: setting it enters the
 * missile in the target's rocketOwners, and losing the target, being destroyed or being despawned
 * takes it out again. An unrotated projectile faces +Z, so objects placed there are ahead of it.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons;
using Volarix.Weapons.Alarm;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>Missile homing, own search, fuse and alarms; bullet flight modes.</summary>
public class ProjectileTests
{
    /// <summary>
    /// Builds a template that stays outside the world; the tests fly copies of it. With withDamage
    /// false the missile has nothing to set off at 4.5 s and lasts its full life, which alarm tests
    /// use to keep the blast out of the result.
    /// </summary>
    private static SceneObject MissileTemplate(bool seeker = false, bool withDamage = true)
    {
        var t = new SceneObject("Missile") { Tag = "Missile" };
        var body = t.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var m = t.AddComponent<MoverMissile>();
        // Zero noise keeps the flight on a straight line, so speeds and target positions can be
        // compared exactly.
        m.Noise = Vector3.Zero;
        m.Seeker = seeker;
        m.TargetTag = ["Enemy", "Player"];
        if (withDamage) t.AddComponent<Damage>();
        return t;
    }

    /// <summary>
    /// Without alarm the object can still be homed on; it merely has no WeaponAlarm to inspect.
    /// </summary>
    private static SceneObject Target(CombatFixture f, string name, Vector3 at, string tag = "Enemy", bool alarm = false)
    {
        var obj = f.World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = at;
        if (alarm) obj.AddComponent<WeaponAlarm>();
        return obj;
    }

    [Fact]
    public void TheSpeedGrowsByItsStepUntilItPassesTheMaximumAndTheVelocityScalesWithTheStep()
    {
        using var f = new CombatFixture();
        var missile = f.World.Instantiate(MissileTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile>()!;
        // One step of 0.02 takes 79.99 past the maximum to 80.01. The limit is tested before
        // adding, not clamped after, so the speed stays at 80.01 on the second step.
        missile.Speed = 79.99f;
        missile.SpeedMax = 80f;
        f.Step();
        Assert.Equal(80.01f, missile.Speed, 4);
        var v = missile.GetComponent<Rigidbody>()!.Velocity;
        // The velocity is the speed times the 0.02 s step, about 1.6 here, and not 80.
        Assert.Equal(79.99f * 0.02f, v.Z, 3);
        f.Step();
        Assert.Equal(80.01f, missile.Speed, 4);
    }

    [Fact]
    public void AMissileGoesOffHalfASecondBeforeItsLifeEnds()
    {
        using var f = new CombatFixture();
        var template = MissileTemplate();
        template.GetComponent<Damage>()!.Effect = new SceneObject("MissileBlast");
        var missile = f.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        f.Step();
        // timeCount holds the game time at which the flight began, not a running count, so the age
        // is f.Time minus it.
        float start = missile.GetComponent<MoverMissile>()!.timeCount;
        // The 400 is only an upper bound that ends the wait if the fuse never fires.
        f.Host.RunUntil(() => missile.IsDestroyPending || missile.IsDestroyed, 400);
        Assert.Equal(4.5f, f.Time - start, 1);
        Assert.Contains(f.World.Objects, o => o.Name.StartsWith("MissileBlast", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissileWithoutACarrierIsOnlyRemovedAtTheEndOfItsLife()
    {
        using var f = new CombatFixture();
        var missile = f.World.Instantiate(MissileTemplate(withDamage: false), Vector3.Zero, Quaternion.Identity);
        f.Step();
        // 4.8 s lies past the 4.5 s fuse but short of the 5 s life; the further 0.3 s crosses the
        // end at 5 s.
        f.StepFor(4.8f);
        Assert.False(missile.IsDestroyPending);
        f.StepFor(0.3f);
        Assert.True(missile.IsDestroyed);
    }

    [Fact]
    public void ATargetBehindIsDroppedWithItsAlarmAndASeekerFindsTheNextOneFrameLater()
    {
        using var f = new CombatFixture();
        // Both targets are ahead, at 30 m and about 40.3 m, so the seeker must begin with the
        // first.
        var first = Target(f, "first", new Vector3(0, 0, 30), alarm: true);
        var second = Target(f, "second", new Vector3(5, 0, 40), alarm: true);
        var missile = f.World.Instantiate(MissileTemplate(seeker: true), Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile>()!;
        missile.Damping = 0f;
        f.Step();
        Assert.Same(first, missile.Target);
        Assert.True(missile.locked);
        Assert.True(first.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
        // The first target passes behind the missile.
        first.Transform.Position = new Vector3(0, 0, -30);
        // This step only drops the target and clears its alarm and the lock. The search runs again
        // on the following step, so Target is null for exactly one step in between.
        f.Step();
        Assert.Null(missile.Target);
        Assert.False(first.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
        Assert.False(missile.locked);
        f.Step();
        Assert.Same(second, missile.Target);
        Assert.True(second.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
    }

    [Fact]
    public void ASeekerTakesTheNearestObjectInItsConeOverANearerOneOutsideIt()
    {
        using var f = new CombatFixture();
        // About 10 m away but some 84 degrees off the nose, so distance alone would pick it over
        // the object 60 m ahead. Its Player tag is in TargetTag, which leaves the cone as the
        // reason it is passed over.
        Target(f, "aside", new Vector3(10, 0, 1), tag: "Player");
        var ahead = Target(f, "ahead", new Vector3(0, 0, 60));
        Target(f, "too far", new Vector3(0, 0, 80));
        var missile = f.World.Instantiate(MissileTemplate(seeker: true), Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile>()!;
        f.Step();
        Assert.Same(ahead, missile.Target);
    }

    [Fact]
    public void AMissileThatTakesANewTargetLeavesNoRocketAlarmOnTheOldOne()
    {
        using var f = new CombatFixture();
        var first = Target(f, "first", new Vector3(0, 0, 60), tag: "Player", alarm: true);
        var second = Target(f, "second", new Vector3(0, 0, 30), tag: "Player", alarm: true);
        var missile = f.World.Instantiate(MissileTemplate(withDamage: false), Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile>()!;
        missile.Target = first;
        // Setting the same target twice must not enter the missile twice, or one release would
        // leave the alarm on. No step runs in this test, so the setter itself has to do the
        // bookkeeping.
        missile.Target = first;
        Assert.Single(first.GetComponent<WeaponAlarm>()!.rocketOwners);
        missile.Target = second;
        Assert.False(first.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
        Assert.True(second.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
    }

    [Fact]
    public void ASeekerRaisesTheAlarmOfTheNearestInItsConeOnly()
    {
        using var f = new CombatFixture();
        // The farther object is created first, so a search that raised alarms while still
        // comparing candidates could leave one on here. Only the final choice may be registered.
        var farther = Target(f, "farther", new Vector3(0, 0, 60), tag: "Player", alarm: true);
        var nearer = Target(f, "nearer", new Vector3(0, 0, 30), tag: "Player", alarm: true);
        var missile = f.World.Instantiate(MissileTemplate(seeker: true), Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile>()!;
        f.Step();
        Assert.Same(nearer, missile.Target);
        Assert.False(farther.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
        Assert.Single(nearer.GetComponent<WeaponAlarm>()!.rocketOwners);
    }

    [Fact]
    public void TheRocketAlarmGoesOffWhenTheLastMissileHomingOnItIsDestroyed()
    {
        using var f = new CombatFixture();
        var player = Target(f, "player", new Vector3(0, 0, 50), tag: "Player", alarm: true);
        var alarm = player.GetComponent<WeaponAlarm>()!;
        var missiles = new List<MoverMissile>();
        for (int i = 0; i < 2; i++)
        {
            var m = f.World.Instantiate(MissileTemplate(withDamage: false), new Vector3(i, 0, 0), Quaternion.Identity).GetComponent<MoverMissile>()!;
            m.Target = player;
            missiles.Add(m);
        }
        // The alarm counts owners and is not a plain switch: with two missiles homing, removing
        // one must leave it on.
        Assert.Equal(2, alarm.rocketOwners.Count);
        f.World.Destroy(missiles[0].SceneObject);
        // Destroy is followed by a step so that the removal has taken effect before the alarm is
        // read.
        f.Step();
        Assert.True(alarm.RocketAlarmOn);
        f.World.Destroy(missiles[1].SceneObject);
        f.Step();
        Assert.False(alarm.RocketAlarmOn);
    }

    [Fact]
    public void ABulletFlownByPhysicsKeepsItsNoseAtRestAndTurnsItIntoItsFlight()
    {
        using var f = new CombatFixture();
        var t = new SceneObject("Bullet");
        t.AddComponent<Rigidbody>().UseGravity = false;
        var mover = t.AddComponent<MoverBullet>();
        mover.PhysicsProjectile = true;
        mover.Lifetime = 5;
        var rotation = GameMath.Euler(0, 40, 0);
        var bullet = f.World.Instantiate(t, Vector3.Zero, rotation);
        // At zero velocity there is no flight direction to turn to, so the 40 degree heading must
        // survive; the upward velocity given afterwards must swing the nose to +Y.
        f.Step(2);
        Assert.True(GameMath.Angle(rotation, bullet.Transform.Rotation) < 0.01f);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 10, 0);
        f.Step(2);
        Assert.True(bullet.Transform.Forward.Y > 0.99f);
    }

    [Fact]
    public void AStraightBulletFliesAtItsSpeedAndIsRemovedAtTheEndOfItsLifetime()
    {
        using var f = new CombatFixture();
        var t = new SceneObject("Bullet");
        t.AddComponent<Rigidbody>().UseGravity = false;
        var mover = t.AddComponent<MoverBullet>();
        mover.Lifetime = 1;
        var bullet = f.World.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        f.StepFor(0.5f);
        Assert.Equal(80f, bullet.GetComponent<Rigidbody>()!.Velocity.Z, 2);
        // 80 m/s for 0.5 s is 40 m; the range leaves room for the first steps. The next 0.6 s
        // brings the age to 1.1 s, past the lifetime of 1.
        Assert.InRange(bullet.Transform.Position.Z, 36f, 42f);
        f.StepFor(0.6f);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void AMissileBackFromItsPoolFliesAfreshWithoutItsOldTargetOrFuse()
    {
        using var f = new CombatFixture();
        var player = Target(f, "player", new Vector3(0, 0, 50), tag: "Player", alarm: true);
        var template = MissileTemplate();
        var first = f.World.Spawn(template, Vector3.Zero, Quaternion.Identity);
        first.GetComponent<MoverMissile>()!.Target = player;
        f.Step();
        f.World.Despawn(first);
        f.Step();
        Assert.False(player.GetComponent<WeaponAlarm>()!.RocketAlarmOn);
        // The pause separates the two flights in time. Had the old timeCount been kept, the fuse
        // would fire about 3.5 s into the second flight and fail the check made after 4 s.
        f.StepFor(1f);
        var again = f.World.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The pool hands back the same object for the same template, so what the first flight left
        // behind would show here.
        Assert.Same(first, again);
        var mover = again.GetComponent<MoverMissile>()!;
        Assert.Null(mover.Target);
        f.Step();
        Assert.Equal(f.Time, mover.timeCount, 2);
        f.StepFor(4f);
        Assert.True(again.ActiveInHierarchy);
        // Now 4.6 s into the second flight, past the 4.5 s fuse. A pooled missile is switched off
        // instead of destroyed, hence the check on ActiveInHierarchy.
        f.StepFor(0.6f);
        Assert.False(again.ActiveInHierarchy);
    }
}
