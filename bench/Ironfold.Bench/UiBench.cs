/*
 * Measures the per-frame cost of the user interface with a headless drawer, in two worlds: a
 * menu-like screen and a grid of fifty widgets under a moving pointer. The world builders add an
 * input device, a canvas and widgets, then run a few frames and hand back the world together with
 * the drawer used on it. The BenchmarkDotNet class and the quick mode both measure through the
 * same frame helper, which steps the world and then renders the interface. Whoever asks for a
 * world owns it and must dispose it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Bench;

/// <summary>A mouse that sweeps a circle over the screen, so that every frame hit-tests and changes hover.</summary>
public sealed class SweepingMouse : IInputDevice
{
    /// <summary>
    /// Counts polls, not time, so the path is the same in every run whatever the frame rate.
    /// </summary>
    private int frame;

    public void Poll(InputFrame f)
    {
        frame++;
        f.ScreenWidth = 1280;
        f.ScreenHeight = 720;
        // At 0.05 radians per poll a full circle takes about 126 polls. X runs from 240 to 1040
        // and y from 110 to 610, inside the 1280x720 screen reported above.
        float a = frame * 0.05f;
        f.MousePosition = new Vector2(640f + 400f * MathF.Cos(a), 360f + 250f * MathF.Sin(a));
    }

    public void SetCursorLocked(bool locked) { }
}

/// <summary>Draws two overlay labels and a box every pass, as the weapon HUD does.</summary>
public sealed class OverlayLabels : Behaviour
{
    private static readonly Rect Box = new(20, 20, 200, 30);

    protected internal override void OnOverlay(Overlay overlay)
    {
        overlay.DrawRect(Box, Color.Black);
        overlay.DrawLabel(Box, "153m.");
        overlay.DrawLabel(new Rect(20, 60, 200, 30), "LOCKED");
    }
}

/// <summary>Interface worlds shared by the BenchmarkDotNet suite and the quick mode.</summary>
public static class UiWorlds
{
    /// <summary>A main-menu-like screen: title, coins, six buttons, a slider, a toggle, fill bars and an overlay.</summary>
    public static (World World, HeadlessUiDrawer Drawer) Menu()
    {
        var world = new World();
        EngineSystems.AddTo(world, new NullInputDevice());
        var canvas = Ui.Canvas(world, "Menu");
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", Color.FromHex(0x141A24)).RectTransform.Stretch();
        Ui.Label(root, "Title", "IRONFOLD", 64f).At(Ui.Anchors.Top, new Vector2(0, -40), new Vector2(600, 80));
        Ui.Label(root, "Coins", "Coins: 1250", 28f, TextAnchor.MiddleRight).At(Ui.Anchors.TopRight, new Vector2(-20, -20));
        string[] names = ["Play", "Robots", "Settings", "Rate us", "More games", "Exit"];
        // Centre offsets step down by 72 from 150, so the six buttons sit at 150, 78, 6, -66, -138
        // and -210.
        for (int i = 0; i < names.Length; i++)
            Ui.Button(root, names[i], names[i], () => { }).At(Ui.Anchors.Center, new Vector2(0, 150 - i * 72));
        Ui.Slider(root, "Sensitivity", 0, 10, 3).At(Ui.Anchors.Bottom, new Vector2(0, 80));
        Ui.Toggle(root, "Sound", "Sound", true).At(Ui.Anchors.Bottom, new Vector2(0, 30));
        Ui.Panel(root, "Progress", Color.Green).Filled(FillMethod.Horizontal, 0.4f).At(Ui.Anchors.BottomLeft, new Vector2(20, 20), new Vector2(200, 20));
        Ui.Panel(root, "Dial", Color.Yellow).Filled(FillMethod.Radial360, 0.7f).At(Ui.Anchors.BottomRight, new Vector2(-20, 20), new Vector2(80, 80));
        world.CreateObject("Hud").AddComponent<OverlayLabels>();
        return Settle(world);
    }

    /// <summary>Fifty widgets: buttons, labels, sliders, toggles, filled and textured images, under a sweeping mouse.</summary>
    public static (World World, HeadlessUiDrawer Drawer) Fifty()
    {
        var world = new World();
        EngineSystems.AddTo(world, new SweepingMouse());
        var root = Ui.Canvas(world, "Panel").SceneObject;
        var picture = Texture.Checker(32, 4, Color.White, Color.Gray);
        int n = 0;
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 10; col++, n++)
            {
                // Column and row steps of 120 leave gaps between widgets at most 110 wide, with x
                // from 70 to 1150 and y from 70 to 550.
                var at = new Vector2(70 + col * 120, 70 + row * 120);
                // Ten columns are two rounds of the five kinds, so each column holds a single kind
                // and there are ten of each. For example n = 23 is row 2, column 3, at (430, 310):
                // 23 % 5 = 3 makes it a toggle, starting off because 23 is odd.
                Component w = (n % 5) switch
                {
                    0 => Ui.Button(root, $"B{n}", $"Button {n}", () => { }, new Vector2(110, 50), 18f),
                    1 => Ui.Label(root, $"L{n}", $"Label number {n} wraps", 18f, TextAnchor.MiddleCenter, null, new Vector2(110, 60)),
                    2 => Ui.Slider(root, $"S{n}", 0, 1, 0.5f, new Vector2(110, 24)),
                    3 => Ui.Toggle(root, $"T{n}", $"T{n}", n % 2 == 0, new Vector2(110, 40)),
                    _ => Ui.Image(root, $"I{n}", picture, null, new Vector2(100, 100)).Filled(FillMethod.Radial360, 0.6f),
                };
                w.At(Ui.Anchors.BottomLeft, at);
            }
        }
        return Settle(world);
    }

    /// <summary>
    /// Runs ten frames with drawing, so that work done only on the first frames stays out of the
    /// measurements. The drawer is returned because the measured frames go on using the same one.
    /// </summary>
    private static (World, HeadlessUiDrawer) Settle(World world)
    {
        var drawer = new HeadlessUiDrawer();
        var ui = UiSystem.Of(world);
        for (int i = 0; i < 10; i++)
        {
            world.Frame(1f / 60f);
            ui.Render(drawer);
        }
        return (world, drawer);
    }

    /// <summary>One frame as the window runs it: the world's frame, then the interface drawn.</summary>
    public static void Frame(World world, HeadlessUiDrawer drawer)
    {
        // The world steps first, so the render shows this frame's input and changes. The fixed
        // 1/60 s step keeps game time independent of how fast the bench runs.
        world.Frame(1f / 60f);
        UiSystem.Of(world).Render(drawer);
    }
}

[MemoryDiagnoser]
public class UiBenchmarks
{
    private (World World, HeadlessUiDrawer Drawer) menu;
    private (World World, HeadlessUiDrawer Drawer) fifty;

    [GlobalSetup]
    public void Setup()
    {
        // Both worlds are built whichever benchmark is to run, so the cleanup can dispose both
        // without a check.
        menu = UiWorlds.Menu();
        fifty = UiWorlds.Fifty();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        menu.World.Dispose();
        fifty.World.Dispose();
    }

    [Benchmark]
    public void IdleMenuFrame() => UiWorlds.Frame(menu.World, menu.Drawer);

    [Benchmark]
    public void FiftyWidgetsUnderAMovingMouse() => UiWorlds.Frame(fifty.World, fifty.Drawer);
}

/// <summary>Quick figures of the user interface (headless drawing: the cost of layout, input and draw calls, not of pixels).</summary>
public sealed class UiQuick : IQuickBench
{
    /// <summary>
    /// An iterator: each measurement runs when the caller asks for its figure, and the two worlds
    /// are disposed when the enumeration ends or is abandoned.
    /// </summary>
    public IEnumerable<QuickFigure> Run()
    {
        var (menuWorld, menuDrawer) = UiWorlds.Menu();
        using var menuWorldScope = menuWorld;
        yield return new("ui.idle.bytes", QuickMeasure.BytesPerCall(() => UiWorlds.Frame(menuWorld, menuDrawer), 2000), "B/frame");
        yield return new("ui.idle.ms", QuickMeasure.MedianMs(() => UiWorlds.Frame(menuWorld, menuDrawer)), "ms");

        var (world, drawer) = UiWorlds.Fifty();
        using var worldScope = world;
        yield return new("ui.frame.ms", QuickMeasure.MedianMs(() => UiWorlds.Frame(world, drawer), 100, 1000), "ms");
        yield return new("ui.frame.bytes", QuickMeasure.BytesPerCall(() => UiWorlds.Frame(world, drawer), 2000), "B/frame");
        // Read after the measurements above, since the count comes from what they drew.
        yield return new("ui.frame.triangles", drawer.Triangles, "triangles");
    }
}
