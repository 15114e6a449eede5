using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Platform;

/// <summary>One parsed line of an automation script.</summary>
public sealed record ScriptStep(int Line, string Verb, string Text, string Name, float Value, float Seconds, Key Key)
{
    /// <summary>The gamepad button of a <c>pad</c> step.</summary>
    public GamepadButton Pad { get; init; }

    /// <summary>The point of an <c>expect-near</c> step.</summary>
    public System.Numerics.Vector3 Point { get; init; }

    public override string ToString() => Text;
}

/// <summary>
/// Runs an automation script, one step per line, through the same scripted input that tests use:
/// <c>wait SECONDS</c>, <c>click TEXT</c> (the active button whose label or object name is TEXT),
/// <c>key NAME SECONDS</c>, <c>pad BUTTON SECONDS</c> (a gamepad button), <c>press</c> (Enter on the
/// focused widget), <c>axis NAME VALUE SECONDS</c>, <c>button NAME SECONDS</c>,
/// <c>expect-focus TEXT</c> (the focused button's label or name), <c>store-int KEY VALUE</c>,
/// <c>expect-store KEY VALUE</c> (the whole number stored under KEY),
/// <c>screenshot PATH</c>, <c>expect-scene NAME</c>, <c>expect-active NAME</c>,
/// <c>expect-text TEXT</c> (a label on screen containing TEXT), <c>expect-near NAME X Y Z RADIUS</c>
/// (the active object NAME within RADIUS of the point), <c>expect-above NAME HEIGHT</c> and
/// <c>expect-below NAME HEIGHT</c> (its height), <c>note-label NAME</c> (remembers what the label on
/// screen whose object is NAME shows) and <c>expect-noted NAME</c> (it still shows that),
/// <c>expect-gone NAME</c> (no active object NAME), <c>expect-log TEXT</c> (a log line containing TEXT
/// written since the script began, or since the last <c>expect-log</c> of the same TEXT),
/// <c>wait-log TEXT SECONDS</c> (waits for such a line, failing after SECONDS), <c>expect-moving NAME</c>
/// and <c>expect-still NAME</c> (over the next half second the object moves, or stays put; NAME may be
/// <c>nearest TAG</c>, the object of that tag nearest the player, or <c>it</c>, the one watched last),
/// <c>log TEXT</c>, <c>quit</c>.
/// Blank lines and lines starting with <c>#</c> are skipped. A bad line or a failed expectation is
/// logged with its line number and quits with exit code 1; <c>quit</c> quits with 0; a script that
/// runs out of steps leaves the game running.
/// </summary>
/// <remarks>
/// Steps run at the end of each frame (<see cref="EngineSystem.EndFrame"/>), after the frame's scene
/// load, so expectations see the frame's outcome and scripted input acts from the next frame on.
/// Durations are real seconds. Works the same headless and in the window; the window host gives
/// <see cref="Screenshot"/>.
/// </remarks>
public sealed class ScriptRunner : EngineSystem
{
    private readonly List<ScriptStep> steps;
    private readonly List<string> problems;
    private readonly List<Label> labelScratch = [];
    private readonly Dictionary<string, string> noted = [];
    private int next;
    private ScriptStep? running;
    private double runningSince;
    private Button? clicked;
    private int clicksBefore;
    private readonly List<string> logTexts = [];
    private readonly List<int> logSeen = [];
    private readonly List<int> logConsumed = [];
    private System.Numerics.Vector3 watchedFrom;
    private SceneObject? watched;

    /// <summary>How long <c>expect-moving</c> and <c>expect-still</c> watch, in seconds.</summary>
    public const float WatchSeconds = 0.5f;

    public ScriptRunner(string text, string source = "script")
    {
        Source = source;
        steps = Parse(text, source, out problems);
    }

    /// <summary>Reads a script file; a missing file gives a script that fails at once, saying so.</summary>
    public static ScriptRunner FromFile(string path)
    {
        try
        {
            return new ScriptRunner(File.ReadAllText(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var runner = new ScriptRunner("", Path.GetFileName(path));
            runner.problems.Add($"{Path.GetFileName(path)}: cannot read the script: {e.Message}");
            return runner;
        }
    }

    /// <summary>The script's name in messages.</summary>
    public string Source { get; }

    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <summary>Saves a picture of the window to a path; null headless (the step is then logged and skipped).</summary>
    public Action<string>? Screenshot { get; set; }

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>0 while running or after success, 1 after a failure.</summary>
    public int ExitCode => Failed ? 1 : 0;

    /// <summary>The failure message, with the script name and line number.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised once when the script ends, by quit, by failure or by running out of steps.</summary>
    public event Action<ScriptRunner>? Ended;

    protected internal override void OnAdded()
    {
        foreach (var step in steps)
        {
            if (step.Verb is not ("expect-log" or "wait-log") || logTexts.Contains(step.Name)) continue;
            logTexts.Add(step.Name);
            logSeen.Add(0);
            logConsumed.Add(0);
        }
        if (logTexts.Count > 0) World.Log.LineWritten += CountLogLine;
    }

    private void CountLogLine(LogLine line)
    {
        for (int i = 0; i < logTexts.Count; i++)
            if (line.Text.Contains(logTexts[i], StringComparison.Ordinal)) logSeen[i]++;
    }

    protected internal override void EndFrame()
    {
        if (Finished) return;
        if (problems.Count > 0)
        {
            Fail(string.Join("; ", problems));
            return;
        }
        // Instant steps run back to back; a step that takes time ends this frame's work.
        while (!Finished)
        {
            if (running is { } step)
            {
                if (!Continue(step)) return;
                running = null;
                continue;
            }
            if (next >= steps.Count)
            {
                Finish($"Script {Source} finished");
                return;
            }
            var s = steps[next++];
            if (Begin(s)) running = s;
        }
    }

    /// <summary>Starts a step; true when it needs more frames.</summary>
    private bool Begin(ScriptStep s)
    {
        var input = InputSystem.Of(World);
        runningSince = World.Time.UnscaledTimeAsDouble;
        switch (s.Verb)
        {
            case "wait":
                return s.Seconds > 0f;
            case "key":
                input.Script.HoldKey(s.Key, s.Seconds);
                return true;
            case "pad":
                input.Script.HoldPadButton(s.Pad, s.Seconds);
                return true;
            case "press":
                if (UiSystem.Of(World).Focused is null)
                {
                    Fail(s, "nothing has the keyboard focus");
                    return false;
                }
                input.Script.TapKey(Key.Enter);
                return true;
            case "expect-focus":
            {
                var focused = UiSystem.Of(World).Focused;
                string label = focused is Button b ? b.Label : "";
                if (focused is null || (label != s.Name && focused.Name != s.Name))
                    Fail(s, focused is null ? "nothing has the keyboard focus" : $"the focus is on '{focused.Name}'");
                return false;
            }
            case "store-int":
                World.Store.SetInt(s.Name, (int)s.Value);
                return false;
            case "axis":
                input.Script.SetAxis(s.Name, s.Value, s.Seconds);
                return true;
            case "button":
                input.Script.HoldButton(s.Name, s.Seconds);
                return true;
            case "click":
                return BeginClick(s, input);
            case "screenshot":
                if (Screenshot is { } shot) shot(s.Name);
                else World.Log.Warning($"{Where(s)}: screenshot skipped, there is no window");
                return false;
            case "expect-scene":
                if (World.ActiveScene.Name != s.Name) Fail(s, $"the active scene is '{World.ActiveScene.Name}'");
                return false;
            case "expect-active":
                if (World.Find(s.Name) is null) Fail(s, $"no active object named '{s.Name}'");
                return false;
            case "expect-text":
                if (!TextOnScreen(s.Name)) Fail(s, $"no label on screen shows '{s.Name}'");
                return false;
            case "expect-near" or "expect-above" or "expect-below":
                ExpectPlace(s);
                return false;
            case "expect-store":
            {
                int stored = World.Store.GetInt(s.Name, 0);
                if (stored != (int)s.Value) Fail(s, string.Create(CultureInfo.InvariantCulture, $"'{s.Name}' holds {stored}"));
                else World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Where(s)}: '{s.Name}' holds {stored}"));
                return false;
            }
            case "expect-gone":
                if (World.Find(s.Name) is not null) Fail(s, $"'{s.Name}' is still there");
                return false;
            case "expect-log":
            {
                int i = logTexts.IndexOf(s.Name);
                if (logSeen[i] <= logConsumed[i]) Fail(s, $"no log line with '{s.Name}' since the last look");
                else logConsumed[i] = logSeen[i];
                return false;
            }
            case "wait-log":
                return true;
            case "expect-moving" or "expect-still":
                if (s.Name != "it") watched = Resolve(s.Name);
                if (!World.Exists(watched))
                {
                    Fail(s, s.Name == "it" ? "nothing was watched before" : $"no active object named '{s.Name}'");
                    return false;
                }
                watchedFrom = watched!.Transform.Position;
                return true;
            case "note-label" or "expect-noted":
            {
                if (LabelNamed(s.Name) is not { } label)
                {
                    Fail(s, $"no label on screen on an object named '{s.Name}'");
                    return false;
                }
                if (s.Verb == "note-label")
                {
                    noted[s.Name] = label.Text;
                    World.Log.Info($"{Where(s)}: '{s.Name}' shows '{label.Text}'");
                }
                else if (!noted.TryGetValue(s.Name, out var was)) Fail(s, $"'{s.Name}' was never noted");
                else if (label.Text != was) Fail(s, $"'{s.Name}' shows '{label.Text}', noted '{was}'");
                else World.Log.Info($"{Where(s)}: '{s.Name}' still shows '{was}'");
                return false;
            }
            case "log":
                World.Log.Info($"{Where(s)}: {s.Name}");
                return false;
            case "quit":
                Finish($"Script {Source} quit at line {s.Line}");
                Application.Of(World).Quit(0);
                return false;
        }
        Fail(s, "unknown step");
        return false;
    }

    /// <summary>True when the step has finished.</summary>
    private bool Continue(ScriptStep s)
    {
        double elapsed = World.Time.UnscaledTimeAsDouble - runningSince;
        switch (s.Verb)
        {
            case "click":
                if (!InputSystem.Of(World).Script.MouseIdle) return false;
                if (clicked is { } b && b.ClickCount == clicksBefore)
                {
                    var ui = UiSystem.Of(World);
                    string took = ui.LastPressed is { } p ? $"'{p.Name}'" : ui.LastPressedGraphic is { } g ? $"'{g.Name}' (not a widget)" : "nothing";
                    Fail(s, $"the button did not get the click; the press landed on {took}");
                }
                clicked = null;
                return true;
            case "expect-moving" or "expect-still":
            {
                if (elapsed < WatchSeconds) return false;
                float moved = World.Exists(watched) ? System.Numerics.Vector3.Distance(watchedFrom, watched!.Transform.Position) : 0f;
                bool moving = moved > 0.1f;
                if (moving != (s.Verb == "expect-moving"))
                    Fail(s, string.Create(CultureInfo.InvariantCulture, $"'{watched?.Name}' moved {moved:F2} in {WatchSeconds} s"));
                else World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Where(s)}: '{watched?.Name}' moved {moved:F2} in {WatchSeconds} s"));
                return true;
            }
            case "wait-log":
            {
                int i = logTexts.IndexOf(s.Name);
                if (logSeen[i] > logConsumed[i])
                {
                    logConsumed[i] = logSeen[i];
                    return true;
                }
                if (elapsed < s.Seconds) return false;
                Fail(s, string.Create(CultureInfo.InvariantCulture, $"no log line with '{s.Name}' in {s.Seconds} s"));
                return true;
            }
            default:
                return elapsed >= s.Seconds - 1e-6;
        }
    }

    private readonly List<SceneObject> tagScratch = [];

    /// <summary>An active object by name, or "nearest TAG": the active object of that tag nearest the one tagged "Player".</summary>
    private SceneObject? Resolve(string name)
    {
        if (!name.StartsWith("nearest ", StringComparison.Ordinal)) return World.Find(name);
        var from = World.FindWithTag("Player")?.Transform.Position ?? System.Numerics.Vector3.Zero;
        World.FindObjectsWithTag(name["nearest ".Length..].Trim(), tagScratch);
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var o in tagScratch)
        {
            float d = System.Numerics.Vector3.DistanceSquared(from, o.Transform.Position);
            if (d < bestD) (best, bestD) = (o, d);
        }
        tagScratch.Clear();
        return best;
    }

    private bool BeginClick(ScriptStep s, InputSystem input)
    {
        var ui = UiSystem.Of(World);
        // Layout is from the start of the frame; what the frame switched on needs placing first.
        ui.Layout(input.ScreenSize);
        var button = ui.FindButton(s.Name);
        if (button is null)
        {
            Fail(s, $"no active button labelled or named '{s.Name}'");
            return false;
        }
        if (!button.IsInteractable)
        {
            Fail(s, $"the button '{button.Name}' is not interactable");
            return false;
        }
        if (!ui.IsLaidOut(button.RectTransform))
        {
            Fail(s, $"the button '{button.Name}' is not on a canvas");
            return false;
        }
        clicked = button;
        clicksBefore = button.ClickCount;
        input.Script.Click(button.RectTransform.ScreenCenter);
        return true;
    }

    private bool TextOnScreen(string text)
    {
        labelScratch.Clear();
        UiSystem.Of(World).CollectLabels(labelScratch);
        foreach (var l in labelScratch)
            if (l.Color.A > 0f && l.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    private Label? LabelNamed(string name)
    {
        labelScratch.Clear();
        UiSystem.Of(World).CollectLabels(labelScratch);
        foreach (var l in labelScratch)
            if (l.Color.A > 0f && l.SceneObject.Name == name) return l;
        return null;
    }

    private void Fail(ScriptStep s, string why) => Fail($"{Where(s)}: {s.Text}: {why}");

    private void Fail(string message)
    {
        Failed = true;
        Failure = message;
        World.Log.Error(message);
        Finish(null);
        Application.Of(World).Quit(1);
    }

    private void Finish(string? message)
    {
        if (Finished) return;
        Finished = true;
        running = null;
        if (message is not null) World.Log.Info(message);
        Ended?.Invoke(this);
    }

    private string Where(ScriptStep s) => $"{Source}:{s.Line}";

    // ---- parsing ----

    private static List<ScriptStep> Parse(string text, string source, out List<string> problems)
    {
        var result = new List<ScriptStep>();
        problems = [];
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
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
                if (!Enum.TryParse(name, ignoreCase: true, out GamepadButton pad) || pad == GamepadButton.None || !Enum.IsDefined(pad))
                    return Bad($"'{name}' is not a pad button (FaceDown, FaceRight, FaceLeft, FaceUp, Start, DpadUp...)", out problem);
                return step with { Name = name, Seconds = seconds, Pad = pad };
            }
            case "press":
                return rest.Length == 0 ? step : Bad("takes no argument", out problem);
            case "store-int" or "expect-store":
            {
                if (!SplitLast(rest, out string name, out float value, allowNegative: true) || value != MathF.Round(value))
                    return Bad($"needs a key and a whole number, as in '{verb} unlockLevel 7'", out problem);
                return step with { Name = name, Value = value };
            }
            case "axis":
            {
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
            case "click" or "screenshot" or "expect-scene" or "expect-active" or "expect-text" or "expect-focus" or "note-label" or "expect-noted"
                or "expect-gone" or "expect-log" or "expect-moving" or "expect-still":
                if (step.Name.Length == 0) return Bad("needs an argument", out problem);
                return step;
            case "expect-near":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var numbers = new float[4];
                bool ok = parts.Length >= 5;
                for (int k = 0; ok && k < 4; k++)
                    ok = float.TryParse(parts[parts.Length - 4 + k], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k]) && float.IsFinite(numbers[k]);
                if (!ok || numbers[3] < 0f) return Bad("needs an object, a point and a radius, as in 'expect-near PlayerCopter 10 20 -30 5'", out problem);
                return step with { Name = Unquote(string.Join(' ', parts[..^4])), Point = new(numbers[0], numbers[1], numbers[2]), Value = numbers[3] };
            }
            case "expect-above" or "expect-below":
            {
                if (!SplitLast(rest, out string name, out float height, allowNegative: true)) return Bad($"needs an object and a height, as in '{verb} PlayerCopter 20'", out problem);
                return step with { Name = name, Value = height };
            }
            case "log":
                return step;
            case "quit":
                return rest.Length == 0 ? step : Bad("takes no argument", out problem);
        }
        return Bad("unknown step (wait, click, key, pad, press, axis, button, store-int, expect-store, expect-focus, screenshot, expect-scene, expect-active, expect-text, expect-near, expect-above, expect-below, note-label, expect-noted, expect-gone, expect-log, wait-log, expect-moving, expect-still, log, quit)", out problem);
    }

    /// <summary>Checks where an active object is; a miss names the object's position.</summary>
    private void ExpectPlace(ScriptStep s)
    {
        if (World.Find(s.Name) is not { } obj)
        {
            Fail(s, $"no active object named '{s.Name}'");
            return;
        }
        var p = obj.Transform.Position;
        string at = string.Create(CultureInfo.InvariantCulture, $"'{s.Name}' is at ({p.X:F1}, {p.Y:F1}, {p.Z:F1})");
        switch (s.Verb)
        {
            case "expect-near":
                float d = System.Numerics.Vector3.Distance(p, s.Point);
                if (d > s.Value) Fail(s, string.Create(CultureInfo.InvariantCulture, $"{at}, {d:F1} from the point"));
                break;
            case "expect-above":
                if (!(p.Y > s.Value)) Fail(s, at);
                break;
            default:
                if (!(p.Y < s.Value)) Fail(s, at);
                break;
        }
        if (!Failed) World.Log.Info($"{Where(s)}: {at}");
    }

    private static ScriptStep? Bad(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static bool Seconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f;

    /// <summary>Splits "NAME WITH SPACES 1.5" into the name and the last number.</summary>
    private static bool SplitLast(string text, out string head, out float number, bool allowNegative = false)
    {
        head = "";
        number = 0f;
        int space = text.LastIndexOf(' ');
        if (space <= 0) return false;
        if (!float.TryParse(text[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out number) || !float.IsFinite(number)) return false;
        if (!allowNegative && number < 0f) return false;
        head = Unquote(text[..space].Trim());
        return head.Length > 0;
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
