/*
 * Checks the HUD's geometry by laying it out at a given screen size with a headless drawer and
 * comparing the resulting rectangles. Layout has to run after every change to what is shown and
 * before any rectangle is read. CheckApart covers the controls seen during play, and the dialog
 * test opens each dialog alone and looks at the direct children of its Box. Both end in
 * AssertDisjoint and AssertTextFits, which estimates the line wrapping itself from FontAdvance
 * instead of relying on the drawer's narrower letters.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Level;

/// <summary>
/// The HUD's placement on common screens: play controls apart, on screen and out of the middle of
/// the view; every dialog's contents apart inside its box; every text fitting its rectangle.
/// </summary>
public class HudLayoutTests
{
    /// <summary>
    /// Two 16:9 sizes and one 4:3, so both the scale and the shape of the screen vary.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    // Wider than the headless drawer's advance, like a real proportional font's capitals.
    private const float FontAdvance = 0.62f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void PlayControlsStayApartOnScreenAndOutOfTheMiddle(int width, int height)
    {
        using var f = new HudFixture(1);
        // Level 1 starts with its objective open; closing it leaves the play view to be measured.
        f.Hud.CloseObjectiveDialog();
        var t = f.Refs.Transformer;
        string[] shared = ["PauseButton", "LevelNumber", "Coins"];
        // Each button is listed beside its own caption, so the caption must lie clear of the
        // button it belongs to.
        CheckApart(f, width, height, [.. shared, "MyRobotControls/JoyStick", "MyRobotControls/RunButton", "IntoCarButton", "IntoCarButton/Caption"]);

        // The car's set of controls is switched on by hand, without running a transformation.
        t.MyRobotControls!.SetActive(false);
        t.CarControls!.SetActive(true);
        t.intoCarButton!.SetActive(false);
        t.intoRobotButton!.SetActive(true);
        // At the top of its attention pulse.
        float peak = GamePlayHudBuilder.AttentionPulse().States[0].Clip!.Curves[0].Scale!.Max(k => k.Value.X);
        // The button is measured at its largest, so it cannot touch a neighbour in the middle of a
        // pulse.
        t.intoRobotButton.Transform.LocalScale = new Vector3(peak, peak, 1f);
        CheckApart(f, width, height, [.. shared, "CarControls/SteerLeft", "CarControls/SteerRight", "CarControls/Gas", "CarControls/Brake",
            "IntoRobotButton", "IntoRobotButton/Caption"]);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachDialogHoldsItsContentsApartInsideItsBoxAndOnScreen(int width, int height)
    {
        foreach (int level in new[] { 2, 12 }) // the last level's complete dialog has one more line and one button less
        {
            using var f = new HudFixture(level);
            var hud = f.Hud;
            var dialogs = new[] { hud.Objectivedialog!, hud.PauseDialog!, hud.settingsPanel!, hud.LevelFail!, hud.LevelComplete!, hud.rateUs! };
            // A real win decides whether NEXT is shown. Here the dialog is opened directly, so the
            // button has to be set to match the level.
            hud.nextButton!.SetActive(level < GamePlayHud.LastLevel);
            // The longest reason a level can fail for, shown as when the level is lost.
            hud.failReason!.Text = FailReasons.Helicopter;
            hud.failReason.SceneObject.SetActive(true);
            // All dialogs are closed first and then opened one by one, so that each is measured
            // alone.
            foreach (var d in dialogs) d.SetActive(false);
            foreach (var dialog in dialogs)
            {
                dialog.SetActive(true);
                var ui = Layout(f, width, height);
                var box = dialog.Transform.Find("Box")!;
                var boxRect = RectTransform.Of(box.SceneObject).WorldRect;
                Assert.True(Inside(boxRect, new Rect(0, 0, width, height)), $"{dialog.Name} box {boxRect} off a {width}x{height} screen");
                var parts = new List<(string Name, Rect Rect)>();
                for (int i = 0; i < box.ChildCount; i++)
                {
                    var child = box.GetChild(i).SceneObject;
                    // Hidden children take no part, and the title bar is exempt from both the box
                    // check and the overlap check.
                    if (!child.ActiveSelf || child.Name == "TitleBar") continue;
                    parts.Add((child.Name, RectTransform.Of(child).WorldRect));
                }
                foreach (var (name, rect) in parts) Assert.True(Inside(rect, boxRect), $"{dialog.Name}/{name} {rect} outside its box {boxRect}");
                AssertDisjoint(dialog.Name, parts);
                AssertTextFits(ui, dialog);
                dialog.SetActive(false);
            }
        }
    }

    [Fact]
    public void EveryObjectiveFitsItsLabel()
    {
        using var f = new HudFixture(1);
        // These are the ten levels that open with an objective.
        for (int level = 1; level <= 10; level++)
        {
            f.Hud.Objective!.Text = Constant.ObjectiveOf(level)!;
            AssertTextFits(Layout(f, 1280, 720), f.Hud.Objectivedialog!);
        }
    }

    private static void CheckApart(HudFixture f, int width, int height, string[] paths)
    {
        var ui = Layout(f, width, height);
        var screen = new Rect(0, 0, width, height);
        // The view's middle: where the player's machine and what lies ahead of it are seen.
        var middle = new Rect(width * 0.3f, height * 0.3f, width * 0.4f, height * 0.4f);
        var parts = new List<(string Name, Rect Rect)>();
        foreach (var path in paths)
        {
            var node = f.Refs.Root.Transform.Find(path);
            Assert.True(node is not null && node.SceneObject.ActiveInHierarchy, $"{path} is not shown");
            var rect = RectTransform.Of(node.SceneObject).WorldRect;
            Assert.True(Inside(rect, screen), $"{path} {rect} off a {width}x{height} screen");
            // At 1280x720 the middle spans 384 to 896 across and 216 to 504 down; a control may
            // touch its edge but not enter it.
            Assert.False(Overlap(rect, middle), $"{path} {rect} covers the middle of the view");
            parts.Add((path, rect));
        }
        AssertDisjoint("play", parts);
        AssertTextFits(ui, f.Refs.Root);
    }

    private static UiSystem Layout(HudFixture f, int width, int height)
    {
        var ui = UiSystem.Of(f.World);
        ui.Render(new HeadlessUiDrawer(width, height)); // lays out, and wraps every label's lines
        return ui;
    }

    private static void AssertDisjoint(string where, List<(string Name, Rect Rect)> parts)
    {
        // Starting the inner loop at i + 1 compares each pair once and never a part with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{where}: {parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect}");
    }

    /// <summary>Every shown label's text, wrapped at a real font's width, stays inside its rectangle.</summary>
    private static void AssertTextFits(UiSystem ui, SceneObject root)
    {
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            // Empty labels and those left out of the last layout have no meaningful size to check.
            if (label.Text.Length == 0 || !ui.IsLaidOut(label.RectTransform)) continue;
            var size = label.RectTransform.Rect.Size;
            int lines = 1;
            float used = 0f;
            foreach (var word in label.Text.Split(' '))
            {
                // A five-letter word at size 20 counts as 5 * 20 * 0.62 = 62 wide. A word wider
                // than the label fails at once, since wrapping happens only at spaces.
                float w = word.Length * label.FontSize * FontAdvance;
                Assert.True(w <= size.X, $"'{word}' of {label.SceneObject.Transform.Parent?.SceneObject.Name}/{label.Name} is wider than its {size.X}");
                // The first word on a line needs no space before it; later ones add one letter's
                // width for it.
                float withSpace = used == 0f ? w : used + label.FontSize * FontAdvance + w;
                if (withSpace <= size.X)
                {
                    used = withSpace;
                }
                else
                {
                    lines++;
                    used = w;
                }
            }
            // The first line takes the font size and each further one the font size times the
            // spacing: three lines at size 20 and spacing 1.2 need 20 * (1 + 1.2 * 2) = 68.
            float block = label.FontSize * (1f + label.LineSpacing * (lines - 1));
            Assert.True(block <= size.Y + 0.5f, $"'{label.Text}' needs {lines} lines ({block}) in a {size.Y} tall label");
        }
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge count as apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
