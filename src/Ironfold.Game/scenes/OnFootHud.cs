/*
 * Builds the on-foot part of the level HUD and the pivot that the robot camera orbits. Build runs
 * once the HUD exists: it hands one pivot to the rotating behaviour and the follow camera, then
 * adds the touch pad, the FIRE button, the speed slider, the help and, on levels begun on foot,
 * the hit points. Help turns the HelpPages table into one panel per page and hands them to a
 * DemoController on the help button. What goes on the HUD root is slotted in just above the pause
 * button, so the order of those calls decides what covers what.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The level's touch camera and controls help: a touch pad over the right of the screen that turns
/// the robot camera round the robot, its speed slider in the settings panel, and a help button with
/// one panel for touch play and one for the keyboard.
/// </summary>
public static class OnFootHud
{
    public const string PadName = "CameraTouchPad";
    public const string HelpButtonName = "HelpButton";
    /// <summary>
    /// Both pad axes get this same factor, so a diagonal drag is not skewed toward one of them.
    /// </summary>
    public const float PadSensitivity = 2f;

    /// <summary>Slider range of the turning speed (degrees per second per unit of pad movement).</summary>
    public const float MinSpeed = 1f, MaxSpeed = 30f;

    /// <summary>
    /// Needs a HUD whose robot controls, settings panel and pause button are already built. The
    /// returned camera has no speed slider when the settings panel offers no layout to put it in.
    /// </summary>
    public static RotateCamera Build(Scene scene, HudRefs hud, FollowCamera follow)
    {
        // One transform serves as the origin of RotateCamera and as the orbit of the follow
        // camera. Giving the two different objects would break the link between the drag and the
        // view.
        var pivot = scene.Create("CameraOrbit");
        pivot.AddComponent<TiltLimiter>();
        var rotate = pivot.AddComponent<RotateCamera>();
        rotate.OriginTransform = pivot.Transform;
        follow.Orbit = pivot.Transform;

        // Behind every other robot control, so that the stick and the buttons keep their touches.
        var robotControls = hud.Transformer.MyRobotControls!;
        var pad = Ui.TouchPad(robotControls, PadName, new Vector2(620f, 400f)).At(Ui.Anchors.Right, new Vector2(-240f, 40f));
        pad.XSensitivity = PadSensitivity;
        pad.YSensitivity = PadSensitivity;
        // Alpha 0 makes the pad invisible while its graphic stays in place as the pad's target.
        if (pad.TargetGraphic is Image face) face.Color = new Color(1f, 1f, 1f, 0f);
        // Controls created after this, such as FIRE, are added behind it in the sibling list and
        // so lie in front of the pad without further care.
        pad.Transform.SetAsFirstSibling();

        FireButton(robotControls);
        // Stays null when the panel has no row to offer; the listener is then skipped and the rest
        // of the HUD is still built.
        rotate.senstivitySlider = SpeedSlider(hud);
        rotate.senstivitySlider?.OnValueChanged.AddCall(rotate, nameof(RotateCamera.SetSenstivity));
        Help(hud);
        // An unset level key counts as level 1. This comes after Help because the later insertion
        // ends up lower: the block lands directly above the pause button, so an open help panel,
        // which shares its corner of the screen, covers it.
        if (RobotCopterTransformController.StartsOnFoot(scene.World.Store.GetInt(Constant.SelectedLevelKey, 1))) HitPoints(hud);
        return rotate;
    }

    /// <summary>
    /// The robot's hit points on the levels played on foot (the flying levels' HUD shows them in both
    /// forms): a heart and the digits, under the pause button.
    /// </summary>
    private static void HitPoints(HudRefs hud)
    {
        var block = Ui.Panel(hud.Root, "FootHitPoints", new Color(0.02f, 0.04f, 0.07f, 0.55f), new Vector2(130f, 52f)).At(Ui.Anchors.TopLeft, new Vector2(24f, -116f));
        block.RaycastTarget = false;
        var heart = Ui.Image(block.SceneObject, "Heart", HudArt.Of(hud.Root.World!).Heart, HudArt.Hostile, new Vector2(40f, 40f)).At(Ui.Anchors.Left, new Vector2(8f, 0f));
        heart.RaycastTarget = false;
        var text = Ui.Label(block.SceneObject, "HP", "100", 28f, TextAnchor.MiddleRight, UiArt.Ink, new Vector2(70f, 44f)).At(Ui.Anchors.Right, new Vector2(-10f, 0f));
        // The behaviour sits on the HUD root, not on the block it is given, so its own object
        // stays active if the block is deactivated.
        var shown = hud.Root.AddComponent<FootHitPoints>();
        shown.block = block.SceneObject;
        shown.digitsLabel = text;
        // A copy of the list as it stands now; robots added to the transformer later are not in
        // it.
        shown.robots = [.. hud.Transformer.myRobot];
        // Under the dialogs: the help button's neighbour, not the last thing drawn.
        BelowDialogs(hud, block.SceneObject);
    }

    /// <summary>Moves <paramref name="obj"/> just above the pause button, so that every dialog (built after it) covers it.</summary>
    private static void BelowDialogs(HudRefs hud, SceneObject obj)
    {
        // Without a pause button the object keeps its place in the sibling order.
        var pause = hud.Root.Transform.Find("PauseButton");
        if (pause is null) return;
        // The object must be a child of the HUD root that comes after the pause button, or the
        // index is off by one. With pause at 3 and the object at 9, it moves to 4 and the former 4
        // to 8 become 5 to 9. Of several objects moved in turn, the last lies lowest.
        obj.Transform.SetSiblingIndex(pause.GetSiblingIndex() + 1);
    }

    /// <summary>The robot's FIRE button, beside RUN; it holds the gun's virtual button.</summary>
    private static void FireButton(SceneObject robotControls)
    {
        var fire = Ui.HoldButton(robotControls, "FireButton", "FIRE", RobotGunTrigger.FireButton, new Vector2(130f, 130f)).At(Ui.Anchors.BottomRight, new Vector2(-220f, 40f));
        if (fire.TargetGraphic is Image face)
        {
            face.Texture = UiArt.Of(robotControls.World!).RoundFace;
            face.Color = UiArt.Danger.WithAlpha(0.85f);
        }
        // Inactive objects are searched too, so the caption is found even if the controls are
        // switched off at this point.
        var text = fire.GetComponentInChildren<Label>(includeInactive: true)!;
        text.FontSize = 30f;
        text.Color = UiArt.Ink;
    }

    /// <summary>A row of the settings panel for the camera's turning speed.</summary>
    private static Slider? SpeedSlider(HudRefs hud)
    {
        // A missing settings panel or Box passes through the chain as null.
        var layout = SettingsLayout.Of(hud.Hud.settingsPanel?.Transform.Find("Box")?.SceneObject);
        if (layout is null) return null;
        // Whole steps from 1 to 30, starting at RotateCamera.Raise, in the left column with the
        // other game settings.
        return layout.AddSlider("CameraSpeed", "CAMERA TURNING SPEED", SettingsPanelBuilder.GameColumn, MinSpeed, MaxSpeed, RotateCamera.Raise, wholeNumbers: true);
    }

    /// <summary>The rows of each form's help, keyboard and touch: what to press, and what it does.</summary>
    public static readonly (HelpForm Form, bool Touch, string Title, (string Key, string What)[] Rows)[] HelpPages =
    [
        (HelpForm.OnFoot, false, "ON FOOT · KEYBOARD",
        [
            ("{Forward} {MoveLeft} {Back} {MoveRight}", "walk"),
            ("{Run}", "run"),
            ("{FireBlaster/}", "fire the blaster"),
            ("{Transform}", "turn into the car"),
            ("{TransformCopter}", "turn into the Dragon"),
            ("{Board}", "board the plane"),
            ("DRAG RIGHT SIDE", "turn the camera"),
            ("ESC / {Pause}", "pause"),
        ]),
        (HelpForm.OnFoot, true, "ON FOOT · TOUCH",
        [
            ("STICK", "walk"),
            ("STICK PAST RIM", "run"),
            ("FIRE", "fire the blaster"),
            ("TO CAR / TO DRAGON", "turn into it"),
            ("DRAG RIGHT SIDE", "turn the camera"),
            ("II", "pause"),
        ]),
        (HelpForm.Car, false, "CAR · KEYBOARD",
        [
            ("{Forward} / {Back}", "drive / reverse"),
            ("{MoveLeft} / {MoveRight}", "steer"),
            ("{Brake/}", "brake"),
            ("{Transform}", "turn into the robot"),
            ("ESC / {Pause}", "pause"),
        ]),
        (HelpForm.Car, true, "CAR · TOUCH",
        [
            ("GAS / BRAKE", "drive / brake"),
            ("ARROWS", "steer"),
            ("TO ROBOT", "turn into the robot"),
            ("II", "pause"),
        ]),
        (HelpForm.Helicopter, false, "DRAGON · KEYBOARD",
        [
            ("{Climb} / {Sink}", "climb / sink"),
            ("{Forward} / {Back}", "stick forward / back"),
            ("{MoveLeft} / {MoveRight}", "tilt and turn"),
            ("{TurnLeft} / {TurnRight}", "turn on the spot"),
            ("{MorePower} / {LessPower}", "engine power + / -"),
            ("{Hover}", "hover"),
            ("{FireGun} / LEFT CLICK", "fire the gun"),
            ("{FireMissiles} / RIGHT CLICK", "fire missiles"),
            ("MOUSE WHEEL", "switch weapon"),
            ("{Info}", "flight read-outs"),
            ("{TransformCopter}", "turn into the robot"),
            ("ESC / {Pause}", "pause"),
        ]),
        (HelpForm.Helicopter, true, "DRAGON · TOUCH",
        [
            ("LEFT STICK", "fly; let go to hover"),
            ("UP / DOWN", "climb / sink"),
            ("YAW L / YAW R", "turn on the spot"),
            ("ENG + / ENG -", "engine power"),
            ("GUN / MISSILE", "fire"),
            ("WEAPON BOX", "switch weapon"),
            ("INFO", "flight read-outs"),
            ("TO ROBOT", "turn into the robot"),
            ("II", "pause"),
        ]),
        (HelpForm.Plane, false, "PLANE · KEYBOARD",
        [
            ("{Climb} / {Sink}", "climb / sink"),
            ("{Forward} / {Back}", "stick forward / back"),
            ("{MoveLeft} / {MoveRight}", "tilt and turn"),
            ("{TurnLeft} / {TurnRight}", "turn on the spot"),
            ("{MorePower} / {LessPower}", "engine power + / -"),
            ("{Hover}", "hover"),
            ("{FireGun} / LEFT CLICK", "fire the gun"),
            ("{FireMissiles} / RIGHT CLICK", "fire missiles"),
            ("{Board}", "leave, once landed"),
            ("ESC / {Pause}", "pause"),
        ]),
        (HelpForm.Plane, true, "PLANE · TOUCH",
        [
            ("LEFT STICK", "fly; let go to hover"),
            ("UP / DOWN", "climb / sink"),
            ("YAW L / YAW R", "turn on the spot"),
            ("ENG + / ENG -", "engine power"),
            ("GUN / MISSILE", "fire"),
            ("LEAVE PLANE", "leave, once landed"),
            ("II", "pause"),
        ]),
    ];

    /// <summary>
    /// Creates the help button and a panel for every entry of HelpPages; a new page for an existing
    /// form and input kind would replace the earlier panel in its slot.
    /// </summary>
    private static void Help(HudRefs hud)
    {
        var root = hud.Root;
        var button = Ui.Button(root, HelpButtonName, DemoController.HiddenCaption, null, new Vector2(120f, 52f), 22f).At(Ui.Anchors.TopLeft, new Vector2(116f, -36f));
        if (button.TargetGraphic is Image look) look.Color = UiArt.SteelLight;
        // The caption is looked up by the child name "Label"; the controller needs it to change
        // the button's text.
        var caption = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!;
        var demo = button.SceneObject.AddComponent<DemoController>();
        demo.ButtonText = caption;
        demo.carControls = hud.Transformer.CarControls;
        // One slot for each form other than OnFoot, whose panels have fields of their own. The
        // slot is the form's enum value minus 1, so those forms must have the values 1 to 3; a
        // fourth such form needs longer arrays here.
        var keyboard = new SceneObject?[3];
        var touch = new SceneObject?[3];
        foreach (var (form, isTouch, title, rows) in HelpPages)
        {
            // On-foot panels carry the bare name, such as "KeyboardHelp"; the others add the form,
            // as in "TouchHelpCar".
            var panel = Panel(root, (isTouch ? "TouchHelp" : "KeyboardHelp") + (form == HelpForm.OnFoot ? "" : form.ToString()), title, rows);
            if (form == HelpForm.OnFoot)
            {
                if (isTouch) demo.mobileInfo = panel;
                else demo.keyboardInfo = panel;
            }
            else (isTouch ? touch : keyboard)[(int)form - 1] = panel;
        }
        demo.formKeyboardInfo = keyboard;
        demo.formMobileInfo = touch;
        button.OnClick.AddCall(demo, nameof(DemoController.ViewInfo));
        // The help sits under the dialogs: a dialog's shade covers the button and an open panel alike.
        foreach (var panel in keyboard.Append(demo.keyboardInfo).Concat(touch).Append(demo.mobileInfo).Reverse())
            if (panel is not null) BelowDialogs(hud, panel);
        // Moved last, so the button ends up directly above the pause button and beneath all the
        // help panels.
        BelowDialogs(hud, button.SceneObject);
    }

    /// <summary>
    /// Lays out a title and one line per row, growing with the row count: 8 rows give 64 + 8 * 28 =
    /// 288 units.
    /// </summary>
    private static SceneObject Panel(SceneObject root, string name, string title, (string Key, string What)[] rows)
    {
        const float row = 28f;
        // Created at the first row with a brace placeholder, so a page of plain texts, like the
        // touch ones, gets no HelpKeys.
        HelpKeys? keys = null;
        var panel = Ui.Panel(root, name, new Color(0.06f, 0.08f, 0.12f, 0.9f), new Vector2(500f, 64f + rows.Length * row)).At(Ui.Anchors.TopLeft, new Vector2(24f, -104f));
        // The panel does not catch touches meant for what lies beneath it.
        panel.RaycastTarget = false;
        Ui.Label(panel.SceneObject, "Title", title, 24f, TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(470f, 40f)).At(Ui.Anchors.Top, new Vector2(0f, -8f));
        for (int i = 0; i < rows.Length; i++)
        {
            // Offsets run downward from the top edge: row 0 is at -52 and row 7 at -248, which
            // ends at 276 and leaves 12 units of a 288-unit panel.
            float y = -52f - i * row;
            var key = Ui.Label(panel.SceneObject, "Key" + i, ControlBindings.Resolve(root.World!, rows[i].Key), 18f, TextAnchor.MiddleLeft, UiArt.Gold, new Vector2(230f, 28f)).At(Ui.Anchors.TopLeft, new Vector2(18f, y));
            // The label shows the resolved keys, but HelpKeys receives the raw text with its
            // placeholders, which cannot be recovered from the label.
            if (rows[i].Key.Contains('{', StringComparison.Ordinal)) (keys ??= panel.SceneObject.AddComponent<HelpKeys>()).Add(key, rows[i].Key);
            Ui.Label(panel.SceneObject, "What" + i, rows[i].What, 18f, TextAnchor.MiddleLeft, UiArt.Ink, new Vector2(240f, 28f)).At(Ui.Anchors.TopLeft, new Vector2(252f, y));
        }
        return panel.SceneObject;
    }
}
