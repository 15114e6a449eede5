/*
 * Builds the robot as a tree of unscaled pivots carrying scaled boxes and cylinders, from the hips
 * up to the head and out to the mirrored limbs and wings. Pivots are created before whatever hangs
 * on them, then the whole tree is combined for drawing and a ground shadow is added. RobotClips
 * later finds the joints by their path of names and takes the pose built here as the rest pose, so
 * names, nesting and offsets all feed the animation.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// The player's robot: a jointed figure about 2.3 units tall, feet at the origin, facing +z. Joints
/// are empty pivots named for the walk cycle: "Hips", "Torso", "Head", "ShoulderL/R", "ElbowL/R",
/// "HipL/R", "KneeL/R", "WingL/R". The body wears the shared robot material, the wings the wing material.
/// The parts draw as one jointed mesh (a child "Jointed"): one call per material, however the joints move.
/// </summary>
public static class RobotArt
{
    public static SceneObject Build(SceneObject parent, ArtLibrary lib, string name = "RobotModel", Material? bodyMaterial = null, Material? wingMaterial = null)
    {
        // When the animator sits above this root, the name becomes part of each clip path, for
        // example "RobotModel/Hips/Torso".
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        var body = bodyMaterial ?? lib.RobotMain;
        var wings = wingMaterial ?? lib.RobotWings;
        var cube = lib.Cube;

        // The height must match the leg chain: 1.05 - 0.08 (hip) - 0.47 (knee) - 0.46 (foot) puts
        // the foot's centre at 0.04.
        var hips = ArtKit.Pivot(root, "Hips", new Vector3(0, 1.05f, 0));
        // Parts stay leaves: a joint hung under one would inherit its stretch.
        ArtKit.Part(hips, "Pelvis", cube, body, Vector3.Zero, new Vector3(0.62f, 0.26f, 0.36f));
        var torso = ArtKit.Pivot(hips, "Torso", new Vector3(0, 0.14f, 0));
        ArtKit.Part(torso, "Abdomen", cube, lib.Joint, new Vector3(0, 0.14f, 0), new Vector3(0.44f, 0.26f, 0.3f));
        ArtKit.Part(torso, "Chest", cube, body, new Vector3(0, 0.5f, 0.02f), new Vector3(0.86f, 0.5f, 0.46f));
        ArtKit.Part(torso, "ChestPlate", cube, lib.Chrome, new Vector3(0, 0.54f, 0.25f), new Vector3(0.5f, 0.26f, 0.06f));
        ArtKit.Part(torso, "Core", cube, lib.Visor, new Vector3(0, 0.5f, 0.285f), new Vector3(0.14f, 0.14f, 0.03f));
        ArtKit.Part(torso, "Backpack", cube, lib.Joint, new Vector3(0, 0.5f, -0.27f), new Vector3(0.5f, 0.4f, 0.14f));

        var head = ArtKit.Pivot(torso, "Head", new Vector3(0, 0.82f, 0));
        ArtKit.Part(head, "Neck", lib.Cylinder, lib.Joint, new Vector3(0, 0.04f, 0), new Vector3(0.16f, 0.1f, 0.16f));
        ArtKit.Part(head, "Helmet", cube, body, new Vector3(0, 0.2f, 0), new Vector3(0.34f, 0.3f, 0.34f));
        ArtKit.Part(head, "Visor", cube, lib.Visor, new Vector3(0, 0.22f, 0.17f), new Vector3(0.26f, 0.08f, 0.02f));
        ArtKit.Part(head, "Crest", cube, lib.Chrome, new Vector3(0, 0.38f, 0.02f), new Vector3(0.06f, 0.08f, 0.3f));
        ArtKit.Part(head, "AntennaL", cube, lib.Chrome, new Vector3(-0.19f, 0.3f, -0.05f), new Vector3(0.03f, 0.22f, 0.03f), new Vector3(0, 0, 12));
        ArtKit.Part(head, "AntennaR", cube, lib.Chrome, new Vector3(0.19f, 0.3f, -0.05f), new Vector3(0.03f, 0.22f, 0.03f), new Vector3(0, 0, -12));

        // Left is -x. Sideways offsets, yaw and roll are multiplied by side to mirror them;
        // heights and depths are shared.
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var shoulder = ArtKit.Pivot(torso, "Shoulder" + s, new Vector3(0.56f * side, 0.66f, 0));
            ArtKit.Part(shoulder, "Pauldron" + s, cube, body, new Vector3(0.06f * side, 0.04f, 0), new Vector3(0.3f, 0.24f, 0.34f));
            ArtKit.Part(shoulder, "UpperArm" + s, cube, lib.Joint, new Vector3(0.05f * side, -0.26f, 0), new Vector3(0.17f, 0.4f, 0.17f));
            var elbow = ArtKit.Pivot(shoulder, "Elbow" + s, new Vector3(0.05f * side, -0.48f, 0));
            ArtKit.Part(elbow, "Forearm" + s, cube, body, new Vector3(0, -0.2f, 0.01f), new Vector3(0.22f, 0.42f, 0.24f));
            ArtKit.Part(elbow, "Fist" + s, cube, lib.Joint, new Vector3(0, -0.47f, 0.02f), new Vector3(0.17f, 0.16f, 0.18f));

            // Legs hang from the hips, not the torso, so leaning or twisting the chest leaves them
            // in place.
            var hip = ArtKit.Pivot(hips, "Hip" + s, new Vector3(0.2f * side, -0.08f, 0));
            ArtKit.Part(hip, "Thigh" + s, cube, lib.Joint, new Vector3(0, -0.24f, 0), new Vector3(0.2f, 0.44f, 0.22f));
            var knee = ArtKit.Pivot(hip, "Knee" + s, new Vector3(0, -0.47f, 0));
            ArtKit.Part(knee, "Shin" + s, cube, body, new Vector3(0, -0.22f, 0.02f), new Vector3(0.26f, 0.44f, 0.3f));
            // Wheels on the shins: the car the robot folds into shows through even on two legs.
            ArtKit.Part(knee, "ShinWheel" + s, lib.Cylinder, lib.Tyre, new Vector3(0.15f * side, -0.2f, -0.02f), new Vector3(0.26f, 0.08f, 0.26f), new Vector3(0, 0, 90));
            // RobotClips looks up this box under the knee to plant the soles; if either foot is
            // not found, the hips are not adjusted to the ground and the walk and run speeds come
            // out as 0.
            ArtKit.Part(knee, "Foot" + s, cube, lib.Joint, new Vector3(0, -0.46f, 0.06f), new Vector3(0.26f, 0.1f, 0.42f));

            var wing = ArtKit.Pivot(torso, "Wing" + s, new Vector3(0.18f * side, 0.66f, -0.32f), new Vector3(0, -18f * side, -22f * side));
            // The panel spans about 0.01 to 0.75 outwards from the pivot, so the wing turns about
            // its inner edge.
            ArtKit.Part(wing, "WingPanel" + s, cube, wings, new Vector3(0.38f * side, 0.02f, 0), new Vector3(0.74f, 0.46f, 0.05f));
            ArtKit.Part(wing, "WingTip" + s, cube, wings, new Vector3(0.8f * side, 0.16f, 0), new Vector3(0.18f, 0.3f, 0.05f), new Vector3(0, 0, -20f * side));
        }
        // Runs once every part is in place; the shadow is added afterwards, so it is not in the
        // tree being combined.
        JointedMesh.Combine(root);
        ArtKit.Shadow(root, new Vector2(1.3f, 1f), 0.62f);
        return root;
    }
}
