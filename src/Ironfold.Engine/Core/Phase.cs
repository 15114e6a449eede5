using System.Collections.Concurrent;
using System.Reflection;

namespace Ironfold.Engine.Core;

/// <summary>
/// The per-frame phases a behaviour can take part in. A behaviour is visited in a phase only when
/// its class overrides that phase's method, so 10,000 behaviours without an Update cost nothing there.
/// </summary>
public enum Phase
{
    FixedUpdate,
    Update,
    LateUpdate,
    /// <summary>The overlay pass after the 3D frame is drawn (method <c>OnOverlay</c>).</summary>
    Overlay,
}

/// <summary>Facts about a behaviour class, found once per type by reflection.</summary>
internal sealed class BehaviourType
{
    private static readonly ConcurrentDictionary<Type, BehaviourType> Cache = new();
    private static readonly string[] PhaseMethods = ["FixedUpdate", "Update", "LateUpdate", "OnOverlay"];

    private BehaviourType(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        for (int i = 0; i < PhaseMethods.Length; i++)
            if (Overrides(type, PhaseMethods[i])) PhaseMask |= 1u << i;
    }

    public int Order { get; }
    public uint PhaseMask { get; }

    public static BehaviourType Of(Type type) => Cache.GetOrAdd(type, t => new BehaviourType(t));

    /// <summary>True when <paramref name="type"/> overrides the virtual <see cref="Behaviour"/> method of that name.</summary>
    public static bool Overrides(Type type, string methodName)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == methodName && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                    return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The behaviours running in one phase, sorted by execution order then creation. Changes made while
/// the phase iterates take effect at its next start: additions wait in a pending list, removals only
/// clear the member bit and are compacted later.
/// </summary>
internal sealed class PhaseList
{
    private readonly uint bit;
    private readonly List<Behaviour> items = [];
    private readonly List<Behaviour> pending = [];
    private readonly Predicate<Behaviour> isGone;
    private bool hasRemovals;

    public PhaseList(Phase phase)
    {
        bit = 1u << (int)phase;
        isGone = IsGone;
    }

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        b.PhaseMembers |= bit;
        if ((b.PhasePresent & bit) != 0) return;
        b.PhasePresent |= bit;
        // A phase nobody iterates (the overlay pass of a headless run) never merges its additions:
        // drop the departed ones now and then, so they do not pile up and keep dead scenes alive.
        if (pending.Count >= pruneAt)
        {
            pending.RemoveAll(isGone);
            pruneAt = Math.Max(PendingPrune, 2 * pending.Count);
        }
        pending.Add(b);
    }

    private const int PendingPrune = 256;
    private int pruneAt = PendingPrune;

    public void Remove(Behaviour b)
    {
        if ((b.PhaseMembers & bit) == 0) return;
        b.PhaseMembers &= ~bit;
        hasRemovals = true;
    }

    /// <summary>Applies the changes queued since the last call; returns the list to iterate by index.</summary>
    public List<Behaviour> Begin()
    {
        if (hasRemovals)
        {
            hasRemovals = false;
            items.RemoveAll(isGone);
        }
        if (pending.Count > 0) MergePending();
        return items;
    }

    public bool IsMember(Behaviour b) => (b.PhaseMembers & bit) != 0;

    /// <summary>Makes room for <paramref name="more"/> behaviours joining later, so that they join without allocating.</summary>
    public void Reserve(int more)
    {
        if (more <= 0) return;
        items.EnsureCapacity(items.Count + pending.Count + more);
        pending.EnsureCapacity(pending.Count + more);
    }

    /// <summary>Forgets departed behaviours now rather than at the next iteration (a scene load).</summary>
    public void DropDeparted()
    {
        pending.RemoveAll(isGone);
        if (hasRemovals)
        {
            hasRemovals = false;
            items.RemoveAll(isGone);
        }
    }

    private bool IsGone(Behaviour b)
    {
        if ((b.PhaseMembers & bit) != 0) return false;
        b.PhasePresent &= ~bit;
        return true;
    }

    private void MergePending()
    {
        pending.RemoveAll(isGone);
        pending.Sort(Compare);
        int oldCount = items.Count;
        items.AddRange(pending);
        // Merge from the back: both runs are sorted, so each item moves at most once.
        int i = oldCount - 1, j = pending.Count - 1, k = items.Count - 1;
        while (j >= 0)
        {
            if (i >= 0 && Compare(items[i], pending[j]) > 0) items[k--] = items[i--];
            else items[k--] = pending[j--];
        }
        pending.Clear();
    }

    private static int Compare(Behaviour a, Behaviour b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Id.CompareTo(b.Id);
}
