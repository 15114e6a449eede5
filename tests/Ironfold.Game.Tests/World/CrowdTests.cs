/*
 * Checks that walkers keep clear of each other, of parked cars and of moving vehicles while they
 * chase the robot. The tests lay out a GroundFixture, run it for a long stretch and measure gaps
 * on the ground plane, sampling the closest pair as they go and the distance to the robot at the
 * end. Both sides matter: walkers that stood still would keep apart but fail the distance checks.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Game.Tests.WorldUnits;

public class CrowdTests
{
    /// <summary>
    /// Drops the height, so a difference in Y cannot pass for a gap between walkers.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Compares each pair once, as k starts after i. With fewer than two walkers it returns
    /// float.MaxValue, which leaves a running minimum unchanged.
    /// </summary>
    private static float ClosestPair(List<SceneObject> walkers)
    {
        float best = float.MaxValue;
        for (int i = 0; i < walkers.Count; i++)
            for (int k = i + 1; k < walkers.Count; k++)
                best = MathF.Min(best, Flat(walkers[i].Transform.Position, walkers[k].Transform.Position));
        return best;
    }

    [Fact]
    public void ASquadClosingOnOneRobotGathersRoundItWithoutWalkingThroughEachOther()
    {
        var spots = new Vector3[12];
        // Four columns and three rows, 1.5 m apart: i = 5 gives column 1, row 1, at (-4.5, -31.5).
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(-6f + (i % 4) * 1.5f, 0f, -30f - (i / 4) * 1.5f);
        using var f = new GroundFixture(new Vector3(0f, 0f, 10f), spots);
        float closest = float.MaxValue;
        for (int s = 0; s < 60; s++)
        {
            f.Host.RunFor(0.5f);
            // A step or two of squeeze is allowed; walking into one another is not.
            if (s > 2) closest = MathF.Min(closest, ClosestPair(f.Walkers));
        }
        Assert.True(closest > 0.9f, $"two walkers came within {closest:0.00}");
        Assert.All(f.Walkers, w => Assert.True(Ironfold.Engine.Core.World.Exists(w), $"{w.Name} was shot by its own side"));
        Assert.All(f.Walkers, w => Assert.True(Flat(w.Transform.Position, f.Robot.Transform.Position) < 10f, $"{w.Name} stalled at {w.Transform.Position}"));
    }

    [Fact]
    public void AWalkerGoesRoundAParkedCarInItsWay()
    {
        var carAt = new Vector3(0f, 0f, 0f);
        using var f = new GroundFixture(new Vector3(0f, 0f, 20f), [new Vector3(0f, 0f, -20f)], scene =>
        {
            var car = scene.Create("ParkedCar");
            car.Tag = "VehicleTraffic";
            car.Transform.Position = carAt;
            var box = car.AddComponent<BoxCollider>();
            // 6 m by 2 m on the ground and centred on the straight line from walker to robot. The
            // loop below tests its half extents, 3 and 1.
            box.Size = new Vector3(6f, 1.5f, 2f);
            box.Center = new Vector3(0f, 0.75f, 0f);
        });
        var walker = f.Walkers[0];
        for (int i = 0; i < 2400; i++)
        {
            f.Host.RunFrame();
            var p = walker.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 3f && MathF.Abs(p.Z) < 1f, $"walked through the car at {p}");
        }
        // Staying out of the box is not enough, since a walker stuck in front of the car would
        // manage that too.
        Assert.True(walker.Transform.Position.Z > 10f, $"never got past the car: {walker.Transform.Position}");
    }

    [Fact]
    public void AWalkerInAMovingVehiclesFootprintIsPushedOutOfIt()
    {
        SceneObject? van = null;
        // The walker starts inside the van's footprint. The robot is 300 m off, so the way out
        // comes from the push and not from a chase.
        using var f = new GroundFixture(new Vector3(0f, 0f, 300f), [new Vector3(0.3f, 0f, 0.5f)], scene =>
        {
            van = scene.Create("Van");
            van.AddComponent<Rigidbody>().IsKinematic = true;
            van.AddComponent<CrowdObstacle>().HalfSize = new Vector2(1f, 2.5f);
        });
        f.Host.RunFor(1f);
        var p = f.Walkers[0].Transform.Position;
        // The half size of 1 by 2.5 plus 0.6 m of clearance. Being clear along one axis is enough
        // to be outside a rectangle.
        Assert.True(MathF.Abs(p.X) >= 1.6f || MathF.Abs(p.Z) >= 3.1f, $"still inside the van at {p}");
        Assert.NotNull(van);
    }

    [Fact]
    public void TwentyWalkersChasingARobotOnTheMoveKeepUpAndKeepApart()
    {
        var spots = new Vector3[20];
        // Five columns 8 m apart and four rows 6 m apart, from (-20, -15) to (12, -33).
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(-20f + (i % 5) * 8f, 0f, -15f - (i / 5) * 6f);
        using var f = new GroundFixture(Vector3.Zero, spots);
        float closest = float.MaxValue;
        // The robot strolls round a wide circle; every walker re-plans after it as it goes.
        for (int s = 0; s < 600; s++)
        {
            float a = s * 0.01f;
            // A circle of radius 25 round (0, 0, 25) that begins at the robot's starting point,
            // the origin. Each pass moves it 0.25 m, and 600 passes make about 6 radians, nearly a
            // full turn.
            f.Robot.Transform.Position = new Vector3(MathF.Sin(a) * 25f, 0f, -MathF.Cos(a) * 25f + 25f);
            f.Host.RunFrames(3);
            if (s > 30) closest = MathF.Min(closest, ClosestPair(f.Walkers));
        }
        Assert.True(closest > 0.9f, $"two walkers came within {closest:0.00}");
        Assert.All(f.Walkers, w => Assert.True(GroundFixture.Chase(w).isTargetSet, $"{w.Name} never took up the chase"));
        Assert.All(f.Walkers, w => Assert.True(Flat(w.Transform.Position, f.Robot.Transform.Position) < 14f, $"{w.Name} fell behind at {w.Transform.Position}"));
    }
}
