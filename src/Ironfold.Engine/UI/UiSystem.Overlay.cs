/*
 * Runs one overlay pass: it opens the shared Overlay on the drawer, calls OnOverlay on running,
 * started members of the overlay phase, then closes it.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

public sealed partial class UiSystem
{
    private readonly Overlay overlay = new();

    /// <summary>Runs the overlay pass alone (<see cref="Render"/> runs it after the canvases).</summary>
    public void DrawOverlay(IUiDrawer drawer)
    {
        var world = World;
        var members = world.PhaseMembers(Phase.Overlay);
        if (members.Count == 0) return;
        overlay.Begin(drawer);
        int count = members.Count;
        for (int i = 0; i < count; i++)
        {
            var b = members[i];
            // Membership is asked again here because an earlier handler in this pass may have
            // removed this behaviour.
            if (!b.IsRunning || !b.Started || !world.IsPhaseMember(Phase.Overlay, b)) continue;
            // Keeps one behaviour's style from leaking into the next.
            overlay.ResetStyle();
            try
            {
                b.OnOverlay(overlay);
            }
            catch (Exception e)
            {
                world.Log.Error($"OnOverlay of {b} failed: {e}");
            }
        }
        overlay.End();
    }
}
