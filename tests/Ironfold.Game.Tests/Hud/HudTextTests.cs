/*
 * Pins down how HudText turns floats into whole numbers and reuses the strings it has formatted.
 */
namespace Ironfold.Game.Tests.Hud;

public class HudTextTests
{
    /// <summary>
    /// A value a hair short of a whole number counts as that number, and values outside the int
    /// range stop at its limits.
    /// </summary>
    [Theory]
    [InlineData(12.9f, 12)]
    [InlineData(-3.7f, -3)]
    [InlineData(-0.4f, 0)]
    [InlineData(9.99995f, 10)] // an angle of 10 measured a rounding error short
    [InlineData(-29.99996f, -30)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(-1e12f, int.MinValue)]
    public void ReadOutsTruncateTowardsZero(float value, int shown) => Assert.Equal(shown, HudText.Truncate(value));

    [Fact]
    public void AValueSeenBeforeGivesTheSameTextAndNoNewString()
    {
        var ammo = new HudText("{0}/{1}");
        var first = ammo.Of(7, 10);
        Assert.Equal("7/10", first);
        // Same compares references, so an equal but newly built string would fail.
        Assert.Same(first, ammo.Of(7, 10));
        Assert.Equal("10/7", ammo.Of(10, 7));
        Assert.Equal("-1/0", ammo.Of(-1, 0));
    }
}
