using Ironfold.Engine.Core;

/// <summary>
/// Level content: parks one of the city's car sets here when the level starts, for a car section
/// that begins on this spot: the set's car waits here and its robot stays out of sight, so that
/// showing the set (the finish sequence does) shows the car ready to drive.
/// </summary>
public class CarSetPlacement : Behaviour
{
    public int set;

    protected override void Start()
    {
        var transformer = World!.FindWithTag("GamePlayHud")?.GetComponent<RobotTransformController>();
        if (transformer is null || (uint)set >= (uint)transformer.PlayerCar.Length || transformer.PlayerCar[set] is not { } car) return;
        car.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        car.SetActive(true);
        if (set < transformer.myRobot.Length) transformer.myRobot[set]?.SetActive(false);
        if (set < transformer.TransformRobo.Length) transformer.TransformRobo[set]?.SetActive(false);
    }
}
