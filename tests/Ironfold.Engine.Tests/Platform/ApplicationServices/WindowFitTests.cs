using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform.ApplicationServices;

public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(1280, 720, 1280, 720, 1280, 720)]    // exactly the monitor
    [InlineData(1280, 720, 800, 600, 720, 405)]      // too wide: nine tenths of the width, same shape
    [InlineData(1920, 1200, 1366, 768, 1105, 691)]   // too tall: nine tenths of the height
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // monitor unknown
    [InlineData(100, 50, 1920, 1080, 320, 180)]      // never below the smallest window
    public void AWindowThatDoesNotFitItsMonitorIsScaledDownKeepingItsShape(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowFit.Fit((w, h), (mw, mh)));
    }

    [Theory]
    [InlineData(100, 80, 100, 80)]      // the stored place, on screen
    [InlineData(1000, 80, 320, 180)]    // would hang off the right: centred
    [InlineData(-50, 10, 320, 180)]     // off the left: centred
    public void TheStoredPlaceIsKeptOnlyWhileTheWindowIsWhollyOnTheMonitor(int x, int y, int px, int py)
    {
        Assert.Equal((px, py), WindowFit.Place((x, y), (1280, 720), (0, 0, 1920, 1080)));
    }

    [Fact]
    public void WithNoStoredPlaceTheWindowIsCentredOnItsMonitor()
    {
        Assert.Equal((1920 + 320, 180), WindowFit.Place(null, (1280, 720), (1920, 0, 1920, 1080)));
    }
}
