/*
 * Relays the engine's enable, disable and destroy hooks to subscribers as events, through virtual
 * methods whose overrides must call the base to keep the events firing.
 */
using Ironfold.Engine.Core;

/// <summary>The robot's twin of <see cref="AdventureBehaviour"/>: enable, disable and destroy callbacks.</summary>
public class AdventureBehaviourForRobo : Behaviour
{
    /// <summary>
    /// Typed to this class, which does not derive from AdventureBehaviour, so one handler cannot
    /// serve both.
    /// </summary>
    public event Action<AdventureBehaviourForRobo>? EnableAction;
    public event Action<AdventureBehaviourForRobo>? DisableAction;
    public event Action<AdventureBehaviourForRobo>? DestroyAction;

    public virtual void ObjectEnabled() => EnableAction?.Invoke(this);
    public virtual void ObjectDisabled() => DisableAction?.Invoke(this);
    public virtual void ObjectDestroyed() => DestroyAction?.Invoke(this);

    protected override void OnEnable() => ObjectEnabled();
    protected override void OnDisable() => ObjectDisabled();
    protected override void OnDestroy() => ObjectDestroyed();
}
