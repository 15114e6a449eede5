/*
 * Checks how agents plan and walk on navigation built from the colliders in a physics world. Block
 * and Walker set up the common scene; a test gives the agent a destination, then steps the world
 * or runs it until a condition holds or a limit is reached. Watchers built on EveryStep look at
 * the agent in each FixedUpdate, so a short cut through a wall is caught even when the agent ends
 * in the right place. Search and bake counters on the navigation object show how much work the
 * planning took.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>A 60 × 60 square of street with a 10 × 10 × 10 building block in the middle.</summary>
    private static PhysicsWorld Block()
    {
        var w = new PhysicsWorld();
        w.Ground(size: 60f);
        w.StaticBox("block", new Vector3(0f, 5f, 0f), new Vector3(10f, 10f, 10f));
        return w;
    }

    /// <summary>
    /// The high acceleration gets an agent to its default speed of 4 in about 0.2 seconds, so
    /// walking times stay close to distance over speed.
    /// </summary>
    private static NavAgent Walker(PhysicsWorld w, Vector3 at, float speed = 4f)
    {
        var obj = w.World.CreateObject("walker");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 720f;
        return agent;
    }

    /// <summary>
    /// Looks at x and z only, so a point above the roof counts as inside too. The block's faces are
    /// at ±5; with a margin of 0.3, x = 5.2 and z = 0 is inside and x = 5.4 is not.
    /// </summary>
    private static bool InsideBlock(Vector3 p, float margin) => MathF.Abs(p.X) < 5f + margin && MathF.Abs(p.Z) < 5f + margin;

    [Fact]
    public void AgentReachesTheFarSideOfABuildingWithoutEnteringIt()
    {
        using var w = Block();
        var agent = Walker(w, new Vector3(-12f, 0f, 0.5f));
        var goal = new Vector3(12f, 0f, -0.5f);
        agent.SetDestination(goal);
        bool entered = false;
        var watcher = w.World.CreateObject("watch").AddComponent<EveryStep>();
        watcher.Action = () => entered |= InsideBlock(agent.Transform.Position, 0.3f);
        // HasPath is tested first so that a distance read before the search has delivered a path
        // cannot end the run.
        bool arrived = w.Host.RunUntil(() => agent.HasPath && agent.RemainingDistance < 0.05f, 1000);

        Assert.True(arrived, $"agent at {agent.Transform.Position}, status {agent.PathStatus}");
        Assert.False(entered);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(goal, agent.Transform.Position) < 0.1f);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // Around the block, not a wide detour: the straight line is 24, the way round about 29.
        Assert.InRange(w.Host.World.Time.Time * 4f, 24f, 36f);
        // Facing along the last leg it walked.
        Assert.True(agent.Corners.Count >= 2, "the way round has a turn");
        // Needs two corners, which the assertion above makes sure of. The start is not among the
        // corners: a straight walk has just one, the goal.
        Vector3 leg = Vector3.Normalize(agent.Corners[^1] - agent.Corners[^2]);
        Assert.True(Vector3.Dot(agent.Transform.Forward, leg) > 0.9f, $"facing {agent.Transform.Forward}, leg {leg}");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AgentWhoseDestinationMovesEveryStepFollowsItCheaply()
    {
        using var w = Block();
        var nav = w.World.Navigation();
        var agent = Walker(w, new Vector3(-20f, 0f, -20f), speed: 6f);
        // The agent is twice as fast as its target, so it can catch up and then has to hold about
        // this distance.
        agent.StoppingDistance = 1f;
        var target = w.World.CreateObject("target");
        float angle = 0f;
        int searches = 0;
        var chaser = w.World.CreateObject("chase").AddComponent<EveryStep>();
        chaser.Action = () =>
        {
            // The target circles the block at 3 units/s; the agent is told where it is every step.
            angle += 3f / 12f * GameTime.FixedDeltaTime;
            // Each step turns the target by 0.25 × 0.02 = 0.005 rad, which is 0.06 units on a
            // radius of 12. The block's corners are only about 7.1 from the centre, so the target
            // stays on open ground.
            target.Transform.Position = new Vector3(MathF.Cos(angle) * 12f, 0f, MathF.Sin(angle) * 12f);
            agent.SetDestination(target.Transform.Position);
            // Summed over the whole run, since the counter covers just one step.
            searches += nav.SearchesLastStep;
        };
        var distances = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.StepFor(0.5f);
            distances.Add(Vector3.Distance(agent.Transform.Position, target.Transform.Position));
            Assert.False(InsideBlock(agent.Transform.Position, 0.2f));
        }
        // Skipping 19 half-second samples leaves those from 10 to 15 seconds, after the agent has
        // had time to catch up. The 2.5 allows 1.5 units of lag beyond the stopping distance.
        Assert.True(distances.Skip(19).All(d => d < 2.5f), string.Join(", ", distances.Select(d => d.ToString("0.0"))));
        // Once caught up it keeps bending its last leg instead of planning again every step.
        Assert.True(searches < 100, $"{searches} searches in 750 steps");
    }

    [Fact]
    public void AgentClimbsAKerbButWalksRoundAWall()
    {
        using var w = new PhysicsWorld();
        w.Ground(size: 60f);
        w.StaticBox("kerb", new Vector3(0f, 0.1f, 0f), new Vector3(6f, 0.2f, 40f));
        // The wall runs from z = 10 to z = 30, where the ground ends, so the only way round is
        // past its z = 10 end. The first walk, along z = 0, meets just the kerb.
        w.StaticBox("wall", new Vector3(0f, 0.5f, 20f), new Vector3(2f, 1f, 20f)); // 1 high: too tall to step
        var agent = Walker(w, new Vector3(-10f, 0f, 0f));
        float highest = 0f;
        var watcher = w.World.CreateObject("watch").AddComponent<EveryStep>();
        watcher.Action = () => highest = MathF.Max(highest, agent.Transform.Position.Y);

        agent.SetDestination(new Vector3(10f, 0f, 0f));
        Assert.True(w.Host.RunUntil(() => agent.RemainingDistance < 0.05f, 600));
        Assert.Equal(0.2f, highest, 2);

        // Across the top of the wall's line, the way is round its end.
        agent.Warp(new Vector3(-6f, 0f, 25f));
        agent.SetDestination(new Vector3(6f, 0f, 25f));
        bool climbed = false;
        // Replaces the first action, so highest is no longer updated. The limit of 0.3 lies
        // between the kerb's top at 0.2 and the wall's at 1, so crossing the kerb again is
        // allowed.
        watcher.Action = () => climbed |= agent.Transform.Position.Y > 0.3f;
        Assert.True(w.Host.RunUntil(() => agent.RemainingDistance < 0.05f, 1500));
        Assert.False(climbed);
        Assert.True(agent.Corners.Count >= 2);
    }

    [Fact]
    public void UnreachableDestinationGivesAPartialPathToTheNearestGround()
    {
        using var w = Block();
        var agent = Walker(w, new Vector3(-15f, 0f, 0f));
        agent.SetDestination(new Vector3(0f, 10f, 0f)); // the roof
        Assert.True(w.Host.RunUntil(() => agent.HasPath && agent.RemainingDistance < 0.05f, 800));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Vector3 p = agent.Transform.Position;
        Assert.False(InsideBlock(p, 0.2f));
        // The larger of |x| and |z| measures the distance from the centre in squares around the
        // block. With faces at 5, the agent must stop within 2.5 units of a wall.
        Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < 7.5f, $"stopped at {p}");
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void AWallBuiltAcrossTheWayIsWalkedRound()
    {
        using var w = new PhysicsWorld();
        w.Ground(size: 40f);
        var agent = Walker(w, new Vector3(-10f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        // Lets the grid be built and the straight path be planned before the wall exists, so that
        // the bake count read below already includes the first bake.
        w.Step(2);
        Assert.Single(agent.Corners);
        var nav = w.World.Navigation();
        int bakes = nav.BakeCount;

        w.StaticBox("new wall", new Vector3(0f, 2f, 0f), new Vector3(1f, 4f, 16f));
        // Drops the straight path planned before the wall, so the same destination is searched for
        // afresh.
        agent.ResetPath();
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        bool crossed = false;
        var watcher = w.World.CreateObject("watch").AddComponent<EveryStep>();
        // The wall covers |x| up to 0.5 and |z| up to 8; the test area adds 0.4 on each side, so
        // brushing too close counts as crossing.
        watcher.Action = () => crossed |= MathF.Abs(agent.Transform.Position.X) < 0.9f && MathF.Abs(agent.Transform.Position.Z) < 8.4f;
        Assert.True(w.Host.RunUntil(() => agent.RemainingDistance < 0.05f, 1500));
        Assert.False(crossed);
        Assert.Equal(bakes, nav.BakeCount); // patched in place, not baked anew
    }

    [Fact]
    public void AgentStopsShortByItsStoppingDistanceAndHoldsWhileStopped()
    {
        using var w = new PhysicsWorld();
        w.Ground(size: 40f);
        var agent = Walker(w, new Vector3(-10f, 0f, 0f));
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        w.StepFor(1f);
        agent.IsStopped = true;
        // Time to brake: at 20 units/s² a speed of 4 is gone in 0.2 seconds. After that the
        // position must not change at all.
        w.StepFor(0.5f);
        Vector3 held = agent.Transform.Position;
        w.StepFor(1f);
        Assert.Equal(held, agent.Transform.Position);
        agent.IsStopped = false;
        // Both conditions are needed. The velocity is still zero right after the agent is
        // released, and the distance alone could be met while it is still rolling to a halt.
        // Stopping 2 short of x = 10 gives x = 8.
        Assert.True(w.Host.RunUntil(() => agent.Velocity == Vector3.Zero && agent.RemainingDistance < 2.05f, 800));
        Assert.Equal(8f, agent.Transform.Position.X, 1);
    }

    [Fact]
    public void SearchesShareAPerStepBudget()
    {
        using var w = Block();
        var nav = w.World.Navigation();
        nav.SearchesPerStep = 5;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 20; i++)
        {
            var a = Walker(w, new Vector3(-20f + i, 0f, -20f));
            a.SetDestination(new Vector3(20f - i, 0f, 20f));
            agents.Add(a);
        }
        w.Step();
        // Twenty requests at five per step take four steps: five are answered in this one and the
        // other fifteen in the three that follow.
        Assert.Equal(5, agents.Count(a => a.HasPath));
        Assert.Equal(15, agents.Count(a => a.PathPending));
        w.Step(3);
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void AgentWithAKinematicBodyWalksThroughTheBody()
    {
        using var w = Block();
        var agent = Walker(w, new Vector3(-12f, 0f, 0f));
        agent.SceneObject.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        var rb = agent.SceneObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        agent.SetDestination(new Vector3(12f, 0f, 0f));
        Assert.True(w.Host.RunUntil(() => agent.HasPath && agent.RemainingDistance < 0.05f, 1000));
        // Reads the body's own position, not the transform's, to show that the walk carried the
        // physics body along.
        Assert.True(Vector3.Distance(rb.Position, new Vector3(12f, 0f, 0f)) < 0.1f);
    }

    [Fact]
    public void BadDestinationIsRefusedWithALogLine()
    {
        using var w = Block();
        var agent = Walker(w, new Vector3(-12f, 0f, 0f));
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        // Counted before the FindPath call below, so the single error belongs to the refused
        // SetDestination.
        Assert.Single(w.Errors);
        Assert.Equal(NavPathStatus.Invalid, w.World.Navigation().FindPath(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), []));
        w.Step(5);
        Assert.Equal(new Vector3(-12f, 0f, 0f), agent.Transform.Position);
    }
}
