/*
 * Supplies the standard set of axis bindings and turns a list of bindings into a markdown table
 * for players. One name may appear in several entries, such as keys in one and a pad stick in the
 * next, and each entry is a separate way to drive the same axis or button. The table code merges
 * those entries back into one row per name and words each direction by the kind of source, with a
 * helper that names the stick movements. Nothing is kept between calls, so the two halves can be
 * used independently and the table accepts other binding lists too.
 */
namespace Ironfold.Engine.Input;

/// <summary>
/// The game's standard controls: the named axes and buttons that the flight, camera, weapon and menu
/// code reads. <see cref="ControlsTable"/> renders them for the README.
/// </summary>
public static class DefaultBindings
{
    /// <summary>
    /// Each call builds new binding objects. That matters because a binding carries its own mutable
    /// eased value, so two input systems sharing one list would disturb each other's easing.
    /// Entries with Sensitivity and Gravity of 1000 act as plain on/off buttons: at 60 frames a
    /// second one step is about 16.7 units, far beyond the target of 1. Entries left at the default
    /// 3 take about a third of a second to reach full deflection.
    /// </summary>
    public static IReadOnlyList<AxisBinding> Create() =>
    [
        // Stick of the walker and the flying machines.
        new("Horizontal") { Positive = Key.D, Negative = Key.A, AltPositive = Key.Right, AltNegative = Key.Left },
        new("Horizontal") { Source = AxisSource.GamepadAxis, PadAxis = GamepadAxis.LeftX, Sensitivity = 1f },
        new("Vertical") { Positive = Key.W, Negative = Key.S, AltPositive = Key.Up, AltNegative = Key.Down },
        new("Vertical") { Source = AxisSource.GamepadAxis, PadAxis = GamepadAxis.LeftY, Invert = true, Sensitivity = 1f },

        // Yaw: positive turns left.
        new("TurnForce") { Positive = Key.Q, Negative = Key.E },
        new("TurnForce") { Source = AxisSource.GamepadAxis, PadAxis = GamepadAxis.RightX, Invert = true, Sensitivity = 1f },

        // Climb and descend.
        new("Shift") { Positive = Key.Space, Negative = Key.C, AltPositive = Key.PageUp, AltNegative = Key.PageDown },
        new("Shift") { PositivePad = GamepadButton.RightBumper, NegativePad = GamepadButton.LeftBumper },

        // Engine force.
        new("Energy") { Positive = Key.R, Negative = Key.F },
        new("Energy") { Source = AxisSource.GamepadAxis, PadAxis = GamepadAxis.RightY, Invert = true, Sensitivity = 1f },

        // Hover.
        new("Slow") { Positive = Key.H, AltPositive = Key.LeftShift, PositivePad = GamepadButton.FaceRight },

        new("Fire1") { Positive = Key.LeftControl, AltPositive = Key.RightControl, PositiveMouse = MouseButton.Left, PositivePad = GamepadButton.RightTrigger, Sensitivity = 1000f, Gravity = 1000f },
        // The robot's blaster on foot (its FIRE button holds the same name).
        new("RobotFire") { Positive = Key.F, AltPositive = Key.LeftControl, PositivePad = GamepadButton.RightTrigger, Sensitivity = 1000f, Gravity = 1000f },
        new("Fire2") { Positive = Key.LeftAlt, PositiveMouse = MouseButton.Right, PositivePad = GamepadButton.LeftTrigger, Sensitivity = 1000f, Gravity = 1000f },
        new("Submit") { Positive = Key.Enter, AltPositive = Key.KeypadEnter, PositivePad = GamepadButton.FaceDown, Sensitivity = 1000f, Gravity = 1000f },
        new("Cancel") { Positive = Key.Escape, PositivePad = GamepadButton.Start, Sensitivity = 1000f, Gravity = 1000f },

        // Desktop play: the robot's run, the car's brake, the transformation and pause as named buttons.
        new("Run") { Positive = Key.LeftShift, AltPositive = Key.RightShift, PositivePad = GamepadButton.LeftStick, Sensitivity = 1000f, Gravity = 1000f },
        new("Brake") { Positive = Key.Space, AltPositive = Key.B, PositivePad = GamepadButton.FaceLeft, Sensitivity = 1000f, Gravity = 1000f },
        new("Transform") { Positive = Key.T, PositivePad = GamepadButton.FaceUp, Sensitivity = 1000f, Gravity = 1000f },
        new("TransformCopter") { Positive = Key.G, PositivePad = GamepadButton.RightStick, Sensitivity = 1000f, Gravity = 1000f },
        new("Info") { Positive = Key.I, Sensitivity = 1000f, Gravity = 1000f },
        new("Pause") { Positive = Key.P, PositivePad = GamepadButton.Start, Sensitivity = 1000f, Gravity = 1000f },

        // Flight: getting into and out of the plane parked on the square.
        new("Board") { Positive = Key.V, Sensitivity = 1000f, Gravity = 1000f },

        new("Mouse X") { Source = AxisSource.MouseX, Sensitivity = 0.1f },
        new("Mouse Y") { Source = AxisSource.MouseY, Sensitivity = 0.1f },
        new("Mouse ScrollWheel") { Source = AxisSource.MouseWheel, Sensitivity = 0.1f },
    ];

    /// <summary>What pushing a pad axis its device's positive and negative way looks like to a player (stick y is positive downwards).</summary>
    private static (string Plus, string Minus) StickWords(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => ("left stick right", "left stick left"),
        GamepadAxis.LeftY => ("left stick down", "left stick up"),
        GamepadAxis.RightX => ("right stick right", "right stick left"),
        GamepadAxis.RightY => ("right stick down", "right stick up"),
        GamepadAxis.LeftTrigger => ("left trigger", "—"),
        _ => ("right trigger", "—"),
    };

    /// <summary>A markdown table of the bindings, one row per name.</summary>
    public static string ControlsTable(IEnumerable<AxisBinding> bindings)
    {
        // A list rather than a dictionary, so rows come out in the order in which names first
        // appear in the bindings.
        var rows = new List<(string Name, List<string> Pos, List<string> Neg)>();
        foreach (var b in bindings)
        {
            // The row is a value tuple, so a failed search gives a default one whose Name is null;
            // the test below relies on that to detect a new name. The comparison is
            // case-sensitive.
            var row = rows.FirstOrDefault(r => r.Name == b.Name);
            if (row.Name is null)
            {
                row = (b.Name, [], []);
                // The list stores a copy of the tuple, but both copies point to the same two word
                // lists, so words added through row below reach the table. Assigning a new list to
                // row.Pos would not.
                rows.Add(row);
            }
            switch (b.Source)
            {
                case AxisSource.MouseX: row.Pos.Add("mouse right"); row.Neg.Add("mouse left"); break;
                case AxisSource.MouseY: row.Pos.Add("mouse up"); row.Neg.Add("mouse down"); break;
                case AxisSource.MouseWheel: row.Pos.Add("wheel up"); row.Neg.Add("wheel down"); break;
                case AxisSource.GamepadAxis:
                    var (plus, minus) = StickWords(b.PadAxis);
                    // Invert swaps the words to match the sign the game reads. "Vertical" uses
                    // LeftY inverted: plus is "left stick down", so the positive column gets "left
                    // stick up".
                    row.Pos.Add(b.Invert ? minus : plus);
                    row.Neg.Add(b.Invert ? plus : minus);
                    break;
                // Handles button-driven bindings, and would also catch any source without its own
                // case above.
                default:
                    // Unset controls are skipped. "Fire1" gives LeftControl, RightControl, mouse
                    // Left and pad RightTrigger, and adds nothing to the negative column.
                    foreach (var k in new[] { b.Positive, b.AltPositive }) if (k != Key.None) row.Pos.Add(k.ToString());
                    if (b.PositiveMouse is { } m) row.Pos.Add($"mouse {m}");
                    if (b.PositivePad != GamepadButton.None) row.Pos.Add($"pad {b.PositivePad}");
                    foreach (var k in new[] { b.Negative, b.AltNegative }) if (k != Key.None) row.Neg.Add(k.ToString());
                    if (b.NegativePad != GamepadButton.None) row.Neg.Add($"pad {b.NegativePad}");
                    break;
            }
        }
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| Name | Positive (or held) | Negative |");
        sb.AppendLine("|---|---|---|");
        // "Horizontal" merges its two bindings into "D, Right, left stick right" and "A, Left,
        // left stick left". With no bindings, only the two header lines are returned.
        foreach (var (name, pos, neg) in rows)
            sb.AppendLine($"| {name} | {string.Join(", ", pos)} | {(neg.Count == 0 ? "—" : string.Join(", ", neg))} |");
        return sb.ToString();
    }
}
