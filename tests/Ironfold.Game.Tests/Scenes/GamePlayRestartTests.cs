using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;

namespace Ironfold.Game.Tests.Scenes;

public class GamePlayRestartTests
{
    [Fact]
    public void ARestartReusesTheBakedCityGridAndBuildsAFreshScene()
    {
        using var started = GamePlaySceneTests.Start(7);
        var (world, host) = started;
        var nav = world.Navigation();
        var grid = nav.Grid;
        Assert.NotNull(grid);
        int bakes = nav.BakeCount;
        var hud = world.FindWithTag("GamePlayHud");

        world.LoadSceneNow(GamePlayScene.Name); // what the Restart button asks for
        host.RunFrames(5);

        Assert.Same(grid, nav.Grid);
        Assert.Equal(bakes, nav.BakeCount);
        Assert.True(nav.ReuseCount >= 1);
        Assert.False(World.Exists(hud));
        Assert.NotNull(world.FindWithTag("Player"));

        // The next level on the same city: its own content differs, so the grid is patched, not baked.
        world.Store.SetInt("Selected_level", 8);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(5);
        Assert.Equal(bakes, nav.BakeCount);
        Assert.NotNull(nav.Grid);
        Assert.NotNull(world.Find("Level8(Clone)"));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }
}
