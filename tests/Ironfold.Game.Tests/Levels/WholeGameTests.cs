using Ironfold.Automation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Xunit.Abstractions;

namespace Ironfold.Game.Tests.Levels;

/// <summary>
/// The soak run: a minute of play that measures the process's memory, so it runs on request
/// (scripts/soak sets IRONFOLD_SOAK=1), not in every test run.
/// </summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("IRONFOLD_SOAK") != "1") Skip = "the soak run: scripts/soak";
    }
}

/// <summary>Runs that measure the whole process (its memory): nothing else may run beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameCollection
{
    public const string Name = "Whole game";
}

/// <summary>
/// The whole game played by the bot, headless, from the main menu of a new player's data folder:
/// menu, cut scene, level 1, Next, cut scene, level 2 … level 12, Home.
/// </summary>
[Collection(WholeGameCollection.Name)]
public sealed class WholeGameTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ironfold-game-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheTwelveLevelsArePlayedOneAfterTheOtherAndTheStoreKeepsTheUnlockTheCoinsAndTheKills()
    {
        var path = Path.Combine(folder, "progress.store");
        var log = new EngineLog(console: false, filePath: null);
        log.StartCapture();
        using (var world = new World(new WorldOptions { Log = log, Store = KeyValueStore.Open(path, log) }))
        {
            var session = Pass(world);
            Assert.All(session.Results, r => Assert.True(r.Won, $"level {r.Level} lost"));
            Assert.Equal(Enumerable.Range(1, 12), session.Results.Select(r => r.Level));
            Report(session);
            Assert.Equal("MainMenu", world.ActiveScene.Name);
            world.Store.Flush();
        }
        Assert.Empty(log.Captured(LogLevel.Error));

        // What a new start of the game reads back.
        var store = KeyValueStore.Open(path, log);
        Assert.Equal(13, store.GetInt(Constant.UnlockLevelKey, 1));
        int kills = store.GetInt(Constant.TotalEnemiesKilledKey, 0);
        int targets = LevelDesign.All.Sum(p => p.Tasks);
        Assert.InRange(kills, targets, targets + LevelDesign.All.Sum(p => p.Walkers.Length + p.Enemies.Length));
        Assert.Equal(12 * 100 + kills * 30, store.GetInt(Constant.EarnedCoinsKey, 0));
        // The first win of the last level played the ending on the way home.
        Assert.Equal(1, store.GetInt(EndingController.SeenKey, 0));
        // Every level won once leaves its record: its stars and a time.
        for (int level = 1; level <= LevelDesign.Count; level++)
        {
            Assert.InRange(store.GetInt(LevelRecords.StarsKey(level), 0), 1, 3);
            Assert.True(store.GetFloat(LevelRecords.BestTimeKey(level), 0f) > 0f, $"level {level} has no best time");
        }
    }

    /// <summary>Managed memory after each of three whole games in one process stays within 5 % of the first.</summary>
    [SoakFact]
    public void ThreeWholeGamesInOneProcessKeepTheirMemoryAndLogNoError()
    {
        // Errors only: a capture of every line would itself grow from pass to pass.
        var log = new EngineLog(console: false, filePath: null);
        var errors = new List<string>();
        log.LineWritten += line =>
        {
            if (line.Level == LogLevel.Error) errors.Add(line.Text);
        };
        using var world = new World(new WorldOptions { Log = log });
        var after = new List<long>();
        for (int pass = 0; pass < 3; pass++)
        {
            var session = Pass(world);
            Assert.All(session.Results, r => Assert.True(r.Won, $"pass {pass + 1}: level {r.Level} lost"));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            after.Add(GC.GetTotalMemory(forceFullCollection: true));
            output.WriteLine($"pass {pass + 1}: {after[^1] / 1024} KB managed");
        }
        Assert.Empty(errors);
        Assert.All(after.Skip(1), bytes => Assert.InRange(bytes, 0L, after[0] * 105 / 100));
    }

    /// <summary>One game: from the main menu's PLAY, SELECT, level 1 and GO to the last level's Home.</summary>
    private static BotSession Pass(World world)
    {
        world.MakeCurrent();
        if (!world.HasScene("MainMenu")) SceneCatalog.RegisterAll(world);
        var session = BotSession.Of(world) ?? BotSession.Attach(world, advance: true);
        session.Results.Clear();
        var host = new HeadlessHost(world);
        world.LoadSceneNow("MainMenu");
        host.RunFor(1f);
        var menu = world.FindObjectOfType<Menus_Script_Handler>()!;
        menu.playButton();
        menu.Select();
        menu.PlayLevel(1);
        menu.OnNextClick();
        // Twelve levels of at most four minutes each, the cut scenes and the menus.
        host.RunUntil(() => session.Results.Count == 12 && world.ActiveScene.Name == "MainMenu" || session.Results.Any(r => !r.Won), 60 * 60 * 50);
        host.RunFor(0.5f);
        return session;
    }

    private void Report(BotSession session)
    {
        output.WriteLine("| level | time (s) | HP lost | coins | shots |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var r in session.Results)
            output.WriteLine($"| {r.Level} | {r.Seconds:0} | {r.HitPointsLost} | {r.CoinsEarned} | {r.Shots} |");
    }
}
