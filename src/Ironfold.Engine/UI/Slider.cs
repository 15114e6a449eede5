using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by dragging along the
/// slider's rectangle. Pressing moves the value to the pointer (pressing on the handle keeps the
/// grip), dragging follows it. <see cref="FillRect"/> and <see cref="HandleRect"/>, children set by
/// the builder, are re-anchored to show the value.
/// </summary>
public sealed class Slider : Selectable
{
    [SceneField] private float minValue;
    [SceneField] private float maxValue = 1f;
    [SceneField] private float value;

    [NonSerialized] private float gripOffset;

    /// <summary>Runs with the new value whenever it changes (not from <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The filled part, stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob, anchored at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            if (!float.IsFinite(value)) return;
            minValue = value;
            Value = this.value;
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (!float.IsFinite(value)) return;
            maxValue = value;
            Value = this.value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Constrain(value);
            if (v == this.value) return;
            this.value = v;
            UpdateVisuals();
            OnValueChanged.Invoke(v, Log);
        }
    }

    /// <summary>The value as a fraction of the range, 0 at the start.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : GameMath.InverseLerp(minValue, maxValue, value);
        set => Value = GameMath.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float newValue)
    {
        value = Constrain(newValue);
        UpdateVisuals();
    }

    private float Constrain(float v)
    {
        if (!float.IsFinite(v)) return value;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = GameMath.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnPointerDown(in PointerEventData e)
    {
        gripOffset = 0f;
        if (HandleRect is { } h && h.SceneObject.ActiveInHierarchy && h.ContainsScreenPoint(e.Position))
            gripOffset = Along(e.Position) - Along(h.ScreenCenter);
        Follow(e.Position);
    }

    protected internal override void OnDrag(in PointerEventData e) => Follow(e.Position);

    private void Follow(Vector2 screen)
    {
        if (!IsInteractable) return;
        var r = AxisRect.Rect;
        float length = Vertical ? r.Height : r.Width;
        if (length <= 0f) return;
        float t = (Along(screen) - gripOffset - (Vertical ? r.Y : r.X)) / length;
        if (Reversed) t = 1f - t;
        NormalizedValue = GameMath.Clamp01(t);
    }

    /// <summary>A screen point's coordinate along the slider's axis, in the space of <see cref="AxisRect"/>.</summary>
    private float Along(Vector2 screen)
    {
        var local = AxisRect.ScreenToLocal(screen);
        return Vertical ? local.Y : local.X;
    }

    /// <summary>The rectangle the handle slides in (its parent's), else the fill's parent, else the slider's own.</summary>
    private RectTransform AxisRect =>
        Parent(HandleRect) ?? Parent(FillRect) ?? RectTransform;

    private static RectTransform? Parent(RectTransform? child) =>
        child?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            Vector2 min = fill.AnchorMin, max = fill.AnchorMax;
            Set(ref min, axis, Reversed ? 1f - t : 0f);
            Set(ref max, axis, Reversed ? 1f : t);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            Vector2 min = handle.AnchorMin, max = handle.AnchorMax;
            float at = Reversed ? 1f - t : t;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
