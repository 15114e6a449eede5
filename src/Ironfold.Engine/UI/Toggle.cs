using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable
{
    [SceneField] private bool isOn;

    /// <summary>Runs with the new state whenever it changes (not from <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value, Log);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Checkmark is not null) Checkmark.Enabled = value;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (Checkmark is not null) Checkmark.Enabled = isOn;
    }

    protected internal override void OnPointerClick(in PointerEventData e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}
