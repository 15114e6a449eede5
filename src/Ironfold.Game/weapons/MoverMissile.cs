using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons.Alarm;

namespace Volarix.Weapons;

/// <summary>
/// A homing missile: steers towards its target, may pick a target by itself, jitters, and goes off
/// half a second before its life ends. The target's rocket alarm is on while it homes on it.
/// </summary>
public class MoverMissile : Weapon
{
    // This component's own: a search begun while another's results are walked fills its own list.
    [NonSerialized] private readonly List<SceneObject> candidates = new(16);

    public float Damping = 3f;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    public Vector3 Noise = new(20f, 20f, 20f);
    public float TargetLockDirection = 0.5f;
    public int DistanceLock = 70;
    public bool Seeker;
    public float LifeTime = 5f;
    public bool locked;
    public float timeCount;
    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private Damage? damage;
    [NonSerialized] private SceneObject? target;

    public override SceneObject? Target
    {
        get => target;
        set
        {
            // One rocket alarm per missile, on what it homes on now: a new target cancels the old one's.
            if (ReferenceEquals(value, target)) return;
            if (Alive(target)) Alarm(target!)?.CancelRocketFollowPlayer(SceneObject);
            if (value is not null) Alarm(value)?.StartRocketFollowPlayer(SceneObject);
            target = value;
        }
    }

    private static WeaponAlarm? Alarm(SceneObject obj) => obj.GetComponent<WeaponAlarm>();

    // Its own first activation, in place of the base's: Initialize does not run for a missile.
    protected override void Start()
    {
        timeCount = Time.Time;
        Despawn(SceneObject, LifeTime);
        body = GetComponent<Rigidbody>();
        damage = GetComponent<Damage>();
    }

    protected override void PhysicsProcessing()
    {
        float t = Time.DeltaTime;
        if (body is not null)
        {
            var velocity = Transform.Forward * Speed * t;
            velocity += WeaponMath.RandomIn(Random, Noise);
            body.Velocity = velocity;
        }
        // The test comes before the addition, so the last step may end slightly above SpeedMax;
        // with the default values, equal from the start, Speed never rises.
        if (Speed < SpeedMax) Speed += SpeedMult * t;
    }

    protected override void Processing()
    {
        float f = Time.DeltaTime;
        // With a LifeTime of 5 this is true from 4.5 seconds after Start, ahead of the plain
        // removal scheduled there, which would end the missile without a blast. It may hold for
        // several frames; Damage.Active ignores repeats.
        if (Time.Time >= timeCount + LifeTime - 0.5f && damage is not null && Exists(damage))
        {
            damage.Active();
        }
        if (Alive(target))
        {
            var position = Transform.Position;
            var to = target!.Transform.Position;
            Transform.Rotation = GameMath.Slerp(Transform.Rotation, WeaponMath.LookAt(position, to, Transform.Rotation), f * Damping);
            // Measured after the turn above, so a target is dropped only if the missile still
            // points too far away from it. Assigning the property, not the field, cancels the
            // alarm.
            if (Vector3.Dot(WeaponMath.Direction(position, to), Transform.Forward) < TargetLockDirection) Target = null;
        }
        else
        {
            // The target is no longer alive, so the field is cleared directly and no alarm is
            // called on it.
            target = null;
        }
        if (Seeker)
        {
            Search();
            // Without a live target the lock is released, which lets Search look again next frame.
            if (!Alive(target)) locked = false;
        }
    }

    private void Search()
    {
        if (locked || Alive(target)) return;
        var world = World!;
        float n = 2147483648f;
        SceneObject? chosen = null;
        var position = Transform.Position;
        var forward = Transform.Forward;
        foreach (var tag in TargetTag)
        {
            var found = WeaponLookup.WithTag(world, tag, candidates);
            foreach (var obj in found)
            {
                if (!Alive(obj)) continue;
                var to = obj.Transform.Position;
                float c = Vector3.Dot(WeaponMath.Direction(position, to), forward);
                float d = Vector3.Distance(position, to);
                if (c >= TargetLockDirection && d < DistanceLock)
                {
                    locked = true;
                    if (n > d)
                    {
                        chosen = obj;
                        n = d;
                    }
                }
            }
        }
        // Only the nearest in the cone is homed on, so only it hears the alarm.
        if (chosen is not null) Target = chosen;
    }

    // Removal, whether destroyed or given back to its pool, passes through here.
    protected override void OnDisable()
    {
        // A live target must have its alarm cancelled here, or it would go on warning of a missile
        // that has left play.
        if (Alive(target)) Target = null;
        target = null;
    }
}
