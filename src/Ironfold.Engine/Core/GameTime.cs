namespace Ironfold.Engine.Core;

/// <summary>
/// Game time of a world. Game time is kept in double precision: at the pause scale of 0.0001 a frame
/// adds under 2 µs, which a float clock would round away after a few minutes of play.
/// </summary>
/// <remarks>Inside a physics step <see cref="Time"/> is the time of that step and
/// <see cref="DeltaTime"/> is <see cref="FixedDeltaTime"/>.</remarks>
public sealed class GameTime
{
    /// <summary>Length of a physics step in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest real frame time taken into account; bounds a frame to 16 physics steps.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private float timeScale = 1f;
    private double time;
    private double fixedTime;
    private float delta;

    /// <summary>Factor applied to every frame's delta; 0 stops game time, 0.0001 is the pause.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble => InFixedStep ? fixedTime : time;
    public float DeltaTime => InFixedStep ? FixedDeltaTime : delta;

    /// <summary>Game time of the frame, also inside a physics step (whose own time lags it by up to one step).</summary>
    public double FrameTimeAsDouble => time;

    /// <summary>Game time of the last physics step.</summary>
    public float FixedTime => (float)fixedTime;
    public double FixedTimeAsDouble => fixedTime;

    /// <summary>Real seconds since the world started, unaffected by the time scale.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while the physics phase runs.</summary>
    public bool InFixedStep { get; internal set; }

    internal double Accumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        float capped = MathF.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = capped;
        UnscaledTimeAsDouble += capped;
        delta = capped * timeScale;
        time += delta;
        Accumulator += delta;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        fixedTime += FixedDeltaTime;
        InFixedStep = true;
    }
}
