/*
 * Pins down the numbers of the helicopter flight model: how action codes change the engine force,
 * height force, stick and hover state, and how a physics step turns these into lift, thrust, yaw
 * and tilt. Press applies a list of codes a given number of times, and a test then reads the state
 * from Heli or steps the physics and reads the body. The state carries over from one Press to the
 * next, so the order of calls within a test matters. Expected values rest on the default settings
 * unless a test changes HeliSettings first.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.PhysicsModel;
using static ActionCode;

namespace Ironfold.Game.Tests.Flight;

public sealed class HelicopterModelTests
{
    private const float Dt = FlightFixture.Dt;

    /// <summary>
    /// Starts 30 above the ground, because direction and turn codes are ignored while the machine
    /// stands on it.
    /// </summary>
    private static FlightFixture InAir() => new(new Vector3(0f, 30f, 0f));

    [Fact]
    public void EngineForceIsCappedAtItsMaximumAndNeverGoesBelowZero()
    {
        using var f = InAir();
        Assert.Equal(60f, f.Heli.EngineForce);
        // 200 steps of 0.5 would take 100 off the starting 60, so the force has to stop at 0.
        f.Press(200, EngineDownSpeedPressed);
        Assert.Equal(0f, f.Heli.EngineForce);

        f.HeliSettings.EngineUpStep = 59.9f;
        f.Press(1, EngineUpSpeedPressed);
        Assert.Equal(59.9f, f.Heli.EngineForce);
        // 59.9 + 0.2 would be 60.1, so this step crosses the maximum instead of landing on it.
        // EngineValue is the force as a share of that maximum, here 60 / 60 = 1.
        f.HeliSettings.EngineUpStep = 0.2f;
        f.Press(1, EngineUpSpeedPressed);
        Assert.Equal(60f, f.Heli.EngineForce);
        Assert.Equal(1f, f.Heli.EngineValue);

        f.Press(200, EngineDownSpeedPressed);
        // Leaves 0.3, less than one step down of 0.5, so the next press would reach -0.2 if the
        // floor were missing.
        f.HeliSettings.EngineUpStep = 0.3f;
        f.Press(1, EngineUpSpeedPressed);
        Assert.Equal(0.3f, f.Heli.EngineForce);
        f.Press(1, EngineDownSpeedPressed);
        Assert.Equal(0f, f.Heli.EngineForce);
    }

    [Fact]
    public void HeightForceStepsDownByNineAndUpByPointThreeNineWithinItsLimits()
    {
        using var f = InAir();
        Assert.Equal(20f, f.Heli.CurrentHeightForce);
        // One press moves the force by a multiple of the setting: down by 5 × 1.8 = 9, up by 3 ×
        // 0.13 = 0.39. So 20 goes to 11 and then to 11.39.
        f.Press(1, SpeedDownPressed);
        Assert.Equal(11f, f.Heli.CurrentHeightForce, 4);
        f.Press(1, SpeedUpPressed);
        Assert.Equal(11.39f, f.Heli.CurrentHeightForce, 4);
        // 400 presses would add 156, well beyond the limit of 80. The 20 presses down would then
        // take off 180, well below 0.
        f.Press(400, SpeedUpPressed);
        Assert.Equal(80f, f.Heli.CurrentHeightForce);
        f.Press(20, SpeedDownPressed);
        Assert.Equal(0f, f.Heli.CurrentHeightForce);
    }

    /// <summary>
    /// Lift is force × (1 - height / force), cut off at 0. With force 20 it is 15 at height 5, 10
    /// at height 10 and 0 at height 25, where only gravity is left. A zero force must give zero
    /// lift, not a division by zero.
    /// </summary>
    [Theory]
    // height force, height, expected upward acceleration (lift × engine value − 9.8)
    [InlineData(0f, 5f, -9.8f)]
    [InlineData(20f, 5f, 15f - 9.8f)]
    [InlineData(20f, 10f, 10f - 9.8f)]
    [InlineData(20f, 25f, -9.8f)]
    public void LiftIsTheHeightForceFallingToZeroAtItsOwnHeight(float heightForce, float height, float acceleration)
    {
        using var f = new FlightFixture(new Vector3(0f, height, 0f));
        // Three steps of 9 empty the starting 20: 11, 2, then 0 at the floor. The wanted force can
        // then be set from a known zero.
        f.Press(1, SpeedDownPressed);
        f.Press(1, SpeedDownPressed);
        f.Press(1, SpeedDownPressed);
        Assert.Equal(0f, f.Heli.CurrentHeightForce);
        // A press up adds three times this setting, so a third of the wanted force gets there in
        // one press.
        f.HeliSettings.HeightForceUpStep = heightForce / 3f;
        if (heightForce > 0f) f.Press(1, SpeedUpPressed);
        Assert.Equal(heightForce, f.Heli.CurrentHeightForce, 4);
        Assert.Equal(acceleration * Dt, f.StepVerticalVelocityChange(), 3);
    }

    [Fact]
    public void SideStickMovesByOneStepEachStepAndDriftsBackWhenReleased()
    {
        using var f = InAir();
        // The side value moves by Dt per press, so 25 presses give 25 × Dt. The five empty presses
        // then take back 5 × Dt.
        f.Press(25, RightPressed);
        Assert.Equal(25 * Dt, f.Heli.StickState.X, 4);
        f.Press(5);
        Assert.Equal(20 * Dt, f.Heli.StickState.X, 4);
        // Enough presses to cross zero and reach the other end, where the value is held at -1.
        f.Press(100, LeftPressed);
        Assert.Equal(-1f, f.Heli.StickState.X);
        // An empty list drifts the side value back; a held forward value stays.
        f.Press(10);
        Assert.Equal(-1f + 10 * Dt, f.Heli.StickState.X, 4);
    }

    [Fact]
    public void ForwardStickIsKeptWithTheKeysReleasedAndSqueezedByHover()
    {
        using var f = InAir();
        f.Press(30, ForwardPressed);
        Assert.Equal(30 * Dt, f.Heli.StickState.Y, 4);
        f.Press(40);
        Assert.Equal(30 * Dt, f.Heli.StickState.Y, 4);
        Assert.False(f.Heli.IsSlowTransform);
        // The thrust stays too: one step of the model pushes forward.
        float vz = f.Body.Velocity.Z;
        f.StepVerticalVelocityChange();
        // The expected gain is stick × ForwardForce × Dt, with ForwardForce 15. Half of it is
        // asked for, so that small losses in the step do not fail the test.
        Assert.True(f.Body.Velocity.Z > vz + 0.5f * 30 * Dt * 15f * Dt);

        // 0.1 is the hover limit from SlowFBAngleSensitive. The kept forward value is cut down to
        // it in a single press, not eased.
        f.Press(1, SlowTransform);
        Assert.True(f.Heli.IsSlowTransform);
        Assert.Equal(0.1f, f.Heli.StickState.Y, 4);
    }

    [Fact]
    public void EnteringHoverSqueezesAFullStickToTheHoverLimitsAtOnceAndAnEmptyListEndsIt()
    {
        using var f = InAir();
        f.Press(60, ForwardPressed, RightPressed);
        Assert.Equal(new Vector2(1f, 1f), f.Heli.StickState);
        f.Press(1, SlowTransform);
        Assert.Equal(0.1f, f.Heli.StickState.X, 5);
        Assert.Equal(0.1f, f.Heli.StickState.Y, 5);
        f.Press(1);
        Assert.False(f.Heli.IsSlowTransform);
        // The empty press does two things at once: it ends hover and drifts the side value back by
        // one Dt from the squeezed 0.1, not from the earlier 1.
        Assert.Equal(0.1f - Dt, f.Heli.StickState.X, 5);
    }

    [Fact]
    public void OnTheGroundDirectionAndTurnCodesDoNothingWhileHeightAndEngineCodesAct()
    {
        using var f = new FlightFixture(Vector3.Zero);
        // Takes the height force to 0 so that the machine stays down. The step after it is needed
        // for the model to measure the ground.
        f.Press(20, SpeedDownPressed);
        f.StepVerticalVelocityChange();
        Assert.True(f.Heli.IsOnGround);
        Assert.InRange(f.Heli.DistanceToGround, 0.9f, 1.1f);

        f.Press(10, ForwardPressed, RightPressed, TurnLeftPressed);
        f.Press(10, BackPressed, LeftPressed, TurnRightPressed);
        Assert.Equal(Vector2.Zero, f.Heli.StickState);
        // Both codes still act on the ground: height goes from 0 to 0.39 and the engine from 60 to
        // 59.5.
        f.Press(1, SpeedUpPressed, EngineDownSpeedPressed);
        Assert.Equal(0.39f, f.Heli.CurrentHeightForce, 4);
        Assert.Equal(59.5f, f.Heli.EngineForce);
        f.Host.RunFrame();
        Assert.Equal(0f, f.Body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void TurnCodesYawTheBodyLeftAndRightInTheAir()
    {
        using var left = InAir();
        left.Press(1, TurnLeftPressed);
        left.Host.RunFrame();
        using var right = InAir();
        right.Press(1, TurnRightPressed);
        right.Host.RunFrame();
        // Left-handed, y up: a negative turn about y swings the nose to the left.
        Assert.True(left.Body.AngularVelocity.Y < 0f);
        Assert.True(right.Body.AngularVelocity.Y > 0f);
    }

    [Fact]
    public void TiltEasesTowardsTheStickAndIsImposedAsPitchAndRoll()
    {
        using var f = InAir();
        f.Press(60, ForwardPressed, RightPressed);
        for (int i = 0; i < 200; i++)
        {
            f.Model.ProcessingPhysics();
            // The keys are held through the loop because the side stick drifts back without them,
            // and the roll would then ease towards a smaller target.
            f.Press(1, ForwardPressed, RightPressed);
        }
        var tilt = f.Heli.TiltState;
        Assert.InRange(tilt.X, 0.9f * 30f, 30f);
        Assert.InRange(tilt.Y, 0.9f * 20f, 20f);
        var euler = f.Machine.Transform.LocalEulerAngles;
        // The forward stick tilts about x, up to 20°, and the side stick about z, up to 30°. Roll
        // to the right is negative and Euler angles read from 0 to 360, so a tilt of 30 appears as
        // 330.
        Assert.Equal(tilt.Y, euler.X, 2);
        Assert.Equal(360f - tilt.X, euler.Z, 2);
    }

    [Fact]
    public void MissingOrForeignSettingsRaiseNoCompatibleType()
    {
        using var f = InAir();
        // The settings are checked both when codes are applied and when physics runs. A wrong type
        // and null must fail with the same message.
        f.Model.PhysicSettings = new PlanePhysicSettings();
        Assert.Equal("No compatible type", Assert.ThrowsAny<InvalidCastException>(() => f.Press(1, SpeedUpPressed)).Message);
        f.Model.PhysicSettings = null;
        Assert.Equal("No compatible type", Assert.ThrowsAny<InvalidCastException>(() => f.Model.ProcessingPhysics()).Message);
    }

    [Fact]
    public void StartStateSinksTheActivePlayerObjectAndReactivationResetsOnlyTheHeightForce()
    {
        using var f = InAir();
        var player = f.World.CreateObject("Robot");
        // The tag is how the model finds this object, as it is never passed in. Only its height
        // changes; x and z are kept.
        player.Tag = "Player";
        player.Transform.Position = new Vector3(4f, 1f, 7f);
        f.Model.InitializeModel(f.Machine.Transform);
        Assert.Equal(new Vector3(4f, -83f, 7f), player.Transform.Position);
        Assert.Equal(20f, f.Heli.CurrentHeightForce);

        // Moves the engine force off its starting 60, so that the check below can tell a kept
        // value from a reset one.
        f.Press(1, EngineDownSpeedPressed);
        // Put back above the ground, so that the sinking seen after reactivation is a new move and
        // not left over from InitializeModel.
        player.Transform.Position = new Vector3(4f, 1f, 7f);
        f.Model.SceneObject.SetActive(false);
        f.Model.SceneObject.SetActive(true);
        // Reactivation gives 10, while InitializeModel gave 20, so the two ways of starting do not
        // leave the same height force.
        Assert.Equal(10f, f.Heli.CurrentHeightForce);
        Assert.Equal(30f, f.Heli.DistanceToGround);
        Assert.Equal(59.5f, f.Heli.EngineForce);
        Assert.Equal(-83f, player.Transform.Position.Y);

        // With the player put away nothing is moved.
        player.Transform.Position = new Vector3(4f, 1f, 7f);
        player.SetActive(false);
        f.Model.InitializeModel(f.Machine.Transform);
        Assert.Equal(1f, player.Transform.Position.Y);
    }
}
