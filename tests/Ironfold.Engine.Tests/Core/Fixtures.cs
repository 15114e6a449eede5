using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

/// <summary>A world with a headless host and a shared journal that probe behaviours write to.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        World = new World(new WorldOptions { Seed = seed });
        World.Log.StartCapture();
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public List<string> Journal { get; } = [];

    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public T Add<T>(string objectName, SceneObject? parent = null) where T : Probe, new()
    {
        var obj = World.CreateObject(objectName, parent);
        return Attach<T>(obj);
    }

    public T Attach<T>(SceneObject obj) where T : Probe, new()
    {
        var p = new T { Journal = Journal };
        // The journal must be set before Awake, which AddComponent runs on a live active object.
        return (T)obj.AddComponentForTest(p);
    }

    /// <summary>Journal entries of one probe label, without the label.</summary>
    public List<string> Of(string label) =>
        Journal.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();
}

internal static class SceneObjectTestExtensions
{
    public static Component AddComponentForTest(this SceneObject obj, Component c) => obj.AddComponent(c);
}

/// <summary>Writes every lifecycle call it gets into the journal as "label.Call".</summary>
internal class Probe : Behaviour
{
    public List<string> Journal = [];
    public string? Label;
    public Action<Probe, string>? OnCall;

    private string Key => Label ?? Name;

    protected void Note(string call)
    {
        Journal.Add($"{Key}.{call}");
        OnCall?.Invoke(this, call);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A probe that also ticks in every phase.</summary>
internal class TickProbe : Probe
{
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
}

[ExecutionOrder(-10)]
internal sealed class EarlyProbe : TickProbe
{
}

[ExecutionOrder(10)]
internal sealed class LateProbe : TickProbe
{
}

/// <summary>A probe that ticks per frame only, for tests where physics steps would be noise.</summary>
internal class FrameProbe : Probe
{
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
}
