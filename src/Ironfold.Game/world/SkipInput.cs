using Ironfold.Engine.Input;

/// <summary>What skips a scripted scene (the opening cut scene, the ending): Escape, Enter or the pad's A, a click, a new touch.</summary>
public static class SkipInput
{
    public static bool Pressed(InputSystem input)
    {
        if (input.BackPressed || input.SubmitPressed || input.GetMouseButtonDown(MouseButton.Left)) return true;
        foreach (var p in input.Pointers)
            if (!p.IsMouse && p.PressedThisFrame) return true;
        return false;
    }
}
