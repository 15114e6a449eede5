/*
 * Drives bodies into finish, fail and waypoint zones and checks what follows and when. Walker
 * makes the body, Zone puts the behaviour under test on a box at the given place, and Move carries
 * the body there and runs enough frames for the contact to be reported. After that the tests only
 * advance the host's clock, because the zones act after delays. The bodies start clear of the
 * zones, so that a contact begins while the test is watching.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Game.Tests.Level;

public class TriggerTests
{
    /// <summary>A kinematic body with a box collider that the test walks around.</summary>
    private static SceneObject Walker(Scene scene, string tag, Vector3 at)
    {
        var obj = scene.Create("Walker_" + tag);
        obj.Tag = tag;
        obj.Transform.Position = at;
        var body = obj.AddComponent<Rigidbody>();
        // Kinematic, so gravity and collisions do not shift it and it goes only where Move sends
        // it.
        body.IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = Vector3.One;
        return obj;
    }

    /// <summary>
    /// The box reaches two units from its centre on each axis. With trigger set to false it becomes
    /// a solid wall and reports collisions instead. The renderer gives a finish something to hide
    /// when it is reached.
    /// </summary>
    private static SceneObject Zone<T>(Scene scene, string name, Vector3 at, bool trigger = true) where T : Behaviour, new()
    {
        var obj = scene.Create(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = trigger;
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<T>();
        return obj;
    }

    private static void Move(LevelFixture f, SceneObject walker, Vector3 to)
    {
        // The move takes effect in a physics step, not at once, hence the frames after it. The
        // walker must have a Rigidbody.
        walker.GetComponent<Rigidbody>()!.MovePosition(to);
        f.Host.RunFrames(3);
    }

    [Fact]
    public void FinishOnLevelOneHidesTheJoystickShowsTheCameraCompletesAtTwoAndShowsTheDialogAtFour()
    {
        SceneObject? walker = null, finish = null, cam = null;
        using var f = new LevelFixture(1, (world, scene) =>
        {
            walker = Walker(scene, "Player", new Vector3(0, 0, -20));
            finish = Zone<LevelFinish>(scene, "Finish", Vector3.Zero);
            cam = scene.Create("FinishCamera");
            cam.SetActive(false);
            finish.GetComponent<LevelFinish>()!.AnimationCamera = cam;
        });
        Move(f, walker!, Vector3.Zero);
        Assert.False(finish!.GetComponent<MeshRenderer>()!.Enabled);
        // The clock starts at the contact, inside Move. Its remaining frames put the checks at
        // one, two and four seconds just past those marks instead of exactly on them.
        f.Host.RunFor(1.0f);
        Assert.True(cam!.ActiveSelf);
        Assert.False(f.Hud.JoyStick!.ActiveSelf);
        Assert.Equal(0, f.Earnings.earnedCoins);
        f.Host.RunFor(1.0f);
        Assert.Equal(100, f.Earnings.earnedCoins);
        // The reward is paid at two seconds but the dialog waits until four, so here the level is
        // won with nothing shown yet.
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);
        f.Host.RunFor(2.0f);
        Assert.True(f.Hud.LevelComplete!.ActiveSelf);
    }

    [Fact]
    public void FinishOnLevelSevenShowsThePathAndMovesIntoTheSecondCarWithoutCompleting()
    {
        SceneObject? walker = null, finish = null, path = null;
        using var f = new LevelFixture(7, (world, scene) =>
        {
            walker = Walker(scene, "Player", new Vector3(0, 0, -20));
            finish = Zone<LevelFinish>(scene, "Finish", Vector3.Zero);
            path = scene.Create("Path2");
            path.SetActive(false);
            finish.GetComponent<LevelFinish>()!.Path2 = path;
        });
        Move(f, walker!, Vector3.Zero);
        f.Host.RunFor(1.05f);
        Assert.True(path!.ActiveSelf);
        // Just past one second only the path has appeared; the move into the second car is due a
        // second later.
        Assert.False(f.City.car2!.ActiveSelf && f.Transformer.index == 1);
        f.Host.RunFor(1.0f);
        Assert.Equal(1, f.Transformer.index);
        Assert.True(f.City.car2!.ActiveSelf);
        Assert.False(finish!.ActiveSelf);
        // Runs well past the four seconds after which level one shows its dialog, so a late
        // completion would be caught.
        f.Host.RunFor(5f);
        Assert.False(f.Hud.LevelComplete!.ActiveSelf);
        Assert.Equal(0, f.Earnings.earnedCoins);
    }

    [Fact]
    public void ReEnteringAPlainFinishPaysOnceAndOtherTagsAreIgnored()
    {
        SceneObject? walker = null, stranger = null;
        using var f = new LevelFixture(2, (world, scene) =>
        {
            walker = Walker(scene, "PlayerT", new Vector3(0, 0, -20));
            stranger = Walker(scene, "Enemy", new Vector3(20, 0, 0));
            Zone<levelFinish2>(scene, "Finish", Vector3.Zero);
        });
        Move(f, stranger!, Vector3.Zero);
        Move(f, stranger!, new Vector3(20, 0, 0));
        // The same wait that pays the walker below, so zero coins here shows that the tag was
        // refused and not that the delay was still running.
        f.Host.RunFor(1.2f);
        Assert.Equal(0, f.Earnings.earnedCoins);
        // In, out and in again takes nine frames, far less than the delay, so the second entry
        // comes while the first is still pending. The total has to be 100, not 200.
        Move(f, walker!, Vector3.Zero);
        Move(f, walker!, new Vector3(0, 0, -20));
        Move(f, walker!, Vector3.Zero);
        f.Host.RunFor(1.2f);
        // Walking out and back in must not farm the reward.
        Assert.Equal(100, f.Earnings.earnedCoins);
    }

    [Fact]
    public void TouchingAFailObstacleShowsTheFailDialogASecondLater()
    {
        SceneObject? walker = null;
        GamePlayHud? hud = null;
        using var f = new LevelFixture(4, (world, scene) =>
        {
            walker = Walker(scene, "Player", new Vector3(0, 0, -4));
            hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>();
            // Solid instead of a trigger, so this obstacle is set off by a collision.
            var wall = Zone<LEvelFail>(scene, "Barrier", Vector3.Zero, trigger: false);
            wall.GetComponent<LEvelFail>()!.GP = hud;
        });
        // A dynamic body running into the wall: a solid contact begins.
        var body = walker!.GetComponent<Rigidbody>()!;
        // Made dynamic so that its velocity carries it into the wall. Gravity is off because the
        // scene has no floor and the body would drop.
        body.IsKinematic = false;
        body.UseGravity = false;
        // The front of the body is 1.5 units from the wall's face, so at speed 12 it hits after
        // about 0.125 seconds. The dialog is then due near 1.1 seconds, between the checks at 0.5
        // and 1.4.
        body.Velocity = new Vector3(0, 0, 12);
        f.Host.RunFor(0.5f);
        Assert.False(f.Hud.LevelFail!.ActiveSelf);
        f.Host.RunFor(0.9f);
        Assert.True(f.Hud.LevelFail!.ActiveSelf);
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void AWaypointRevealsTheNextStretchOnceAndDisappears()
    {
        SceneObject? walker = null, point = null, next = null;
        using var f = new LevelFixture(1, (world, scene) =>
        {
            walker = Walker(scene, "Player", new Vector3(0, 0, -20));
            point = Zone<FinalDestination>(scene, "Waypoint", Vector3.Zero);
            next = scene.Create("NextPath");
            point.GetComponent<FinalDestination>()!.NextPath = next;
        });
        // The path was created active, so the waypoint itself has hidden it by the end of the
        // fixture's first frame.
        Assert.False(next!.ActiveSelf);
        Move(f, walker!, Vector3.Zero);
        Assert.True(next.ActiveSelf);
        Assert.False(point!.ActiveSelf);
    }
}
