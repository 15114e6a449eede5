using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>The look of a widget in each of its states.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tints of a widget's target graphic per state, multiplied into its colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.92f, 0.92f, 0.92f),
        new Color(0.72f, 0.72f, 0.72f),
        new Color(0.72f, 0.72f, 0.72f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A widget that takes pointer input: buttons, sliders, toggles and the on-screen controls. Only
/// an active, enabled, <see cref="Interactable"/> widget reacts; a non-interactable one still
/// catches the pointer (it does not pass clicks to what lies below) and shows its disabled look.
/// </summary>
/// <remarks>
/// Pointer calls come from the user-interface system at the start of the frame, after input is
/// polled: down in the frame the pointer goes down on the widget, drag in later frames while it is
/// held and moving, up and then click (when released over the same widget) in the frame it is
/// released. Positions are screen pixels with y up.
/// </remarks>
public abstract class Selectable : Behaviour
{
    [NonSerialized] internal bool Hovered;
    [NonSerialized] internal int PressCount;
    [NonSerialized] internal bool GroupAllows = true;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic whose look follows the state; this object's graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Pictures that replace the target image's per state; null keeps its own.</summary>
    public Texture? HighlightedTexture { get; set; }
    public Texture? PressedTexture { get; set; }
    public Texture? DisabledTexture { get; set; }

    /// <summary>True when the widget would react to a pointer now.</summary>
    public bool IsInteractable => Interactable && IsRunning && GroupAllows;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled :
        PressCount > 0 ? SelectionState.Pressed :
        Hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected internal override void Awake()
    {
        RectTransform.Of(SceneObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UiSystem.Of(World!).AddSelectable(this);

    protected internal override void OnDisable()
    {
        Hovered = false;
        PressCount = 0;
        World?.GetSystem<UiSystem>()?.RemoveSelectable(this);
        ApplyLook();
    }

    /// <summary>Puts the state's look on the target graphic; the system calls it every frame.</summary>
    internal void ApplyLook()
    {
        if (TargetGraphic is not { } g) return;
        var state = State;
        g.StateTint = Colors.For(state);
        g.StateTexture = state switch
        {
            SelectionState.Highlighted => HighlightedTexture,
            SelectionState.Pressed => PressedTexture ?? HighlightedTexture,
            SelectionState.Disabled => DisabledTexture,
            _ => null,
        };
    }

    protected internal virtual void OnPointerDown(in PointerEventData e) { }
    protected internal virtual void OnDrag(in PointerEventData e) { }
    protected internal virtual void OnPointerUp(in PointerEventData e) { }
    protected internal virtual void OnPointerClick(in PointerEventData e) { }
    protected internal virtual void OnPointerEnter(in PointerEventData e) { }
    protected internal virtual void OnPointerExit(in PointerEventData e) { }

    /// <summary>Called once per frame by the system before pointers are handled (per-frame resets of controls).</summary>
    protected internal virtual void BeforePointers() { }
}
