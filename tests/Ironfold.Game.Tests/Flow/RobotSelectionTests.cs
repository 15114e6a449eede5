/*
 * Checks the robot shop inside the main menu: browsing, buying, wearing a robot, and what is still
 * there after a restart. Most tests go through OpenSelection, which seeds the coins and opens the
 * shop, and then act on the RobotSelection component while comparing its widgets with the store
 * keys. Restart tests open two fixtures one after the other on the same store file. Prices come
 * from SkinCatalog, so the tests follow a change of price as long as robot 1 costs more than 100
 * coins.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Game.Tests.Flow;

public class RobotSelectionTests
{
    /// <summary>
    /// Null coins write nothing, which the second half of a restart test needs: a seed there would
    /// overwrite the balance the first half saved. The caller disposes the returned fixture.
    /// </summary>
    private static MenuFixture OpenSelection(int? coins, KeyValueStore? store = null)
    {
        var f = new MenuFixture(store, s => { if (coins is { } c) s.SetInt("EarnedCoins", c); });
        f.Menu.playButton();
        f.Host.RunFrame();
        return f;
    }

    [Fact]
    public void RobotZeroIsOwnedWithoutAKeyAndShowsSelect()
    {
        using var f = OpenSelection(0);
        var r = f.Robots;
        Assert.Equal(0, r.Current);
        Assert.True(r.selectButton!.ActiveSelf);
        Assert.False(r.buyButton!.ActiveSelf);
        Assert.False(r.lockImg!.ActiveSelf);
        Assert.False(r.priceTag!.ActiveSelf);
        Assert.Equal("0", r.CoinsText!.Text);
    }

    [Fact]
    public void BrowsingWrapsBothWaysWithTheRightPriceAndWearsNothingUntilSelect()
    {
        using var f = OpenSelection(0);
        var r = f.Robots;
        // Stepping back from robot 0 must land on the last index, so the expected value is taken
        // from the array and not written as a number.
        int last = r.Robots.Length - 1;
        r.PreviousRobot();
        Assert.Equal(last, r.Current);
        Assert.Equal(r.RobotPrices[last].ToString(), r.currentPrice!.Text);
        // The fallback -1 stands for a missing key: browsing alone must not write the worn robot,
        // not even as 0.
        Assert.Equal(-1, f.World.Store.GetInt("SelectedRobot", -1));
        Assert.True(r.Robots[last].ActiveSelf);
        // Exactly one robot may be active, so the one shown before must have been switched off.
        Assert.Single(r.Robots, o => o.ActiveSelf);
        // Not owned: buying offered, the select button is not.
        Assert.True(r.buyButton!.ActiveSelf);
        Assert.True(r.lockImg!.ActiveSelf);
        Assert.False(r.selectButton!.ActiveSelf);

        r.NextRobot();
        Assert.Equal(0, r.Current);
        Assert.Equal(r.RobotPrices[0].ToString(), r.currentPrice!.Text);
        Assert.True(r.selectButton!.ActiveSelf);
        Assert.Contains(f.World.Log.Captured(LogLevel.Debug), l => l == "Robot shown: 0");
    }

    [Fact]
    public void BuyingAsksForThePriceFirstAndNoSpendsNothing()
    {
        int price = SkinCatalog.All[1].Price;
        // The 10 extra coins make the remainder visible: 10 are left after the purchase, and price
        // + 10 as long as nothing has been spent.
        using var f = OpenSelection(price + 10);
        var r = f.Robots;
        r.NextRobot();
        r.Buy();
        Assert.True(r.confirmDialog!.ActiveInHierarchy);
        Assert.Equal($"Buy {SkinCatalog.All[1].Name} for {price} coins?", r.confirmText!.Text);
        // Buy() only opens the question; coins move in ConfirmBuy(), so the balance is still whole
        // here.
        Assert.Equal(price + 10, r.coins);
        r.CancelBuy();
        Assert.False(r.confirmDialog.ActiveSelf);
        Assert.Equal(0, f.World.Store.GetInt("Purchased1", 0));
        Assert.Equal(price + 10, f.World.Store.GetInt("EarnedCoins", -1));
        r.Buy();
        r.ConfirmBuy();
        Assert.Equal(1, f.World.Store.GetInt("Purchased1", 0));
        Assert.Equal(10, r.coins);
    }

    /// <summary>SELECT wears the robot shown, and the shop opens on the robot worn, also after a restart.</summary>
    [Fact]
    public void SelectWearsTheRobotShownAndTheShopOpensOnIt()
    {
        // A fresh folder name for each run keeps a file left by another run from being read as
        // this one's progress.
        string dir = Path.Combine(Path.GetTempPath(), "ironfold-robots-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "store.json");
        try
        {
            var log = new EngineLog(console: false, filePath: null);
            using var first = OpenSelection(SkinCatalog.All[2].Price, KeyValueStore.Open(path, log));
            // Ownership is written straight into the store, so this test does not depend on the
            // buying steps. Robot 1 is now owned and robot 2 is not.
            first.World.Store.SetInt("Purchased1", 1);
            first.Robots.NextRobot();
            first.Robots.NextRobot(); // robot 2, not owned: browsing past it wears nothing
            first.Robots.PreviousRobot();
            first.Robots.SelectRobot();
            Assert.Equal(1, first.World.Store.GetInt("SelectedRobot", -1));
            first.Robots.NextRobot();
            first.Robots.SelectRobot(); // not owned: not worn
            Assert.Equal(1, first.World.Store.GetInt("SelectedRobot", -1));
            // The shop was left on robot 2 while robot 1 is worn, so finding 1 after reopening
            // shows that the position comes from the worn robot and not from the last one browsed.
            first.Menu.backButton();
            first.Menu.playButton();
            Assert.Equal(1, first.Robots.Current);
            // The first world is still open when the second reads the file, so the values must be
            // written out here and not left to disposal.
            first.World.Store.Flush();

            using var second = OpenSelection(null, KeyValueStore.Open(path, log));
            Assert.Equal(1, second.Robots.Current);
            Assert.True(second.Robots.Robots[1].ActiveSelf);
            Assert.True(second.Robots.selectButton!.ActiveSelf);
        }
        finally
        {
            // Both fixtures are declared inside the try block and are disposed when it ends,
            // before this line removes the folder that holds their store.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void EverySkinStandsOutFromTheShopsBackdrop()
    {
        var back = MainMenuScene.StageBackdrop;
        foreach (var skin in SkinCatalog.All)
        {
            var c = skin.Main;
            // Straight-line distance between the two colours over red, green and blue. A
            // difference of 0.2 in all three channels gives about 0.35 and passes; 0.17 in all
            // three gives about 0.29 and fails.
            float distance = MathF.Sqrt((c.R - back.R) * (c.R - back.R) + (c.G - back.G) * (c.G - back.G) + (c.B - back.B) * (c.B - back.B));
            Assert.True(distance > 0.3f, $"{skin.Name} is {distance:0.00} from the backdrop");
        }
    }

    [Fact]
    public void TooFewCoinsShowTheMessageChangeNothingAndTheMessageGoesAwayAgain()
    {
        using var f = OpenSelection(100);
        var r = f.Robots;
        r.NextRobot(); // robot 1 costs more than 100
        r.Buy();
        Assert.True(r.errorText!.ActiveSelf);
        Assert.Equal(100, r.coins);
        Assert.Equal(0, f.World.Store.GetInt("Purchased1", 0));
        Assert.True(r.buyButton!.ActiveSelf);
        // Runs 0.1 s past the display time, so the check does not fall on the very moment at which
        // the message goes.
        f.Host.RunFor(r.errorShowTime + 0.1f);
        Assert.False(r.errorText!.ActiveSelf);

        // No time passes between this and the next step, so only the browsing can have hidden the
        // message, not its timer.
        r.Buy();
        r.NextRobot(); // browsing on hides it at once
        Assert.False(r.errorText!.ActiveSelf);
    }

    [Fact]
    public void ExactlyThePriceLeavesZeroAndTheRobotOwned()
    {
        // The boundary case: a balance equal to the price must be enough, so the comparison has to
        // include equality.
        int price = SkinCatalog.All[1].Price;
        using var f = OpenSelection(price);
        var r = f.Robots;
        r.NextRobot();
        r.Buy();
        r.ConfirmBuy();
        Assert.Equal(0, r.coins);
        Assert.Equal("0", r.CoinsText!.Text);
        // With the fallback -1, a stored 0 is told apart from a balance that was never written.
        Assert.Equal(0, f.World.Store.GetInt("EarnedCoins", -1));
        Assert.Equal(1, f.World.Store.GetInt("Purchased1", 0));
        Assert.False(r.lockImg!.ActiveSelf);
        Assert.False(r.priceTag!.ActiveSelf);
        Assert.False(r.buyButton!.ActiveSelf);
        Assert.True(r.selectButton!.ActiveSelf);
        Assert.False(r.errorText!.ActiveSelf);
    }

    [Fact]
    public void OwnershipAndTheReducedBalanceSurviveARestart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ironfold-robots-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "store.json");
        try
        {
            var log = new EngineLog(console: false, filePath: null);
            int price = SkinCatalog.All[2].Price;
            using var first = OpenSelection(price + 50, KeyValueStore.Open(path, log));
            first.Robots.NextRobot();
            first.Robots.NextRobot();
            first.Robots.Buy();
            // Confirming has to write the file by itself: neither Flush() nor Dispose() is called
            // before the second store opens the same path.
            first.Robots.ConfirmBuy();
            // No normal quit: what survives is what was flushed.

            using var second = OpenSelection(null, KeyValueStore.Open(path, log));
            Assert.Equal(1, second.World.Store.GetInt("Purchased2", 0));
            Assert.Equal(50, second.Robots.coins);
            Assert.Equal("50", second.Robots.CoinsText!.Text);
            // Two steps lead to robot 2 because the shop opens on robot 0 here: the robot was
            // bought but never chosen with SelectRobot().
            second.Robots.NextRobot();
            second.Robots.NextRobot();
            Assert.True(second.Robots.selectButton!.ActiveSelf);
            Assert.True(second.Robots.IsOwned(2));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheStageIsShownOnlyWithTheSelectionScreen()
    {
        using var f = new MenuFixture();
        var stage = f.World.Find("RobotStage");
        Assert.Null(stage); // inactive: not found by name
        // Find() passes over inactive objects, so null and not null serve below as hidden and
        // shown. Stage and main camera must swap together, both on opening and on going back.
        f.Menu.playButton();
        Assert.NotNull(f.World.Find("RobotStage"));
        Assert.Null(f.World.Find("Main Camera"));
        f.Menu.backButton();
        Assert.Null(f.World.Find("RobotStage"));
        Assert.NotNull(f.World.Find("Main Camera"));
    }
}
