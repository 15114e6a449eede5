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
/// <remarks>
/// With a <see cref="SpotRange"/> it patrols, then hunts: while patrolling its aiming reaches only
/// that far; once it spots the player, is hit, or has patrolled <see cref="HuntAfter"/> seconds, its
/// aiming takes its whole range again and its circle follows the player's machine across the city.
/// </remarks>
public class EnemyCopterPilot : Behaviour
{
    public Vector3 PatrolCentre;
    public float PatrolRadius = 60f;
    public float Speed = 16f;
    public float AttackRange = 55f;
    public float AttackHeight = 12f;
    public Transform? Rotor;
    public AILook? Look;

    /// <summary>How far it sees while patrolling; 0 sees as far as its aiming reaches, from the start.</summary>
    public float SpotRange;

    /// <summary>Seconds of patrol (while its aiming is awake) before it hunts anyway; 0 waits to spot or be hit.</summary>
    public float HuntAfter;

    /// <summary>Hunts from the moment it arrives (reinforcements do).</summary>
    public bool HuntAtOnce;

    /// <summary>The highest it attacks from: within the reach of the player's helicopter and its gun.</summary>
    public float Ceiling = 66f;

    /// <summary>How far round the hunted machine it circles while it has not taken aim.</summary>
    public const float HuntRadius = 35f;

    /// <summary>True once it left its patrol to hunt the player.</summary>
    public bool Hunting { get; private set; }

    // What blocks the view: everything rays see but the shots in the air.
    private const int SightMask = Layers.DefaultRaycastLayers & ~GameLayers.ProjectilesMask;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private float angle;
    [NonSerialized] private Vector3 velocity;
    [NonSerialized] private float fullRange;
    [NonSerialized] private float patrolled;
    [NonSerialized] private ReferenceToPlayers? players;
    [NonSerialized] private DamageManager? hull;

    protected override void Start()
    {
        Look ??= GetComponent<AILook>();
        var offset = Transform.Position - PatrolCentre;
        angle = MathF.Atan2(offset.X, offset.Z);
        players = World!.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        if (Look is not null && SpotRange > 0f)
        {
            fullRange = Look.Distance;
            Look.Distance = MathF.Min(SpotRange, fullRange);
            hull = GetComponent<DamageManager>();
            if (hull is not null) hull.OnHPChanged += OnHit;
            if (HuntAtOnce) Hunt();
        }
    }

    protected override void OnDestroy()
    {
        if (hull is not null) hull.OnHPChanged -= OnHit;
    }

    private void OnHit(float _) => Hunt();

    /// <summary>Leaves the patrol: the aiming reaches as far as it can, and the circle follows the player.</summary>
    public void Hunt()
    {
        if (Hunting || SpotRange <= 0f) return;
        Hunting = true;
        if (Look is not null) Look.Distance = fullRange;
    }

    /// <summary>The player's machine in play: the helicopter when it flies, else the robot.</summary>
    private SceneObject? Prey()
    {
        if (players is null) return null;
        if (players.copter is { ActiveInHierarchy: true } copter) return copter;
        return players.player is { ActiveInHierarchy: true } robot ? robot : null;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Rotor?.Rotate(new Vector3(0f, 1440f * dt, 0f), Space.Self);
        var position = Transform.Position;
        var target = Look is not null && Look.Enabled ? Look.target : null;
        if (!Hunting && SpotRange > 0f && Look is not null && Look.Enabled)
        {
            patrolled += dt;
            if (target is not null || (HuntAfter > 0f && patrolled >= HuntAfter)) Hunt();
        }
        if (Hunting && target is null && Prey() is { } prey)
        {
            PatrolCentre = new Vector3(prey.Transform.Position.X, PatrolCentre.Y, prey.Transform.Position.Z);
            PatrolRadius = MathF.Min(PatrolRadius, HuntRadius);
        }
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
            // Never above what the player's helicopter reaches: a chaser over a climbing player stays level with it.
            goal.Y = MathF.Min(goal.Y, MathF.Max(Ceiling, PatrolCentre.Y));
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
