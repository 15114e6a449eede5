/*
 * Follows the change between robot and car as it runs over time. A call to convertToTransform
 * swaps the buttons and hides the current machine at once; the hand-over to the other machine, its
 * camera and its controls comes 1.2 s later. The tests therefore check the state right after the
 * press and again after running the host past the delay. They also cover two overlapping changes
 * and an index without a set.
 */
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Level;

public class TransformationTests
{
    /// <summary>
    /// Allows a distance of 0.001, since positions pass through floating-point transforms.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void RobotIntoCarHandsOverAfterOnePointTwoSecondsOneUnitHigher()
    {
        using var f = new LevelFixture(1);
        var t = f.Transformer;
        var robot = t.myRobot[0];
        robot.Transform.Position = new Vector3(3, 0, 7);
        robot.Transform.EulerAngles = new Vector3(0, 90, 0);
        t.MainCamera!.Transform.Position = new Vector3(1, 5, -4);

        // False asks for the car and true for the robot.
        t.convertToTransform(false);
        Assert.False(robot.ActiveSelf);
        Assert.True(t.TransformRobo[0].ActiveSelf);
        Near(robot.Transform.Position, t.TransformRobo[0].Transform.Position);
        Assert.True(t.intoRobotButton!.ActiveSelf);
        Assert.False(t.intoCarButton!.ActiveSelf);
        Near(new Vector3(1, 5, -4), t.VehicleCamera!.Transform.Position); // moved while still inactive
        Assert.False(t.VehicleCamera.ActiveSelf);

        // 1.15 s is just short of the 1.2 s delay and the further 0.1 s passes it, so the two
        // checks bracket the hand-over.
        f.Host.RunFor(1.15f);
        Assert.False(t.PlayerCar[0].ActiveSelf);
        Assert.True(t.MyRobotControls!.ActiveSelf); // the robot's controls stay until the hand-over
        f.Host.RunFor(0.1f);
        var car = t.PlayerCar[0];
        Assert.True(car.ActiveSelf);
        // The car takes the robot's x and z but stands one unit higher, from (3, 0, 7) to (3, 1,
        // 7); the heading of 90 degrees carries over.
        Near(new Vector3(3, 1, 7), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 2);
        Assert.False(t.MainCamera.ActiveSelf);
        Assert.True(t.VehicleCamera.ActiveSelf);
        Assert.False(t.MyRobotControls.ActiveSelf);
        Assert.True(t.CarControls!.ActiveSelf);
        Assert.False(t.TransformRobo[0].ActiveSelf);
        // The other sets are never touched.
        Assert.False(t.PlayerCar[1].ActiveSelf);
        Assert.False(t.myRobot[1].ActiveSelf);
    }

    [Fact]
    public void CarIntoRobotPutsTheRobotWhereTheCarStoodAndTheCameraTargetsIt()
    {
        using var f = new LevelFixture(1);
        var t = f.Transformer;
        t.convertToTransform(false);
        // The first change has to finish before the car can be moved, because the hand-over sets
        // the car's position itself.
        f.Host.RunFor(1.3f);
        var car = t.PlayerCar[0];
        car.Transform.Position = new Vector3(40, 0.5f, 12);
        car.Transform.EulerAngles = new Vector3(0, 180, 0);

        t.convertToTransform(true);
        Assert.False(car.ActiveSelf);
        Assert.True(t.intoCarButton!.ActiveSelf);
        f.Host.RunFor(1.3f);
        var robot = t.myRobot[0];
        Assert.True(robot.ActiveSelf);
        // On the way back the height is kept at 0.5; only the change into the car adds a unit.
        Near(new Vector3(40, 0.5f, 12), robot.Transform.Position);
        Assert.Equal(180f, robot.Transform.EulerAngles.Y, 2);
        Assert.True(t.MainCamera!.ActiveSelf);
        Assert.False(t.VehicleCamera!.ActiveSelf);
        // One entry in the list: the robot camera looked for its target once and found the robot
        // of set 0.
        Assert.Equal(["player:Robot0"], f.RobotRig.Calls);
    }

    [Fact]
    public void BothPressesInOneWaitEachHandOverInTheirOrderAndTheSoundPlaysEachTime()
    {
        using var f = new LevelFixture(1);
        var t = f.Transformer;
        var sound = f.World.FindWithTag("Sound")!.GetComponent<SoundManager>()!;
        sound.RobotConvert = Ironfold.Engine.Audio.AudioClip.FromFloats("convert", new float[100], 22050);
        t.convertToTransform(false);
        // Presses at 0 and 0.5 s are due at 1.2 and 1.7 s. The checks fall at 1.3 s, between the
        // two hand-overs, and at 1.9 s, after both.
        f.Host.RunFor(0.5f);
        t.convertToTransform(true);   // allowed at once: the buttons have swapped
        f.Host.RunFor(0.8f);          // the first hand-over (1.2 s after its press): into the car, the robot's still to come
        Assert.True(t.PlayerCar[0].ActiveSelf);
        Assert.False(t.myRobot[0].ActiveSelf);
        f.Host.RunFor(0.6f);          // the second: back into the robot
        Assert.True(t.myRobot[0].ActiveSelf);
        Assert.False(t.PlayerCar[0].ActiveSelf);
        Assert.True(t.MainCamera!.ActiveSelf);
        var device = (Ironfold.Engine.Audio.RecordingAudioDevice)Ironfold.Engine.Audio.AudioSystem.Of(f.World).Device;
        // Counted by clip name, so the second press must start the sound again although the first
        // change was still waiting.
        Assert.Equal(2, device.PlayCount("convert"));
    }

    [Fact]
    public void ABrokenSetIsLoggedAndNothingMoves()
    {
        using var f = new LevelFixture(1);
        var t = f.Transformer;
        // The arrays hold three sets, so index 7 points to none. The robot must stay active and
        // exactly one error be logged.
        t.index = 7;
        t.convertToTransform(false);
        Assert.True(t.myRobot[0].ActiveSelf);
        Assert.Single(f.World.Log.Captured(LogLevel.Error));
    }
}
