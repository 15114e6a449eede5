using Ironfold.Engine.Core;

namespace Ironfold.Engine.Physics;

/// <summary>The short way from game code to a world's physics.</summary>
public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics system, created on first use.</summary>
    public static PhysicsSystem Physics(this World world) =>
        EngineSystems.Find<PhysicsSystem>(world);

    /// <summary>The physics of the world this component lives in (ray casts and overlaps from a behaviour).</summary>
    /// <exception cref="InvalidOperationException">For a component of a template, which has no world.</exception>
    public static PhysicsSystem Physics(this Component component) =>
        (component.World ?? throw new InvalidOperationException($"{component} is not in a world")).Physics();
}
