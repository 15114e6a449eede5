using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.InputModel;
using Volarix.PhysicsModel;
using Volarix.Weapons;
using static Ironfold.Automation.BotGeometry;

namespace Ironfold.Automation;

/// <summary>
/// The bot in the air: in every physics step it hands the helicopter the flight's action codes —
/// height, turn, stick, hover and the missile pod — to reach a stand-off spot from which each target
/// is in plain sight, or the level's finish.
/// </summary>
internal sealed class AirDriver(LevelBot bot)
{
    /// <summary>A blast this close to the helicopter reaches it (the player's missile's radius, and a margin).</summary>
    private const float SafeLaunch = 16f;

    /// <summary>How high over the ground under it the helicopter keeps while it moves to a spot.</summary>
    private const float RoofClearance = 6f;

    // Stand-off distances and heights above the target, nearest first.
    // Low ones look along a street at a target in it.
    private static readonly (float Distance, float Height)[] StandOffs = [(70f, 28f), (95f, 38f), (120f, 48f), (55f, 22f), (70f, 12f), (100f, 16f), (130f, 22f), (150f, 60f)];

    private static readonly float[] StreetHeadings = [0f, 90f, 180f, 270f];

    private readonly List<SceneObject> enemies = [];
    private SceneObject? attacking;
    private Vector3 attackFrom;
    private float attackChosenAt = -100f;

    private float Now => bot.Clock.Time;

    /// <summary>One physics step of flying: the codes the pilot hands the helicopter and its weapons.</summary>
    public void Fly(SceneObject copter, List<ActionCode> codes)
    {
        if (copter.GetComponent<HelicopterPlayerController>()?.PhysicsModel is not HelicopterPhysicsModel model) return;
        var body = copter.GetComponent<Rigidbody>();
        if (body is null) return;
        var plan = bot.plan!;
        var at = copter.Transform.Position;

        Vector3 goal;
        Vector3? face = null;
        float height;
        bool land = false;
        var target = plan.Goal == LevelGoal.Targets ? NearestTarget(at) : null;
        bool searching = false;
        if (target is null && plan.Goal == LevelGoal.Targets && bot.Novice is not null && NearestAlive(at, known: false) is { } unseen)
        {
            // Nothing in sight: head the way the radar's arrow points until the enemy shows.
            target = unseen;
            searching = true;
        }
        var weapons = copter.GetComponent<WeaponController>();
        if (target is not null)
        {
            goal = AttackPoint(at, target);
            face = target.Transform.Position;
            // Over the roofs until near the spot, then down to it.
            height = Flat(goal - at).Length() > 40f ? MathF.Max(goal.Y, LevelDesign.CruiseHeight) : goal.Y;
            bot.Doing = (searching ? "looking for " : "attacking ") + target.Name;
        }
        else if (plan.HasFinish)
        {
            goal = plan.Finish;
            land = true;
            height = LevelDesign.CruiseHeight;
            bot.Doing = "flying to the finish";
        }
        else
        {
            bot.Doing = "hovering";
            goal = at;
            height = at.Y;
        }

        goal = AroundLandmarks(at, goal);
        var flat = Flat(goal - at);
        float distance = flat.Length();
        if (Now >= bot.NextTrace)
        {
            bot.NextTrace = Now + 5f;
            var seeker = weapons is not null && weapons.Weapons.Length > 1 ? weapons.Weapons[1] : null;
            bot.Trace.Add($"{Now:0} s {bot.Doing} {target?.Transform.Position}: at {at.X:0},{at.Y:0},{at.Z:0} to {goal.X:0},{goal.Y:0},{goal.Z:0} force {model.CurrentHeightForce:0} stick {model.StickState.Y:0.00} weapon {weapons?.CurrentWeapon} locked {seeker?.Target?.Name} ammo {seeker?.Ammo}");
        }
        if (land && distance < 4f && Flat(body.Velocity).Length() < 2f)
        {
            height = goal.Y + 4f;
            bot.Doing = "landing";
        }
        // Never below the roof underneath on the way: a helicopter that settles on a roof short of its
        // spot takes no direction codes and would sit there. The probe reads the ground only.
        if (!land && distance > 4f) height = MathF.Max(height, at.Y - model.DistanceToGround + RoofClearance);
        // Climb clear of the roofs before going anywhere far.
        bool climbing = distance > 30f && at.Y < MathF.Min(height, LevelDesign.CruiseHeight) - 12f && target is null;
        Hold(codes, model, height);
        float yaw = copter.Transform.EulerAngles.Y;
        float wantYaw = face is { } f && distance < 40f ? Heading(f - at) : distance > 3f ? Heading(flat) : yaw;
        if (bot.Novice is not null && target is not null) wantYaw += bot.Novice.Aim();
        Turn(codes, body, Wrap(wantYaw - yaw));

        if (climbing)
        {
            StickTo(codes, model, 0f);
        }
        else if (distance > 35f && MathF.Abs(Wrap(wantYaw - yaw)) < 25f)
        {
            StickTo(codes, model, distance > 120f ? 1f : 0.5f);
        }
        else
        {
            // Close in: the hover mode's small direct pushes place the helicopter.
            codes.Add(ActionCode.SlowTransform);
            var local = Rotate(new Vector2(flat.X, flat.Z), -yaw);
            var v = Flat(body.Velocity);
            var lv = Rotate(new Vector2(v.X, v.Z), -yaw);
            var wantV = Vector2.Clamp(local * 0.35f, new Vector2(-2.5f), new Vector2(6f));
            if (wantV.Y - lv.Y > 0.3f) codes.Add(ActionCode.ForwardPressed);
            else if (wantV.Y - lv.Y < -0.3f) codes.Add(ActionCode.BackPressed);
            wantV.X = Math.Clamp(local.X * 0.35f, -2.5f, 2.5f);
            if (wantV.X - lv.X > 0.3f) codes.Add(ActionCode.RightPressed);
            else if (wantV.X - lv.X < -0.3f) codes.Add(ActionCode.LeftPressed);
        }

        // Missiles at whatever the pod has locked on to; the locked target is the one wanted, or a threat on the way.
        // The pod seeks only while it is the weapon in hand.
        if (weapons is not null && weapons.Weapons.Length > 1 && weapons.Weapons[1] is { } pod)
        {
            if (weapons.CurrentWeapon != 1) codes.Add(ActionCode.WeaponSwitchUp);
            else if (pod.Target is { } locked && pod.Ammo > 0 && (bot.Novice?.LockShown(locked) ?? true) && ClearLaunch(pod.Transform.Position, locked.Transform.Position))
                codes.Add(ActionCode.MissileWeaponFire);
            else if (pod.Target is null) bot.Novice?.LockShown(null);
        }
    }

    /// <summary>
    /// Whether a missile fired now clears the roofs and walls near the helicopter on its way to the
    /// target: one that strikes a building within its blast's reach takes the helicopter with it.
    /// </summary>
    private bool ClearLaunch(Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length();
        if (length < 1f) return true;
        return !bot.World!.Physics().Raycast(from, line / length, MathF.Min(length, SafeLaunch), GameLayers.GroundMask);
    }

    /// <summary>A detour round a landmark that stands in the way, past its side nearer the helicopter.</summary>
    private static Vector3 AroundLandmarks(Vector3 at, Vector3 goal)
    {
        foreach (var (centre, radius) in LevelDesign.TallLandmarks)
        {
            var a = Flat(at);
            var ab = Flat(goal) - a;
            float length2 = ab.LengthSquared();
            if (length2 < 1f) continue;
            float t = Math.Clamp(Vector3.Dot(Flat(centre) - a, ab) / length2, 0f, 1f);
            var closest = a + ab * t;
            var off = closest - Flat(centre);
            if (off.Length() >= radius + 2f || t <= 0f || t >= 1f) continue;
            if (off.LengthSquared() < 1f) off = new Vector3(-ab.Z, 0f, ab.X);
            var side = Flat(centre) + Vector3.Normalize(off) * (radius + 20f);
            return new Vector3(side.X, goal.Y, side.Z);
        }
        return goal;
    }

    /// <summary>Keeps the height force where the lift settles at <paramref name="height"/>.</summary>
    private static void Hold(List<ActionCode> codes, HelicopterPhysicsModel model, float height)
    {
        if (model.EngineValue < 0.95f) codes.Add(ActionCode.EngineUpSpeedPressed);
        float ev = MathF.Max(0.2f, model.EngineValue);
        float force = height + 9.8f / ev;
        if (model.CurrentHeightForce < force - 0.2f) codes.Add(ActionCode.SpeedUpPressed);
        else if (model.CurrentHeightForce > force + 5f) codes.Add(ActionCode.SpeedDownPressed);
    }

    private static void Turn(List<ActionCode> codes, Rigidbody body, float error)
    {
        float spin = body.AngularVelocity.Y * (180f / MathF.PI);
        float u = error * 1.2f - spin * 0.7f;
        if (u > 6f) codes.Add(ActionCode.TurnRightPressed);
        else if (u < -6f) codes.Add(ActionCode.TurnLeftPressed);
    }

    private static void StickTo(List<ActionCode> codes, HelicopterPhysicsModel model, float forward)
    {
        float y = model.StickState.Y;
        if (y < forward - 0.03f) codes.Add(ActionCode.ForwardPressed);
        else if (y > forward + 0.03f) codes.Add(ActionCode.BackPressed);
    }

    /// <summary>How near a hunting enemy helicopter comes before the bot turns on it, whatever it was attacking.</summary>
    private const float ChaserRange = 140f;

    /// <summary>A hunting enemy helicopter near by, first; else the target being attacked until it falls, else the nearest enemy left.</summary>
    private SceneObject? NearestTarget(Vector3 at)
    {
        if (Chaser(at) is { } chaser) return chaser;
        if (attacking is not null && World.Exists(attacking) && attacking.ActiveInHierarchy && attacking.GetComponentInChildren<DamageManager>() is { isDead: false })
            return attacking;
        return NearestAlive(at, known: true);
    }

    /// <summary>
    /// The nearest enemy left; with <paramref name="known"/>, for a novice, only among those it knows of
    /// (seen on screen or a point on the radar for the reaction time).
    /// </summary>
    private SceneObject? NearestAlive(Vector3 at, bool known)
    {
        bot.World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy || e.GetComponentInChildren<DamageManager>() is not { isDead: false }) continue;
            if (known && bot.Novice is { } novice && !novice.Knows(e, at)) continue;
            float d = Vector3.Distance(e.Transform.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        enemies.Clear();
        return best;
    }

    /// <summary>The nearest enemy helicopter within <see cref="ChaserRange"/> that hunts the player: a player turns on the chaser.</summary>
    private SceneObject? Chaser(Vector3 at)
    {
        // The chaser it turned on stays the one until it falls or drops back: two chasers are fought one at a time.
        if (attacking is not null && World.Exists(attacking) && attacking.ActiveInHierarchy && attacking.GetComponent<Volarix.Weapons.AI.EnemyCopterPilot>() is { Hunting: true }
            && attacking.GetComponent<DamageManager>() is { isDead: false } && Vector3.Distance(attacking.Transform.Position, at) < ChaserRange * 1.5f)
            return attacking;
        bot.World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        SceneObject? best = null;
        float bestDistance = ChaserRange;
        foreach (var e in enemies)
        {
            if (e.GetComponent<Volarix.Weapons.AI.EnemyCopterPilot>() is not { Hunting: true } || e.GetComponent<DamageManager>() is not { isDead: false }) continue;
            if (bot.Novice is { } novice && !novice.Knows(e, at)) continue;
            float d = Vector3.Distance(e.Transform.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        enemies.Clear();
        return best;
    }

    /// <summary>
    /// Where to hover to fire at <paramref name="target"/>: a stand-off point from which the target is in
    /// plain sight and within the pod's cone, tried from the side the helicopter is on first.
    /// </summary>
    private Vector3 AttackPoint(Vector3 at, SceneObject target)
    {
        var t = target.Transform.Position;
        bool moving = target.GetComponent<Rigidbody>() is { IsKinematic: true } && target.GetComponent<Volarix.Weapons.AI.EnemyCopterPilot>() is not null;
        if (target == attacking && Now - attackChosenAt < (moving ? 1f : 6f)) return attackFrom;
        attacking = target;
        attackChosenAt = Now;
        var physics = bot.World!.Physics();
        var own = Flat(at - t);
        float baseYaw = own.LengthSquared() > 1f ? Heading(own) : 0f;
        foreach (var (distance, height) in StandOffs)
        {
            for (int k = 0; k < 12; k++)
            {
                float yaw = k < 8 ? baseYaw + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 45f : StreetHeadings[k - 8];
                var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
                var from = t + dir * distance;
                from.Y = Math.Clamp(t.Y + (moving ? 0f : height), 18f, LevelDesign.CruiseHeight);
                if (!Clear(physics, from, t, target)) continue;
                attackFrom = from;
                return from;
            }
        }
        attackFrom = t + Vector3.Normalize(own.LengthSquared() > 1f ? own : Vector3.UnitZ) * 100f + new Vector3(0f, 50f, 0f);
        return attackFrom;
    }

    /// <summary>Whether the line from <paramref name="from"/> to the target meets nothing but the target, and the spot itself is free.</summary>
    private static bool Clear(PhysicsSystem physics, Vector3 from, Vector3 to, SceneObject target)
    {
        if (MathF.Abs(from.X) > 200f || MathF.Abs(from.Z) > 200f) return false;
        var aim = to + new Vector3(0f, 1f, 0f) - from;
        float length = aim.Length();
        if (physics.Raycast(from, aim / length, out var hit, length - 1.5f, GameLayers.GroundMask) && !hit.Transform.IsChildOf(target.Transform))
            return false;
        // Nothing tall under the hovering spot either.
        return !physics.Raycast(from + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var below, 30f + 6f, GameLayers.GroundMask) || below.Distance > 36f;
    }
}
