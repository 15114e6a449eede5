using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>On an explosion effect: plays its sound and pushes the bodies around it away (no damage).</summary>
public class Explosion : Behaviour
{
    public int Force;
    public int Radius;
    public AudioClip[] Sounds = [];

    [ThreadStatic] private static List<Collider>? scratch;

    protected override void Start()
    {
        var centre = Transform.Position;
        var hits = scratch ??= [];
        this.Physics().OverlapSphere(centre, Radius, hits);
        if (Sounds.Length > 0) AudioSource.PlayClipAtPoint(World!, Sounds[Random.Range(0, Sounds.Length)], centre);
        foreach (var c in hits)
            c.AttachedRigidbody?.AddExplosionForce(Force, centre, Radius, 3f);
        hits.Clear();
    }
}
