using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>A hint zone: when the car drives in, the turn-into-robot button starts its attention animation.</summary>
public class ButtonController : Behaviour
{
    private GamePlayHud? gamePlayHud;

    protected override void Start() => gamePlayHud = World!.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Collider")) return;
        var button = gamePlayHud?.GetComponent<RobotTransformController>()?.intoRobotButton;
        var animator = button?.GetComponent<Animator>();
        if (animator is not null) animator.Enabled = true;
    }
}
