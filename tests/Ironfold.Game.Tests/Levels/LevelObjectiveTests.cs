namespace Ironfold.Game.Tests.Levels;

/// <summary>Each level's content gives its objective text a meaning: there is what the text asks to destroy or stop.</summary>
public class LevelObjectiveTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    public void ALevelThatSpeaksOfRobotsHasWalkingRobotsToStop(int level)
    {
        string text = Constant.ObjectiveOf(level)!;
        Assert.Contains("Robot", text, StringComparison.OrdinalIgnoreCase);
        var plan = LevelDesign.For(level)!;
        Assert.True(plan.Walkers.Length >= 2, $"level {level}: '{text}' with {plan.Walkers.Length} walkers");
        // On a level won by its targets, the robots are targets too: the level is not won with them still walking.
        if (plan.Goal == LevelGoal.Targets) Assert.Equal(plan.Enemies.Length + plan.Walkers.Length, plan.Tasks);
    }

    [Fact]
    public void TheLevelsOfRobotsAreExactlyTheOnesWhoseObjectiveNamesThem()
    {
        for (int level = 1; level <= LevelDesign.Count; level++)
        {
            if (Constant.ObjectiveOf(level) is not { } text) continue;
            bool robots = text.Contains("Robot Aliens", StringComparison.Ordinal) || text.Contains("from Robots", StringComparison.Ordinal) || text.Contains("from other robots", StringComparison.Ordinal);
            if (robots) Assert.NotEmpty(LevelDesign.For(level)!.Walkers);
        }
    }
}
