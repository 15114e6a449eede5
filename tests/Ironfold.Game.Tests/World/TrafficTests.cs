/*
 * Checks how a traffic vehicle reacts to bumps, bullets and obstacles, using a fresh
 * TrafficFixture per test. Throw returns once the car has reacted, so the time read straight after
 * it marks the hit, and later checks bracket each delay from just before to just after it is due.
 * Block puts a box ahead of the car, and MovesWithin steps frames until the car shifts more than
 * 0.05 or time runs out. Timings are in world time, so they don't depend on how fast the test
 * runs.
 */
using System.Numerics;
using Ironfold.Engine.Animation;

namespace Ironfold.Game.Tests.WorldUnits;

public class TrafficTests
{
    [Fact]
    public void VehicleStartsAtItsStartWaypointAndDrivesAtFifteen()
    {
        using var f = new TrafficFixture();
        float z0 = f.Car.Transform.Position.Z;
        // The fixture has already run a frame, so the car may have left its waypoint slightly.
        Assert.InRange(z0, f.Start.Z - 0.5f, f.Start.Z + 0.5f);
        f.Host.RunFor(1f);
        Assert.InRange(f.Car.Transform.Position.Z - z0, 13f, 16f);
        Assert.All(f.PathVehicle.wheels, w => Assert.True(w.SceneObject.GetComponent<Animator>()!.Enabled));
    }

    [Fact]
    public void BumpByThePlayerHaltsFiveSecondsFromWhereItStopped()
    {
        using var f = new TrafficFixture();
        f.Host.RunFor(0.5f);
        f.Throw("Player");
        float bumped = f.Now;
        var stoppedAt = f.Car.Transform.Position;
        f.RunUntil(bumped + 4.9f);
        Assert.True(Vector3.Distance(stoppedAt, f.Car.Transform.Position) < 0.3f, "a halted car crept on");
        // The window runs from 4.9 to 5.2 s after the bump, so a late restart fails just as an
        // early one does.
        Assert.True(f.MovesWithin(0.3f), "the car did not go on 5 s after the bump");
        // On from where it stopped, not jumped ahead along the path.
        Assert.True(Vector3.Distance(stoppedAt, f.Car.Transform.Position) < 1f);
    }

    [Fact]
    public void TwoBumpsThreeSecondsApartGoOnFiveSecondsAfterTheFirst()
    {
        using var f = new TrafficFixture();
        f.Host.RunFor(0.5f);
        f.Throw("Enemy");
        float first = f.Now;
        f.RunUntil(first + 3f);
        f.Throw("Player");
        f.RunUntil(first + 4.8f);
        Assert.True(f.Follower.IsHalted);
        // This is only about 2.2 s after the second bump. Had that bump restarted the wait, the
        // car would stay halted until about 8 s.
        f.RunUntil(first + 5.2f);
        Assert.False(f.Follower.IsHalted);
        Assert.True(f.MovesWithin(0.5f));
        // The second bump's own routine still ends 5 s after it, telling a driving car to go on: no change.
        f.RunUntil(first + 8.3f);
        Assert.False(f.Follower.IsHalted);
    }

    [Fact]
    public void BulletHitExplodesForTwoSecondsBurnsFiveAndResets()
    {
        using var f = new TrafficFixture();
        f.Host.RunFor(0.5f);
        f.Throw("Bullet");
        float hit = f.Now;
        // A bullet switches the follower off altogether, whereas a bump leaves it enabled and
        // halted.
        Assert.False(f.Follower.Enabled);
        Assert.True(f.Control.fire!.ActiveSelf);
        Assert.Equal(1, f.Explosions);
        f.RunUntil(hit + 1.9f);
        Assert.NotNull(f.World.Find("VehicleExplosion(Clone)"));
        f.RunUntil(hit + 2.1f);
        Assert.Null(f.World.Find("VehicleExplosion(Clone)"));
        f.RunUntil(hit + 4.9f);
        Assert.True(f.Control.fire.ActiveSelf);
        Assert.Equal(0, f.Count("Reset"));
        f.RunUntil(hit + 5.1f);
        Assert.Equal(1, f.Count("Reset"));
        Assert.False(f.Control.fire.ActiveSelf);
        Assert.True(f.Follower.Enabled);
        Assert.True(f.Control.rbody!.IsKinematic, "the wreck was not put back on its rails");
        Assert.True(f.MovesWithin(1f));
    }

    [Fact]
    public void SeveralBulletsEachBringTheirOwnExplosionAndReset()
    {
        using var f = new TrafficFixture();
        f.Host.RunFor(0.5f);
        f.Throw("Bullet");
        float first = f.Now;
        // One second in, the first explosion still has a second to live, so both are counted
        // together after the next hit.
        f.RunUntil(first + 1f);
        f.Throw("Bullet");
        Assert.Equal(2, f.Explosions);
        f.RunUntil(first + 5.1f);
        Assert.Equal(1, f.Count("Reset"));
        // The first reset puts the fire out even though the second hit's five seconds end only at
        // about 6 s.
        Assert.False(f.Control.fire!.ActiveSelf);
        // The second reset is due at 1 + 5 s plus the ball's short flight, about 0.1 s at most,
        // hence 6.3.
        f.RunUntil(first + 6.3f);
        Assert.Equal(2, f.Count("Reset"));
    }

    [Fact]
    public void VehicleInTheWayHoldsItUntilItLeavesThenItGoesOnFiveToFifteenSecondsLater()
    {
        // The wait after the way clears is random, so a fixed seed makes the run repeatable.
        using var f = new TrafficFixture(seed: 3);
        f.Host.RunFor(0.5f);
        var block = f.Block("Vehicle", moving: true);
        f.Host.RunFrames(3);
        Assert.True(f.PathVehicle.IsVehicleStopped);
        // Eight seconds outlasts the five after which a block without a body sends the car back to
        // its start; that jump would count as movement here.
        Assert.False(f.MovesWithin(8f), "a car drove into the vehicle ahead");
        Assert.All(f.PathVehicle.wheels, w => Assert.False(w.SceneObject.GetComponent<Animator>()!.Enabled));
        var stoppedAt = f.Car.Transform.Position;
        block.Transform.Position += new Vector3(0f, 0f, 200f);
        f.Host.RunFrames(3);
        float freed = f.Now;
        Assert.False(f.PathVehicle.IsVehicleStopped);
        Assert.False(f.MovesWithin(4.9f));
        // Together with the 4.9 s already waited this reaches 15.1 s, covering the longest wait of
        // fifteen.
        Assert.True(f.MovesWithin(10.2f), "the car never drove on after the way cleared");
        Assert.InRange(f.Now - freed, 5f, 15.1f);
        Assert.True(Vector3.Distance(stoppedAt, f.Car.Transform.Position) < 1f);
    }

    [Fact]
    public void HeldUpFiveSecondsByAVehicleThatNeverMovesItStartsItsPathAgain()
    {
        using var f = new TrafficFixture();
        // At about 15 units a second this takes the car over 20 from its start, so a return there
        // can't be confused with staying put.
        f.Host.RunFor(1.5f);
        f.Block("VehicleTraffic", moving: false);
        f.Host.RunFrames(3);
        Assert.True(f.PathVehicle.IsVehicleStopped);
        float held = f.Now;
        f.RunUntil(held + 4.8f);
        Assert.True(f.Car.Transform.Position.Z > f.Start.Z + 15f);
        // A restart no earlier than 4.8 s leaves at most 0.5 s of driving, about 7.5 units, which
        // fits the upper bound of 8 below.
        f.RunUntil(held + 5.3f);
        // Back at the start waypoint and on its way at once.
        Assert.InRange(f.Car.Transform.Position.Z, f.Start.Z - 1f, f.Start.Z + 8f);
        Assert.True(f.MovesWithin(0.3f));
    }

    [Fact]
    public void AReleaseRoutineThatEndsWhileHeldUpAgainDoesNothing()
    {
        using var f = new TrafficFixture(seed: 5);
        f.Host.RunFor(0.5f);
        var block = f.Block("Vehicle", moving: true);
        f.Host.RunFrames(3);
        var away = new Vector3(0f, 0f, 300f);
        block.Transform.Position += away;
        f.Host.RunFrames(3);
        f.Host.RunFor(1f);
        // The car has not moved in the meantime, so undoing the shift blocks it at the same
        // distance while the first release's wait is still running.
        block.Transform.Position -= away;
        f.Host.RunFrames(3);
        Assert.True(f.PathVehicle.IsVehicleStopped);
        // The first release's routine ends somewhere in the next 4 to 14 s: the car must stay put throughout.
        Assert.False(f.MovesWithin(16f), "a stale routine drove the car into the vehicle ahead");
    }
}
