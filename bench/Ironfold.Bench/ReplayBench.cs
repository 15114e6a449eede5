using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Replay;

namespace Ironfold.Bench;

/// <summary>
/// What recording a run costs a frame: the recorder's look at the polled input (a stick and two
/// named axes moving every frame, a key and a button changing now and then, the mouse gliding),
/// one physics step of a scripted hand's codes and the end of the frame — as busy as the level
/// bot's input, which changes something every frame.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private BusyRun run = null!;

    [GlobalSetup]
    public void Setup() => run = new BusyRun();

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    [Benchmark]
    public void RecordOneFrame() => run.Frame();
}

/// <summary>A world with a recorder and input that changes every frame; <see cref="Frame"/> records one frame of it.</summary>
internal sealed class BusyRun : IDisposable
{
    private readonly World world = EngineSystems.NewWorld(new WorldOptions { Seed = 3 });
    private readonly ReplayRecorder recorder;
    private readonly InputFrame input = new();
    private readonly ScriptedInput script;
    private readonly IInputTap tap;
    private readonly byte[] codes = [0, 4, 6, 14];
    private int n;

    public BusyRun()
    {
        recorder = world.AddSystem(new ReplayRecorder("GamePlay", world.Store, _ => false));
        script = InputSystem.Of(world).Script;
        tap = recorder;
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;
        world.Frame(1f / 60f);
    }

    public ReplayRecorder Recorder => recorder;

    public void Frame()
    {
        n++;
        input.MousePosition = new Vector2(n % 1280, 300f);
        input.SetKey(Key.W, n % 40 < 20);
        input.SetPadAxis(GamepadAxis.LeftX, MathF.Sin(n * 0.05f));
        script.SetAxis("Vertical", MathF.Cos(n * 0.03f), 0.05f);
        script.SetAxis("Horizontal", MathF.Sin(n * 0.02f), 0.05f);
        if (n % 30 == 0) script.HoldButton("Run", 0.05f);
        script.Apply(input, n / 60.0, n);
        tap.Polled(input, script);
        recorder.RecordStep(codes.AsSpan(0, 1 + n % 4));
        recorder.EndFrame();
    }

    public void Dispose() => world.Dispose();
}

/// <summary>Quick figures: milliseconds and bytes per recorded frame, and the packed size of ten minutes of it.</summary>
public sealed class ReplayQuickBench : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        const int TenMinutes = 36_000;
        using var run = new BusyRun();
        // Ten minutes first: the figures below are then taken on a full buffer, as late in a run.
        for (int i = 0; i < TenMinutes; i++) run.Frame();
        long bytes = run.Recorder.Finish(seed: 1).ToBytes().Length;
        double ns = QuickMeasure.NanosPerCall(count =>
        {
            for (int i = 0; i < count; i++) run.Frame();
        }, 20_000);
        double allocated = QuickMeasure.BytesPerCall(run.Frame, 2_000);
        yield return new QuickFigure("replay.record.frame.ms", ns / 1e6, "ms");
        yield return new QuickFigure("replay.record.frame.bytes", allocated, "B");
        yield return new QuickFigure("replay.tenminutes.file.kb", bytes / 1024.0, "KB");
    }
}
