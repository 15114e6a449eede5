using System.Globalization;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>Hides the listed screens whenever this one is shown, so two menu screens never overlap.</summary>
public class ExclusiveScreen : Behaviour
{
    public SceneObject[] others = [];

    protected override void OnEnable()
    {
        foreach (var other in others)
            if (other is not null && other != SceneObject) other.SetActive(false);
    }
}

/// <summary>Shows a 3D stage (its camera and models) while this screen is shown, and hides it again after.</summary>
public class StageView : Behaviour
{
    public SceneObject? stage;
    public SceneObject? hiddenWhileShown;

    protected override void OnEnable()
    {
        stage?.SetActive(true);
        hiddenWhileShown?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!World.Exists(stage) || stage!.IsDestroyPending) return;
        stage.SetActive(false);
        hiddenWhileShown?.SetActive(true);
    }
}

/// <summary>Turns its object slowly about the vertical axis: the robot selection's turntable.</summary>
public class Turntable : Behaviour
{
    public float degreesPerSecond = 25f;

    protected override void Update() => Transform.Rotate(0f, degreesPerSecond * Time.DeltaTime, 0f);
}

/// <summary>Plays the menu music while the music switch is on; the settings' toggle switches it.</summary>
public class MenuMusic : Behaviour
{
    public AudioSource? source;
    public Toggle? toggle;
    [NonSerialized] private bool listening;

    protected override void Start()
    {
        bool on = !Constant.GetMusicStatus();
        toggle?.SetIsOnWithoutNotify(on);
        if (toggle is not null && !listening)
        {
            toggle.OnValueChanged.AddListener(SetMusic);
            listening = true;
        }
        Apply(on);
    }

    public void SetMusic(bool on)
    {
        var sound = World!.FindWithTag("Sound")?.GetComponent<SoundManager>();
        if (on) sound?.StartMusic();
        else sound?.StopMusic();
        Apply(on);
    }

    private void Apply(bool on)
    {
        if (source is null) return;
        if (on && !source.IsPlaying) source.Play();
        else if (!on) source.Stop();
    }
}

/// <summary>Shows the stored coin balance each time its screen is shown.</summary>
public class CoinBalanceLabel : Behaviour
{
    public Label? label;

    protected override void OnEnable()
    {
        if (label is not null) label.Text = World!.Store.GetInt(Constant.EarnedCoinsKey, 0).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Marks which of the two sound buttons matches the stored switch.</summary>
public class SoundSwitchView : Behaviour
{
    public SceneObject? onMark;
    public SceneObject? offMark;

    protected override void Update()
    {
        bool off = Constant.GetSoundStatus();
        if (onMark is not null && onMark.ActiveSelf == off) onMark.SetActive(!off);
        if (offMark is not null && offMark.ActiveSelf != off) offMark.SetActive(off);
    }
}

/// <summary>Writes the name of the robot shown by the robot selection.</summary>
public class RobotNameView : Behaviour
{
    public RobotSelection? selection;
    public Label? label;
    [NonSerialized] private int shown = -1;

    protected override void Update()
    {
        if (selection is null || label is null || selection.Current == shown) return;
        shown = selection.Current;
        label.Text = (uint)shown < (uint)SkinCatalog.Count ? SkinCatalog.All[shown].Name : "";
    }
}
