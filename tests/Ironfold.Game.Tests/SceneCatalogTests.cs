using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests;

/// <summary>Builds every scene the game registers and runs it for a while: a broken builder or a
/// behaviour that throws on its first frames shows up here as a logged error.</summary>
public class SceneCatalogTests
{
    public static TheoryData<string> SceneNames()
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world);
        var data = new TheoryData<string>();
        foreach (var name in world.SceneNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneBuildsAndRunsWithoutErrors(string scene)
    {
        using var world = new World();
        world.Log.StartCapture();
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(scene);
        new HeadlessHost(world).RunFrames(120);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void TheFirstSceneIsRegistered()
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world);
        Assert.True(world.HasScene(SceneCatalog.FirstScene));
    }
}
