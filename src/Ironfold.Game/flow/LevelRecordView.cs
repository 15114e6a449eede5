using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// A level button's record on the level page: the stars it was won with and its best time, read
/// from the store each time the page is shown. An open level without a record shows three dim stars
/// and no time; a locked one only its lock.
/// </summary>
public class LevelRecordView : Behaviour
{
    public int level;
    public Image[] stars = [];
    public Label? bestTime;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var store = World!.Store;
        int earned = LevelRecords.Stars(store, level);
        // A locked level shows its lock, not an empty record.
        bool open = level <= store.GetInt(Constant.UnlockLevelKey, 1);
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is not { } star) continue;
            star.SceneObject.SetActive(open);
            star.Color = i < earned ? LevelResultsPanel.StarEarned : LevelResultsPanel.StarMissed;
        }
        if (bestTime is null) return;
        float? best = LevelRecords.BestTime(store, level);
        bestTime.Text = best is { } seconds ? "BEST " + LevelRecords.FormatTime(seconds) : "";
    }
}
