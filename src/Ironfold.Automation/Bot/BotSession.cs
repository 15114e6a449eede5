using Ironfold.Engine.Core;

namespace Ironfold.Automation;

/// <summary>What the bot measured in one level run.</summary>
public readonly record struct BotResult(int Level, bool Won, float Seconds, int HitPointsLost, int CoinsEarned, int Shots);

/// <summary>
/// Lets the bot play every "GamePlay" scene of a world: it joins each level as it loads, and with
/// <c>Advance</c> it moves on with Next after a win (Home after the last level), so the game plays
/// itself from wherever it was started through to the end. Keeps the results of every run.
/// </summary>
public sealed class BotSession
{
    private readonly World world;

    private BotSession(World world) => this.world = world;

    public bool Advance { get; init; }

    public List<BotResult> Results { get; } = [];

    /// <summary>Takes a picture of the window into a file of this name (set by the window; null headless).</summary>
    public Action<string>? Screenshot { get; set; }

    public static BotSession? Of(World world) => world.GetService<BotSession>();

    /// <summary>Starts a session on <paramref name="world"/>; the levels loaded from now on are played.</summary>
    public static BotSession Attach(World world, bool advance)
    {
        var session = new BotSession(world) { Advance = advance };
        world.SetService(session);
        world.SceneLoaded += session.OnSceneLoaded;
        return session;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != GamePlayScene.Name) return;
        var bot = world.CreateObject("LevelBot").AddComponent<LevelBot>();
        bot.advance = Advance;
    }

    internal void Report(LevelBot bot) =>
        Results.Add(new BotResult(bot.plan?.Number ?? 0, bot.Won, bot.Seconds, bot.HitPointsLost, bot.CoinsEarned, bot.Shots));
}
