using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;

/// <summary>A cut-scene robot that walks to <see cref="trnsformObj"/> with its walk animation on.</summary>
/// <remarks>It never stops by itself: the agent's stopping distance ends the walk, and "isWalking" stays on.</remarks>
public class moveBotCutScene : Behaviour
{
    /// <summary>The walk target; followed wherever it moves.</summary>
    public SceneObject? trnsformObj;

    [NonSerialized] public NavAgent? enemyNavAgent;
    [NonSerialized] public Animator? enemyAnimator;

    protected override void Awake()
    {
        enemyAnimator = GetComponent<Animator>();
        enemyNavAgent = GetComponent<NavAgent>();
    }

    protected override void FixedUpdate()
    {
        enemyAnimator?.SetBool("isWalking", true);
        if (enemyNavAgent is not null && Exists(trnsformObj)) enemyNavAgent.SetDestination(trnsformObj!.Transform.Position);
    }
}
