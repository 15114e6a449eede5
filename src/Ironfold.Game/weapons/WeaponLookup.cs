using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>
/// Tag look-ups for the per-frame searches of seekers and aiming: one reused list per thread, so a
/// search allocates nothing. The list is only valid until the next call.
/// </summary>
internal static class WeaponLookup
{
    [ThreadStatic] private static List<SceneObject>? results;

    public static List<SceneObject> WithTag(World world, string tag)
    {
        var list = results ??= new List<SceneObject>(64);
        world.FindObjectsWithTag(tag, list);
        return list;
    }
}
