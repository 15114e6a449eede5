/*
 * Checks which widget gets a pointer event when widgets overlap, are hidden, masked, rotated or
 * scaled, and how that widget reacts. Most tests call Stack, which puts two buttons on one spot,
 * then change a property, click the shared centre and read the names the click handlers recorded.
 * UiWorld scripts the input and the headless host plays it out over frames, so widgets built or
 * moved after Stack need another Settle before they are clicked.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.UI;

public class HitTestTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Two same-sized buttons stacked at the centre of the screen; "Top" is drawn last.</summary>
    private static (UiWorld t, Button bottom, Button top, List<string> clicks) Stack()
    {
        var t = new UiWorld();
        var clicks = new List<string>();
        var bottom = Ui.Button(t.Root, "Bottom", "Bottom", () => clicks.Add("Bottom"));
        var top = Ui.Button(t.Root, "Top", "Top", () => clicks.Add("Top"));
        t.Settle();
        return (t, bottom, top, clicks);
    }

    [Fact]
    public void TheLaterSiblingIsOnTopAndTakesTheClick()
    {
        var (t, _, top, clicks) = Stack();
        // A variable from a tuple deconstruction cannot be declared with using, so a second one
        // holds the world and disposes it even when an assertion throws.
        using var tScope = t;
        t.ClickAt(Centre);
        Assert.Equal(["Top"], clicks);
        Assert.Same(top, t.Ui.LastClicked);
        Assert.Equal(1, top.ClickCount);
    }

    [Fact]
    public void AnInactiveOrDisabledWidgetIsNotHitAndWhatLiesBelowIs()
    {
        var (t, bottom, top, clicks) = Stack();
        using var tScope = t;
        top.SceneObject.SetActive(false);
        t.ClickAt(Centre);
        top.SceneObject.SetActive(true);
        // Top is active again but has its graphic and its button component disabled. The two
        // Bottom entries stand for one click in each state.
        top.TargetGraphic!.Enabled = false;
        top.Enabled = false;
        t.ClickAt(Centre);
        Assert.Equal(["Bottom", "Bottom"], clicks);
        Assert.Same(bottom, t.Ui.LastClicked);
    }

    [Fact]
    public void ANonInteractableWidgetBlocksTheClickAndDoesNotFire()
    {
        var (t, _, top, clicks) = Stack();
        using var tScope = t;
        // Unlike a disabled button, a non-interactable one still takes the press, as LastPressed
        // shows, so Bottom gets nothing.
        top.Interactable = false;
        t.ClickAt(Centre);
        Assert.Empty(clicks);
        Assert.Same(top, t.Ui.LastPressed);
        Assert.Equal(SelectionState.Disabled, top.State);

        top.Interactable = true;
        t.ClickAt(Centre);
        Assert.Equal(["Top"], clicks);
    }

    [Fact]
    public void AGroupThatBlocksNoRaycastsLetsPointersThroughAndANonInteractableGroupDisablesItsWidgets()
    {
        var (t, _, top, clicks) = Stack();
        using var tScope = t;
        var group = top.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        t.ClickAt(Centre);
        Assert.Equal(["Bottom"], clicks);

        // The group catches pointers again but refuses interaction. The list keeps its single
        // entry from the first click, so neither button fired on the second.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        t.ClickAt(Centre);
        Assert.Equal(["Bottom"], clicks);
        Assert.False(top.IsInteractable);
    }

    [Fact]
    public void AHigherSortOrderCanvasIsHitFirstWhateverItsCreationOrder()
    {
        var (t, _, _, clicks) = Stack();
        using var tScope = t;
        // Behind is created last yet loses to order 5. The Canvases list runs from lowest to
        // highest order, so the canvas hit first stands last.
        var dialog = Ui.Canvas(t.World, "Dialog", sortOrder: 5);
        Ui.Button(dialog.SceneObject, "Ok", "Ok", () => clicks.Add("Ok"));
        var behind = Ui.Canvas(t.World, "Behind", sortOrder: -1);
        Ui.Button(behind.SceneObject, "Hidden", "Hidden", () => clicks.Add("Hidden"));
        t.Settle();
        t.ClickAt(Centre);
        Assert.Equal(["Ok"], clicks);
        Assert.Equal(["Behind", "Canvas", "Dialog"], t.Ui.Canvases.Select(c => c.Name));
    }

    [Fact]
    public void AChildLabelPassesThePointerToItsButton()
    {
        var (t, _, top, clicks) = Stack();
        using var tScope = t;
        var label = top.SceneObject.GetComponentInChildren<Label>()!;
        // As a raycast target the label can be hit itself, so the click has to travel up to its
        // parent button.
        label.RaycastTarget = true;
        t.ClickAt(Centre);
        Assert.Equal(["Top"], clicks);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameWidget()
    {
        var (t, bottom, _, clicks) = Stack();
        using var tScope = t;
        // Bottom moves up to (640, 560), clear of Top. The first drag goes from Top to Bottom and
        // fires neither; the second moves the pointer but stays on Bottom, so it is still a click.
        bottom.At(Ui.Anchors.Center, new Vector2(0, 200));
        t.Settle();
        t.Drag(Centre, new Vector2(640, 560));
        Assert.Empty(clicks);
        t.Drag(new Vector2(640, 560), new Vector2(650, 565));
        Assert.Equal(["Bottom"], clicks);
    }

    [Fact]
    public void AMaskClipsTheHitAreaOfItsChildren()
    {
        using var t = new UiWorld();
        var frame = Ui.Panel(t.Root, "Frame", Ui.PanelColor, new Vector2(200, 200));
        // The frame itself must not take the hit. It spans x 540 to 740 and the button 340 to 940,
        // so 890 is on the button but masked, and 690 is inside both.
        frame.RaycastTarget = false;
        frame.SceneObject.AddComponent<RectMask>();
        var clicks = 0;
        // A wide button sticking out of the frame on both sides.
        Ui.Button(frame.SceneObject, "Wide", "Wide", () => clicks++, new Vector2(600, 60));
        t.Settle();
        t.ClickAt(new Vector2(640 + 250, 360));
        Assert.Equal(0, clicks);
        t.ClickAt(new Vector2(640 + 50, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ARotatedWidgetIsHitByItsShapeNotItsBounds()
    {
        using var t = new UiWorld();
        var bar = Ui.Panel(t.Root, "Bar", Ui.PanelColor, new Vector2(400, 40));
        // Turned upright, the bar covers x 620 to 660 and y 160 to 560. That includes (640, 510)
        // but not (790, 360), which the unturned bar would cover.
        bar.Transform.LocalRotation = GameMath.Euler(0, 0, 90);
        t.Settle();
        Assert.Same(bar, t.Ui.HitTest(new Vector2(640, 360 + 150)));
        Assert.Null(t.Ui.HitTest(new Vector2(640 + 150, 360)));
        // Counter-clockwise: the bar's right end now points up.
        var rt = bar.RectTransform;
        Assert.Equal(new Vector2(640, 560).Y, Vector2.Transform(new Vector2(200, 0), rt.ToScreen).Y, 3);
    }

    /// <summary>
    /// The scale is the screen size over 1280 by 720, so 640 / 1280 = 0.5 and the click lands on
    /// (605, 337.5).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void TheCanvasScalesWithTheScreenSoLayoutsKeepTheirPlace(int width, int height, float scale)
    {
        using var t = new UiWorld(width, height);
        var clicks = 0;
        Ui.Button(t.Root, "Corner", "Corner", () => clicks++, new Vector2(100, 50)).At(Ui.Anchors.TopRight, new Vector2(-20, -20));
        t.Settle();
        Assert.Equal(scale, t.Canvas.ScaleFactor, 4);
        // The button's centre in reference units is (1280-70, 720-45); on this screen, times the scale.
        t.ClickAt(new Vector2(1210, 675) * scale);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HoverAndPressShowTheirLooksOnTheTargetGraphic()
    {
        var (t, _, top, _) = Stack();
        using var tScope = t;
        t.Input.Script.MoveMouse(new Vector2(10, 10));
        t.Host.RunFrame();
        Assert.False(t.Ui.PointerOverWidget);
        t.Input.Script.MoveMouse(Centre);
        t.Host.RunFrame();
        Assert.Equal(SelectionState.Highlighted, top.State);
        Assert.True(t.Ui.PointerOverWidget);
        t.Input.Script.MouseDownAt(Centre);
        t.Host.RunFrame();
        Assert.Equal(SelectionState.Pressed, top.State);
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        // Both buttons are 240 wide and Top is drawn later, so the last such call without text is
        // Top's background.
        var background = t.Drawer.Calls.Last(c => c.Text is null && c.Bounds.Width == 240);
        Assert.Equal(Ui.ButtonColor * top.Colors.Pressed, background.Tint);
        t.Input.Script.MoveMouse(new Vector2(10, 10));
        t.Input.Script.MouseUp();
        t.Host.RunFrames(2);
        Assert.Equal(SelectionState.Normal, top.State);
    }

    [Fact]
    public void AFailingClickHandlerIsLoggedAndTheOthersStillRun()
    {
        var (t, _, top, clicks) = Stack();
        using var tScope = t;
        // Listeners run in the order added: Stack's handler, the one that throws, then the last.
        top.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        top.OnClick.AddListener(() => clicks.Add("after"));
        t.ClickAt(Centre);
        Assert.Equal(["Top", "after"], clicks);
        Assert.Contains(t.Errors, e => e.Contains("boom"));
    }
}
