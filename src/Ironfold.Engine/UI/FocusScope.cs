using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

/// <summary>
/// Marks a screen or dialog whose widgets the keyboard and the pad walk: while it is the topmost
/// scope shown, the arrow keys, Tab and the d-pad move a visible focus among its buttons, sliders
/// and toggles, and Enter or the pad's A presses the focused one. See <see cref="UiSystem.Focused"/>.
/// </summary>
/// <remarks>
/// The topmost scope is the one drawn last (higher canvas order, then later in the hierarchy), so a
/// dialog opened over a screen takes the keys. The scope knows nothing of the back key: the game
/// decides what Escape does, usually by pressing <see cref="CancelButton"/>.
/// </remarks>
public sealed class FocusScope : Behaviour
{
    /// <summary>The widgets to focus first when the scope comes up, the first live one wins; else the first in reading order.</summary>
    public Selectable?[] Preferred { get; set; } = [];

    /// <summary>
    /// Rows walked by Up and Down in this order (a settings panel's rows), each with its widgets from
    /// left to right: Up and Down step to the first live widget of the row above or below, so that no
    /// row is skipped whatever the widths. Empty: Up and Down find the nearest widget that way.
    /// </summary>
    public Selectable?[][] Rows { get; set; } = [];

    /// <summary>The button that backs out of this scope (Close, Resume, No), for the game's back key; null when there is none.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>What had the focus here when a scope opened over this one; given back when that one closes.</summary>
    internal Selectable? CoveredFocus;

    protected internal override void OnEnable() => UiSystem.Of(World!).AddScope(this);

    protected internal override void OnDisable()
    {
        // Closed, not covered: it opens afresh, on its preferred widget.
        CoveredFocus = null;
        World?.GetSystem<UiSystem>()?.RemoveScope(this);
    }
}
