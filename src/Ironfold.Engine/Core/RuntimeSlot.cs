using System.Runtime.CompilerServices;

namespace Ironfold.Engine.Core;

/// <summary>
/// One instance of <typeparamref name="T"/> per world, for the game's class-level "runtime" pointers.
/// Every slot is cleared when the world's scene unloads, so a pointer never outlives its scene.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class RuntimeSlot<T> where T : class
{
    private sealed class Holder
    {
        public T? Value;
    }

    private static readonly ConditionalWeakTable<World, Holder> slots = new();

    /// <summary>The slot of <see cref="World.Current"/>; null when there is no current world.</summary>
    public static T? Current
    {
        get => World.Current is { } w ? Of(w) : null;
        set
        {
            if (World.Current is { } w) Set(w, value);
        }
    }

    public static T? Of(World world) => slots.TryGetValue(world, out var h) ? h.Value : null;

    public static void Set(World world, T? value)
    {
        if (!slots.TryGetValue(world, out var h))
        {
            h = new Holder();
            slots.Add(world, h);
            world.SceneUnloading += _ => h.Value = null;
        }
        h.Value = value;
    }
}
