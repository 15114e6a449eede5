/*
 * Builds the helicopter's touch controls under the flight HUD's control set, so they show and hide
 * with it. Build lays out the stick and buttons, then hands the whole group to a ControlScheme
 * along with the flight input. Hold makes the buttons that push an axis, while gun and missiles
 * are made directly with a button name; both kinds get their colour through Tint. The settings row
 * calls the scheme's SetTouch when its value changes.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.InputModel;

/// <summary>
/// The helicopter's touch controls inside the flight HUD's control set: a stick for "Horizontal" and
/// "Vertical", hold buttons for climb and descent ("Shift"), yaw ("TurnForce"), engine ("Energy"),
/// gun and missiles; and the settings dialog's switch between them and the keyboard and pad.
/// </summary>
public static class FlightControls
{
    public const string SchemeToggleName = "TouchSticksToggle";

    public static void Build(FlightHudRefs? flightHud, FlightRefs flight, HudRefs hud)
    {
        // CopterLevelSetup.Build returns null for levels that start on foot, so they get neither
        // controls nor settings row.
        if (flightHud is null) return;
        var parent = flightHud.CopterControls;
        var touch = Ui.Rect(parent, "TouchSticks").Stretch().SceneObject;

        // Shares the robot stick's place beside the radar; the two control sets exclude each
        // other, so the sticks don't overlap.
        var stick = Ui.Joystick(touch, "FlightStick", 90f, new Vector2(240f, 240f)).At(Ui.Anchors.BottomLeft, CopterLevelSetup.StickBesideRadar);
        stick.DrivesPlayer = false;

        var face = Ui.ButtonColor;
        Hold(touch, "ClimbButton", "UP", "Shift", 1f, new Vector2(-40f, 170f), face);
        Hold(touch, "DescendButton", "DOWN", "Shift", -1f, new Vector2(-40f, 40f), face);
        Hold(touch, "TurnRightButton", "YAW R", "TurnForce", -1f, new Vector2(-160f, 40f), face);
        Hold(touch, "TurnLeftButton", "YAW L", "TurnForce", 1f, new Vector2(-280f, 40f), face);
        // The small pair stacks in one column: 60 high at y 40, the lower ends at 100 above its
        // start, where the next begins at 110, leaving 10 between.
        Hold(touch, "EngineUpButton", "ENG +", "Energy", 1f, new Vector2(-400f, 40f), face, small: true);
        Hold(touch, "EngineDownButton", "ENG -", "Energy", -1f, new Vector2(-400f, 110f), face, small: true);
        var fire = Ui.HoldButton(touch, "FireButton", "GUN", "MobileFire", new Vector2(100f, 100f)).At(Ui.Anchors.BottomRight, new Vector2(-160f, 170f));
        Tint(fire, UiArt.Accent);
        var missile = Ui.HoldButton(touch, "MissileButton", "MISSILE", "MissileMobileFire", new Vector2(100f, 100f)).At(Ui.Anchors.BottomRight, new Vector2(-280f, 170f));
        Tint(missile, UiArt.Danger);

        var scheme = parent.AddComponent<ControlScheme>();
        scheme.input = flight.Input;
        scheme.touchControls = touch;

        // The switch is a row of the level's settings panel.
        if (SettingsLayout.Of(hud.Hud.settingsPanel?.Transform.Find("Box")?.SceneObject) is { } layout)
        {
            // The row starts from the input's current mode, and the listener is added only
            // afterwards.
            var toggle = layout.AddToggle(SchemeToggleName, "TOUCH STICKS IN FLIGHT", SettingsPanelBuilder.GameColumn, flight.Input.isMobile);
            toggle.OnValueChanged.AddCall(scheme, nameof(ControlScheme.SetTouch));
            scheme.toggle = toggle;
        }
    }

    /// <summary>
    /// Opposite buttons share one axis with opposite signs: UP holds "Shift" at 1, DOWN at -1.
    /// </summary>
    private static void Hold(SceneObject parent, string name, string label, string axis, float value, Vector2 at, Color face, bool small = false)
    {
        var size = small ? new Vector2(100f, 60f) : new Vector2(100f, 100f);
        var hold = Ui.HoldButton(parent, name, label, "", size).At(Ui.Anchors.BottomRight, at);
        hold.AxisName = axis;
        hold.AxisValue = value;
        Tint(hold, face);
    }

    private static void Tint(HoldButton hold, Color face)
    {
        if (hold.TargetGraphic is Image image) image.Color = face.WithAlpha(0.8f);
    }
}
