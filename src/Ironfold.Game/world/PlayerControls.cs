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

    /// <summary>How far the stick must turn (degrees) before directions are taken from the camera anew.</summary>
    public float relatchDegrees = 25f;

    [NonSerialized] private CharacterMotor? motor;
    [NonSerialized] private bool latched;
    [NonSerialized] private Vector2 latchedInput;
    [NonSerialized] private float latchedYaw;
    [NonSerialized] private RobotController? legs;
    [NonSerialized] private int keyGait;

    protected override void OnEnable()
    {
        motor = GetComponent<CharacterMotor>();
        latched = false;
        keyGait = 0;
    }

    protected override void Update()
    {
        if (motor is null) return;
        var input = InputSystem.Of(World!);
        if (!input.PlayInputAllowed)
        {
            // A dialog covers play, or the level is over: the robot stands still.
            latched = false;
            motor.Run = false;
            motor.Move = Vector2.Zero;
            return;
        }
        var stick = new Vector2(input.Virtual.GetAxis("Horizontal"), input.Virtual.GetAxis("Vertical"));
        var keys = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        var move = stick.LengthSquared() > keys.LengthSquared() ? stick : keys;
        // The stick runs when pushed past its rim; keys and pad with the "Run" button.
        motor.Run = input.Virtual.GetButton("Run") || stick.Length() > 0.95f || input.GetButton("Run");
        motor.MoveRelativeTo = null;
        KeyboardGait(keys.LengthSquared() >= 1e-4f && stick.LengthSquared() < 1e-4f, motor.Run);
        if (move.LengthSquared() < 1e-4f)
        {
            latched = false;
            motor.Move = Vector2.Zero;
            return;
        }
        // Directions are read against the camera's heading when the move begins or changes course, not
        // every frame: the camera swings round behind the robot, and following it live would turn a
        // held "right" into an endless circle.
        if (!latched || GameMath.Angle(new Vector3(move.X, 0f, move.Y), new Vector3(latchedInput.X, 0f, latchedInput.Y)) > relatchDegrees)
        {
            latched = true;
            latchedInput = move;
            latchedYaw = view?.EulerAngles.Y ?? Transform.EulerAngles.Y;
        }
        else
        {
            latchedInput = move;
        }
        var world = GameMath.Rotate(GameMath.Euler(0f, latchedYaw, 0f), new Vector3(move.X, 0f, move.Y));
        motor.Move = new Vector2(world.X, world.Z);
    }

    /// <summary>
    /// The keys move the legs through the same three calls as the on-screen stick, once per change
    /// of gait. Letting go of the run key goes back through idle, since a walk call alone keeps the run.
    /// </summary>
    private void KeyboardGait(bool keysMove, bool running)
    {
        // Looked up here, not when enabled: on a robot built live the legs are added after the controls.
        legs ??= GetComponent<RobotController>();
        if (legs is null) return;
        int gait = keysMove ? (running ? 2 : 1) : 0;
        if (gait == keyGait) return;
        int was = keyGait;
        keyGait = gait;
        if (gait == 0)
        {
            legs.Idle();
            return;
        }
        if (gait == 1 && was == 2) legs.Idle();
        if (gait == 1) legs.Walking();
        else legs.Running();
    }
}

/// <summary>
/// Feeds the car controller from its controls: the on-screen pedals and steering ("CarThrottle",
/// "CarSteer") and the keyboard or pad axes "Vertical" and "Horizontal"; the "Brake" button brakes.
/// </summary>
[ExecutionOrder(40)]
public class CarControlsDriver : Behaviour
{
    /// <summary>How fast the wheel turns towards the stick, in full locks a second, standing and at top speed.</summary>
    public float SteerRateStanding = 5f;

    public float SteerRateFast = 1.6f;

    /// <summary>How fast the wheel comes back to straight when the stick is let go or turned the other way.</summary>
    public float SteerReturnRate = 6f;

    [NonSerialized] private CarController? car;
    [NonSerialized] private float wheel;

    protected override void OnEnable() => car = GetComponent<CarController>();

    protected override void Update()
    {
        if (car is null) return;
        var input = InputSystem.Of(World!);
        if (!input.PlayInputAllowed)
        {
            // No input behind a dialog or after the result: the car holds still rather than rolling on.
            car.Throttle = 0f;
            car.Steer = wheel = 0f;
            car.Brake = 1f;
            return;
        }
        float throttle = Strongest(input.Virtual.GetAxis("CarThrottle"), input.GetAxis("Vertical"));
        car.Steer = wheel = Ease(wheel, Strongest(input.Virtual.GetAxis("CarSteer"), input.GetAxis("Horizontal")), Time.DeltaTime);
        car.Throttle = throttle;
        car.Brake = input.GetButton("Brake") ? 1f : 0f;
    }

    private static float Strongest(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;

    /// <summary>
    /// The wheel moves towards the stick at a rate that falls with speed, so a tap of A or D at speed
    /// turns the car a little rather than throwing it across the street; it comes back straight quickly.
    /// </summary>
    public float Ease(float from, float to, float dt)
    {
        float speedShare = car is null ? 0f : Math.Clamp(MathF.Abs(car.ForwardSpeed) / MathF.Max(car.MaxSpeed, 0.1f), 0f, 1f);
        bool back = MathF.Abs(to) < MathF.Abs(from) || to * from < 0f;
        float rate = back ? SteerReturnRate : GameMath.Lerp(SteerRateStanding, SteerRateFast, speedShare);
        return GameMath.MoveTowards(from, to, rate * dt);
    }
}
