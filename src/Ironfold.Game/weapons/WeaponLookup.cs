using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>
/// Tag look-ups for the per-frame searches of seekers and aiming, into a list the caller owns (one
/// per searching component, made with it), so a search allocates nothing and a search started from
/// a callback that another search raised cannot empty or refill the list that one is walking.
/// </summary>
internal static class WeaponLookup
{
    /// <summary>Fills <paramref name="into"/> with the active objects tagged <paramref name="tag"/> and returns it.</summary>
    public static List<SceneObject> WithTag(World world, string tag, List<SceneObject> into)
    {
        world.FindObjectsWithTag(tag, into);
        return into;
    }
}
