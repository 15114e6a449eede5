using Ironfold.Engine.Core;

/// <summary>
/// Gives a behaviour type exactly one instance, found in the loaded scenes or created on demand and
/// kept across scene loads. Once any instance is destroyed (normally at quit) it is never re-created.
/// The instance and that flag belong to the world running on this thread, so two worlds (tests) each
/// have their own.
/// </summary>
public class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static readonly object _lock = new();

    /// <summary>One world's instance and quitting flag; kept by the world, so it lives and dies with it.</summary>
    private sealed class State
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    private static State? StateOf(World? world)
    {
        if (world is null) return null;
        var state = world.GetService<State>();
        if (state is null) world.SetService(state = new State());
        return state;
    }

    public static T? Instance
    {
        get
        {
            World? world = World.Current;
            EngineLog log = world?.Log ?? EngineLog.Silent;
            State? state = StateOf(world);
            if (state is null) return null;
            ref T? _instance = ref state.Instance;
            if (state.ApplicationIsQuitting)
            {
                log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is null && world is not null)
                {
                    var found = world.FindObjectsOfType<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                    {
                        log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (_instance is null)
                    {
                        var singleton = world.CreateObject(typeof(T).Name + " (Singleton)");
                        _instance = singleton.AddComponent<T>();
                        world.DontDestroyOnLoad(singleton);
                        log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + singleton + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        log.Info("[Singleton] Using instance already created: " + _instance.SceneObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (StateOf(World) is { } state) state.ApplicationIsQuitting = true;
    }
}
