using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.InputModel;

/// <summary>The forms the player can be in, each with its own controls help.</summary>
public enum HelpForm
{
    OnFoot = 0,
    Car = 1,
    Helicopter = 2,
    Plane = 3,
}

/// <summary>
/// The controls help: a button shows or hides the help panel of the form the player is in (on foot,
/// car, helicopter, plane) for the controls in use (touch or keyboard). While it is shown it follows
/// a change of form or of controls.
/// </summary>
public class DemoController : Behaviour
{
    public const string ShownCaption = "CLOSE";
    public const string HiddenCaption = "SHOW";

    /// <summary>The on-foot panels.</summary>
    public SceneObject? keyboardInfo;
    public SceneObject? mobileInfo;

    /// <summary>The other forms' panels, keyboard and touch, indexed by <see cref="HelpForm"/> − 1.</summary>
    public SceneObject?[] formKeyboardInfo = [];
    public SceneObject?[] formMobileInfo = [];

    public Label? ButtonText;

    /// <summary>The input controller whose mode picks the panel; the level's own one when not set.</summary>
    public InputController? InputController;

    /// <summary>Shown while the player drives: the car's on-screen controls.</summary>
    public SceneObject? carControls;

    /// <summary>The player's helicopter; found by name when not set.</summary>
    public SceneObject? copter;

    public bool activate;

    [NonSerialized] private PlaneHangar? hangar;
    [NonSerialized] private bool lookedUp;
    [NonSerialized] private SceneObject? shown;

    protected override void Awake() => HideAll();

    public void ViewInfo() => SetVisible(!activate);

    public void SetVisible(bool isActivate)
    {
        activate = isActivate;
        Refresh();
        if (ButtonText is not null) ButtonText.Text = isActivate ? ShownCaption : HiddenCaption;
    }

    /// <summary>The form the player is in now.</summary>
    public HelpForm CurrentForm
    {
        get
        {
            LookUp();
            if (hangar is { Flying: true }) return HelpForm.Plane;
            if (copter is not null && Exists(copter) && copter.ActiveInHierarchy) return HelpForm.Helicopter;
            if (carControls is not null && carControls.ActiveInHierarchy) return HelpForm.Car;
            return HelpForm.OnFoot;
        }
    }

    /// <summary>True when the touch controls are in use.</summary>
    public bool Touch
    {
        get
        {
            var input = Exists(InputController) ? InputController : InputController.runtime;
            return input is not null && input.isMobile;
        }
    }

    /// <summary>The panel for <paramref name="form"/> with the touch or keyboard controls.</summary>
    public SceneObject? PanelFor(HelpForm form, bool touch)
    {
        if (form == HelpForm.OnFoot) return touch ? mobileInfo : keyboardInfo;
        var list = touch ? formMobileInfo : formKeyboardInfo;
        int i = (int)form - 1;
        return (uint)i < (uint)list.Length ? list[i] : null;
    }

    protected override void Update()
    {
        // Following the player: turning into the car or the helicopter with the help open shows that form's.
        if (activate && !ReferenceEquals(PanelFor(CurrentForm, Touch), shown)) Refresh();
    }

    private void Refresh()
    {
        var want = activate ? PanelFor(CurrentForm, Touch) : null;
        if (ReferenceEquals(want, shown) && (want is null || want.ActiveSelf)) return;
        HideAll();
        want?.SetActive(true);
        shown = want;
    }

    private void HideAll()
    {
        keyboardInfo?.SetActive(false);
        mobileInfo?.SetActive(false);
        foreach (var p in formKeyboardInfo) p?.SetActive(false);
        foreach (var p in formMobileInfo) p?.SetActive(false);
        shown = null;
    }

    private void LookUp()
    {
        if (lookedUp) return;
        lookedUp = true;
        copter ??= World!.Find(FlightSetup.CopterName);
        hangar = World!.FindObjectOfType<PlaneHangar>();
    }
}
