namespace Ironfold.Engine.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus
{
    /// <summary>No path: no grid, or the start is nowhere near walkable ground.</summary>
    Invalid,

    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends as near to it as the ground allows.</summary>
    Partial,
}
