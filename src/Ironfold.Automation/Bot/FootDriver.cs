using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.Weapons;
using static Ironfold.Automation.BotGeometry;

namespace Ironfold.Automation;

/// <summary>
/// The bot on foot: it walks the level's route with the stick and the run button, as the robot's
/// controls read them, and fights the walkers that come within reach with the blaster.
/// </summary>
internal sealed class FootDriver(LevelBot bot)
{
    private readonly List<SceneObject> enemies = [];
    private int routeIndex;
    private float nextRobotShot;
    private Vector2 lastStick;
    private float stickYaw;
    private float resyncAt;

    private float Now => bot.Clock.Time;

    public void Walk(SceneObject robot)
    {
        var at = robot.Transform.Position;
        var walker = NearestWalker(at);
        Vector3 goal;
        float push = 1f;
        bool inSight = walker is not null && Flat(walker.Transform.Position - at).Length() < LevelBot.FightRange && InSight(at, walker);
        if (inSight && walker is not null && !bot.NearBarrier(at, 3f))
        {
            // Face the walker and fire; creep towards it so the robot keeps turning onto it.
            bot.Doing = "fighting " + walker.Name;
            goal = walker.Transform.Position;
            if (bot.Novice is { } novice)
            {
                var off = Rotate(new Vector2(goal.X - at.X, goal.Z - at.Z), novice.Aim());
                goal = at + new Vector3(off.X, 0f, off.Y);
            }
            push = 0.08f;
            Fire(robot);
        }
        else if (NextOnFoot(at) is { } next)
        {
            bot.Doing = "walking to " + next;
            goal = next;
            // Fire at whatever walks into the gun's cone on the way.
            if (inSight) Fire(robot);
        }
        else
        {
            bot.Doing = "waiting at the finish";
            Stick(Vector2.Zero, false);
            return;
        }
        if (Now >= bot.NextTrace)
        {
            bot.NextTrace = Now + 5f;
            bot.Trace.Add($"{Now:0} s {bot.Doing}: at {at.X:0.0},{at.Y:0.0},{at.Z:0.0}");
        }
        var d = Flat(goal - at);
        if (d.LengthSquared() < 1e-4f)
        {
            Stick(Vector2.Zero, false);
            return;
        }
        d = Vector3.Normalize(d) * push;
        Stick(new Vector2(d.X, d.Z), push >= 1f);
    }

    /// <summary>Whether a shot from the robot's chest would reach the walker: no wall, barrier or car in between.</summary>
    private bool InSight(Vector3 at, SceneObject walker)
    {
        var from = at + new Vector3(0f, 1.3f, 0f);
        var to = walker.Transform.Position + new Vector3(0f, 1.3f, 0f) - from;
        float length = to.Length();
        if (length < 0.5f) return true;
        var world = bot.World!;
        if (!world.Physics().Raycast(from, to / length, out var hit, length, GameLayers.ShootableMask, QueryTriggers.Ignore, world.FindWithTag("Player")?.GetComponent<Rigidbody>()))
            return true;
        return hit.Transform.IsChildOf(walker.Transform);
    }

    /// <summary>The next point of the route on foot, then the finish; null once at the finish.</summary>
    private Vector3? NextOnFoot(Vector3 at)
    {
        var plan = bot.plan!;
        var route = plan.Route;
        while (routeIndex < route.Length && Flat(route[routeIndex].At - at).Length() < LevelBot.ReachOnFoot) routeIndex++;
        if (routeIndex < route.Length) return route[routeIndex].At;
        if (!plan.HasFinish || Flat(plan.Finish - at).Length() < LevelBot.ReachOnFoot) return null;
        return plan.Finish;
    }

    /// <summary>Pushes the stick so that the robot goes the world direction <paramref name="world"/>, as its controls read the stick.</summary>
    private void Stick(Vector2 world, bool run)
    {
        var input = bot.Input!;
        var view = bot.Cars?.MainCamera?.Transform;
        if (world.LengthSquared() < 1e-4f)
        {
            lastStick = Vector2.Zero;
            input.Script.SetAxis("Horizontal", 0f, 0.05f);
            input.Script.SetAxis("Vertical", 0f, 0.05f);
            return;
        }
        // The controls take the camera's heading when a move begins or turns sharply. Letting go of the
        // stick for a frame now and then makes them take it afresh, so the bot's idea of it never drifts.
        if (Now >= resyncAt)
        {
            resyncAt = Now + 0.75f;
            lastStick = Vector2.Zero;
            input.Script.SetAxis("Horizontal", 0f, 0f);
            input.Script.SetAxis("Vertical", 0f, 0f);
            return;
        }
        var stick = Rotate(world, -stickYaw);
        if (lastStick.LengthSquared() < 1e-4f || Angle(stick, lastStick) > 25f)
        {
            stickYaw = view?.EulerAngles.Y ?? 0f;
            stick = Rotate(world, -stickYaw);
        }
        lastStick = stick;
        input.Script.SetAxis("Horizontal", stick.X, 0.05f);
        input.Script.SetAxis("Vertical", stick.Y, 0.05f);
        if (run) input.Script.HoldButton("Run", 0.05f);
    }

    private void Fire(SceneObject robot)
    {
        bot.Input!.Script.HoldButton(RobotGunTrigger.FireButton, 0.05f);
        // The trigger's own rule: a shot every interval while held.
        var trigger = robot.GetComponent<RobotGunTrigger>();
        if (trigger is null || Now < nextRobotShot) return;
        nextRobotShot = Now + trigger.Interval;
        bot.Shots++;
    }

    private SceneObject? NearestWalker(Vector3 at)
    {
        bot.World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy || e.GetComponent<SetDestinationForEnimies>() is null) continue;
            if (e.GetComponent<DamageManager>() is { isDead: true }) continue;
            if (bot.Novice is { } novice && !novice.Knows(e, at)) continue;
            float d = Flat(e.Transform.Position - at).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        enemies.Clear();
        return best;
    }
}
