using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// The player robot's legs: cross-fades its clip player between "idle", "walking" and "running" as
/// the on-screen joystick (and the keyboard, through <see cref="RobotControlsDriver"/>) calls.
/// </summary>
/// <remarks>
/// Only <see cref="Idle"/> clears both gait flags: dragging the stick past its rim and back in keeps
/// the run, because the second <see cref="Walking"/> finds <c>iswailk</c> still set from the first.
/// </remarks>
public class RobotController : Behaviour, IJoystickDriver
{
    public const float FadeSeconds = 0.3f;

    public Animation? mAnimation;
    public bool isrun;
    public bool iswailk;

    protected override void Awake() => mAnimation = GetComponent<Animation>();

    protected override void Update()
    {
        if (mAnimation is not null && !mAnimation.IsPlaying) Idle();
    }

    public void Idle()
    {
        isrun = false;
        iswailk = false;
        mAnimation?.CrossFade(RobotClips.IdleClip, FadeSeconds);
    }

    public void Walking()
    {
        if (iswailk) return;
        iswailk = true;
        mAnimation?.CrossFade(RobotClips.WalkClip, FadeSeconds);
    }

    public void Running()
    {
        if (isrun) return;
        isrun = true;
        mAnimation?.CrossFade(RobotClips.RunClip, FadeSeconds);
    }
}
