/*
 * Update runs a timer that steps the target index round the array, and LateUpdate reads that index
 * to place the camera behind the target and turn it to face it. Heading and height start from the
 * camera's own transform each frame, so easing carries on across a switch.
 */
using System.Numerics;
using Ironfold.Engine.Core;

/// <summary>
/// The menu's showcase camera: shows each target in turn for a few seconds, easing its heading and
/// height towards the target while its horizontal place jumps to it at once.
/// </summary>
public class SmoothFollowMainMenu : Behaviour
{
    public Transform?[] target = [];
    public float distance = 20.0f;
    public float height = 12.0f;
    public float heightDamping = 2.0f;
    public float rotationDamping = 3.0f;
    private int targetIndex;
    public float targetSwitchTime = 5.0f;
    private float switchTime;
    public Transform? extraTarget;

    public int TargetIndex => targetIndex;

    protected override void Update()
    {
        if (target.Length == 0) return;
        switchTime += Time.DeltaTime;
        if (switchTime >= targetSwitchTime)
        {
            switchTime = 0f;
            targetIndex = (targetIndex + 1) % target.Length;
        }
    }

    protected override void LateUpdate()
    {
        if ((uint)targetIndex >= (uint)target.Length) return;
        var t = target[targetIndex];
        // An empty or destroyed target leaves the camera still until the timer moves on.
        if (t is null || !World.Exists(t.SceneObject)) return;
        float dt = Time.DeltaTime;
        float wantedHeading = t.EulerAngles.Y;
        float wantedHeight = t.Position.Y + height;
        // The factor is the share of the gap closed this frame: 3.0 at 0.02 s gives 6%.
        float heading = GameMath.LerpAngle(Transform.EulerAngles.Y, wantedHeading, rotationDamping * dt);
        float cameraHeight = GameMath.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);
        var back = GameMath.Rotate(GameMath.Euler(0f, heading, 0f), Vector3.UnitZ) * distance;
        var position = t.Position - back;
        Transform.Position = new Vector3(position.X, cameraHeight, position.Z);
        Transform.LookAt(t);
    }

    public void switchTarget()
    {
        // Only slot 0 changes, so the new target shows when the index is 0.
        if (target.Length > 0) target[0] = extraTarget;
    }
}
