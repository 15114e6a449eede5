using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// The settings panel, one for the main menu and the level alike: the left column holds the controls,
/// difficulty and sound, the right one the window and picture settings and the way to CONTROLS.
/// A caller adds more rows through <see cref="SettingsLayout"/> (column 0 or 1).
/// </summary>
public static class SettingsPanelBuilder
{
    public const int GameColumn = 0;
    public const int PictureColumn = 1;

    /// <summary>The widgets the screens wire to their own behaviours.</summary>
    public sealed record Widgets(SettingsLayout Layout, SettingsPanelView View, Slider Sensitivity, Button SoundOn, Button SoundOff, Toggle Music, Button Controls);

    /// <summary>Fills the dialog box <paramref name="box"/> (of <see cref="MenuKit.Dialog"/>) whose CLOSE is <paramref name="close"/>.</summary>
    public static Widgets Build(SceneObject root, SceneObject box, Button close)
    {
        var icons = UiArt.Of(box.World!);
        var scope = MenuKit.Keys(root, close);
        root.AddComponent<BringToFront>();
        var layout = box.AddComponent<SettingsLayout>();
        layout.box = box;
        layout.close = close;
        layout.scope = scope;
        var view = box.AddComponent<SettingsPanelView>();

        // The game: how the pointer turns the cameras, how hard the enemies play, the sound.
        var sensitivity = layout.AddSlider("Sensitivity", "MOUSE SENSITIVITY", GameColumn, 1f, 10f, GameSettings.DefaultSensitivity, wholeNumbers: false);
        view.sensitivity = sensitivity;
        view.invert = layout.AddToggle("InvertMouse", "INVERT", GameColumn, false);
        view.difficulty = layout.AddChoice("Difficulty", "DIFFICULTY", GameColumn);
        var sound = layout.AddButtons("SOUND", GameColumn, ("SoundOn", "ON"), ("SoundOff", "OFF"));
        var switches = box.AddComponent<SoundSwitch>();
        sound[0].OnClick.AddCall(switches, nameof(SoundSwitch.On));
        sound[1].OnClick.AddCall(switches, nameof(SoundSwitch.Off));
        var marks = box.AddComponent<SoundSwitchView>();
        marks.onMark = Tick(sound[0].SceneObject, icons);
        marks.offMark = Tick(sound[1].SceneObject, icons);
        view.effectsVolume = layout.AddSlider("EffectsVolume", "EFFECTS VOLUME", GameColumn, 0f, 100f, GameSettings.DefaultVolume, wholeNumbers: true);
        var music = layout.AddToggle("MusicToggle", "MUSIC", GameColumn, true);
        view.musicVolume = layout.AddSlider("MusicVolume", "MUSIC VOLUME", GameColumn, 0f, 100f, GameSettings.DefaultVolume, wholeNumbers: true);

        // The window and the picture.
        view.fullscreen = layout.AddToggle("Fullscreen", "FULLSCREEN", PictureColumn, false);
        view.vsync = layout.AddToggle("VSync", "VSYNC", PictureColumn, true);
        var capButton = layout.AddWideButton("FrameRateCap", FrameRateCapSetting.Describe(0), PictureColumn);
        var cap = box.AddComponent<FrameRateCapSetting>();
        cap.button = capButton;
        capButton.OnClick.AddCall(cap, nameof(FrameRateCapSetting.Next));
        var graphics = box.AddComponent<GraphicsSettingsView>();
        graphics.antiAliasingButton = layout.AddWideButton("AntiAliasing", "ANTI-ALIASING", PictureColumn);
        graphics.antiAliasingButton.OnClick.AddCall(graphics, nameof(GraphicsSettingsView.NextAntiAliasing));
        graphics.resolutionButton = layout.AddWideButton("Resolution", "RESOLUTION", PictureColumn);
        graphics.resolutionButton.OnClick.AddCall(graphics, nameof(GraphicsSettingsView.NextResolution));
        graphics.shadowsButton = layout.AddWideButton("Shadows", "SHADOWS", PictureColumn);
        graphics.shadowsButton.OnClick.AddCall(graphics, nameof(GraphicsSettingsView.ToggleShadows));
        var controls = layout.AddWideButton("ControlsButton", "CONTROLS", PictureColumn);

        RectTransform.Of(close.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 58f));
        // Enter on a focused slider presses CLOSE, the first button among these.
        scope.Preferred = [sensitivity, close];
        return new Widgets(layout, view, sensitivity, sound[0], sound[1], music, controls);
    }

    /// <summary>Builds the CONTROLS screen under <paramref name="canvas"/>, opened by the panel's CONTROLS row; BACK (or Escape) returns to the settings, the focus back on CONTROLS.</summary>
    public static ControlsScreen AttachControls(Widgets panel, SceneObject canvas)
    {
        var (controlsRoot, screen, _) = ControlsScreenBuilder.Build(canvas);
        panel.Controls.OnClick.AddListener(() => controlsRoot.SetActive(true));
        return screen;
    }

    private static SceneObject Tick(SceneObject button, UiArt icons)
    {
        var tick = Ui.Image(button, "Tick", icons.Check, null, new Vector2(30f, 30f)).At(Ui.Anchors.Right, new Vector2(-8f, 0f));
        tick.RaycastTarget = false;
        return tick.SceneObject;
    }
}

/// <summary>The SOUND row's buttons: the sound manager of whichever scene is loaded (the object tagged "Sound").</summary>
public class SoundSwitch : Behaviour
{
    public void On() => Manager()?.StartSound();

    public void Off() => Manager()?.StopSound();

    private SoundManager? Manager() => World!.FindWithTag("Sound")?.GetComponent<SoundManager>();
}
