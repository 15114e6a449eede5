/*
 * Checks the plane's flight model through a FlightFixture built with plane: true, whose Model is
 * cast to PlanePhysicsModel. Tests press action codes, step the physics or bind tuning, then read
 * the resulting force or settings. Each test builds and disposes its own fixture, so a changed
 * height force or tuning never carries over to another.
 */
using System.Numerics;
using Volarix.Controllers;
using Volarix.PhysicsModel;
using static ActionCode;

namespace Ironfold.Game.Tests.Flight;

public sealed class PlaneTests
{
    [Fact]
    public void PlaneHeightForceClimbsByPointSixAndSinksByOnePointOneUpToAHundred()
    {
        using var f = new FlightFixture(new Vector3(0f, 30f, 0f), plane: true);
        var plane = (PlanePhysicsModel)f.Model;
        Assert.Equal(20f, plane.CurrentHeightForce);
        // Ten presses at 0.6 each take the force from its starting 20 to 26.
        f.Press(10, SpeedUpPressed);
        Assert.Equal(26f, plane.CurrentHeightForce, 4);
        // Set just above zero so that one sink step of 1.1 would give -0.1, which must stop at 0.
        plane.currentHeightForce = 1f;
        f.Press(1, SpeedDownPressed);
        Assert.Equal(0f, plane.CurrentHeightForce);
        // From 0, 400 steps of 0.6 would reach 240, so the result shows the cap of 100.
        f.Press(400, SpeedUpPressed);
        Assert.Equal(100f, plane.CurrentHeightForce);
    }

    [Fact]
    public void LiftStepKeepsItsVerticalForceInUpwardsForce()
    {
        using var f = new FlightFixture(new Vector3(0f, 5f, 0f), plane: true, mass: 2f);
        var plane = (PlanePhysicsModel)f.Model;
        Assert.Equal(1f, plane.EngineValue);
        float dv = f.StepVerticalVelocityChange();
        // With mass 2 and engine value 1 this is 30 - 19.6 = 10.4, the net force after gravity;
        // the velocity change is then 10.4 / 2 = 5.2 times the step length.
        Assert.Equal(15f * 2f * 1f - 9.8f * 2f, plane.upwardsForce, 3);
        Assert.Equal(10.4f / 2f * FlightFixture.Dt, dv, 3);
    }

    [Fact]
    public void PlaneModelRefusesHelicopterTuningAndBindsOnlyTuningOfItsOwnClass()
    {
        using var f = new FlightFixture(new Vector3(0f, 30f, 0f), plane: true);
        f.Model.PhysicSettings = new HelicopterPhysicSettings();
        // Assigning the wrong class of tuning succeeds; the exception comes only when a key press
        // makes the model use it.
        Assert.Equal("No compatible type", Assert.ThrowsAny<InvalidCastException>(() => f.Press(1, SpeedUpPressed)).Message);

        // The two-argument binding takes only tuning of its own class, and only when some is set.
        var own = new PlanePhysicSettings { MaxHeigthUpForce = 55f };
        f.Model.InitializeModel(f.Machine.Transform, own);
        Assert.Same(own, f.Model.PhysicSettings);
        f.Model.InitializeModel(f.Machine.Transform, new HelicopterPhysicSettings());
        Assert.Same(own, f.Model.PhysicSettings);
        // With none set it stays without tuning, and its start state then raises the error.
        f.Model.PhysicSettings = null;
        Assert.ThrowsAny<InvalidCastException>(() => f.Model.InitializeModel(f.Machine.Transform, own));
        Assert.Null(f.Model.PhysicSettings);
    }

    [Fact]
    public void StoopFunResetsThePlaneHeightForceToTwentyAndTheNextClimbStartsThere()
    {
        using var f = new FlightFixture(new Vector3(0f, 30f, 0f), plane: true);
        var plane = (PlanePhysicsModel)f.Model;
        f.Press(50, SpeedUpPressed);
        Assert.Equal(50f, plane.CurrentHeightForce, 3);
        // The controller sits on an object of its own, yet stoopFun must still reach the fixture's
        // plane.
        var controller = f.World.CreateObject("Stoop").AddComponent<PlanePlayerController>();
        controller.stoopFun();
        Assert.Equal(20f, plane.CurrentHeightForce);
        f.Press(1, SpeedUpPressed);
        Assert.Equal(20.6f, plane.CurrentHeightForce, 4);
    }
}
