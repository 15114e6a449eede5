namespace Ironfold.Game.Tests.WorldUnits;

public class CutSceneFadeTests
{
    /// <summary>Runs <paramref name="frames"/> frames and counts those in which the alpha changed.</summary>
    private static int ChangingFrames(CutSceneFixture f, int frames)
    {
        int changed = 0;
        for (int i = 0; i < frames; i++)
        {
            float before = f.Alpha;
            f.Host.RunFrame();
            if (f.Alpha != before) changed++;
        }
        return changed;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(64f)]
    [InlineData(144f)]
    public void TheFirstFadeOutTakes34FramesWhateverTheFrameRateAndEndsJustBelowClear(float fps)
    {
        var f = CutSceneFixture.Bare(1, 1f / fps);
        // The first step comes a frame after the start.
        Assert.Equal(1f, f.Alpha);
        Assert.Equal(34, ChangingFrames(f, 60));
        Assert.Equal(-0.02f, f.Alpha, 4);
        Assert.True(f.Black.ActiveSelf);
    }

    [Fact]
    public void TheFadeInAfterTheFirstShotTakes51FramesBackToBlack()
    {
        var f = CutSceneFixture.Bare(1);
        f.RunTo(13);
        Assert.Equal("mainCam", f.ActiveCameras());
        Assert.Equal(-0.02f, f.Alpha, 4);
        Assert.Equal(51, ChangingFrames(f, 63));
        Assert.Equal(1f, f.Alpha, 4);
    }

    [Fact]
    public void ThroughTheWholeSequenceTheAlphaSwingsBetweenJustBelowClearAndBlackAndTheImageStaysOn()
    {
        var f = CutSceneFixture.Bare(1);
        float min = f.Alpha, max = f.Alpha;
        while (f.LoadedAt is null && f.SinceStart < 50)
        {
            f.Host.RunFrame();
            if (f.LoadedAt is not null) break;
            Assert.True(f.Black.ActiveSelf, $"blackImage off at {f.SinceStart:0.###} s");
            min = MathF.Min(min, f.Alpha);
            max = MathF.Max(max, f.Alpha);
        }
        Assert.Equal(-0.02f, min, 4);
        Assert.Equal(1f, max, 4);
    }

    [Fact]
    public void AFadeInOverlappedByTheNextFadeOutEndsAfterItsOwn51StepsAndTheFadeOutAfterIts34()
    {
        // At 32 frames a second the fade-in from 13 s is still running when the fade-out starts at 14 s.
        var f = CutSceneFixture.Bare(1, 1f / 32f);
        f.RunTo(13);
        Assert.Equal("mainCam", f.ActiveCameras());
        var trace = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            f.Host.RunFrame();
            trace.Add(f.Alpha);
        }
        // Fade-in alone for 32 frames (+0.02 each), both for 19 (+0.02 - 0.03), the fade-out alone for 15 more.
        Assert.Equal(-0.02f + 32 * 0.02f, trace[31], 4);
        Assert.Equal(-0.02f + 32 * 0.02f - 19 * 0.01f, trace[50], 4);
        Assert.Equal(-0.02f, trace[65], 4);
        Assert.Equal(trace[65], trace[79]);
        Assert.NotEqual(trace[64], trace[65]);
        Assert.True(f.Black.ActiveSelf);
    }

    [Fact]
    public void AFadeOutFromBelowNearlyBlackHidesTheImageAndNoFadeInShowsItAgain()
    {
        var f = CutSceneFixture.Bare(1, startAlpha: 0.5f);
        f.Host.RunFrames(40);
        Assert.False(f.Black.ActiveSelf);
        // The picture keeps the alpha it had when it was hidden.
        Assert.True(f.Alpha < 0f);
        f.RunTo(20);
        Assert.False(f.Black.ActiveSelf);
    }
}
