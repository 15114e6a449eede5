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

    // The rig's own pose moves at the physics rate; what is drawn lies between its last two steps
    // (as the machine's model does), so neither judders against the other at any frame rate.
    [NonSerialized] private bool hasPose;
    [NonSerialized] private Vector3 position, previousPosition;
    [NonSerialized] private Quaternion rotation = Quaternion.Identity, previousRotation = Quaternion.Identity;

    public void SetPlayer(PlayerController player) => Target = player.Transform;

    public void DeletePlayer(PlayerController player) => Target = null;

    protected override void OnEnable() => hasPose = false;

    protected override void FixedUpdate() => Follow(GameTime.FixedDeltaTime);

    public void Follow(float dt)
    {
        if (Target is null || !Exists(Target.SceneObject)) return;
        if (!hasPose) TakePose(Transform.Position, Transform.Rotation);
        previousPosition = position;
        previousRotation = rotation;
        position = GameMath.Lerp(position, Target.Position, PositionFolowForce * dt);
        rotation = GameMath.Slerp(rotation, GameMath.LookRotation(Heading(Target), Vector3.UnitY), RotationFolowForce * dt);
        Transform.SetPositionAndRotation(position, rotation);
    }

    protected override void LateUpdate()
    {
        if (!hasPose || Target is null || !Exists(Target.SceneObject)) return;
        float alpha = StepSmoother.StepFraction(Time);
        Transform.SetPositionAndRotation(Vector3.Lerp(previousPosition, position, alpha), GameMath.Slerp(previousRotation, rotation, alpha));
    }

    /// <summary>Puts the rig on its target at once, looking along its heading (after a cut).</summary>
    public void SnapToTarget()
    {
        if (Target is null || !Exists(Target.SceneObject)) return;
        TakePose(Target.Position, GameMath.LookRotation(Heading(Target), Vector3.UnitY));
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void TakePose(Vector3 p, Quaternion q)
    {
        position = previousPosition = p;
        rotation = previousRotation = q;
        hasPose = true;
    }

    private static Vector3 Heading(Transform target)
    {
        Vector3 forward = target.Forward;
        var heading = new Vector3(forward.X, 0f, forward.Z);
        return heading.LengthSquared() > 1e-8f ? Vector3.Normalize(heading) : Vector3.UnitZ;
    }
}
