using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Platform;

/// <summary>
/// Keeps what a crash report needs while the game runs (the last log lines, sections other parts add)
/// and writes the report: <c>crash-YYYYMMDD-HHMMSS.txt</c> (UTC) in the data folder, with the version,
/// the system, the exception with its stack and the last <see cref="LogLinesKept"/> log lines. It also
/// leaves a note for the next start (<see cref="TakeLastCrash"/>).
/// </summary>
/// <remarks>The log tail is filled from any thread (the log's own lock orders the lines); writing a
/// report is meant for the moment the game goes down and never throws.</remarks>
public sealed class CrashReporter : IDisposable
{
    public const int LogLinesKept = 200;

    /// <summary>The note a crash leaves in the data folder: one line, the report's full path.</summary>
    public const string MarkerFileName = "last-crash.txt";

    private static readonly UTF8Encoding NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string folder;
    private readonly EngineLog log;
    private readonly string[] tail = new string[LogLinesKept];
    private readonly object gate = new();
    private readonly List<(string Title, Func<string?, string?> Content)> sections = [];
    private int next;
    private int held;

    public CrashReporter(string dataFolder, EngineLog log)
    {
        folder = dataFolder;
        this.log = log;
        log.LineWritten += Keep;
    }

    /// <summary>Adds a section every report carries, read when the report is written (the running level's
    /// recording, for one). A section that returns null or throws is left out.</summary>
    public void AddSection(string title, Func<string?> content) => AddSection(title, _ => content());

    /// <summary>A section that is told the report's path (null when only composed), to write a file of its own beside it and name it (a recording).</summary>
    public void AddSection(string title, Func<string?, string?> content)
    {
        lock (gate) sections.Add((title, content));
    }

    /// <summary>The last log lines, oldest first.</summary>
    public string[] LogTail()
    {
        lock (gate)
        {
            var lines = new string[held];
            int start = (next - held + LogLinesKept) % LogLinesKept;
            for (int i = 0; i < held; i++) lines[i] = tail[(start + i) % LogLinesKept];
            return lines;
        }
    }

    private void Keep(LogLine line)
    {
        string text = "[" + line.Level.ToString().ToLowerInvariant() + "] " + line.Text;
        lock (gate)
        {
            tail[next] = text;
            next = (next + 1) % LogLinesKept;
            if (held < LogLinesKept) held++;
        }
    }

    /// <summary>The report's text for <paramref name="error"/>.</summary>
    public string Compose(Exception error, DateTime utc, string? reportPath = null)
    {
        var text = new StringBuilder();
        text.AppendLine("Ironfold crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {GameVersion.Text}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time (UTC): {utc:yyyy-MM-dd HH:mm:ss}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {Environment.ProcessorCount} processors");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.ProcessArchitecture})");
        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(error.ToString());
        (string Title, Func<string?, string?> Content)[] extra;
        lock (gate) extra = sections.ToArray();
        foreach (var (title, content) in extra)
        {
            string? body;
            try
            {
                body = content(reportPath);
            }
            catch (Exception e)
            {
                body = $"(could not be read: {e.GetType().Name}: {e.Message})";
            }
            if (body is null) continue;
            text.AppendLine();
            text.AppendLine(title + ":");
            text.AppendLine(body);
        }
        string[] lines = LogTail();
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Last {lines.Length} log lines:");
        foreach (string line in lines) text.AppendLine(line);
        return text.ToString();
    }

    /// <summary>
    /// Writes the report for <paramref name="error"/> and the note for the next start. Returns the report's
    /// path, or null when it could not be written (said on the console; the game is going down anyway).
    /// </summary>
    public string? Write(Exception error, DateTime utc)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string stem = "crash-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ".txt");
            // Two crashes in one second (a test's quick restarts) keep both reports.
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.txt");
            File.WriteAllText(path, Compose(error, utc, path), NoMark);
            File.WriteAllText(Path.Combine(folder, MarkerFileName), path + "\n", NoMark);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] the crash report could not be written in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The report of the last run when it crashed, and forgets it, so that the next start does not tell
    /// of it again; null after a clean run. A note pointing at a report since deleted still tells of the crash.
    /// </summary>
    public static string? TakeLastCrash(string dataFolder, EngineLog log)
    {
        string marker = Path.Combine(dataFolder, MarkerFileName);
        string? report;
        try
        {
            if (!File.Exists(marker)) return null;
            report = File.ReadAllText(marker).Trim();
            File.Delete(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The last run's crash note {marker} could not be read: {e.Message}");
            return null;
        }
        if (report.Length == 0 || report.Contains('\n', StringComparison.Ordinal)) report = marker;
        log.Warning($"The last run crashed; its report is {report}");
        return report;
    }

    public void Dispose() => log.LineWritten -= Keep;
}

/// <summary>A world service: the last run crashed and left this report; the main menu says so once.</summary>
public sealed class LastRunCrash(string reportPath)
{
    public string ReportPath { get; } = reportPath;

    /// <summary>Set once the player has been told.</summary>
    public bool Told { get; set; }

    /// <summary>The one line the main menu shows.</summary>
    public string Line => $"The last run crashed: its report is {Path.GetFileName(ReportPath)} in the data folder.";
}
