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

    /// <summary>Runs until the alpha stops changing for <paramref name="quiet"/> seconds; returns the game time of its last change.</summary>
    private static double LastChange(CutSceneFixture f, double quiet = 0.1)
    {
        double last = f.SinceStart;
        float alpha = f.Alpha;
        while (f.SinceStart - last < quiet)
        {
            f.Host.RunFrame();
            if (f.Alpha != alpha)
            {
                alpha = f.Alpha;
                last = f.SinceStart;
            }
        }
        return last;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(64f)]
    [InlineData(144f)]
    [InlineData(600f)]
    public void TheFirstFadeOutTakesItsLengthAt60FramesASecondWhateverTheFrameRateAndEndsJustBelowClear(float fps)
    {
        using var f = CutSceneFixture.Bare(1, 1f / fps);
        Assert.Equal(1f, f.Alpha);
        // 34 steps at 60 a second: the last one 33/60 s after the first, which comes a frame after the start.
        double end = LastChange(f);
        Assert.InRange(end, 33.0 / 60.0, 33.0 / 60.0 + 2.0 / fps + 1e-3);
        Assert.Equal(-0.02f, f.Alpha, 4);
        Assert.True(f.Black.ActiveSelf);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(600f)]
    public void TheFadeInTakes51StepsInTheSameTimeAt30And60And600FramesASecond(float fps)
    {
        using var f = CutSceneFixture.Bare(1, 1f / fps);
        f.RunTo(13);
        double start = f.SinceStart;
        double end = LastChange(f);
        Assert.InRange(end - start, 50.0 / 60.0, 50.0 / 60.0 + 3.0 / fps + 1e-3);
        Assert.Equal(1f, f.Alpha, 4);
    }

    [Fact]
    public void TheFadeInAfterTheFirstShotTakes51FramesBackToBlack()
    {
        using var f = CutSceneFixture.Bare(1);
        f.RunTo(13);
        Assert.Equal("mainCam", f.ActiveCameras());
        Assert.Equal(-0.02f, f.Alpha, 4);
        Assert.Equal(51, ChangingFrames(f, 63));
        Assert.Equal(1f, f.Alpha, 4);
    }

    [Fact]
    public void ThroughTheWholeSequenceTheAlphaSwingsBetweenJustBelowClearAndBlackAndTheImageStaysOn()
    {
        using var f = CutSceneFixture.Bare(1);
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
    public void AtLowFrameRatesTheFadeInEndsBlackBeforeTheNextFadeOutBegins()
    {
        // Paced by time, the fade-in from 13 s (0.85 s long) is over when the fade-out starts at 14 s, even at 32 frames a second.
        using var f = CutSceneFixture.Bare(1, 1f / 32f);
        f.RunTo(13);
        Assert.Equal("mainCam", f.ActiveCameras());
        var trace = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            f.Host.RunFrame();
            trace.Add(f.Alpha);
        }
        int black = trace.IndexOf(trace.Max());
        Assert.Equal(1f, trace[black], 4);
        Assert.True(black < 32, $"black at frame {black}");
        Assert.Equal(1f, trace[31], 4); // still black just before 14 s
        Assert.Equal(-0.02f, trace[^1], 4);
        Assert.True(f.Black.ActiveSelf);
    }

    [Fact]
    public void AFadeOutFromBelowNearlyBlackHidesTheImageAndNoFadeInShowsItAgain()
    {
        using var f = CutSceneFixture.Bare(1, startAlpha: 0.5f);
        f.Host.RunFrames(40);
        Assert.False(f.Black.ActiveSelf);
        // The picture keeps the alpha it had when it was hidden.
        Assert.True(f.Alpha < 0f);
        f.RunTo(20);
        Assert.False(f.Black.ActiveSelf);
    }
}
