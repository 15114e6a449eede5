using System.Numerics;

namespace Ironfold.Engine.Input;

/// <summary>
/// Input given by a test or an automation script with a person's verbs: hold a key for a while, set
/// an axis, hold a named button, click or drag at a point, touch with a finger. It lies over the
/// device's state: held keys and buttons add to the device's, while a scripted mouse or an axis
/// override replaces the device's value.
/// </summary>
/// <remarks>
/// Durations are in real (unscaled) seconds, counted from the frame after the call; every hold lasts
/// at least one frame. Screen points are in pixels from the bottom-left corner, like
/// <see cref="InputSystem.MousePosition"/>. Calls made during a frame take effect at the next
/// frame's input poll. Main thread only.
/// </remarks>
public sealed class ScriptedInput
{
    internal struct Hold
    {
        public double Start;
        public double Seconds;
        public bool Seen;
        public bool Released;
    }

    internal struct AxisHold
    {
        public float Value;
        internal Hold Hold;
    }

    private readonly record struct MouseStep(Vector2 Position, bool Down, MouseButton Button, bool ThenRelease);

    private readonly Dictionary<Key, Hold> keys = [];
    private readonly Dictionary<GamepadButton, Hold> pads = [];
    private readonly List<GamepadButton> padScratch = [];
    private readonly Dictionary<string, AxisHold> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Hold> buttons = new(StringComparer.Ordinal);
    // Named overrides wait here for the next poll, as keys do: what a frame reads was given before it
    // began, so a recorded run can hand the same to every frame of its replay.
    private readonly Dictionary<string, AxisHold> pendingAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Hold> pendingButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> buttonPressed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> buttonReleased = new(StringComparer.Ordinal);
    private readonly Queue<MouseStep> mouseSteps = new();
    private readonly Dictionary<int, Vector2> touches = [];
    private readonly List<Key> keyScratch = [];
    private readonly List<string> nameScratch = [];
    private double now;
    private int frame;
    private float wheel;
    private bool releaseMouseWhenIdle;

    /// <summary>True while the scripted mouse replaces the device's.</summary>
    public bool MouseEngaged { get; private set; }

    /// <summary>The scripted mouse position (pixels from the bottom-left).</summary>
    public Vector2 MousePosition { get; private set; }

    public bool MouseDown { get; private set; }
    public MouseButton MouseButton { get; private set; }

    /// <summary>True when every queued mouse step has been applied.</summary>
    public bool MouseIdle => mouseSteps.Count == 0;

    /// <summary>True when nothing scripted is held, queued or touching.</summary>
    public bool Idle => MouseIdle && keys.Count == 0 && pads.Count == 0 && axes.Count == 0 && buttons.Count == 0 && touches.Count == 0
        && pendingAxes.Count == 0 && pendingButtons.Count == 0;

    // ---- keys, axes and buttons ----

    /// <summary>Holds <paramref name="key"/> for <paramref name="seconds"/> (at least one frame).</summary>
    public void HoldKey(Key key, float seconds)
    {
        if (key == Key.None) return;
        keys[key] = NewHold(seconds);
    }

    /// <summary>Presses and releases a key: held for exactly one frame.</summary>
    public void TapKey(Key key) => HoldKey(key, 0f);

    public void ReleaseKey(Key key) => keys.Remove(key);

    /// <summary>Holds a gamepad button for <paramref name="seconds"/> (at least one frame); the pad reads as connected meanwhile.</summary>
    public void HoldPadButton(GamepadButton button, float seconds)
    {
        if (button == GamepadButton.None) return;
        pads[button] = NewHold(seconds);
    }

    /// <summary>Makes the named axis read <paramref name="value"/> (unsmoothed) for a while, in both the device and the on-screen readings.</summary>
    public void SetAxis(string name, float value, float seconds)
    {
        if (string.IsNullOrEmpty(name) || !float.IsFinite(value)) return;
        pendingAxes[name] = new AxisHold { Value = value, Hold = NewHold(seconds) };
    }

    /// <summary>Ends a named axis override at the next poll.</summary>
    public void ClearAxis(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        pendingAxes[name] = new AxisHold { Hold = new Hold { Released = true } };
    }

    /// <summary>Holds the named button (device binding or on-screen control) for a while.</summary>
    public void HoldButton(string name, float seconds)
    {
        if (string.IsNullOrEmpty(name)) return;
        pendingButtons[name] = NewHold(seconds);
    }

    // ---- mouse ----

    /// <summary>Moves the scripted mouse to <paramref name="point"/>, presses and, one frame later, releases.</summary>
    public void Click(Vector2 point, MouseButton button = MouseButton.Left)
    {
        mouseSteps.Enqueue(new MouseStep(point, true, button, false));
        mouseSteps.Enqueue(new MouseStep(point, false, button, true));
    }

    /// <summary>Moves the scripted mouse and presses; it stays down until <see cref="MouseUp"/>.</summary>
    public void MouseDownAt(Vector2 point, MouseButton button = MouseButton.Left) =>
        mouseSteps.Enqueue(new MouseStep(point, true, button, false));

    /// <summary>Moves the scripted mouse, keeping its button state; one frame per call.</summary>
    public void MoveMouse(Vector2 point) => mouseSteps.Enqueue(new MouseStep(point, LastQueuedDown(), MouseButton, false));

    public void MouseUp() => mouseSteps.Enqueue(new MouseStep(LastQueuedPosition(), false, MouseButton, false));

    /// <summary>Gives the mouse back to the device once the queued steps are done.</summary>
    public void ReleaseMouse()
    {
        if (mouseSteps.Count == 0 && !MouseDown) MouseEngaged = false;
        else releaseMouseWhenIdle = true;
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> in the next frame.</summary>
    public void Scroll(float notches) => wheel += float.IsFinite(notches) ? notches : 0f;

    // ---- touch ----

    /// <summary>Puts a finger down, or moves it when already down.</summary>
    public void Touch(int id, Vector2 point) => touches[id] = point;

    public void LiftTouch(int id) => touches.Remove(id);

    // ---- reading, for the input system ----

    internal bool IsKeyHeld(Key key) => keys.TryGetValue(key, out var h) && !h.Released;

    internal bool TryGetAxis(string name, out float value)
    {
        if (axes.TryGetValue(name, out var a) && !a.Hold.Released)
        {
            value = a.Value;
            return true;
        }
        value = 0f;
        return false;
    }

    internal bool IsButtonHeld(string name) => buttons.TryGetValue(name, out var h) && !h.Released;

    internal bool ButtonPressedThisFrame(string name) => buttonPressed.TryGetValue(name, out int f) && f == frame;

    internal bool ButtonReleasedThisFrame(string name) => buttonReleased.TryGetValue(name, out int f) && f == frame;

    internal IEnumerable<string> ButtonNames => buttons.Keys;

    internal IEnumerable<string> AxisNames => axes.Keys;

    internal Dictionary<int, Vector2> TouchPoints => touches;

    /// <summary>
    /// While a replay plays, nothing scripted is applied: the recorded frame already holds what the
    /// script did, and the named overrides of each frame are restored by <see cref="Restore"/>.
    /// </summary>
    internal bool Replaying { get; set; }

    /// <summary>The named overrides as a frame had them: axes with values, buttons with held, pressed and released.</summary>
    internal void Restore(ReadOnlySpan<(string Name, float Value)> axisValues, ReadOnlySpan<(string Name, byte Flags)> buttonStates, bool mouseEngaged)
    {
        axes.Clear();
        foreach (var (name, value) in axisValues)
            axes[name] = new AxisHold { Value = value, Hold = new Hold { Start = now, Seconds = double.PositiveInfinity, Seen = true } };
        buttons.Clear();
        foreach (var (name, flags) in buttonStates)
        {
            if ((flags & NamedHeld) != 0) buttons[name] = new Hold { Start = now, Seconds = double.PositiveInfinity, Seen = true };
            if ((flags & NamedPressed) != 0) buttonPressed[name] = frame;
            if ((flags & NamedReleased) != 0) buttonReleased[name] = frame;
        }
        MouseEngaged = mouseEngaged;
    }

    internal const byte NamedHeld = 1, NamedPressed = 2, NamedReleased = 4;

    /// <summary>This frame's named axis overrides, for the recorder (no allocation).</summary>
    internal Dictionary<string, AxisHold>.Enumerator ActiveAxes => axes.GetEnumerator();

    /// <summary>The state of a named button this frame as <see cref="NamedHeld"/>, <see cref="NamedPressed"/> and <see cref="NamedReleased"/>.</summary>
    internal byte NamedButtonFlags(string name) =>
        (byte)((IsButtonHeld(name) ? NamedHeld : 0) | (ButtonPressedThisFrame(name) ? NamedPressed : 0) | (ButtonReleasedThisFrame(name) ? NamedReleased : 0));

    /// <summary>Every name a named button was ever held under, with those held now.</summary>
    internal Dictionary<string, int>.KeyCollection.Enumerator PressedNames => buttonPressed.Keys.GetEnumerator();

    /// <summary>Advances the holds to this frame and applies them over the device's frame.</summary>
    internal void Apply(InputFrame target, double unscaledNow, int frameNumber)
    {
        now = unscaledNow;
        frame = frameNumber;
        if (Replaying) return;

        foreach (var (name, pending) in pendingAxes)
        {
            if (pending.Hold.Released) axes.Remove(name);
            else axes[name] = pending;
        }
        pendingAxes.Clear();
        foreach (var (name, pending) in pendingButtons) buttons[name] = pending;
        pendingButtons.Clear();

        keyScratch.Clear();
        foreach (var (key, h) in keys) keyScratch.Add(key);
        foreach (var key in keyScratch)
        {
            var h = Advance(keys[key]);
            if (h.Released) keys.Remove(key);
            else
            {
                keys[key] = h;
                target.SetKey(key, true);
            }
        }

        padScratch.Clear();
        foreach (var (pad, h) in pads) padScratch.Add(pad);
        foreach (var pad in padScratch)
        {
            var h = Advance(pads[pad]);
            if (h.Released) pads.Remove(pad);
            else
            {
                pads[pad] = h;
                target.GamepadAvailable = true;
                target.SetPad(pad, true);
            }
        }

        nameScratch.Clear();
        nameScratch.AddRange(axes.Keys);
        foreach (var name in nameScratch)
        {
            var a = axes[name];
            a.Hold = Advance(a.Hold);
            if (a.Hold.Released) axes.Remove(name);
            else axes[name] = a;
        }

        nameScratch.Clear();
        nameScratch.AddRange(buttons.Keys);
        foreach (var name in nameScratch)
        {
            var h = buttons[name];
            bool first = !h.Seen;
            h = Advance(h);
            if (h.Released)
            {
                buttons.Remove(name);
                buttonReleased[name] = frame;
            }
            else
            {
                buttons[name] = h;
                if (first) buttonPressed[name] = frame;
            }
        }

        if (mouseSteps.TryDequeue(out var step))
        {
            MouseEngaged = true;
            MousePosition = step.Position;
            MouseDown = step.Down;
            MouseButton = step.Button;
            if (step.ThenRelease && mouseSteps.Count == 0) releaseMouseWhenIdle = true;
        }
        else if (releaseMouseWhenIdle && !MouseDown)
        {
            releaseMouseWhenIdle = false;
            MouseEngaged = false;
        }

        if (MouseEngaged)
        {
            target.MousePosition = new Vector2(MousePosition.X, target.ScreenHeight - MousePosition.Y);
            if (MouseDown) target.SetMouse(MouseButton, true);
        }
        if (wheel != 0f)
        {
            target.MouseWheel += wheel;
            wheel = 0f;
        }
        foreach (var (id, point) in touches)
            target.AddTouch(id, new Vector2(point.X, target.ScreenHeight - point.Y));
    }

    private Hold NewHold(float seconds) =>
        new() { Start = double.NaN, Seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f };

    private Hold Advance(Hold h)
    {
        // The clock starts at the first frame that applies the hold.
        if (double.IsNaN(h.Start)) h.Start = now;
        if (h.Seen && now - h.Start >= h.Seconds - 1e-9) h.Released = true;
        h.Seen = true;
        return h;
    }

    private bool LastQueuedDown()
    {
        bool down = MouseDown;
        foreach (var s in mouseSteps) down = s.Down;
        return down;
    }

    private Vector2 LastQueuedPosition()
    {
        var p = MousePosition;
        foreach (var s in mouseSteps) p = s.Position;
        return p;
    }
}
