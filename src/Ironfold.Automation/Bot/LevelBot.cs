using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.InputModel;
using Volarix.PhysicsModel;
using Volarix.Weapons;

namespace Ironfold.Automation;

/// <summary>
/// A player in code for the level being played: it reads the level's plan from the level table and
/// plays it with the controls a player has — the stick and the run button on foot, the pedals and
/// the steering in the car, the flight's action codes in the helicopter, and the fire buttons — from
/// the objective dialog to the level's end. It keeps the figures of its run: time, hit points lost,
/// shots fired and coins earned.
/// </summary>
public class LevelBot : Behaviour
{
    /// <summary>Within this distance (flat) a route point counts as reached on foot.</summary>
    public const float ReachOnFoot = 1.6f;

    public const float ReachByCar = 5f;

    /// <summary>Walkers closer than this are fought before the route goes on.</summary>
    public const float FightRange = 24f;

    public LevelPlan? plan;

    /// <summary>Move on after a win: Next, or Home after the last level.</summary>
    public bool advance;

    /// <summary>Seconds of play from the first frame to the result.</summary>
    public float Seconds;
    public int HitPointsLost;
    public int Shots;
    public int CoinsEarned;
    public bool Won;
    public bool Lost;

    /// <summary>What the bot is doing now, for the log and the tests' messages.</summary>
    public string Doing = "starting";

    [NonSerialized] private GamePlayHud? hud;
    [NonSerialized] private RobotTransformController? cars;
    [NonSerialized] private Earnings? earnings;
    [NonSerialized] private InputSystem? input;
    [NonSerialized] private BotPilot? pilot;
    [NonSerialized] private int routeIndex;
    [NonSerialized] private int sectionIndex;
    [NonSerialized] private int coinsAtStart;
    [NonSerialized] private SceneObject? lastMachine;
    [NonSerialized] private int lastHp;
    [NonSerialized] private float nextRobotShot;
    [NonSerialized] private Vector2 lastStick;
    [NonSerialized] private float stickYaw;
    [NonSerialized] private readonly List<SceneObject> enemies = [];
    [NonSerialized] private readonly Dictionary<WeaponLauncher, int> ammo = [];
    [NonSerialized] private float nextTrace;
    [NonSerialized] private float resyncAt;
    [NonSerialized] private float wonAt;
    [NonSerialized] private bool movedOn;
    [NonSerialized] private bool startShot;
    [NonSerialized] private float hardest;
    [NonSerialized] private float lastHardShot;
    [NonSerialized] private float nextSample;
    [NonSerialized] private int sample;
    [NonSerialized] private readonly int[] hpSamples = new int[6];

    /// <summary>A line every few seconds of flight: where the bot was and where it was going.</summary>
    [NonSerialized] public readonly List<string> Trace = [];

    protected internal override void Start()
    {
        var world = World!;
        hud = world.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>();
        cars = hud?.GetComponent<RobotTransformController>();
        earnings = world.FindObjectOfType<Earnings>();
        input = InputSystem.Of(world);
        plan ??= LevelDesign.For(hud?.selectedLevel ?? world.Store.GetInt(Constant.SelectedLevelKey, 1));
        coinsAtStart = earnings?.earnedCoins ?? 0;
        if (world.FindObjectOfType<InputController>() is { } controls)
        {
            // The helicopter's hands: the bot's codes replace the keyboard's for the rest of the level.
            pilot = controls.SceneObject.AddComponent<BotPilot>();
            pilot.bot = this;
            controls.InputModel = pilot;
        }
        if (plan is null) Log.Warning($"LevelBot: no plan for level {hud?.selectedLevel}");
    }

    protected internal override void Update()
    {
        if (hud is null || plan is null || input is null || Lost) return;
        if (Won)
        {
            if (advance) MoveOn(hud);
            return;
        }
        if (hud.Objectivedialog is { ActiveSelf: true }) hud.CloseObjectiveDialog();
        Seconds += Time.DeltaTime;
        CoinsEarned = (earnings?.earnedCoins ?? 0) - coinsAtStart;
        if (hud.LevelComplete is { ActiveSelf: true })
        {
            Won = true;
            Log.Info($"LevelBot: level {plan.Number} won in {Seconds:0.0} s, {HitPointsLost} HP lost, {Shots} shots, {CoinsEarned} coins");
            BotSession.Of(World!)?.Report(this);
            wonAt = Time.Time;
            return;
        }
        if (hud.LevelFail is { ActiveSelf: true })
        {
            Lost = true;
            Log.Warning($"LevelBot: level {plan.Number} lost after {Seconds:0.0} s while {Doing}");
            BotSession.Of(World!)?.Report(this);
            return;
        }
        Pictures();
        // The car first: at the first finish of 9 and 11 the player moves into it from the air.
        if (Car() is { } car)
        {
            Watch(car);
            Drive(car);
            return;
        }
        var copter = Copter();
        if (copter is not null)
        {
            Watch(copter);
            CountLauncherShots(copter);
            return; // flown in the physics steps, through the pilot
        }
        if (World!.FindWithTag("Player") is { } robot)
        {
            Watch(robot);
            Walk(robot);
        }
    }

    /// <summary>A moment after the complete dialog: the rating offer put off, then Next (Home after the last level).</summary>
    private void MoveOn(GamePlayHud h)
    {
        if (movedOn || Time.Time - wonAt < 1f) return;
        movedOn = true;
        if (h.rateUs is { ActiveSelf: true }) h.RateUsLater();
        if (plan!.Number >= GamePlayHud.LastLevel) h.OnHomePressed();
        else h.OnNextPressed();
    }

    // ---- pictures ----

    /// <summary>
    /// With a window: a picture of the level's start after three seconds, and one of its hardest moment
    /// so far, taken again whenever the moment gets harder (hit points lost in the last three seconds,
    /// enemies near, a fail obstacle close by), so the last one kept is the hardest.
    /// </summary>
    private void Pictures()
    {
        if (BotSession.Of(World!)?.Screenshot is not { } shoot) return;
        string level = plan!.Number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        if (!startShot && Seconds >= 3f)
        {
            startShot = true;
            shoot($"level{level}-start.png");
        }
        if (Time.Time >= nextSample)
        {
            nextSample = Time.Time + 0.5f;
            hpSamples[sample++ % hpSamples.Length] = HitPointsLost;
        }
        if (Seconds < 4f || Time.Time - lastHardShot < 1.5f) return;
        var machine = Copter() ?? Car() ?? World!.FindWithTag("Player");
        if (machine is null) return;
        var at = machine.Transform.Position;
        float danger = (HitPointsLost - hpSamples[sample % hpSamples.Length]) * 10f + EnemiesNear(at, 90f) * 5f + (NearBarrier(at, 2f) ? 12f : 0f) + 1f;
        if (danger <= hardest) return;
        hardest = danger;
        lastHardShot = Time.Time;
        shoot($"level{level}-hardest.png");
    }

    private int EnemiesNear(Vector3 at, float range)
    {
        World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        int n = 0;
        foreach (var e in enemies)
            if (e.ActiveInHierarchy && e.Transform.Parent is null && Vector3.Distance(e.Transform.Position, at) < range) n++;
        enemies.Clear();
        return n;
    }

    // ---- what the player is in ----

    private SceneObject? Copter()
    {
        var refs = World!.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        return refs?.copter is { ActiveInHierarchy: true } c && World.Exists(c) ? c : null;
    }

    private SceneObject? Car()
    {
        if (cars is null || cars.CarControls is not { ActiveSelf: true }) return null;
        foreach (var car in cars.PlayerCar)
            if (car is { ActiveInHierarchy: true } && car.GetComponent<CarController>() is { Enabled: true }) return car;
        return null;
    }

    /// <summary>Hit points lost by the machine the player is in; the points travel with the player between forms.</summary>
    private void Watch(SceneObject machine)
    {
        var hp = machine.GetComponent<DamageManager>();
        if (hp is null) return;
        if (machine == lastMachine && hp.HP < lastHp) HitPointsLost += lastHp - hp.HP;
        lastMachine = machine;
        lastHp = hp.HP;
    }

    private void CountLauncherShots(SceneObject machine)
    {
        foreach (var launcher in machine.GetComponentsInChildren<WeaponLauncher>())
        {
            if (ammo.TryGetValue(launcher, out int before) && launcher.Ammo < before) Shots += before - launcher.Ammo;
            ammo[launcher] = launcher.Ammo;
        }
    }

    // ---- on foot ----

    private void Walk(SceneObject robot)
    {
        var at = robot.Transform.Position;
        var walker = NearestWalker(at);
        Vector3 goal;
        float push = 1f;
        bool inSight = walker is not null && Flat(walker.Transform.Position - at).Length() < FightRange && InSight(at, walker);
        if (inSight && walker is not null && !NearBarrier(at, 3f))
        {
            // Face the walker and fire; creep towards it so the robot keeps turning onto it.
            Doing = "fighting " + walker.Name;
            goal = walker.Transform.Position;
            push = 0.08f;
            Fire(robot);
        }
        else if (NextOnFoot(at) is { } next)
        {
            Doing = "walking to " + next;
            goal = next;
            // Fire at whatever walks into the gun's cone on the way.
            if (inSight) Fire(robot);
        }
        else
        {
            Doing = "waiting at the finish";
            Stick(Vector2.Zero, false);
            return;
        }
        if (Time.Time >= nextTrace)
        {
            nextTrace = Time.Time + 5f;
            Trace.Add($"{Time.Time:0} s {Doing}: at {at.X:0.0},{at.Y:0.0},{at.Z:0.0}");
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
        if (!this.Physics().Raycast(from, to / length, out var hit, length, GameLayers.ShootableMask, QueryTriggers.Ignore, World!.FindWithTag("Player")?.GetComponent<Rigidbody>()))
            return true;
        return hit.Transform.IsChildOf(walker.Transform);
    }

    /// <summary>Whether a fail obstacle is within <paramref name="margin"/> of the robot, flat.</summary>
    private bool NearBarrier(Vector3 at, float margin)
    {
        foreach (var b in plan!.Barriers)
            if (MathF.Abs(at.X - b.At.X) < b.Size.X * 0.5f + margin && MathF.Abs(at.Z - b.At.Z) < b.Size.Z * 0.5f + margin) return true;
        return false;
    }

    /// <summary>The next point of the route on foot, then the finish; null once at the finish.</summary>
    private Vector3? NextOnFoot(Vector3 at)
    {
        var route = plan!.Route;
        while (routeIndex < route.Length && Flat(route[routeIndex].At - at).Length() < ReachOnFoot) routeIndex++;
        if (routeIndex < route.Length) return route[routeIndex].At;
        if (!plan.HasFinish || Flat(plan.Finish - at).Length() < ReachOnFoot) return null;
        return plan.Finish;
    }

    /// <summary>Pushes the stick so that the robot goes the world direction <paramref name="world"/>, as its controls read the stick.</summary>
    private void Stick(Vector2 world, bool run)
    {
        var view = cars?.MainCamera?.Transform;
        if (world.LengthSquared() < 1e-4f)
        {
            lastStick = Vector2.Zero;
            input!.Script.SetAxis("Horizontal", 0f, 0.05f);
            input.Script.SetAxis("Vertical", 0f, 0.05f);
            return;
        }
        // The controls take the camera's heading when a move begins or turns sharply. Letting go of the
        // stick for a frame now and then makes them take it afresh, so the bot's idea of it never drifts.
        if (Time.Time >= resyncAt)
        {
            resyncAt = Time.Time + 0.75f;
            lastStick = Vector2.Zero;
            input!.Script.SetAxis("Horizontal", 0f, 0f);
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
        input!.Script.SetAxis("Horizontal", stick.X, 0.05f);
        input.Script.SetAxis("Vertical", stick.Y, 0.05f);
        if (run) input.Script.HoldButton("Run", 0.05f);
    }

    private void Fire(SceneObject robot)
    {
        input!.Script.HoldButton(RobotGunTrigger.FireButton, 0.05f);
        // The trigger's own rule: a shot every interval while held.
        var trigger = robot.GetComponent<RobotGunTrigger>();
        if (trigger is null || Time.Time < nextRobotShot) return;
        nextRobotShot = Time.Time + trigger.Interval;
        Shots++;
    }

    private SceneObject? NearestWalker(Vector3 at)
    {
        World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy || e.GetComponent<SetDestinationForEnimies>() is null) continue;
            if (e.GetComponent<DamageManager>() is { isDead: true }) continue;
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

    // ---- by car ----

    private void Drive(SceneObject car)
    {
        var section = plan!.Section;
        if (section is null) return;
        var at = car.Transform.Position;
        var route = section.Route;
        while (sectionIndex < route.Length && Flat(route[sectionIndex].At - at).Length() < ReachByCar) sectionIndex++;
        var goal = sectionIndex < route.Length ? route[sectionIndex].At : section.End;
        Doing = "driving to " + goal;
        var controller = car.GetComponent<CarController>()!;
        var forward = Flat(car.Transform.Forward);
        var to = Flat(goal - at);
        float error = SignedAngle(forward, to);
        float distance = to.Length();
        // Slow for the corners: the point after the next one decides how sharp the next turn is.
        float wanted = MathF.Abs(error) > 30f ? 5f : distance < 18f ? 8f : 13f;
        float speed = controller.ForwardSpeed;
        float throttle = speed < wanted ? 1f : 0f;
        input!.Script.SetAxis(GamePlayHudBuilder.SteerAxis, Math.Clamp(error / 25f, -1f, 1f), 0.05f);
        input.Script.SetAxis(GamePlayHudBuilder.ThrottleAxis, throttle, 0.05f);
        if (speed > wanted + 3f) input.Script.HoldButton("Brake", 0.05f);
    }

    // ---- in the air ----

    /// <summary>One physics step of flying: the codes the pilot hands the helicopter and its weapons.</summary>
    internal void Fly(List<ActionCode> codes)
    {
        if (plan is null || Won || Lost) return;
        var copter = Car() is null ? Copter() : null;
        if (copter is null || copter.GetComponent<HelicopterPlayerController>()?.PhysicsModel is not HelicopterPhysicsModel model) return;
        var body = copter.GetComponent<Rigidbody>();
        if (body is null) return;
        var at = copter.Transform.Position;

        Vector3 goal;
        Vector3? face = null;
        float height;
        bool land = false;
        var target = plan.Goal == LevelGoal.Targets ? NearestTarget(at) : null;
        var weapons = copter.GetComponent<WeaponController>();
        if (target is not null)
        {
            goal = AttackPoint(at, target);
            face = target.Transform.Position;
            // Over the roofs until near the spot, then down to it.
            height = Flat(goal - at).Length() > 40f ? MathF.Max(goal.Y, LevelDesign.CruiseHeight) : goal.Y;
            Doing = "attacking " + target.Name;
        }
        else if (plan.HasFinish)
        {
            goal = plan.Finish;
            land = true;
            height = LevelDesign.CruiseHeight;
            Doing = "flying to the finish";
        }
        else
        {
            Doing = "hovering";
            goal = at;
            height = at.Y;
        }

        goal = AroundLandmarks(at, goal);
        var flat = Flat(goal - at);
        float distance = flat.Length();
        if (Time.Time >= nextTrace)
        {
            nextTrace = Time.Time + 5f;
            var seeker = weapons is not null && weapons.Weapons.Length > 1 ? weapons.Weapons[1] : null;
            Trace.Add($"{Time.Time:0} s {Doing} {target?.Transform.Position}: at {at.X:0},{at.Y:0},{at.Z:0} to {goal.X:0},{goal.Y:0},{goal.Z:0} force {model.CurrentHeightForce:0} stick {model.StickState.Y:0.00} weapon {weapons?.CurrentWeapon} locked {seeker?.Target?.Name} ammo {seeker?.Ammo}");
        }
        if (land && distance < 4f && Flat(body.Velocity).Length() < 2f)
        {
            height = goal.Y + 4f;
            Doing = "landing";
        }
        // Never below the roof underneath on the way: a helicopter that settles on a roof short of its
        // spot takes no direction codes and would sit there. The probe reads the ground only.
        if (!land && distance > 4f) height = MathF.Max(height, at.Y - model.DistanceToGround + RoofClearance);
        // Climb clear of the roofs before going anywhere far.
        bool climbing = distance > 30f && at.Y < MathF.Min(height, LevelDesign.CruiseHeight) - 12f && target is null;
        Hold(codes, model, height);
        float yaw = copter.Transform.EulerAngles.Y;
        float wantYaw = face is { } f && distance < 40f ? Heading(f - at) : distance > 3f ? Heading(flat) : yaw;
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
            else if (pod.Target is { } locked && pod.Ammo > 0 && ClearLaunch(pod.Transform.Position, locked.Transform.Position)) codes.Add(ActionCode.MissileWeaponFire);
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
        return !this.Physics().Raycast(from, line / length, MathF.Min(length, SafeLaunch), GameLayers.GroundMask);
    }

    /// <summary>A blast this close to the helicopter reaches it (the player's missile's radius, and a margin).</summary>
    private const float SafeLaunch = 16f;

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

    /// <summary>The target being attacked until it falls, else the nearest enemy left.</summary>
    private SceneObject? NearestTarget(Vector3 at)
    {
        if (attacking is not null && World.Exists(attacking) && attacking.ActiveInHierarchy && attacking.GetComponentInChildren<DamageManager>() is { isDead: false })
            return attacking;
        World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy || e.GetComponentInChildren<DamageManager>() is not { isDead: false }) continue;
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

    [NonSerialized] private SceneObject? attacking;
    [NonSerialized] private Vector3 attackFrom;
    [NonSerialized] private float attackChosenAt = -100f;

    // Stand-off distances and heights above the target, nearest first.
    // Low ones look along a street at a target in it.
    /// <summary>How high over the ground under it the helicopter keeps while it moves to a spot.</summary>
    private const float RoofClearance = 6f;

    private static readonly (float Distance, float Height)[] StandOffs = [(70f, 28f), (95f, 38f), (120f, 48f), (55f, 22f), (70f, 12f), (100f, 16f), (130f, 22f), (150f, 60f)];

    private static readonly float[] StreetHeadings = [0f, 90f, 180f, 270f];

    /// <summary>
    /// Where to hover to fire at <paramref name="target"/>: a stand-off point from which the target is in
    /// plain sight and within the pod's cone, tried from the side the helicopter is on first.
    /// </summary>
    private Vector3 AttackPoint(Vector3 at, SceneObject target)
    {
        var t = target.Transform.Position;
        bool moving = target.GetComponent<Rigidbody>() is { IsKinematic: true } && target.GetComponent<Volarix.Weapons.AI.EnemyCopterPilot>() is not null;
        if (target == attacking && Time.Time - attackChosenAt < (moving ? 1f : 6f)) return attackFrom;
        attacking = target;
        attackChosenAt = Time.Time;
        var physics = this.Physics();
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

    // ---- small geometry ----

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The heading (degrees, clockwise from +z) of a flat direction.</summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    private static float SignedAngle(Vector3 from, Vector3 to) => Wrap(Heading(to) - Heading(from));

    private static float Angle(Vector2 a, Vector2 b) => MathF.Abs(Wrap((MathF.Atan2(a.X, a.Y) - MathF.Atan2(b.X, b.Y)) * (180f / MathF.PI)));

    /// <summary>Turns a flat (x, z) vector by <paramref name="degrees"/> about the vertical, clockwise seen from above.</summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }
}

/// <summary>The bot's hands on the helicopter: an input model whose codes the bot decides in every physics step.</summary>
public class BotPilot : InputModel
{
    public LevelBot? bot;

    public override void ProcessingInput(List<ActionCode> codes) => bot?.Fly(codes);
}
