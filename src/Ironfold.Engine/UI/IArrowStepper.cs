namespace Ironfold.Engine.UI;

/// <summary>
/// A component beside a focusable widget that takes Left and Right itself while the widget has the
/// keyboard focus: a choice such as EASY / NORMAL / HARD steps through its values, as a slider moves.
/// </summary>
public interface IArrowStepper
{
    /// <summary>False while the widget should let Left and Right move the focus as usual.</summary>
    bool CanStep { get; }

    /// <summary>One step: +1 for Right, -1 for Left.</summary>
    void Step(int direction);
}
