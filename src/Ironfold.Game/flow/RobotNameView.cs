using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>Writes the name of the robot shown by the robot selection.</summary>
public class RobotNameView : Behaviour
{
    public RobotSelection? selection;
    public Label? label;
    [NonSerialized] private int shown = -1;

    protected override void Update()
    {
        if (selection is null || label is null || selection.Current == shown) return;
        shown = selection.Current;
        label.Text = (uint)shown < (uint)SkinCatalog.Count ? SkinCatalog.All[shown].Name : "";
    }
}
