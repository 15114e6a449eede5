/*
 * Registers the engine's test scenes with a world by name; four hand over a name and a build
 * method here, while the widget panel does its own registration through its Register method.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Ironfold.Automation.TestScenes;

/// <summary>Scenes for looking at the engine itself, reachable with <c>--scene NAME</c>.</summary>
public static class TestSceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.RegisterScene(RenderTestScene.Name, RenderTestScene.Build);
        world.RegisterScene(OrientationTestScene.Name, OrientationTestScene.Build);
        world.RegisterScene(FlightHudDemoScene.Name, FlightHudDemoScene.Build);
        world.RegisterScene(CombatTestScene.Name, CombatTestScene.Build);
        UiTestPanel.Register(world);
    }
}
