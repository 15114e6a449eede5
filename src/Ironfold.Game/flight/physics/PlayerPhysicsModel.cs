using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.PhysicsModel;

/// <summary>
/// A flight model: pushes one physics body from the action codes and its tuning. It has no body until
/// <see cref="InitializeModel(Transform)"/> binds one.
/// </summary>
public class PlayerPhysicsModel : ActionModel
{
    public PhysicSettings? PhysicSettings;

    [NonSerialized] protected Rigidbody? Model;

    /// <summary>The transform of the body's object (null before the model is bound).</summary>
    protected Transform? transform => Model?.Transform;

    public virtual void InitializeModel(Transform model) => Model = model.SceneObject.GetComponent<Rigidbody>();

    /// <summary>Binds like the one-argument form; the settings are replaced only when some are already set.</summary>
    public virtual void InitializeModel(Transform model, PhysicSettings physicSettings)
    {
        InitializeModel(model);
        if (PhysicSettings is not null) PhysicSettings = physicSettings;
    }

    public virtual void ProcessingPhysics() { }

    /// <summary>Once the level is over: lets the machine down gently, whatever its height force held. A step's worth.</summary>
    public virtual void SettleDown() { }

    /// <summary>The error a model raises when its tuning is missing or of another model's class.</summary>
    protected static InvalidCastException NoCompatibleType() => new("No compatible type");
}
