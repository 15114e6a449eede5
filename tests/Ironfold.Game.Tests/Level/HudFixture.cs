using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Level;

/// <summary>
/// The built level HUD in a "GamePlay" stand-in with the sound object, headless at 1280x720; the
/// scenes it moves on to are stubs. Records the time scale each time "GamePlay" starts building,
/// before the new HUD's start-up could reset it.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    /// <param name="offerRating">Whether this start of the game may still offer the rating; the offer's own tests say so.</param>
    public HudFixture(int level, Action<KeyValueStore>? seed = null, bool offerRating = false)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        SessionOffers.Of(World).RateUsOffered = !offerRating;
        World.Store.SetInt("Selected_level", level);
        seed?.Invoke(World.Store);
        World.SetService<ILinkOpener>(Links);
        World.RegisterScene("GamePlay", Build);
        World.RegisterScene("MainMenu", static _ => { });
        World.RegisterScene("cutScene01", static _ => { });
        World.RegisterScene(EndingScene.Name, static _ => { });
        World.LoadSceneNow("GamePlay");
        Host = new HeadlessHost(World);
        Host.RunFrame();
    }

    public World World { get; }

    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();
    public HeadlessHost Host { get; }
    public HudRefs Refs { get; private set; } = null!;
    public GamePlayHud Hud => Refs.Hud;
    public RecordingLinkOpener Links { get; } = new();
    public List<float> TimeScaleAtBuild { get; } = [];
    public List<string> Errors => World.Log.Captured(LogLevel.Error);
    public string Scene => World.ActiveScene.Name;

    private void Build(Scene scene)
    {
        TimeScaleAtBuild.Add(scene.World.Time.TimeScale);
        var sound = scene.Create("Sound");
        sound.Tag = "Sound";
        var source = sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>().SoundAudioSource = source;
        Refs = GamePlayHudBuilder.Build(scene.World);
    }

    /// <summary>The running button in <paramref name="dialog"/> (or anywhere) whose label or name is <paramref name="text"/>.</summary>
    public Button Button(string text, SceneObject? dialog = null)
    {
        var list = new List<Button>();
        (dialog ?? Refs.Root).GetComponentsInChildren(list);
        return list.Single(b => b.IsRunning && (b.Label == text || b.Name == text));
    }

    /// <summary>Clicks a button as a player would: the scripted pointer goes down and up on its centre.</summary>
    public void Click(string text, SceneObject? dialog = null)
    {
        Host.RunFrame(); // lay out what the last calls showed
        var button = Button(text, dialog);
        var point = button.RectTransform.ScreenCenter;
        var hit = UiSystem.Of(World).SelectableAt(point);
        Assert.True(ReferenceEquals(hit, button), $"{text} is covered by {hit?.SceneObject.Transform.Parent?.SceneObject.Name}/{hit?.Name}");
        World.GetSystem<Engine.Input.InputSystem>()!.Script.Click(point);
        Host.RunFrames(3);
    }

    /// <summary>Closes the objective, as the player does before playing.</summary>
    public void Play()
    {
        if (Hud.Objectivedialog!.ActiveSelf) Click("GO!", Hud.Objectivedialog);
    }

    /// <summary>Wins the level and waits out the completion routine.</summary>
    public void Complete()
    {
        Hud.ShowLevelCompleteDialog();
        Host.RunFor(2.1f);
    }

    /// <summary>Gives the transformation controller one robot, folding model and car, so its buttons do their work.</summary>
    public void GiveMachines()
    {
        var t = Refs.Transformer;
        var robot = World.CreateObject("Robot");
        robot.Tag = "Player";
        var model = World.CreateObject("Model");
        model.SetActive(false);
        var car = World.CreateObject("Car");
        car.SetActive(false);
        car.Transform.Position = new Vector3(3f, 0f, 0f);
        t.myRobot = [robot];
        t.TransformRobo = [model];
        t.PlayerCar = [car];
    }
}
