using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

/// <summary>
/// The root of a user interface drawn over the screen. Its rectangle covers the screen; its units
/// are pixels of <see cref="ReferenceResolution"/>, scaled to the real screen so that a layout made
/// for 1280x720 fits any window. Higher <see cref="SortOrder"/> draws on top and is hit first.
/// </summary>
/// <remarks>A canvas below another one is a root of its own, drawn and hit by its own order.</remarks>
public sealed class Canvas : Behaviour
{
    [NonSerialized] internal long Sequence;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// Scale so that the whole reference rectangle fits the screen (the smaller of the two ratios),
    /// instead of <see cref="MatchWidthOrHeight"/>'s blend: a layout made for 16:9 then never runs out
    /// of width on a 4:3 or 5:4 screen; wider screens get more room at the sides.
    /// </summary>
    public bool FitInside { get; set; }

    /// <summary>When false the canvas uses screen pixels one to one.</summary>
    public bool ScaleWithScreen { get; set; } = true;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (IsRunning) World?.GetSystem<UiSystem>()?.CanvasOrderChanged();
        }
    }

    [SceneField] private int sortOrder;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    [field: NonSerialized] public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    internal float ComputeScale(Vector2 screen)
    {
        if (!ScaleWithScreen || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return ScaleFactor = 1f;
        if (FitInside)
        {
            float fit = MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
            return ScaleFactor = float.IsFinite(fit) && fit > 0f ? fit : 1f;
        }
        // Blending in log space keeps a window twice as wide and half as tall at scale 1.
        float w = MathF.Log2(screen.X / ReferenceResolution.X);
        float h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float s = MathF.Pow(2f, w + (h - w) * GameMath.Clamp01(MatchWidthOrHeight));
        return ScaleFactor = float.IsFinite(s) && s > 0f ? s : 1f;
    }

    protected internal override void Awake() => RectTransform.Of(SceneObject);

    protected internal override void OnEnable() => UiSystem.Of(World!).AddCanvas(this);

    protected internal override void OnDisable() => World?.GetSystem<UiSystem>()?.RemoveCanvas(this);
}
