/*
 * Plays level 3 one to three times in one world, then the level under test with a limit argument
 * of 600 in that same world, and requires the last run to be won.
 */
using Ironfold.Automation;
using Xunit.Abstractions;

namespace Ironfold.Game.Tests.Levels;

public class ScratchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(10, 1)] [InlineData(10, 2)] [InlineData(10, 3)] [InlineData(12, 1)] [InlineData(12, 2)] [InlineData(6, 1)] [InlineData(6, 2)]
    public void Scratch(int level, int before)
    {
        var (world, host) = BotRuns.NewWorld();
        using var _ = world;
        for (int i = 0; i < before; i++) BotRuns.Play(world, host, 3);
        var bot = BotRuns.Play(world, host, level, 600f);
        output.WriteLine(BotRuns.Describe(world, bot));
        Assert.True(bot.Won);
    }
}
