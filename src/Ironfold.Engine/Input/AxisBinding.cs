namespace Ironfold.Engine.Input;

/// <summary>What drives an <see cref="AxisBinding"/>.</summary>
public enum AxisSource
{
    /// <summary>Keys and buttons: positive minus negative, eased by gravity and sensitivity.</summary>
    Buttons,
    /// <summary>Horizontal mouse movement of the frame, in pixels times sensitivity; right is positive.</summary>
    MouseX,
    /// <summary>Vertical mouse movement of the frame, in pixels times sensitivity; up is positive.</summary>
    MouseY,
    /// <summary>Wheel notches of the frame times sensitivity; away from the user is positive.</summary>
    MouseWheel,
    /// <summary>A gamepad stick or trigger, with a dead zone.</summary>
    GamepadAxis,
}

/// <summary>
/// One way to produce a named axis or button. Several bindings may share a name: the axis then
/// reads the one with the largest magnitude, and the button is held when any of them is.
/// </summary>
/// <remarks>
/// A button-driven axis eases towards its target (+1, -1 or 0): at <see cref="Sensitivity"/> units per
/// second while a control is held, back to 0 at <see cref="Gravity"/> units per second when released,
/// and jumps to 0 first when <see cref="Snap"/> is set and the target reverses. Easing runs in real
/// time, so menus and pause screens respond while game time is slowed.
/// </remarks>
public sealed class AxisBinding
{
    public AxisBinding(string name) => Name = name;

    public string Name { get; }
    public AxisSource Source { get; init; } = AxisSource.Buttons;

    public Key Positive { get; init; }
    public Key Negative { get; init; }
    public Key AltPositive { get; init; }
    public Key AltNegative { get; init; }
    public MouseButton? PositiveMouse { get; init; }
    public GamepadButton PositivePad { get; init; }
    public GamepadButton NegativePad { get; init; }

    public GamepadAxis PadAxis { get; init; }

    /// <summary>Flips the sign of the result (pad stick y, for "up is positive").</summary>
    public bool Invert { get; init; }

    /// <summary>Gamepad axis values below this magnitude read 0; the rest is rescaled to reach 1.</summary>
    public float Dead { get; init; } = 0.19f;

    /// <summary>Units per second towards a held target (buttons), or the scale of mouse and pad values.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second back to 0 once released (buttons only).</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Jump to 0 when the target reverses, instead of easing through it.</summary>
    public bool Snap { get; init; } = true;

    /// <summary>The current eased value, kept by the input system.</summary>
    internal float Value { get; set; }

    /// <param name="mouseClaims">Mouse buttons (a bit each) whose press the interface took: they count as up here.</param>
    internal bool AnyPositive(InputFrame f, int mouseClaims = 0) =>
        f.IsKeyDown(Positive) || f.IsKeyDown(AltPositive) ||
        (PositiveMouse is { } m && f.IsMouseDown(m) && (mouseClaims & (1 << (int)m)) == 0) || f.IsPadDown(PositivePad);

    internal bool AnyNegative(InputFrame f) => f.IsKeyDown(Negative) || f.IsKeyDown(AltNegative) || f.IsPadDown(NegativePad);

    public override string ToString() => $"{Name} ({Source})";
}
