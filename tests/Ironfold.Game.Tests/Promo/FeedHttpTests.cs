/*
 * Runs the real menu scene against a loopback server and checks the promo strip and pop-up by what
 * is shown, opened, logged and requested. ThreeGames sets up the server's files, a test may
 * replace some of them, and Menu then builds the scene and waits for the downloads. From there
 * Play moves game time in 1/60 s frames, while Settle lets real downloads finish with game time
 * standing still. The server's hit counts show whether something was fetched again.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Game.Tests.Promo;

/// <summary>The game strip and the pop-up against a real HTTP server on the loopback.</summary>
public class FeedHttpTests
{
    private const string Own = "com.volarix.ironfold";

    /// <summary>A server with three games' links and pictures and a pop-up promoting two games.</summary>
    private static async Task<TestFeedServer> ThreeGames(string iconLinks = "market://details?id=a\nmarket://details?id=b\nmarket://details?id=c",
        string popupLinks = "com.other.game\nmarket://details?id=first\nmarket://details?id=second")
    {
        var server = await TestFeedServer.StartAsync();
        server.Files["icons.txt"] = Answer.Text(iconLinks);
        server.Files["popup.txt"] = Answer.Text(popupLinks);
        server.Files["icon1.png"] = Answer.Picture(FeedFixture.Solid(8, 4, 0xFF0000));
        server.Files["icon2.png"] = Answer.Picture(FeedFixture.Solid(8, 4, 0x00FF00));
        server.Files["icon3.png"] = Answer.Picture(FeedFixture.Solid(8, 4, 0x0000FF));
        // The two pop-up pictures differ in size, so a test can tell which one is on display: 6
        // wide for the first, 3 wide for the second.
        server.Files["popup1.png"] = Answer.Picture(FeedFixture.Solid(6, 3, 0xFFFF00));
        server.Files["popup2.png"] = Answer.Picture(FeedFixture.Solid(3, 6, 0x00FFFF));
        return server;
    }

    /// <summary>
    /// Files must be set on the server before this call, because it returns after the first round
    /// of downloads has ended. Settling uses zero-length frames, so the timings in the tests count
    /// from a scene that is already loaded.
    /// </summary>
    private static FeedFixture Menu(TestFeedServer server, WebClient? client = null)
    {
        var f = new FeedFixture(PromoFeedSettings.ForServer(server.Root, EngineLog.Silent), client ?? new WebClient());
        f.Settle();
        return f;
    }

    [Fact]
    public async Task ThreeLinksCycleEveryFourSecondsAndATapOpensTheShownGame()
    {
        await using var server = await ThreeGames();
        using var f = Menu(server);

        Assert.True(f.StripShown);
        Assert.Equal(3, f.Icons.imagesCont);
        Assert.Equal((0, "market://details?id=a"), (f.ShownPicture, f.Icons.GenaricURL));
        double start = f.World.Time.TimeAsDouble;
        var switches = new List<(double At, int Picture, string Link)>();
        int last = f.ShownPicture;
        // Past the 10 s repetition too: pictures that are already there must not start a second cycle.
        f.Play(16.5f, () =>
        {
            // ShownPicture is -1 when no picture or several are showing, so such a frame would be
            // recorded as a switch and fail the lists below.
            if (f.ShownPicture == last) return;
            last = f.ShownPicture;
            switches.Add((f.World.Time.TimeAsDouble - start, last, f.Icons.GenaricURL));
        });

        // 16.5 s hold four steps of 4 s, at 4, 8, 12 and 16 s; the third step wraps from picture 2
        // back to 0.
        Assert.Equal([1, 2, 0, 1], switches.Select(s => s.Picture));
        Assert.Equal(["market://details?id=b", "market://details?id=c", "market://details?id=a", "market://details?id=b"], switches.Select(s => s.Link));
        // Each switch may come up to one frame late, and the delay must not add up: the fourth has
        // to fall between 15.999 and about 16.018 s.
        for (int i = 0; i < switches.Count; i++) Assert.InRange(switches[i].At, 4 * (i + 1) - 0.001, 4 * (i + 1) + FeedFixture.Frame + 0.001);

        f.Icons.IconObject!.GetComponent<Ironfold.Engine.UI.Button>()!.Click();
        Assert.Equal(["market://details?id=b"], f.Links.Opened);
        // The repetition at 10 s has passed by now, and the link file was still read just once.
        Assert.Equal(1, server.HitsOf("icons.txt"));
    }

    [Fact]
    public async Task WindowsLineEndsStayInTheLinksAndTheOpenerRefusesThem()
    {
        await using var server = await ThreeGames(
            iconLinks: "market://details?id=a\r\nmarket://details?id=b\r\nmarket://details?id=c\r\n",
            popupLinks: Own + "\r\nmarket://details?id=first\r\nmarket://details?id=second\r\n");
        using var f = Menu(server);

        // The text is split at "\n" alone, so the returns stay on the links and the final line end
        // yields an empty fourth entry.
        Assert.Equal(["market://details?id=a\r", "market://details?id=b\r", "market://details?id=c\r", ""], f.Icons.LinksArray);
        // "own id\r" is not the own id: the pop-up promotes the first game, with its stray return.
        Assert.True(f.Popup.firstChartboostImageFlag);
        Assert.Equal("market://details?id=first\r", f.Popup.GameURL);
        Assert.Equal((6, 3), (f.Popup.ChartboostImage!.Texture!.Width, f.Popup.ChartboostImage.Texture.Height));

        f.Icons.ShowGame();
        f.Popup.GoToPlayStore();
        Assert.Empty(f.Links.Opened);
        // The order is that of the two calls above, strip first and pop-up second.
        Assert.Equal(["market://details?id=a\r", "market://details?id=first\r"], f.Links.Refused);
        // The pop-up closes even though its link was refused.
        Assert.False(f.PopupShown);
    }

    /// <summary>
    /// The first line of the file decides: the running game's own id selects the second game,
    /// anything else the first. The upper-case row shows that the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("com.other.game", true, "market://details?id=first", 6)]
    [InlineData(Own, false, "market://details?id=second", 3)]
    [InlineData("COM.VOLARIX.IRONFOLD", true, "market://details?id=first", 6)]
    public async Task ThePopUpNeverPromotesTheRunningGame(string firstLine, bool first, string link, int width)
    {
        await using var server = await ThreeGames(popupLinks: $"{firstLine}\nmarket://details?id=first\nmarket://details?id=second");
        using var f = Menu(server);

        Assert.True(f.PopupShown);
        Assert.Equal(first, f.Popup.firstChartboostImageFlag);
        Assert.Equal(link, f.Popup.GameURL);
        Assert.Equal(width, f.Popup.ChartboostImage!.Texture!.Width);
        f.Popup.GoToPlayStore();
        Assert.Equal([link], f.Links.Opened);
        Assert.False(f.PopupShown);
    }

    /// <summary>
    /// Pairs a kind of bad answer with a piece of text that the logged warning must contain.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "slow", "no whole answer" },
        { "500", "answered 500" },
        { "oversized", "larger than the cap" },
        { "broken", "not a usable picture" },
        { "claims 1 GB", "claims 1073741824 bytes, past the end of the file" },
        { "NUL chunk", "no valid name ('\\x00\\x00\\x00\\x00')" },
    };

    /// <summary>A small valid PNG with its image data chunk's length or the next chunk's name overwritten.</summary>
    private static byte[] Hostile(string kind)
    {
        var png = Ironfold.Engine.Rendering.PngEncoder.Encode(new Ironfold.Engine.Rendering.Texture(8, 8));
        // A PNG header chunk takes 4 bytes of length, 4 of name, 13 of data and 4 of checksum,
        // which makes 25; the next chunk therefore starts at byte 33.
        const int dataChunk = 8 + 25; // signature, header chunk
        if (kind == "claims 1 GB")
        {
            // A chunk begins with its length in big-endian order. 1 << 30 is 1073741824, the
            // number the expected warning quotes.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(dataChunk), 1 << 30);
            return png;
        }
        // The name follows the four length bytes, so bytes 37 to 40 become zero and the length
        // stays intact.
        png.AsSpan(dataChunk + 4, 4).Clear();
        return png;
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task BadPictureAnswersAreLoggedAndIgnoredAndRetriedOnlyEveryTenSeconds(string kind, string reason)
    {
        await using var server = await ThreeGames();
        var bad = kind switch
        {
            "slow" => Answer.Hangs,
            "500" => new Answer(500, System.Text.Encoding.UTF8.GetBytes("Internal error")),
            "oversized" => new Answer(200, new byte[3 * 1024 * 1024]),
            "broken" => new Answer(200, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5]),
            _ => new Answer(200, Hostile(kind)),
        };
        foreach (var name in new[] { "icon1.png", "icon2.png", "icon3.png", "popup1.png", "popup2.png" }) server.Files[name] = bad;
        // The hanging answer never ends by itself; the 200 ms limit ends the request so that
        // Settle can finish.
        using var f = Menu(server, new WebClient { MaxTimeout = kind == "slow" ? TimeSpan.FromMilliseconds(200) : null });

        Assert.False(f.StripShown);
        Assert.False(f.PopupShown);
        Assert.Equal(0, f.Icons.imagesCont);
        Assert.False(f.Popup.isImageDownloaded);
        Assert.Contains(f.Warnings, w => w.Contains("icon1.png") && w.Contains(reason));
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
        int firstRound = server.HitsOf("icon1.png");
        // Settling runs many frames, yet the failed picture was asked for once.
        Assert.Equal(1, firstRound);

        // Two repetitions at 10 s and 20 s, each one round of the three pictures, and not one per frame.
        for (int i = 0; i < 5; i++)
        {
            // Five rounds make 25 s of game time, which pass the repetitions at 10 and 20 s but
            // not one at 30 s: 1 + 2 = 3 requests per picture. Settling after each round gives the
            // real requests time to end before game time moves on.
            f.Play(5f);
            f.Settle();
        }
        Assert.Equal(3, server.HitsOf("icon1.png"));
        Assert.Equal(3, server.HitsOf("icon3.png"));
        Assert.False(f.StripShown);
        // Each address and reason is logged once, however often it fails.
        Assert.Single(f.Warnings, w => w.Contains("icon1.png"));
    }

    [Fact]
    public async Task ReturningToTheMainScreenStartsOneMoreCycleEachTime()
    {
        await using var server = await ThreeGames();
        using var f = Menu(server);
        // Back at 5 s and at 10 s: three cycles, each a step apart from the others.
        f.Play(5f);
        f.Menu.playButton();
        Assert.False(f.StripShown);
        f.Menu.backButton();
        Assert.True(f.StripShown);
        f.Play(5f);
        f.Menu.playButton();
        f.Menu.backButton();

        // One cycle alone would switch 3 times in the next 11.5 s (at 12, 16 and 20 s); these switch 5 times.
        var changes = new List<double>();
        int last = f.ShownPicture;
        f.Play(11.5f, () =>
        {
            // Counts visible changes and not steps: a cycle that sets the picture already on
            // display adds nothing.
            if (f.ShownPicture == last) return;
            last = f.ShownPicture;
            changes.Add(f.World.Time.TimeAsDouble);
        });
        Assert.Equal(5, changes.Count);
        // A single cycle leaves 4 s between its switches, so a gap near 1 s proves that more than
        // one is running.
        Assert.Contains(changes.Zip(changes.Skip(1), (a, b) => b - a), gap => gap < 1.1);
        // Coming back to the main screen starts a cycle from the pictures already loaded, without
        // fetching them again.
        Assert.Equal(1, server.HitsOf("icon1.png"));
    }

    [Fact]
    public async Task WithoutANetworkBothStayHiddenAndNothingIsReadAgainInThatScene()
    {
        await using var server = await ThreeGames();
        // No network: the reachability test says so, and the requests (made all the same) fail.
        var client = new RecordingWebClient();
        using var f = new FeedFixture(PromoFeedSettings.ForServer(server.Root, EngineLog.Silent), client, NetworkReachability.NotReachable);
        f.Settle();
        // Long enough to pass 10 and 20 s, where a reachable network would have brought repeated
        // picture requests.
        f.Play(25f);
        f.Settle();

        Assert.False(f.StripShown);
        Assert.False(f.PopupShown);
        Assert.Equal(1, client.CountOf(server.Root + "icons.txt"));
        Assert.Equal(1, client.CountOf(server.Root + "popup.txt"));
        Assert.Equal(1, client.CountOf(server.Root + "icon1.png"));
        // The requests were made to the recording client, so the real server saw none of them.
        Assert.Equal(0, server.HitsOf("icons.txt"));

        // Leaving the main screen while unreachable leaves the strip as it was.
        f.Icons.IconObject!.SetActive(true);
        // The strip is switched on by hand above, so that a playButton that hides it would be
        // noticed. ActiveSelf reads the object's own flag, whatever its parents' state.
        f.Menu.playButton();
        Assert.True(f.Icons.IconObject.ActiveSelf);
        f.Icons.IconObject.SetActive(false);
    }
}
