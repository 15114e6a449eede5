using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

/// <summary>
/// The level's keys and pad buttons beside the on-screen ones: Escape or Start pauses, and backs out
/// of the dialog shown (resume, close, go); P pauses and resumes; T or the pad's Y presses the
/// transformation button that is shown. Enter and the pad's A press a dialog's focused button
/// through the interface's own keyboard focus.
/// </summary>
[ExecutionOrder(-90)]
public class HudKeys : Behaviour
{
    public GamePlayHud? hud;
    public RobotTransformController? transformer;

    protected override void Update()
    {
        if (hud is null) return;
        var input = InputSystem.Of(World!);
        bool back = input.BackPressed;
        bool pause = input.GetButtonDown("Pause");
        if (back || pause)
        {
            var scope = UiSystem.Of(World!).ActiveScope;
            if (scope is not null && IsOwn(scope))
            {
                // Escape backs out of whichever dialog is up; P only toggles the pause dialog.
                if (scope.CancelButton is { } cancel && (back || scope.SceneObject == hud.PauseDialog)) cancel.Click();
            }
            else if (hud.AcceptsPlayInput)
            {
                hud.OnPausePressed();
            }
        }
        if (input.GetButtonDown("Transform") && hud.AcceptsPlayInput) PressShown(transformer?.intoCarButton, transformer?.intoRobotButton);
    }

    private bool IsOwn(FocusScope scope)
    {
        for (var t = scope.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    private static void PressShown(SceneObject? first, SceneObject? second)
    {
        foreach (var obj in new[] { first, second })
        {
            if (obj is null || !obj.ActiveInHierarchy) continue;
            var button = obj.GetComponent<Button>();
            if (button is not null && button.IsInteractable)
            {
                button.Click();
                return;
            }
        }
    }
}
