using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's <see cref="RectTransform"/>: an image or a text label.
/// Disabled graphics, and graphics of inactive objects, are neither drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SceneField] private Color color = Color.White;

    /// <summary>Tint (images) or text colour; its alpha fades the graphic.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether pointers hit this graphic (and so reach the widget it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The look a widget puts on its target graphic (hover, pressed, disabled): multiplied into the colour.</summary>
    [field: NonSerialized] internal Color StateTint { get; set; } = Color.White;

    /// <summary>A picture that replaces the image's own while the widget is in some state; null keeps it.</summary>
    [field: NonSerialized] internal Texture? StateTexture { get; set; }

    /// <summary>This object's layout rectangle, added when missing.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>True when the screen point (pixels, y up) hits this graphic's rectangle.</summary>
    internal virtual bool Hit(RectTransform rt, Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);

    /// <summary>Draws the graphic at the placement its rectangle got in this frame's layout.</summary>
    internal abstract void Draw(UiDrawContext context, RectTransform rt, float alpha);

    protected internal override void Awake()
    {
        RectTransform.Of(SceneObject);
    }
}
