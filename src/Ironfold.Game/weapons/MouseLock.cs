using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Volarix.Weapons;

/// <summary>Whether the pointer is locked to the window and hidden (pointer-look cameras lock it).</summary>
public static class MouseLock
{
    private static bool mouseLocked;

    public static bool MouseLocked
    {
        get => mouseLocked;
        set
        {
            if (World.Current is { } world) SetLocked(world, value);
            else mouseLocked = value;
        }
    }

    /// <summary>Locks or frees the pointer of <paramref name="world"/>'s input.</summary>
    public static void SetLocked(World world, bool value)
    {
        mouseLocked = value;
        var input = InputSystem.Of(world);
        if (input.CursorLocked != value) input.CursorLocked = value;
    }
}
