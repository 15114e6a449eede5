/*
 * Runs the bot at novice skill and checks its wins, its second try after a loss and the reading of
 * skill names. The first test drives a LevelBot directly on one level; the second attaches a
 * BotSession, which collects a result per attempt and starts the lost level again.
 */
using Ironfold.Automation;
using Ironfold.Engine.Core;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Levels;

/// <summary>The bot playing as a new player: late, a little off, only on what it sees; it plays a lost level again.</summary>
public class NoviceBotTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void TheNoviceWinsALevel(int level)
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        var bot = world.CreateObject("LevelBot").AddComponent<LevelBot>();
        bot.Skill = BotSkill.Novice;
        // 240 seconds of game time turned into frames: 14400 at 60 frames a second. A loss ends
        // the wait too, so the test need not run out its time.
        host.RunUntil(() => bot.Won || bot.Lost, (int)(240f / host.FrameTime));
        Assert.True(bot.Won, BotRuns.Describe(world, bot));
        Assert.Contains(world.Log.Captured(LogLevel.Info), l => l.Contains("LevelBot: skill novice"));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void ALostLevelIsPlayedAgainAsTheNextAttemptAndThenWon()
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        // Attached before the scene loads, so that the first attempt is already recorded.
        var session = BotSession.Attach(world, advance: true, BotSkill.Novice);
        world.Store.SetInt("Selected_level", 3);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFor(3f);
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        copter.GetComponent<DamageManager>()!.ApplyDamage(1000);
        host.RunUntil(() => session.Results.Count >= 2, (int)(300f / host.FrameTime));
        Assert.Equal([(3, false), (3, true)], session.Results.Select(r => (r.Level, r.Won)));
        // Both levels are searched, so the test does not depend on which one a loss or a win is
        // logged at.
        var lines = world.Log.Captured(LogLevel.Warning).Concat(world.Log.Captured(LogLevel.Info)).ToList();
        Assert.Contains(lines, l => l.Contains("LevelBot: level 3 lost") && l.EndsWith("attempt 1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("LevelBot: level 3 won") && l.EndsWith("attempt 2", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("LevelBot: skill novice"));
    }

    /// <summary>
    /// Case does not matter. An unknown name returns false and still leaves Expert in the out
    /// value.
    /// </summary>
    [Theory]
    [InlineData("novice", true, BotSkill.Novice)]
    [InlineData("NOVICE", true, BotSkill.Novice)]
    [InlineData("expert", true, BotSkill.Expert)]
    [InlineData("godlike", false, BotSkill.Expert)]
    public void TheSkillIsReadFromItsName(string text, bool known, BotSkill skill)
    {
        Assert.Equal(known, BotSkills.TryParse(text, out var parsed));
        Assert.Equal(skill, parsed);
    }
}
