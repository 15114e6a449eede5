/*
 * Checks how the promotion strip and pop-up behave when answers come early, late, in part or not
 * at all. Make builds a FeedFixture over a RecordingWebClient, which counts requests and, with
 * hold set, keeps each answer back until Release. The tests then play time, press menu buttons and
 * read the strip, the pop-up and the opened links. After a release or a click some time must be
 * played before the result shows.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Game.Tests.Promo;

/// <summary>The feed's rules where the order of answers matters: a recording client decides it.</summary>
public class FeedBehaviourTests
{
    private const string Root = "http://feed.test/";

    /// <summary>
    /// By default the network is up, answers come at once and three links match three icons. In the
    /// pop-up file the first line is a package name and the links follow it; a test passes its own
    /// text to change which game is picked.
    /// </summary>
    private static (FeedFixture F, RecordingWebClient Client) Make(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        bool hold = false, string icons = "market://details?id=a\nmarket://details?id=b\nmarket://details?id=c",
        string popup = "com.other.game\nmarket://details?id=first\nmarket://details?id=second")
    {
        var client = new RecordingWebClient { Hold = hold };
        client.Answer(Root + "icons.txt", icons);
        client.Answer(Root + "popup.txt", popup);
        for (int i = 1; i <= 3; i++) client.Answer(Root + $"icon{i}.png", Ironfold.Engine.Rendering.PngEncoder.Encode(FeedFixture.Solid(4, 4, 0x102030u * (uint)i)));
        // The two pop-up pictures differ in shape, 6 by 3 and 3 by 6, so the width of the texture
        // on show tells which game's picture it is.
        client.Answer(Root + "popup1.png", Ironfold.Engine.Rendering.PngEncoder.Encode(FeedFixture.Solid(6, 3, 0xFFFF00)));
        client.Answer(Root + "popup2.png", Ironfold.Engine.Rendering.PngEncoder.Encode(FeedFixture.Solid(3, 6, 0x00FFFF)));
        var f = new FeedFixture(PromoFeedSettings.ForServer(Root, EngineLog.Silent), client, network);
        return (f, client);
    }

    [Fact]
    public void WithoutSettingsNothingIsRequestedAndBothStayHidden()
    {
        var client = new RecordingWebClient();
        using var f = new FeedFixture(PromoFeedSettings.None, client);
        // Time passing and a return to the main screen are both tried, since coming back to that
        // screen can start a new fetch, as the network test below shows.
        f.Play(30f);
        f.Menu.playButton();
        f.Menu.backButton();
        f.Play(12f);

        Assert.Empty(client.Requested);
        Assert.False(f.StripShown);
        Assert.False(f.PopupShown);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void TheFirstGamesPictureArrivingLateDoesNotReplaceTheSecondGames()
    {
        var (f, client) = Make(hold: true, popup: "com.volarix.ironfold\nmarket://details?id=first\nmarket://details?id=second");
        using var fScope = f;
        f.Play(0.1f);
        // The menu asked for the first game's picture before the link file was known.
        Assert.Equal(1, client.CountOf(Root + "popup1.png"));
        // With this link file the second game is chosen, and its picture is released first. The
        // first game's picture, requested earlier, then comes last and must be dropped.
        client.Release(Root + "popup.txt");
        f.Play(0.1f);
        client.Release(Root + "popup2.png");
        f.Play(0.1f);
        Assert.True(f.PopupShown);
        client.Release(Root + "popup1.png");
        f.Play(0.1f);

        // A width of 3 is the second game's picture; 6 would mean that the late one had replaced
        // it.
        Assert.Equal(3, f.Popup.ChartboostImage!.Texture!.Width);
        Assert.Equal("market://details?id=second", f.Popup.GameURL);
    }

    [Fact]
    public void ThePopUpShowsItselfOncePerStartOfTheGame()
    {
        var (f, _) = Make();
        using var fScope = f;
        f.Play(0.5f);
        Assert.True(f.PopupShown);
        // Leaving the main screen does not close it: only its own buttons do.
        f.Menu.playButton();
        Assert.True(f.PopupShown);
        f.Menu.backButton();
        f.Popup.CloseChartBoost();
        f.Play(5f);
        Assert.False(f.PopupShown);
        // Back on the main screen, after the quit question's NO, after Home: not again.
        f.Menu.playButton();
        f.Menu.backButton();
        f.Menu.No();
        f.Play(5f);
        Assert.False(f.PopupShown);
        f.World.LoadSceneNow(MainMenuScene.Name);
        f.Play(5f);
        // Loading the scene builds a new menu, so the pop-up is looked up again from the world
        // instead of through the fixture's earlier reference.
        Assert.False(f.World.FindObjectOfType<Menus_Script_Handler>()!.cb!.ChartboostBg!.ActiveInHierarchy);
    }

    [Fact]
    public void TheBackKeyClosesThePopUpAndLeavesTheMainScreenUp()
    {
        var (f, _) = Make();
        using var fScope = f;
        f.Play(0.5f);
        Assert.True(f.PopupShown);
        Ironfold.Engine.Input.InputSystem.Of(f.World).Script.TapKey(Ironfold.Engine.Input.Key.Escape);
        f.Host.RunFrames(2);

        Assert.False(f.PopupShown);
        Assert.True(f.Menu.main_menu_screen!.ActiveInHierarchy);
        // The same key press must not go on to the menu behind the pop-up, where it could raise
        // the quit question.
        Assert.False(f.Menu.exitWindow!.ActiveSelf);
        Assert.False(Application.Of(f.World).IsQuitting);
        Assert.Empty(f.Links.Opened);
    }

    [Fact]
    public void PicturesBeforeTheLinkFileStartTheCycleOnceTheLinksArrive()
    {
        var (f, client) = Make(hold: true);
        using var fScope = f;
        f.Play(0.1f);
        foreach (var i in new[] { 1, 2, 3 })
        {
            client.Release(Root + $"icon{i}.png");
            f.Play(0.1f);
        }
        Assert.True(f.StripShown);
        // The pictures alone bring the strip up, but without the link file there is no address yet
        // for a click to open.
        Assert.Equal("", f.Icons.GenaricURL);
        client.Release(Root + "icons.txt");
        f.Play(0.1f);
        Assert.Equal("market://details?id=a", f.Icons.GenaricURL);
        // Four seconds are enough for the strip to move on by one game, from link a to link b.
        f.Play(4f);
        Assert.Equal("market://details?id=b", f.Icons.GenaricURL);
    }

    [Fact]
    public void WhenTheNetworkComesBackTheMainScreenFetchesTheLinksAndPicturesAgain()
    {
        // Offline: the reachability test says so, and every request fails (nothing answers).
        var client = new RecordingWebClient();
        using var f = new FeedFixture(PromoFeedSettings.ForServer(Root, EngineLog.Silent), client, NetworkReachability.NotReachable);
        f.Play(30f);
        Assert.False(f.StripShown);
        // One request in 30 seconds: a failed fetch is not repeated while the player merely stays
        // on the main screen.
        Assert.Equal(1, client.CountOf(Root + "icons.txt"));

        f.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        client.Answer(Root + "icons.txt", "market://details?id=a\nmarket://details?id=b\nmarket://details?id=c");
        for (int i = 1; i <= 3; i++) client.Answer(Root + $"icon{i}.png", Ironfold.Engine.Rendering.PngEncoder.Encode(FeedFixture.Solid(4, 4, 0x808080)));
        client.Answer(Root + "popup1.png", Ironfold.Engine.Rendering.PngEncoder.Encode(FeedFixture.Solid(4, 4, 0x808080)));
        // Leaving the main screen and coming back is what sets off the new fetch, so the answers
        // have to be in place before these clicks.
        f.Menu.playButton();
        f.Menu.backButton();
        f.Play(0.5f);

        Assert.True(f.StripShown);
        // The count covers the whole test: one request while offline and one after the return.
        Assert.Equal(2, client.CountOf(Root + "icons.txt"));
        Assert.Equal("market://details?id=a", f.Icons.GenaricURL);
        // The pop-up's picture came too; its link file is not read again, so it opens nothing.
        Assert.True(f.PopupShown);
        f.Popup.GoToPlayStore();
        Assert.Empty(f.Links.Opened);
    }

    [Theory]
    [InlineData("market://details?id=a", 1)]       // one link: game 1 only, and the cycle stops at game 2
    [InlineData("market://details?id=a\nmarket://details?id=b", 2)]
    public void TooFewLinksStopTheCycleWhereTheyRunOutWithTheStripStillShown(string icons, int links)
    {
        var (f, _) = Make(icons: icons, popup: "only one line");
        using var fScope = f;
        // Long enough for several steps of the cycle, so a strip that ran on past its last link
        // would show it.
        f.Play(20f);
        Assert.True(f.StripShown);
        Assert.Equal(links, f.Icons.LinksArray.Count);
        // ShownPicture counts from 0: with one link it stays at 0, with two it stops at 1. The
        // address below follows the same count, ending in a for one link and in b for two.
        Assert.Equal(links - 1, f.ShownPicture);
        Assert.Equal("market://details?id=" + (char)('a' + links - 1), f.Icons.GenaricURL);
        // A pop-up link file of one line sets nothing up: no link, and its picture (asked for by the menu) shows no game.
        Assert.Equal("", f.Popup.GameURL);
    }
}
