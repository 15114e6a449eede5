using System.Numerics;
using Ironfold.Engine.Input;
using Ironfold.Game.Tests.WorldUnits;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>The cut scene skipped as players expect: any of the usual keys, a click or the pad's A.</summary>
public class CutSceneSkipTests
{
    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("click")]
    [InlineData("pad FaceDown")]
    [InlineData("pad Start")]
    public void SkippingFadesToBlackAndLoadsTheLevelAtOnce(string control)
    {
        using var f = CutSceneFixture.Real(1);
        f.RunTo(5);
        var script = InputSystem.Of(f.World).Script;
        if (control == "click") script.Click(new Vector2(640f, 360f));
        else if (control.StartsWith("pad ", StringComparison.Ordinal)) script.HoldPadButton(Enum.Parse<GamepadButton>(control[4..]), 0f);
        else script.TapKey(KeyNames.TryParse(control, out var key) ? key : Key.None);
        f.RunTo(7);
        Assert.NotNull(f.LoadedAt);
        // After a fade to black of about a third of a second, not 40 seconds later.
        Assert.InRange(f.LoadedAt!.Value - f.StartedAt, 5.2, 6.0);
        Assert.Equal(1f, f.Alpha, 3);
    }

    [Fact]
    public void WithoutInputTheCutScenePlaysToItsEnd()
    {
        using var f = CutSceneFixture.Real(2);
        f.RunTo(45);
        Assert.Null(f.LoadedAt);
        f.RunTo(46);
        Assert.InRange(f.LoadedAt!.Value - f.StartedAt, 45.4, 45.6);
    }
}
