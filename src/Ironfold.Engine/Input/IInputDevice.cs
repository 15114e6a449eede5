namespace Ironfold.Engine.Input;

/// <summary>
/// Where raw input comes from: a window backend, or nothing at all when headless.
/// </summary>
/// <remarks>Called on the main thread by <see cref="InputSystem"/> at the start of every frame.</remarks>
public interface IInputDevice
{
    /// <summary>
    /// Fills <paramref name="frame"/> with the current state. The frame arrives cleared of buttons,
    /// touches and wheel; screen size and mouse position hold the last frame's values.
    /// </summary>
    void Poll(InputFrame frame);

    /// <summary>Hides the pointer and keeps it inside the window (true), or shows and frees it.</summary>
    void SetCursorLocked(bool locked);
}

/// <summary>A device with nothing attached: every control at rest. Scripted input still works over it.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public NullInputDevice(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool CursorLocked { get; private set; }

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
    }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;
}

/// <summary>Watches (or, in a replay, completes) each polled frame after scripted input is applied.</summary>
internal interface IInputTap
{
    void Polled(InputFrame frame, ScriptedInput script);
}
