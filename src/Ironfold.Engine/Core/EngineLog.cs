namespace Ironfold.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: info, warning and error lines, written to the console, to a log file and to any
/// capture a test installed. Lines keep the exact text the caller gave.
/// </summary>
/// <remarks>Main thread only, except <see cref="Write"/> which takes a lock so that background
/// work (downloads) may log too.</remarks>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private readonly bool console;
    private StreamWriter? file;
    private List<LogLine>? capture;

    /// <summary>A log that writes nowhere but to captures; the fallback for objects outside a world.</summary>
    public static EngineLog Silent { get; } = new(console: false, filePath: null);

    /// <param name="console">Write every line to standard error as well.</param>
    /// <param name="filePath">Append lines to this file; null for no file. A file that cannot be
    /// opened is reported once on the console and skipped.</param>
    public EngineLog(bool console, string? filePath)
    {
        this.console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (console) System.Console.Error.WriteLine($"[warning] log file {filePath} unavailable: {e.Message}");
        }
    }

    /// <summary>Raised for every line, after it has been written.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Starts keeping every line in memory, for tests. Returns the list that fills.</summary>
    public IReadOnlyList<LogLine> StartCapture()
    {
        lock (gate) return capture ??= [];
    }

    /// <summary>The texts captured so far at a level, or at any level when null.</summary>
    public List<string> Captured(LogLevel? level = null)
    {
        lock (gate)
        {
            var result = new List<string>();
            if (capture is null) return result;
            foreach (var line in capture)
                if (level is null || line.Level == level) result.Add(line.Text);
            return result;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            capture?.Add(line);
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (console) System.Console.Error.WriteLine(prefix + text);
            try
            {
                file?.WriteLine(prefix + text);
            }
            catch (IOException)
            {
                file = null; // a full disk must not take the game down with it
            }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
