/*
 * Checks the picture settings from three sides: the buttons of the settings panel, the values read
 * back from a world's store, and the guess made from a renderer's name. The menu test presses the
 * view's methods and compares button labels with GraphicsSettings and the stored keys. The others
 * use a bare world, writing the store or setting the renderer before they read the result.
 */
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Flow;

public class GraphicsSettingsTests
{
    [Fact]
    public void TheSettingsButtonsStepThroughThePictureChoicesAndKeepThem()
    {
        using var menu = new MenuFixture();
        menu.Menu.Settings();
        menu.Host.RunFrame();
        var view = menu.Menu.SettingsPanel!.GetComponentInChildren<GraphicsSettingsView>()!;
        var graphics = GraphicsSettings.Of(menu.World);
        string Aa() => view.antiAliasingButton!.Label;
        string Res() => view.resolutionButton!.Label;

        // No window has said what it is: a first start counts as a software rasteriser, anti-aliasing off.
        Assert.Equal("ANTI-ALIASING: AUTO (OFF)", Aa());
        Assert.Equal("RESOLUTION: 100 %", Res());

        // The choice cycles from automatic to on, off and back to automatic, which is stored as
        // null rather than as true or false.
        string[] aaSteps = ["ANTI-ALIASING: ON", "ANTI-ALIASING: OFF", "ANTI-ALIASING: AUTO (OFF)"];
        bool?[] aaStored = [true, false, null];
        for (int i = 0; i < aaSteps.Length; i++)
        {
            view.NextAntiAliasing();
            Assert.Equal(aaSteps[i], Aa());
            Assert.Equal(aaStored[i], graphics.AntiAliasing);
        }

        string[] resSteps = ["RESOLUTION: 85 %", "RESOLUTION: 70 %", "RESOLUTION: 50 %", "RESOLUTION: 100 %"];
        foreach (var step in resSteps)
        {
            view.NextResolution();
            Assert.Equal(step, Res());
        }
        // The four steps above ended at 100 %, so a fifth press wraps to 85 % and leaves a value
        // in the store that differs from the starting one.
        view.NextResolution();
        Assert.Equal(0.85f, menu.World.Store.GetFloat(GraphicsSettings.ResolutionScaleKey), 3);

        // Shadows are on until turned off, and the store keeps the choice.
        Assert.Equal("SHADOWS: ON", view.shadowsButton!.Label);
        view.ToggleShadows();
        Assert.Equal("SHADOWS: OFF", view.shadowsButton.Label);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, menu.World.Store.GetInt(GraphicsSettings.ShadowsKey, -1));
        Assert.False(graphics.Shadows);
        view.ToggleShadows();
        Assert.Equal(1, menu.World.Store.GetInt(GraphicsSettings.ShadowsKey, -1));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void ShadowsReadFromTheStoreAreOnUnlessTurnedOff(int? stored, bool on)
    {
        using var world = new Ironfold.Engine.Core.World();
        if (stored is { } v) world.Store.SetInt(GraphicsSettings.ShadowsKey, v);
        Assert.Equal(on, GraphicsSettings.Of(world).Shadows);
    }

    /// <summary>
    /// The Radeon name also mentions LLVM, so that word alone must not mark a renderer as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void TheRendererNameTellsASoftwareRasteriserFromAGraphicsCard(string name, bool software)
    {
        Assert.Equal(software, GraphicsSettings.IsSoftwareRenderer(name));
        using var world = new Ironfold.Engine.Core.World();
        var graphics = GraphicsSettings.Of(world);
        graphics.SetRenderer(name);
        // With the choice left to the machine, a card gets anti-aliasing and a software rasteriser does not.
        if (name.Length > 0) Assert.Equal(!software, graphics.AntiAliasingWanted);
    }

    /// <summary>
    /// Values are held between 0.5 and 1. NaN fails every ordered comparison, so a plain range
    /// check would not catch it, and it has to read as full scale.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void AResolutionScaleOutOfRangeIsBroughtBackIntoIt(float stored, float used)
    {
        using var world = new Ironfold.Engine.Core.World();
        world.Store.SetFloat(GraphicsSettings.ResolutionScaleKey, stored);
        Assert.Equal(used, GraphicsSettings.Of(world).ResolutionScale, 3);
    }
}
