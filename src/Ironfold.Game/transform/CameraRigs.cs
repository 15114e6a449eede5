using Ironfold.Engine.Core;

/// <summary>
/// The two calls the transformations make to the camera rigs, as named messages so the level works
/// with whichever follow rig its cameras carry.
/// </summary>
public static class CameraRigs
{
    /// <summary>Message the robot camera's rig answers by finding the object tagged "Player" and following it.</summary>
    public const string FindAndTargetPlayerMessage = "FindAndTargetPlayer";

    /// <summary>Message the vehicle camera answers by finding the object tagged "PlayerC" and following it.</summary>
    public const string ReacquireMessage = "ReacquireTarget";

    /// <summary>Message a rig answers by jumping to its place behind the target at once (after a cut).</summary>
    public const string SnapMessage = "SnapToTarget";

    public static void FindAndTargetPlayer(SceneObject? camera) => camera?.SendMessage(FindAndTargetPlayerMessage);

    public static void Snap(SceneObject? camera) => camera?.SendMessage(SnapMessage);

    public static void ReacquireVehicle(SceneObject? camera) => camera?.SendMessage(ReacquireMessage);
}
