/*
 * Does all its work once in Start: plays one random sound, then spawns Num copies of the template,
 * each with its own offset, rotation, size, push and timed removal.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>Throws debris: copies of a template scattered round the object and pushed at random.</summary>
public class ExplosionObject : Behaviour
{
    public Vector3 Force;
    public SceneObject? DebrisTemplate;
    public int Num;
    public int Scale = 20;
    public AudioClip[] Sounds = [];
    public float LifeTimeObject = 2f;
    public bool RandomScale;

    protected override void Start()
    {
        var position = Transform.Position;
        if (Sounds.Length > 0) AudioSource.PlayClipAtPoint(World!, Sounds[Random.Range(0, Sounds.Length)], position);
        if (DebrisTemplate is null) return;
        for (int n = 0; n < Num; n++)
        {
            // Whole steps divided by ten: x and z stay within about one unit either way, while y
            // can reach towards two, so the scatter leans upwards.
            var offset = new Vector3(Random.Range(-10, 10) / 10f, Random.Range(-10, 20) / 10f, Random.Range(-10, 10) / 10f);
            var debris = Spawn(DebrisTemplate, position + offset, WeaponMath.RandomRotation(Random));
            Despawn(debris, LifeTimeObject);
            int s = RandomScale ? Random.Range(1, Scale) : Scale;
            // With a fixed Scale of zero or less the copy keeps the size it spawned with.
            if (s >= 1) debris.Transform.LocalScale = new Vector3(s, s, s);
            debris.GetComponent<Rigidbody>()?.AddForce(WeaponMath.RandomIn(Random, Force));
        }
    }
}
