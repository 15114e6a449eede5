using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

/// <summary>After a crash, the first main menu of the next start says so in one line, once.</summary>
public sealed class LastRunCrashNotice : EngineSystem
{
    public const float Seconds = 10f;

    protected override void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != MainMenuScene.Name || World.GetService<LastRunCrash>() is not { Told: false } crash) return;
        crash.Told = true;
        World.FindObjectOfType<Notice>()?.Show(crash.Line, Seconds, wide: true);
    }
}
