using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Replay;
using Ironfold.Engine.UI;

/// <summary>
/// Keeps the run of the level just ended and offers it again: when the complete or fail dialog
/// comes up in the window, the run so far is saved among the level's last runs in the data folder
/// and the dialog's WATCH REPLAY button shows; pressing it plays the run at its own speed, from the
/// level's start.
/// </summary>
/// <remarks>
/// Only where the run is recorded and a viewer is at hand (the window); elsewhere the buttons stay
/// hidden and nothing is written.
/// </remarks>
public class ReplayKeeper : Behaviour
{
    public const string WatchText = "WATCH REPLAY";

    public GamePlayHud? hud;
    public Button[] watchButtons = [];

    [NonSerialized] private int startFrame;
    [NonSerialized] private bool kept;

    /// <summary>The saved run of this level, once the dialog came up; null before or where nothing is recorded.</summary>
    [NonSerialized] public string? Saved;

    protected override void Start()
    {
        // The level's first frame: the viewer plays what came before it unseen.
        startFrame = Math.Max(0, World!.Time.FrameCount - 1);
        foreach (var b in watchButtons) b?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (kept || hud is null) return;
        if (hud.LevelComplete is not { ActiveSelf: true } && hud.LevelFail is not { ActiveSelf: true }) return;
        kept = true;
        var world = World!;
        if (ReplayRecorder.Of(world) is not { } recorder || world.GetService<IReplayViewer>() is not { } viewer) return;
        string name = string.Create(CultureInfo.InvariantCulture, $"level{hud.selectedLevel:00}");
        Saved = ReplayShelf.Put(recorder.Finish(watchFrom: startFrame), name, viewer.Folder, Log);
        if (Saved is null) return;
        Log.Info($"Replay of level {hud.selectedLevel} kept: {Saved}");
        foreach (var b in watchButtons) b?.SceneObject.SetActive(true);
    }

    /// <summary>The WATCH REPLAY button: the run just ended, played again by the viewer.</summary>
    public void Watch()
    {
        if (Saved is null || World!.GetService<IReplayViewer>() is not { } viewer) return;
        viewer.Watch(Saved);
    }
}
