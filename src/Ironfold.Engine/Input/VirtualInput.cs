namespace Ironfold.Engine.Input;

/// <summary>
/// The named axes and buttons that on-screen controls publish (sticks, touch pads, hold buttons),
/// read by the touch control scheme. Scripted overrides of the same names take precedence.
/// </summary>
/// <remarks>
/// Controls write during the user-interface pass at the start of the frame, so everything that runs
/// later in the frame (physics steps, updates) reads this frame's values. Main thread only.
/// </remarks>
public sealed class VirtualInput
{
    private sealed class Control
    {
        public float Axis;
        public bool Held;
        public int PressedFrame = -1;
        public int ReleasedFrame = -1;
    }

    private readonly Dictionary<string, Control> controls = new(StringComparer.Ordinal);
    private readonly ScriptedInput script;

    internal VirtualInput(ScriptedInput script) => this.script = script;

    /// <summary>The input system's frame number, for button edges.</summary>
    internal int Frame { get; set; }

    /// <summary>True when a control has published an axis or button of this name.</summary>
    public bool Has(string name) => controls.ContainsKey(name);

    /// <summary>The axis value, 0 when no control publishes it.</summary>
    public float GetAxis(string name)
    {
        if (script.TryGetAxis(name, out float v)) return v;
        return controls.TryGetValue(name, out var c) ? c.Axis : 0f;
    }

    public bool GetButton(string name) => script.IsButtonHeld(name) || (controls.TryGetValue(name, out var c) && c.Held);

    public bool GetButtonDown(string name) =>
        script.ButtonPressedThisFrame(name) || (controls.TryGetValue(name, out var c) && c.PressedFrame == Frame);

    public bool GetButtonUp(string name) =>
        script.ButtonReleasedThisFrame(name) || (controls.TryGetValue(name, out var c) && c.ReleasedFrame == Frame);

    /// <summary>Publishes an axis value; non-finite values read as 0.</summary>
    public void SetAxis(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        Get(name).Axis = float.IsFinite(value) ? value : 0f;
    }

    public void SetButton(string name, bool held)
    {
        if (string.IsNullOrEmpty(name)) return;
        var c = Get(name);
        if (c.Held == held) return;
        c.Held = held;
        if (held) c.PressedFrame = Frame;
        else c.ReleasedFrame = Frame;
    }

    private Control Get(string name)
    {
        if (!controls.TryGetValue(name, out var c)) controls[name] = c = new Control();
        return c;
    }
}
