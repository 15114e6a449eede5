using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Automation;

/// <summary>
/// What one verb of a script does: <see cref="Begin"/> starts a step and says whether it needs more
/// frames; <see cref="Continue"/> is asked each frame after that until it says the step is over
/// (null: the step lasts its seconds).
/// </summary>
public sealed record ScriptVerb(string Name, Func<ScriptRunner, ScriptStep, bool> Begin, Func<ScriptRunner, ScriptStep, double, bool>? Continue = null);

/// <summary>
/// The verbs of a script:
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
/// </summary>
/// <remarks>The arguments of each verb are read by <see cref="ScriptParser"/>; a verb added here needs its shape there.</remarks>
public static class ScriptVerbs
{
    /// <summary>How long <c>expect-moving</c> and <c>expect-still</c> watch, in seconds.</summary>
    public const float WatchSeconds = 0.5f;

    private static readonly ScriptVerb[] All =
    [
        new("wait", (_, s) => s.Seconds > 0f),
        new("click", BeginClick, ContinueClick),
        new("key", (r, s) =>
        {
            InputSystem.Of(r.World).Script.HoldKey(s.Key, s.Seconds);
            return true;
        }),
        new("pad", (r, s) =>
        {
            InputSystem.Of(r.World).Script.HoldPadButton(s.Pad, s.Seconds);
            return true;
        }),
        new("press", Press),
        new("axis", (r, s) =>
        {
            InputSystem.Of(r.World).Script.SetAxis(s.Name, s.Value, s.Seconds);
            return true;
        }),
        new("button", (r, s) =>
        {
            InputSystem.Of(r.World).Script.HoldButton(s.Name, s.Seconds);
            return true;
        }),
        new("store-int", (r, s) =>
        {
            r.World.Store.SetInt(s.Name, (int)s.Value);
            return false;
        }),
        new("expect-store", ExpectStore),
        new("expect-focus", ExpectFocus),
        new("screenshot", Screenshot),
        new("expect-scene", ExpectScene),
        new("expect-active", (r, s) =>
        {
            if (r.World.Find(s.Name) is null) r.Fail(s, $"no active object named '{s.Name}'");
            return false;
        }),
        new("expect-text", (r, s) =>
        {
            if (!r.TextOnScreen(s.Name)) r.Fail(s, $"no label on screen shows '{s.Name}'");
            return false;
        }),
        new("expect-near", ExpectPlace),
        new("expect-above", ExpectPlace),
        new("expect-below", ExpectPlace),
        new("note-label", NoteLabel),
        new("expect-noted", NoteLabel),
        new("expect-gone", (r, s) =>
        {
            if (r.World.Find(s.Name) is not null) r.Fail(s, $"'{s.Name}' is still there");
            return false;
        }),
        new("expect-log", ExpectLog),
        new("wait-log", (_, _) => true, ContinueWaitLog),
        new("expect-moving", BeginWatch, ContinueWatch),
        new("expect-still", BeginWatch, ContinueWatch),
        new("log", (r, s) =>
        {
            r.World.Log.Info($"{r.Where(s)}: {s.Name}");
            return false;
        }),
        new("quit", Quit),
    ];

    private static readonly Dictionary<string, ScriptVerb> ByName = All.ToDictionary(v => v.Name, StringComparer.Ordinal);

    /// <summary>Every verb's name, in the order the help lists them.</summary>
    public static IEnumerable<string> Names => All.Select(v => v.Name);

    public static ScriptVerb? Find(string name) => ByName.GetValueOrDefault(name);

    private static bool Press(ScriptRunner r, ScriptStep s)
    {
        if (UiSystem.Of(r.World).Focused is null)
        {
            r.Fail(s, "nothing has the keyboard focus");
            return false;
        }
        InputSystem.Of(r.World).Script.TapKey(Key.Enter);
        return true;
    }

    private static bool ExpectFocus(ScriptRunner r, ScriptStep s)
    {
        var focused = UiSystem.Of(r.World).Focused;
        string label = focused is Button b ? b.Label : "";
        if (focused is null || (label != s.Name && focused.Name != s.Name))
            r.Fail(s, focused is null ? "nothing has the keyboard focus" : $"the focus is on '{focused.Name}'");
        return false;
    }

    private static bool ExpectStore(ScriptRunner r, ScriptStep s)
    {
        int stored = r.World.Store.GetInt(s.Name, 0);
        if (stored != (int)s.Value) r.Fail(s, string.Create(CultureInfo.InvariantCulture, $"'{s.Name}' holds {stored}"));
        else r.World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{r.Where(s)}: '{s.Name}' holds {stored}"));
        return false;
    }

    private static bool Screenshot(ScriptRunner r, ScriptStep s)
    {
        if (r.Screenshot is { } shot) shot(s.Name);
        else r.World.Log.Warning($"{r.Where(s)}: screenshot skipped, there is no window");
        return false;
    }

    private static bool ExpectScene(ScriptRunner r, ScriptStep s)
    {
        if (r.World.ActiveScene.Name != s.Name) r.Fail(s, $"the active scene is '{r.World.ActiveScene.Name}'");
        return false;
    }

    private static bool BeginClick(ScriptRunner r, ScriptStep s)
    {
        var input = InputSystem.Of(r.World);
        var ui = UiSystem.Of(r.World);
        // Layout is from the start of the frame; what the frame switched on needs placing first.
        ui.Layout(input.ScreenSize);
        var button = ui.FindButton(s.Name);
        if (button is null)
        {
            r.Fail(s, $"no active button labelled or named '{s.Name}'");
            return false;
        }
        if (!button.IsInteractable)
        {
            r.Fail(s, $"the button '{button.Name}' is not interactable");
            return false;
        }
        if (!ui.IsLaidOut(button.RectTransform))
        {
            r.Fail(s, $"the button '{button.Name}' is not on a canvas");
            return false;
        }
        r.Clicked = button;
        r.ClicksBefore = button.ClickCount;
        input.Script.Click(button.RectTransform.ScreenCenter);
        return true;
    }

    private static bool ContinueClick(ScriptRunner r, ScriptStep s, double elapsed)
    {
        if (!InputSystem.Of(r.World).Script.MouseIdle) return false;
        if (r.Clicked is { } b && b.ClickCount == r.ClicksBefore)
        {
            var ui = UiSystem.Of(r.World);
            string took = ui.LastPressed is { } p ? $"'{p.Name}'" : ui.LastPressedGraphic is { } g ? $"'{g.Name}' (not a widget)" : "nothing";
            r.Fail(s, $"the button did not get the click; the press landed on {took}");
        }
        r.Clicked = null;
        return true;
    }

    /// <summary>Checks where an active object is; a miss names the object's position.</summary>
    private static bool ExpectPlace(ScriptRunner r, ScriptStep s)
    {
        if (r.World.Find(s.Name) is not { } obj)
        {
            r.Fail(s, $"no active object named '{s.Name}'");
            return false;
        }
        var p = obj.Transform.Position;
        string at = string.Create(CultureInfo.InvariantCulture, $"'{s.Name}' is at ({p.X:F1}, {p.Y:F1}, {p.Z:F1})");
        switch (s.Verb)
        {
            case "expect-near":
                float d = Vector3.Distance(p, s.Point);
                if (d > s.Value) r.Fail(s, string.Create(CultureInfo.InvariantCulture, $"{at}, {d:F1} from the point"));
                break;
            case "expect-above":
                if (!(p.Y > s.Value)) r.Fail(s, at);
                break;
            default:
                if (!(p.Y < s.Value)) r.Fail(s, at);
                break;
        }
        if (!r.Failed) r.World.Log.Info($"{r.Where(s)}: {at}");
        return false;
    }

    private static bool NoteLabel(ScriptRunner r, ScriptStep s)
    {
        if (r.LabelNamed(s.Name) is not { } label)
        {
            r.Fail(s, $"no label on screen on an object named '{s.Name}'");
            return false;
        }
        if (s.Verb == "note-label")
        {
            r.Noted[s.Name] = label.Text;
            r.World.Log.Info($"{r.Where(s)}: '{s.Name}' shows '{label.Text}'");
        }
        else if (!r.Noted.TryGetValue(s.Name, out var was)) r.Fail(s, $"'{s.Name}' was never noted");
        else if (label.Text != was) r.Fail(s, $"'{s.Name}' shows '{label.Text}', noted '{was}'");
        else r.World.Log.Info($"{r.Where(s)}: '{s.Name}' still shows '{was}'");
        return false;
    }

    private static bool ExpectLog(ScriptRunner r, ScriptStep s)
    {
        if (!r.TakeLogLine(s.Name)) r.Fail(s, $"no log line with '{s.Name}' since the last look");
        return false;
    }

    private static bool ContinueWaitLog(ScriptRunner r, ScriptStep s, double elapsed)
    {
        if (r.TakeLogLine(s.Name)) return true;
        if (elapsed < s.Seconds) return false;
        r.Fail(s, string.Create(CultureInfo.InvariantCulture, $"no log line with '{s.Name}' in {s.Seconds} s"));
        return true;
    }

    private static bool BeginWatch(ScriptRunner r, ScriptStep s)
    {
        if (s.Name != "it") r.Watched = r.Resolve(s.Name);
        if (!World.Exists(r.Watched))
        {
            r.Fail(s, s.Name == "it" ? "nothing was watched before" : $"no active object named '{s.Name}'");
            return false;
        }
        r.WatchedFrom = r.Watched!.Transform.Position;
        return true;
    }

    private static bool ContinueWatch(ScriptRunner r, ScriptStep s, double elapsed)
    {
        if (elapsed < WatchSeconds) return false;
        var watched = r.Watched;
        float moved = World.Exists(watched) ? Vector3.Distance(r.WatchedFrom, watched!.Transform.Position) : 0f;
        bool moving = moved > 0.1f;
        if (moving != (s.Verb == "expect-moving"))
            r.Fail(s, string.Create(CultureInfo.InvariantCulture, $"'{watched?.Name}' moved {moved:F2} in {WatchSeconds} s"));
        else r.World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{r.Where(s)}: '{watched?.Name}' moved {moved:F2} in {WatchSeconds} s"));
        return true;
    }

    private static bool Quit(ScriptRunner r, ScriptStep s)
    {
        r.Finish($"Script {r.Source} quit at line {s.Line}");
        Application.Of(r.World).Quit(0);
        return false;
    }
}
