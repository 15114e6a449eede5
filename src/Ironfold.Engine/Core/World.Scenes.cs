namespace Ironfold.Engine.Core;

public sealed partial class World
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? requestedScene;

    /// <summary>The scene built last; an unnamed empty scene before any load.</summary>
    public Scene ActiveScene { get; private set; } = null!;

    /// <summary>Raised after a scene has been built and its objects activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the objects of the old scene are destroyed by a load.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Registers the code that builds a scene.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => builders[name] = builder;

    public bool HasScene(string name) => builders.ContainsKey(name);

    public IEnumerable<string> SceneNames => builders.Keys;

    /// <summary>
    /// Replaces the scene at the end of this frame: every object not marked to survive scene loads
    /// is destroyed, then the named builder runs. An unknown name is logged and the current scene kept.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because no scene of that name is registered");
            return;
        }
        requestedScene = name;
    }

    /// <summary>Loads a scene at once, outside a frame (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        current = this;
        LoadScene(name);
        ProcessSceneLoad();
    }

    private void ProcessSceneLoad()
    {
        if (requestedScene is not { } name) return;
        requestedScene = null;
        if (ActiveScene is { } old) SceneUnloading?.Invoke(old);
        foreach (var o in objects)
            if (o.Transform.Parent is null && !o.PersistsAcrossLoads && !o.IsDestroyed) Destroy(o);
        ProcessDestroyQueue();
        // The old scene's runtime instances and pools go with it; the new scene starts with none.
        RuntimeSlots.Clear();
        ClearPools();
        // A phase that is never iterated (the overlay pass, headless) would otherwise keep the old scene alive.
        for (int i = 0; i < phases.Length; i++) phases[i].DropDeparted();

        var scene = new Scene(name, this);
        ActiveScene = scene;
        int firstNew = objects.Count;
        batchDepth++;
        try
        {
            builders[name](scene);
        }
        catch (Exception e) when (!UnrecoverableException.IsFatal(e))
        {
            Log.Error($"Building scene '{name}' failed: {e}");
        }
        finally
        {
            batchDepth--;
        }
        // Every Awake and OnEnable of the new scene runs before any Start.
        var list = new List<Behaviour>();
        for (int i = firstNew; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is Behaviour b && !b.IsDestroyed && !b.Awoken) list.Add(b);
        }
        SortByOrder(list);
        sceneAwakening = true;
        try
        {
            foreach (var b in list) AwakeAndEnable(b);
        }
        finally
        {
            sceneAwakening = false;
        }
        FulfilLoadRequests();
        ReserveForSwitchedOff();
        for (int si = 0; si < systems.Count; si++) systems[si].OnSceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }
}
