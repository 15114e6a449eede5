using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The rows of a settings panel, in two columns: each row a caption on the left and its control on
/// the right (or one wide button). Adding a row lays the panel out again: the box grows to hold the
/// longest column, no two rows overlap, and Up and Down walk every row, column by column, then CLOSE.
/// </summary>
/// <remarks>Built by <see cref="SettingsPanelBuilder"/>; a level adds its own rows (the camera's turning
/// speed, the flight sticks) through the same calls, so they take their place rather than a fixed spot.</remarks>
public class SettingsLayout : Behaviour
{
    public const float RowHeight = 48f;
    public const float RowWidth = 540f;
    public const float ControlWidth = 290f;
    public const float ColumnGap = 40f;
    public const float Top = 84f;
    public const float Bottom = 92f;
    public const float TitleHeight = 50f;

    public SceneObject? box;
    public Button? close;
    public FocusScope? scope;

    private readonly List<Row> rows = [];

    private sealed record Row(SceneObject Holder, int Column, Selectable[] Widgets);

    /// <summary>The layout of the settings dialog whose box is <paramref name="box"/>, if any.</summary>
    public static SettingsLayout? Of(SceneObject? box) => box?.GetComponent<SettingsLayout>();

    /// <summary>The number of rows in each column.</summary>
    public int RowsIn(int column) => rows.Count(r => r.Column == column);

    /// <summary>Every row's holder object, in walking order.</summary>
    public IEnumerable<SceneObject> RowObjects => Ordered().Select(r => r.Holder);

    /// <summary>A row with a caption; returns the area on its right for the control.</summary>
    public SceneObject AddRow(string name, string caption, int column)
    {
        var holder = Ui.Rect(box!, name + "Row", new Vector2(RowWidth, RowHeight - 6f)).SceneObject;
        var text = Ui.Label(holder, name + "Label", caption, 22f, TextAnchor.MiddleLeft, UiArt.Ink);
        text.RectTransform.Stretch(0f, 0f, ControlWidth + 10f, 0f);
        var area = Ui.Rect(holder, name + "Control").Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(ControlWidth, RowHeight - 6f));
        return area.SceneObject;
    }

    /// <summary>Registers a row made with <see cref="AddRow"/> (or any object under the box) and its widgets, and lays out again.</summary>
    public void Register(SceneObject rowOrArea, int column, params Selectable[] widgets)
    {
        var holder = rowOrArea;
        while (holder.Transform.Parent is { } parent && parent.SceneObject != box) holder = parent.SceneObject;
        rows.Add(new Row(holder, column, widgets));
        Relayout();
    }

    public Slider AddSlider(string name, string caption, int column, float min, float max, float value, bool wholeNumbers)
    {
        var area = AddRow(name, caption, column);
        var slider = Ui.Slider(area, name, min, max, value, new Vector2(ControlWidth - 76f, 26f)).At(new Vector2(0f, 0.5f), Vector2.Zero);
        slider.WholeNumbers = wholeNumbers;
        var shown = Ui.Label(area, name + "Value", "", 22f, TextAnchor.MiddleRight, UiArt.Ink, new Vector2(70f, 34f)).At(new Vector2(1f, 0.5f), Vector2.Zero);
        var readout = area.AddComponent<SliderReadout>();
        readout.slider = slider;
        readout.label = shown;
        readout.percent = wholeNumbers && min == 0f && max == 100f;
        Register(area, column, slider);
        return slider;
    }

    public Toggle AddToggle(string name, string caption, int column, bool isOn)
    {
        var area = AddRow(name, caption, column);
        var toggle = Ui.Toggle(area, name, "", isOn, new Vector2(ControlWidth, 40f)).At(new Vector2(0f, 0.5f), Vector2.Zero);
        toggle.SceneObject.AddComponent<ToggleWords>().toggle = toggle;
        Register(area, column, toggle);
        return toggle;
    }

    /// <summary>A row of buttons side by side in the control area (SOUND: ON and OFF).</summary>
    public Button[] AddButtons(string caption, int column, params (string Name, string Label)[] buttons)
    {
        var area = AddRow(buttons[0].Name, caption, column);
        float width = (ControlWidth - 10f * (buttons.Length - 1)) / buttons.Length;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            made[i] = MenuKit.MenuButton(area, buttons[i].Name, buttons[i].Label, new Vector2(width, RowHeight - 8f), 22f, null)
                .At(new Vector2(0f, 0.5f), new Vector2(i * (width + 10f), 0f));
            made[i].RectTransform.Pivot = new Vector2(0f, 0.5f);
        }
        Register(area, column, made);
        return made;
    }

    /// <summary>A choice among named values (DIFFICULTY): the button shows the value; a press, Left or Right steps it.</summary>
    public Button AddChoice(string name, string caption, int column)
    {
        var area = AddRow(name, caption, column);
        var button = MenuKit.MenuButton(area, name, "", new Vector2(ControlWidth, RowHeight - 8f), 22f, null).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        Register(area, column, button);
        return button;
    }

    /// <summary>One button as wide as the row, its label saying the setting and its value (FRAME RATE: DISPLAY).</summary>
    public Button AddWideButton(string name, string label, int column)
    {
        var holder = Ui.Rect(box!, name + "Row", new Vector2(RowWidth, RowHeight - 6f)).SceneObject;
        var button = MenuKit.MenuButton(holder, name, label, new Vector2(RowWidth, RowHeight - 8f), 22f, null).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        Register(holder, column, button);
        return button;
    }

    private IEnumerable<Row> Ordered() => rows.Where(r => r.Column == 0).Concat(rows.Where(r => r.Column != 0));

    /// <summary>Places every row, sizes the box, and gives the focus its row order.</summary>
    public void Relayout()
    {
        if (box is null) return;
        int left = 0, right = 0;
        float columnX = (RowWidth + ColumnGap) * 0.5f;
        foreach (var row in rows)
        {
            int index = row.Column == 0 ? left++ : right++;
            var rect = RectTransform.Of(row.Holder);
            rect.Place(new Vector2(0.5f, 1f), new Vector2(row.Column == 0 ? -columnX : columnX, -(Top + index * RowHeight)), rect.SizeDelta, new Vector2(0.5f, 1f));
        }
        int tallest = Math.Max(left, right);
        var size = new Vector2(RowWidth * 2f + ColumnGap * 3f, Top + tallest * RowHeight + Bottom);
        RectTransform.Of(box).SizeDelta = size;
        if (box.Transform.Find("TitleBar")?.SceneObject is { } bar) RectTransform.Of(bar).SizeDelta = new Vector2(size.X, 6f);
        if (box.Transform.Find("Title")?.SceneObject is { } title) RectTransform.Of(title).SizeDelta = new Vector2(size.X - 40f, TitleHeight);
        if (scope is null) return;
        var walk = new List<Selectable?[]>();
        foreach (var row in Ordered()) walk.Add(row.Widgets);
        if (close is not null) walk.Add([close]);
        scope.Rows = [.. walk];
    }
}

/// <summary>Writes a slider's value beside it: "80 %" for a volume, the number otherwise.</summary>
public class SliderReadout : Behaviour
{
    public Slider? slider;
    public Label? label;
    public bool percent;
    [NonSerialized] private float shown = float.NaN;
    [NonSerialized] private string text = "";

    protected override void Update()
    {
        if (slider is null || label is null || slider.Value == shown) return;
        shown = slider.Value;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        text = percent ? ((int)MathF.Round(shown)).ToString(culture) + " %" : slider.WholeNumbers ? ((int)MathF.Round(shown)).ToString(culture) : shown.ToString("0.0", culture);
        label.Text = text;
    }
}

/// <summary>Says ON or OFF beside a switch's box, so the state reads without knowing what a filled box means.</summary>
public class ToggleWords : Behaviour
{
    public Toggle? toggle;
    [NonSerialized] private Label? words;
    [NonSerialized] private int shown = -1;

    protected override void Update()
    {
        if (toggle is null) return;
        words ??= toggle.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Label>();
        int on = toggle.IsOn ? 1 : 0;
        if (words is null || on == shown) return;
        shown = on;
        words.Text = toggle.IsOn ? "ON" : "OFF";
    }
}

/// <summary>Draws its dialog over everything else of its canvas while shown (the level's SHOW button and read-outs are built after it).</summary>
public class BringToFront : Behaviour
{
    protected override void OnEnable() => Transform.SetAsLastSibling();
}
