/*
 * Checks how feed settings are read from JSON text and from files, and that the demo server
 * provides what the standard settings name. The parsing tests go through Parse, which pairs the
 * resulting settings with the warnings logged on the way, since a bad entry is reported there and
 * not thrown. The last test downloads the demo feed over real HTTP and inspects the texts and
 * pictures.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.FeedServer;

namespace Ironfold.Game.Tests.Promo;

public class PromoFeedSettingsTests
{
    /// <summary>
    /// Capture has to start before parsing, and the tuple is evaluated from left to right, so the
    /// warnings are collected after Parse has logged them.
    /// </summary>
    private static (PromoFeedSettings Settings, List<string> Warnings) Parse(string json)
    {
        var log = new EngineLog(console: false, filePath: null);
        log.StartCapture();
        return (PromoFeedSettings.Parse(json, "test", log), log.Captured(LogLevel.Warning));
    }

    [Fact]
    public void AServerAloneGivesTheStandardFilesUnderIt()
    {
        var (s, warnings) = Parse("""{ "server": "http://127.0.0.1:8787" }""");
        Assert.Empty(warnings);
        // The server was given without a final slash, and one is put in before the file name.
        Assert.Equal("http://127.0.0.1:8787/icons.txt", s.IconLinks);
        Assert.Equal(["http://127.0.0.1:8787/icon1.png", "http://127.0.0.1:8787/icon2.png", "http://127.0.0.1:8787/icon3.png"], s.IconPictures);
        Assert.Equal("http://127.0.0.1:8787/popup.txt", s.PopupLinks);
        Assert.Equal("http://127.0.0.1:8787/popup1.png", s.PopupPicture);
        Assert.Equal("http://127.0.0.1:8787/popup2.png", s.PopupSecondPicture);
    }

    [Fact]
    public void EntriesMayBeRelativeToTheServerOrAbsoluteAndBadOnesAreDroppedWithAWarning()
    {
        var (s, warnings) = Parse("""
            {
              // comments and a trailing comma are fine
              "server": "https://games.example/promo/",
              "iconLinks": "lists/icons.txt",
              "iconPictures": ["a.jpg", "https://cdn.example/b.png", "file:///etc/passwd", "javascript:alert(1)", "c d.png", "e.png"],
              "popupLinks": "ftp://games.example/popup.txt",
              "popupPicture": "https://cdn.example/p1.png",
            }
            """);
        Assert.Equal("https://games.example/promo/lists/icons.txt", s.IconLinks);
        // A refused entry leaves an empty string in its place, so the others keep their positions;
        // the sixth entry, "e.png", is dropped.
        Assert.Equal(["https://games.example/promo/a.jpg", "https://cdn.example/b.png", "", "", ""], s.IconPictures);
        // A refused address becomes empty and does not fall back to the standard file, whereas the
        // absent popupSecondPicture below does.
        Assert.Equal("", s.PopupLinks);
        Assert.Equal("https://cdn.example/p1.png", s.PopupPicture);
        Assert.Equal("https://games.example/promo/popup2.png", s.PopupSecondPicture);
        // Four refused addresses and one picture past the fifth.
        Assert.Equal(5, warnings.Count);
    }

    /// <summary>
    /// The rows are empty text, text that is not JSON, JSON that is not an object, and an object
    /// whose server has an unsupported scheme.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"server\": \"gopher://x\" }")]
    public void BrokenSettingsLeaveTheFeedOff(string json)
    {
        var (s, warnings) = Parse(json);
        Assert.True(s.IsEmpty);
        Assert.NotEmpty(warnings);
    }

    [Fact]
    public void NoFileMeansNoFeedAndTheFirstFileFoundWins()
    {
        var dir = Directory.CreateTempSubdirectory("ironfold-feed-");
        try
        {
            string user = Path.Combine(dir.FullName, "user.json"), beside = Path.Combine(dir.FullName, "beside.json");
            var log = new EngineLog(console: false, filePath: null);
            Assert.True(PromoFeedSettings.Load([user, beside], log).IsEmpty);
            File.WriteAllText(beside, """{ "server": "http://127.0.0.1:1/" }""");
            Assert.Equal("http://127.0.0.1:1/icons.txt", PromoFeedSettings.Load([user, beside], log).IconLinks);
            File.WriteAllText(user, """{ "iconLinks": "http://127.0.0.1:2/mine.txt" }""");
            var mine = PromoFeedSettings.Load([user, beside], log);
            Assert.Equal("http://127.0.0.1:2/mine.txt", mine.IconLinks);
            // The files are not merged: the user's file names no server, and the pictures implied
            // by the other file's server do not show up.
            Assert.Empty(mine.IconPictures);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task TheDemoFeedServesEveryFileTheStandardSettingsName()
    {
        // Port 0 lets the system choose a free port, so the address is taken from the server
        // afterwards.
        await using var server = await DemoFeed.StartAsync(port: 0);
        using var world = new World();
        world.Log.StartCapture();
        var client = WebClient.Install(world, new WebClient());
        var host = new HeadlessHost(world, frameTime: 0f);
        var s = PromoFeedSettings.ForServer(server.BaseAddress.ToString(), world.Log);

        // ToList sends the requests now. A lazy query would leave nothing pending for the wait
        // below and would send them anew at each enumeration.
        var texts = new[] { s.IconLinks, s.PopupLinks }.Select(u => client.Get(u, WebBodyKind.Text)).ToList();
        var pictures = s.IconPictures.Append(s.PopupPicture).Append(s.PopupSecondPicture).Select(u => client.Get(u, WebBodyKind.Picture)).ToList();
        Assert.True(host.RunUntil(() => client.PendingCount == 0, 50_000_000));

        Assert.All(texts.Concat(pictures), r => Assert.True(r.Succeeded, $"{r.Url}: {r.Error}"));
        // The file ends with a line end, so splitting it gives one empty entry after the last
        // game.
        Assert.Equal(DemoFeed.Games.Select(g => "market://details?id=" + g).Append(""), texts[0].Text.Split('\n'));
        var popupLines = texts[1].Text.Split('\n');
        // The first line is an application id; as it differs from the running game's, the pop-up
        // would promote the first of the two links that follow.
        Assert.NotEqual(Application.DefaultIdentifier, popupLines[0]);
        Assert.All(popupLines.Skip(1).Take(2), l => Assert.True(LinkOpener.IsAllowed(l, out _)));
        // Pictures drawn in code, not flat fills.
        Assert.All(pictures, r => Assert.True(Ironfold.Engine.Rendering.ImageDecoder.DominantColorShare(r.Texture!) < 0.6f, r.Url));
    }
}
