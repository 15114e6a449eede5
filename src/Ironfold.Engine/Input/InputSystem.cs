using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Input;

/// <summary>
/// Named axes and buttons over the keyboard, mouse and gamepad, the pointer (mouse and touch) state,
/// the back key, the on-screen controls' virtual axes and the scripted-input driver. One per world.
/// </summary>
/// <remarks>
/// The device is polled once per frame in <see cref="EngineSystem.BeginFrame"/>, before time advances,
/// so physics steps, updates and late updates of a frame all read the same state. Axis easing runs
/// in real time (the time scale does not slow it). Main thread only.
/// </remarks>
public sealed class InputSystem : EngineSystem
{
    private sealed class NameState
    {
        public AxisBinding[] Bindings = [];
        public float Axis;
        public float Raw;
        public bool Held;
        public bool PrevHeld;
    }

    private const int MaxPointers = InputFrame.MaxTouches + 1;

    private readonly Dictionary<string, NameState> names = new(StringComparer.Ordinal);
    private readonly List<AxisBinding> bindings = [];
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly Pointer[] pointers = new Pointer[MaxPointers];
    private readonly Pointer[] lastTouches = new Pointer[InputFrame.MaxTouches];
    private InputFrame current = new();
    private InputFrame previous = new();
    private int pointerCount;
    private int lastTouchCount;
    private int polledFrame = -1;
    private bool cursorLocked;
    private bool mouseWasScripted;
    private bool hasMouseHistory;
    private bool pollFailing;

    /// <param name="device">Where raw input comes from; nothing attached when null.</param>
    /// <param name="axisBindings">The named axes; <see cref="DefaultBindings"/> when null.</param>
    public InputSystem(IInputDevice? device = null, IEnumerable<AxisBinding>? axisBindings = null)
    {
        Device = device ?? new NullInputDevice();
        Script = new ScriptedInput();
        Virtual = new VirtualInput(Script);
        SetBindings(axisBindings ?? DefaultBindings.Create());
    }

    /// <summary>The input system of <paramref name="world"/>, added with no device attached when missing.</summary>
    public static InputSystem Of(World world) => EngineSystems.Find<InputSystem>(world);

    public IInputDevice Device { get; set; }

    /// <summary>The scripted-input driver that tests and automation scripts share.</summary>
    public ScriptedInput Script { get; }

    /// <summary>Axes and buttons published by on-screen controls.</summary>
    public VirtualInput Virtual { get; }

    public IReadOnlyList<AxisBinding> Bindings => bindings;

    /// <summary>Frames polled so far.</summary>
    public int Frame { get; private set; }

    // ---- bindings ----

    public void SetBindings(IEnumerable<AxisBinding> newBindings)
    {
        bindings.Clear();
        bindings.AddRange(newBindings);
        names.Clear();
        foreach (var group in bindings.GroupBy(b => b.Name, StringComparer.Ordinal))
            names[group.Key] = new NameState { Bindings = [.. group] };
    }

    public void AddBinding(AxisBinding binding) => SetBindings([.. bindings, binding]);

    public bool HasAxis(string name) => names.ContainsKey(name);

    // ---- named axes and buttons ----

    /// <summary>The eased value of a named axis; a scripted override wins. Unknown names read 0 and are logged once.</summary>
    public float GetAxis(string name)
    {
        if (Script.TryGetAxis(name, out float v)) return v;
        return Lookup(name)?.Axis ?? 0f;
    }

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys, the raw movement for the mouse.</summary>
    public float GetAxisRaw(string name)
    {
        if (Script.TryGetAxis(name, out float v)) return v;
        return Lookup(name)?.Raw ?? 0f;
    }

    public bool GetButton(string name) => Script.IsButtonHeld(name) || (Lookup(name)?.Held ?? false);

    public bool GetButtonDown(string name)
    {
        if (Script.ButtonPressedThisFrame(name)) return true;
        var s = Lookup(name);
        return s is not null && s.Held && !s.PrevHeld;
    }

    public bool GetButtonUp(string name)
    {
        if (Script.ButtonReleasedThisFrame(name)) return true;
        var s = Lookup(name);
        return s is not null && !s.Held && s.PrevHeld;
    }

    // ---- raw controls ----

    public bool GetKey(Key key) => current.IsKeyDown(key);
    public bool GetKeyDown(Key key) => current.IsKeyDown(key) && !previous.IsKeyDown(key);
    public bool GetKeyUp(Key key) => !current.IsKeyDown(key) && previous.IsKeyDown(key);

    public bool GetMouseButton(MouseButton button) => current.IsMouseDown(button);
    public bool GetMouseButtonDown(MouseButton button) => current.IsMouseDown(button) && !previous.IsMouseDown(button);
    public bool GetMouseButtonUp(MouseButton button) => !current.IsMouseDown(button) && previous.IsMouseDown(button);

    public bool GetPadButton(GamepadButton button) => current.IsPadDown(button);
    public bool GetPadButtonDown(GamepadButton button) => current.IsPadDown(button) && !previous.IsPadDown(button);
    public float GetPadAxis(GamepadAxis axis) => current.PadAxis(axis);
    public bool GamepadAvailable => current.GamepadAvailable;

    /// <summary>True in the frame the back key (Escape, or the pad's Start) goes down.</summary>
    public bool BackPressed => !Capturing && (GetKeyDown(Key.Escape) || GetPadButtonDown(GamepadButton.Start));

    /// <summary>
    /// Set while a screen waits for the key or button to bind (the CONTROLS screen): the back and submit
    /// presses and the interface's keyboard walking stand aside, so the press goes to that screen alone.
    /// </summary>
    public bool Capturing { get; set; }

    /// <summary>True in the frame a confirm key (Enter, keypad Enter, or the pad's A) goes down.</summary>
    public bool SubmitPressed => !Capturing && GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter) || GetPadButtonDown(GamepadButton.FaceDown);

    /// <summary>
    /// Asked by the controllers of the player's machine before they read input; false keeps the
    /// machine still (a dialog covers play, or the level is over). Menus and dialogs read input
    /// regardless. Unset, play input is always allowed.
    /// </summary>
    public Func<bool>? PlayGate { get; set; }

    /// <summary>
    /// Asked when a mouse button goes down, with the pointer's position (from the bottom-left): true
    /// when an interface element lies there. Such a press belongs to the interface until the button is
    /// released: named axes and buttons bound to it read it as up, so clicking a button or a dialog
    /// never fires a gun as well. The user interface sets it.
    /// </summary>
    public Func<Vector2, bool>? InterfaceAt { get; set; }

    private int mouseClaims;

    /// <summary>True while the press of <paramref name="button"/> belongs to the interface (see <see cref="InterfaceAt"/>).</summary>
    public bool MouseClaimedByInterface(MouseButton button) => (mouseClaims & (1 << (int)button)) != 0;

    /// <summary>True when the player's machine may take input now (see <see cref="PlayGate"/>).</summary>
    public bool PlayInputAllowed => PlayGate?.Invoke() ?? true;

    /// <summary>True while any key or mouse button is held.</summary>
    public bool AnyKey => current.AnyKeyDown();

    /// <summary>Mouse position in screen pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement of this frame in pixels, y up.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches of this frame; positive away from the user.</summary>
    public float MouseScroll => current.MouseWheel;

    public int ScreenWidth => current.ScreenWidth;
    public int ScreenHeight => current.ScreenHeight;
    public Vector2 ScreenSize => new(current.ScreenWidth, current.ScreenHeight);

    /// <summary>Touch points of this frame, positions from the bottom-left corner.</summary>
    public int TouchCount => current.TouchCount;

    public TouchPoint GetTouch(int index)
    {
        var t = current.Touches[index];
        return t with { Position = FromTop(t.Position) };
    }

    /// <summary>The pointers of this frame for the user interface: the mouse, or the fingers while any touch is down.</summary>
    public ReadOnlySpan<Pointer> Pointers => pointers.AsSpan(0, pointerCount);

    /// <summary>Hides the pointer and keeps it in the window while set.</summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            if (cursorLocked == value) return;
            cursorLocked = value;
            Device.SetCursorLocked(value);
        }
    }

    /// <summary>Sees every polled frame once scripted input is applied: the recorder, or the replay.</summary>
    internal IInputTap? Tap { get; set; }

    /// <summary>Access to the raw frame, for backends and diagnostics.</summary>
    public InputFrame RawFrame => current;

    // ---- polling ----

    protected internal override void BeginFrame() => PollIfNeeded();

    /// <summary>Polls the device unless this frame has been polled already (the user interface calls it first thing).</summary>
    public void PollIfNeeded()
    {
        int frameKey = World is null ? Frame : World.Time.FrameCount;
        if (polledFrame == frameKey) return;
        polledFrame = frameKey;
        Poll();
    }

    private void Poll()
    {
        (previous, current) = (current, previous);
        current.ScreenWidth = previous.ScreenWidth;
        current.ScreenHeight = previous.ScreenHeight;
        current.MousePosition = previous.MousePosition;
        current.Clear();
        try
        {
            Device.Poll(current);
            pollFailing = false;
        }
        catch (Exception e)
        {
            // Once per run of failures: a broken device must not flood the log every frame.
            if (!pollFailing) World?.Log.Error($"Input device poll failed, reading no input until it recovers: {e.Message}");
            pollFailing = true;
            current.Clear();
        }
        if (current.ScreenWidth <= 0) current.ScreenWidth = 1;
        if (current.ScreenHeight <= 0) current.ScreenHeight = 1;

        Frame++;
        Virtual.Frame = Frame;
        double now = World?.Time.UnscaledTimeAsDouble ?? 0;
        Script.Apply(current, now, Frame);
        // The recorder reads the frame as the game will see it; a replay puts back the named overrides.
        Tap?.Polled(current, Script);

        var mouse = FromTop(current.MousePosition);
        // A scripted mouse taking over or handing back would read as a jump of the real one.
        bool jumped = Script.MouseEngaged != mouseWasScripted || !hasMouseHistory;
        MouseDelta = jumped ? Vector2.Zero : mouse - MousePosition;
        MousePosition = mouse;
        mouseWasScripted = Script.MouseEngaged;
        hasMouseHistory = true;

        ClaimMouse();
        float dt = World?.Time.UnscaledDeltaTime ?? 0f;
        if (dt <= 0f) dt = 1f / 60f;
        UpdateNames(dt);
        UpdatePointers();
    }

    private void ClaimMouse()
    {
        for (int b = 0; b <= (int)MouseButton.Middle; b++)
        {
            var button = (MouseButton)b;
            int bit = 1 << b;
            if (!current.IsMouseDown(button)) mouseClaims &= ~bit;
            else if (!previous.IsMouseDown(button) && InterfaceAt?.Invoke(MousePosition) == true) mouseClaims |= bit;
        }
    }

    private void UpdateNames(float dt)
    {
        foreach (var state in names.Values)
        {
            float best = 0f, bestRaw = 0f;
            bool held = false;
            foreach (var b in state.Bindings)
            {
                float raw = RawValue(b);
                float value = b.Source == AxisSource.Buttons ? Ease(b, raw, dt) : raw;
                if (b.Source == AxisSource.Buttons && b.AnyPositive(current, mouseClaims)) held = true;
                if (MathF.Abs(value) > MathF.Abs(best)) best = value;
                if (MathF.Abs(raw) > MathF.Abs(bestRaw)) bestRaw = raw;
            }
            state.Axis = best;
            state.Raw = bestRaw;
            state.PrevHeld = state.Held;
            state.Held = held;
        }
    }

    private float RawValue(AxisBinding b)
    {
        float v;
        switch (b.Source)
        {
            case AxisSource.MouseX: v = MouseDelta.X * b.Sensitivity; break;
            case AxisSource.MouseY: v = MouseDelta.Y * b.Sensitivity; break;
            case AxisSource.MouseWheel: v = current.MouseWheel * b.Sensitivity; break;
            case AxisSource.GamepadAxis:
                v = current.PadAxis(b.PadAxis);
                if (b.PadAxis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) v = (v + 1f) * 0.5f;
                float mag = MathF.Abs(v);
                v = mag <= b.Dead ? 0f : MathF.Sign(v) * MathF.Min(1f, (mag - b.Dead) / (1f - b.Dead)) * b.Sensitivity;
                break;
            default:
                v = (b.AnyPositive(current, mouseClaims) ? 1f : 0f) - (b.AnyNegative(current) ? 1f : 0f);
                break;
        }
        return b.Invert ? -v : v;
    }

    private static float Ease(AxisBinding b, float target, float dt)
    {
        float value = b.Value;
        if (b.Snap && target != 0f && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        value = target != 0f
            ? GameMath.MoveTowards(value, target, b.Sensitivity * dt)
            : GameMath.MoveTowards(value, 0f, b.Gravity * dt);
        b.Value = value;
        return value;
    }

    private void UpdatePointers()
    {
        pointerCount = 0;
        var touches = current.Touches;
        bool touching = touches.Length > 0 || lastTouchCount > 0;
        if (!touching)
        {
            bool down = current.IsMouseDown(MouseButton.Left);
            bool wasDown = previous.IsMouseDown(MouseButton.Left);
            pointers[pointerCount++] = new Pointer
            {
                Id = Pointer.MouseId,
                Position = MousePosition,
                Delta = MouseDelta,
                IsDown = down,
                PressedThisFrame = down && !wasDown,
                ReleasedThisFrame = !down && wasDown,
            };
        }

        // Fingers: new ones are pressed, vanished ones released where they were last seen.
        int newLast = 0;
        Span<Pointer> now = stackalloc Pointer[InputFrame.MaxTouches];
        foreach (var t in touches)
        {
            var pos = FromTop(t.Position);
            int prev = FindLastTouch(t.Id);
            var p = new Pointer
            {
                Id = t.Id,
                Position = pos,
                Delta = prev >= 0 ? pos - lastTouches[prev].Position : Vector2.Zero,
                IsDown = true,
                PressedThisFrame = prev < 0,
            };
            now[newLast++] = p;
            pointers[pointerCount++] = p;
        }
        for (int i = 0; i < lastTouchCount; i++)
        {
            bool still = false;
            foreach (var t in touches)
                if (t.Id == lastTouches[i].Id) still = true;
            if (still || pointerCount >= MaxPointers) continue;
            pointers[pointerCount++] = lastTouches[i] with { IsDown = false, PressedThisFrame = false, ReleasedThisFrame = true, Delta = Vector2.Zero };
        }
        for (int i = 0; i < newLast; i++) lastTouches[i] = now[i];
        lastTouchCount = newLast;
    }

    private int FindLastTouch(int id)
    {
        for (int i = 0; i < lastTouchCount; i++)
            if (lastTouches[i].Id == id) return i;
        return -1;
    }

    private Vector2 FromTop(Vector2 p) => new(p.X, current.ScreenHeight - p.Y);

    private NameState? Lookup(string name)
    {
        if (names.TryGetValue(name, out var s)) return s;
        if (reportedUnknown.Add(name) && !Script.IsButtonHeld(name))
            World?.Log.Error($"Input axis or button '{name}' is not set up; it reads 0");
        return null;
    }
}
