using System.Numerics;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.UI;

/// <summary>
/// An on-screen area that turns finger movement into two virtual axes (by default
/// "Horizontal_Touch" and "Vertical_Touch"): each frame they hold the movement of that frame in
/// canvas units times the sensitivity (y up), and 0 when the pad is not touched or the finger rests.
/// </summary>
public sealed class TouchPad : Selectable
{
    [NonSerialized] private bool touched;

    public string HorizontalAxisName { get; set; } = "Horizontal_Touch";
    public string VerticalAxisName { get; set; } = "Vertical_Touch";
    public float XSensitivity { get; set; } = 1f;
    public float YSensitivity { get; set; } = 1f;

    /// <summary>The axis values of this frame.</summary>
    [field: NonSerialized] public Vector2 Value { get; private set; }

    public bool IsTouched => touched;

    protected internal override void BeforePointers() => Publish(Vector2.Zero);

    protected internal override void OnPointerDown(in PointerEventData e) => touched = true;

    protected internal override void OnDrag(in PointerEventData e)
    {
        float scale = RectTransform.PixelScale;
        if (scale <= 0f) return;
        Publish(new Vector2(e.Delta.X / scale * XSensitivity, e.Delta.Y / scale * YSensitivity));
    }

    protected internal override void OnPointerUp(in PointerEventData e)
    {
        touched = false;
        Publish(Vector2.Zero);
    }

    protected internal override void OnDisable()
    {
        touched = false;
        Publish(Vector2.Zero);
        base.OnDisable();
    }

    private void Publish(Vector2 value)
    {
        Value = value;
        if (World is null) return;
        var v = InputSystem.Of(World).Virtual;
        v.SetAxis(HorizontalAxisName, value.X);
        v.SetAxis(VerticalAxisName, value.Y);
    }
}
