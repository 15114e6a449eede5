using System.Collections;
using System.Numerics;

namespace Ironfold.Engine.Core;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle. It runs (gets its phase calls) only
/// while enabled and active in the hierarchy.
/// </summary>
/// <remarks>
/// Order of calls: <see cref="Awake"/> once when the object is first active in the hierarchy (even if
/// disabled); <see cref="OnEnable"/> after it and on every re-enable; <see cref="Start"/> once before
/// the first <see cref="FixedUpdate"/> or <see cref="Update"/>; <see cref="OnDisable"/> on disable,
/// deactivation and before destruction; <see cref="OnDestroy"/> at destruction if Awake ran.
/// Only methods a class overrides are visited in their phase. All calls come on the main thread.
/// </remarks>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether the behaviour wants to run; it runs when also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World?.OnEnabledChanged(this);
        }
    }

    /// <summary>True while enabled, active in the hierarchy and awake: the behaviour gets its phase calls.</summary>
    public bool IsRunning { get; internal set; }

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartPending { get; set; }
    internal uint PhaseMembers { get; set; }
    internal uint PhasePresent { get; set; }
    internal int Order { get; set; }
    internal int LiveRoutines { get; set; }

    // ---- lifecycle ----

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- services for subclasses ----

    /// <summary>The world this behaviour runs in. Only behaviours of templates have none, and those never run.</summary>
    private World Live => World ?? throw new InvalidOperationException($"{this} is not in a world");

    protected GameTime Time => Live.Time;
    protected GameRandom Random => Live.Random;

    /// <summary>A wait of <paramref name="seconds"/> of game time, for <c>yield return</c> in a timed routine.</summary>
    /// <remarks>A wait holds nothing but its length, so the same length is handed out again: a routine that waits in a loop makes none per pass.</remarks>
    protected static WaitForSeconds Wait(float seconds) => WaitForSeconds.Of(seconds);

    /// <summary>
    /// Starts a timed routine: it runs at once up to its first <c>yield</c>, then resumes after
    /// <see cref="Update"/> in later frames. It ends when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => Live.StartRoutine(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => World?.StopRoutines(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, even while inactive.</summary>
    public void Invoke(Action action, float delay) => Live.Schedule(this, action, delay, 0f);

    /// <summary>Runs the parameterless method named <paramref name="methodName"/> once after a delay.</summary>
    public void Invoke(string methodName, float delay) => Live.Schedule(this, methodName, delay, 0f);

    /// <summary>Runs a method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Live.Schedule(this, methodName, delay, repeatRate);

    /// <summary>Drops every pending scheduled call of this behaviour.</summary>
    public void CancelInvoke()
    {
        InvokeGeneration++;
        PendingInvokes = 0;
    }

    public bool IsInvoking() => PendingInvokes > 0;

    protected SceneObject Instantiate(SceneObject original) => Live.Instantiate(original);
    protected SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Live.Instantiate(original, position, rotation, parent);
    protected SceneObject Instantiate(SceneObject original, Transform parent) => Live.Instantiate(original, parent);
    protected T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component =>
        Live.Instantiate(original, position, rotation);

    /// <summary>A copy of <paramref name="template"/> from its pool (or a new one); see <see cref="World.Spawn(SceneObject, Vector3, Quaternion)"/>.</summary>
    protected SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) => Live.Spawn(template, position, rotation);
    protected T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component => Live.Spawn(template, position, rotation);

    /// <summary>Gives a spawned copy back to its pool at the end of the frame (destroys any other object).</summary>
    protected void Despawn(SceneObject? obj) => Live.Despawn(obj);

    /// <summary>Gives a spawned copy back to its pool after <paramref name="delaySeconds"/> of game time.</summary>
    protected void Despawn(SceneObject? obj, float delaySeconds) => Live.Despawn(obj, delaySeconds);

    protected void Destroy(SceneObject? obj, float delay = 0f) => Live.Destroy(obj, delay);
    protected void Destroy(Component? component, float delay = 0f) => Live.Destroy(component, delay);

    /// <summary>True when the object still exists (not yet removed after destruction).</summary>
    protected static bool Exists(SceneObject? obj) => World.Exists(obj);
    protected static bool Exists(Component? component) => World.Exists(component);
}
