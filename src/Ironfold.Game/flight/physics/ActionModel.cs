using Ironfold.Engine.Core;

namespace Volarix.PhysicsModel;

/// <summary>Whatever reacts to a physics step's action codes: the flight models and the weapon controller.</summary>
public class ActionModel : Behaviour
{
    public virtual void ApplyPhysicActions(List<ActionCode> actions) { }
}
