namespace Ironfold.Raylib;

/// <summary>When the jointed figures draw their far versions.</summary>
public enum FarFigureMode
{
    /// <summary>When small on screen (the game's choice).</summary>
    BySize,

    /// <summary>Never: every figure in full detail, for comparisons.</summary>
    Never,

    /// <summary>The far version always, at any size: to look at it up close.</summary>
    Always,

    /// <summary>The farthest version always.</summary>
    Farthest,
}
