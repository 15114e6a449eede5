using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The player's settings beyond the sound switches: volumes, mouse feel, vsync and fullscreen, with
/// their stored keys and defaults, and how each takes effect. Every one is stored the moment it
/// changes and applied at once; an out-of-range stored value reads as its default (see <see cref="StoredRanges"/>).
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string InvertMouseKey = "InvertMouse";
    public const string VSyncKey = "VSync";

    /// <summary>The window's own key (the window keeps it too when it closes).</summary>
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>Volumes are whole percentages; both start at full.</summary>
    public const int DefaultVolume = 100;

    public const float DefaultSensitivity = 3f;

    public static int MusicVolume(KeyValueStore store) => store.GetInt(MusicVolumeKey, DefaultVolume);

    public static int EffectsVolume(KeyValueStore store) => store.GetInt(EffectsVolumeKey, DefaultVolume);

    public static bool InvertMouse(KeyValueStore store) => store.GetInt(InvertMouseKey, 0) == 1;

    public static bool VSync(KeyValueStore store) => store.GetInt(VSyncKey, 1) == 1;

    /// <summary>How much the pointer turns the cameras that follow it: 1 at the default sensitivity of 3.</summary>
    public static float MouseFactor(KeyValueStore store) => store.GetFloat(Constant.SensitivityKey, DefaultSensitivity) / DefaultSensitivity;

    /// <summary>Puts every stored setting into effect: the volumes on the audio system, vsync on the application.</summary>
    public static void Apply(World world)
    {
        var store = world.Store;
        var audio = AudioSystem.Of(world);
        audio.MusicVolume = MusicVolume(store) / 100f;
        audio.EffectsVolume = EffectsVolume(store) / 100f;
        Application.Of(world).VSync = VSync(store);
    }

    public static void SetMusicVolume(World world, int percent)
    {
        world.Store.SetInt(MusicVolumeKey, Math.Clamp(percent, 0, 100));
        Apply(world);
    }

    public static void SetEffectsVolume(World world, int percent)
    {
        world.Store.SetInt(EffectsVolumeKey, Math.Clamp(percent, 0, 100));
        Apply(world);
    }

    public static void SetVSync(World world, bool on)
    {
        world.Store.SetInt(VSyncKey, on ? 1 : 0);
        Apply(world);
    }

    /// <summary>Stores the choice and asks the window for it (borderless fullscreen, as F11).</summary>
    public static void SetFullscreen(World world, bool on)
    {
        world.Store.SetInt(FullscreenKey, on ? 1 : 0);
        var screen = Screen.Of(world);
        screen.RequestedFullScreen = on;
        screen.FullScreen = on;
    }

    /// <summary>The ranges of the keys above, where a stranger reads as the default.</summary>
    public static void DeclareRanges(KeyValueStore store)
    {
        store.SetChoiceRange(MusicVolumeKey, 0, 100);
        store.SetChoiceRange(EffectsVolumeKey, 0, 100);
        store.SetChoiceRange(InvertMouseKey, 0, 1);
        store.SetChoiceRange(VSyncKey, 0, 1);
    }
}

/// <summary>
/// The settings panel's own rows (both panels have them): fills them from the store whenever the
/// panel shows, and stores and applies each change at once.
/// </summary>
public class SettingsPanelView : Behaviour
{
    public Slider? musicVolume;
    public Slider? effectsVolume;
    public Slider? sensitivity;
    public Button? difficulty;
    public Toggle? invert;
    public Toggle? fullscreen;
    public Toggle? vsync;
    [NonSerialized] private bool listening;

    protected override void Awake()
    {
        if (listening) return;
        listening = true;
        musicVolume?.OnValueChanged.AddListener(v => GameSettings.SetMusicVolume(World!, (int)MathF.Round(v)));
        effectsVolume?.OnValueChanged.AddListener(v => GameSettings.SetEffectsVolume(World!, (int)MathF.Round(v)));
        sensitivity?.OnValueChanged.AddListener(v => World!.Store.SetFloat(Constant.SensitivityKey, v));
        invert?.OnValueChanged.AddListener(on => World!.Store.SetInt(GameSettings.InvertMouseKey, on ? 1 : 0));
        vsync?.OnValueChanged.AddListener(on => GameSettings.SetVSync(World!, on));
        fullscreen?.OnValueChanged.AddListener(on => GameSettings.SetFullscreen(World!, on));
        if (difficulty is not null)
        {
            difficulty.OnClick.AddListener(() => StepDifficulty(1));
            difficulty.SceneObject.AddComponent<DifficultyStepper>().view = this;
        }
    }

    protected override void OnEnable() => Refresh();

    // Closing the panel saves what it changed, so a crash or a killed process later keeps the settings.
    protected override void OnDisable() => World?.Store.Flush();

    /// <summary>Shows what the store holds (and the window, for fullscreen, which F11 also switches).</summary>
    public void Refresh()
    {
        var store = World!.Store;
        musicVolume?.SetValueWithoutNotify(GameSettings.MusicVolume(store));
        effectsVolume?.SetValueWithoutNotify(GameSettings.EffectsVolume(store));
        sensitivity?.SetValueWithoutNotify(store.GetFloat(Constant.SensitivityKey, GameSettings.DefaultSensitivity));
        invert?.SetIsOnWithoutNotify(GameSettings.InvertMouse(store));
        vsync?.SetIsOnWithoutNotify(GameSettings.VSync(store));
        fullscreen?.SetIsOnWithoutNotify(Screen.Of(World!).FullScreen);
        if (difficulty is not null) difficulty.Label = DifficultySetting.Name(DifficultySetting.Read(store));
    }

    /// <summary>EASY, NORMAL, HARD and round again; Left steps back.</summary>
    public void StepDifficulty(int direction)
    {
        var store = World!.Store;
        int next = (((int)DifficultySetting.Read(store) + direction) % 3 + 3) % 3;
        DifficultySetting.Write(store, (Difficulty)next);
        if (difficulty is not null) difficulty.Label = DifficultySetting.Name((Difficulty)next);
    }
}

/// <summary>Left and Right on the focused DIFFICULTY button step its value.</summary>
public class DifficultyStepper : Behaviour, IArrowStepper
{
    public SettingsPanelView? view;

    public bool CanStep => view is not null;

    public void Step(int direction) => view?.StepDifficulty(direction);
}
