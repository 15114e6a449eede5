/*
 * Seeds a store with good and bad records, opens the level page through the menu and reads what
 * each LevelRecordView shows. Every check goes through the local Shown, which uses the current
 * views dictionary, so that must be rebuilt after turning the page.
 */
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Flow;

/// <summary>The level page shows each level's record: its stars and its best time.</summary>
public class LevelPageRecordTests
{
    [Fact]
    public void EachOpenLevelShowsItsStarsAndBestTimeABadRecordShowsNoneAndALockedLevelOnlyItsLock()
    {
        using var f = new MenuFixture(seed: store =>
        {
            store.SetInt(Constant.UnlockLevelKey, 4);
            store.SetInt(LevelRecords.StarsKey(1), 3);
            store.SetFloat(LevelRecords.BestTimeKey(1), 21.42f);
            store.SetInt(LevelRecords.StarsKey(2), 2);
            store.SetFloat(LevelRecords.BestTimeKey(2), 63.05f);
            // Nine stars and a NaN time are both invalid: the page must show no stars and no time,
            // not three stars by clamping.
            store.SetInt(LevelRecords.StarsKey(3), 9);
            store.SetFloat(LevelRecords.BestTimeKey(3), float.NaN);
        });
        f.Menu.playButton();
        f.Menu.Select();
        f.Host.RunFrames(2);
        var views = f.World.FindObjectsOfType<LevelRecordView>().ToDictionary(v => v.level);
        (int Stars, string Time, bool StarsShown) Shown(int level)
        {
            var v = views[level];
            return (v.stars.Count(s => s.Color == LevelResultsPanel.StarEarned), v.bestTime!.Text, v.stars.All(s => s.SceneObject.ActiveSelf));
        }
        // Times round up to the next tenth: 21.42 shows as 21.5, and 63.05 as 1:03.1.
        Assert.Equal((3, "BEST 0:21.5", true), Shown(1));
        Assert.Equal((2, "BEST 1:03.1", true), Shown(2));
        Assert.Equal((0, "", true), Shown(3));
        Assert.Equal((0, "", true), Shown(4));

        // The other pages, read as they are turned to; level 5 is still locked.
        f.Menu.selectLvlPnl(1);
        f.Host.RunFrames(2);
        views = f.World.FindObjectsOfType<LevelRecordView>().ToDictionary(v => v.level);
        Assert.Equal((0, "", false), Shown(5));
        Assert.Empty(f.World.Log.Captured(Ironfold.Engine.Core.LogLevel.Error));
    }
}
