using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>A straight projectile: flown at a set speed along its nose, or by physics with its nose turned into its flight.</summary>
public class MoverBullet : Weapon
{
    public int Lifetime;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    [NonSerialized] private Rigidbody? body;

    protected override void Initialize()
    {
        Despawn(SceneObject, Lifetime);
        body = GetComponent<Rigidbody>();
    }

    protected override void PhysicsProcessing()
    {
        if (body is null) return;
        float t = Time.DeltaTime;
        if (PhysicsProjectile)
        {
            var v = body.Velocity;
            if (v != Vector3.Zero) Transform.Rotation = GameMath.LookRotation(v);
        }
        else
        {
            body.Velocity = Transform.Forward * Speed;
        }
        if (Speed < SpeedMax) Speed += SpeedMult * t;
    }
}
