namespace Ironfold.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>For the developers: kept by captures, written out only while <see cref="EngineLog.ShowDebug"/> is set.</summary>
    Debug,
}

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: info, warning and error lines, written to the console, to a log file and to any
/// capture a test installed. Lines keep the text the caller gave, except that control characters
/// are shown as escapes (<c>\x00</c>, <c>\r</c>, <c>\t</c>): a message may quote a server's or a file's
/// bytes, and those must neither reach a terminal raw nor forge a line of their own. A line feed
/// still breaks the text, and in the console and the file its continuation is indented.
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

    /// <summary>
    /// Whether debug lines reach the console and the file; off unless the environment variable
    /// IRONFOLD_DEBUG_LOG is set (to anything but 0). Captures and <see cref="LineWritten"/> get them either way.
    /// </summary>
    public bool ShowDebug { get; set; } = Environment.GetEnvironmentVariable("IRONFOLD_DEBUG_LOG") is { Length: > 0 } v && v != "0";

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

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        text = Escape(text ?? "");
        var line = new LogLine(level, text);
        lock (gate)
        {
            capture?.Add(line);
            if (level != LogLevel.Debug || ShowDebug)
            {
                string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "[info] " };
                string written = text.Contains('\n') ? text.Replace("\n", "\n    ") : text;
                if (console) System.Console.Error.WriteLine(prefix + written);
                try
                {
                    file?.WriteLine(prefix + written);
                }
                catch (IOException)
                {
                    file = null; // a full disk must not take the game down with it
                }
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>The text with every control character but the line feed, and the Unicode line and
    /// paragraph separators, written as escapes; the same string when it has none.</summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\r':
                    // A Windows line end is a line end; a lone carriage return could overwrite a terminal line.
                    if (i + 1 < text.Length && text[i + 1] == '\n') continue;
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case > '\u00FF':
                    sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c != '\n' && (char.IsControl(c) || c is '\u2028' or '\u2029');

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
