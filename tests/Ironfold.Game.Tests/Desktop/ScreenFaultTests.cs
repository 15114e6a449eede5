/*
 * Checks what the player sees on the menu and level screens: the notice for a link that cannot
 * open, the numbers on the level buttons, the message for too few coins, and the arrow to a
 * waypoint out of view. The link tests replace the world's ILinkOpener with NoOpener before
 * pressing anything, then use Shown to see the notice come and go. The layout tests compare world
 * rectangles, whose Y grows upwards on a screen 720 high.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Flow;
using Ironfold.Game.Tests.Level;
using Ironfold.Game.Tests.Scenes;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>The menu and level screens' faults seen on a desktop: links that do not open, hidden level numbers, the route off screen.</summary>
public class ScreenFaultTests
{
    /// <summary>
    /// Refuses each link and counts the attempts, so no browser opens during a test and a repeated
    /// try would be noticed.
    /// </summary>
    private sealed class NoOpener : ILinkOpener
    {
        public int Tries { get; private set; }

        public bool Open(string url)
        {
            Tries++;
            return false;
        }
    }

    /// <summary>
    /// Matches the whole text exactly and gives null when no collected label has it, so the tests
    /// can use it to prove that a message is gone as well as that it is there.
    /// </summary>
    private static Label? Shown(World world, string text)
    {
        var labels = new List<Label>();
        UiSystem.Of(world).CollectLabels(labels);
        return labels.FirstOrDefault(l => l.Text == text);
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("more games")]
    public void ALinkThatCannotOpenIsSaidAndTheRateDialogClosesAsAfterARating(string button)
    {
        using var f = new MenuFixture();
        var opener = new NoOpener();
        f.World.SetService<ILinkOpener>(opener);
        if (button == "rate")
        {
            f.Menu.rateUSButton();
            f.Host.RunFrame();
            f.Menu.OnRateUsMarket();
            // The dialog closes although the link failed, so the player is not left in front of a
            // button that does nothing.
            Assert.False(f.Menu.RateUSDialog!.ActiveSelf);
        }
        else
        {
            f.Menu.MoreAppsClick();
        }
        f.Host.RunFrames(2);
        Assert.Equal(1, opener.Tries);
        Assert.NotNull(Shown(f.World, StoreLinks.CannotOpen));
        // Half a second beyond the notice's own time allows for the frames already run and for its
        // removal.
        f.Host.RunFor(Notice.DefaultSeconds + 0.5f);
        Assert.Null(Shown(f.World, StoreLinks.CannotOpen));
    }

    [Fact]
    public void InALevelTheNoticeShowsOverTheCompleteDialogAndGoesWhilePaused()
    {
        // The rating offer has to be enabled here, because its RATE NOW button is what makes the
        // link fail inside a level.
        using var f = new HudFixture(3, offerRating: true);
        f.World.SetService<ILinkOpener>(new NoOpener());
        f.Complete();
        f.Click("RATE NOW", f.Hud.rateUs);
        Assert.False(f.Hud.rateUs!.ActiveSelf);
        Assert.NotNull(Shown(f.World, StoreLinks.CannotOpen));
        f.Hud.OnPausePressed(); // a notice counts real time, not the slowed game time
        f.Host.RunFor(Notice.DefaultSeconds + 0.5f);
        Assert.Null(Shown(f.World, StoreLinks.CannotOpen));
    }

    [Fact]
    public void EveryLevelButtonShowsItsNumberLockedOrNot()
    {
        using var f = new MenuFixture(seed: s => s.SetInt("unlockLevel", 2));
        f.Menu.playButton();
        f.Menu.Select();
        var ui = UiSystem.Of(f.World);
        for (int page = 0; page < 3; page++)
        {
            f.Host.RunFrames(2);
            for (int k = 0; k < 4; k++)
            {
                // Levels count from 1 while the arrays count from 0: page 1 with k 2 is level 7,
                // held at index 6.
                int level = page * 4 + k + 1;
                var button = f.Menu.level[level - 1];
                var label = button.GetComponentInChildren<Label>()!;
                Assert.Equal($"LEVEL\n{level}", label.Text);
                // Nothing of the lock lies over the middle of the button, where the number is.
                var lockIcon = f.Menu.levelLocked[level - 1].Transform.Find("LockIcon")!.SceneObject.GetComponent<Image>()!;
                var iconRect = lockIcon.RectTransform.WorldRect;
                // The top edge of the lock must lie at least 20 units below the middle of the
                // label, which leaves the number readable.
                Assert.True(iconRect.YMax < label.RectTransform.WorldRect.Center.Y - 20f, $"the lock of level {level} covers its number");
            }
            f.Menu.selectLvlPnl(1);
        }
    }

    [Fact]
    public void NotEnoughCoinsIsLightOnDarkAndClearOfTheRobot()
    {
        using var f = new MenuFixture();
        f.Menu.playButton();
        // The next robot is one for sale and a new game has too few coins for it, so Buy is
        // refused and brings up the message.
        f.Robots.NextRobot();
        f.Robots.Buy();
        f.Host.RunFrames(2);
        var message = Shown(f.World, "Not enough coins! Win levels to earn more.")!;
        Assert.NotNull(message);
        Assert.True(message.Color.R > 0.8f && message.Color.G > 0.8f && message.Color.B > 0.8f, "light text");
        var box = message.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        Assert.True(box.Color.A > 0.9f && box.Color.R < 0.1f, "on a near-black box");
        // The robot stands in the middle of the screen; the message sits above it, under the name.
        Assert.True(message.RectTransform.WorldRect.Y > 720f * 0.7f, $"message at {message.RectTransform.WorldRect}");
    }

    [Fact]
    public void ThePointerShowsTheWayToAWaypointOffScreenAndHidesWhenItIsInView()
    {
        using var started = GamePlaySceneTests.Start(5);
        var (world, host) = started;
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        var pointer = world.Find("RoutePointer");
        var robot = world.FindWithTag("Player")!;
        host.RunFor(1f);
        // Level 5 starts facing its first waypoint: in view, no pointer.
        Assert.Null(pointer);
        // Turned round, the waypoint is behind: the arrow shows, pointing back down the screen's sides or bottom.
        robot.Transform.Rotation *= GameMath.Euler(0f, 180f, 0f);
        // Two seconds give the view time to follow the robot round, since the arrow depends on
        // what the camera sees and not on where the robot faces.
        host.RunFor(2f);
        var arrow = world.Find("RoutePointer");
        Assert.NotNull(arrow);
        var at = arrow!.GetComponent<Image>()!.RectTransform.WorldRect.Center;
        // 360 is half the screen's height, so the arrow must be in the lower half, the side that
        // stands for "behind you".
        Assert.True(at.Y < 360f, $"arrow at {at}");
    }
}
