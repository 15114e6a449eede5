using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.Weapons.AI;

/// <summary>
/// Flies an enemy helicopter: a circle round its patrol centre, nose along its path; once its aiming
/// holds a target it closes to attack range on its own side of the target, a little above it, and
/// leaves the nose to the aiming. Where a building stands between that spot and the target it
/// attacks from its patrol height instead.
/// </summary>
public class EnemyCopterPilot : Behaviour
{
    public Vector3 PatrolCentre;
    public float PatrolRadius = 60f;
    public float Speed = 16f;
    public float AttackRange = 55f;
    public float AttackHeight = 12f;
    public Transform? Rotor;
    public AILook? Look;

    // What blocks the view: everything rays see but the shots in the air.
    private const int SightMask = Layers.DefaultRaycastLayers & ~GameLayers.ProjectilesMask;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private float angle;
    [NonSerialized] private Vector3 velocity;

    protected override void Start()
    {
        Look ??= GetComponent<AILook>();
        var offset = Transform.Position - PatrolCentre;
        angle = MathF.Atan2(offset.X, offset.Z);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Rotor?.Rotate(new Vector3(0f, 1440f * dt, 0f), Space.Self);
        var position = Transform.Position;
        var target = Look is not null && Look.Enabled ? Look.target : null;
        Vector3 goal;
        if (target is not null)
        {
            // Keep station at attack range, a little above, sliding round the target.
            var to = target.Transform.Position;
            var flat = new Vector3(position.X - to.X, 0f, position.Z - to.Z);
            if (flat.LengthSquared() < 1f) flat = Vector3.UnitZ;
            flat = Vector3.Normalize(flat);
            goal = to + flat * AttackRange + new Vector3(0f, AttackHeight, 0f);
            if (Blocked(goal, target)) goal.Y = MathF.Max(goal.Y, PatrolCentre.Y);
        }
        else
        {
            angle += Speed / MathF.Max(PatrolRadius, 1f) * dt;
            goal = PatrolCentre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * PatrolRadius;
        }
        var wanted = goal - position;
        float distance = wanted.Length();
        var desired = distance > 0.01f ? wanted / distance * MathF.Min(Speed, distance * 1.5f) : Vector3.Zero;
        velocity = GameMath.Lerp(velocity, desired, dt * 2f);
        Transform.Position = position + velocity * dt;
        if (target is null && velocity.LengthSquared() > 0.5f)
        {
            var heading = GameMath.LookRotation(new Vector3(velocity.X, 0f, velocity.Z));
            Transform.Rotation = GameMath.Slerp(Transform.Rotation, heading, dt * 2f);
        }
    }

    private bool Blocked(Vector3 from, SceneObject target)
    {
        var to = target.Transform.Position;
        var d = to - from;
        float length = d.Length();
        if (length < 1f) return false;
        body ??= GetComponent<Rigidbody>();
        if (!this.Physics().Raycast(from, d / length, out var hit, length, SightMask, QueryTriggers.Ignore, body)) return false;
        return hit.Transform.Root != target.Transform.Root;
    }
}
