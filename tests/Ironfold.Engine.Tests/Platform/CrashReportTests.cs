/*
 * Checks that a crash leaves a readable report on disk and that the next start learns of it once.
 * A reporter is tied to a folder and a log; it gathers recent log lines and named sections, and
 * writing combines them with the exception into a text file. A static call then takes the last
 * crash from the same folder. Each test has its own folder and log, which are cleaned up on
 * disposal.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time makes the file name predictable: it becomes crash-20270103-070509.txt.
    /// </summary>
    private static readonly DateTime At = new(2027, 1, 3, 7, 5, 9, DateTimeKind.Utc);
    /// <summary>
    /// Only the path is made here, not the folder, so the reporter has to cope with one that does
    /// not exist yet.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironfold-crash-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new(console: false, filePath: null);

    public void Dispose()
    {
        log.Dispose();
        // The last test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The exception is really thrown and caught because one that is merely constructed has no
    /// stack trace, and the report is searched for this method's name.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the engine fell over");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void TheReportHoldsVersionSystemStackSectionsAndOnlyTheLastLogLines()
    {
        using var reporter = new CrashReporter(folder, log);
        // With 200 lines kept this logs 250, numbered 0 to 249, so 50 to 249 must remain.
        for (int i = 0; i < CrashReporter.LogLinesKept + 50; i++) log.Info($"line {i}");
        reporter.AddSection("Recording", () => "frame 1: fire");
        reporter.AddSection("Nothing", () => null);
        reporter.AddSection("Broken", () => throw new InvalidOperationException("no recording"));
        string? toldPath = null;
        // This form of section receives the report's path while the report is being written; the
        // path is stored to compare it with the one returned.
        reporter.AddSection("Beside", report => (toldPath = report) is null ? null : "a file beside " + Path.GetFileName(report));

        string? path = reporter.Write(Thrown(), At);

        Assert.Equal(Path.Combine(folder, "crash-20270103-070509.txt"), path);
        string text = File.ReadAllText(path!);
        Assert.Contains("Version: " + GameVersion.Text, text, StringComparison.Ordinal);
        Assert.Contains("System: ", text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: the engine fell over", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrown), text, StringComparison.Ordinal); // the stack
        Assert.Contains("Recording:\nframe 1: fire", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        // A section that yields null is left out together with its heading.
        Assert.DoesNotContain("Nothing:", text, StringComparison.Ordinal);
        Assert.Equal(path, toldPath); // a section may write its own file beside the report (the run's recording)
        Assert.Contains("a file beside crash-20270103-070509.txt", text, StringComparison.Ordinal);
        // A section that throws costs only its own text: the error is noted in its place and the
        // rest is still written.
        Assert.Contains("could not be read: InvalidOperationException: no recording", text, StringComparison.Ordinal);
        // The oldest 50 lines fell out of the tail; the newest is last.
        Assert.DoesNotContain("[info] line 49\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("[info] line 50\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.EndsWith("[info] line 249", text.TrimEnd(), StringComparison.Ordinal);
        Assert.Equal(CrashReporter.LogLinesKept, reporter.LogTail().Length);
    }

    [Fact]
    public void TheNextStartHearsOfTheCrashOnceAndTwoCrashesInOneSecondKeepBothReports()
    {
        using var reporter = new CrashReporter(folder, log);
        string first = reporter.Write(Thrown(), At)!;
        // The same time gives the same base name, so the second report must take the suffix -2
        // instead of overwriting the first.
        string second = reporter.Write(Thrown(), At)!;
        Assert.NotEqual(first, second);
        Assert.True(File.Exists(first));

        log.StartCapture();
        Assert.Equal(second, CrashReporter.TakeLastCrash(folder, log));
        Assert.Contains(log.Captured(LogLevel.Warning), l => l.Contains(second, StringComparison.Ordinal));
        // Taking the crash also uses it up, so a second call finds nothing, even though two
        // reports were written.
        Assert.Null(CrashReporter.TakeLastCrash(folder, log));
        Assert.Equal("crash-20270103-070509-2.txt", Path.GetFileName(second));
        Assert.Contains(Path.GetFileName(second), new LastRunCrash(second).Line, StringComparison.Ordinal);
    }

    [Fact]
    public void AReportThatCannotBeWrittenIsNoFurtherFault()
    {
        // A file occupies the folder's path, so the folder cannot be created and writing must
        // return null rather than throw.
        File.WriteAllText(folder, "a file where the data folder should be");
        try
        {
            using var reporter = new CrashReporter(folder, log);
            Assert.Null(reporter.Write(Thrown(), At));
            Assert.Null(CrashReporter.TakeLastCrash(folder, log));
        }
        finally
        {
            // Dispose only removes a directory, so this file has to be deleted here, even when an
            // assertion fails.
            File.Delete(folder);
        }
    }
}
