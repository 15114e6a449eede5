using Ironfold.Engine.UI;

namespace Ironfold.Engine.Core;

public abstract partial class Behaviour
{
    /// <summary>
    /// Draws in the immediate-mode overlay (pictures and labels in pixel rectangles from the top of
    /// the screen). Called after the 3D frame and the canvases are drawn, for running, started
    /// behaviours that override it, in execution order; may be called more than once per frame.
    /// </summary>
    protected internal virtual void OnOverlay(Overlay overlay) { }
}
