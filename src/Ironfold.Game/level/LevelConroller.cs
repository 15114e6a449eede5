using Ironfold.Engine.Core;

/// <summary>
/// On the object named "City": chooses the cars the level offers and the robot/car set the
/// transformation uses, and moves the player into the second or third car during finish sequences.
/// </summary>
public class LevelConroller : Behaviour
{
    private GamePlayHud? gamePlayHud;
    public SceneObject? car1;
    public SceneObject? car2;
    public SceneObject? car3;
    public SceneObject? robot1;
    public SceneObject? robot2;

    protected override void Awake()
    {
        gamePlayHud = World!.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>();
        UpdateData();
    }

    private RobotTransformController? Transformer => gamePlayHud?.GetComponent<RobotTransformController>();

    public void UpdateData()
    {
        if (gamePlayHud is null) return;
        var transformer = Transformer;
        switch (LevelDesign.StartCars(gamePlayHud.selectedLevel))
        {
            case StartCarSet.First:
                Cars(true, false, false);
                if (transformer is not null) transformer.index = 0;
                break;
            case StartCarSet.Second:
                Cars(false, true, false);
                if (transformer is not null) transformer.index = 1;
                break;
            case StartCarSet.Third:
                Cars(false, false, true);
                if (transformer is not null) transformer.index = 2;
                break;
            case StartCarSet.None:
                Cars(false, false, false);
                transformer?.intoRobotButton?.SetActive(false);
                break;
        }
    }

    public void showCarSecond() => MoveIntoCar(carIndex: 1, hideRobot2: false);

    public void showCarSecondLevel9() => MoveIntoCar(carIndex: 1, hideRobot2: true);

    public void showCarThirdCarLevel9() => MoveIntoCar(carIndex: 2, hideRobot2: true);

    private void MoveIntoCar(int carIndex, bool hideRobot2)
    {
        var transformer = Transformer;
        transformer?.CarControls?.SetActive(true);
        Cars(false, carIndex == 1, carIndex == 2);
        robot1?.SetActive(false);
        if (hideRobot2) robot2?.SetActive(false);
        if (transformer is null) return;
        transformer.index = carIndex;
        transformer.VehicleCamera?.SetActive(true);
        // The robot camera is done with: left on, it would draw the whole city a second time every frame.
        transformer.MainCamera?.SetActive(false);
        transformer.intoRobotButton?.SetActive(true);
        transformer.intoCarButton?.SetActive(false);
        CameraRigs.ReacquireVehicle(transformer.VehicleCamera);
    }

    private void Cars(bool first, bool second, bool third)
    {
        car1?.SetActive(first);
        car2?.SetActive(second);
        car3?.SetActive(third);
    }
}
