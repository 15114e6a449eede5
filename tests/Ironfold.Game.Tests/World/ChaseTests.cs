/*
 * Checks when ground walkers take up the chase of the robot or the helicopter, and where they
 * head. GroundFixture takes the robot's position first and then one position for each walker; the
 * tests move, switch or destroy the robot and helicopter, run frames, and read the chase flags,
 * the walk parameter and the NavAgent destination. The robot must come within a radius to be
 * noticed, while the active helicopter is chased from any distance.
 */
using System.Numerics;
using Ironfold.Engine.Navigation;

namespace Ironfold.Game.Tests.WorldUnits;

public class ChaseTests
{
    [Theory]
    [InlineData(GroundUnits.ChaseRadius - 1f, true)]
    [InlineData(GroundUnits.ChaseRadius, true)]
    [InlineData(GroundUnits.ChaseRadius + 0.5f, false)]
    public void TheRobotIsTakenAsTargetWithinTheRadiusEdgeIncluded(float away, bool chased)
    {
        // The walker stands at the origin, so away is the distance itself. The three cases lie
        // just inside, exactly on and just outside the radius, which makes the comparison
        // inclusive.
        using var f = new GroundFixture(new Vector3(away, 0f, 0f), Vector3.Zero);
        var walker = f.Walkers[0];
        f.Host.RunFrames(3);
        Assert.Equal(chased, GroundFixture.Chase(walker).isTargetSet);
        Assert.Equal(chased, GroundFixture.WalkParameter(walker));
        if (chased) Assert.Equal(f.Robot.Transform.Position, walker.GetComponent<NavAgent>()!.Destination);
    }

    [Fact]
    public void ATargetThatRunsFarAwayIsStillChasedToWhereverItGoes()
    {
        using var f = new GroundFixture(new Vector3(20f, 0f, 0f), Vector3.Zero);
        var walker = f.Walkers[0];
        f.Host.RunFrames(3);
        Assert.True(GroundFixture.Chase(walker).isTargetSet);
        // About 472 m from where the walker started. The radius decides only when a chase starts,
        // so leaving it does not end one.
        var far = new Vector3(400f, 0f, 250f);
        f.Robot.Transform.Position = far;
        f.Host.RunFor(2f);
        Assert.True(GroundFixture.Chase(walker).isTargetSet);
        Assert.True(GroundFixture.WalkParameter(walker));
        Assert.Equal(far, walker.GetComponent<NavAgent>()!.Destination);
        Assert.True(walker.Transform.Position.X > 2f, "the walker did not set off after the robot");
    }

    [Fact]
    public void AfterTheChangeIntoTheHelicopterEveryWalkerHeadsForItFromAnyDistance()
    {
        using var f = new GroundFixture(new Vector3(10f, 0f, 0f), Vector3.Zero, new Vector3(0f, 0f, 30f), new Vector3(250f, 0f, -200f));
        f.Host.RunFrames(3);
        // The third walker is over 300 m from the robot and has not noticed it, which makes it the
        // one to prove that the helicopter needs no radius.
        Assert.False(GroundFixture.Chase(f.Walkers[2]).isTargetSet);
        f.Robot.SetActive(false);
        // One frame with neither robot nor helicopter active: the walk goes off and flag is set.
        // The helicopter appears only after that, and the next frame sends the walkers to it.
        f.Host.RunFrame();
        Assert.All(f.Walkers, w => Assert.False(GroundFixture.WalkParameter(w)));
        Assert.All(f.Walkers, w => Assert.True(GroundFixture.Chase(w).flag));
        f.Copter.SetActive(true);
        f.Host.RunFrame();
        foreach (var w in f.Walkers)
        {
            Assert.True(GroundFixture.WalkParameter(w));
            Assert.Equal(f.Copter.Transform.Position, w.GetComponent<NavAgent>()!.Destination);
        }
    }

    [Fact]
    public void WithTheRobotOrHelicopterGoneTheChaseKeepsTheLastDestination()
    {
        using var f = new GroundFixture(new Vector3(10f, 0f, 0f), Vector3.Zero);
        var walker = f.Walkers[0];
        f.Host.RunFrames(3);
        var last = walker.GetComponent<NavAgent>()!.Destination;
        f.World.Destroy(f.Copter);
        // The destruction is given a frame before the robot moves. The robot is still there, but
        // with one of the pair gone its new position no longer reaches the agent.
        f.Host.RunFrame();
        f.Robot.Transform.Position = new Vector3(60f, 0f, 60f);
        f.Host.RunFrames(5);
        Assert.Equal(last, walker.GetComponent<NavAgent>()!.Destination);
    }

    [Fact]
    public void WalkersNeverStandInTheRobotEvenWhenItWalksIntoThem()
    {
        using var f = new GroundFixture(Vector3.Zero, new Vector3(8f, 0f, 0f), new Vector3(-8f, 0f, 1f), new Vector3(0f, 0f, 9f));
        // Adds the component only when the fixture has not, so the robot never carries two.
        if (f.Robot.GetComponent<CrowdKeepOut>() is null) f.Robot.AddComponent<CrowdKeepOut>();
        float nearest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            // The robot strides into the squad's ranks, one way and then back.
            f.Robot.Transform.Position = new Vector3(MathF.Sin(i / 60f) * 6f, 0f, 0f);
            f.Host.RunFrame();
            // The first 120 frames let the walkers, 8 to 9 m out, close in before distances count.
            if (i < 120) continue;
            foreach (var w in f.Walkers)
            {
                var d = w.Transform.Position - f.Robot.Transform.Position;
                nearest = MathF.Min(nearest, new Vector2(d.X, d.Z).Length());
            }
        }
        Assert.True(nearest >= 1.2f, $"a walker came within {nearest} m of the robot's centre");
    }

    [Fact]
    public void BackToTheRobotTheWalkerWatchesAgainWithItsWalkStillOn()
    {
        using var f = new GroundFixture(new Vector3(200f, 0f, 0f), Vector3.Zero);
        var walker = f.Walkers[0];
        f.Robot.SetActive(false);
        f.Copter.SetActive(true);
        // Both switches happen before a frame runs, so the walker never sees a moment with neither
        // active, the case that would turn its walk off. That is why the walk is still on, towards
        // the helicopter's old place, after the change back.
        f.Host.RunFrames(3);
        f.Copter.SetActive(false);
        f.Robot.SetActive(true);
        f.Host.RunFrames(3);
        var chase = GroundFixture.Chase(walker);
        Assert.False(chase.isTargetSet);
        Assert.False(chase.flag);
        Assert.True(GroundFixture.WalkParameter(walker));
        Assert.Equal(f.Copter.Transform.Position, walker.GetComponent<NavAgent>()!.Destination);
    }
}
