using System.Numerics;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Navigation;

/// <summary>How a walkable grid is baked from the scene's static colliders.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Edge of one square cell, in world units.</summary>
    public float CellSize { get; init; } = 1f;

    /// <summary>Walkers keep this far from walls; cells nearer to a wall are blocked.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>The largest rise between neighbouring cells that a walker climbs (kerbs).</summary>
    public float StepHeight { get; init; } = 0.5f;

    /// <summary>Steeper ground, in degrees, is not walkable.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Layers whose static colliders count as ground and walls.</summary>
    public int LayerMask { get; init; } = Layers.DefaultRaycastLayers;

    /// <summary>
    /// The area covered, as (min, max) corners in x and z; null to cover every static collider.
    /// Heights come from the geometry.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? Area { get; init; }

    /// <summary>A bake never makes more cells than this; the cell size grows instead (with a log line).</summary>
    public int MaxCells { get; init; } = 4_000_000;
}
