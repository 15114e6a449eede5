using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.InputModel;
using Volarix.Weapons;

namespace Ironfold.Automation;

/// <summary>
/// A player in code for the level being played: it reads the level's plan from the level table and
/// plays it with the controls a player has — the stick and the run button on foot, the pedals and
/// the steering in the car, the flight's action codes in the helicopter, and the fire buttons — from
/// the objective dialog to the level's end. It keeps the figures of its run: time, hit points lost,
/// shots fired and coins earned. The driving itself is done by <see cref="FootDriver"/>,
/// <see cref="CarDriver"/> and <see cref="AirDriver"/>, one for each form the player takes.
/// </summary>
public class LevelBot : Behaviour
{
    /// <summary>Within this distance (flat) a route point counts as reached on foot.</summary>
    public const float ReachOnFoot = 1.6f;

    public const float ReachByCar = 5f;

    /// <summary>Walkers closer than this are fought before the route goes on.</summary>
    public const float FightRange = 24f;

    public LevelPlan? plan;

    /// <summary>How well it plays; a novice also plays a lost level again.</summary>
    public BotSkill Skill = BotSkill.Expert;

    /// <summary>Which try at this level this run is (1 the first), for a novice in a session.</summary>
    public int Attempt = 1;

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
    [NonSerialized] private Earnings? earnings;
    [NonSerialized] private BotPilot? pilot;
    [NonSerialized] private int coinsAtStart;
    [NonSerialized] private SceneObject? lastMachine;
    [NonSerialized] private int lastHp;
    [NonSerialized] private readonly Dictionary<WeaponLauncher, int> ammo = [];
    [NonSerialized] private float wonAt;
    [NonSerialized] private bool movedOn;
    [NonSerialized] private FootDriver? foot;
    [NonSerialized] private CarDriver? car;
    [NonSerialized] private AirDriver? air;
    [NonSerialized] private BotPictures? pictures;
    [NonSerialized] private float lostAt;
    [NonSerialized] private bool restarted;

    /// <summary>A line every few seconds of flight: where the bot was and where it was going.</summary>
    [NonSerialized] public readonly List<string> Trace = [];

    // What the drivers share.
    internal InputSystem? Input { get; private set; }
    internal RobotTransformController? Cars { get; private set; }
    internal GameTime Clock => Time;
    internal GameRandom Rng => Random;

    /// <summary>The novice's senses and aim; null for the expert.</summary>
    internal NoviceSkill? Novice { get; private set; }

    /// <summary>When the next line of <see cref="Trace"/> is due, on foot or in the air.</summary>
    internal float NextTrace;

    protected internal override void Start()
    {
        var world = World!;
        hud = world.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>();
        Cars = hud?.GetComponent<RobotTransformController>();
        earnings = world.FindObjectOfType<Earnings>();
        Input = InputSystem.Of(world);
        plan ??= LevelDesign.For(hud?.selectedLevel ?? world.Store.GetInt(Constant.SelectedLevelKey, 1));
        coinsAtStart = earnings?.earnedCoins ?? 0;
        foot = new FootDriver(this);
        car = new CarDriver(this);
        air = new AirDriver(this);
        pictures = new BotPictures(this);
        if (Skill == BotSkill.Novice)
        {
            Novice = new NoviceSkill(this);
            if (BotSession.Of(world) is not { } session || session.NoteSkillLogged()) Log.Info("LevelBot: skill novice");
        }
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
        if (hud is null || plan is null || Input is null) return;
        if (Lost)
        {
            // A novice tries again, as a player would; the expert's loss ends the run.
            if (Novice is not null && advance && !restarted && Time.Time - lostAt >= 1.5f)
            {
                restarted = true;
                hud.OnRestartPressed();
            }
            return;
        }
        if (Won)
        {
            if (advance) MoveOn(hud);
            return;
        }
        if (hud.Objectivedialog is { ActiveSelf: true }) Press("GoButton");
        // The rating offer comes before the complete dialog: put off, it brings the dialog.
        if (hud.rateUs is { ActiveSelf: true }) Press("RateLater");
        Seconds += Time.DeltaTime;
        CoinsEarned = (earnings?.earnedCoins ?? 0) - coinsAtStart;
        if (hud.LevelComplete is { ActiveSelf: true })
        {
            Won = true;
            Log.Info($"LevelBot: level {plan.Number} won in {Seconds:0.0} s, {HitPointsLost} HP lost, {Shots} shots, {CoinsEarned} coins" + (Novice is not null ? $", attempt {Attempt}" : ""));
            BotSession.Of(World!)?.Report(this);
            wonAt = Time.Time;
            return;
        }
        if (hud.LevelFail is { ActiveSelf: true })
        {
            Lost = true;
            lostAt = Time.Time;
            Log.Warning($"LevelBot: level {plan.Number} lost after {Seconds:0.0} s while {Doing}" + (Novice is not null ? $", attempt {Attempt}" : ""));
            BotSession.Of(World!)?.Report(this);
            return;
        }
        if (BotSession.Of(World!)?.Screenshot is { } shoot) pictures!.Take(shoot);
        // The car first: at the first finish of 9 and 11 the player moves into it from the air.
        if (Car() is { } driven)
        {
            Watch(driven);
            car!.Drive(driven);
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
            foot!.Walk(robot);
        }
    }

    /// <summary>One physics step of flying, asked by the pilot: the codes it hands the helicopter and its weapons.</summary>
    internal void Fly(List<ActionCode> codes)
    {
        if (plan is null || Won || Lost || air is null) return;
        var copter = Car() is null ? Copter() : null;
        if (copter is not null) air.Fly(copter, codes);
    }

    /// <summary>A moment after the complete dialog: the rating offer put off, then Next (Home after the last level).</summary>
    private void MoveOn(GamePlayHud h)
    {
        if (movedOn || Time.Time - wonAt < 1f) return;
        // An offer still up (it comes before the complete dialog): put off first, then Next (Home after the last).
        if (h.rateUs is { ActiveSelf: true })
        {
            Press("RateLater");
            return;
        }
        if (Press(plan!.Number >= GamePlayHud.LastLevel ? "HomeButton" : "NextButton")) movedOn = true;
    }

    /// <summary>
    /// Presses a button of the level's dialogs as a player does, with a click at its middle: the
    /// click is input, so a recorded run gives it again without the bot. False while a click is
    /// still under way or the button is not on screen.
    /// </summary>
    private bool Press(string button)
    {
        if (Input is null || !Input.Script.MouseIdle) return false;
        var ui = UiSystem.Of(World!);
        ui.Layout(Input.ScreenSize);
        if (ui.FindButton(button) is not { IsInteractable: true } b || !ui.IsLaidOut(b.RectTransform)) return false;
        Input.Script.Click(b.RectTransform.ScreenCenter);
        return true;
    }

    // ---- what the player is in ----

    /// <summary>The machine the player is in: the helicopter, the car or the robot.</summary>
    internal SceneObject? Machine() => Copter() ?? Car() ?? World!.FindWithTag("Player");

    private SceneObject? Copter()
    {
        var refs = World!.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        return refs?.copter is { ActiveInHierarchy: true } c && World.Exists(c) ? c : null;
    }

    private SceneObject? Car()
    {
        if (Cars is null || Cars.CarControls is not { ActiveSelf: true }) return null;
        foreach (var car in Cars.PlayerCar)
            if (car is { ActiveInHierarchy: true } && car.GetComponent<CarController>() is { Enabled: true }) return car;
        return null;
    }

    /// <summary>Whether a fail obstacle is within <paramref name="margin"/> of <paramref name="at"/>, flat.</summary>
    internal bool NearBarrier(Vector3 at, float margin)
    {
        foreach (var b in plan!.Barriers)
            if (MathF.Abs(at.X - b.At.X) < b.Size.X * 0.5f + margin && MathF.Abs(at.Z - b.At.Z) < b.Size.Z * 0.5f + margin) return true;
        return false;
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
}
