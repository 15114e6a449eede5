using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

/// <summary>
/// Keeps a traffic vehicle from driving into the one ahead: it stops while a "Vehicle" or
/// "VehicleTraffic" is inside its trigger volume in front and drives on 5 to 15 s after the way is
/// clear; held up 5 s by a "VehicleTraffic" (a vehicle that will not move off) it starts its path
/// again from the first waypoint.
/// </summary>
/// <remarks>
/// Every release starts its own wait to drive on, and so does every physics step in which something
/// that is not holding the vehicle up stays in the volume; these waits are kept as due times in one
/// list rather than as a routine each, so a pedestrian in front of a car costs no allocation per step.
/// The trigger volume is a child collider of the vehicle. Another vehicle's volume touching this one
/// reaches this component too; those calls are about the other vehicle's way ahead, not this one's,
/// and are ignored.
/// </remarks>
public class PathVehicle : Behaviour
{
    public const float PathSpeed = 15f;
    public const float TrafficPatience = 5f;
    public const float RestartMin = 5f;
    public const float RestartMax = 15f;

    /// <summary>The wheels; each carries a state machine that spins it while enabled.</summary>
    public Transform[] wheels = [];

    [NonSerialized] private PathFollower? pathFollower;
    [NonSerialized] private bool isVehicleStopped;
    [NonSerialized] private float stayTime;
    [NonSerialized] private readonly List<double> startAgainDue = [];

    public bool IsVehicleStopped => isVehicleStopped;

    protected override void Awake()
    {
        pathFollower = GetComponent<PathFollower>();
        if (pathFollower is null) return;
        pathFollower.Speed = PathSpeed;
        Transform.Position = pathFollower.StartWaypointPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || isVehicleStopped || !IsVehicle(other)) return;
        isVehicleStopped = true;
        pathFollower?.Halt();
        WheelsMovements(false);
        stayTime = 0f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.IsTrigger || !isVehicleStopped || !IsVehicle(other)) return;
        isVehicleStopped = false;
        VehicleStartAgain();
        stayTime = 0f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger) return;
        if (!isVehicleStopped || !IsVehicle(other))
        {
            isVehicleStopped = false;
            VehicleStartAgain();
            return;
        }
        if (other.SceneObject.Tag != "VehicleTraffic") return;
        stayTime += GameTime.FixedDeltaTime;
        if (stayTime >= TrafficPatience)
        {
            isVehicleStopped = false;
            ResetVehicle();
        }
    }

    /// <summary>Enables or disables the spin of every wheel, in order.</summary>
    public void WheelsMovements(bool enable)
    {
        foreach (var wheel in wheels)
        {
            if (wheel is not null && wheel.SceneObject.GetComponent<Animator>() is { } spin) spin.Enabled = enable;
        }
    }

    /// <summary>Drives on a random 5 to 15 s from now, unless held up again by then.</summary>
    private void VehicleStartAgain() => startAgainDue.Add(Time.TimeAsDouble + Random.Range(RestartMin, RestartMax));

    /// <summary>How many waits to drive on are pending.</summary>
    public int PendingStarts => startAgainDue.Count;

    protected override void Update()
    {
        if (startAgainDue.Count == 0) return;
        double now = Time.TimeAsDouble;
        int kept = 0;
        bool due = false;
        for (int i = 0; i < startAgainDue.Count; i++)
        {
            if (startAgainDue[i] <= now) due = true;
            else startAgainDue[kept++] = startAgainDue[i];
        }
        startAgainDue.RemoveRange(kept, startAgainDue.Count - kept);
        if (!due || isVehicleStopped) return;
        pathFollower?.GoOn();
        WheelsMovements(true);
    }

    // Waits end with the vehicle's deactivation, as routines do.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) startAgainDue.Clear();
    }

    private void ResetVehicle()
    {
        if (pathFollower is not null) Transform.Position = pathFollower.StartWaypointPosition;
        pathFollower?.GoOn();
        WheelsMovements(true);
    }

    private static bool IsVehicle(Collider other) => other.SceneObject.Tag is "Vehicle" or "VehicleTraffic";
}
