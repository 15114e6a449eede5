/*
 * Turns the engine's enable, disable and destroy hooks into events that pass this component to the
 * subscribers.
 */
using Ironfold.Engine.Core;

/// <summary>A component that tells its subscribers when it is enabled, disabled and destroyed.</summary>
public class AdventureBehaviour : Behaviour
{
    public event Action<AdventureBehaviour>? EnableAction;
    public event Action<AdventureBehaviour>? DisableAction;
    public event Action<AdventureBehaviour>? DestroyAction;

    /// <summary>
    /// The hooks reach subscribers through these virtual methods, so an override must call the base
    /// method or the event is not raised.
    /// </summary>
    public virtual void ObjectEnabled() => EnableAction?.Invoke(this);
    public virtual void ObjectDisabled() => DisableAction?.Invoke(this);
    public virtual void ObjectDestroyed() => DestroyAction?.Invoke(this);

    protected override void OnEnable() => ObjectEnabled();
    protected override void OnDisable() => ObjectDisabled();
    protected override void OnDestroy() => ObjectDestroyed();
}
