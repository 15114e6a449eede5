using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

/// <summary>
/// Pulls the robot's pooled gun while the on-screen FIRE button or the fire key is held, a shot
/// every <see cref="Interval"/> seconds, along the camera's view: where the player looks is where the
/// bolts go, turned onto the nearest enemy near that line (a small aim assist).
/// </summary>
/// <remarks>Only the robot in play (tagged "Player") fires; a robot that merely stands in a scene does not.</remarks>
public class RobotGunTrigger : Behaviour
{
    /// <summary>The virtual button of the FIRE button and the bound key.</summary>
    public const string FireButton = "RobotFire";

    public SootingMechanics? gun;
    public float Interval = 0.12f;

    /// <summary>Enemies within this cone (degrees either side of the view's heading) and range are aimed at.</summary>
    public float AimCone = 22f;
    public float AimRange = 60f;

    [NonSerialized] private float nextShot;
    [NonSerialized] private readonly List<SceneObject> enemies = [];

    protected override void Update()
    {
        if (gun is null || !CompareTag("Player")) return;
        var input = InputSystem.Of(World!);
        // No shots behind a dialog or after the result.
        if (!input.PlayInputAllowed) return;
        if (!input.Virtual.GetButton(FireButton) && !input.GetButton(FireButton)) return;
        if (Time.Time < nextShot) return;
        nextShot = Time.Time + Interval;
        Aim();
        gun.ShootBullet();
    }

    /// <summary>Points the muzzle at the chest of the nearest enemy in the cone round the view, or level along the view.</summary>
    private void Aim()
    {
        var muzzle = gun!.bulletInstantiationPoint?.Transform;
        if (muzzle is null) return;
        Vector3 from = muzzle.Position;
        // The view's heading, level: the camera looks down at the robot, and its own line would hit the street.
        Vector3 ahead = Ironfold.Engine.Rendering.Camera.Main(World!)?.Transform.Forward ?? Transform.Forward;
        ahead.Y = 0f;
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Transform.Forward;
        World!.FindObjectsWithTag("Enemy", enemies);
        float best = AimRange;
        Vector3 aim = ahead;
        foreach (var e in enemies)
        {
            if (e.GetComponent<SetDestinationForEnimies>() is null) continue;
            Vector3 to = e.Transform.Position + new Vector3(0f, 1.3f, 0f) - from;
            float d = to.Length();
            if (d < 0.5f || d >= best) continue;
            if (GameMath.Angle(new Vector3(to.X, 0f, to.Z), new Vector3(ahead.X, 0f, ahead.Z)) > AimCone) continue;
            best = d;
            aim = to / d;
        }
        enemies.Clear();
        muzzle.Rotation = GameMath.LookRotation(aim, Vector3.UnitY);
    }
}
