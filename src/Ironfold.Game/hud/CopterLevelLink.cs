using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// Joins the robot–helicopter transformation to the rest of a level: it hands the transformation the
/// robot the level set-up chose before the transformation starts, and on levels that also hold a car
/// it offers only the changes the current form can make (no car out of the helicopter, no flight out
/// of the car).
/// </summary>
[ExecutionOrder(40)]
public class CopterLevelLink : Behaviour
{
    public RobotCopterTransformController? transformer;
    public RobotTransformController? carTransformer;

    protected override void Start()
    {
        if (transformer is null) return;
        var chosen = World!.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>()?.player;
        if (chosen is not null) transformer.myRobot = chosen;
    }

    protected override void LateUpdate()
    {
        if (transformer is null || carTransformer is null) return;
        bool flying = Active(transformer.copter) || Active(transformer.TransformRobo);
        bool driving = false;
        foreach (var car in carTransformer.PlayerCar) driving |= Active(car);
        if (flying) Hide(carTransformer.intoCarButton);
        else if (driving) Hide(transformer.intoCopterButton);
        else if (Active(transformer.myRobot) && !Active(transformer.intoRobotButton) && UsesCar())
        {
            // On foot again: both changes are open.
            Show(carTransformer.intoCarButton);
            Show(transformer.intoCopterButton);
        }
    }

    private bool UsesCar() => carTransformer is not null && (uint)carTransformer.index < (uint)carTransformer.myRobot.Length &&
                              carTransformer.myRobot[carTransformer.index] == transformer!.myRobot;

    private static bool Active(SceneObject? obj) => obj is not null && obj.ActiveSelf;

    private static void Hide(SceneObject? obj)
    {
        if (obj is not null && obj.ActiveSelf) obj.SetActive(false);
    }

    private static void Show(SceneObject? obj)
    {
        if (obj is not null && !obj.ActiveSelf) obj.SetActive(true);
    }
}

/// <summary>Puts a follow camera straight behind its target the frame after it is shown, so a hand-over never sweeps across the city.</summary>
public class SnapWhenShown : Behaviour
{
    [NonSerialized] private bool pending;

    protected override void OnEnable() => pending = true;

    protected override void LateUpdate()
    {
        if (!pending) return;
        pending = false;
        GetComponent<FollowTargetCamera>()?.SnapToTarget();
    }
}
