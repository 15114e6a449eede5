/*
 * Checks how AILook picks, holds and releases a target, and what that does to the target's
 * WeaponAlarm and the enemy's own launchers. A test builds a CombatFixture, places "Player"
 * objects, adds an enemy with MakeEnemy, then steps frames and reads the components' state,
 * because searching, turning and firing happen as frames run. Most of these tests tag the enemy
 * "Turret", so that it acts without the one-second pause an "Enemy" takes at its first target. The
 * last two tests leave enemies aside and check AutoLook and MouseLook, which turn a view instead.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Weapons;
using Volarix.Weapons.AI;
using Volarix.Weapons.Alarm;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>Enemy aiming: nearest target, turning, firing when aligned, the 3 s hold, the reaction pause and the radar alarm.</summary>
public class AimingTests
{
    private sealed class Enemy
    {
        public required SceneObject Obj;
        public required AILook Look;
        public required WeaponController Controller;
        public required WeaponLauncher[] Launchers;
    }

    /// <summary>
    /// Builds the machine root first, then one child per gun, then the aiming and the controller.
    /// The tag matters: the default "Enemy" brings the one-second pause at the first target, so a
    /// test that needs action at once must pass "Turret".
    /// </summary>
    private static Enemy MakeEnemy(CombatFixture f, Vector3 at, int weapons = 1, string tag = "Enemy")
    {
        var obj = f.World.CreateObject("Enemy");
        obj.Tag = tag;
        obj.Transform.Position = at;
        var launchers = new WeaponLauncher[weapons];
        for (int i = 0; i < weapons; i++)
        {
            // The guns hang under the machine before the controller is added, because the
            // controller gathers the launchers beneath it and nothing here assigns its Weapons.
            // The "EnemyShot" prefix on the missiles is what Shots counts by.
            var l = new SceneObject("Gun" + i, obj).AddComponent<WeaponLauncher>();
            l.Missile = new SceneObject("EnemyShot" + i);
            l.InfinityAmmo = true;
            launchers[i] = l;
        }
        var look = obj.AddComponent<AILook>();
        look.TargetTag = ["Player"];
        var controller = obj.AddComponent<WeaponController>();
        controller.TargetTag = ["Player"];
        return new Enemy { Obj = obj, Look = look, Controller = controller, Launchers = launchers };
    }

    /// <summary>
    /// The tag makes the object a candidate for the search, and the alarm component lets a test see
    /// who is holding it. A test may call this several times to offer the search a choice.
    /// </summary>
    private static SceneObject Player(CombatFixture f, Vector3 at)
    {
        var p = f.World.CreateObject("Player");
        p.Tag = "Player";
        p.Transform.Position = at;
        p.AddComponent<WeaponAlarm>();
        return p;
    }

    // Shots in flight: the copies made ahead while the machine woke wait switched off in their pool.
    private static int Shots(CombatFixture f) => f.World.Objects.Count(o => o.ActiveInHierarchy && o.Name.StartsWith("EnemyShot", StringComparison.Ordinal));

    [Fact]
    public void AnEnemyTakesThePlayerAtOnceRaisesTheAlarmTurnsAndFiresOnlyWhenAligned()
    {
        using var f = new CombatFixture();
        var player = Player(f, new Vector3(400, 0, 0));
        var alarm = player.GetComponent<WeaponAlarm>()!;
        var e = MakeEnemy(f, Vector3.Zero, tag: "Turret");
        f.Step();
        Assert.Same(player, e.Look.target);
        Assert.True(alarm.RadarAlarmOn);
        // It starts facing +z, 90 degrees off: no shot until it has turned to within the cone.
        int firstShotFrame = -1;
        // Runs at most 60 frames and stops at the first shot, so the alignment is measured in the
        // very frame the shot appears, before the enemy can turn any further.
        for (int i = 0; i < 60 && firstShotFrame < 0; i++)
        {
            f.Step();
            if (Shots(f) > 0)
            {
                firstShotFrame = i;
                // A dot product of two unit vectors above 0.9 means less than about 26 degrees
                // between the nose and the player.
                Assert.True(Vector3.Dot(Vector3.Normalize(player.Transform.Position - e.Obj.Transform.Position), e.Obj.Transform.Forward) > 0.9f);
            }
        }
        // The count starts at zero, so a value above 2 means at least three more frames passed
        // without a shot. It also fails when nothing was fired, since the marker is then still -1.
        Assert.True(firstShotFrame > 2);
    }

    [Fact]
    public void ATargetIsReleasedThreeSecondsAfterItWasTakenAndTakenAgainTheNextFrame()
    {
        using var f = new CombatFixture();
        var player = Player(f, new Vector3(0, 0, 400));
        var alarm = player.GetComponent<WeaponAlarm>()!;
        var calls = new List<bool>();
        // Subscribed before the enemy exists, so that the very first alarm is in the list too.
        alarm.OnRadarAlarm += calls.Add;
        var e = MakeEnemy(f, Vector3.Zero, weapons: 3, tag: "Turret");
        f.Step();
        float taken = e.Look.timeAIattack;
        var released = f.Host.RunUntil(() => e.Look.target is null, 400);
        Assert.True(released);
        // The release is noticed on a whole frame, so it may come slightly after the 3 s mark but
        // not before it.
        Assert.InRange(f.Time - taken, 3f, 3.05f);
        Assert.False(alarm.RadarAlarmOn);
        f.Step();
        Assert.Same(player, e.Look.target);
        Assert.True(e.Look.timeAIattack > taken);
        // With three weapons the valid indices are 0 to 2, and the test accepts whichever one the
        // new hold uses.
        Assert.InRange(e.Look.indexWeapon, 0, 2);
        // On when taken, off at the release, on again when retaken: the gap between two holds is
        // reported to the listeners, not hidden.
        Assert.Equal([true, false, true], calls);
    }

    [Fact]
    public void TheNearestObjectWithinRangeIsTakenAndOneBeyondItIsNot()
    {
        using var f = new CombatFixture();
        Player(f, new Vector3(0, 0, 300));
        // This one lies 100 away at right angles to the enemy's nose and the other 300 straight
        // ahead, so distance decides and not direction.
        var near = Player(f, new Vector3(-100, 0, 0));
        var e = MakeEnemy(f, Vector3.Zero, tag: "Turret");
        f.Step();
        Assert.Same(near, e.Look.target);

        // The second half needs a world of its own, or the near player would be found first. A
        // player 400 away is taken in the first test of this class, while one at 1001 is out of
        // range.
        using var g = new CombatFixture();
        Player(g, new Vector3(0, 0, 1001));
        var far = MakeEnemy(g, Vector3.Zero, tag: "Turret");
        g.Step(3);
        Assert.Null(far.Look.target);
    }

    [Fact]
    public void AnEnemyPausesItsAimingForOneSecondTheFirstTimeItHasATargetAndNeverAgain()
    {
        using var f = new CombatFixture();
        Player(f, new Vector3(0, 0, 100));
        var e = MakeEnemy(f, Vector3.Zero);
        f.Step();
        Assert.NotNull(e.Look.target);
        // The pause shows as the aiming component being disabled while it already has its target,
        // so the target alone does not tell whether the enemy can act.
        Assert.False(e.Look.Enabled);
        Assert.Equal(0, Shots(f));
        float paused = f.Time;
        f.Host.RunUntil(() => e.Look.Enabled, 200);
        // Compared to one decimal place, which leaves room for the pause ending on a whole frame.
        Assert.Equal(1f, f.Time - paused, 1);
        f.Step(2);
        Assert.True(Shots(f) > 0);
        // Released and retaken after its hold: no second pause.
        f.StepFor(3.5f);
        Assert.True(e.Look.Enabled);
    }

    [Fact]
    public void AnEnemyFiringAWeaponOtherThanItsCurrentOneStillFiresIt()
    {
        using var f = new CombatFixture();
        Player(f, new Vector3(0, 0, 100));
        var e = MakeEnemy(f, Vector3.Zero, weapons: 2, tag: "Turret");
        e.Launchers[1].InfinityAmmo = false;
        e.Launchers[1].Ammo = 3;
        f.Step();
        // Sets the weapon the aiming fires without telling the controller, whose current weapon
        // stays 0. The limited ammo given to launcher 1 above makes its shots countable.
        e.Look.indexWeapon = 1;
        f.StepFor(1f);
        Assert.Equal(0, e.Launchers[1].Ammo);
        // Ammo went from 3 to 0 although this launcher is not the selected one, so being fired by
        // index does not depend on OnActive.
        Assert.False(e.Launchers[1].OnActive);
        f.StepFor(1.5f);
        Assert.False(e.Launchers[1].Reloading);
    }

    /// <summary>
    /// Only what an enemy holds hears its alarm: a farther candidate found first and passed over in
    /// the search is not left with one, and the owner lists stay as short cycle after cycle.
    /// </summary>
    [Fact]
    public void ASearchRaisesOnlyTheAlarmOfTheTargetTakenAndTheListsNeverGrow()
    {
        using var f = new CombatFixture();
        var far = Player(f, new Vector3(0, 0, 300));
        var near = Player(f, new Vector3(0, 0, 100));
        var farAlarm = far.GetComponent<WeaponAlarm>()!;
        var nearAlarm = near.GetComponent<WeaponAlarm>()!;
        var e = MakeEnemy(f, Vector3.Zero, tag: "Turret");
        for (int cycle = 0; cycle < 4; cycle++)
        {
            // With a hold of 3 s the first check comes at 2.7 s, well inside the hold. The 0.4 s
            // stepped at the end of the cycle then carries it over the release and into the next
            // hold.
            f.StepFor(AILook.HoldTime * 0.9f);
            Assert.Same(near, e.Look.target);
            Assert.False(farAlarm.RadarAlarmOn);
            // An owner list keeps duplicates, so a hold that was not cancelled would show here as
            // a second entry in the next cycle.
            Assert.Single(nearAlarm.radarOwners);
            f.StepFor(AILook.HoldTime * 0.1f + 0.1f);
        }
        // The one it held goes: the other is taken, and the first one's alarm is not left on.
        near.Transform.Position = new Vector3(0, 0, 2000);
        // Waits longer than one whole hold, so that the release and the new search fall inside the
        // wait wherever in its hold the enemy was when the target moved out of range.
        f.StepFor(AILook.HoldTime + 0.1f);
        Assert.Same(far, e.Look.target);
        Assert.False(nearAlarm.RadarAlarmOn);
        Assert.Single(farAlarm.radarOwners);
    }

    /// <summary>
    /// Both ways of going must clear the alarm, since a disabled enemy stays in the world but no
    /// longer runs its own release.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    public void AnEnemyGoneWhileItHoldsThePlayerLeavesNoAlarmOn(string how)
    {
        using var f = new CombatFixture();
        var player = Player(f, new Vector3(0, 0, 100));
        var e = MakeEnemy(f, Vector3.Zero, tag: "Turret");
        f.Step();
        var alarm = player.GetComponent<WeaponAlarm>()!;
        Assert.True(alarm.RadarAlarmOn);
        if (how == "destroyed") f.World.Destroy(e.Obj);
        else e.Obj.SetActive(false);
        f.Step();
        Assert.False(alarm.RadarAlarmOn);
        Assert.Empty(alarm.radarOwners);
    }

    /// <summary>
    /// Two enemies hold the same player, so the alarm has two owners. Destroying one must remove
    /// its own entry and leave the alarm on, and the second removal turns it off.
    /// </summary>
    [Fact]
    public void DestroyingAnEnemyWhileItHoldsThePlayerCancelsItsAlarm()
    {
        using var f = new CombatFixture();
        var player = Player(f, new Vector3(0, 0, 100));
        var a = MakeEnemy(f, Vector3.Zero, tag: "Turret");
        var b = MakeEnemy(f, new Vector3(5, 0, 0), tag: "Turret");
        f.Step();
        var alarm = player.GetComponent<WeaponAlarm>()!;
        Assert.Equal(2, alarm.radarOwners.Count);
        f.World.Destroy(a.Obj);
        f.Step();
        Assert.True(alarm.RadarAlarmOn);
        f.World.Destroy(b.Obj);
        f.Step();
        Assert.False(alarm.RadarAlarmOn);
    }

    [Fact]
    public void AutoLookIgnoresTheNearestObjectBehindItAndManualModeHandsTheHeadToThePointer()
    {
        using var f = new CombatFixture();
        var obj = f.World.CreateObject("Head");
        var head = new SceneObject("HeadBase", obj);
        var mouse = head.AddComponent<MouseLook>();
        var look = obj.AddComponent<AutoLook>();
        look.HeadBase = head.Transform;
        look.TargetTag = ["Player"];
        look.MouseComponent = [mouse];
        look.isAuto = true;
        // The object behind is 10 away and the one ahead about 50, so a search by distance alone
        // would choose the wrong one.
        Player(f, new Vector3(0, 0, -10));
        var ahead = Player(f, new Vector3(3, 0, 50));
        f.Step();
        Assert.Same(ahead, look.target);
        Assert.False(mouse.Enabled);
        look.isAuto = false;
        // No frame is run after the flag changes: setting isAuto itself must switch the mouse
        // component back on.
        Assert.True(mouse.Enabled);
    }

    [Fact]
    public void MouseLookClampsTheVerticalAngleToSixtyDegrees()
    {
        using var f = new CombatFixture();
        var obj = f.World.CreateObject("Look");
        var look = obj.AddComponent<MouseLook>();
        look.Axes = RotationAxes.MouseXAndY;
        var input = Ironfold.Engine.Input.InputSystem.Of(f.World);
        input.Script.SetAxis("Mouse Y", 1f, 5f);
        f.Step(30);
        // Euler angles may read 300 for a pitch of -60, so the angle is taken as the signed
        // difference from zero before it is compared.
        float pitch = GameMath.DeltaAngle(0f, obj.Transform.LocalEulerAngles.X);
        Assert.Equal(-60f, pitch, 1);
        Assert.True(MouseLock.MouseLocked);
    }
}
