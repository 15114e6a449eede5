/*
 * Checks what the UI draws by rendering it into a recording drawer and reading back the calls.
 * Tests build graphics in a UiWorld, call Begin on the drawer, render, and compare rectangles,
 * areas, texts or clips with values worked out by hand. Begin comes before each render, so that
 * the calls read afterwards belong to that render alone. The default screen is 1280 x 720, and
 * drawn rectangles are measured from the top left, while placement on the canvas has y going up.
 */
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
        // Finds the call by its red and green tint, so the graphic under test needs a colour
        // nothing else uses; Single fails if it was drawn in no call or in several.
        return t.Drawer.Calls.Single(c => c.Tint.R == g.Color.R && c.Tint.G == g.Color.G && c.Text is null);
    }

    /// <summary>
    /// The full bar covers x 540 to 740 and y 90 to 190. A fill of 0.3 across is 60 wide, starting
    /// at 540 for origin 0 and at 680 for origin 1. A fill of 0.25 upward is 25 high, at y 165
    /// along the bottom for origin 0 and at y 90 along the top for origin 1.
    /// </summary>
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
        // The full square is 25600 pixels, so a quarter must cover 6400, to within a decimal
        // place.
        Assert.Equal(160 * 160 * amount, call.Area, 1);
    }

    [Fact]
    public void ALargeMostlyClearPictureDrawsOnlyWhereItShowsSomething()
    {
        using var t = new UiWorld();
        // A 64 x 64 picture, clear but for a 6 x 5 block near its top-right corner (rows from the top).
        var arrow = new Texture(64, 64, "Arrow");
        for (int y = 3; y < 8; y++)
            for (int x = 50; x < 56; x++) arrow.SetPixel(x, y, new Color32(255, 255, 255, 200));
        arrow.Apply();
        var image = Ui.Image(t.Root, "Pointer", arrow, new Color(0.2f, 0.9f, 0.4f), new Vector2(256, 256)).At(Ui.Anchors.Center, Vector2.Zero);
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        var parts = t.Drawer.Calls.Where(c => c.Texture == arrow).ToList();
        Assert.NotEmpty(parts);
        // The limit is 4096 pixels. The block with one texel round it is 8 x 7 texels of 16
        // pixels, 896 in all, so the drawing may be a good deal coarser and still pass.
        Assert.True(parts.Sum(c => c.Area) < 256 * 256 / 16, $"drew {parts.Sum(c => c.Area)} of {256 * 256} pixels");
        // Every shown texel, and the texel round it that filtering reads, lies inside what was drawn:
        // the picture spans (512, 232)..(768, 488) from the top-left, 4 pixels a texel.
        for (int y = 2; y < 9; y++)
            for (int x = 49; x < 57; x++)
            {
                var centre = new Vector2(512 + (x + 0.5f) * 4, 232 + (y + 0.5f) * 4);
                Assert.Contains(parts, c => c.Bounds.Contains(centre));
            }

        // A picture changed afterwards is covered again where it now shows something.
        arrow.SetPixel(5, 60, new Color32(255, 255, 255, 255));
        arrow.Apply();
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        // Texel (5, 60) lands at (534, 474), far from the first block, so parts worked out for the
        // old pixels would not cover it.
        Assert.Contains(t.Drawer.Calls, c => c.Texture == arrow && c.Bounds.Contains(new Vector2(512 + 5.5f * 4, 232 + 60.5f * 4)));
    }

    [Fact]
    public void SmallPicturesAndCameraPicturesDrawWhole()
    {
        using var t = new UiWorld();
        var glyph = new Texture(64, 64, "Glyph");
        glyph.SetPixel(60, 2, new Color32(255, 255, 255, 255));
        glyph.Apply();
        Ui.Image(t.Root, "Icon", glyph, Color.White, new Vector2(40, 40)).At(Ui.Anchors.Center, new Vector2(-300, 0));
        var picture = new RenderTexture(200, 200, "Map");
        Ui.Image(t.Root, "Map", picture, Color.White, new Vector2(300, 300)).At(Ui.Anchors.Center, new Vector2(200, 0));
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        // A single pixel of the glyph is set, yet at this small size the full 1600 pixels are
        // drawn.
        Assert.Equal(40 * 40, t.Drawer.Calls.Single(c => c.Texture == glyph).Area, 1);
        Assert.Equal(300 * 300, t.Drawer.Calls.Single(c => c.Texture == picture).Area, 1);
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
        // At 11 units a character "Destroy all" takes 121 of the 150, and adding "turrets" would
        // take 209, so the line breaks there.
        Assert.Equal(["Destroy all", "turrets now"], lines.Select(l => l.Text));
        // Right-aligned against x = 640 + 75, top at 360 - 50 from the top.
        Assert.All(lines, l => Assert.Equal(715f, l.Bounds.XMax, 2));
        Assert.Equal(310f, lines[0].Bounds.Y, 2);
        Assert.Equal(310f + 23f, lines[1].Bounds.Y, 2);

        label.Text = "Line one\nLine two is long enough to wrap";
        t.Drawer.Begin();
        t.Ui.Render(t.Drawer);
        // The newline breaks first and then the width: "Line two is long" would need 176, and
        // "long enough to" 154, just over 150.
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
        // A 200 x 100 box centred on (640, 360) starts at (540, 310), and the text inside carries
        // that rectangle as its clip.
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
        // The screen is twice 1280 x 720 in both directions, so size 24 is drawn at 48.
        Assert.Equal(48f, t.Drawer.Texts.Single().Size);
    }

    public sealed class HudOverlay : Behaviour
    {
        public bool Throw;
        public string Text = "153m.";

        protected internal override void OnOverlay(Overlay overlay)
        {
            // Thrown before anything is drawn, so a broken overlay adds no calls.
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
        // Created ahead of the working overlay, so that its exception could keep hud from drawing
        // if it were not contained.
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
        // Panel, rectangle and label: the broken overlay and the disabled one add nothing.
        Assert.Equal(3, calls.Count);
        Assert.Contains(t.Errors, e => e.Contains("overlay broke"));
    }

    [Fact]
    public void ATemplateOrInactiveBehaviourNeverDrawsInTheOverlay()
    {
        using var t = new UiWorld();
        // Made with new and not through the world's CreateObject, unlike the second object, which
        // is in the world but inactive.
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
