using Ironfold.Engine.Core;
using Volarix.InputModel;
using Volarix.Radar;

namespace Volarix.Controllers;

/// <summary>
/// Shows the level's first machine, the robot or the helicopter, at the spawn point, and offers a
/// registration path: a registered player is handed to the HUDs, the follow camera and the radar, and
/// when it is destroyed it is taken from them and a new copy is created 3 s later.
/// </summary>
[ExecutionOrder(50)]
public class GameController : Behaviour
{
    /// <summary>Levels whose first machine is the robot, as bits of the level number (1, 2, 4, 5, 7).</summary>
    public const uint RobotLevelMask = 0xb6;

    public const float RecreateDelay = 3f;

    public static GameController? runtime => RuntimeSlot<GameController>.Current;

    public SceneObject? PlayerTemplate;
    public Transform? PlayerInstancePosition;
    public PlayerController? playerController;
    public SceneObject? playerControllerParent;

    public event Action<PlayerController>? OnAddPlayer;
    public event Action<PlayerController>? OnPlayerDestroyed;

    // The flight HUD, the player HUD and the radar, held as what they share with the follow camera so
    // that any of them may stand in for another in a scene.
    public IPlayerGhost? UiGameController;
    public IPlayerGhost? UiGamePlayerController;
    public InputController? InputController;
    public FollowTargetCamera? FollowTargetCamera;
    public IPlayerGhost? RadarSystem;

    [NonSerialized] private Action<AdventureBehaviour>? destroyHandler;

    /// <summary>True when the level's first machine is the robot.</summary>
    public static bool StartsWithRobot(int level) => (uint)level <= 7 && ((RobotLevelMask >> level) & 1) != 0;

    protected override void Awake()
    {
        RuntimeSlot<GameController>.Set(World!, this);
        var world = World!;
        UiGamePlayerController ??= world.FindObjectOfType<PlayerUIController>();
        UiGameController ??= world.FindObjectOfType<UIGameController>();
        InputController ??= world.FindObjectOfType<InputController>();
        FollowTargetCamera ??= world.FindObjectOfType<FollowTargetCamera>();
        RadarSystem ??= world.FindObjectOfType<RadarSystem>();
        PlayerInstancePosition ??= Transform;
    }

    protected override void Start()
    {
        var world = World!;
        if (world.Find("PlayerPosition") is not { } spawn)
        {
            Log.Warning("GameController: no object named PlayerPosition");
            return;
        }
        PlayerInstancePosition = spawn.Transform;
        playerControllerParent = world.FindWithTag("PlayerController");
        if (playerControllerParent?.GetComponent<ReferenceToPlayers>() is not { } refs)
        {
            Log.Warning("GameController: no ReferenceToPlayers on an object tagged PlayerController");
            return;
        }
        int level = world.Store.GetInt(Constant.SelectedLevelKey, 0);
        PlayerTemplate = StartsWithRobot(level) ? refs.player : refs.copter;
        // One form at a time: the helicopter's start state sinks the active object tagged "Player", which
        // would bury a robot still standing at the spawn point.
        if (PlayerTemplate == refs.copter && refs.player is { } robot && robot != PlayerTemplate) robot.SetActive(false);
        ShowNewPlayer();
    }

    /// <summary>Moves the level's first machine to the spawn point and shows it; it is not registered.</summary>
    public void ShowNewPlayer()
    {
        if (PlayerTemplate is null || PlayerInstancePosition is null) return;
        PlayerTemplate.Transform.Position = PlayerInstancePosition.Position;
        PlayerTemplate.SetActive(true);
    }

    /// <summary>Creates a copy of the player's machine at the spawn point and registers it.</summary>
    public void CreateNewPlayer()
    {
        if (PlayerTemplate is null || PlayerInstancePosition is null) return;
        var copy = Instantiate(PlayerTemplate);
        copy.Transform.Position = PlayerInstancePosition.Position;
        copy.Transform.Rotation = PlayerInstancePosition.Rotation;
        copy.SetActive(true);
        SetPlayer(copy.GetComponent<PlayerController>());
    }

    public void SetPlayer(PlayerController? player)
    {
        if (player is null) return;
        playerController = player;
        destroyHandler ??= DestroyPlayer;
        player.DestroyAction += destroyHandler;
        player.Subscribe(InputController);
        UiGameController?.SetPlayer(player);
        UiGamePlayerController?.SetPlayer(player);
        FollowTargetCamera?.SetPlayer(player);
        RadarSystem?.SetPlayer(player);
        OnAddPlayer?.Invoke(player);
    }

    public void DestroyPlayer(AdventureBehaviour destroyed)
    {
        if (destroyHandler is not null) destroyed.DestroyAction -= destroyHandler;
        if (playerController is { } player)
        {
            UiGameController?.DeletePlayer(player);
            FollowTargetCamera?.DeletePlayer(player);
            RadarSystem?.DeletePlayer(player);
            OnPlayerDestroyed?.Invoke(player);
        }
        Invoke(CreateNewPlayer, RecreateDelay);
    }
}
