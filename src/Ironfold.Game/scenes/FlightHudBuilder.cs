using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.Radar;

/// <summary>
/// Builds the flight HUD and the radar: hit points top left with the attitude indicator and the
/// flight read-outs under them, the weapon with its ammunition and reload top right (a tap switches
/// weapon), the two warning lights under the level number, and the radar display in the bottom-left
/// corner drawn by a camera above the player. The middle of the screen stays clear for the crosshair.
/// </summary>
public static class FlightHudBuilder
{
    public const string RootName = "FlightHud";
    public const string RadarName = "Radar";
    public const string HpTag = "HPValue";

    /// <summary>Below the level HUD, whose dialogs must cover the flight HUD.</summary>
    public const int SortOrder = 5;

    /// <summary>How far the radar looks: the camera's lift above each contact; points show within about a third of it.</summary>
    public const float RadarRange = 100f;

    // The radar camera's half picture in world units: the point range (about 32) just fits inside the disc.
    private const float RadarHalfView = 36f;

    /// <summary>Centre of the transformation buttons, from the bottom-right corner: where the car's are.</summary>
    public static readonly Vector2 TransformButtonCentre = new(-110f, 340f);

    /// <summary>Where the into-helicopter button goes on levels that also offer the car: above the car's button.</summary>
    public static readonly Vector2 BesideCarButtonCentre = new(-110f, 510f);

    private static readonly Color Glass = new(0.02f, 0.04f, 0.07f, 0.55f);

    public static FlightHudRefs Build(World world, bool besideCar = false)
    {
        var art = HudArt.Of(world);
        var canvas = Ui.Canvas(world, RootName, SortOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);
        var hud = root.AddComponent<UIGameController>();

        var (hpText, health) = HitPoints(root, art);

        var copterControls = Ui.Rect(root, "CopterControls").Stretch().SceneObject;
        copterControls.SetActive(false);
        var panel = Ui.Rect(root, "PlayerUI").Stretch().SceneObject;
        var hpBar = HitPointsBar(panel, art);

        var (weapon, weaponIcon, ammo, reload) = WeaponPanel(panel, art, hud);

        // The warning lights either side of the level number, at the top edge: well above the crosshair
        // wherever the nose points.
        var radarAlarm = WarningLight(panel, "EnemyRadarAlarm", "LOCKED ON", art.RadarLight, UiArt.Accent, new Vector2(-200f, -36f));
        var rocketAlarm = WarningLight(panel, "RocketAlarm", "MISSILE", art.MissileLight, HudArt.Hostile, new Vector2(200f, -36f));

        var gyro = AttitudeIndicator(panel, art);
        var (engineView, heightUp, upDrag, heightView, info) = ReadOuts(panel, hud);

        // The transformation buttons of the helicopter levels, above the car's pair.
        var intoCopter = TransformButton(root, "IntoCopterButton", "TO DRAGON", art.Copter, UiArt.Accent, besideCar ? BesideCarButtonCentre : TransformButtonCentre);
        var intoRobot = TransformButton(root, "IntoCopterRobotButton", "TO ROBOT", UiArt.Of(world).RobotIcon, UiArt.Ok, TransformButtonCentre);
        intoRobot.SceneObject.SetActive(false);

        hud.PlayerUI = panel;
        hud.GyroscopeView = gyro;
        hud.UpDragView = upDrag;
        hud.HeigthUpView = heightUp;
        hud.HeigthView = heightView;
        hud.EngineForceView = engineView;
        hud.WeaponIcon = weaponIcon;
        hud.BulletCount = ammo;
        hud.ReloadProcess = reload;
        hud.WeaponIcons = art.FlightWeaponIcons;
        hud.EnemyRadarAlarm = radarAlarm;
        hud.RocketAlarm = rocketAlarm;
        hud.HpValueText = hpText;
        hud.HpIcon = hpBar;
        radarAlarm.SetActive(false);
        rocketAlarm.SetActive(false);
        panel.SetActive(false);

        var (radarRoot, radar, radarCamera) = BuildRadar(world, art);
        root.SetActive(true);
        return new FlightHudRefs
        {
            Root = root,
            Hud = hud,
            Gyroscope = gyro,
            Health = health,
            RadarRoot = radarRoot,
            Radar = radar,
            RadarCamera = radarCamera,
            IntoCopterButton = intoCopter,
            IntoRobotButton = intoRobot,
            InfoToggle = info,
            WeaponSwitch = weapon,
            CopterControls = copterControls,
        };
    }

    /// <summary>The hit points, shown in both forms: a heart and the digits; the bar beside them belongs to the flight panel.</summary>
    private static (Label Text, HealthManage Health) HitPoints(SceneObject root, HudArt art)
    {
        var hpBlock = Ui.Panel(root, "HitPoints", Glass, new Vector2(130f, 52f)).At(Ui.Anchors.TopLeft, new Vector2(24f, -116f));
        hpBlock.RaycastTarget = false;
        Glyph(hpBlock.SceneObject, "Heart", art.Heart, HudArt.Hostile, 40f).At(Ui.Anchors.Left, new Vector2(8f, 0f));
        var hpText = Ui.Label(hpBlock.SceneObject, "HPValue", "100", 28f, TextAnchor.MiddleRight, UiArt.Ink, new Vector2(70f, 44f))
            .At(Ui.Anchors.Right, new Vector2(-10f, 0f));
        hpText.SceneObject.Tag = HpTag;
        var health = hpText.SceneObject.AddComponent<HealthManage>();
        return (hpText, health);
    }

    private static Image HitPointsBar(SceneObject panel, HudArt art)
    {
        var barBack = Ui.Panel(panel, "HpBarBack", Glass, new Vector2(176f, 52f)).At(Ui.Anchors.TopLeft, new Vector2(158f, -116f));
        barBack.RaycastTarget = false;
        var barTrack = Ui.Panel(barBack.SceneObject, "Track", new Color(0f, 0f, 0f, 0.6f), new Vector2(156f, 18f)).At(Ui.Anchors.Center, Vector2.Zero);
        barTrack.RaycastTarget = false;
        var hpBar = Ui.Image(barTrack.SceneObject, "HpBar", art.Bar, UiArt.Ok, new Vector2(152f, 14f)).Filled(FillMethod.Horizontal, 1f);
        hpBar.RaycastTarget = false;
        hpBar.RectTransform.Stretch(2f, 2f, 2f, 2f);
        return hpBar;
    }

    /// <summary>The weapon: icon, shots left over capacity, and the reload bar filling back up. A tap switches weapon.</summary>
    private static (Button Switch, Image Icon, Label Ammo, Image Reload) WeaponPanel(SceneObject panel, HudArt art, UIGameController hud)
    {
        var weapon = Ui.Button(panel, "WeaponSwitch", "", null, new Vector2(220f, 96f)).At(Ui.Anchors.TopRight, new Vector2(-30f, -100f));
        if (weapon.TargetGraphic is Image weaponFace) weaponFace.Color = Glass;
        var weaponIcon = Ui.Image(weapon.SceneObject, "WeaponIcon", null, UiArt.Ink, new Vector2(72f, 72f)).At(Ui.Anchors.Left, new Vector2(10f, 4f));
        weaponIcon.RaycastTarget = false;
        var ammo = Ui.Label(weapon.SceneObject, "BulletCount", "", 32f, TextAnchor.MiddleRight, UiArt.Ink, new Vector2(120f, 44f))
            .At(Ui.Anchors.TopRight, new Vector2(-10f, -8f));
        var reloadBack = Ui.Panel(weapon.SceneObject, "ReloadBack", new Color(0f, 0f, 0f, 0.6f), new Vector2(120f, 12f)).At(Ui.Anchors.BottomRight, new Vector2(-10f, 14f));
        reloadBack.RaycastTarget = false;
        var reload = Ui.Image(reloadBack.SceneObject, "ReloadProcess", art.Bar, UiArt.Accent).Filled(FillMethod.Horizontal, 1f);
        reload.RaycastTarget = false;
        reload.RectTransform.Stretch(1f, 1f, 1f, 1f);
        Ui.Label(weapon.SceneObject, "Hint", "TAP TO SWITCH", 16f, TextAnchor.MiddleRight, UiArt.Ink.WithAlpha(0.75f), new Vector2(150f, 20f))
            .At(Ui.Anchors.BottomRight, new Vector2(-10f, -20f));
        weapon.OnClick.AddCall(hud, nameof(UIGameController.SwitchUpWeapon));
        return (weapon, weaponIcon, ammo, reload);
    }

    /// <summary>The attitude indicator: the ladder slides and the wings' bar turns inside a round window.</summary>
    private static GyroscopeViewController AttitudeIndicator(SceneObject panel, HudArt art)
    {
        var gyroFrame = Ui.Image(panel, "Gyroscope", Ui.Disc(panel.World), Glass, new Vector2(150f, 150f)).At(Ui.Anchors.TopLeft, new Vector2(24f, -182f));
        gyroFrame.RaycastTarget = false;
        var window = Ui.Rect(gyroFrame.SceneObject, "Window", new Vector2(120f, 120f)).At(Ui.Anchors.Center, Vector2.Zero);
        window.SceneObject.AddComponent<RectMask>();
        var horizon = Ui.Rect(window.SceneObject, "Horisontal", new Vector2(120f, 120f)).At(Ui.Anchors.Center, Vector2.Zero);
        var ladder = Ui.Image(horizon.SceneObject, "Vertical", art.PitchLadder, UiArt.Ink, new Vector2(120f, 120f)).At(Ui.Anchors.Center, Vector2.Zero);
        ladder.RaycastTarget = false;
        var wings = Ui.Image(gyroFrame.SceneObject, "Wings", art.Wings, UiArt.Accent, new Vector2(96f, 96f)).At(Ui.Anchors.Center, Vector2.Zero);
        wings.RaycastTarget = false;
        var pitchText = Ui.Label(gyroFrame.SceneObject, "VerticalAngle", "0*", 18f, TextAnchor.MiddleLeft, UiArt.Ink, new Vector2(60f, 22f))
            .At(Ui.Anchors.Right, new Vector2(64f, 12f));
        var rollText = Ui.Label(gyroFrame.SceneObject, "HorisontalAngle", "0*", 18f, TextAnchor.MiddleLeft, UiArt.Ink, new Vector2(60f, 22f))
            .At(Ui.Anchors.Right, new Vector2(64f, -12f));
        Ui.Label(gyroFrame.SceneObject, "PitchTag", "PITCH", 14f, TextAnchor.MiddleLeft, UiArt.Ink.WithAlpha(0.7f), new Vector2(60f, 16f)).At(Ui.Anchors.Right, new Vector2(64f, 31f));
        Ui.Label(gyroFrame.SceneObject, "RollTag", "ROLL", 14f, TextAnchor.MiddleLeft, UiArt.Ink.WithAlpha(0.7f), new Vector2(60f, 16f)).At(Ui.Anchors.Right, new Vector2(64f, -31f));
        var gyro = gyroFrame.SceneObject.AddComponent<GyroscopeViewController>();
        gyro.Vertical = ladder.RectTransform;
        gyro.Horisontal = horizon;
        gyro.VerticalAngle = pitchText;
        gyro.HorisontalAngle = rollText;
        return gyro;
    }

    /// <summary>The read-outs: the engine line carries the other three, so the info toggle hides all four.</summary>
    private static (Label Engine, Label HeightUp, Label UpDrag, Label Height, Toggle Info) ReadOuts(SceneObject panel, UIGameController hud)
    {
        var readouts = Ui.Panel(panel, "ReadOuts", Glass, new Vector2(230f, 112f)).At(Ui.Anchors.TopLeft, new Vector2(24f, -346f));
        readouts.RaycastTarget = false;
        var engineView = Readout(readouts.SceneObject, "EngineForceView", 0);
        var heightUp = Readout(engineView.SceneObject, "HeigthUpView", 1);
        var upDrag = Readout(engineView.SceneObject, "UpDragView", 2);
        var heightView = Readout(engineView.SceneObject, "HeigthView", 3);
        // Checked while the read-outs show, as they do at the start.
        var info = Ui.Toggle(panel, "InfoToggle", "INFO", isOn: true, new Vector2(110f, 40f)).At(Ui.Anchors.TopLeft, new Vector2(24f, -466f));
        info.OnValueChanged.AddCall(hud, nameof(UIGameController.SetReadoutsShown));
        hud.ReadoutPanel = readouts.SceneObject;
        hud.InfoToggle = info;
        // A dark backing, so the caption reads over a pale pavement too.
        info.SceneObject.AddComponent<Image>().Color = Glass;
        return (engineView, heightUp, upDrag, heightView, info);
    }

    /// <summary>
    /// The radar's canvas: the camera that draws the 200 by 200 picture, and the display in the
    /// bottom-left corner. The display's inner parts sit in a half-size frame drawn at twice its scale,
    /// so a point's place, half the camera's pixel offset from the frame's width, lands on the picture.
    /// </summary>
    private static (SceneObject Root, RadarSystem Radar, Camera Camera) BuildRadar(World world, HudArt art)
    {
        var canvas = Ui.Canvas(world, RadarName, SortOrder - 1);
        var root = canvas.SceneObject;
        root.SetActive(false);

        var cameraObject = new SceneObject("RadarCamera", root);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = RadarHalfView;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 600f;
        camera.UseFog = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.03f, 0.08f, 0.06f);
        camera.TargetTexture = new RenderTexture((int)RadarSystem.DisplaySize, (int)RadarSystem.DisplaySize, "RadarPicture");
        // The map belongs inside the round screen, not in the bezel's corners.
        camera.TargetDisplayRound = true;
        // The radar moves it in the fixed step: faster frames would only draw the same picture again.
        camera.TargetRedrawInterval = GameTime.FixedDeltaTime;
        cameraObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var radar = cameraObject.AddComponent<RadarSystem>();
        radar.RadarDistance = RadarRange;

        var size = RadarSystem.DisplaySize;
        var display = Ui.Rect(root, "Display", new Vector2(size, size)).At(Ui.Anchors.BottomLeft, Vector2.Zero);
        // The host shows the camera's picture under the interface, wherever the display lies on the screen.
        var shown = display.SceneObject.AddComponent<RadarPictureLink>();
        shown.radarCamera = camera;

        var frame = Ui.Rect(display.SceneObject, "Frame", new Vector2(size * 0.5f, size * 0.5f)).At(Ui.Anchors.Center, Vector2.Zero);
        frame.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var bezel = Ui.Image(display.SceneObject, "Bezel", art.RadarBezel, Color.White, new Vector2(size, size));
        bezel.RaycastTarget = false;
        bezel.RectTransform.Stretch();
        bezel.Transform.SetAsFirstSibling();
        var background = Ui.Image(frame.SceneObject, "Backgroung", art.RadarDisc, Color.White, new Vector2(size * 0.5f, size * 0.5f)).At(Ui.Anchors.Center, Vector2.Zero);
        background.RaycastTarget = false;
        var compass = Ui.Image(frame.SceneObject, "Compass", art.CompassRose, Color.White, new Vector2(size * 0.5f, size * 0.5f)).At(Ui.Anchors.Center, Vector2.Zero);
        compass.RaycastTarget = false;
        var north = Ui.Label(compass.SceneObject, "N", "N", 9f, TextAnchor.MiddleCenter, HudArt.Hostile, new Vector2(12f, 10f)).At(Ui.Anchors.Top, new Vector2(0f, -9f));
        north.RaycastTarget = false;
        var view = Ui.Image(frame.SceneObject, "PlayerView", art.ViewCone, HudArt.RadarGreen, new Vector2(size * 0.5f, size * 0.5f)).At(Ui.Anchors.Center, Vector2.Zero);
        view.RaycastTarget = false;
        var iconRoot = Ui.Rect(frame.SceneObject, "Root", Vector2.Zero).At(Ui.Anchors.Center, Vector2.Zero);
        var marker = Ui.Image(frame.SceneObject, "PlayerMarker", art.PlayerMarker, Color.White, new Vector2(9f, 9f)).At(Ui.Anchors.Center, Vector2.Zero);
        marker.RaycastTarget = false;

        // The icon templates, hidden; each registered object gets a copy of both under Root.
        var templates = Ui.Rect(frame.SceneObject, "Templates", Vector2.Zero).At(Ui.Anchors.Center, Vector2.Zero).SceneObject;
        var arrow = Ui.Image(templates, "EnemyTarget", art.ArrowSimple, HudArt.Hostile, new Vector2(size * 0.5f, size * 0.5f)).At(Ui.Anchors.Center, Vector2.Zero);
        arrow.RaycastTarget = false;
        var point = Ui.Image(templates, "EnemyPoint", art.PointSimple, HudArt.Hostile, new Vector2(7f, 7f)).At(Ui.Anchors.Center, Vector2.Zero);
        point.RaycastTarget = false;
        arrow.SceneObject.SetActive(false);
        point.SceneObject.SetActive(false);

        radar.Backgroung = background;
        radar.PlayerView = view.Transform;
        radar.Compass = compass.Transform;
        radar.EnemyTarget = arrow.RectTransform;
        radar.EnemyPoint = point.RectTransform;
        radar.Root = iconRoot.Transform;
        radar.RadarTypeInfo =
        [
            new RadarTypeInfo { Type = RadarTargetType.Simple, Icon = art.PointSimple, ArrowIcon = art.ArrowSimple },
            new RadarTypeInfo { Type = RadarTargetType.Building, Icon = art.PointBuilding, ArrowIcon = art.ArrowBuilding },
            new RadarTypeInfo { Type = RadarTargetType.Turrel, Icon = art.PointTurrel, ArrowIcon = art.ArrowSimple },
            new RadarTypeInfo { Type = RadarTargetType.RocketTurrel, Icon = art.PointRocketTurrel, ArrowIcon = art.ArrowSimple },
        ];
        root.SetActive(true);
        return (root, radar, camera);
    }

    private static SceneObject WarningLight(SceneObject parent, string name, string text, Texture glyph, Color colour, Vector2 position)
    {
        var lamp = Ui.Panel(parent, name, colour.WithAlpha(0.9f), new Vector2(190f, 44f)).At(Ui.Anchors.Top, position);
        lamp.RaycastTarget = false;
        Glyph(lamp.SceneObject, "Glyph", glyph, UiArt.Steel, 34f).At(Ui.Anchors.Left, new Vector2(8f, 0f));
        Ui.Label(lamp.SceneObject, "Label", text, 22f, TextAnchor.MiddleLeft, UiArt.Steel, new Vector2(140f, 40f)).At(Ui.Anchors.Left, new Vector2(46f, 0f));
        return lamp.SceneObject;
    }

    private static Label Readout(SceneObject parent, string name, int line)
    {
        var label = Ui.Label(parent, name, "", 18f, TextAnchor.MiddleLeft, UiArt.Ink, new Vector2(214f, 24f));
        label.Wrap = false;
        // The engine line is the panel's first row; the other three hang below it from its own rectangle.
        if (line == 0) label.At(Ui.Anchors.TopLeft, new Vector2(10f, -6f));
        else label.At(Ui.Anchors.TopLeft, new Vector2(0f, -26f * line));
        return label;
    }

    private static Image Glyph(SceneObject parent, string name, Texture texture, Color tint, float size)
    {
        var image = Ui.Image(parent, name, texture, tint, new Vector2(size, size));
        image.RaycastTarget = false;
        return image;
    }

    private static Button TransformButton(SceneObject parent, string name, string caption, Texture glyph, Color face, Vector2 centre)
    {
        var button = Ui.Button(parent, name, caption, null, new Vector2(120f, 120f), 22f);
        RectTransform.Of(button.SceneObject).Place(Ui.Anchors.BottomRight, centre, new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
        if (button.TargetGraphic is Image image)
        {
            image.Texture = UiArt.Of(parent.World!).RoundFace;
            image.Color = face;
        }
        var label = button.GetComponentInChildren<Label>(includeInactive: true)!;
        var tab = Ui.Panel(button.SceneObject, "Caption", new Color(0f, 0f, 0f, 0.5f), new Vector2(150f, 32f)).At(Ui.Anchors.Bottom, new Vector2(0f, -38f));
        tab.RaycastTarget = false;
        label.Transform.SetParent(tab.Transform, false);
        label.Color = UiArt.Ink;
        label.RectTransform.Stretch();
        Glyph(button.SceneObject, "Icon", glyph, UiArt.Steel, 84f);
        return button;
    }
}
