namespace Ironfold.Engine.Input;

/// <summary>Key names as people write them in scripts and settings: enum names, case-insensitive, plus common aliases.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
        ["shift"] = Key.LeftShift,
        ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl,
        ["alt"] = Key.LeftAlt,
        ["back"] = Key.Escape,
        ["backspace"] = Key.Backspace,
        ["del"] = Key.Delete,
        ["pgup"] = Key.PageUp,
        ["pgdn"] = Key.PageDown,
        ["up arrow"] = Key.Up,
        ["down arrow"] = Key.Down,
        ["left arrow"] = Key.Left,
        ["right arrow"] = Key.Right,
        ["0"] = Key.Zero,
        ["1"] = Key.One,
        ["2"] = Key.Two,
        ["3"] = Key.Three,
        ["4"] = Key.Four,
        ["5"] = Key.Five,
        ["6"] = Key.Six,
        ["7"] = Key.Seven,
        ["8"] = Key.Eight,
        ["9"] = Key.Nine,
    };

    /// <summary>Every defined key except <see cref="Key.None"/>, for backends that poll them all.</summary>
    public static IReadOnlyList<Key> All { get; } = [.. Enum.GetValues<Key>().Where(k => k != Key.None).Distinct()];

    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (Aliases.TryGetValue(text, out key)) return true;
        // Numeric strings would parse as raw enum values; the aliases above already took the digits.
        if (char.IsDigit(text[0])) return false;
        // "Left Shift" and "left_shift" name LeftShift too.
        string compact = text.Replace(" ", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        return Enum.TryParse(compact, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
