using Ironfold.Engine.Input;

namespace Ironfold.Engine.UI;

/// <summary>
/// An on-screen button that publishes a virtual button (by default "MobileFire") for as long as a
/// finger holds it, and optionally a virtual axis value (a climb button setting "Shift" to 1).
/// </summary>
public sealed class HoldButton : Selectable
{
    /// <summary>The virtual button held while pressed; empty for none.</summary>
    public string ButtonName { get; set; } = "MobileFire";

    /// <summary>A virtual axis set to <see cref="AxisValue"/> while pressed and back to 0 after; empty for none.</summary>
    public string AxisName { get; set; } = "";

    public float AxisValue { get; set; } = 1f;

    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    public bool IsHeld { get; private set; }

    protected internal override void OnPointerDown(in PointerEventData e)
    {
        if (IsHeld) return;
        Set(true);
        OnPress.Invoke(Log);
    }

    protected internal override void OnPointerUp(in PointerEventData e)
    {
        // Another finger may still hold it.
        if (!IsHeld || PressCount > 0) return;
        Set(false);
        OnRelease.Invoke(Log);
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) Set(false);
        base.OnDisable();
    }

    private void Set(bool held)
    {
        IsHeld = held;
        if (World is null) return;
        var v = InputSystem.Of(World).Virtual;
        if (!string.IsNullOrEmpty(ButtonName)) v.SetButton(ButtonName, held);
        if (string.IsNullOrEmpty(AxisName)) return;
        // A partner button (the opposite direction) may own the axis now: leave its value alone.
        if (held) v.SetAxis(AxisName, AxisValue);
        else if (v.GetAxis(AxisName) == AxisValue) v.SetAxis(AxisName, StillHeldValue(AxisName));
    }

    /// <summary>The value of another button still held on the same axis (left held while right is let go), or 0.</summary>
    private float StillHeldValue(string axis)
    {
        // Releases are rare, so a look-up here costs nothing per frame.
        foreach (var other in World!.FindObjectsOfType<HoldButton>())
            if (other != this && other.IsHeld && other.AxisName == axis) return other.AxisValue;
        return 0f;
    }
}
