using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.UI;

public class DrawingTests
{
    private static RecordingUiDrawer.Call DrawOne(UiWorld t, Graphic g)
    {
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        return t.Drawer.Calls.Single(c => c.Tint.R == g.Color.R && c.Tint.G == g.Color.G && c.Text is null);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 640 - 100, 140 - 50, 60, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 640 + 100 - 60, 140 - 50, 60, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 640 - 100, 140 + 50 - 25, 200, 25)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 640 - 100, 140 - 50, 200, 25)]
    public void LinearFillsCutTheRectangleFromTheirOrigin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var t = new UiWorld();
        // 200 x 100 at (640, 580) y up, which is y 140 from the top.
        var image = Ui.Panel(t.Root, "Bar", new Color(0.1f, 0.9f, 0.2f), new Vector2(200, 100)).At(Ui.Anchors.Center, new Vector2(0, 220));
        image.Filled(method, amount, origin);
        var call = DrawOne(t, image);
        Assert.Equal(new Rect(x, y, w, h), call.Bounds);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void ARadialFillCoversItsShareAtEveryQuarter(float amount)
    {
        using var t = new UiWorld();
        var dial = Ui.Panel(t.Root, "Dial", new Color(0.9f, 0.6f, 0.1f), new Vector2(160, 160)).Filled(FillMethod.Radial360, amount);
        var call = DrawOne(t, dial);
        Assert.Equal(160 * 160 * amount, call.Area, 1);
    }

    [Fact]
    public void AnEmptyFillOrATransparentImageDrawsNothing()
    {
        using var t = new UiWorld();
        var a = Ui.Panel(t.Root, "A", new Color(0.5f, 0.5f, 0.5f)).Filled(FillMethod.Radial360, 0f);
        var b = Ui.Panel(t.Root, "B", new Color(0.5f, 0.5f, 0.5f, 0f));
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        Assert.Equal(0, t.Drawer.Triangles);
    }

    [Fact]
    public void LabelsWrapAtTheirWidthAndAlign()
    {
        using var t = new UiWorld();
        // 10 units per character at size 20 with the headless advance of 0.55 → 11 units.
        var label = Ui.Label(t.Root, "Objective", "Destroy all turrets now", 20f, TextAnchor.UpperRight, null, new Vector2(150, 100));
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        var lines = t.Drawer.Texts.ToList();
        Assert.Equal(["Destroy all", "turrets now"], lines.Select(l => l.Text));
        // Right-aligned against x = 640 + 75, top at 360 - 50 from the top.
        Assert.All(lines, l => Assert.Equal(715f, l.Bounds.XMax, 2));
        Assert.Equal(310f, lines[0].Bounds.Y, 2);
        Assert.Equal(310f + 23f, lines[1].Bounds.Y, 2);

        label.Text = "Line one\nLine two is long enough to wrap";
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        Assert.Equal(["Line one", "Line two is", "long enough", "to wrap"], t.Drawer.Texts.Select(l => l.Text));
    }

    [Fact]
    public void AMaskClipsTheDrawingOfItsChildrenAndEveryClipIsPopped()
    {
        using var t = new UiWorld();
        var box = Ui.Panel(t.Root, "Box", Ui.PanelColor, new Vector2(200, 100));
        box.SceneObject.AddComponent<RectMask>();
        Ui.Label(box.SceneObject, "Text", "Clipped", 20f);
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        Assert.Equal(new Rect(540, 310, 200, 100), t.Drawer.Texts.Single().Clip);
        Assert.Equal(0, t.Drawer.ClipDepth);
    }

    [Fact]
    public void TheCanvasScaleReachesTextSize()
    {
        using var t = new UiWorld(2560, 1440);
        Ui.Label(t.Root, "Big", "Hi", 24f);
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        Assert.Equal(48f, t.Drawer.Texts.Single().Size);
    }

    public sealed class HudOverlay : Behaviour
    {
        public bool Throw;
        public string Text = "153m.";

        protected internal override void OnOverlay(Overlay overlay)
        {
            if (Throw) throw new InvalidOperationException("overlay broke");
            overlay.DrawRect(new Rect(10, 20, 30, 40), Color.Red);
            overlay.DrawLabel(new Rect(100, 50, 200, 30), Text);
        }
    }

    [Fact]
    public void TheOverlayDrawsInRectanglesFromTheTopAfterTheCanvasesAndSurvivesAFailingBehaviour()
    {
        using var t = new UiWorld();
        Ui.Panel(t.Root, "Back", Color.Blue);
        var broken = t.World.CreateObject("Broken").AddComponent<HudOverlay>();
        broken.Throw = true;
        var hud = t.World.CreateObject("Hud").AddComponent<HudOverlay>();
        var off = t.World.CreateObject("Off").AddComponent<HudOverlay>();
        off.Enabled = false;
        t.Settle();

        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        var calls = t.Drawer.Calls;
        Assert.Equal(Color.Blue, calls[0].Tint);
        Assert.Equal(new Rect(10, 20, 30, 40), calls[1].Bounds);
        Assert.Equal("153m.", calls[2].Text);
        Assert.Equal(new Vector2(100, 50), calls[2].Bounds.Min);
        Assert.Equal(3, calls.Count);
        Assert.Contains(t.Errors, e => e.Contains("overlay broke"));
    }

    [Fact]
    public void ATemplateOrInactiveBehaviourNeverDrawsInTheOverlay()
    {
        using var t = new UiWorld();
        var template = new SceneObject("T");
        template.AddComponent<HudOverlay>();
        var hidden = t.World.CreateObject("Hidden");
        hidden.AddComponent<HudOverlay>();
        hidden.SetActive(false);
        t.Settle();
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        Assert.Empty(t.Drawer.Calls);
    }
}
