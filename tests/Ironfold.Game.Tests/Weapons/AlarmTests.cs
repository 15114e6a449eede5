/*
 * Exercises the owner counting behind the two alarms of WeaponAlarm, radar and rocket. Make
 * subscribes one shared list to both events, so a test can check the order of reports and that the
 * other alarm stayed silent. No frame is run: the calls themselves must change the state and raise
 * the events.
 */
using Ironfold.Engine.Core;
using Volarix.Weapons.Alarm;

namespace Ironfold.Game.Tests.Weapons;

public class AlarmTests
{
    private static (WeaponAlarm Alarm, List<string> Calls, SceneObject A, SceneObject B) Make()
    {
        var world = new World();
        var alarm = world.CreateObject("Player").AddComponent<WeaponAlarm>();
        var calls = new List<string>();
        alarm.OnRadarAlarm += on => calls.Add("radar:" + on);
        alarm.OnRocketAlarm += on => calls.Add("rocket:" + on);
        return (alarm, calls, world.CreateObject("a"), world.CreateObject("b"));
    }

    [Fact]
    public void RadarStaysOnUntilTheLastOwnerLetsGoAndAnOwnerTwiceNeedsTwoCancels()
    {
        var (alarm, calls, a, b) = Make();
        using var world = a.World!;
        alarm.StartFollowPlayer(a);
        alarm.StartFollowPlayer(b);
        alarm.StartFollowPlayer(a);
        // The owners are now a, b, a. Removing b and one a leaves an a, and neither removal
        // reports anything.
        alarm.CancelFollowPlayer(b);
        alarm.CancelFollowPlayer(a);
        Assert.True(alarm.RadarAlarmOn);
        alarm.CancelFollowPlayer(a);
        Assert.False(alarm.RadarAlarmOn);
        Assert.Equal(["radar:True", "radar:True", "radar:True", "radar:False"], calls);
    }

    [Fact]
    public void CancellingAnAbsentOwnerChangesNothingButReportsOffWhenEmpty()
    {
        var (alarm, calls, a, b) = Make();
        using var world = a.World!;
        // Cancelling on an empty list still reports off, whereas cancelling b while a holds
        // reports nothing.
        alarm.CancelRocketFollowPlayer(a);
        alarm.StartRocketFollowPlayer(a);
        alarm.CancelRocketFollowPlayer(b);
        Assert.True(alarm.RocketAlarmOn);
        Assert.Equal(["rocket:False", "rocket:True"], calls);
        Assert.False(alarm.RadarAlarmOn);
    }
}
