namespace Ironfold.Engine.UI;

/// <summary>Clips the drawing and the hit area of everything below its object to its rectangle (axis-aligned bounds on screen).</summary>
public sealed class RectMask : Core.Behaviour
{
}
