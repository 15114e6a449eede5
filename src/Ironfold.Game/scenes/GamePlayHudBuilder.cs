using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// Builds the level HUD: the coin balance, the pause button, the robot's and the car's on-screen
/// controls, the two transformation buttons and the objective, pause, settings, complete, fail and
/// rate-us dialogs, all bound to the level flow on the same object. Laid out for 1280x720 and scaled
/// with the window; the middle of the screen stays clear for the 3D view.
/// </summary>
public static class GamePlayHudBuilder
{
    public const string RootName = "GamePlayHud";
    public const string Tag = "GamePlayHud";
    public const string RunButton = "Run";
    public const string SteerAxis = "CarSteer";
    public const string ThrottleAxis = "CarThrottle";

    /// <summary>Above the flight HUD's canvases, so a dialog always covers the play controls.</summary>
    public const int SortOrder = 10;

    public const string PulseState = "Pulse";

    // Clear of the gas pedal below even at the top of the attention pulse.
    private static readonly Vector2 TransformButtonCentre = new(-110f, 340f);

    /// <summary>
    /// Builds the HUD on a new root object and returns what the scene still has to wire: the
    /// machines, cameras and music object of the returned components.
    /// </summary>
    /// <remarks>
    /// The root is built inactive and activated last, so the level flow wakes up with every field
    /// filled whether this runs inside a scene builder or during play. Build it before the objects
    /// whose Awake reads the level flow's <see cref="GamePlayHud.selectedLevel"/> (the city's set-up):
    /// Awake runs in creation order.
    /// </remarks>
    public static HudRefs Build(World world)
    {
        var icons = UiArt.Of(world);
        int level = world.Store.GetInt(Constant.SelectedLevelKey, 1);

        var canvas = Ui.Canvas(world, RootName, SortOrder);
        // The controls fit the window whole, from 4:3 to 21:9.
        canvas.FitInside = true;
        var root = canvas.SceneObject;
        root.SetActive(false);
        root.Tag = Tag;
        var hud = root.AddComponent<GamePlayHud>();
        var earnings = root.AddComponent<Earnings>();
        var transformer = root.AddComponent<RobotTransformController>();

        var (robotControls, joystick, run) = RobotControls(root);
        var (carControls, left, right, gas, brake) = CarControls(root, icons, robotControls);
        var (intoCar, intoRobot) = TransformButtons(root, icons, transformer);
        RoutePointerArrow(root, icons);
        PauseButtonAndLevel(root, icons, hud, level);
        var (objectiveRoot, objective) = ObjectiveDialog(root, hud);
        var pauseRoot = PauseDialog(root, hud);
        var (settingsRoot, slider) = SettingsDialog(root, hud, pauseRoot);
        var failRoot = FailDialog(root, hud);
        var (completeRoot, next) = CompleteDialog(root, icons, hud, level);
        var keeper = hud.SceneObject.AddComponent<ReplayKeeper>();
        keeper.hud = hud;
        keeper.watchButtons = [WatchButton(failRoot, keeper), WatchButton(completeRoot, keeper)];
        var rateRoot = RateUsDialog(root, hud);

        // Last, so the balance shows over every dialog's shade (the reward lands in it); it takes no clicks.
        var coins = MenuKit.CoinBalance(root, icons, "Coins", withLabelBehaviour: false);
        coins.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        MenuKit.Notice(root);

        foreach (var dialog in new[] { objectiveRoot, pauseRoot, settingsRoot, failRoot, completeRoot, rateRoot }) dialog.SetActive(false);

        hud.JoyStick = joystick.SceneObject;
        hud.PauseDialog = pauseRoot;
        hud.LevelComplete = completeRoot;
        hud.LevelFail = failRoot;
        hud.rateUs = rateRoot;
        hud.settingsPanel = settingsRoot;
        hud.Objectivedialog = objectiveRoot;
        hud.Objective = objective;
        hud.sensitivitySlider = slider;
        hud.nextButton = next.SceneObject;
        earnings.coinsText = coins;
        transformer.MyRobotControls = robotControls;
        transformer.CarControls = carControls;
        transformer.intoCarButton = intoCar.SceneObject;
        transformer.intoRobotButton = intoRobot.SceneObject;
        var keys = root.AddComponent<HudKeys>();
        keys.hud = hud;
        keys.transformer = transformer;

        root.SetActive(true);
        return new HudRefs
        {
            Root = root,
            Hud = hud,
            Earnings = earnings,
            Transformer = transformer,
            Joystick = joystick,
            Run = run,
            SteerLeft = left,
            SteerRight = right,
            Gas = gas,
            Brake = brake,
        };
    }

    /// <summary>The robot's stick and run button, drawn first so that everything built later draws over them.</summary>
    private static (SceneObject Controls, Joystick Stick, HoldButton Run) RobotControls(SceneObject root)
    {
        // Play controls first: everything built later draws over them.
        var robotControls = Ui.Rect(root, "MyRobotControls").Stretch().SceneObject;
        var joystick = Ui.Joystick(robotControls, "JoyStick", 90f, new Vector2(240f, 240f)).At(Ui.Anchors.BottomLeft, new Vector2(50f, 40f));
        // Dark glass, not the stick's default white haze: the pavements are pale.
        if (joystick.TargetGraphic is Image stickArea) stickArea.Color = new Color(0.05f, 0.07f, 0.1f, 0.35f);
        if (joystick.Knob?.SceneObject.GetComponent<Image>() is { } knob) knob.Color = UiArt.Ink.WithAlpha(0.8f);
        // Keys and pad move the knob too, so the stick shows which way the robot is told to go.
        joystick.MirrorDeviceAxes = true;
        var run = RoundHold(robotControls, "RunButton", "RUN", new Vector2(150f, 150f), UiArt.Accent).At(Ui.Anchors.BottomRight, new Vector2(-50f, 50f));
        run.ButtonName = RunButton;
        return (robotControls, joystick, run);
    }

    /// <summary>The car's steering and pedals; hidden until the player drives.</summary>
    private static (SceneObject Controls, HoldButton Left, HoldButton Right, HoldButton Gas, HoldButton Brake) CarControls(SceneObject root, UiArt icons, SceneObject robotControls)
    {
        var carControls = Ui.Rect(root, "CarControls").Stretch().SceneObject;
        var left = AxisHold(carControls, "SteerLeft", SteerAxis, -1f, new Vector2(130f, 130f), UiArt.SteelLight, icons.ArrowLeft, null)
            .At(Ui.Anchors.BottomLeft, new Vector2(40f, 50f));
        var right = AxisHold(carControls, "SteerRight", SteerAxis, 1f, new Vector2(130f, 130f), UiArt.SteelLight, icons.ArrowRight, null)
            .At(Ui.Anchors.BottomLeft, new Vector2(190f, 50f));
        var gas = AxisHold(carControls, "Gas", ThrottleAxis, 1f, new Vector2(140f, 170f), UiArt.Ok, null, "GAS", flat: true)
            .At(Ui.Anchors.BottomRight, new Vector2(-40f, 50f));
        var brake = AxisHold(carControls, "Brake", ThrottleAxis, -1f, new Vector2(140f, 130f), UiArt.Danger, null, "BRAKE", flat: true)
            .At(Ui.Anchors.BottomRight, new Vector2(-200f, 50f));
        // Each hand-over shows one set and the other must go: the return to the robot and the
        // finish sequences' move into a car switch on one set without switching off the other.
        robotControls.AddComponent<ExclusiveScreen>().others = [carControls];
        carControls.AddComponent<ExclusiveScreen>().others = [robotControls];
        carControls.SetActive(false);
        return (carControls, left, right, gas, brake);
    }

    /// <summary>The two transformation buttons: into the car, and back into the robot with its call for attention.</summary>
    private static (Button IntoCar, Button IntoRobot) TransformButtons(SceneObject root, UiArt icons, RobotTransformController transformer)
    {
        var intoCar = TransformButton(root, "IntoCarButton", "TO CAR", icons.CarIcon, UiArt.Accent);
        intoCar.OnClick.AddCall(transformer, nameof(RobotTransformController.convertToTransform), false);
        var intoRobot = TransformButton(root, "IntoRobotButton", "TO ROBOT", icons.RobotIcon, UiArt.Ok);
        intoRobot.OnClick.AddCall(transformer, nameof(RobotTransformController.convertToTransform), true);
        var pulse = intoRobot.SceneObject.AddComponent<Animator>();
        pulse.Controller = AttentionPulse();
        pulse.Enabled = false;
        intoRobot.SceneObject.SetActive(false);
        return (intoCar, intoRobot);
    }

    private static void RoutePointerArrow(SceneObject root, UiArt icons)
    {
        // The way to the next waypoint or finish when it is off screen; the dialogs built later cover it.
        var pointerArrow = Ui.Image(root, "RoutePointer", icons.ArrowRight, UiArt.Accent, new Vector2(72f, 72f));
        pointerArrow.RaycastTarget = false;
        pointerArrow.SceneObject.SetActive(false);
        root.AddComponent<RoutePointer>().arrow = pointerArrow.RectTransform;
    }

    private static void PauseButtonAndLevel(SceneObject root, UiArt icons, GamePlayHud hud, int level)
    {
        var pause = Ui.Button(root, "PauseButton", "", null, new Vector2(76f, 76f)).At(Ui.Anchors.TopLeft, new Vector2(24f, -24f));
        if (pause.TargetGraphic is Image pauseFace)
        {
            pauseFace.Texture = icons.ButtonFace;
            pauseFace.Color = UiArt.SteelLight;
        }
        Icon(pause.SceneObject, icons.Pause, new Vector2(52f, 52f), UiArt.Ink);
        pause.OnClick.AddCall(hud, nameof(GamePlayHud.OnPausePressed));

        var levelTag = Ui.Panel(root, "LevelNumber", new Color(0f, 0f, 0f, 0.45f), new Vector2(170f, 44f)).At(Ui.Anchors.Top, new Vector2(0f, -36f));
        levelTag.RaycastTarget = false;
        Ui.Label(levelTag.SceneObject, "Label", "LEVEL " + Digits(level), 26f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(170f, 40f));
    }

    private static (SceneObject Root, Label Objective) ObjectiveDialog(SceneObject root, GamePlayHud hud)
    {
        var (objectiveRoot, objectiveBox) = MenuKit.Dialog(root, "ObjectiveDialog", "OBJECTIVE", new Vector2(660f, 320f));
        var objective = Ui.Label(objectiveBox, "Objective", "", 30f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(580f, 120f))
            .At(Ui.Anchors.Top, new Vector2(0f, -92f));
        var goButton = MenuKit.MenuButton(objectiveBox, "GoButton", "GO!", new Vector2(240f, 64f), 30f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(0f, 30f));
        goButton.OnClick.AddCall(hud, nameof(GamePlayHud.CloseObjectiveDialog));
        MenuKit.Keys(objectiveRoot, goButton, goButton);
        return (objectiveRoot, objective);
    }

    private static SceneObject PauseDialog(SceneObject root, GamePlayHud hud)
    {
        var (pauseRoot, pauseBox) = MenuKit.Dialog(root, "PauseDialog", "PAUSED", new Vector2(460f, 420f));
        var buttonSize = new Vector2(300f, 62f);
        var resume = MenuKit.MenuButton(pauseBox, "ResumeButton", "RESUME", buttonSize, 28f, UiArt.Accent).At(Ui.Anchors.Top, new Vector2(0f, -96f));
        resume.OnClick.AddCall(hud, nameof(GamePlayHud.OnResumePressed));
        MenuKit.Keys(pauseRoot, resume, resume);
        MenuKit.MenuButton(pauseBox, "RestartButton", "RESTART", buttonSize, 26f, null).At(Ui.Anchors.Top, new Vector2(0f, -172f))
            .OnClick.AddCall(hud, nameof(GamePlayHud.OnRestartPressed));
        var settingsButton = MenuKit.MenuButton(pauseBox, "SettingsButton", "SETTINGS", buttonSize, 26f, null).At(Ui.Anchors.Top, new Vector2(0f, -248f));
        // Opening the settings plays no click of its own; the back operation is a bare click.
        settingsButton.OnClick.AddCall(hud, nameof(GamePlayHud.OnBackPressed));
        settingsButton.OnClick.AddCall(hud, nameof(GamePlayHud.OnSettingsPressed));
        MenuKit.MenuButton(pauseBox, "HomeButton", "HOME", buttonSize, 26f, null).At(Ui.Anchors.Top, new Vector2(0f, -324f))
            .OnClick.AddCall(hud, nameof(GamePlayHud.OnHomePressed));
        return pauseRoot;
    }

    private static (SceneObject Root, Slider Sensitivity) SettingsDialog(SceneObject root, GamePlayHud hud, SceneObject pauseRoot)
    {
        var (settingsRoot, settingsBox) = MenuKit.Dialog(root, "SettingsPanel", "SETTINGS", new Vector2(600f, 300f));
        var close = MenuKit.MenuButton(settingsBox, "CloseSettings", "CLOSE", new Vector2(220f, 58f), 26f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(0f, 24f));
        // The settings open from the pause dialog, which stays up behind them: closing returns
        // there, paused again, rather than running the level behind an open pause dialog.
        close.OnClick.AddCall(hud, nameof(GamePlayHud.OncloseSettings));
        close.OnClick.AddCall(hud, nameof(GamePlayHud.OnPausePressed));
        // The same panel as the main menu's, the level music behind its MUSIC switch.
        var panel = SettingsPanelBuilder.Build(settingsRoot, settingsBox, close);
        settingsBox.AddComponent<MenuMusic>().toggle = panel.Music;
        SettingsPanelBuilder.AttachControls(panel, root);
        // One dialog at a time: the settings replace the pause dialog on screen rather than lying over it.
        settingsRoot.AddComponent<ExclusiveScreen>().others = [pauseRoot];
        return (settingsRoot, panel.Sensitivity);
    }

    /// <summary>The dialog's WATCH REPLAY button, in its box's top right corner; the keeper shows it once the run is kept.</summary>
    private static Button WatchButton(SceneObject dialogRoot, ReplayKeeper keeper)
    {
        var box = dialogRoot.Transform.Find("Box")?.SceneObject ?? dialogRoot;
        var watch = MenuKit.MenuButton(box, "WatchReplay", ReplayKeeper.WatchText, new Vector2(170f, 38f), 17f, null).At(Ui.Anchors.TopRight, new Vector2(-12f, -12f));
        watch.OnClick.AddCall(keeper, nameof(ReplayKeeper.Watch));
        return watch;
    }

    private static SceneObject FailDialog(SceneObject root, GamePlayHud hud)
    {
        var (failRoot, failBox) = MenuKit.Dialog(root, "LevelFail", "LEVEL FAILED", new Vector2(580f, 320f), UiArt.Danger);
        Ui.Label(failBox, "Message", "The mission failed. Try again!", 28f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(520f, 60f))
            .At(Ui.Anchors.Top, new Vector2(0f, -84f));
        // Why it failed, under the dialog's own text; written when the level is lost.
        var reason = Ui.Label(failBox, "Reason", "", 24f, TextAnchor.MiddleCenter, UiArt.Gold, new Vector2(520f, 36f))
            .At(Ui.Anchors.Top, new Vector2(0f, -148f));
        reason.SceneObject.SetActive(false);
        hud.failReason = reason;
        var failRestart = MenuKit.MenuButton(failBox, "RestartButton", "RESTART", new Vector2(220f, 62f), 26f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(-125f, 30f));
        failRestart.OnClick.AddCall(hud, nameof(GamePlayHud.OnRestartPressed));
        MenuKit.Keys(failRoot, null, failRestart);
        MenuKit.MenuButton(failBox, "HomeButton", "HOME", new Vector2(220f, 62f), 26f, null).At(Ui.Anchors.Bottom, new Vector2(125f, 30f))
            .OnClick.AddCall(hud, nameof(GamePlayHud.OnHomePressed));
        return failRoot;
    }

    /// <summary>The complete dialog: the reward, the line for the last level, and RESTART, NEXT and HOME.</summary>
    private static (SceneObject Root, Button Next) CompleteDialog(SceneObject root, UiArt icons, GamePlayHud hud, int level)
    {
        bool last = level >= GamePlayHud.LastLevel;
        var (completeRoot, completeBox) = MenuKit.Dialog(root, "LevelComplete", "LEVEL COMPLETE", new Vector2(680f, last ? 540f : 480f), UiArt.Ok);
        var reward = Ui.Rect(completeBox, "Reward", new Vector2(260f, 60f)).At(Ui.Anchors.Top, new Vector2(0f, -96f));
        Ui.Image(reward.SceneObject, "Coin", icons.Coin, null, new Vector2(52f, 52f)).At(Ui.Anchors.Left, new Vector2(40f, 0f));
        Ui.Label(reward.SceneObject, "Amount", "+100", 44f, TextAnchor.MiddleLeft, UiArt.Gold, new Vector2(160f, 56f)).At(Ui.Anchors.Left, new Vector2(108f, 0f));
        ResultsPanel(completeBox, icons, hud);
        var cleared = Ui.Label(completeBox, "AllCleared", "You have cleared every level!", 26f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(580f, 40f))
            .At(Ui.Anchors.Bottom, new Vector2(0f, 100f));
        // No level follows the last one: the level flow hides Next there, and this line says why.
        cleared.SceneObject.SetActive(last);
        var completeButton = new Vector2(180f, 62f);
        var completeRestart = MenuKit.MenuButton(completeBox, "RestartButton", "RESTART", completeButton, 26f, null).At(Ui.Anchors.Bottom, new Vector2(-200f, 30f));
        completeRestart.OnClick.AddCall(hud, nameof(GamePlayHud.OnRestartPressed));
        var next = MenuKit.MenuButton(completeBox, "NextButton", "NEXT", completeButton, 30f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(0f, 30f));
        next.OnClick.AddCall(hud, nameof(GamePlayHud.OnNextPressed));
        // After the last level the middle of the dialog goes on: to the ending the first time, then home.
        Button? onward = null;
        if (last)
        {
            onward = MenuKit.MenuButton(completeBox, "ContinueButton", "CONTINUE", completeButton, 26f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(0f, 30f));
            onward.OnClick.AddCall(hud, nameof(GamePlayHud.OnHomePressed));
        }
        MenuKit.Keys(completeRoot, null, next, onward, completeRestart);
        MenuKit.MenuButton(completeBox, "HomeButton", "HOME", completeButton, 26f, null).At(Ui.Anchors.Bottom, new Vector2(200f, 30f))
            .OnClick.AddCall(hud, nameof(GamePlayHud.OnHomePressed));
        return (completeRoot, next);
    }

    /// <summary>The run's results under the reward: the stars with "NEW BEST" beside them, then the figures in two columns.</summary>
    private static LevelResultsPanel ResultsPanel(SceneObject box, UiArt icons, GamePlayHud hud)
    {
        var panel = Ui.Rect(box, "Results", new Vector2(600f, 220f)).At(Ui.Anchors.Top, new Vector2(0f, -162f));
        var results = panel.SceneObject.AddComponent<LevelResultsPanel>();
        results.hud = hud;
        var stars = new Image[LevelRecords.MaxStars];
        for (int i = 0; i < stars.Length; i++)
            stars[i] = Ui.Image(panel.SceneObject, "Star" + (i + 1), icons.Star, LevelResultsPanel.StarMissed, new Vector2(64f, 64f)).At(Ui.Anchors.Top, new Vector2((i - 1) * 74f, 0f));
        var best = Ui.Panel(panel.SceneObject, "NewBest", UiArt.Danger, new Vector2(150f, 40f)).At(Ui.Anchors.Top, new Vector2(210f, -12f));
        Ui.Label(best.SceneObject, "Text", LevelResultsPanel.NewBestText, 24f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(150f, 40f));
        best.SceneObject.SetActive(false);
        results.stars = stars;
        results.newBest = best.SceneObject;
        results.time = Row(panel.SceneObject, "Time", "TIME", 0, 0);
        results.kills = Row(panel.SceneObject, "Kills", "KILLS", 1, 0);
        results.accuracy = Row(panel.SceneObject, "Accuracy", "ACCURACY", 2, 0);
        results.hitPoints = Row(panel.SceneObject, "HitPoints", "HIT POINTS LOST", 1, 1);
        results.coins = Row(panel.SceneObject, "CoinsEarned", "COINS EARNED", 2, 1);
        return results;
    }

    /// <summary>One figure of the results: its name above its value, in row <paramref name="row"/> of column <paramref name="column"/> (the time spans both).</summary>
    private static Label Row(SceneObject panel, string name, string caption, int row, int column)
    {
        float width = row == 0 ? 560f : 280f;
        float x = row == 0 ? 0f : column == 0 ? -150f : 150f;
        float y = -84f - row * 50f;
        var cell = Ui.Rect(panel, name, new Vector2(width, 46f)).At(Ui.Anchors.Top, new Vector2(x, y));
        Ui.Label(cell.SceneObject, "Caption", caption, 18f, TextAnchor.MiddleLeft, UiArt.Ink.WithAlpha(0.6f), new Vector2(width * 0.5f, 40f)).At(Ui.Anchors.Left, new Vector2(10f, 0f));
        return Ui.Label(cell.SceneObject, "Value", "", 26f, TextAnchor.MiddleRight, UiArt.Ink, new Vector2(width * (row == 0 ? 0.7f : 0.55f), 40f)).At(Ui.Anchors.Right, new Vector2(-10f, 0f));
    }

    // Offered before the complete dialog, which shows once the offer is answered.
    private static SceneObject RateUsDialog(SceneObject root, GamePlayHud hud) =>
        MenuKit.RateUsDialog(root, new Vector2(600f, 280f), 540f, 90f, hud, nameof(GamePlayHud.RateUs), nameof(GamePlayHud.RateUsLater));

    /// <summary>The into-robot button's call for attention: its own scale swelling and settling, over and over.</summary>
    public static AnimatorController AttentionPulse()
    {
        var clip = new AnimationClip("IntoRobotPulse", WrapMode.Loop).Scale("",
            new Keyframe<Vector3>(0f, Vector3.One),
            new Keyframe<Vector3>(0.35f, new Vector3(1.18f, 1.18f, 1f)),
            new Keyframe<Vector3>(0.7f, Vector3.One),
            new Keyframe<Vector3>(1.1f, Vector3.One));
        var controller = new AnimatorController("IntoRobotAttention");
        controller.AddState(PulseState, clip).Loop = true;
        return controller;
    }

    /// <summary>A round button with a glyph and a caption under it, centred so that a pulse of its scale stays in place.</summary>
    private static Button TransformButton(SceneObject parent, string name, string caption, Texture glyph, Color face)
    {
        var button = Ui.Button(parent, name, caption, null, new Vector2(120f, 120f), 22f);
        RectTransform.Of(button.SceneObject).Place(Ui.Anchors.BottomRight, TransformButtonCentre, new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
        if (button.TargetGraphic is Image image)
        {
            image.Texture = UiArt.Of(parent.World!).RoundFace;
            image.Color = face;
        }
        // The button's own label becomes the caption on a dark tab below it: scripts and players both read it.
        var label = button.GetComponentInChildren<Label>(includeInactive: true)!;
        var tab = Ui.Panel(button.SceneObject, "Caption", new Color(0f, 0f, 0f, 0.5f), new Vector2(150f, 32f)).At(Ui.Anchors.Bottom, new Vector2(0f, -38f));
        tab.RaycastTarget = false;
        label.Transform.SetParent(tab.Transform, false);
        label.Color = UiArt.Ink;
        label.RectTransform.Stretch();
        Icon(button.SceneObject, glyph, new Vector2(84f, 84f), UiArt.Steel);
        return button;
    }

    private static HoldButton RoundHold(SceneObject parent, string name, string label, Vector2 size, Color face)
    {
        var hold = Ui.HoldButton(parent, name, label, "", size);
        if (hold.TargetGraphic is Image image)
        {
            image.Texture = UiArt.Of(parent.World!).RoundFace;
            image.Color = face.WithAlpha(0.85f);
        }
        var text = hold.GetComponentInChildren<Label>(includeInactive: true)!;
        text.FontSize = 32f;
        text.Color = UiArt.Steel;
        return hold;
    }

    /// <summary>A hold button that sets <paramref name="axis"/> to <paramref name="value"/> while held, with a glyph or a word on it.</summary>
    private static HoldButton AxisHold(SceneObject parent, string name, string axis, float value, Vector2 size, Color face, Texture? glyph, string? word, bool flat = false)
    {
        var hold = Ui.HoldButton(parent, name, word ?? "", "", size);
        hold.AxisName = axis;
        hold.AxisValue = value;
        if (hold.TargetGraphic is Image image)
        {
            image.Texture = flat ? null : UiArt.Of(parent.World!).ButtonFace;
            image.Color = face.WithAlpha(flat ? 0.7f : 0.8f);
        }
        var text = hold.GetComponentInChildren<Label>(includeInactive: true)!;
        text.FontSize = 30f;
        text.Color = UiArt.Ink;
        if (glyph is not null) Icon(hold.SceneObject, glyph, size * 0.6f, UiArt.Ink);
        return hold;
    }

    private static Image Icon(SceneObject parent, Texture glyph, Vector2 size, Color tint)
    {
        var icon = Ui.Image(parent, "Icon", glyph, tint, size);
        icon.RaycastTarget = false;
        return icon;
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
