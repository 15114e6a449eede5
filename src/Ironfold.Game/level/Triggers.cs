using System.Collections;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

/// <summary>Shared test of the finish triggers: the player walks in as "Player" or drives in as "PlayerT".</summary>
internal static class PlayerTags
{
    public static bool IsPlayer(Collider other) => other.SceneObject.CompareTag("Player") || other.SceneObject.CompareTag("PlayerT");
}

/// <summary>
/// A finish point. On levels 1, 3 and 5 it shows the finishing camera and completes the level; on
/// levels 7, 9 and 11 it reveals the next stretch and puts the player into a car instead.
/// </summary>
public class LevelFinish : Behaviour
{
    private SceneObject? gamePlayHud;
    public SceneObject? AnimationCamera;
    public SceneObject? Path2;
    public SceneObject? Robot2;
    [NonSerialized] private bool reached;

    protected override void Start()
    {
        gamePlayHud = World!.FindWithTag("GamePlayHud");
        int level = Hud?.selectedLevel ?? 0;
        if (Robot2 is not null && level is 9 or 11) Robot2.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // One sequence per finish point: walking out and back in must not start a second one.
        if (!PlayerTags.IsPlayer(other) || reached) return;
        reached = true;
        var marker = GetComponent<MeshRenderer>();
        if (marker is not null) marker.Enabled = false;
        StartCoroutine(FinishSequence());
    }

    private GamePlayHud? Hud => gamePlayHud?.GetComponent<GamePlayHud>();

    private IEnumerator FinishSequence()
    {
        yield return Wait(1f);
        var hud = Hud;
        int level = hud?.selectedLevel ?? 0;
        switch (level)
        {
            case 1 or 3 or 5:
                AnimationCamera?.SetActive(true);
                // The finishing camera covers the screen: the play cameras would only draw the city again beneath it.
                if (AnimationCamera is not null && hud?.GetComponent<RobotTransformController>() is { } machines)
                {
                    machines.MainCamera?.SetActive(false);
                    machines.VehicleCamera?.SetActive(false);
                }
                hud?.JoyStick?.SetActive(false);
                yield return Wait(1f);
                hud?.ShowLevelCompleteDialog();
                break;
            case 7:
                hud?.JoyStick?.SetActive(false);
                Path2?.SetActive(true);
                yield return Wait(1f);
                City?.showCarSecond();
                // Deactivating itself ends this routine: this finish point never completes the level.
                SceneObject.SetActive(false);
                break;
            case 9 or 11:
                hud?.JoyStick?.SetActive(false);
                Path2?.SetActive(true);
                yield return Wait(1f);
                if (Robot2 is null) City?.showCarSecondLevel9();
                else City?.showCarThirdCarLevel9();
                SceneObject.SetActive(false);
                break;
            default:
                yield return Wait(1f);
                hud?.ShowLevelCompleteDialog();
                break;
        }
    }

    private LevelConroller? City => World!.Find("City")?.GetComponent<LevelConroller>();
}

/// <summary>A plain finish point: completes the level a second after the player arrives.</summary>
public class levelFinish2 : Behaviour
{
    public SceneObject? Robot1;
    public SceneObject? Robot2;
    private SceneObject? gamePlayHud;
    [NonSerialized] private bool reached;

    protected override void Start()
    {
        gamePlayHud = World!.FindWithTag("GamePlayHud");
        Robot1?.SetActive(true);
        int level = gamePlayHud?.GetComponent<GamePlayHud>()?.selectedLevel ?? 0;
        if (level is 9 or 11) Robot2?.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTags.IsPlayer(other) || reached) return;
        reached = true;
        var marker = GetComponent<MeshRenderer>();
        if (marker is not null) marker.Enabled = false;
        StartCoroutine(Complete());
    }

    private IEnumerator Complete()
    {
        yield return Wait(1f);
        gamePlayHud?.GetComponent<GamePlayHud>()?.ShowLevelCompleteDialog();
    }
}

/// <summary>An obstacle that fails the level whenever the player's robot runs into it.</summary>
public class LEvelFail : Behaviour
{
    public GamePlayHud? GP;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag("Player")) GP?.ShowFailedDialog(FailReasons.Barrier);
    }
}

/// <summary>A waypoint: reached by the player, it shows the next stretch of the route and disappears.</summary>
public class FinalDestination : Behaviour
{
    public SceneObject? NextPath;

    protected override void Start() => NextPath?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        NextPath?.SetActive(true);
        SceneObject.SetActive(false);
    }
}

/// <summary>A hint zone: when the car drives in, the turn-into-robot button starts its attention animation.</summary>
public class ButtonController : Behaviour
{
    private GamePlayHud? gamePlayHud;

    protected override void Start() => gamePlayHud = World!.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Collider")) return;
        var button = gamePlayHud?.GetComponent<RobotTransformController>()?.intoRobotButton;
        var animator = button?.GetComponent<Animator>();
        if (animator is not null) animator.Enabled = true;
    }
}
