using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>Writes a help panel's keys from the bindings in force each time it shows, so a rebinding made in the level is seen at once.</summary>
public class HelpKeys : Behaviour
{
    private readonly List<(Label Label, string Template)> rows = [];
    [NonSerialized] private ControlBindings? bindings;
    [NonSerialized] private int shown = -1;

    public void Add(Label label, string template) => rows.Add((label, template));

    protected override void Update()
    {
        bindings ??= ControlBindings.Of(World!);
        if (bindings.Version == shown) return;
        shown = bindings.Version;
        foreach (var (label, template) in rows) label.Text = ControlBindings.Resolve(World!, template);
    }
}
