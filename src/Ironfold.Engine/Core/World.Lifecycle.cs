namespace Ironfold.Engine.Core;

public sealed partial class World
{
    private readonly List<Behaviour> activationScratch = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private int batchDepth;

    /// <summary>True while a scene is being built: activation waits until the whole scene exists.</summary>
    public bool IsBuildingScene => batchDepth > 0;

    // ---- activation ----

    internal void OnComponentAdded(Component component)
    {
        component.Id = NextComponentId();
        if (component is not Behaviour b) return;
        var info = BehaviourType.Of(b.GetType());
        b.Order = info.Order;
        if (batchDepth > 0 || !b.SceneObject.ActiveInHierarchy) return;
        AwakeAndEnable(b);
    }

    internal void OnActivationChanged(SceneObject root)
    {
        bool parentActive = root.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        bool nowActive = root.ActiveSelf && parentActive && !root.IsDestroyed;
        if (nowActive == root.ActiveInHierarchy) return;
        if (nowActive)
        {
            SetActiveInHierarchy(root, true);
            if (batchDepth == 0) Activate(root);
        }
        else
        {
            Deactivate(root);
        }
    }

    private static void SetActiveInHierarchy(SceneObject obj, bool value)
    {
        obj.ActiveInHierarchy = value;
        foreach (var child in obj.Transform.Children)
        {
            var c = child.SceneObject;
            bool childActive = value && c.ActiveSelf;
            if (c.ActiveInHierarchy != childActive) SetActiveInHierarchy(c, childActive);
        }
    }

    /// <summary>Awake and OnEnable for the behaviours of a newly active hierarchy, in execution order.</summary>
    internal void Activate(SceneObject root)
    {
        var list = activationScratch.Count == 0 ? activationScratch : [];
        CollectBehaviours(root, list, activeOnly: true);
        SortByOrder(list);
        foreach (var b in list) AwakeAndEnable(b);
        list.Clear();
    }

    private void AwakeAndEnable(Behaviour b)
    {
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, "Awake", static x => x.Awake());
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.IsRunning) EnableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
        b.IsRunning = true;
        uint mask = BehaviourType.Of(b.GetType()).PhaseMask;
        for (int i = 0; i < phases.Length; i++)
            if ((mask & (1u << i)) != 0) phases[i].Add(b);
        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            pendingStarts.Add(b);
        }
        Guard(b, "OnEnable", static x => x.OnEnable());
    }

    private void DisableNow(Behaviour b)
    {
        if (!b.IsRunning) return;
        b.IsRunning = false;
        for (int i = 0; i < phases.Length; i++) phases[i].Remove(b);
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    private void Deactivate(SceneObject root)
    {
        var list = activationScratch.Count == 0 ? activationScratch : [];
        CollectBehaviours(root, list, activeOnly: true);
        SetActiveInHierarchy(root, false);
        // Routines end with their object's deactivation, so a finish point that hides itself never completes the level.
        foreach (var b in list)
        {
            StopRoutines(b);
            DisableNow(b);
        }
        list.Clear();
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.Enabled)
        {
            if (batchDepth == 0 && b.Awoken && b.SceneObject.ActiveInHierarchy) EnableNow(b);
        }
        else
        {
            DisableNow(b);
        }
    }

    /// <summary>
    /// Grows the activation lists and the phases for every behaviour the loaded scene holds switched
    /// off (a second city set, a section revealed later), so that switching it on allocates nothing.
    /// </summary>
    private void ReserveForSwitchedOff()
    {
        Span<int> perPhase = stackalloc int[phases.Length];
        int all = 0, waiting = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Behaviour b || b.IsDestroyed) continue;
                all++;
                if (b.IsRunning) continue;
                waiting++;
                uint mask = BehaviourType.Of(b.GetType()).PhaseMask;
                for (int p = 0; p < phases.Length; p++)
                    if ((mask & (1u << p)) != 0) perPhase[p]++;
            }
        }
        if (waiting == 0) return;
        activationScratch.EnsureCapacity(all);
        pendingStarts.EnsureCapacity(pendingStarts.Count + waiting);
        for (int p = 0; p < phases.Length; p++) phases[p].Reserve(perPhase[p]);
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into, bool activeOnly)
    {
        if (activeOnly && !obj.ActiveInHierarchy) return;
        // Index loops: switching a whole city set on or off walks thousands of objects, and a
        // foreach over the read-only lists would box an enumerator for each.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.IsDestroyed) into.Add(b);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectBehaviours(t.GetChild(i).SceneObject, into, activeOnly);
    }

    private static void SortByOrder(List<Behaviour> list)
    {
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Id.CompareTo(b.Id));
    }

    // ---- destruction ----

    /// <summary>Destroys an object and its hierarchy at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.World != this) return;
        if (delay > 0f)
        {
            ScheduleDestroy(obj, delay);
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of the frame, or after a delay.</summary>
    public void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed || component.World != this) return;
        if (delay > 0f)
        {
            ScheduleDestroy(component, delay);
            return;
        }
        if (component.DestroyQueued) return;
        component.DestroyQueued = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Removes what was destroyed this frame: OnDisable, then OnDestroy, then removal.</summary>
    internal void ProcessDestroyQueue()
    {
        // Destroying may destroy more (OnDestroy spawning debris that dies at once): loop until quiet.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0 || despawnQueue.Count > 0)
        {
            if (despawnQueue.Count > 0) ProcessDespawnQueue();
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (!c.IsDestroyed) DestroyComponentNow(c);
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        CompactObjects();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            StopRoutines(b);
            DisableNow(b);
            if (b.Awoken) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.SceneObject.DetachComponent(c);
        c.InvokeGeneration++;
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy)
        {
            Deactivate(obj);
        }
        obj.Transform.DetachForDestroy();
        RemoveTree(obj);
    }

    private void RemoveTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        foreach (var c in obj.Components)
        {
            c.IsDestroyed = true;
            c.InvokeGeneration++;
            if (c is Behaviour b) StopRoutines(b);
        }
        obj.IsDestroyed = true;
        obj.ActiveInHierarchy = false;
        Unregister(obj);
        for (int si = 0; si < systems.Count; si++) systems[si].OnObjectRemoved(obj);
        // Children are removed after their parent; copied, since a child's OnDestroy may re-parent,
        // into a list kept for the next removal: a unit destroyed in a fight allocates nothing here.
        var live = obj.Transform.Children;
        if (live.Count == 0) return;
        var children = spareChildLists.Count > 0 ? spareChildLists.Pop() : new List<Transform>(live.Count);
        for (int i = 0; i < live.Count; i++) children.Add(live[i]);
        try
        {
            for (int i = 0; i < children.Count; i++) RemoveTree(children[i].SceneObject);
        }
        finally
        {
            children.Clear();
            spareChildLists.Push(children);
        }
    }

    // One list per depth of the tree being removed, reused.
    private readonly Stack<List<Transform>> spareChildLists = new();

    /// <summary>Runs one lifecycle call; an exception is logged and the frame goes on.</summary>
    private void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e) when (!UnrecoverableException.IsFatal(e))
        {
            Log.Error($"{what} of {b} failed: {e}");
        }
    }
}
