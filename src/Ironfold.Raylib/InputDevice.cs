using System.Numerics;
using Ironfold.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineGamepadAxis = Ironfold.Engine.Input.GamepadAxis;
using EngineGamepadButton = Ironfold.Engine.Input.GamepadButton;
using EngineMouseButton = Ironfold.Engine.Input.MouseButton;

namespace Ironfold.Raylib;

/// <summary>
/// Keyboard, mouse, the first gamepad and touch from the Raylib window, in render pixels (the real
/// drawable size, which differs from the window size in fullscreen and on high-density screens).
/// </summary>
/// <remarks>Main thread, with the window open; polled by the input system at the start of each frame.</remarks>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int Gamepad = 0;

    private static readonly Key[] Keys = [.. KeyNames.All];
    private static readonly EngineGamepadButton[] PadButtons = [.. Enum.GetValues<EngineGamepadButton>().Where(b => b != EngineGamepadButton.None)];
    private static readonly EngineGamepadAxis[] PadAxes = Enum.GetValues<EngineGamepadAxis>();

    public void Poll(InputFrame frame)
    {
        int renderW = RL.GetRenderWidth(), renderH = RL.GetRenderHeight();
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        frame.ScreenWidth = renderW;
        frame.ScreenHeight = renderH;
        // Pointer positions come in window units; layout works in render pixels.
        var toRender = new Vector2(screenW > 0 ? (float)renderW / screenW : 1f, screenH > 0 ? (float)renderH / screenH : 1f);

        foreach (var key in Keys)
            if (RL.IsKeyDown((KeyboardKey)(int)key)) frame.SetKey(key, true);
        // A key pressed and released within one frame is only in the pressed queue: count it as held this frame.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) frame.SetKey((Key)k, true);

        frame.MousePosition = RL.GetMousePosition() * toRender;
        frame.MouseWheel = RL.GetMouseWheelMove();
        if (RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left)) frame.SetMouse(EngineMouseButton.Left, true);
        if (RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right)) frame.SetMouse(EngineMouseButton.Right, true);
        if (RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle)) frame.SetMouse(EngineMouseButton.Middle, true);

        if (RL.IsGamepadAvailable(Gamepad))
        {
            frame.GamepadAvailable = true;
            foreach (var b in PadButtons)
                if (RL.IsGamepadButtonDown(Gamepad, (Raylib_cs.GamepadButton)(int)b)) frame.SetPad(b, true);
            int axes = RL.GetGamepadAxisCount(Gamepad);
            foreach (var a in PadAxes)
                if ((int)a < axes) frame.SetPadAxis(a, RL.GetGamepadAxisMovement(Gamepad, (Raylib_cs.GamepadAxis)(int)a));
        }

        int touches = RL.GetTouchPointCount();
        for (int i = 0; i < touches && i < InputFrame.MaxTouches; i++)
            frame.AddTouch(RL.GetTouchPointId(i), RL.GetTouchPosition(i) * toRender);
    }

    public void SetCursorLocked(bool locked)
    {
        if (locked) RL.DisableCursor();
        else RL.EnableCursor();
    }
}
