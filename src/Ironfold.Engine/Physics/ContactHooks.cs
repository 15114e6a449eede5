/*
 * Works out which contact callbacks a behaviour class overrides and caches the answer per type as
 * combined flags, which PrepareSwitchedOff fills before play.
 */
using System.Collections.Concurrent;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Physics;

/// <summary>Which contact callbacks a behaviour class overrides, found once per type.</summary>
[Flags]
internal enum ContactHook
{
    None = 0,
    /// <summary>
    /// Each callback has its own bit, so overriding enter and exit gives 1 | 4 = 5.
    /// </summary>
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
}

internal static class ContactHooks
{
    private static readonly ConcurrentDictionary<Type, ContactHook> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run the factory, but one result is kept.
    /// </summary>
    public static ContactHook Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ContactHook.None;
        if (BehaviourType.Overrides(t, nameof(Behaviour.OnTriggerEnter))) hooks |= ContactHook.TriggerEnter;
        if (BehaviourType.Overrides(t, nameof(Behaviour.OnTriggerStay))) hooks |= ContactHook.TriggerStay;
        if (BehaviourType.Overrides(t, nameof(Behaviour.OnTriggerExit))) hooks |= ContactHook.TriggerExit;
        if (BehaviourType.Overrides(t, nameof(Behaviour.OnCollisionEnter))) hooks |= ContactHook.CollisionEnter;
        return hooks;
    });
}
