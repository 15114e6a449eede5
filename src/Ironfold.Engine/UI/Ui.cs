using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>
/// Builders for scene code: each makes an object with its widget and the children it needs and
/// returns the widget, placed in the middle of its parent; place it with <see cref="At"/> or its
/// <see cref="RectTransform"/>.
/// </summary>
public static class Ui
{
    public static readonly Color ButtonColor = Color.FromHex(0x2E3A4F);
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.85f);
    public static readonly Color AccentColor = Color.FromHex(0xF2A516);

    /// <summary>A white disc with a soft edge (64x64), one per world: tint it for round knobs and dots.</summary>
    /// <param name="world">The world that shares it; null (a template's widgets) makes one of its own.</param>
    public static Texture Disc(World? world)
    {
        if (world?.GetService<SoftDisc>() is { } made) return made.Texture;
        var disc = new SoftDisc(Texture.FromFunction(64, 64, static (x, y) =>
        {
            float dx = x + 0.5f - 32f, dy = y + 0.5f - 32f;
            float edge = GameMath.Clamp01(31.5f - MathF.Sqrt(dx * dx + dy * dy));
            return new Color(1f, 1f, 1f, edge);
        }, "Disc"));
        world?.SetService(disc);
        return disc.Texture;
    }

    private sealed record SoftDisc(Texture Texture);

    /// <summary>
    /// A screen canvas on a new root object, scaled from 1280x720 so that the whole layout fits the
    /// window (<see cref="UI.Canvas.FitInside"/>): canvases laid out together stay apart on any shape.
    /// </summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.FitInside = true;
        return canvas;
    }

    /// <summary>An empty rectangle (a container).</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent);
        var rt = RectTransform.Of(obj);
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>A coloured rectangle.</summary>
    public static Image Panel(SceneObject parent, string name, Color color, Vector2? size = null)
    {
        var rt = Rect(parent, name, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A picture (or plain white when null), tinted by <paramref name="color"/>.</summary>
    public static Image Image(SceneObject parent, string name, Texture? texture, Color? color = null, Vector2? size = null)
    {
        var image = Panel(parent, name, color ?? Color.White, size ?? (texture is null ? null : new Vector2(texture.Width, texture.Height)));
        image.Texture = texture;
        return image;
    }

    public static Label Label(SceneObject parent, string name, string text, float fontSize = 24f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, Vector2? size = null)
    {
        var rt = Rect(parent, name, size ?? new Vector2(300f, fontSize * 1.5f));
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A button with a background and a centred label filling it.</summary>
    public static Button Button(SceneObject parent, string name, string label, Action? onClick = null, Vector2? size = null, float fontSize = 26f)
    {
        var image = Panel(parent, name, ButtonColor, size ?? new Vector2(240f, 64f));
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label(image.SceneObject, "Label", label, fontSize);
        text.RectTransform.Stretch(8f, 4f, 8f, 4f);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill from the start to the value and a handle.</summary>
    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, Vector2? size = null)
    {
        var track = Panel(parent, name, new Color(0.15f, 0.17f, 0.22f), size ?? new Vector2(320f, 28f));
        var fillArea = Rect(track.SceneObject, "Fill Area").Stretch(0f, 6f, 0f, 6f);
        var fill = Panel(fillArea.SceneObject, "Fill", AccentColor);
        fill.RectTransform.Anchor(Vector2.Zero, new Vector2(1f, 1f));
        var handleArea = Rect(track.SceneObject, "Handle Slide Area").Stretch(14f, 0f, 14f, 0f);
        var handle = Panel(handleArea.SceneObject, "Handle", Color.White, new Vector2(28f, 0f));
        handle.RectTransform.AnchorMin = new Vector2(0f, 0f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 1f);
        handle.RectTransform.SizeDelta = new Vector2(28f, 8f);

        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn, Vector2? size = null)
    {
        var root = Rect(parent, name, size ?? new Vector2(260f, 40f));
        var box = Panel(root.SceneObject, "Background", ButtonColor, new Vector2(36f, 36f));
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(36f, 36f));
        var check = Panel(box.SceneObject, "Checkmark", AccentColor);
        check.RectTransform.Stretch(7f, 7f, 7f, 7f);
        var text = Label(root.SceneObject, "Label", label, 24f, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(48f, 0f, 0f, 0f);
        // The whole row toggles, not only the box.
        text.RaycastTarget = true;

        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A round stick area with a knob; publishes "Horizontal" and "Vertical" by default.</summary>
    public static Joystick Joystick(SceneObject parent, string name, float movementRange = 100f, Vector2? size = null)
    {
        var area = Image(parent, name, Disc(parent.World), new Color(1f, 1f, 1f, 0.15f), size ?? new Vector2(240f, 240f));
        var knob = Image(area.SceneObject, "Knob", Disc(parent.World), new Color(1f, 1f, 1f, 0.6f), new Vector2(96f, 96f));
        knob.RaycastTarget = false;
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.TargetGraphic = area;
        stick.Knob = knob.RectTransform;
        stick.MovementRange = movementRange;
        return stick;
    }

    /// <summary>A touch area publishing "Horizontal_Touch" and "Vertical_Touch" by default.</summary>
    public static TouchPad TouchPad(SceneObject parent, string name, Vector2? size = null)
    {
        var area = Panel(parent, name, new Color(1f, 1f, 1f, 0.05f), size ?? new Vector2(400f, 300f));
        var pad = area.SceneObject.AddComponent<TouchPad>();
        pad.TargetGraphic = area;
        return pad;
    }

    /// <summary>A button that holds a virtual button while pressed.</summary>
    public static HoldButton HoldButton(SceneObject parent, string name, string label, string buttonName, Vector2? size = null)
    {
        var image = Panel(parent, name, new Color(0.7f, 0.15f, 0.12f, 0.8f), size ?? new Vector2(120f, 120f));
        var hold = image.SceneObject.AddComponent<HoldButton>();
        hold.TargetGraphic = image;
        hold.ButtonName = buttonName;
        var text = Label(image.SceneObject, "Label", label, 22f);
        text.RectTransform.Stretch();
        return hold;
    }

    /// <summary>Places a widget: anchor and pivot at <paramref name="anchor"/> of the parent, offset by <paramref name="position"/>.</summary>
    public static T At<T>(this T widget, Vector2 anchor, Vector2 position, Vector2? size = null) where T : Component
    {
        var rt = RectTransform.Of(widget.SceneObject);
        rt.Place(anchor, position, size ?? rt.SizeDelta);
        return widget;
    }

    /// <summary>Common anchors, as fractions of the parent (y up).</summary>
    public static class Anchors
    {
        public static readonly Vector2 BottomLeft = new(0f, 0f);
        public static readonly Vector2 Bottom = new(0.5f, 0f);
        public static readonly Vector2 BottomRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 TopLeft = new(0f, 1f);
        public static readonly Vector2 Top = new(0.5f, 1f);
        public static readonly Vector2 TopRight = new(1f, 1f);
    }
}
