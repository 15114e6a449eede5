using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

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
