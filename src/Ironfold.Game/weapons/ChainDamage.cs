/*
 * Works in one pass of Initialize: for each tag it walks the live objects found and spawns
 * ChainObject copies at the carrier, each turned to face its object. The range shrinks to the
 * distance of each nearer live object, spawned for or not, so the result depends on the order in
 * which the world lists them.
 */
using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>Spawns chained projectiles from the carrier towards the nearer and nearer targets in front of it.</summary>
public class ChainDamage : DamageBase
{
    public SceneObject? ChainObject;
    public int NumberChain = 5;
    public int Distance = 100;
    public float Direction = 0.5f;

    protected override void Initialize()
    {
        int count = 0;
        var world = World!;
        var position = Transform.Position;
        var forward = Transform.Forward;
        foreach (var tag in TargetTag)
        {
            var found = world.FindObjectsWithTag(tag);
            if (found.Length == 0) continue;
            // The range starts afresh for each tag, while count runs on across tags. Objects met
            // at 80, 90 and 40 leave n at 80, 80 and 40, so the one at 90 is skipped.
            float n = Distance;
            foreach (var obj in found)
            {
                if (!Alive(obj)) continue;
                var to = obj.Transform.Position;
                float c = System.Numerics.Vector3.Dot(WeaponMath.Direction(position, to), forward);
                float d = System.Numerics.Vector3.Distance(position, to);
                if (d >= n) continue;
                if (ChainObject is not null && c >= Direction && count <= NumberChain)
                {
                    var copy = Spawn(ChainObject, position, Transform.Rotation);
                    copy.Transform.Rotation = WeaponMath.LookAt(position, to, copy.Transform.Rotation);
                    count++;
                }
                n = d;
            }
        }
    }
}
