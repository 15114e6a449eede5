using Ironfold.Automation;
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Levels;

/// <summary>Plays one level with the bot, headless, in a world that may already hold a store and a history.</summary>
internal static class BotRuns
{
    /// <summary>Loads "GamePlay" for <paramref name="level"/> and lets the bot play until the result or the time limit.</summary>
    public static LevelBot Play(World world, HeadlessHost host, int level, float limitSeconds = 240f)
    {
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        return PlayLoaded(world, host, limitSeconds);
    }

    /// <summary>Adds the bot to the "GamePlay" scene that is loaded and plays it.</summary>
    public static LevelBot PlayLoaded(World world, HeadlessHost host, float limitSeconds = 240f)
    {
        var bot = world.CreateObject("LevelBot").AddComponent<LevelBot>();
        int frames = (int)(limitSeconds / host.FrameTime);
        host.RunUntil(() => bot.Won || bot.Lost, frames);
        return bot;
    }

    public static (World World, HeadlessHost Host) NewWorld()
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        SceneCatalog.RegisterAll(world);
        return (world, new HeadlessHost(world));
    }

    public static string Describe(World world, LevelBot bot)
    {
        var machine = world.FindWithTag("PlayerT") ?? world.FindWithTag("Player");
        return $"level {bot.plan?.Number}: won {bot.Won}, lost {bot.Lost} after {bot.Seconds:0.0} s, {bot.Doing}, at {machine?.Transform.Position}, {bot.HitPointsLost} HP lost\n" + string.Join("\n", bot.Trace.TakeLast(12));
    }
}
