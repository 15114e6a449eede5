using System.Threading;

namespace Ironfold.Engine.Core;

/// <summary>
/// One instance of <typeparamref name="T"/> per world: the class-level <c>runtime</c> pointer of a game
/// class, held by the world instead of a process-wide static so that two worlds (tests) never see each
/// other's instance. Every slot of a world is cleared when its scene unloads, after the old scene's
/// objects are destroyed and before the new one is built.
/// </summary>
/// <remarks>
/// A game class reads its instance through a static entry point, <c>public static X? runtime =&gt;
/// RuntimeSlot&lt;X&gt;.Current;</c>, which looks in the slot of <see cref="World.Current"/> (the world
/// whose frame or scene load is running on this thread). The instance itself writes only its own
/// world's slot: <c>RuntimeSlot&lt;X&gt;.Set(World!, this)</c> in Awake, and clears it in OnDestroy
/// if it still holds it, so a component built while another world is current never lands there.
/// Reads and writes cost an array index; nothing allocates after a type's first use. Main thread only.
/// </remarks>
public static class RuntimeSlot<T> where T : class
{
    /// <summary>Index of this type's slot in every world's slot array.</summary>
    internal static readonly int Index = RuntimeSlots.NextIndex();

    /// <summary>The instance of the current world; null without a current world.</summary>
    public static T? Current => World.Current is { } w ? Of(w) : null;

    /// <summary>The instance held by <paramref name="world"/>, or null.</summary>
    public static T? Of(World world) => (T?)world.RuntimeSlots.Get(Index);

    /// <summary>Stores <paramref name="value"/> (null clears it) as the instance of <paramref name="world"/>.</summary>
    public static void Set(World world, T? value) => world.RuntimeSlots.Set(Index, value);
}

/// <summary>A world's runtime slots: one object per slot type, by the type's index.</summary>
internal sealed class RuntimeSlots
{
    private static int count;
    private object?[] values = new object?[16];

    public static int NextIndex() => Interlocked.Increment(ref count) - 1;

    public object? Get(int index) => (uint)index < (uint)values.Length ? values[index] : null;

    public void Set(int index, object? value)
    {
        if (index >= values.Length)
        {
            if (value is null) return;
            Array.Resize(ref values, Math.Max(index + 1, values.Length * 2));
        }
        values[index] = value;
    }

    public void Clear() => Array.Clear(values);
}
