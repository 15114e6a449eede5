using System.Numerics;
using Ironfold.Engine.Core;

namespace Volarix.Weapons.AI;

/// <summary>
/// A head tracker: turns its head towards the nearest target in front of it; with automatic mode off
/// the head belongs to its pointer-look components.
/// </summary>
public class AutoLook : Behaviour
{
    // This component's own: a search begun while another's results are walked fills its own list.
    [NonSerialized] private readonly List<SceneObject> found = new(16);

    public Transform? HeadBase;
    public string[] TargetTag = ["Enemy"];
    public float Distance = 1000f;
    public float Smooth = 3f;
    public float AimDirection = 0.8f;
    public MouseLook?[] MouseComponent = [];
    [NonSerialized] private bool _isAuto;
    [NonSerialized] private SceneObject? _target;
    [NonSerialized] private float timeAIattack;

    public bool isAuto
    {
        get => _isAuto;
        set
        {
            _isAuto = value;
            foreach (var look in MouseComponent)
                if (look is not null) look.Enabled = !value;
        }
    }

    public SceneObject? target
    {
        // A destroyed target reads as none, so Update goes on to search in that same frame.
        get => Exists(_target) ? _target : null;
        set => _target = value;
    }

    /// <summary>
    /// Goes through the property so that the pointer-look components are switched off from the
    /// start.
    /// </summary>
    protected override void Awake() => isAuto = true;

    protected override void Update()
    {
        if (!_isAuto || HeadBase is null) return;
        float f = Time.DeltaTime;
        float now = Time.Time;
        if (target is { } held)
        {
            HeadBase.Rotation = GameMath.Lerp(HeadBase.Rotation, WeaponMath.LookAt(HeadBase.Position, held.Transform.Position, HeadBase.Rotation), MathF.Min(1f, f * Smooth));
            if (now > timeAIattack + AILook.HoldTime) _target = null;
            return;
        }
        HeadBase.LocalEulerAngles = SlerpVector(HeadBase.LocalEulerAngles, Vector3.Zero, f * Smooth);
        var from = Transform.Position;
        var forward = Transform.Forward;
        foreach (var tag in TargetTag)
        {
            float n = Distance;
            foreach (var obj in WeaponLookup.WithTag(World!, tag, found))
            {
                var to = obj.Transform.Position;
                float d = Vector3.Distance(from, to);
                if (d < n && Vector3.Dot(WeaponMath.Direction(from, to), forward) >= AimDirection)
                {
                    _target = obj;
                    timeAIattack = now;
                    n = d;
                }
            }
        }
    }

    // Spherical interpolation of two vectors taken as directions with lengths: angle and length both move.
    private static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = GameMath.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A zero vector has no direction to turn to. The return to rest, with b zero, takes this
        // path and just shrinks the angles.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = GameMath.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot) * t;
        var rel = nb - na * dot;
        // For (2,0,0) and (0,4,0) at t 0.5 this turns 45 degrees, and length 3 gives about (2.12,
        // 2.12, 0). Parallel or opposite vectors define no plane to turn in, so the direction
        // stays at a's.
        var dir = rel.LengthSquared() > 1e-12f ? na * MathF.Cos(angle) + Vector3.Normalize(rel) * MathF.Sin(angle) : na;
        return dir * GameMath.LerpUnclamped(la, lb, t);
    }
}
