using Ironfold.Engine.Core;

/// <summary>
/// Hands the view to the flight camera while the helicopter is out and back to the robot camera when it
/// is put away, for scenes where no transformation controller does the hand-over.
/// </summary>
public class FlightCameraLink : Behaviour
{
    public SceneObject? robotCamera;
    public SceneObject? flightCamera;

    /// <summary>The name of the controller that, when present in the scene, does the hand-over itself.</summary>
    public string handOverBy = "RobotCopterTransformController";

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

    private bool HandedOverElsewhere()
    {
        if (World is null) return true;
        foreach (var obj in World.Objects)
            foreach (var c in obj.Components)
                if (c.GetType().Name == handOverBy && !c.IsDestroyed) return true;
        return false;
    }
}
