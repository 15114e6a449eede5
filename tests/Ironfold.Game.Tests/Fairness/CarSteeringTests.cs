using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;
using Ironfold.Game.Tests.Level;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>The car's wheel follows A and D at a rate, so a tap turns a little and a hold turns fully.</summary>
public class CarSteeringTests
{
    [Fact]
    public void ATapTurnsTheWheelALittleAndItComesBackAHoldTurnsItFully()
    {
        using var f = new HudFixture(7);
        var input = InputSystem.Of(f.World);
        input.Script.TapKey(Key.Enter); // GO! on the objective
        f.Host.RunFrames(3);
        var carObj = f.World.CreateObject("Driver");
        var car = carObj.AddComponent<CarController>();
        carObj.AddComponent<CarControlsDriver>();
        f.Host.RunFrame();

        input.Script.HoldKey(Key.D, 0.05f);
        float most = 0f;
        for (int i = 0; i < 10; i++)
        {
            f.Host.RunFrame();
            most = MathF.Max(most, car.Steer);
        }
        Assert.InRange(most, 0.05f, 0.35f);
        f.Host.RunFor(0.3f);
        Assert.Equal(0f, car.Steer);

        input.Script.HoldKey(Key.A, 0.6f);
        f.Host.RunFor(0.5f);
        Assert.Equal(-1f, car.Steer);
    }
}
