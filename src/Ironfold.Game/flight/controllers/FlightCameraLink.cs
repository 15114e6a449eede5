using Ironfold.Engine.Core;

/// <summary>
/// Hands the view to the flight camera while the helicopter is out and back to the robot camera when it
/// is put away, for scenes where no transformation controller does the hand-over.
/// </summary>
public class FlightCameraLink : Behaviour
{
    public SceneObject? robotCamera;
    public SceneObject? flightCamera;

    protected override void OnEnable()
    {
        if (HandedOverElsewhere()) return;
        robotCamera?.SetActive(false);
        flightCamera?.SetActive(true);
        flightCamera?.GetComponent<FollowTargetCamera>()?.SnapToTarget();
    }

    protected override void OnDisable()
    {
        if (World is null || SceneObject.IsDestroyPending || robotCamera is null || robotCamera.IsDestroyPending || HandedOverElsewhere()) return;
        flightCamera?.SetActive(false);
        robotCamera.SetActive(true);
    }

    // The robot–helicopter transformation, where a scene has one, does the hand-over itself.
    private bool HandedOverElsewhere() => World is null || World.FindObjectOfType<RobotCopterTransformController>() is not null;
}
