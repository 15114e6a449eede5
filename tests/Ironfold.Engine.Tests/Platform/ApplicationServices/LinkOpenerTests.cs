/*
 * Checks which links may be handed to the desktop's opener program and in what form. A link opener
 * is given a log and a fake process starter, so no program is run: the tests read what the starter
 * recorded and what the log captured. Store links are turned into web addresses before they are
 * handed over, and refused links must never get as far as the starter.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform.ApplicationServices;

public class LinkOpenerTests
{
    /// <summary>
    /// Stands in for starting real programs; the flag chooses whether each start reports success or
    /// an error text.
    /// </summary>
    private sealed class RecordingStarter(bool succeed = true) : IProcessStarter
    {
        public List<(string File, string[] Args)> Started { get; } = [];

        public bool TryStart(string fileName, IReadOnlyList<string> arguments, out string? error)
        {
            // The call is recorded before the outcome is decided, so failed starts are listed too.
            // The arguments are copied, so a later change to the caller's list cannot alter the
            // record.
            Started.Add((fileName, arguments.ToArray()));
            error = succeed ? null : "no such program";
            return succeed;
        }
    }

    /// <summary>
    /// Scheme matching ignores case. An allowed scheme is not enough: spaces, line breaks,
    /// invisible or direction-changing characters and a missing host are refused, while an ordinary
    /// accented letter passes.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.volarix.ironfold", true)]
    [InlineData("https://example.org/games?a=1&b=2", true)]
    [InlineData("HTTP://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--version", false)]
    [InlineData("https:", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\u202Egnp.exe", false)]  // a right-to-left override makes the link read backwards
    [InlineData("market://details?id=a\u200Bb", false)]        // a zero-width space
    [InlineData("https://example.org/caf\u00E9", true)]
    public void OnlyMarketHttpsAndHttpLinksAreHandedToTheOpener(string url, bool opened)
    {
        var log = new EngineLog(console: false, filePath: null);
        // Capturing starts before the link is opened, because the refusal's warning is looked up
        // afterwards.
        log.StartCapture();
        var starter = new RecordingStarter();
        var opener = new LinkOpener(log, starter);

        Assert.Equal(opened, opener.Open(url));

        if (opened)
        {
            // One argument, the link itself, to the desktop opener: nothing a shell could split or expand.
            var (file, args) = Assert.Single(starter.Started);
            Assert.Equal(LinkOpener.DesktopOpener, file);
            // For a store link the expected argument is the translated web address, not the link
            // as given.
            Assert.Equal([LinkOpener.DesktopAddress(url)!], args);
        }
        else
        {
            // Both halves matter: nothing was started, and the refusal left a warning.
            Assert.Empty(starter.Started);
            Assert.Contains(log.Captured(LogLevel.Warning), l => l.StartsWith("Link not opened", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A null address marks a store link with no web page to match; opening it must then fail
    /// without a start.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.volarix.ironfold", "https://play.google.com/store/apps/details?id=com.volarix.ironfold")]
    [InlineData("market://search?q=pub:Volarix", "https://play.google.com/store/search?q=pub:Volarix")]
    [InlineData("https://example.org/x", "https://example.org/x")]
    [InlineData("market://collection/x", null)]
    public void StoreLinksOpenAsTheStoresWebPagesOnADesktop(string url, string? address)
    {
        Assert.Equal(address, LinkOpener.DesktopAddress(url));
        var starter = new RecordingStarter();
        var log = new EngineLog(console: false, filePath: null);
        Assert.Equal(address is not null, new LinkOpener(log, starter).Open(url));
        Assert.Equal(address is null ? [] : new[] { address }, starter.Started.Select(s => s.Args[0]));
    }

    [Fact]
    public void AnOpenerThatFailsToStartIsLoggedAndReported()
    {
        var log = new EngineLog(console: false, filePath: null);
        log.StartCapture();
        var opener = new LinkOpener(log, new RecordingStarter(succeed: false));

        // The link itself is acceptable, so false can only come from the failed start, and the
        // starter's error text must reach the log.
        Assert.False(opener.Open("https://example.org"));
        Assert.Contains(log.Captured(LogLevel.Warning), l => l.Contains("no such program", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecordingOpenerFollowsTheSameRules()
    {
        var opener = new RecordingLinkOpener();
        Assert.True(opener.Open("market://details?id=x"));
        Assert.False(opener.Open("ftp://example.org"));
        // The recording opener keeps the link as it was given, without turning it into a web
        // address.
        Assert.Equal(["market://details?id=x"], opener.Opened);
        Assert.Equal(["ftp://example.org"], opener.Refused);
    }
}
