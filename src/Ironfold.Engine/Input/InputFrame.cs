using System.Numerics;

namespace Ironfold.Engine.Input;

/// <summary>One touch point as a device reports it.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The raw state of every control in one frame, as the device saw it: keys and buttons held, the
/// mouse position in window pixels measured from the top-left corner, the wheel movement of the
/// frame, one gamepad and the touch points. The input system turns it into named axes and pointers.
/// </summary>
public sealed class InputFrame
{
    public const int KeyCount = 512;
    public const int MouseButtonCount = 3;
    public const int GamepadButtonCount = 18;
    public const int GamepadAxisCount = 6;
    public const int MaxTouches = 10;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] mouseButtons = new bool[MouseButtonCount];
    private readonly bool[] padButtons = new bool[GamepadButtonCount];
    private readonly float[] padAxes = new float[GamepadAxisCount];
    private readonly TouchPoint[] touches = new TouchPoint[MaxTouches];

    /// <summary>Window size in pixels that positions refer to (the render size in fullscreen).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Mouse position in window pixels, from the top-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel notches turned this frame; positive away from the user.</summary>
    public float MouseWheel { get; set; }

    public bool GamepadAvailable { get; set; }

    public int TouchCount { get; private set; }

    public ReadOnlySpan<TouchPoint> Touches => touches.AsSpan(0, TouchCount);

    // Raw views for the recorder and the replay, which copy and compare whole frames.
    internal Span<bool> KeySpan => keys;
    internal Span<bool> MouseSpan => mouseButtons;
    internal Span<bool> PadSpan => padButtons;
    internal Span<float> PadAxisSpan => padAxes;

    /// <summary>Replaces the touch points (the replay's).</summary>
    internal void SetTouches(ReadOnlySpan<TouchPoint> points)
    {
        TouchCount = Math.Min(points.Length, MaxTouches);
        points[..TouchCount].CopyTo(touches);
    }

    public bool IsKeyDown(Key key) => (uint)key < KeyCount && keys[(int)key];

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < KeyCount && key != Key.None) keys[(int)key] = down;
    }

    public bool IsMouseDown(MouseButton button) => (uint)button < MouseButtonCount && mouseButtons[(int)button];

    public void SetMouse(MouseButton button, bool down)
    {
        if ((uint)button < MouseButtonCount) mouseButtons[(int)button] = down;
    }

    public bool IsPadDown(GamepadButton button) => GamepadAvailable && (uint)button < GamepadButtonCount && padButtons[(int)button];

    public void SetPad(GamepadButton button, bool down)
    {
        if ((uint)button < GamepadButtonCount && button != GamepadButton.None) padButtons[(int)button] = down;
    }

    /// <summary>An axis in [-1, 1]; triggers rest at -1 on most pads.</summary>
    public float PadAxis(GamepadAxis axis) => GamepadAvailable && (uint)axis < GamepadAxisCount ? padAxes[(int)axis] : 0f;

    public void SetPadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis < GamepadAxisCount) padAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Adds a touch point; points past <see cref="MaxTouches"/> are ignored.</summary>
    public void AddTouch(int id, Vector2 position)
    {
        if (TouchCount < MaxTouches) touches[TouchCount++] = new TouchPoint(id, position);
    }

    public bool AnyKeyDown()
    {
        foreach (bool k in keys)
            if (k) return true;
        foreach (bool b in mouseButtons)
            if (b) return true;
        return false;
    }

    /// <summary>Everything released, no touches, no wheel; the screen size and mouse position stay.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        TouchCount = 0;
        MouseWheel = 0f;
        GamepadAvailable = false;
    }

    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.keys, keys, KeyCount);
        Array.Copy(other.mouseButtons, mouseButtons, MouseButtonCount);
        Array.Copy(other.padButtons, padButtons, GamepadButtonCount);
        Array.Copy(other.padAxes, padAxes, GamepadAxisCount);
        Array.Copy(other.touches, touches, MaxTouches);
        TouchCount = other.TouchCount;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        MousePosition = other.MousePosition;
        MouseWheel = other.MouseWheel;
        GamepadAvailable = other.GamepadAvailable;
    }
}
