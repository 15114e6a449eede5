using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Controllers;

/// <summary>
/// The flight camera's rig: trails its target's position and turns to look along the target's heading.
/// The camera itself sits on a child, behind and above.
/// </summary>
[ExecutionOrder(900)]
public class FollowTargetCamera : Behaviour, IPlayerGhost
{
    public Transform? Target;
    public float PositionFolowForce = 5f;
    public float RotationFolowForce = 5f;

    public void SetPlayer(PlayerController player) => Target = player.Transform;

    public void DeletePlayer(PlayerController player) => Target = null;

    protected override void FixedUpdate() => Follow(GameTime.FixedDeltaTime);

    public void Follow(float dt)
    {
        if (Target is null || !Exists(Target.SceneObject)) return;
        Transform.Position = GameMath.Lerp(Transform.Position, Target.Position, PositionFolowForce * dt);
        Transform.Rotation = GameMath.Slerp(Transform.Rotation, GameMath.LookRotation(Heading(Target), Vector3.UnitY), RotationFolowForce * dt);
    }

    /// <summary>Puts the rig on its target at once, looking along its heading (after a cut).</summary>
    public void SnapToTarget()
    {
        if (Target is null || !Exists(Target.SceneObject)) return;
        Transform.SetPositionAndRotation(Target.Position, GameMath.LookRotation(Heading(Target), Vector3.UnitY));
    }

    private static Vector3 Heading(Transform target)
    {
        Vector3 forward = target.Forward;
        var heading = new Vector3(forward.X, 0f, forward.Z);
        return heading.LengthSquared() > 1e-8f ? Vector3.Normalize(heading) : Vector3.UnitZ;
    }
}
