using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Automation;

/// <summary>
/// Runs an automation script, one step per line, through the same scripted input that tests use.
/// <see cref="ScriptParser"/> reads the lines and <see cref="ScriptVerbs"/> holds what each verb does.
/// A bad line or a failed expectation is logged with its line number and quits with exit code 1;
/// <c>quit</c> quits with 0; a script that runs out of steps leaves the game running.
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
    private readonly List<SceneObject> tagScratch = [];
    private int next;
    private ScriptStep? running;
    private double runningSince;
    private readonly List<string> logTexts = [];
    private readonly List<int> logSeen = [];
    private readonly List<int> logConsumed = [];

    /// <summary>How long <c>expect-moving</c> and <c>expect-still</c> watch, in seconds.</summary>
    public const float WatchSeconds = ScriptVerbs.WatchSeconds;

    public ScriptRunner(string text, string source = "script")
    {
        Source = source;
        steps = ScriptParser.Parse(text, source, out problems);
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

    // The state the verbs share between their steps.
    internal Dictionary<string, string> Noted { get; } = [];
    internal Button? Clicked { get; set; }
    internal int ClicksBefore { get; set; }
    internal SceneObject? Watched { get; set; }
    internal System.Numerics.Vector3 WatchedFrom { get; set; }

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
        runningSince = World.Time.UnscaledTimeAsDouble;
        if (ScriptVerbs.Find(s.Verb) is { } verb) return verb.Begin(this, s);
        Fail(s, "unknown step");
        return false;
    }

    /// <summary>True when the step has finished.</summary>
    private bool Continue(ScriptStep s)
    {
        double elapsed = World.Time.UnscaledTimeAsDouble - runningSince;
        return ScriptVerbs.Find(s.Verb)?.Continue is { } go ? go(this, s, elapsed) : elapsed >= s.Seconds - 1e-6;
    }

    /// <summary>Whether a log line with <paramref name="text"/> came since the last one taken; takes it.</summary>
    internal bool TakeLogLine(string text)
    {
        int i = logTexts.IndexOf(text);
        if (logSeen[i] <= logConsumed[i]) return false;
        logConsumed[i] = logSeen[i];
        return true;
    }

    /// <summary>An active object by name, or "nearest TAG": the active object of that tag nearest the one tagged "Player".</summary>
    internal SceneObject? Resolve(string name)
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

    internal bool TextOnScreen(string text)
    {
        labelScratch.Clear();
        UiSystem.Of(World).CollectLabels(labelScratch);
        foreach (var l in labelScratch)
            if (l.Color.A > 0f && l.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    internal Label? LabelNamed(string name)
    {
        labelScratch.Clear();
        UiSystem.Of(World).CollectLabels(labelScratch);
        foreach (var l in labelScratch)
            if (l.Color.A > 0f && l.SceneObject.Name == name) return l;
        return null;
    }

    internal void Fail(ScriptStep s, string why) => Fail($"{Where(s)}: {s.Text}: {why}");

    private void Fail(string message)
    {
        Failed = true;
        Failure = message;
        World.Log.Error(message);
        Finish(null);
        Application.Of(World).Quit(1);
    }

    internal void Finish(string? message)
    {
        if (Finished) return;
        Finished = true;
        running = null;
        if (message is not null) World.Log.Info(message);
        Ended?.Invoke(this);
    }

    internal string Where(ScriptStep s) => $"{Source}:{s.Line}";
}
