/*
 * Covers the launcher over time, with each test building its own LauncherFixture. A test advances
 * the world in fixed steps, calls Shoot itself, since no input is involved, and reads shots,
 * sounds, target or overlay. The order matters: locks and reloads progress only while the world
 * steps, whereas a shot appears within the Shoot call and the crosshair moves with each drawing
 * pass.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>Fire interval, ammunition and reload, outlets and spread, aiming, lock-on and the overlay frames.</summary>
public class LauncherTests
{
    /// <summary>Holds fire for <paramref name="seconds"/>, one Shoot a frame; returns the times at which a shot left.</summary>
    private static List<float> Hold(LauncherFixture l, float seconds)
    {
        // Steps before each Shoot so that time has moved on, and compares the shot count just
        // around the call, so shots that expire during the step do not disturb the result.
        var times = new List<float>();
        // Rounds because the division can land just under a whole number, and a plain cast would
        // then lose a frame.
        int frames = (int)MathF.Round(seconds / GameTime.FixedDeltaTime);
        for (int i = 0; i < frames; i++)
        {
            l.F.Step();
            int before = l.Shots.Count;
            l.Launcher.Shoot();
            if (l.Shots.Count > before) times.Add(l.F.Time);
        }
        return times;
    }

    /// <summary>
    /// The gap is twice the fire rate: 0.1 gives 0.2 s. A shot leaves on the first frame past the
    /// gap, so up to one frame of 0.02 s may be added. The magazine of 100 keeps a reload from
    /// breaking the series.
    /// </summary>
    [Fact]
    public void HoldingFireAtARateOfATenthShootsEveryFifthOfASecond()
    {
        using var l = new LauncherFixture(w => w.Ammo = w.AmmoMax = 100);
        var times = Hold(l, 2f);
        Assert.True(times.Count >= 9);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.2f - 1e-3f, 0.22f + 1e-3f);
    }

    [Fact]
    public void TheTenthShotEmptiesTheMagazineAndTheReloadStartsTheNextFrameAndRefillsItASecondLater()
    {
        using var l = new LauncherFixture();
        int shots = 0;
        // The guard of 200 frames, about 4 s, is well above the 2.2 s that ten shots need, and
        // ends the loop if firing stalls.
        for (int guard = 0; guard < 200 && shots < 10; guard++)
        {
            l.F.Step();
            int before = l.Shots.Count;
            l.Launcher.Shoot();
            if (l.Shots.Count > before) shots++;
        }
        Assert.Equal(10, shots);
        Assert.Equal(0, l.Launcher.Ammo);
        // Emptying the magazine does not start the reload inside Shoot; the launcher notices the
        // empty magazine on its next step.
        Assert.False(l.Launcher.Reloading);
        l.F.Step();
        Assert.True(l.Launcher.Reloading);
        Assert.Equal(1, l.Played("reloading"));
        var progress = new List<float>();
        while (l.Launcher.Reloading && progress.Count < 100)
        {
            l.F.Step();
            progress.Add(l.Launcher.ReloadingProcess);
        }
        Assert.Equal(10, l.Launcher.Ammo);
        Assert.Equal(1, l.Played("reloaded"));
        // One second at 0.02 s a step is 50 steps, give or take one for rounding.
        Assert.InRange(progress.Count, 49, 51);
        // The progress runs down from 1 to 0. The last entry was read after the reload had ended,
        // so the one before it is the final value of a reload still running.
        Assert.True(progress[0] > 0.95f && progress[^2] < 0.05f);
        Assert.Equal(progress.OrderByDescending(p => p), progress);
        Assert.Equal(10, l.Played("shot"));
    }

    /// <summary>
    /// A shot still takes the ammunition to 0 and starts a reload, which also drops the lock. The
    /// reload must not hold back fire, though.
    /// </summary>
    [Fact]
    public void WithInfinityAmmoEveryShotIsFollowedByAReloadStartWhileShootingGoesOn()
    {
        var enemy = (SceneObject?)null;
        using var l = new LauncherFixture(w =>
        {
            w.InfinityAmmo = true;
            w.Seeker = true;
        });
        enemy = l.Thing("enemy", new Vector3(0, 0, 100));
        l.F.StepFor(2.1f);
        Assert.Same(enemy, l.Launcher.Target);
        l.Launcher.Shoot();
        Assert.Equal(0, l.Launcher.Ammo);
        l.F.Step();
        Assert.True(l.Launcher.Reloading);
        Assert.Null(l.Launcher.Target);
        Assert.Equal(1, l.Played("reloading"));
        var times = Hold(l, 1.2f);
        // Waiting out the one-second reload would allow two shots at most in 1.2 s; at 0.2 to 0.22
        // s apart there are at least five. The second reloading sound shows that a new reload
        // follows the first.
        Assert.True(times.Count >= 5);
        Assert.True(l.Played("reloading") >= 2);
    }

    /// <summary>
    /// One Shoot sends three projectiles from a single outlet, so they share one X but point three
    /// ways. The outlet moves on once per Shoot, not per projectile, giving -1, 1, -1.
    /// </summary>
    [Fact]
    public void ShotsAlternateBetweenOutletsAndSeveralBulletsLeaveOneOutletWithTheirOwnSpread()
    {
        using var l = new LauncherFixture(w =>
        {
            w.Spread = 10f;
            w.NumBullet = 3;
        });
        var left = new SceneObject("Left", l.Launcher.SceneObject);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var right = new SceneObject("Right", l.Launcher.SceneObject);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        l.Launcher.MissileOuter = [left.Transform, right.Transform];
        var xs = new List<float>();
        for (int shot = 0; shot < 3; shot++)
        {
            // Waits longer than the 0.2 s gap so that Shoot is not refused.
            l.F.StepFor(0.3f);
            var before = l.Shots.ToHashSet();
            l.Launcher.Shoot();
            var made = l.Shots.Where(s => !before.Contains(s)).ToList();
            Assert.Equal(3, made.Count);
            Assert.Single(made.Select(s => s.Transform.Position.X).Distinct());
            Assert.Equal(3, made.Select(s => s.Transform.Forward).Distinct().Count());
            xs.Add(made[0].Transform.Position.X);
        }
        Assert.Equal([-1f, 1f, -1f], xs);
    }

    /// <summary>
    /// Four shots over at most three outlets make the outlet index wrap. A casing must appear for
    /// each shot even when the index passes the end of the casing outlets or there are none.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    public void CasingsLeaveTheCasingOutletOfTheNextProjectileOutletEvenWhenThereAreFewer(int outlets, int casingOutlets)
    {
        using var l = new LauncherFixture(w => w.Shell = new SceneObject("Casing"));
        var holder = l.Launcher.SceneObject;
        l.Launcher.MissileOuter = [.. Enumerable.Range(0, outlets).Select(i => new SceneObject("Out" + i, holder).Transform)];
        l.Launcher.ShellOuter = [.. Enumerable.Range(0, casingOutlets).Select(i =>
        {
            var o = new SceneObject("Shell" + i, holder);
            o.Transform.LocalPosition = new Vector3(0, 5 + i, 0);
            return o.Transform;
        })];
        for (int i = 0; i < 4; i++)
        {
            l.F.StepFor(0.3f);
            l.Launcher.Shoot();
        }
        Assert.Equal(4, l.World.Objects.Count(o => o.Name == "Casing(Clone)"));
        Assert.Empty(l.F.Errors);
    }

    /// <summary>
    /// The two-second wait starts again at each unlock: nothing after 1.9 s, a lock after 2.1 s.
    /// The target is moved to 201, just past the range of 200, to break the lock, and then back to
    /// 150.
    /// </summary>
    [Fact]
    public void ALockIsTakenTwoSecondsAfterTheLastUnlockAndLostBeyondRangeOrOutsideTheCone()
    {
        using var l = new LauncherFixture(w => w.Seeker = true);
        var enemy = l.Thing("enemy", new Vector3(0, 0, 150));
        l.F.StepFor(1.9f);
        Assert.Null(l.Launcher.Target);
        l.F.StepFor(0.2f);
        Assert.Same(enemy, l.Launcher.Target);

        enemy.Transform.Position = new Vector3(0, 0, 201);
        l.F.Step();
        Assert.Null(l.Launcher.Target);
        enemy.Transform.Position = new Vector3(0, 0, 150);
        l.F.StepFor(1.9f);
        Assert.Null(l.Launcher.Target);
        l.F.StepFor(0.2f);
        Assert.Same(enemy, l.Launcher.Target);

        // Cosine exactly 0.8: a lock is kept only above it.
        enemy.Transform.Position = new Vector3(90, 0, 120);
        l.F.Step();
        Assert.Null(l.Launcher.Target);
        // The distance is still 150, since 90 and 120 are the sides of a right triangle, so only
        // the angle stands in the way. Waiting past two seconds shows that the cone also governs
        // taking a lock.
        l.F.StepFor(2.5f);
        Assert.Null(l.Launcher.Target);
    }

    /// <summary>
    /// The lock is asserted first, so the empty overlay cannot be explained by a missing target.
    /// </summary>
    [Fact]
    public void ATrafficCarIsLockedButNeverFramedOrLabelled()
    {
        using var l = new LauncherFixture(w =>
        {
            w.Seeker = true;
            w.TargetTag = ["TraficCar"];
        });
        var car = l.Thing("car", new Vector3(0, 0, 50), tag: "TraficCar");
        l.F.StepFor(2.2f);
        Assert.Same(car, l.Launcher.Target);
        l.Draw();
        Assert.DoesNotContain(l.Overlay.Pictures, p => p.Texture == LauncherFixture.LockOn || p.Texture == LauncherFixture.Locked);
        Assert.Empty(l.Overlay.Labels);
    }

    /// <summary>
    /// The nearer of the two in the cone, at 87.2, takes the lock. The other, about 150 away and
    /// nearly straight ahead, gets the lock-on frame alone, which makes two such frames in all. The
    /// object at -50 is behind the camera and gets none.
    /// </summary>
    [Fact]
    public void TheLockedTargetGetsBothFramesAndItsDistanceLabelAndOthersInTheConeOnlyTheLockOnFrame()
    {
        using var l = new LauncherFixture(w => w.Seeker = true);
        var near = l.Thing("near", new Vector3(0, 0, 87.2f));
        l.Thing("other", new Vector3(10, 0, 150));
        l.Thing("behind camera", new Vector3(0, 0, -50));
        l.F.StepFor(2.2f);
        Assert.Same(near, l.Launcher.Target);
        l.Draw();
        Assert.Equal(2, l.Overlay.Pictures.Count(p => p.Texture == LauncherFixture.LockOn));
        var locked = Assert.Single(l.Overlay.Pictures, p => p.Texture == LauncherFixture.Locked);
        // The label and its shadow, the label itself last and in its place.
        Assert.All(l.Overlay.Labels, t => Assert.Equal("87m.", t.Text));
        var label = l.Overlay.Labels[^1];
        var s = l.Camera.WorldToScreenPoint(near.Transform.Position);
        Assert.Equal(s.X + 40f, label.Position.X, 2);
        // Screen points count Y upward from the bottom, the overlay counts it down from the top,
        // so Y is flipped over the height of 720.
        Assert.Equal(720f - s.Y, label.Position.Y, 2);
        // Half of the 48 pixel texture, which centres the frame on the target.
        Assert.Equal(s.X - 24f, locked.Rect.X, 2);
        Assert.Equal(720f - s.Y - 24f, locked.Rect.Y, 2);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 153.7 gives 153, and anything under one metre gives 0.
    /// </summary>
    [Theory]
    [InlineData(87.2f, "87m.")]
    [InlineData(153.7f, "153m.")]
    [InlineData(0.4f, "0m.")]
    public void TheDistanceLabelIsTheWholeNumberFollowedByMetres(float distance, string expected) =>
        Assert.Equal(expected, WeaponLauncher.DistanceLabel(distance));

    /// <summary>
    /// The crosshair starts from 0, so the first pass puts its centre at a fifth of the aim's X,
    /// less 16 for half its width. It eases per drawing pass, not by time, so the loop draws
    /// without stepping.
    /// </summary>
    [Fact]
    public void TheCrosshairEasesAFifthOfTheWayToTheAimPointEveryPass()
    {
        using var l = new LauncherFixture(w => w.ShowCrosshair = true);
        l.F.Step();
        var s = l.Camera.WorldToScreenPoint(l.Launcher.AimPoint);
        l.Draw();
        var first = Assert.Single(l.Overlay.Pictures, p => p.Texture == LauncherFixture.Crosshair).Rect;
        Assert.Equal(s.X / 5f - 16f, first.X, 2);
        for (int i = 0; i < 60; i++) l.Draw();
        var settled = Assert.Single(l.Overlay.Pictures, p => p.Texture == LauncherFixture.Crosshair).Rect;
        // Each pass leaves four fifths of the gap, so after 61 passes about a millionth of it
        // remains.
        Assert.Equal(s.X - 16f, settled.X, 1);
        Assert.Equal(720f - s.Y - 16f, settled.Y, 1);
    }

    [Fact]
    public void TheAimIsNeverTakenByTheLaunchersOwnProjectiles()
    {
        using var l = new LauncherFixture();
        l.F.Step(2);
        Assert.Null(l.Launcher.AimObject);
        // With nothing ahead, the aim point falls back to a distance of 10000.
        Assert.Equal(10000f, l.Launcher.AimPoint.Z, 0);
        var wall = l.Thing("wall", new Vector3(0, 0, 40), tag: "Untagged");
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        l.F.Step(2);
        Assert.Same(wall, l.Launcher.AimObject);
        // The wall is 1 thick and centred at 40, so its near face is at 39.5; the aim is the point
        // hit, not the object's centre.
        Assert.Equal(39.5f, l.Launcher.AimPoint.Z, 2);
        // One of its own shots in the way leaves the aim where it was.
        var own = l.Thing("own shot", new Vector3(0, 0, 20), tag: "Bullet");
        own.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        l.F.Step(2);
        Assert.Same(wall, l.Launcher.AimObject);
        Assert.Equal(39.5f, l.Launcher.AimPoint.Z, 2);
        // Anything else in the way takes the aim.
        own.Tag = "Untagged";
        l.F.Step(2);
        Assert.Same(own, l.Launcher.AimObject);
    }

    /// <summary>
    /// Uses a projectile with both a mover and a damage carrier, since owner, target and tags must
    /// reach both. Zero noise keeps the mover from wandering.
    /// </summary>
    [Fact]
    public void ProjectilesGetTheLaunchersOwnerTargetAndTagsAndThePushWithTheOwnersVelocity()
    {
        using var l = new LauncherFixture(w => w.Seeker = true);
        var owner = l.Launcher.SceneObject;
        var ownerBody = owner.AddComponent<Rigidbody>();
        ownerBody.IsKinematic = false;
        var template = CombatFixture.Projectile(tag: "Missile");
        template.AddComponent<MoverMissile>().Noise = Vector3.Zero;
        l.Launcher.Missile = template;
        l.Launcher.PhysicsProjectile = true;
        l.Launcher.IgnoreTag = ["Friend"];
        var enemy = l.Thing("enemy", new Vector3(0, 0, 100));
        l.F.StepFor(2.2f);
        // Set after the lock is taken, so the owner does not drift during the wait. The launcher
        // faces +z, so its push adds nothing to X and the 5 can only come from the owner.
        ownerBody.Velocity = new Vector3(5, 0, 0);
        l.Launcher.Shoot();
        var missile = l.World.Objects.Last(o => o.Name == "Projectile(Clone)");
        var mover = missile.GetComponent<MoverMissile>()!;
        var carrier = missile.GetComponent<Damage>()!;
        Assert.Same(owner, mover.Owner);
        Assert.Same(owner, carrier.Owner);
        Assert.Same(enemy, mover.Target);
        Assert.Equal(["Enemy"], carrier.TargetTag);
        Assert.Equal(["Friend"], mover.IgnoreTag);
        Assert.Equal(5f, missile.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    /// <summary>
    /// An enemy in range and an empty magazine would give an active launcher both a lock and a
    /// reload within these 2.5 s. Switched off, it does neither and draws no pictures.
    /// </summary>
    [Fact]
    public void AnInactiveLauncherNeitherSeeksNorReloads()
    {
        using var l = new LauncherFixture(w =>
        {
            w.Seeker = true;
            w.OnActive = false;
            w.Ammo = 0;
        });
        l.Thing("enemy", new Vector3(0, 0, 100));
        l.F.StepFor(2.5f);
        Assert.Null(l.Launcher.Target);
        Assert.False(l.Launcher.Reloading);
        l.Draw();
        Assert.Empty(l.Overlay.Pictures);
    }
}
