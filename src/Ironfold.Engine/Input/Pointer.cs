using System.Numerics;

namespace Ironfold.Engine.Input;

/// <summary>
/// A mouse or a finger as the user interface sees it, in screen pixels measured from the bottom-left
/// corner (the convention of world-to-screen projection).
/// </summary>
public struct Pointer
{
    /// <summary>The id of the mouse pointer; touches use their device ids (0 and up).</summary>
    public const int MouseId = -1;

    public int Id;
    public Vector2 Position;

    /// <summary>Movement since the last frame, in pixels (y up).</summary>
    public Vector2 Delta;

    /// <summary>The primary button or the finger is down.</summary>
    public bool IsDown;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;

    public readonly bool IsMouse => Id == MouseId;

    public override readonly string ToString() =>
        $"pointer {Id} at ({Position.X:0.#}, {Position.Y:0.#}){(IsDown ? " down" : "")}{(PressedThisFrame ? " pressed" : "")}{(ReleasedThisFrame ? " released" : "")}";
}
