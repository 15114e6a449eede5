/*
 * Plays one clip forwards and then backwards in a coroutine that starts its own successor at the
 * end of each cycle; without the component or the clip, only the waits go on.
 */
using System.Collections;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;

/// <summary>The menu's transforming model: folds from robot into car and back, three seconds each way, without end.</summary>
public class MainMenuAnimation : Behaviour
{
    public const string ClipName = "RobotIntocar";

    private Animation? Anim;

    protected override void Start()
    {
        Anim = GetComponent<Animation>();
        StartCoroutine(Showcase());
    }

    private IEnumerator Showcase()
    {
        var state = Anim?[ClipName];
        if (Anim is not null && state is not null)
        {
            state.Speed = 1f;
            Anim.Play(ClipName);
        }
        yield return Wait(3f);
        if (Anim is not null && state is not null)
        {
            state.Speed = -1f;
            // Backward play runs towards time zero, so it has to start from the clip's end.
            state.Time = state.Length;
            Anim.Play(ClipName);
        }
        yield return Wait(3f);
        StartCoroutine(Showcase());
    }
}
