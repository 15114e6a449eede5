/*
 * Lets the bot play each of the twelve levels in a new headless world and checks that it wins.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Levels;

/// <summary>Each level played from its start to the complete dialog by the bot, headless.</summary>
public class LevelRunTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void TheBotFinishesTheLevel(int level)
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("unlockLevel", level);
        var bot = BotRuns.Play(world, host, level);
        Assert.True(bot.Won, BotRuns.Describe(world, bot));
        // A level that was won still fails here if anything logged an error on the way.
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }
}
