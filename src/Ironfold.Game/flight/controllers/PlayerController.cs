using Ironfold.Engine.Core;
using Volarix.InputModel;
using Volarix.PhysicsModel;

namespace Volarix.Controllers;

/// <summary>
/// Joins a machine to the controls: subscribes to the input controller's codes, owns its own copy of a
/// flight model and drives it every physics step.
/// </summary>
[ExecutionOrder(-40)]
public class PlayerController : AdventureBehaviour
{
    public InputController? InputController;

    /// <summary>A flight-model template; replaced at initialisation by the controller's own copy.</summary>
    public PlayerPhysicsModel? PhysicsModel;

    [NonSerialized] private Action<List<ActionCode>>? handler;
    [NonSerialized] private InputController? subscribed;

    protected override void Awake() => Initialize();

    protected override void FixedUpdate() => Processing();

    public virtual void Initialize()
    {
        InputController ??= InputController.runtime;
        Subscribe(InputController);
        if (PhysicsModel is not null && !PhysicsModel.Transform.IsChildOf(Transform))
        {
            // A copy of a live machine brings its model along; only a template outside the machine is copied.
            var copy = Instantiate(PhysicsModel.SceneObject, Transform);
            PhysicsModel = copy.GetComponent<PlayerPhysicsModel>();
        }
    }

    /// <summary>Moves the subscription to another input controller (the game controller hands its own over).</summary>
    public void Subscribe(InputController? input)
    {
        InputController = input;
        if (ReferenceEquals(subscribed, input)) return;
        if (subscribed is not null && handler is not null) subscribed.AcionPressed -= handler;
        subscribed = null;
        if (input is null) return;
        handler ??= OnKeyPressed;
        input.AcionPressed += handler;
        subscribed = input;
    }

    public virtual void Processing()
    {
        if (InputController?.InputModel is HelicopterInputModel { Settling: true }) PhysicsModel?.SettleDown();
        PhysicsModel?.ProcessingPhysics();
    }

    public virtual void OnKeyPressed(List<ActionCode> codes) => PhysicsModel?.ApplyPhysicActions(codes);

    public override void ObjectDestroyed()
    {
        base.ObjectDestroyed();
        if (subscribed is not null && handler is not null) subscribed.AcionPressed -= handler;
        subscribed = null;
    }
}
