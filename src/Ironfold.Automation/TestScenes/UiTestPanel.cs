/*
 * Builds a canvas of sample widgets in one pass and keeps it moving afterwards. Build wires the
 * button, slider and toggle to their labels through closures, then hands the bar, the radial image
 * and the status label to a UiTestPanelAnimator on the canvas's own object. From then on the
 * animator's Update drives the two fills and turns the virtual input state into status text, while
 * OnOverlay draws separately from the canvas widgets.
 */
using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Automation.TestScenes;

/// <summary>
/// A panel that shows every widget once (buttons, a disabled button, a toggle, a slider, filled and
/// textured images, wrapped and clipped text, a joystick, a touch pad, a hold button and the
/// overlay), for checking the interface by eye and by script. Register it as a scene with
/// <see cref="Register"/>.
/// </summary>
public static class UiTestPanel
{
    public const string SceneName = "UiTest";

    /// <summary>
    /// The lambda passes on only the scene's world, so Build can also be called directly with a
    /// world by code that wants the returned canvas.
    /// </summary>
    public static void Register(World world) => world.RegisterScene(SceneName, scene => Build(scene.World));

    public static Canvas Build(World world)
    {
        var canvas = Ui.Canvas(world, "UiTest Canvas");
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", Color.FromHex(0x141A24)).RectTransform.Stretch();

        var title = Ui.Label(root, "Title", "Ironfold interface test", 40f, TextAnchor.MiddleCenter, Ui.AccentColor, new Vector2(800f, 56f));
        title.At(Ui.Anchors.Top, new Vector2(0f, -20f));

        // Left column: buttons and value widgets.
        var panelColor = Color.FromHex(0x222C3C);
        var column = Ui.Panel(root, "Controls", panelColor, new Vector2(380f, 420f));
        column.At(Ui.Anchors.TopLeft, new Vector2(40f, -96f));
        var col = column.SceneObject;
        // Created before the button because the click handler captures it. Rows are placed by
        // hand, with y falling towards the bottom: the 60-high button at -20 ends at -80 and this
        // label starts at -96, so a taller row means moving those beneath it.
        var clicks = Ui.Label(col, "ClickCount", "Clicks: 0", 24f, TextAnchor.MiddleLeft, null, new Vector2(340f, 36f));
        clicks.At(Ui.Anchors.Top, new Vector2(0f, -96f));
        // Captured by the click handler, so it outlives this method and each built panel counts
        // from 0 on its own; the pre-increment makes the first click show 1.
        int count = 0;
        Ui.Button(col, "PlayButton", "Play", () => clicks.Text = $"Clicks: {++count}", new Vector2(340f, 60f))
            .At(Ui.Anchors.Top, new Vector2(0f, -20f));
        var disabled = Ui.Button(col, "DisabledButton", "Disabled", null, new Vector2(340f, 60f))
            .At(Ui.Anchors.Top, new Vector2(0f, -140f));
        disabled.Interactable = false;
        var toggle = Ui.Toggle(col, "SoundToggle", "Sound on", true, new Vector2(340f, 40f)).At(Ui.Anchors.Top, new Vector2(0f, -220f));
        var sliderValue = Ui.Label(col, "SliderValue", "Sensitivity 3", 24f, TextAnchor.MiddleLeft, null, new Vector2(340f, 36f));
        sliderValue.At(Ui.Anchors.Top, new Vector2(0f, -280f));
        var slider = Ui.Slider(col, "Sensitivity", 0f, 10f, 3f, new Vector2(340f, 30f)).At(Ui.Anchors.Top, new Vector2(0f, -330f));
        // The invariant culture keeps the decimal point the same on every machine, so scripts can
        // compare the text. The format drops a zero decimal: 3 gives "Sensitivity 3", like the
        // label's starting text, and 2.54 gives "Sensitivity 2.5".
        slider.OnValueChanged.AddListener(v => sliderValue.Text = string.Create(CultureInfo.InvariantCulture, $"Sensitivity {v:0.#}"));
        var toggleState = Ui.Label(col, "ToggleState", "Sound: on", 22f, TextAnchor.MiddleLeft, new Color(0.7f, 0.75f, 0.8f), new Vector2(340f, 30f));
        toggleState.At(Ui.Anchors.Top, new Vector2(0f, -376f));
        // The listener is added after the toggle got its starting value, so the label's first text
        // is written by hand and must agree with the true passed to the toggle.
        toggle.OnValueChanged.AddListener(on => toggleState.Text = on ? "Sound: on" : "Sound: off");

        // Middle: images.
        var images = Ui.Panel(root, "Images", panelColor, new Vector2(420f, 470f));
        images.At(Ui.Anchors.Top, new Vector2(0f, -96f));
        var img = images.SceneObject;
        var barBack = Ui.Panel(img, "HpBack", new Color(0.2f, 0.05f, 0.05f), new Vector2(360f, 26f)).At(Ui.Anchors.Top, new Vector2(0f, -24f));
        // A child of the dark back panel, stretched over it. The 0.7 is only a starting value,
        // since the animator overwrites the fill on its first Update.
        var bar = Ui.Panel(barBack.SceneObject, "HpFill", new Color(0.2f, 0.85f, 0.3f)).Filled(FillMethod.Horizontal, 0.7f);
        bar.RectTransform.Stretch();
        // Not handed to the animator, so it stays at 0.4 as a still sample of a vertical fill.
        var vertical = Ui.Panel(img, "Vertical", new Color(0.3f, 0.6f, 1f), new Vector2(40f, 160f)).Filled(FillMethod.Vertical, 0.4f);
        vertical.At(Ui.Anchors.TopLeft, new Vector2(30f, -80f));
        var radial = Ui.Panel(img, "Reload", Ui.AccentColor, new Vector2(160f, 160f)).Filled(FillMethod.Radial360, 0.65f, origin: 2);
        radial.At(Ui.Anchors.Top, new Vector2(0f, -80f));
        var checker = Ui.Image(img, "Checker", Texture.Checker(64, 8, Color.White, new Color(0.25f, 0.3f, 0.4f)), null, new Vector2(110f, 110f));
        checker.At(Ui.Anchors.TopRight, new Vector2(-30f, -80f));
        var rotated = Ui.Panel(img, "Rotated", new Color(0.8f, 0.3f, 0.9f), new Vector2(90f, 30f)).At(Ui.Anchors.TopRight, new Vector2(-40f, -220f));
        rotated.Transform.LocalRotation = GameMath.Euler(0f, 0f, 30f);
        var textBox = Ui.Panel(img, "TextBox", new Color(0f, 0f, 0f, 0.35f), new Vector2(360f, 150f)).At(Ui.Anchors.Bottom, new Vector2(0f, 20f));
        // The paragraph must be a child of this box for the mask to clip it.
        textBox.SceneObject.AddComponent<RectMask>();
        var paragraph = Ui.Label(textBox.SceneObject, "Paragraph",
            "Destroy all the enemy turrets and reach the finish point. This line wraps at the box's edge and the box clips what does not fit, which this long sentence makes sure of.",
            20f, TextAnchor.UpperLeft);
        paragraph.RectTransform.Stretch(10f, 8f, 10f, 8f);

        // Right column and bottom: on-screen controls.
        var status = Ui.Label(root, "ControlStatus", "", 22f, TextAnchor.UpperLeft, new Color(0.8f, 0.85f, 0.9f), new Vector2(380f, 120f));
        status.At(Ui.Anchors.TopRight, new Vector2(-40f, -96f));
        Ui.Joystick(root, "Joystick", 70f, new Vector2(180f, 180f)).At(Ui.Anchors.BottomLeft, new Vector2(140f, 14f));
        var pad = Ui.TouchPad(root, "TouchPad", new Vector2(340f, 150f)).At(Ui.Anchors.BottomRight, new Vector2(-200f, 14f));
        Ui.Label(pad.SceneObject, "Hint", "touch pad", 20f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.4f)).RectTransform.Stretch();
        // "MobileFire" must match the name the animator reads with GetButton, or the read-out
        // would not follow this button.
        Ui.HoldButton(root, "FireButton", "FIRE", "MobileFire", new Vector2(130f, 130f)).At(Ui.Anchors.BottomRight, new Vector2(-40f, 24f));

        var animator = root.AddComponent<UiTestPanelAnimator>();
        animator.Bar = bar;
        animator.Radial = radial;
        animator.Status = status;
        return canvas;
    }
}

/// <summary>Moves the test panel's fills and writes the control read-outs; draws an overlay label and box.</summary>
public sealed class UiTestPanelAnimator : Behaviour
{
    public Image? Bar;
    public Image? Radial;
    public Label? Status;

    [NonSerialized] private string lastStatus = "";
    /// <summary>
    /// A starting value the first hash is very unlikely to equal, so the first Update fills the
    /// empty status label even with the controls at rest.
    /// </summary>
    [NonSerialized] private int lastKey = int.MinValue;

    protected internal override void Update()
    {
        // Unscaled time keeps the fills moving when game time is slowed or stopped.
        float t = Time.UnscaledTime;
        // Swings between 0.15 and 0.95, so the bar is never quite empty or full; one swing takes
        // 2π / 0.8, about 7.9 seconds.
        if (Bar is not null) Bar.FillAmount = 0.55f + 0.4f * MathF.Sin(t * 0.8f);
        // One sweep takes 4 seconds and then starts again from empty: at t = 5 the product is
        // 1.25, which wraps to 0.25.
        if (Radial is not null) Radial.FillAmount = GameMath.Repeat(t * 0.25f, 1f);
        // Comes after the fills, so they still move when there is no status label.
        if (Status is null || World is null) return;
        var v = InputSystem.Of(World).Virtual;
        float h = v.GetAxis("Horizontal"), y = v.GetAxis("Vertical");
        float th = v.GetAxis("Horizontal_Touch"), tv = v.GetAxis("Vertical_Touch");
        bool fire = v.GetButton("MobileFire");
        // Rewrite the read-out only when it changes, in hundredths.
        int key = HashCode.Combine((int)(h * 100), (int)(y * 100), (int)(th * 10), (int)(tv * 10), fire);
        if (key == lastKey) return;
        lastKey = key;
        lastStatus = string.Create(CultureInfo.InvariantCulture,
            $"Stick  H {h:0.00}  V {y:0.00}\nPad  {th:0.0}, {tv:0.0}\nFire  {(fire ? "held" : "-")}");
        Status.Text = lastStatus;
    }

    protected internal override void OnOverlay(Overlay overlay)
    {
        // Measured from the current screen width on each call, so the box keeps a 20-unit gap to
        // the right edge when the width changes; the label starts 8 units further in.
        overlay.DrawRect(new Rect(overlay.ScreenWidth - 230f, 20f, 210f, 34f), new Color(0f, 0f, 0f, 0.5f));
        overlay.DrawLabel(new Rect(overlay.ScreenWidth - 222f, 20f, 200f, 34f), "overlay 153m.", 18f, Color.White, TextAnchor.MiddleLeft);
    }
}
