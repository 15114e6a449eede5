using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.UI;

/// <summary>
/// Plays the player robot's idle, walk and run from how fast its motor carries it; the on-screen
/// joystick's calls set the gait at once, before the body has picked up speed.
/// </summary>
public class RobotAnimationDriver : Behaviour, IJoystickDriver
{
    [NonSerialized] private Animator? animator;
    [NonSerialized] private CharacterMotor? motor;

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        motor = GetComponent<CharacterMotor>();
    }

    protected override void Update()
    {
        if (animator is null || motor is null) return;
        float speed = motor.Speed;
        bool moving = speed > 0.4f;
        Set(moving, moving && speed > motor.WalkSpeed * 1.25f);
    }

    public void Idle() => Set(false, false);

    public void Walking() => Set(true, false);

    public void Running() => Set(true, true);

    private void Set(bool walking, bool running)
    {
        if (animator is null) return;
        animator.SetBool(RobotClips.IsWalking, walking);
        animator.SetBool(RobotClips.IsRunning, running);
    }
}
