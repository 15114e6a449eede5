/*
 * Pins down how EngineLog turns messages into captured lines and file lines. Each test builds its
 * own log with the console off, writes to it, then compares exact text. Captured lines are read
 * while the log is open and carry no level prefix; file lines are read only after the log is
 * disposed, and do carry one.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class EngineLogTests
{
    [Theory]
    [InlineData("chunk '\0\0\0\0'", "chunk '\\x00\\x00\\x00\\x00'")]
    [InlineData("bell\a escape\u001b[2J delete\u007f", "bell\\x07 escape\\x1B[2J delete\\x7F")]
    [InlineData("over\rwritten\ttab", "over\\rwritten\\ttab")]
    [InlineData("next\u0085line\u2028sep", "next\\x85line\\u2028sep")]
    [InlineData("a plain line: C:\\games, ü, 日本", "a plain line: C:\\games, ü, 日本")]
    public void ControlCharactersAreWrittenAsEscapes(string text, string written)
    {
        var log = new EngineLog(console: false, filePath: null);
        log.StartCapture();
        log.Warning(text);
        Assert.Equal([written], log.Captured());
    }

    [Fact]
    public void AMessageOverSeveralLinesCannotForgeALineOfItsOwnInTheFile()
    {
        string path = Path.Combine(Path.GetTempPath(), $"ironfold-log-{Guid.NewGuid():N}.log");
        try
        {
            using (var log = new EngineLog(console: false, filePath: path))
                log.Error("failed: boom\r\n[info] all is well\nat Frame()");
            // Both \r\n and \n split the message. Only its first line gets a level prefix; the
            // others are indented by four spaces, so the embedded "[info]" never stands at the
            // start of a line.
            Assert.Equal(["[error] failed: boom", "    [info] all is well", "    at Frame()"], File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_file_only_when_asked_for_and_captures_always(bool show)
    {
        string path = Path.Combine(Path.GetTempPath(), $"ironfold-log-{Guid.NewGuid():N}.log");
        try
        {
            using (var log = new EngineLog(console: false, filePath: path) { ShowDebug = show })
            {
                log.StartCapture();
                log.Debug("Reset");
                log.Info("Level 3 lost");
                // Capture ignores ShowDebug, so this holds for both theory values; only the file
                // content below differs.
                Assert.Equal(["Reset"], log.Captured(LogLevel.Debug));
            }
            Assert.Equal(show ? ["[debug] Reset", "[info] Level 3 lost"] : ["[info] Level 3 lost"], File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
