using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Volarix.InputModel;

/// <summary>
/// Shows the touch sticks only while the input controller reads the touch scheme, and keeps the
/// settings dialog's scheme toggle in step with it; turning the toggle switches the scheme.
/// </summary>
public class ControlScheme : Behaviour
{
    public InputController? input;

    /// <summary>The on-screen flight controls, shown in the touch scheme only.</summary>
    public SceneObject? touchControls;

    public Toggle? toggle;

    protected override void OnEnable() => Sync();

    protected override void Update() => Sync();

    /// <summary>The toggle's handler: on means the touch sticks.</summary>
    public void SetTouch(bool on)
    {
        if (input is null || on == input.isMobile) return;
        input.ChangeCotroller();
        Sync();
    }

    private void Sync()
    {
        if (input is null) return;
        bool mobile = input.isMobile;
        if (touchControls is not null && touchControls.ActiveSelf != mobile) touchControls.SetActive(mobile);
        if (toggle is not null && toggle.IsOn != mobile) toggle.SetIsOnWithoutNotify(mobile);
    }
}
