/*
 * Builds a small level in a headless world so that tests can change the player between robot and
 * helicopter and look at the result. The constructor starts log capture, writes the level number,
 * registers Build as the scene, loads it and runs one frame, so a test begins with the first frame
 * already done. Build fills T and Hud, and the look-up properties read through those two, so they
 * hold nothing useful before the scene has loaded.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Volarix.Controllers;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Hud;

/// <summary>
/// A helicopter level in small: the robot and the helicopter with hit points, the transforming
/// model, both cameras and control sets, the two buttons, the built flight HUD and radar, a game
/// controller with its spawn point, and the sound object; the level number is given.
/// </summary>
internal sealed class CopterTransformFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public static readonly Vector3 RobotStart = new(10f, 0f, 20f);
    public static readonly Vector3 Spawn = new(-30f, 0f, 5f);

    public CopterTransformFixture(int? level)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        // A null level leaves the key out of the store altogether, which is a different case from
        // a stored -1. The write comes before the load so that scene code can already read it.
        if (level is { } n) World.Store.SetInt("Selected_level", n);
        World.RegisterScene("GamePlay", Build);
        World.LoadSceneNow("GamePlay");
        Host = new HeadlessHost(World);
        Host.RunFrame();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public RobotCopterTransformController T { get; private set; } = null!;
    public FlightHudRefs Hud { get; private set; } = null!;
    public SceneObject Robot => T.myRobot!;
    public SceneObject Copter => T.copter!;
    public PlayerDamageManager RobotHp => Robot.GetComponent<PlayerDamageManager>()!;
    public PlayerDamageManager CopterHp => Copter.GetComponent<PlayerDamageManager>()!;

    /// <summary>
    /// Counts by clip name, so "convert" must match the name given to the clip in Build, or the
    /// count would stay at 0.
    /// </summary>
    public int ConvertSounds => ((RecordingAudioDevice)AudioSystem.Of(World).Device).PlayCount("convert");

    private void Build(Scene scene)
    {
        var sound = scene.Create("Sound");
        sound.Tag = "Sound";
        var source = sound.AddComponent<AudioSource>();
        var manager = sound.AddComponent<SoundManager>();
        manager.SoundAudioSource = source;
        manager.RobotConvert = AudioClip.FromFloats("convert", new float[100], 22050);

        Hud = FlightHudBuilder.Build(scene.World);

        var game = scene.Create("GameController");
        game.Tag = "GameControllerTag";
        var spawn = scene.Create("PlayerPosition");
        spawn.Transform.Position = Spawn;
        // The heading of 135 differs from the robot's 30, so the rotation alone tells which of the
        // two places the copter was put at.
        spawn.Transform.EulerAngles = new Vector3(0f, 135f, 0f);
        game.AddComponent<GameController>().PlayerInstancePosition = spawn.Transform;

        var holder = scene.Create("CopterTransform");
        T = holder.AddComponent<RobotCopterTransformController>();
        T.radar = Hud.Radar;
        T.myRobot = scene.Create("Robot");
        T.myRobot.Tag = "Player";
        T.myRobot.Transform.Position = RobotStart;
        T.myRobot.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        T.myRobot.AddComponent<PlayerDamageManager>();
        T.copter = scene.Create("Copter");
        T.copter.AddComponent<PlayerDamageManager>();
        // With the copter, its controls, its camera and the model switched off, the scene starts
        // in the on-foot state and Shown reads "robot" until a change begins.
        T.copter.SetActive(false);
        T.TransformRobo = scene.Create("TransformingModel");
        T.TransformRobo.AddComponent<Ironfold.Engine.Animation.Animation>();
        T.TransformRobo.SetActive(false);
        T.MyRobotControls = scene.Create("RobotControls");
        T.copterControls = scene.Create("CopterControls");
        T.copterControls.SetActive(false);
        T.MainCamera = scene.Create("RobotCamera");
        T.copterCamera = scene.Create("CopterCamera");
        T.copterCamera.SetActive(false);
        T.intoCopterButton = Hud.IntoCopterButton.SceneObject;
        T.intoRobotButton = Hud.IntoRobotButton.SceneObject;
    }

    /// <summary>
    /// Names the first active form in the order robot, copter, model. Two forms active together
    /// therefore read as the earlier one, so a test that must rule out the other has to check it
    /// separately.
    /// </summary>
    public string Shown => T.myRobot!.ActiveSelf ? "robot" : T.copter!.ActiveSelf ? "copter" : T.TransformRobo!.ActiveSelf ? "model" : "none";

    public SceneObject? HudFollows => Hud.Health.player;

    public SceneObject? RadarFollows => Hud.Radar.PlayerTarget?.SceneObject;
}
