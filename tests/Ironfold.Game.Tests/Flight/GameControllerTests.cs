/*
 * Checks which machine GameController shows at the spawn point, how it registers a player and
 * replaces a lost one, and how FollowTargetCamera chases its target. Level stores the selected
 * level, loads a scene put together by Build and runs one frame, so a test begins with the
 * controller already awake. RecordingGhost takes the place of the two HUDs and the radar and logs
 * what they are told. GameController is reached through its static runtime, so the scene has to be
 * loaded before Game is read. The camera test needs no scene and calls Follow by hand.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.InputModel;

namespace Ironfold.Game.Tests.Flight;

/// <summary>
/// Logs calls in the order they arrive, as "set:" or "delete:" plus the player's name. The name is
/// read during the call, so the log can still be compared after the player has been destroyed.
/// </summary>
public sealed class RecordingGhost : IPlayerGhost
{
    public List<string> Calls = [];
    public void SetPlayer(PlayerController player) => Calls.Add("set:" + player.Name);
    public void DeletePlayer(PlayerController player) => Calls.Add("delete:" + player.Name);
}

public sealed class GameControllerTests
{
    /// <summary>
    /// Owns the world, so a test holds it in a using. Robot and Copter stay null until LoadSceneNow
    /// runs Build inside the constructor.
    /// </summary>
    private sealed class Level : IDisposable
    {
        /// <summary>Releases the world's native memory when the test ends.</summary>
        public void Dispose() => World.Dispose();

        public Level(int level)
        {
            World = new World();
            World.Log.StartCapture();
            World.MakeCurrent();
            // Stored before the scene loads, because the machine to show is chosen from this
            // number as the scene starts up.
            World.Store.SetInt("Selected_level", level);
            World.RegisterScene("Level", Build);
            World.LoadSceneNow("Level");
            Host = new HeadlessHost(World, FlightFixture.Dt);
            Host.RunFrame();
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public GameController Game => GameController.runtime!;
        public SceneObject Robot = null!;
        public SceneObject Copter = null!;
        public RecordingGhost Hud = new(), PlayerHud = new(), Radar = new();

        private void Build(Scene scene)
        {
            var ground = scene.Create("Ground");
            // A box 1 high centred at -0.5 has its top face at y = 0, level with the spawn point.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var input = scene.Create("Input");
            // Switched off while the model is attached, so that the controller wakes with
            // InputModel already set. The GameController object below is wired the same way.
            input.SetActive(false);
            input.AddComponent<InputController>().InputModel = input.AddComponent<HelicopterInputModel>();
            input.SetActive(true);
            var spawn = scene.Create("PlayerPosition");
            spawn.Transform.Position = new Vector3(5f, 0f, 9f);
            spawn.Transform.Rotation = GameMath.Euler(0f, 90f, 0f);
            Robot = scene.Create("Robot");
            Robot.Tag = "Player";
            // Both machines start inactive and away from the spawn point, so a test can tell that
            // the chosen one was moved there and switched on.
            Robot.SetActive(false);
            Copter = FlightSetup.Helicopter(scene.Create("Holder"), ArtLibrary.Of(scene.World), FlightArt.Of(scene.World), "Copter");
            Copter.Transform.Position = new Vector3(-40f, 0f, 0f);
            Copter.SetActive(false);
            // GameController is handed no reference to this object below, so it has to find the
            // two machines in the scene by itself.
            var players = scene.Create("Players");
            players.Tag = "PlayerController";
            var refs = players.AddComponent<ReferenceToPlayers>();
            refs.player = Robot;
            refs.copter = Copter;
            var cam = scene.Create("CopterCamera").AddComponent<FollowTargetCamera>();
            var game = scene.Create("GameController");
            game.SetActive(false);
            var gc = game.AddComponent<GameController>();
            gc.FollowTargetCamera = cam;
            gc.UiGameController = Hud;
            gc.UiGamePlayerController = PlayerHud;
            gc.RadarSystem = Radar;
            game.SetActive(true);
        }
    }

    public static TheoryData<int, bool> Levels()
    {
        var data = new TheoryData<int, bool>();
        for (int level = 0; level <= 13; level++) data.Add(level, level is 1 or 2 or 4 or 5 or 7);
        data.Add(-1, false);
        // Levels outside 0 to 13 must give the helicopter. 34 is 32 + 2: C# uses only the low five
        // bits of an int shift count, so a lookup by bit mask without a range check would take 34
        // for level 2 and give the robot.
        data.Add(32 + 2, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelNumberChoosesTheRobotOrTheHelicopterToShowAtTheSpawnPoint(int level, bool robot)
    {
        Assert.Equal(robot, GameController.StartsWithRobot(level));
        using var l = new Level(level);
        var shown = robot ? l.Robot : l.Copter;
        var other = robot ? l.Copter : l.Robot;
        Assert.True(shown.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.Equal(5f, shown.Transform.Position.X, 3);
        Assert.Equal(9f, shown.Transform.Position.Z, 3);
        Assert.Same(shown, l.Game.PlayerTemplate);
        // The shown machine is not registered: nothing is bound to it.
        Assert.Null(l.Game.playerController);
        Assert.Empty(l.Hud.Calls);
    }

    [Fact]
    public void DestroyingTheShownMachineCreatesNothing()
    {
        using var l = new Level(3);
        l.World.Destroy(l.Copter);
        // Four seconds outlasts the three-second wait after which a registered player comes back,
        // so a wrongly started re-creation would show here.
        l.Host.RunFor(4f);
        Assert.Empty(l.World.FindObjectsOfType<HelicopterPlayerController>());
    }

    [Fact]
    public void ARegisteredPlayerIsBoundAndWhenDestroyedUnboundAndRecreatedThreeSecondsLater()
    {
        using var l = new Level(3);
        var added = new List<PlayerController>();
        var lost = new List<PlayerController>();
        l.Game.OnAddPlayer += added.Add;
        l.Game.OnPlayerDestroyed += lost.Add;
        // Loading the scene only puts a machine on show, so a registered player has to be asked
        // for. It is a copy, and the shown Copter is left as it was.
        l.Game.CreateNewPlayer();
        var first = l.Game.playerController!;
        Assert.NotNull(first);
        Assert.NotSame(l.Copter, first.SceneObject);
        Assert.Equal(new Vector3(5f, 0f, 9f), first.Transform.Position);
        Assert.Equal(90f, first.Transform.EulerAngles.Y, 2);
        Assert.Same(first.Transform, l.Game.FollowTargetCamera!.Target);
        Assert.Same(l.Game.InputController, first.InputController);
        Assert.Equal(["set:" + first.Name], l.Hud.Calls);
        Assert.Equal(["set:" + first.Name], l.PlayerHud.Calls);
        Assert.Equal(["set:" + first.Name], l.Radar.Calls);
        Assert.Equal([first], added);
        // The copy brings its own flight model along and gets no second one.
        l.Host.RunFrame();
        Assert.Single(first.GetComponentsInChildren<Volarix.PhysicsModel.HelicopterPhysicsModel>());

        l.World.Destroy(first.SceneObject);
        l.Host.RunFrame();
        Assert.Null(l.Game.FollowTargetCamera.Target);
        Assert.Equal("delete:" + first.Name, l.Hud.Calls[^1]);
        Assert.Equal("delete:" + first.Name, l.Radar.Calls[^1]);
        // The player HUD is left bound, as the registration path stands.
        Assert.Single(l.PlayerHud.Calls);
        Assert.Equal([first], lost);

        // One frame has passed since the loss, so this stops just short of three seconds and the
        // next 0.2 goes just beyond it. Until then playerController still holds the destroyed
        // player, so a non-null value does not mean a live one.
        l.Host.RunFor(2.9f);
        Assert.Same(first, l.Game.playerController);
        l.Host.RunFor(0.2f);
        var second = l.Game.playerController!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Same(second.Transform, l.Game.FollowTargetCamera.Target);
        Assert.Equal(2, added.Count);

        // And it keeps going: the second copy is re-created in its turn.
        l.World.Destroy(second.SceneObject);
        // 3.2 seconds covers the destruction and the full wait, which leaves room for one more
        // copy: added goes from 2 to 3.
        l.Host.RunFor(3.2f);
        Assert.Equal(3, added.Count);
    }

    [Fact]
    public void SetPlayerWithNoPlayerDoesNothingAndTheCameraWithoutTargetStays()
    {
        using var l = new Level(3);
        l.Game.SetPlayer(null);
        Assert.Null(l.Game.playerController);
        var cam = l.Game.FollowTargetCamera!;
        // Clearing the target must leave the camera where it is put, neither throwing nor pulling
        // it towards the origin or a machine.
        cam.Target = null;
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        l.Host.RunFrames(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.Transform.Position);
    }
}

public sealed class FollowTargetCameraTests
{
    [Fact]
    public void CameraClosesOnItsTargetAndTurnsToItsLevelHeading()
    {
        using var world = new World();
        world.MakeCurrent();
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        // Pitched 40° down and yawed 90°, so the forward vector has a downward part that the
        // camera must drop while keeping the turn to +X.
        target.Transform.Rotation = GameMath.Euler(40f, 90f, 0f);
        var cam = world.CreateObject("Cam").AddComponent<FollowTargetCamera>();
        cam.Target = target.Transform;
        cam.Follow(0.02f);
        // The camera starts at the origin, 10 away. One step of 0.02 s closes a tenth of the gap,
        // which is 1; the 400 steps that follow leave too little to see at two decimals.
        Assert.Equal(1f, cam.Transform.Position.X, 4);
        for (int i = 0; i < 400; i++) cam.Follow(0.02f);
        Assert.Equal(10f, cam.Transform.Position.X, 2);
        // Nose down 40° still reads as heading east, level.
        Assert.Equal(1f, cam.Transform.Forward.X, 3);
        Assert.Equal(0f, cam.Transform.Forward.Y, 3);

        // Pointing straight down leaves no heading: world forward.
        target.Transform.Rotation = GameMath.Euler(90f, 0f, 0f);
        // The camera still faces east from the first half and turns gradually, so it gets many
        // steps before its heading is compared with +Z.
        for (int i = 0; i < 400; i++) cam.Follow(0.02f);
        Assert.Equal(1f, cam.Transform.Forward.Z, 2);
    }
}
