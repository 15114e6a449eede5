using Ironfold.Engine.Core;

/// <summary>Registers the builders of every scene the game has, and names the first one.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game opens in.</summary>
    public const string FirstScene = MainMenuScene.Name;

    public static void RegisterAll(World world)
    {
        GameLayers.Configure(world);
        world.RegisterScene(MainMenuScene.Name, MainMenuScene.Build);
        world.RegisterScene(GamePlayScene.Name, GamePlayScene.Build);
        world.RegisterScene(GalleryScene.Name, GalleryScene.Build);
        world.RegisterScene("cutScene01", CutSceneScene.Build);
        world.RegisterScene(EndingScene.Name, EndingScene.Build);
        StoredRanges.Apply(world.Store);
        GameStateHash.Register(world);
        world.AddSystem(new LastRunCrashNotice());
        // The player's settings and controls in force from the first frame.
        GameSettings.Apply(world);
        ControlBindings.Install(world);
    }
}
