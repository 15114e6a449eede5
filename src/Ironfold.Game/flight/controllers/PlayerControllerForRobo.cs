/*
 * Subscribes OnKeyPressed to the input controller on Awake and unsubscribes on destruction; both
 * per-step hooks are empty here, and RobotPlayerController overrides OnKeyPressed to pass the
 * codes to its weapons.
 */
using Ironfold.Engine.Core;
using Volarix.InputModel;

namespace Volarix.Controllers;

/// <summary>The robot's light controller: subscribed to the input controller's codes, with no flight model.</summary>
[ExecutionOrder(-40)]
public class PlayerControllerForRobo : AdventureBehaviourForRobo
{
    public InputController? InputController;

    [NonSerialized] private Action<List<ActionCode>>? handler;
    [NonSerialized] private InputController? subscribed;

    protected override void Awake() => Initialize();

    protected override void FixedUpdate() => Processing();

    public virtual void Initialize()
    {
        InputController ??= InputController.runtime;
        // A repeated call must not subscribe twice, or each code list would be handled twice.
        if (InputController is null || subscribed is not null) return;
        handler ??= OnKeyPressed;
        InputController.AcionPressed += handler;
        subscribed = InputController;
    }

    public virtual void Processing() { }

    public virtual void OnKeyPressed(List<ActionCode> codes) { }

    public override void ObjectDestroyed()
    {
        base.ObjectDestroyed();
        // Unsubscribes from the remembered controller, since the public InputController field may
        // have been reassigned.
        if (subscribed is not null && handler is not null) subscribed.AcionPressed -= handler;
        subscribed = null;
    }
}
