/*
 * Checks the replay button of the end-of-level dialogs and the shelf that keeps replay files. The
 * dialog test plays a short run of level 5 with or without a recorder, ends it, then follows the
 * file from the shelf through loading to the viewer. The shelf test puts files straight into the
 * folder. Both use a temporary folder that Dispose deletes.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Replay;
using Ironfold.Game.Tests.Level;

namespace Ironfold.Game.Tests.Replay;

public sealed class WatchReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees replays that
    /// another one kept.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ironfold-replays-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Stands in for the real viewer: it names the folder to keep replays in and notes each path it
    /// is asked to play, always reporting success.
    /// </summary>
    private sealed class Viewer(string folder) : IReplayViewer
    {
        public readonly List<string> Watched = [];
        public string Folder => folder;

        public bool Watch(string path)
        {
            Watched.Add(path);
            return true;
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheDialogOffersTheRunJustEndedOnlyWhereItIsRecordedAndCanBeShown(bool recorded, bool won)
    {
        using var f = new HudFixture(5);
        // Added before the run starts, so the recorder sees it from the beginning; the unrecorded
        // case differs only in lacking this system.
        if (recorded) f.World.AddSystem(new ReplayRecorder("GamePlay", f.World.Store, LevelRunStats.IsResultLine));
        var viewer = new Viewer(folder);
        f.World.SetService<IReplayViewer>(viewer);
        f.Host.RunFor(1f);
        if (won) f.Complete();
        else
        {
            f.Hud.ShowFailedDialog();
            f.Host.RunFor(1.1f);
        }
        var dialog = won ? f.Hud.LevelComplete! : f.Hud.LevelFail!;
        var kept = ReplayShelf.Existing(folder, "level05");
        if (!recorded)
        {
            Assert.Empty(kept);
            // Without a recorder the button still exists in the dialog but is inactive, and
            // nothing reaches the folder.
            Assert.False(dialog.Transform.Find("Box/WatchReplay")!.SceneObject.ActiveSelf);
            return;
        }
        var path = Assert.Single(kept).Path;
        var file = ReplayFile.Load(path, out string problem);
        Assert.True(file is not null, problem);
        // A lost run went on for another 1.1 s after its dialog was asked for, yet its result must
        // still read 1.0 s.
        Assert.Equal([won ? "Level 5 won after 1.0 s: HP lost 0, shots 0, kills 0, coins 100" : "Level 5 lost after 1.0 s: HP lost 0, shots 0, kills 0, coins 0"], file.Results);
        // The rating offer comes up over a won level's dialog: put off first.
        if (f.Hud.rateUs is { ActiveSelf: true }) f.Click("LATER", f.Hud.rateUs);
        f.Click(ReplayKeeper.WatchText, dialog);
        // The viewer must be asked once, for the very file found on the shelf.
        Assert.Equal([path], viewer.Watched);
    }

    [Fact]
    public void AFewRunsOfALevelAreKeptAndTheOldestDropped()
    {
        var file = new ReplayFile { GameVersion = "test", StartScene = "GamePlay" };
        var log = EngineLog.Silent;
        for (int i = 0; i < ReplayShelf.Keep + 2; i++) ReplayShelf.Put(file, "level07", folder, log);
        ReplayShelf.Put(file, "level08", folder, log);
        // Five files are put and the last three remain, so numbers go on counting after older
        // files are dropped. The file put for level08 must not push out one of level07's.
        Assert.Equal([3, 4, 5], ReplayShelf.Existing(folder, "level07").Select(k => k.Number));
        Assert.Single(ReplayShelf.Existing(folder, "level08"));
    }
}
