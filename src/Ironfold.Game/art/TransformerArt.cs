using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>One piece of the transforming model: where it sits as the robot and where as the car.</summary>
public readonly record struct TransformerPiece(
    string Name, bool Round, int Look,
    Vector3 RobotPosition, Vector3 RobotEuler, Vector3 RobotScale,
    Vector3 CarPosition, Vector3 CarEuler, Vector3 CarScale);

/// <summary>
/// The transforming model: the robot's armour pieces that fold into the car's body. Every piece is a
/// direct child of the model's root so a clip can move each one on its own; the poses are the two
/// ends of the clips "RobotIntocar" and "RobotIntocar2".
/// </summary>
public static class TransformerArt
{
    private const int Body = 0, Dark = 1, Tyre = 2, Glass = 3, Light = 4, Visor = 5, Wing = 6, Rear = 7;

    public static readonly TransformerPiece[] Pieces =
    [
        new("Hood", false, Body, new(0, 1.62f, 0.04f), new(0, 0, 0), new(0.92f, 0.56f, 0.5f), new(0, 0.72f, 1.3f), new(-3, 0, 0), new(1.9f, 0.44f, 1.6f)),
        new("Rear", false, Body, new(0, 1.06f, 0), new(0, 0, 0), new(0.66f, 0.3f, 0.4f), new(0, 0.66f, -1.35f), new(0, 0, 0), new(1.9f, 0.5f, 1.5f)),
        new("Cabin", false, Body, new(0, 1.6f, -0.36f), new(90, 0, 0), new(0.62f, 0.3f, 0.5f), new(0, 1.08f, -0.25f), new(0, 0, 0), new(1.6f, 0.46f, 1.9f)),
        new("Chassis", false, Dark, new(0, 1.3f, 0), new(0, 0, 0), new(0.46f, 0.3f, 0.3f), new(0, 0.38f, 0), new(0, 0, 0), new(1.76f, 0.22f, 4.0f)),
        new("Head", false, Body, new(0, 2.12f, 0), new(0, 0, 0), new(0.34f, 0.3f, 0.34f), new(0, 0.95f, -0.25f), new(0, 0, 0), new(0.3f, 0.3f, 0.3f)),
        new("Visor", false, Visor, new(0, 2.14f, 0.175f), new(0, 0, 0), new(0.26f, 0.08f, 0.02f), new(0, 0.95f, -0.1f), new(0, 0, 0), new(0.2f, 0.06f, 0.02f)),
        new("Windshield", false, Glass, new(0, 1.66f, 0.3f), new(0, 0, 0), new(0.5f, 0.24f, 0.04f), new(0, 1.06f, 0.72f), new(-32, 0, 0), new(1.5f, 0.4f, 0.06f)),
        new("RearWindow", false, Glass, new(0, 1.6f, -0.52f), new(0, 0, 0), new(0.4f, 0.3f, 0.04f), new(0, 1.06f, -1.22f), new(28, 0, 0), new(1.5f, 0.38f, 0.06f)),
        new("ArmL", false, Body, new(-0.6f, 1.34f, 0), new(0, 0, 6), new(0.22f, 0.86f, 0.24f), new(-0.92f, 0.66f, 0.05f), new(90, 0, 0), new(0.12f, 1.5f, 0.4f)),
        new("ArmR", false, Body, new(0.6f, 1.34f, 0), new(0, 0, -6), new(0.22f, 0.86f, 0.24f), new(0.92f, 0.66f, 0.05f), new(90, 0, 0), new(0.12f, 1.5f, 0.4f)),
        new("LegL", false, Dark, new(-0.22f, 0.48f, 0), new(0, 0, 0), new(0.28f, 0.96f, 0.32f), new(-0.55f, 0.34f, -0.2f), new(90, 0, 0), new(0.4f, 2.0f, 0.2f)),
        new("LegR", false, Dark, new(0.22f, 0.48f, 0), new(0, 0, 0), new(0.28f, 0.96f, 0.32f), new(0.55f, 0.34f, -0.2f), new(90, 0, 0), new(0.4f, 2.0f, 0.2f)),
        new("ShoeL", false, Rear, new(-0.22f, 0.05f, 0.06f), new(0, 0, 0), new(0.3f, 0.1f, 0.44f), new(-0.62f, 0.7f, -2.1f), new(0, 0, 0), new(0.42f, 0.1f, 0.04f)),
        new("ShoeR", false, Rear, new(0.22f, 0.05f, 0.06f), new(0, 0, 0), new(0.3f, 0.1f, 0.44f), new(0.62f, 0.7f, -2.1f), new(0, 0, 0), new(0.42f, 0.1f, 0.04f)),
        new("WheelFL", true, Tyre, new(-0.74f, 1.8f, -0.05f), new(0, 0, 90), new(0.36f, 0.12f, 0.36f), new(-0.86f, 0.38f, 1.35f), new(0, 0, 90), new(0.76f, 0.3f, 0.76f)),
        new("WheelFR", true, Tyre, new(0.74f, 1.8f, -0.05f), new(0, 0, 90), new(0.36f, 0.12f, 0.36f), new(0.86f, 0.38f, 1.35f), new(0, 0, 90), new(0.76f, 0.3f, 0.76f)),
        new("WheelRL", true, Tyre, new(-0.39f, 0.36f, 0), new(0, 0, 90), new(0.34f, 0.1f, 0.34f), new(-0.86f, 0.38f, -1.35f), new(0, 0, 90), new(0.76f, 0.3f, 0.76f)),
        new("WheelRR", true, Tyre, new(0.39f, 0.36f, 0), new(0, 0, 90), new(0.34f, 0.1f, 0.34f), new(0.86f, 0.38f, -1.35f), new(0, 0, 90), new(0.76f, 0.3f, 0.76f)),
        new("WingL", false, Wing, new(-0.55f, 1.85f, -0.4f), new(0, 15, 35), new(0.85f, 0.06f, 0.46f), new(-0.43f, 1.0f, -1.95f), new(0, 0, 0), new(0.86f, 0.06f, 0.3f)),
        new("WingR", false, Wing, new(0.55f, 1.85f, -0.4f), new(0, -15, -35), new(0.85f, 0.06f, 0.46f), new(0.43f, 1.0f, -1.95f), new(0, 0, 0), new(0.86f, 0.06f, 0.3f)),
        new("LightL", false, Light, new(-0.24f, 1.72f, 0.3f), new(0, 0, 0), new(0.14f, 0.08f, 0.03f), new(-0.62f, 0.68f, 2.11f), new(0, 0, 0), new(0.36f, 0.12f, 0.04f)),
        new("LightR", false, Light, new(0.24f, 1.72f, 0.3f), new(0, 0, 0), new(0.14f, 0.08f, 0.03f), new(0.62f, 0.68f, 2.11f), new(0, 0, 0), new(0.36f, 0.12f, 0.04f)),
    ];

    /// <summary>Builds the model in its robot pose, with the robot skin on its body, drawn as one jointed mesh.</summary>
    public static SceneObject Build(SceneObject parent, ArtLibrary lib, string name = "TransformingModel")
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        foreach (var p in Pieces)
        {
            var mesh = p.Round ? lib.Cylinder : lib.Cube;
            ArtKit.Part(root, p.Name, mesh, MaterialOf(lib, p.Look), p.RobotPosition, p.RobotScale, p.RobotEuler);
        }
        // Every piece a bone of one jointed mesh: the fold moves, turns and stretches them on the GPU,
        // a draw per material instead of one per piece.
        JointedMesh.Combine(root);
        return root;
    }

    /// <summary>
    /// The fold from robot (time 0) into car (the clip's end) as a clip over the model's pieces; played
    /// backwards it unfolds the car into the robot.
    /// </summary>
    public static AnimationClip FoldClip(string name, float length = 1f)
    {
        var clip = new AnimationClip(name, WrapMode.Once);
        const int steps = 6;
        foreach (var p in Pieces)
        {
            var positions = new Keyframe<Vector3>[steps + 1];
            var rotations = new Keyframe<Quaternion>[steps + 1];
            var scales = new Keyframe<Vector3>[steps + 1];
            for (int k = 0; k <= steps; k++)
            {
                float t = k / (float)steps;
                PoseAt(p, t, out var position, out var rotation, out var scale);
                positions[k] = new(t * length, position);
                rotations[k] = new(t * length, rotation);
                scales[k] = new(t * length, scale);
            }
            clip.Position(p.Name, positions);
            clip.Rotation(p.Name, rotations);
            clip.Scale(p.Name, scales);
        }
        return clip;
    }

    /// <summary>Puts every piece of a built model at a point between the robot (0) and car (1) poses.</summary>
    public static void Pose(SceneObject model, float carness)
    {
        foreach (var p in Pieces)
        {
            var part = model.Transform.Find(p.Name);
            if (part is null) continue;
            PoseAt(p, carness, out var position, out var rotation, out var scale);
            part.LocalPosition = position;
            part.LocalRotation = rotation;
            part.LocalScale = scale;
        }
    }

    /// <summary>A piece's pose at a point of the fold: pieces lift clear of each other mid-way.</summary>
    public static void PoseAt(in TransformerPiece p, float carness, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        float t = GameMath.Clamp01(carness);
        float lift = MathF.Sin(t * MathF.PI) * 0.35f;
        position = Vector3.Lerp(p.RobotPosition, p.CarPosition, t) + new Vector3(0, lift, 0);
        rotation = GameMath.Slerp(GameMath.Euler(p.RobotEuler), GameMath.Euler(p.CarEuler), t);
        scale = Vector3.Lerp(p.RobotScale, p.CarScale, t);
    }

    private static Material MaterialOf(ArtLibrary lib, int look) => look switch
    {
        Body => lib.RobotMain,
        Dark => lib.Joint,
        Tyre => lib.Tyre,
        Glass => lib.Glass,
        Light => lib.HeadLight,
        Visor => lib.Visor,
        Wing => lib.RobotWings,
        _ => lib.TailLight,
    };
}
