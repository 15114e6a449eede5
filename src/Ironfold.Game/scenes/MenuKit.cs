using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>The widgets the menu and the level HUD share, so both screens have one look.</summary>
public static class MenuKit
{
    /// <summary>A button in the game's look: the steel face when <paramref name="color"/> is null, else a flat face of that colour.</summary>
    public static Button MenuButton(SceneObject parent, string name, string label, Vector2 size, float fontSize, Color? color)
    {
        var button = Ui.Button(parent, name, label, null, size, fontSize);
        if (button.TargetGraphic is Image face)
        {
            face.Color = color ?? UiArt.SteelLight;
            if (color is null) face.Texture = UiArt.Of(parent.World!).ButtonFace;
        }
        return button;
    }

    /// <summary>A dialog: a shade over the whole screen (the object to show and hide) holding a titled box for the widgets.</summary>
    public static (SceneObject Root, SceneObject Box) Dialog(SceneObject canvas, string name, string title, Vector2 size, Color? titleColor = null)
    {
        var shade = Ui.Panel(canvas, name, new Color(0f, 0f, 0f, 0.6f));
        shade.RectTransform.Stretch();
        var box = Ui.Panel(shade.SceneObject, "Box", new Color(0.1f, 0.13f, 0.19f, 0.97f), size);
        var accent = titleColor ?? UiArt.Accent;
        Ui.Panel(box.SceneObject, "TitleBar", accent, new Vector2(size.X, 6f)).At(Ui.Anchors.Top, Vector2.Zero);
        Ui.Label(box.SceneObject, "Title", title, 36f, TextAnchor.MiddleCenter, accent, new Vector2(size.X - 40f, 50f)).At(Ui.Anchors.Top, new Vector2(0f, -24f));
        return (shade.SceneObject, box.SceneObject);
    }

    /// <summary>
    /// The rate-us offer of the menu and the level: the question (<paramref name="askWidth"/> wide, <paramref name="askTop"/> below the box's top), RATE NOW (focused) and LATER (the
    /// back key's), each calling its method on <paramref name="target"/>.
    /// </summary>
    public static SceneObject RateUsDialog(SceneObject canvas, Vector2 size, float askWidth, float askTop, Component target, string rateNow, string rateLater)
    {
        var (root, box) = Dialog(canvas, "RateUsDialog", "ENJOYING IRONFOLD?", size);
        Ui.Label(box, "Ask", "Tell us in the store: a rating helps a small team a lot.", 24f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(askWidth, 80f))
            .At(Ui.Anchors.Top, new Vector2(0f, -askTop));
        var now = MenuButton(box, "RateNow", "RATE NOW", new Vector2(240f, 60f), 26f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(-135f, 30f));
        now.OnClick.AddCall(target, rateNow);
        var later = MenuButton(box, "RateLater", "LATER", new Vector2(240f, 60f), 26f, null).At(Ui.Anchors.Bottom, new Vector2(135f, 30f));
        later.OnClick.AddCall(target, rateLater);
        Keys(root, later, now);
        return root;
    }

    /// <summary>A notice across the top of <paramref name="canvas"/>, over everything built before it; hidden until told something.</summary>
    public static Notice Notice(SceneObject canvas)
    {
        var holder = Ui.Rect(canvas, "Notice").Stretch().SceneObject;
        // Below the titles and the robot selection's messages, between the menu's buttons and the coins.
        var panel = Ui.Panel(holder, "Message", new Color(0.04f, 0.05f, 0.08f, 0.94f), new Vector2(540f, 60f)).At(Ui.Anchors.Top, new Vector2(40f, -206f));
        panel.RaycastTarget = false;
        Ui.Panel(panel.SceneObject, "Accent", UiArt.Accent, new Vector2(540f, 4f)).At(Ui.Anchors.Bottom, Vector2.Zero).RaycastTarget = false;
        var label = Ui.Label(panel.SceneObject, "Text", "", 26f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(520f, 52f));
        var notice = holder.AddComponent<Notice>();
        notice.panel = panel.SceneObject;
        notice.label = label;
        panel.SceneObject.SetActive(false);
        return notice;
    }

    /// <summary>
    /// Lets the keyboard and pad walk <paramref name="screen"/>: focus starts on the first live one of
    /// <paramref name="preferred"/>, and <paramref name="cancel"/> is what the back key presses there.
    /// </summary>
    public static FocusScope Keys(SceneObject screen, Button? cancel, params Selectable?[] preferred)
    {
        var scope = screen.GetComponent<FocusScope>() ?? screen.AddComponent<FocusScope>();
        scope.CancelButton = cancel;
        scope.Preferred = preferred;
        return scope;
    }

    /// <summary>
    /// The coin balance box at the top right of <paramref name="parent"/>; returns its amount label.
    /// With <paramref name="withLabelBehaviour"/> the label shows the stored balance whenever the box is shown.
    /// </summary>
    public static Label CoinBalance(SceneObject parent, UiArt icons, string name, bool withLabelBehaviour)
    {
        var box = Ui.Panel(parent, name, new Color(0f, 0f, 0f, 0.5f), new Vector2(220f, 56f));
        box.At(Ui.Anchors.TopRight, new Vector2(-30f, -30f));
        Ui.Image(box.SceneObject, "Coin", icons.Coin, null, new Vector2(40f, 40f)).At(Ui.Anchors.Left, new Vector2(12f, 0f));
        var label = Ui.Label(box.SceneObject, "Amount", "0", 30f, TextAnchor.MiddleLeft, UiArt.Gold, new Vector2(150f, 44f));
        label.At(Ui.Anchors.Left, new Vector2(62f, 0f));
        if (withLabelBehaviour) box.SceneObject.AddComponent<CoinBalanceLabel>().label = label;
        return label;
    }
}
