using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.WorldUnits;

/// <summary>
/// A cut-scene sequencer in a headless world with "GamePlay" stubbed: either the real scene
/// "cutScene01" or a bare stand-in whose shots are empty objects (fast, for frame-by-frame fades).
/// Remembers when the sequencer started and when "GamePlay" was loaded.
/// </summary>
internal sealed class CutSceneFixture : IDisposable
{
    private const string BareScene = "BareCutScene";

    private CutSceneFixture(int? level, float frameTime, bool real, float startAlpha)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        if (level is { } l) World.Store.SetInt("Selected_level", l);
        if (real) SceneCatalog.RegisterAll(World);
        else World.RegisterScene(BareScene, scene => BuildBare(scene, startAlpha));
        // Only the name of the next scene matters here.
        World.RegisterScene("GamePlay", static _ => { });
        World.SceneLoaded += scene =>
        {
            if (scene.Name == "GamePlay") LoadedAt ??= World.Time.TimeAsDouble;
        };
        World.LoadSceneNow(real ? CutSceneScene.Name : BareScene);
        Director = World.FindObjectOfType<cutSceneController>()!;
        Host = new HeadlessHost(World, frameTime);
        Host.RunFrame();
        // The sequencer starts in the first frame.
        StartedAt = World.Time.TimeAsDouble;
        Black = Director.blackImage!;
        Fade = Director.flashImg!;
    }

    public static CutSceneFixture Real(int? level, float frameTime = 1f / 64f) => new(level, frameTime, real: true, startAlpha: 1f);

    public static CutSceneFixture Bare(int? level, float frameTime = 1f / 64f, float startAlpha = 1f) => new(level, frameTime, real: false, startAlpha);

    public World World { get; }

    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();
    public HeadlessHost Host { get; }
    public cutSceneController Director { get; }
    public SceneObject Black { get; }
    public Image Fade { get; }
    public double StartedAt { get; }
    public double? LoadedAt { get; private set; }

    public double SinceStart => World.Time.TimeAsDouble - StartedAt;
    public float Alpha => Fade.Color.A;

    /// <summary>Runs frames until <paramref name="seconds"/> have passed since the sequencer started.</summary>
    public void RunTo(double seconds)
    {
        while (SinceStart < seconds - 1e-9 && LoadedAt is null) Host.RunFrame();
    }

    /// <summary>The names of the sequencer's cameras that are on, in a fixed order.</summary>
    public string ActiveCameras()
    {
        var on = new List<string>();
        foreach (var (name, obj) in new[] { ("mainCam", Director.mainCam), ("cam1", Director.cam1), ("cam2", Director.cam2), ("cam3", Director.cam3), ("cam4", Director.cam4) })
            if (obj!.ActiveSelf) on.Add(name);
        return string.Join(",", on);
    }

    public string ActiveSets()
    {
        var on = new List<string>();
        foreach (var (name, obj) in new[] { ("robots1", Director.robots1), ("robots2", Director.robots2), ("city01", Director.city01), ("city02", Director.city02) })
            if (obj!.ActiveSelf) on.Add(name);
        return string.Join(",", on);
    }

    private static void BuildBare(Scene scene, float startAlpha)
    {
        var director = scene.Create("Director").AddComponent<cutSceneController>();
        SceneObject Shot(string name)
        {
            var obj = scene.Create(name);
            obj.AddComponent<Camera>();
            return obj;
        }
        director.mainCam = Shot("mainCam");
        director.cam1 = Shot("cam1");
        director.cam2 = Shot("cam2");
        director.cam3 = Shot("cam3");
        director.cam4 = Shot("cam4");
        // The sequencer's start leaves the camera of level 1's last shot alone: the scene holds it off.
        director.cam4.SetActive(false);
        director.robots1 = scene.Create("robots1");
        director.robots2 = scene.Create("robots2");
        director.city01 = scene.Create("city01");
        director.city02 = scene.Create("city02");
        var canvas = Ui.Canvas(scene.World, "FadeCanvas");
        var black = Ui.Panel(canvas.SceneObject, "blackImage", new Color(0f, 0f, 0f, startAlpha));
        director.blackImage = black.SceneObject;
    }
}
