using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironfold.Engine.Core;

public sealed partial class World
{
    /// <summary>Idle copies kept per template when none was set with <see cref="SetPoolCapacity"/>.</summary>
    public const int DefaultPoolCapacity = 64;

    private readonly Dictionary<SceneObject, ObjectPool> pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> despawnQueue = new(64);
    // Every shot, casing, flash and blast of a fight waits here for its time: sized for one in full swing.
    private readonly PriorityQueue<(SceneObject Obj, int Generation), (double Due, long Seq)> delayedDespawns = new(512);
    // Held weakly: a template made by a scene's builder ends with that scene, and a strong table kept
    // every level's templates (and everything they point at) for as long as the world lived.
    private readonly ConditionalWeakTable<SceneObject, StrongBox<int>> poolCapacities = new();

    /// <summary>
    /// A copy of <paramref name="template"/> at a world position and rotation, taken from the template's
    /// pool when an idle copy waits there, made with <see cref="Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>
    /// otherwise. Give it back with <see cref="Despawn(SceneObject?)"/>.
    /// </summary>
    /// <remarks>
    /// A reused copy sees the lifecycle of a fresh one, except that Awake ran once, at its first
    /// creation: every field the copy rule copies is set again from the template (references into the
    /// hierarchy redirected to the copy), the tag, layer, active flags, enabled flags and local
    /// placements of its objects are the template's, then OnEnable runs and Start runs again before
    /// the next phase that ticks it. Fields the copy rule leaves alone (run-time state) keep what the
    /// last use left, so a pooled behaviour resets them in OnEnable or Start. Its routines ended and
    /// its scheduled calls were cancelled when it was despawned; its bodies come back at rest with no
    /// trigger contacts.
    /// </remarks>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);
        while (pool.Idle.Count > 0)
        {
            var obj = pool.Idle.Pop();
            if (obj.IsDestroyed || obj.IsDestroyPending || obj.PoolMember is not { } member) continue;
            member.Idle = false;
            member.Generation++;
            // A template whose shape changed since this copy was made gets a fresh copy instead.
            if (!member.Copier.Reapply(template))
            {
                Destroy(obj);
                continue;
            }
            var t = obj.Transform;
            t.Position = position;
            t.Rotation = rotation;
            obj.SetActive(true);
            return obj;
        }
        if (!IsPrewarming) CopiesMadeInPlay++;
        var copier = new TemplateCopier();
        var copy = CopyCore(copier, template, null, position, rotation);
        copy.PoolMember = new PoolMember(pool, copier);
        if (copy.ActiveInHierarchy && batchDepth == 0) Activate(copy);
        return copy;
    }

    /// <summary>The copy's component that matches <paramref name="template"/>; see <see cref="Spawn(SceneObject, Vector3, Quaternion)"/>.</summary>
    public T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component
    {
        var obj = Spawn(template.SceneObject, position, rotation);
        return obj.PoolMember!.Copier.MapComponent(template);
    }

    /// <summary>
    /// Gives a spawned copy back to its pool at the end of this frame (OnDisable runs then, its
    /// routines end and its scheduled calls are dropped). An object that did not come from
    /// <see cref="Spawn(SceneObject, Vector3, Quaternion)"/>, or whose pool is full, is destroyed instead.
    /// </summary>
    public void Despawn(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending || obj.World != this) return;
        if (obj.PoolMember is not { } member)
        {
            Destroy(obj);
            return;
        }
        if (member.Idle || member.Queued) return;
        member.Queued = true;
        despawnQueue.Add(obj);
    }

    /// <summary>Despawns <paramref name="obj"/> after <paramref name="delaySeconds"/> of game time, unless it was despawned and spawned again meanwhile.</summary>
    public void Despawn(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || obj.World != this) return;
        if (!float.IsFinite(delaySeconds) || delaySeconds <= 0f)
        {
            Despawn(obj);
            return;
        }
        if (obj.PoolMember is not { } member)
        {
            Destroy(obj, delaySeconds);
            return;
        }
        delayedDespawns.Enqueue((obj, member.Generation), (Time.FrameTimeAsDouble + delaySeconds, ++scheduleSeq));
    }

    /// <summary>How many idle copies of <paramref name="template"/> are kept; copies despawned beyond it are destroyed.</summary>
    public void SetPoolCapacity(SceneObject template, int capacity)
    {
        ArgumentNullException.ThrowIfNull(template);
        capacity = Math.Max(0, capacity);
        poolCapacities.AddOrUpdate(template, new StrongBox<int>(capacity));
        if (pools.TryGetValue(template, out var pool)) pool.Capacity = capacity;
    }

    /// <summary>
    /// Copies <see cref="Spawn(SceneObject, Vector3, Quaternion)"/> had to build because no idle one
    /// waited (those made by <see cref="Prewarm"/> not counted): each is a lump of allocation in a
    /// frame of play, so a well-prewarmed fight keeps this still.
    /// </summary>
    public int CopiesMadeInPlay { get; private set; }

    /// <summary>Idle copies of <paramref name="template"/> waiting in its pool.</summary>
    public int PooledCount(SceneObject template) => pools.TryGetValue(template, out var pool) ? pool.Idle.Count : 0;

    private ObjectPool PoolOf(SceneObject template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            int capacity = poolCapacities.TryGetValue(template, out var c) ? c.Value : DefaultPoolCapacity;
            pools[template] = pool = new ObjectPool(capacity);
        }
        return pool;
    }

    private void RunDelayedDespawns()
    {
        double now = Time.TimeAsDouble;
        while (delayedDespawns.TryPeek(out var entry, out var key) && key.Due <= now)
        {
            delayedDespawns.Dequeue();
            if (entry.Obj.PoolMember is { } member && member.Generation == entry.Generation && !member.Idle) Despawn(entry.Obj);
        }
    }

    /// <summary>Puts the copies despawned this frame into their pools (or destroys them).</summary>
    private void ProcessDespawnQueue()
    {
        for (int i = 0; i < despawnQueue.Count; i++) ReturnToPool(despawnQueue[i]);
        despawnQueue.Clear();
    }

    private void ReturnToPool(SceneObject obj)
    {
        var member = obj.PoolMember!;
        member.Queued = false;
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        if (member.Pool.Idle.Count >= member.Pool.Capacity || member.Pool.Cleared)
        {
            Destroy(obj);
            return;
        }
        member.Generation++;
        obj.SetActive(false);
        // Even while inactive, scheduled calls would still run: a reused copy must not inherit them.
        CancelScheduledCalls(obj);
        // A copy attached somewhere (a flash on a muzzle) waits at the root, so its old parent's end is not its own.
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, worldPositionStays: true);
        for (int si = 0; si < systems.Count; si++) systems[si].OnObjectDespawned(obj);
        member.Idle = true;
        member.Pool.Idle.Push(obj);
    }

    private static void CancelScheduledCalls(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.InvokeGeneration++;
            c.PendingInvokes = 0;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CancelScheduledCalls(children[i].SceneObject);
    }

    private void ClearPools()
    {
        foreach (var pool in pools.Values) pool.Cleared = true;
        pools.Clear();
        despawnQueue.Clear();
        delayedDespawns.Clear();
    }
}

/// <summary>The idle copies of one template.</summary>
internal sealed class ObjectPool(int capacity)
{
    public readonly Stack<SceneObject> Idle = new();
    public int Capacity = capacity;

    /// <summary>Set when the scene that held it unloaded: copies despawned afterwards are destroyed.</summary>
    public bool Cleared;
}

/// <summary>What a spawned copy knows of its pool: the copier that maps the template onto it.</summary>
internal sealed class PoolMember(ObjectPool pool, TemplateCopier copier)
{
    public readonly ObjectPool Pool = pool;
    public readonly TemplateCopier Copier = copier;
    public int Generation;
    public bool Idle;
    public bool Queued;
}
