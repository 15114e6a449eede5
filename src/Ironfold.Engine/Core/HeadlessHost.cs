namespace Ironfold.Engine.Core;

/// <summary>
/// Runs a world without a window: fixed frame times, as fast as the machine allows. Tests and
/// benchmarks drive time through it and never sleep.
/// </summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f)
{
    public World World { get; } = world;

    /// <summary>Real seconds each frame pretends to take.</summary>
    public float FrameTime { get; set; } = frameTime;

    /// <summary>Called after each frame, where a window host would draw.</summary>
    public event Action? AfterFrame;

    public void RunFrame()
    {
        World.Frame(FrameTime);
        AfterFrame?.Invoke();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }
}
