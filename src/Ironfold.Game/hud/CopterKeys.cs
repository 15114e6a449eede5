using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

/// <summary>
/// The helicopter levels' keys beside their on-screen buttons: G (or T where no car button is
/// shown) presses the robot–helicopter button that is shown, and I flips the info toggle.
/// Nothing reaches the player's machine behind a dialog or after the result.
/// </summary>
public class CopterKeys : Behaviour
{
    public const string TransformButton = "TransformCopter";
    public const string InfoButton = "Info";

    public GamePlayHud? hud;
    public RobotTransformController? carTransformer;
    public SceneObject? intoCopterButton;
    public SceneObject? intoRobotButton;
    public Toggle? infoToggle;

    protected override void Update()
    {
        if (hud is not null && !hud.AcceptsPlayInput) return;
        var input = InputSystem.Of(World!);
        bool carShown = Shown(carTransformer?.intoCarButton) || Shown(carTransformer?.intoRobotButton);
        if (input.GetButtonDown(TransformButton) || (!carShown && input.GetButtonDown("Transform")))
        {
            if (Pressable(intoCopterButton) is { } up) up.Click();
            else Pressable(intoRobotButton)?.Click();
        }
        if (input.GetButtonDown(InfoButton) && infoToggle is not null && infoToggle.IsRunning) infoToggle.IsOn = !infoToggle.IsOn;
    }

    private static bool Shown(SceneObject? obj) => obj is not null && obj.ActiveInHierarchy;

    private static Button? Pressable(SceneObject? obj) =>
        Shown(obj) && obj!.GetComponent<Button>() is { IsInteractable: true } button ? button : null;
}
