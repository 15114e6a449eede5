using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.InputModel;

/// <summary>The controls help: a button shows or hides the help panel of the current input mode (touch or keyboard).</summary>
public class DemoController : Behaviour
{
    public const string ShownCaption = "CLOSE";
    public const string HiddenCaption = "SHOW";

    public SceneObject? keyboardInfo;
    public SceneObject? mobileInfo;
    public Label? ButtonText;

    /// <summary>The input controller whose mode picks the panel; the level's own one when not set.</summary>
    public InputController? InputController;

    public bool activate;

    protected override void Awake()
    {
        keyboardInfo?.SetActive(false);
        mobileInfo?.SetActive(false);
    }

    public void ViewInfo() => SetVisible(!activate);

    public void SetVisible(bool isActivate)
    {
        activate = isActivate;
        var input = Exists(InputController) ? InputController : InputController.runtime;
        bool mobile = input is not null && input.isMobile;
        (mobile ? mobileInfo : keyboardInfo)?.SetActive(isActivate);
        if (ButtonText is not null) ButtonText.Text = isActivate ? ShownCaption : HiddenCaption;
    }
}
