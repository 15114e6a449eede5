using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;

/// <summary>
/// Feeds the robot's character motor from its controls: the on-screen joystick (virtual axes
/// "Horizontal" and "Vertical", run button "Run") and the keyboard or pad axes of the same names.
/// </summary>
[ExecutionOrder(40)]
public class RobotControlsDriver : Behaviour
{
    /// <summary>The camera whose heading the stick directions follow.</summary>
    public Transform? view;

    [NonSerialized] private CharacterMotor? motor;

    protected override void OnEnable() => motor = GetComponent<CharacterMotor>();

    protected override void Update()
    {
        if (motor is null) return;
        var input = InputSystem.Of(World!);
        var stick = new Vector2(input.Virtual.GetAxis("Horizontal"), input.Virtual.GetAxis("Vertical"));
        var keys = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        motor.Move = stick.LengthSquared() > keys.LengthSquared() ? stick : keys;
        // The stick runs when pushed past its rim; the keyboard with Shift ("Slow" is the walk key of flight).
        motor.Run = input.Virtual.GetButton("Run") || stick.Length() > 0.95f || input.GetKey(Key.LeftShift);
        motor.MoveRelativeTo = view;
    }
}

/// <summary>
/// Feeds the car controller from its controls: the on-screen pedals and steering ("CarThrottle",
/// "CarSteer") and the keyboard or pad axes "Vertical" and "Horizontal"; Space brakes.
/// </summary>
[ExecutionOrder(40)]
public class CarControlsDriver : Behaviour
{
    [NonSerialized] private CarController? car;

    protected override void OnEnable() => car = GetComponent<CarController>();

    protected override void Update()
    {
        if (car is null) return;
        var input = InputSystem.Of(World!);
        float throttle = Strongest(input.Virtual.GetAxis("CarThrottle"), input.GetAxis("Vertical"));
        car.Steer = Strongest(input.Virtual.GetAxis("CarSteer"), input.GetAxis("Horizontal"));
        car.Throttle = throttle;
        car.Brake = input.GetKey(Key.Space) ? 1f : 0f;
    }

    private static float Strongest(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
