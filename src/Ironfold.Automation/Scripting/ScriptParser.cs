/*
 * Turns script text into ScriptStep values without running them. Parse cuts each line into verb
 * and rest, ParseStep checks the rest against the shape its verb needs, and SplitLast takes
 * numbers off the end so that names may hold spaces. A line yields either a step or a problem, and
 * a bad line doesn't stop the ones after it. The returned list then holds just the good lines, so
 * a caller has to check the problems before running it.
 */
using System.Globalization;
using Ironfold.Engine.Input;

namespace Ironfold.Automation;

/// <summary>
/// Reads a script's text into steps: one step per line, the verb first, then its arguments; blank
/// lines and lines starting with <c>#</c> are skipped. Every line's problem is collected with its
/// line number, so one run of a broken script names them all.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// The source is only a label for the messages: a bad third line reads "source:3: the line: the
    /// reason".
    /// </summary>
    public static List<ScriptStep> Parse(string text, string source, out List<string> problems)
    {
        var result = new List<ScriptStep>();
        problems = [];
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Only a space ends the verb; a tab there stays part of it and the step is unknown.
            int space = line.IndexOf(' ');
            string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var step = ParseStep(i + 1, verb, line, rest, out string? problem);
            if (problem is not null) problems.Add($"{source}:{i + 1}: {line}: {problem}");
            else result.Add(step!);
        }
        return result;
    }

    private static ScriptStep? ParseStep(int line, string verb, string text, string rest, out string? problem)
    {
        problem = null;
        // Name starts as the whole argument, unquoted. Verbs that take free text return this step
        // as it is; the others replace Name and fill in their numbers.
        var step = new ScriptStep(line, verb, text, Unquote(rest), 0f, 0f, Key.None);
        switch (verb)
        {
            case "wait":
                if (!Seconds(rest, out float wait)) return Bad("needs a number of seconds, as in 'wait 2'", out problem);
                return step with { Seconds = wait };
            case "wait-log":
            {
                if (!SplitLast(rest, out string awaited, out float seconds)) return Bad("needs a text and the longest wait, as in 'wait-log Pause 10'", out problem);
                return step with { Name = awaited, Seconds = seconds };
            }
            case "key":
            {
                if (!SplitLast(rest, out string name, out float seconds)) return Bad("needs a key and seconds, as in 'key W 1.5'", out problem);
                if (!KeyNames.TryParse(name, out var key)) return Bad($"'{name}' is not a key name", out problem);
                return step with { Name = name, Key = key, Seconds = seconds };
            }
            case "pad":
            {
                if (!SplitLast(rest, out string name, out float seconds)) return Bad("needs a pad button and seconds, as in 'pad Start 0'", out problem);
                // Enum.TryParse also accepts digits, so IsDefined is needed to turn away numbers
                // that match no button.
                if (!Enum.TryParse(name, ignoreCase: true, out GamepadButton pad) || pad == GamepadButton.None || !Enum.IsDefined(pad))
                    return Bad($"'{name}' is not a pad button (FaceDown, FaceRight, FaceLeft, FaceUp, Start, DpadUp...)", out problem);
                return step with { Name = name, Seconds = seconds, Pad = pad };
            }
            case "press":
                return rest.Length == 0 ? step : Bad("takes no argument", out problem);
            case "store-int" or "expect-store":
            {
                // The number is read as a float and compared with its rounding: 7 and 7.0 pass,
                // 7.5 is refused.
                if (!SplitLast(rest, out string name, out float value, allowNegative: true) || value != MathF.Round(value))
                    return Bad($"needs a key and a whole number, as in '{verb} unlockLevel 7'", out problem);
                return step with { Name = name, Value = value };
            }
            case "axis":
            {
                // Peels from the right: "Vertical 1 2" gives 2 seconds and the head "Vertical 1",
                // which then gives the value 1 and the name "Vertical". Only the value may be
                // negative.
                if (!SplitLast(rest, out string head, out float seconds) || !SplitLast(head, out string name, out float value, allowNegative: true))
                    return Bad("needs an axis, a value and seconds, as in 'axis Vertical 1 2'", out problem);
                if (value is < -1f or > 1f) return Bad("the value must be between -1 and 1", out problem);
                return step with { Name = name, Value = value, Seconds = seconds };
            }
            case "button":
            {
                if (!SplitLast(rest, out string name, out float seconds)) return Bad("needs a button and seconds, as in 'button Fire1 0.5'", out problem);
                return step with { Name = name, Seconds = seconds };
            }
            // The test is on the unquoted name, so a bare pair of quotes counts as no argument
            // too.
            case "click" or "screenshot" or "expect-scene" or "expect-active" or "expect-text" or "expect-focus" or "note-label" or "expect-noted"
                or "expect-gone" or "expect-log" or "expect-moving" or "expect-still":
                if (step.Name.Length == 0) return Bad("needs an argument", out problem);
                return step;
            case "expect-near":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var numbers = new float[4];
                bool ok = parts.Length >= 5;
                // The last four words are the numbers, so with seven words they are words 3 to 6
                // counted from 0, and the three before them form the name. Checking ok first keeps
                // the index in range on short lines.
                for (int k = 0; ok && k < 4; k++)
                    ok = float.TryParse(parts[parts.Length - 4 + k], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k]) && float.IsFinite(numbers[k]);
                if (!ok || numbers[3] < 0f) return Bad("needs an object, a point and a radius, as in 'expect-near PlayerCopter 10 20 -30 5'", out problem);
                // Joining the words again turns a run of spaces inside the name into one.
                return step with { Name = Unquote(string.Join(' ', parts[..^4])), Point = new(numbers[0], numbers[1], numbers[2]), Value = numbers[3] };
            }
            case "expect-above" or "expect-below":
            {
                if (!SplitLast(rest, out string name, out float height, allowNegative: true)) return Bad($"needs an object and a height, as in '{verb} PlayerCopter 20'", out problem);
                return step with { Name = name, Value = height };
            }
            // Unlike the verbs above, an empty text is allowed here.
            case "log":
                return step;
            case "quit":
                return rest.Length == 0 ? step : Bad("takes no argument", out problem);
        }
        return Bad($"unknown step ({string.Join(", ", ScriptVerbs.Names)})", out problem);
    }

    /// <summary>
    /// Sets the problem and returns null together, which keeps Parse's rule that a step is present
    /// exactly when the problem is null.
    /// </summary>
    private static ScriptStep? Bad(string why, out string problem)
    {
        problem = why;
        return null;
    }

    /// <summary>
    /// The invariant culture reads "1.5" alike under every regional setting; IsFinite is needed
    /// because TryParse accepts "NaN" and "Infinity".
    /// </summary>
    private static bool Seconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f;

    /// <summary>Splits "NAME WITH SPACES 1.5" into the name and the last number.</summary>
    private static bool SplitLast(string text, out string head, out float number, bool allowNegative = false)
    {
        head = "";
        number = 0f;
        int space = text.LastIndexOf(' ');
        // No space means a lone word, such as "1.5" with no name before it.
        if (space <= 0) return false;
        if (!float.TryParse(text[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out number) || !float.IsFinite(number)) return false;
        if (!allowNegative && number < 0f) return false;
        head = Unquote(text[..space].Trim());
        return head.Length > 0;
    }

    /// <summary>
    /// Removes one outer pair and leaves inner quotes alone. The length test stops a single quote
    /// mark from matching as both ends, where the slice would throw.
    /// </summary>
    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
