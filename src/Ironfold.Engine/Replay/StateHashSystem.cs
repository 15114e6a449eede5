using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Replay;

/// <summary>
/// The world's state hash: a 64-bit hash of what moves — every simulated body's position, rotation
/// and velocities, the seeded random source, game time and whatever the game adds for its own
/// components (hit points, ammunition, targets, coins, the level's flow) — logged as
/// "state hash &lt;16 hex digits&gt; at frame &lt;N&gt;" every <see cref="Interval"/> frames and at quit.
/// Two runs of the same input that log the same lines played the same game.
/// </summary>
/// <remarks>
/// Objects are visited in creation order and components in their object's order, so the hash never
/// depends on identity hash codes or on the physics library's internal order. It runs at the end of
/// a frame, after every system that simulates. Main thread only; nothing is allocated per frame.
/// </remarks>
public sealed class StateHashSystem : EngineSystem
{
    /// <summary>Frames between two logged hashes unless set otherwise.</summary>
    public const int DefaultInterval = 600;

    private readonly StateHasher hasher = new();
    private readonly Dictionary<Type, Action<Component, StateHasher>> contributors = [];
    private readonly Dictionary<Type, Action<Component, StateHasher>?> resolved = [];

    /// <summary>Frames between two logged hashes; 0 logs none but the one at quit.</summary>
    public int Interval { get; set; } = DefaultInterval;

    /// <summary>Raised with every logged hash and its frame (the recorder keeps them).</summary>
    public event Action<ulong, int>? Logged;

    /// <summary>The state hash system of <paramref name="world"/>.</summary>
    public static StateHashSystem Of(World world) => EngineSystems.Find<StateHashSystem>(world);

    /// <summary>
    /// Adds the moving state of components of type <typeparamref name="T"/> (and of its subclasses)
    /// to the hash, for components on objects active in the scene. A later registration for the same
    /// type replaces the earlier one.
    /// </summary>
    public void Include<T>(Action<T, StateHasher> add) where T : Component
    {
        ArgumentNullException.ThrowIfNull(add);
        Action<Component, StateHasher> wrapped = (c, h) => add((T)c, h);
        contributors[typeof(T)] = wrapped;
        resolved.Clear();
    }

    /// <summary>
    /// Every kind of component the loaded scene holds (switched-off objects, templates and pooled
    /// copies included) is looked up now: the first hash taken in the middle of a fight must not
    /// grow the table of kinds.
    /// </summary>
    protected internal override void OnSceneLoaded(Scene scene)
    {
        if (contributors.Count == 0) return;
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].IsDestroyed) continue;
            foreach (var c in objects[i].Components) Contributor(c.GetType());
        }
    }

    protected internal override void EndFrame()
    {
        int frame = World.Time.FrameCount;
        if (Interval > 0 && frame % Interval == 0) LogNow();
    }

    /// <summary>Computes and logs the hash of this moment (the host calls it at quit).</summary>
    public ulong LogNow()
    {
        ulong value = Compute();
        int frame = World.Time.FrameCount;
        World.Log.Info(Format(value, frame));
        Logged?.Invoke(value, frame);
        return value;
    }

    /// <summary>The log line of a hash.</summary>
    public static string Format(ulong value, int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"state hash {value:x16} at frame {frame}");

    /// <summary>The hash of the world's moving state now.</summary>
    public ulong Compute()
    {
        var h = hasher;
        h.Reset();
        var world = World;
        h.Add(world.ActiveScene.Name);
        h.Add(world.Time.TimeAsDouble);
        h.Add(world.Time.TimeScale);
        h.Add(world.Random.Fingerprint);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (c is Rigidbody rb) AddBody(h, rb);
                else if (Contributor(c.GetType()) is { } add) add(c, h);
            }
        }
        return h.Value;
    }

    private static void AddBody(StateHasher h, Rigidbody rb)
    {
        if (rb.Handle is not { } body) return;
        h.Add(0xB0D1UL);
        h.Add((System.Numerics.Vector3)body.Position);
        h.Add((System.Numerics.Quaternion)body.Orientation);
        h.Add((System.Numerics.Vector3)body.Velocity);
        h.Add((System.Numerics.Vector3)body.AngularVelocity);
        h.Add(body.IsActive);
    }

    private Action<Component, StateHasher>? Contributor(Type type)
    {
        if (contributors.Count == 0) return null;
        if (resolved.TryGetValue(type, out var known)) return known;
        Action<Component, StateHasher>? found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
            contributors.TryGetValue(t, out found);
        resolved[type] = found;
        return found;
    }
}
