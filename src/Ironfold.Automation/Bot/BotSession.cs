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

    public BotSkill Skill { get; init; } = BotSkill.Expert;

    private bool skillLogged;

    public List<BotResult> Results { get; } = [];

    /// <summary>Takes a picture of the window into a file of this name (set by the window; null headless).</summary>
    public Action<string>? Screenshot { get; set; }

    public static BotSession? Of(World world) => world.GetService<BotSession>();

    /// <summary>Starts a session on <paramref name="world"/>; the levels loaded from now on are played.</summary>
    public static BotSession Attach(World world, bool advance, BotSkill skill = BotSkill.Expert)
    {
        var session = new BotSession(world) { Advance = advance, Skill = skill };
        world.SetService(session);
        world.SceneLoaded += session.OnSceneLoaded;
        return session;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != GamePlayScene.Name) return;
        var bot = world.CreateObject("LevelBot").AddComponent<LevelBot>();
        bot.advance = Advance;
        bot.Skill = Skill;
        // A level loaded again straight after it was lost is the next try at it.
        int level = world.Store.GetInt(Constant.SelectedLevelKey, 1);
        bot.Attempt = Results.Count > 0 && Results[^1] is { Won: false } last && last.Level == level ? AttemptsAt(level) + 1 : 1;
    }

    /// <summary>How many runs of <paramref name="level"/> in a row, back from the last result, were lost.</summary>
    private int AttemptsAt(int level)
    {
        int n = 0;
        for (int i = Results.Count - 1; i >= 0 && Results[i].Level == level && !Results[i].Won; i--) n++;
        return n;
    }

    /// <summary>True the first time: the skill is logged once a session.</summary>
    internal bool NoteSkillLogged()
    {
        if (skillLogged) return false;
        skillLogged = true;
        return true;
    }

    internal void Report(LevelBot bot) =>
        Results.Add(new BotResult(bot.plan?.Number ?? 0, bot.Won, bot.Seconds, bot.HitPointsLost, bot.CoinsEarned, bot.Shots));
}
