using Ironfold.Engine.Core;

namespace Volarix.PhysicsModel;

/// <summary>The tuning of a flight model; its values are set on the object.</summary>
public class PhysicSettings : Component
{
    /// <summary>A label of the set; nothing reads it.</summary>
    public string Id = "";
}
