namespace Ironfold.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> and its relatives apply a vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step; the mass matters.</summary>
    Force,

    /// <summary>An acceleration acting over the next physics step; the mass does not matter.</summary>
    Acceleration,

    /// <summary>An instant change of momentum; the mass matters.</summary>
    Impulse,

    /// <summary>An instant change of velocity; the mass does not matter.</summary>
    VelocityChange,
}
