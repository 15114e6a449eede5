using System.Numerics;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.UI;

/// <summary>What a widget learns of a pointer event: which pointer, where (screen pixels, y up), how far it moved.</summary>
public readonly struct PointerEventData
{
    public PointerEventData(in Pointer pointer, Vector2 pressPosition)
    {
        PointerId = pointer.Id;
        Position = pointer.Position;
        Delta = pointer.Delta;
        PressPosition = pressPosition;
    }

    public int PointerId { get; }
    public Vector2 Position { get; }
    public Vector2 Delta { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    public bool IsMouse => PointerId == Pointer.MouseId;
}
