using Ironfold.Engine.Core;

namespace Volarix.Weapons.Alarm;

/// <summary>
/// On the player's machine: counts the enemies aiming at it (radar alarm) and the missiles homing on
/// it (rocket alarm). An alarm is on from a start until its owner list is empty again.
/// </summary>
public class WeaponAlarm : Behaviour
{
    public event Action<bool>? OnRadarAlarm;
    public event Action<bool>? OnRocketAlarm;

    // Room for a fight's worth of owners from the start: the first enemy to take aim must not allocate.
    [NonSerialized] public List<SceneObject> radarOwners = new(16);
    [NonSerialized] public List<SceneObject> rocketOwners = new(16);

    public bool RadarAlarmOn => radarOwners.Count > 0;
    public bool RocketAlarmOn => rocketOwners.Count > 0;

    public void StartFollowPlayer(SceneObject owner)
    {
        radarOwners.Add(owner);
        OnRadarAlarm?.Invoke(true);
    }

    public void CancelFollowPlayer(SceneObject owner)
    {
        radarOwners.Remove(owner);
        if (radarOwners.Count == 0) OnRadarAlarm?.Invoke(false);
    }

    public void StartRocketFollowPlayer(SceneObject owner)
    {
        rocketOwners.Add(owner);
        OnRocketAlarm?.Invoke(true);
    }

    public void CancelRocketFollowPlayer(SceneObject owner)
    {
        rocketOwners.Remove(owner);
        if (rocketOwners.Count == 0) OnRocketAlarm?.Invoke(false);
    }
}
