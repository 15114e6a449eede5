using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Core;

/// <summary>Settings of a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of <see cref="World.Random"/>.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The log; a new console-less, file-less log when null.</summary>
    public EngineLog? Log { get; init; }

    /// <summary>The persistent store; an in-memory one when null.</summary>
    public KeyValueStore? Store { get; init; }

    /// <summary>
    /// False for a bare world without the engine systems (a test of the frame loop alone). By default
    /// a world is composed with every engine system, in frame order, by <see cref="EngineSystems.AddTo"/>.
    /// </summary>
    public bool EngineSystems { get; init; } = true;
}

/// <summary>
/// The engine's world: every live scene object, the phases that tick their behaviours, time, timed
/// routines, scheduled calls, scenes and the plugged-in systems. One world runs on one thread;
/// tests make as many as they like.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> objects = [];
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly List<EngineSystem> systems = [];
    private readonly Dictionary<Type, object> services = [];
    private long nextObjectId;
    private long nextComponentId;
    private bool objectsNeedCompaction;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new EngineLog(console: false, filePath: null);
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? KeyValueStore.InMemory(Log);
        for (int i = 0; i < phases.Length; i++) phases[i] = new PhaseList((Phase)i);
        ActiveScene = new Scene("", this);
        // The composition root: every world, in the executable, a test or a benchmark, runs the same systems in the same order.
        if (options.EngineSystems) Ironfold.Engine.EngineSystems.AddTo(this);
    }

    [ThreadStatic]
    private static World? current;

    /// <summary>
    /// The world whose frame or scene load is running on this thread, or the one last made current.
    /// For the few static entry points the game's design has (single-instance look-ups); everything
    /// else reaches its world through its component.
    /// </summary>
    public static World? Current => current;

    /// <summary>Makes this world <see cref="Current"/> on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; } = new();
    public EngineLog Log { get; }
    public GameRandom Random { get; }

    /// <summary>The seed <see cref="Random"/> started from.</summary>
    public int Seed { get; }

    /// <summary>The persistent key-value store of settings and progress.</summary>
    public KeyValueStore Store { get; }

    /// <summary>The per-world instances behind <see cref="RuntimeSlot{T}"/>.</summary>
    internal RuntimeSlots RuntimeSlots { get; } = new();

    /// <summary>Every live object, in creation order (destroyed ones drop out at the end of their frame).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>
    /// Ends the world: every system that holds native resources (the physics library's memory, GPU
    /// or audio handles) lets them go. The world is not used afterwards.
    /// </summary>
    /// <remarks>
    /// Call it when the world ends (tests through their fixtures, benchmarks when their group ends,
    /// the executable at exit): nothing else frees the physics library's memory before the process
    /// ends. Safe to call twice.
    /// </remarks>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        for (int i = systems.Count - 1; i >= 0; i--)
            if (systems[i] is IDisposable disposable) disposable.Dispose();
        RuntimeSlots.Clear();
        ClearPools();
        if (current == this) current = null;
    }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    // ---- systems and services ----

    /// <summary>
    /// Adds a system at the end of the frame's system order. A system of exactly the same type that
    /// the world already has is replaced in its place (a test giving the input system its own device
    /// keeps the standard order); the replaced one is disposed when it holds resources.
    /// </summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.World = this;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i].GetType() != system.GetType()) continue;
            if (systems[i] is IDisposable old) old.Dispose();
            systems[i] = system;
            system.OnAdded();
            return system;
        }
        systems.Add(system);
        system.OnAdded();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Registers a platform service (link opener, application services) for game code to find.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- creation ----

    /// <summary>Creates a live object in the current scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    /// <summary>Marks a root object (and so its hierarchy) to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.World != this) return;
        obj.Transform.Root.SceneObject.PersistsAcrossLoads = true;
    }

    // ---- look-ups (active objects only) ----

    /// <summary>The first active object with the tag, in tag order; null when none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in tag order, as a new array (convenience; allocates).</summary>
    public SceneObject[] FindObjectsWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return [];
        var result = new List<SceneObject>(list.Count);
        foreach (var o in list)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag) result.Add(o);
        return [.. result];
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every active object with the tag, in tag
    /// order. Allocates nothing once the list has grown to fit, so it suits per-frame use.
    /// </summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed) results.Add(o);
        }
    }

    /// <summary>The first active object of that name, or at a path "a/b/c" of names from a root.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        string first = slash < 0 ? name : name[..slash];
        foreach (var o in objects)
        {
            if (o.IsDestroyed || o.Name != first) continue;
            if (slash < 0)
            {
                if (o.ActiveInHierarchy) return o;
                continue;
            }
            if (o.Transform.Parent is not null) continue;
            var found = o.Transform.Find(name[(slash + 1)..]);
            if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
        }
        return null;
    }

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed) o.GetComponents(result);
        return result;
    }

    /// <summary>False for null and for an object removed after its destruction; true until then.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;

    // ---- registry ----

    internal void Register(SceneObject obj)
    {
        obj.World = this;
        obj.Id = ++nextObjectId;
        objects.Add(obj);
        AddToTagIndex(obj);
        obj.ActiveInHierarchy = obj.ActiveSelf && (obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
    }

    internal void OnTagChanged(SceneObject obj, string oldTag)
    {
        if (byTag.TryGetValue(oldTag, out var list)) list.Remove(obj);
        AddToTagIndex(obj);
    }

    private void AddToTagIndex(SceneObject obj)
    {
        // Untagged objects are the many; nothing looks them up by tag, so they stay out of the index.
        if (obj.Tag == SceneObject.Untagged) return;
        if (!byTag.TryGetValue(obj.Tag, out var list)) byTag[obj.Tag] = list = [];
        list.Add(obj);
    }

    private void Unregister(SceneObject obj)
    {
        if (byTag.TryGetValue(obj.Tag, out var list)) list.Remove(obj);
        objectsNeedCompaction = true;
    }

    private void CompactObjects()
    {
        if (!objectsNeedCompaction) return;
        objectsNeedCompaction = false;
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    internal long NextComponentId() => ++nextComponentId;

    private HashSet<(Type, string, Type?)>? messageMismatches;

    /// <summary>True the first time a message of that name and argument type misses a method of that type in this world.</summary>
    internal bool FirstMessageMismatch(Type type, string name, Type? argument) => (messageMismatches ??= []).Add((type, name, argument));
}
