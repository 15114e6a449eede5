using Ironfold.Engine.Core;

namespace Ironfold.Engine.Animation;

/// <summary>
/// Advances every enabled clip player and state machine once per frame, in the frame's animation
/// step (after Update, timed routines and scheduled calls; before LateUpdate), by the frame's game time.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animation?> players = [];
    private readonly List<Animator?> machines = [];
    private bool compactPlayers;
    private bool compactMachines;

    /// <summary>The animation system of <paramref name="world"/>, added when missing.</summary>
    public static AnimationSystem Of(World world) => EngineSystems.Find<AnimationSystem>(world);

    public int PlayerCount => players.Count - (compactPlayers ? players.Count(p => p is null) : 0);

    /// <summary>
    /// Every state machine binds the clips of all its states now, and the lists make room for those
    /// of objects the scene starts switched off, so that neither a state first entered in play nor
    /// switching a set on (a second city's figures) allocates.
    /// </summary>
    protected internal override void OnSceneLoaded(Scene scene)
    {
        int waitingPlayers = 0, waitingMachines = 0;
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed) continue;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                // Running ones too: a state first entered in play (a death, a shot) binds now.
                if (components[c] is Animator { IsDestroyed: false } machine)
                {
                    machine.Prepare();
                    if (machine.SystemIndex < 0) waitingMachines++;
                }
                else if (!obj.ActiveInHierarchy && components[c] is Animation { IsDestroyed: false, SystemIndex: < 0 }) waitingPlayers++;
            }
        }
        machines.EnsureCapacity(machines.Count + waitingMachines);
        players.EnsureCapacity(players.Count + waitingPlayers);
    }

    internal void Add(Animation a)
    {
        if (a.SystemIndex >= 0) return;
        a.SystemIndex = players.Count;
        players.Add(a);
    }

    internal void Remove(Animation a)
    {
        if (a.SystemIndex < 0 || a.SystemIndex >= players.Count || !ReferenceEquals(players[a.SystemIndex], a)) return;
        players[a.SystemIndex] = null;
        a.SystemIndex = -1;
        compactPlayers = true;
    }

    internal void Add(Animator a)
    {
        if (a.SystemIndex >= 0) return;
        a.SystemIndex = machines.Count;
        machines.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (a.SystemIndex < 0 || a.SystemIndex >= machines.Count || !ReferenceEquals(machines[a.SystemIndex], a)) return;
        machines[a.SystemIndex] = null;
        a.SystemIndex = -1;
        compactMachines = true;
    }

    protected internal override void Animate(float dt)
    {
        // Players added while this runs start next frame; removed ones leave a hole until the end.
        int count = players.Count;
        for (int i = 0; i < count; i++)
        {
            var p = players[i];
            if (p is null) continue;
            try
            {
                p.Advance(dt);
            }
            catch (Exception e)
            {
                World.Log.Error($"Animating {p} failed: {e}");
            }
        }
        count = machines.Count;
        for (int i = 0; i < count; i++)
        {
            var m = machines[i];
            if (m is null) continue;
            try
            {
                m.Advance(dt);
            }
            catch (Exception e)
            {
                World.Log.Error($"Animating {m} failed: {e}");
            }
        }
        if (compactPlayers) Compact(players, ref compactPlayers, static (a, i) => a.SystemIndex = i);
        if (compactMachines) Compact(machines, ref compactMachines, static (a, i) => a.SystemIndex = i);
    }

    private static void Compact<T>(List<T?> list, ref bool flag, Action<T, int> reindex) where T : class
    {
        flag = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            if (list[r] is not { } item) continue;
            list[w] = item;
            reindex(item, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
