/*
 * Checks the application service's quit state, the frame rate it settles on, how a world obtains
 * it, and the network status objects. The pacing tests set properties on an application and pass
 * it to static functions that work out the rate, where 0 means no pacing.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform.ApplicationServices;

public class ApplicationTests
{
    [Fact]
    public void TheFirstQuitDecidesTheExitCode()
    {
        var app = new Application();
        Assert.False(app.IsQuitting);
        // Two quits with different codes tell first-wins from last-wins: the code must stay 2.
        app.Quit(2);
        app.Quit(0);
        Assert.True(app.IsQuitting);
        Assert.Equal(2, app.ExitCode);
        Assert.Equal("com.volarix.ironfold", app.Identifier);
    }

    /// <summary>
    /// The cap is left at its default, under which vsync gives 0; zero and negative targets also
    /// come out as 0, never as a negative rate.
    /// </summary>
    [Theory]
    [InlineData(600, false, 600)]
    [InlineData(600, true, 0)]
    [InlineData(0, false, 0)]
    [InlineData(-1, false, 0)]
    public void TheTargetFrameRateIsHonouredUnlessVsyncPacesTheFrames(int target, bool vsync, int paced)
    {
        var app = new Application { TargetFrameRate = target, VSync = vsync };
        Assert.Equal(paced, Application.PacedFrameRate(app));
    }

    /// <summary>
    /// A cap of -1 adds no limit under vsync, 0 takes the display's refresh, and a positive one
    /// limits the target even without vsync, as 600 capped at 30 gives 30.
    /// </summary>
    [Theory]
    [InlineData(600, true, -1, null, 144, 0)]     // vsync alone paces
    [InlineData(600, true, 0, null, 144, 144)]    // capped at the display's refresh, which holds where vsync does not block
    [InlineData(600, true, 0, null, 0, 60)]       // refresh unknown: 60
    [InlineData(600, false, 30, null, 60, 30)]
    [InlineData(60, true, 144, null, 60, 60)]     // the lower of target and cap
    [InlineData(600, true, 30, 240, 60, 240)]     // the command line beats vsync and the cap
    [InlineData(600, true, 30, 0, 60, 0)]         // and can ask for no pacing at all
    public void TheCapAndTheOverridePaceTheDesktop(int target, bool vsync, int cap, int? forced, int refresh, int paced)
    {
        var app = new Application { TargetFrameRate = target, VSync = vsync, FrameRateCap = cap, FrameRateOverride = forced };
        Assert.Equal(paced, Application.PacedFrameRate(app, refresh));
        // Any forced rate, even 0, switches vsync off.
        Assert.Equal(vsync && forced is null, Application.WantsVSync(app));
    }

    [Fact]
    public void AWorldWithoutAnApplicationServiceGetsOneAndKeepsIt()
    {
        using var world = new World();
        var app = Application.Of(world);
        // The lookup registers what it creates, so later callers share one instance and its quit
        // state.
        Assert.Same(app, world.GetService<IApplication>());
        Assert.Same(app, Application.Of(world));

        var own = new Application("test.app");
        // Setting a service replaces the one made on demand, and the lookup must then return the
        // replacement.
        world.SetService<IApplication>(own);
        Assert.Same(own, Application.Of(world));
    }

    [Fact]
    public void TheSystemNetworkStatusAnswersWithoutThrowingAndAFixedOneSaysWhatItIsTold()
    {
        var system = new SystemNetworkStatus();
        // The answer depends on the machine running the test, so only its being a defined value is
        // checked.
        Assert.True(Enum.IsDefined(system.Reachability));
        Assert.Equal(system.Reachability, system.Reachability);

        var fixedStatus = new FixedNetworkStatus(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, fixedStatus.Reachability);
        fixedStatus.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, fixedStatus.Reachability);
    }
}
