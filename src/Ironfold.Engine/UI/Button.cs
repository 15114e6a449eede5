using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

/// <summary>
/// A push button: <see cref="OnClick"/> runs when a pointer goes down and comes up on it while it
/// is interactable. <see cref="Label"/> is the text of its first label, which automation scripts
/// click by.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Handlers bound by the scene (code or by-name calls).</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks delivered so far (diagnostics and scripts).</summary>
    [field: NonSerialized] public int ClickCount { get; private set; }

    /// <summary>The text of the first label on this object or below; setting it writes that label.</summary>
    public string Label
    {
        get => GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "";
        set
        {
            if (GetComponentInChildren<Label>(includeInactive: true) is { } l) l.Text = value;
        }
    }

    /// <summary>Clicks the button from code, as a pointer would: nothing when not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        ClickCount++;
        OnClick.Invoke(Log);
    }

    protected internal override void OnPointerClick(in PointerEventData e) => Click();
}
