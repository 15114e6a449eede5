/*
 * Builds a headless world around one scene, "Ground", for tests that need walkers and a player to
 * chase. The constructor registers Build, loads the scene and runs one frame, so Robot, Copter,
 * Walkers and Kit are filled in when it returns. The fixture owns the world, and Dispose ends it.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Game.Tests.WorldUnits;

/// <summary>
/// A flat square of ground with the player's robot and helicopter behind a "PlayerController"
/// reference, and walkers placed where a test wants them.
/// </summary>
internal sealed class GroundFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public GroundFixture(Vector3 robotAt, params Vector3[] walkers) : this(robotAt, walkers, null) { }

    /// <summary>
    /// The extra callback runs last in Build, after the walkers exist and before the first frame,
    /// so components it adds are there when the scene starts.
    /// </summary>
    public GroundFixture(Vector3 robotAt, Vector3[] walkers, Action<Scene>? extra)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        World.RegisterScene("Ground", s => Build(s, robotAt, walkers, extra));
        World.LoadSceneNow("Ground");
        Host = new HeadlessHost(World);
        Host.RunFrame();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public SceneObject Robot { get; private set; } = null!;
    public SceneObject Copter { get; private set; } = null!;
    public List<SceneObject> Walkers { get; } = [];
    public GroundUnits.WalkerKit Kit { get; private set; } = null!;

    public static SetDestinationForEnimies Chase(SceneObject walker) => walker.GetComponent<SetDestinationForEnimies>()!;

    public static bool WalkParameter(SceneObject walker) => walker.GetComponent<Ironfold.Engine.Animation.Animator>()!.GetBool(SetDestinationForEnimies.WalkParameter);

    private void Build(Scene scene, Vector3 robotAt, Vector3[] walkers, Action<Scene>? extra)
    {
        var lib = ArtLibrary.Of(scene.World);
        var ground = scene.Create("Ground");
        ground.Tag = "Ground";
        var box = ground.AddComponent<BoxCollider>();
        // One unit thick and centred at -0.5, the box has its top at y = 0. It reaches 600 units
        // each way, so a robot parked at x = 500 still stands on it.
        box.Size = new Vector3(1200f, 1f, 1200f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        Robot = scene.Create("Robot");
        Robot.Tag = "Player";
        Robot.Transform.Position = robotAt;
        Copter = scene.Create("Copter");
        Copter.Transform.Position = new Vector3(-300f, 20f, 300f);
        Copter.SetActive(false);
        var players = scene.Create("PlayerController");
        players.Tag = "PlayerController";
        var refs = players.AddComponent<ReferenceToPlayers>();
        refs.player = Robot;
        refs.copter = Copter;

        var templates = scene.Create("Templates");
        // Switched off before the kit is built beneath it, so the templates stay inactive in the
        // scene.
        templates.SetActive(false);
        Kit = GroundUnits.Kit(templates, lib);
        var squad = scene.Create("Squad");
        // Walkers keeps the order of the positions passed in, so Walkers[0] stands at the first
        // one.
        for (int i = 0; i < walkers.Length; i++) Walkers.Add(GroundUnits.Walker(squad, lib, Kit, "Walker" + i, walkers[i], 0f));
        extra?.Invoke(scene);
    }
}
