using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Weapons.Alarm;

namespace Volarix.Weapons.AI;

/// <summary>
/// Enemy aiming: takes the nearest object of its target tags within range, turns towards it, fires a
/// weapon whenever it points at it, and lets go after 3 s to look again. The player's radar alarm is
/// on while an enemy holds it.
/// </summary>
public class AILook : Behaviour
{
    // This component's own: a search begun while another's results are walked fills its own list.
    [NonSerialized] private readonly List<SceneObject> candidates = new(16);

    public string[] TargetTag = ["Enemy"];
    public float Distance = 1000f;
    public WeaponController? WeaponController;
    public int indexWeapon;
    [NonSerialized] private SceneObject? _target;
    public float timeAIattack;

    /// <summary>How fast the enemy swings round to its target (the fraction of the turn made per second).</summary>
    public float TurnRate = 3f;

    /// <summary>How long a target is held before the enemy looks again.</summary>
    public const float HoldTime = 3f;

    public SceneObject? target
    {
        get => Exists(_target) ? _target : null;
        set
        {
            // The alarm is on only while this enemy holds the machine: a target let go, or given up for
            // another, has its alarm cancelled, and one held already is not counted a second time.
            if (ReferenceEquals(value, _target)) return;
            if (_target is not null && !_target.IsDestroyed) Alarm(_target)?.CancelFollowPlayer(SceneObject);
            if (value is not null) Alarm(value)?.StartFollowPlayer(SceneObject);
            _target = value;
        }
    }

    private static WeaponAlarm? Alarm(SceneObject obj) => obj.GetComponent<WeaponAlarm>();

    protected override void Start()
    {
        WeaponController ??= GetComponentInChildren<WeaponController>();
    }

    protected override void Update()
    {
        var world = World!;
        float f = Time.DeltaTime;
        float now = Time.Time;
        var held = target;
        // The quiet start of a level: no aim taken, so no alarm and no shot.
        if (StartGrace.Holds(world))
        {
            if (held is not null) target = null;
            return;
        }
        if (held is not null)
        {
            var position = Transform.Position;
            var to = held.Transform.Position;
            Transform.Rotation = GameMath.Lerp(Transform.Rotation, WeaponMath.LookAt(position, to, Transform.Rotation), MathF.Min(1f, f * TurnRate));
            float c = Vector3.Dot(WeaponMath.Direction(position, to), Transform.Forward);
            if (c > 0.9f && WeaponController is not null && Exists(WeaponController)) WeaponController.LaunchWeapon(indexWeapon);
            if (now > timeAIattack + HoldTime) target = null;
            return;
        }
        // A target destroyed while held took its alarm with it.
        _target = null;
        var from = Transform.Position;
        SceneObject? chosen = null;
        foreach (var tag in TargetTag)
        {
            var found = WeaponLookup.WithTag(world, tag, candidates);
            if (found.Count == 0) continue;
            float n = Distance;
            foreach (var obj in found)
            {
                float d = Vector3.Distance(from, obj.Transform.Position);
                if (n > d)
                {
                    // Only the one finally taken raises its alarm: the nearer candidates passed on the
                    // way are not held, and an alarm of theirs would never be cancelled.
                    chosen = obj;
                    if (WeaponController is not null && Exists(WeaponController))
                        indexWeapon = Random.Range(0, WeaponController.Weapons.Length);
                    timeAIattack = now;
                    n = d;
                }
            }
        }
        if (chosen is not null) target = chosen;
    }

    // Switched off with its object (a despawn, a level's content put away): it holds nothing while
    // gone. The reaction pause switches only the component off, and the enemy keeps its target.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) target = null;
    }

    protected override void OnDestroy() => target = null;
}
