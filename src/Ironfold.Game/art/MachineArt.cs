/*
 * Builds the vehicles and enemies from the library's unit meshes, scaled and placed under named
 * pivots that stay free to move. Most builders follow one order: place the parts, merge the rigid
 * ones with RigidMerge while naming the pivots to keep apart, combine the result with JointedMesh,
 * then add the shadow. The walking robot skips the rigid merge because its limbs all move, and the
 * turret does both merges through Join. Materials come from the shared library, so a skin change
 * reaches the machines that wear them.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>The player's car and flying machine, and the enemy machines. Each faces +z, base at the origin.</summary>
public static class MachineArt
{
    /// <summary>A sports car about 4.2 long; wheels are pivots "WheelFL", "WheelFR", "WheelRL", "WheelRR".</summary>
    public static SceneObject Car(SceneObject parent, ArtLibrary lib, Material bodyMaterial, string name = "CarModel")
    {
        // The root is at ground level between the wheels, so heights below are measured from the
        // road and +z is forward. Part sizes are full dimensions because the library's cube has
        // sides of 1.
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        var cube = lib.Cube;
        ArtKit.Part(root, "Chassis", cube, lib.Joint, new Vector3(0, 0.36f, 0), new Vector3(1.76f, 0.22f, 4.0f));
        ArtKit.Part(root, "Body", cube, bodyMaterial, new Vector3(0, 0.62f, 0), new Vector3(1.9f, 0.42f, 4.2f));
        ArtKit.Part(root, "Hood", cube, bodyMaterial, new Vector3(0, 0.86f, 1.2f), new Vector3(1.7f, 0.1f, 1.5f), new Vector3(-4, 0, 0));
        ArtKit.Part(root, "Cabin", cube, bodyMaterial, new Vector3(0, 1.05f, -0.25f), new Vector3(1.6f, 0.46f, 1.9f));
        ArtKit.Part(root, "Windshield", cube, lib.Glass, new Vector3(0, 1.06f, 0.72f), new Vector3(1.5f, 0.4f, 0.06f), new Vector3(-32, 0, 0));
        ArtKit.Part(root, "RearWindow", cube, lib.Glass, new Vector3(0, 1.06f, -1.22f), new Vector3(1.5f, 0.38f, 0.06f), new Vector3(28, 0, 0));
        // The cabin's side is at 0.8 and the glass reaches from 0.79 to 0.83, so it stands out by
        // 0.03 and does not share a face with the body.
        ArtKit.Part(root, "SideWindowL", cube, lib.Glass, new Vector3(-0.81f, 1.07f, -0.25f), new Vector3(0.04f, 0.3f, 1.6f));
        ArtKit.Part(root, "SideWindowR", cube, lib.Glass, new Vector3(0.81f, 1.07f, -0.25f), new Vector3(0.04f, 0.3f, 1.6f));
        ArtKit.Part(root, "Spoiler", cube, lib.Joint, new Vector3(0, 1.0f, -1.95f), new Vector3(1.7f, 0.06f, 0.3f));
        ArtKit.Part(root, "Bumper", cube, lib.Chrome, new Vector3(0, 0.45f, 2.12f), new Vector3(1.8f, 0.16f, 0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            // The body ends at z = 2.1 and the lamp spans 2.09 to 2.13, half sunk so that no gap
            // shows. Side -1 is the left, at negative x.
            ArtKit.Part(root, side < 0 ? "HeadLightL" : "HeadLightR", cube, lib.HeadLight, new Vector3(0.62f * side, 0.68f, 2.11f), new Vector3(0.36f, 0.12f, 0.04f));
            ArtKit.Part(root, side < 0 ? "TailLightL" : "TailLightR", cube, lib.TailLight, new Vector3(0.62f * side, 0.7f, -2.11f), new Vector3(0.4f, 0.1f, 0.04f));
        }
        string[] wheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        // Matched to wheelNames by index, so both arrays must keep the same order. The height of
        // 0.38 is half the tyre's 0.76 diameter, which puts the tread on the ground.
        Vector3[] wheelSpots = [new(-0.86f, 0.38f, 1.35f), new(0.86f, 0.38f, 1.35f), new(-0.86f, 0.38f, -1.35f), new(0.86f, 0.38f, -1.35f)];
        for (int i = 0; i < 4; i++)
        {
            var wheel = ArtKit.Pivot(root, wheelNames[i], wheelSpots[i]);
            // The cylinder stands along y; a quarter turn about z lays its axis along x, the axle.
            // The turn is on the part and not on the pivot, so the pivot's own axes stay aligned
            // with the car.
            ArtKit.Part(wheel, "Tyre", lib.Cylinder, lib.Tyre, Vector3.Zero, new Vector3(0.76f, 0.3f, 0.76f), new Vector3(0, 0, 90));
            // Shifted outwards by the sign of x: the rim reaches 0.06 + 0.1 = 0.16 and the tyre
            // 0.15, so the rim shows on the outer side.
            ArtKit.Part(wheel, "Rim", lib.Cylinder, lib.Chrome, new Vector3(MathF.Sign(wheelSpots[i].X) * 0.06f, 0, 0), new Vector3(0.44f, 0.2f, 0.44f), new Vector3(0, 0, 90));
        }
        // The names keep the wheels out of the body's merge so that they can still turn. A wheel
        // pivot renamed above must be renamed here too, which the shared array takes care of.
        RigidMerge.Apply(root, wheelNames);
        // Body and turning wheels in one jointed mesh: a draw per material for the whole car.
        JointedMesh.Combine(root);
        // Added after the merges so that the shadow stays an object of its own and is not baked
        // into the body.
        ArtKit.Shadow(root, new Vector2(2.4f, 4.9f), 0.66f);
        return root;
    }

    /// <summary>
    /// The flying machine: fuselage, tail boom, skids, "MainRotor" and "TailRotor" pivots. Its hull
    /// wears <paramref name="hull"/> when given (a scene's own colour), the shared flyer skin otherwise.
    /// </summary>
    public static SceneObject Flyer(SceneObject parent, ArtLibrary lib, string name = "FlyerModel", Material? hull = null)
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        // With no hull given, the shared material makes the flyer follow the skin. A given hull
        // replaces only the parts that use this variable; the fin and stabiliser keep the shared
        // wing material either way.
        hull ??= lib.FlyerMain;
        ArtKit.Part(root, "Fuselage", lib.Sphere, hull, new Vector3(0, 1.5f, 0.3f), new Vector3(2.0f, 1.8f, 4.2f));
        ArtKit.Part(root, "Canopy", lib.Sphere, lib.Glass, new Vector3(0, 1.75f, 1.55f), new Vector3(1.5f, 1.1f, 1.7f));
        ArtKit.Part(root, "EngineHousing", lib.Cube, hull, new Vector3(0, 2.45f, -0.3f), new Vector3(1.2f, 0.5f, 1.8f));
        ArtKit.Part(root, "TailBoom", lib.Cube, hull, new Vector3(0, 1.75f, -3.2f), new Vector3(0.42f, 0.42f, 4.2f));
        ArtKit.Part(root, "TailFin", lib.Cube, lib.RobotWings, new Vector3(0, 2.35f, -5.1f), new Vector3(0.1f, 1.2f, 0.8f), new Vector3(-18, 0, 0));
        ArtKit.Part(root, "Stabiliser", lib.Cube, lib.RobotWings, new Vector3(0, 1.8f, -4.6f), new Vector3(1.6f, 0.08f, 0.5f));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            ArtKit.Part(root, "Skid" + s, lib.Cube, lib.Joint, new Vector3(0.95f * side, 0.1f, 0.2f), new Vector3(0.1f, 0.1f, 3.4f));
            // The tilt is multiplied by side, so the left and right struts lean as mirror images.
            ArtKit.Part(root, "StrutF" + s, lib.Cube, lib.Joint, new Vector3(0.8f * side, 0.45f, 1.0f), new Vector3(0.08f, 0.7f, 0.08f), new Vector3(0, 0, -20 * side));
            ArtKit.Part(root, "StrutB" + s, lib.Cube, lib.Joint, new Vector3(0.8f * side, 0.45f, -0.6f), new Vector3(0.08f, 0.7f, 0.08f), new Vector3(0, 0, -20 * side));
            // Turned a quarter about x, the cylinder lies along z and its 1.4 becomes the pod's
            // length.
            ArtKit.Part(root, "Pod" + s, lib.Cylinder, lib.Joint, new Vector3(1.25f * side, 1.2f, 0.6f), new Vector3(0.3f, 1.4f, 0.3f), new Vector3(90, 0, 0));
            ArtKit.Part(root, "Stub" + s, lib.Cube, hull, new Vector3(0.95f * side, 1.35f, 0.5f), new Vector3(0.7f, 0.1f, 0.6f));
        }
        var mast = ArtKit.Pivot(root, "MainRotor", new Vector3(0, 2.85f, -0.2f));
        ArtKit.Part(mast, "Hub", lib.Cylinder, lib.Chrome, Vector3.Zero, new Vector3(0.35f, 0.25f, 0.35f));
        // Each blade is a bar of 9.5 through the hub, reaching 4.75 to both sides. Four bars 45
        // degrees apart therefore cover the full circle with eight arms.
        for (int i = 0; i < 4; i++)
            ArtKit.Part(mast, "Blade" + i, lib.Cube, lib.Rotor, Vector3.Zero, new Vector3(0.32f, 0.04f, 9.5f), new Vector3(0, 45f * i, 0));
        // The bars are thin in x and lie in the y-z plane, so this rotor turns about x, while the
        // main rotor turns about y.
        var tail = ArtKit.Pivot(root, "TailRotor", new Vector3(0.25f, 2.4f, -5.2f));
        for (int i = 0; i < 2; i++)
            ArtKit.Part(tail, "TailBlade" + i, lib.Cube, lib.Rotor, Vector3.Zero, new Vector3(0.04f, 1.5f, 0.16f), new Vector3(90f * i, 0, 0));
        // The strings must match the pivot names given above, or the rotor would be merged into
        // the hull and stop turning by itself.
        RigidMerge.Apply(root, "MainRotor", "TailRotor");
        // Body and both rotors in one jointed mesh: a draw per material however fast the blades turn.
        JointedMesh.Combine(root);
        // The flying machines pass a fade height, and the ground machines keep the method's
        // default.
        ArtKit.Shadow(root, new Vector2(3.2f, 6.5f), 0.55f, fadeHeight: 45f);
        return root;
    }

    /// <summary>
    /// A small propeller plane that lifts off like the flyer: fuselage, wings, tail, fixed gear and a
    /// "Propeller" pivot at the nose (turning about z) and a "TailFan" pivot in the fin.
    /// </summary>
    public static SceneObject Plane(SceneObject parent, ArtLibrary lib, string name = "PlaneModel")
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        var hull = lib.FlyerMain;
        ArtKit.Part(root, "Fuselage", lib.Sphere, hull, new Vector3(0, 1.45f, 0.2f), new Vector3(1.3f, 1.3f, 6.4f));
        ArtKit.Part(root, "Cowling", lib.Cylinder, lib.Joint, new Vector3(0, 1.45f, 3.1f), new Vector3(1.0f, 0.5f, 1.0f), new Vector3(90, 0, 0));
        ArtKit.Part(root, "Canopy", lib.Sphere, lib.Glass, new Vector3(0, 2.0f, 0.9f), new Vector3(0.8f, 0.7f, 1.8f));
        ArtKit.Part(root, "Wing", lib.Cube, hull, new Vector3(0, 1.25f, 0.6f), new Vector3(9.0f, 0.14f, 1.5f));
        // The wing's top is at 1.32, where the stripe begins. It is 0.02 wider than the wing, so
        // their end faces do not coincide.
        ArtKit.Part(root, "WingStripe", lib.Cube, lib.RobotWings, new Vector3(0, 1.33f, 0.6f), new Vector3(9.02f, 0.02f, 0.4f));
        ArtKit.Part(root, "TailPlane", lib.Cube, hull, new Vector3(0, 1.6f, -2.7f), new Vector3(3.2f, 0.1f, 0.9f));
        ArtKit.Part(root, "TailFin", lib.Cube, lib.RobotWings, new Vector3(0, 2.25f, -2.8f), new Vector3(0.1f, 1.3f, 1.0f), new Vector3(-12, 0, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            ArtKit.Part(root, "Strut" + s, lib.Cube, lib.Joint, new Vector3(0.9f * side, 0.7f, 1.0f), new Vector3(0.08f, 1.1f, 0.08f), new Vector3(0, 0, 25 * side));
            // The height of 0.3 is the wheel's radius, so the main wheels rest on the ground.
            ArtKit.Part(root, "Wheel" + s, lib.Cylinder, lib.Tyre, new Vector3(1.15f * side, 0.3f, 1.0f), new Vector3(0.6f, 0.18f, 0.6f), new Vector3(0, 0, 90));
            ArtKit.Part(root, "WingTip" + s, lib.Cube, lib.TailLight, new Vector3(4.5f * side, 1.25f, 0.6f), new Vector3(0.08f, 0.16f, 0.5f));
        }
        ArtKit.Part(root, "TailStrut", lib.Cube, lib.Joint, new Vector3(0, 0.7f, -2.6f), new Vector3(0.06f, 0.7f, 0.06f));
        ArtKit.Part(root, "TailWheel", lib.Cylinder, lib.Tyre, new Vector3(0, 0.3f, -2.6f), new Vector3(0.3f, 0.1f, 0.3f), new Vector3(0, 0, 90));
        // The fuselage's nose is at 0.2 + 3.2 = 3.4, exactly where the back of the 0.5 long
        // spinner begins.
        var prop = ArtKit.Pivot(root, "Propeller", new Vector3(0, 1.45f, 3.65f));
        ArtKit.Part(prop, "Spinner", lib.Sphere, lib.Chrome, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.5f));
        // Three bars through the centre at 0, 120 and 240 degrees give six arms 60 degrees apart.
        // An arm reaches 1.2 from a hub at 1.45, so the tips clear the ground by 0.25; longer
        // blades need a higher hub.
        for (int i = 0; i < 3; i++)
            ArtKit.Part(prop, "Blade" + i, lib.Cube, lib.Rotor, Vector3.Zero, new Vector3(0.16f, 2.4f, 0.04f), new Vector3(0, 0, 120f * i));
        // The offset of 0.08 in x holds the thin blades just clear of the fin's side, which is at
        // 0.05.
        var fan = ArtKit.Pivot(root, "TailFan", new Vector3(0.08f, 2.3f, -3.1f));
        for (int i = 0; i < 2; i++)
            ArtKit.Part(fan, "FanBlade" + i, lib.Cube, lib.Rotor, Vector3.Zero, new Vector3(0.03f, 0.7f, 0.1f), new Vector3(90f * i, 0, 0));
        RigidMerge.Apply(root, "Propeller", "TailFan");
        JointedMesh.Combine(root);
        ArtKit.Shadow(root, new Vector2(5f, 5f), 0.4f, fadeHeight: 45f);
        return root;
    }

    /// <summary>An enemy gun turret: base, turning "Head" pivot with a "Barrel".</summary>
    public static SceneObject Turret(SceneObject parent, ArtLibrary lib, string name = "TurretModel")
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        ArtKit.Part(root, "Base", lib.Cylinder, lib.Metal, new Vector3(0, 0.4f, 0), new Vector3(2.2f, 0.8f, 2.2f));
        // The dome reaches 0.65 below this pivot, to 0.55, and the base's top is at 0.8, so the
        // head sits sunk in the base and shows no gap as it turns.
        var head = ArtKit.Pivot(root, "Head", new Vector3(0, 1.2f, 0));
        ArtKit.Part(head, "Dome", lib.Sphere, lib.EnemyHull, Vector3.Zero, new Vector3(1.8f, 1.3f, 1.8f));
        ArtKit.Part(head, "Eye", lib.Cube, lib.EnemyEye, new Vector3(0, 0.2f, 0.82f), new Vector3(0.5f, 0.14f, 0.1f));
        // A child of Head, so the tubes swing with it. They are 1.6 long and centred 0.8 ahead,
        // which puts their rear ends at this pivot.
        var barrel = ArtKit.Pivot(head, "Barrel", new Vector3(0, 0.1f, 0.6f));
        ArtKit.Part(barrel, "TubeL", lib.Cylinder, lib.Joint, new Vector3(-0.25f, 0, 0.8f), new Vector3(0.2f, 1.6f, 0.2f), new Vector3(90, 0, 0));
        ArtKit.Part(barrel, "TubeR", lib.Cylinder, lib.Joint, new Vector3(0.25f, 0, 0.8f), new Vector3(0.2f, 1.6f, 0.2f), new Vector3(90, 0, 0));
        // Only Head is named as turning, so the barrel merges with the head and does not move
        // apart from it.
        Join(root, "Head");
        ArtKit.Shadow(root, new Vector2(3.2f, 3.2f), 0.62f);
        return root;
    }

    /// <summary>A walking enemy robot, hunched and red-eyed; same joint names as the player's robot.</summary>
    public static SceneObject EnemyRobot(SceneObject parent, ArtLibrary lib, string name = "EnemyRobotModel")
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        var hull = lib.EnemyHull;
        var hips = ArtKit.Pivot(root, "Hips", new Vector3(0, 1.0f, 0));
        ArtKit.Part(hips, "Pelvis", lib.Cube, lib.Joint, Vector3.Zero, new Vector3(0.7f, 0.3f, 0.4f));
        // The forward lean of 12 degrees is on the torso, so head and arms inherit it while the
        // legs, which hang from the hips, stay upright.
        var torso = ArtKit.Pivot(hips, "Torso", new Vector3(0, 0.15f, 0), new Vector3(12, 0, 0));
        ArtKit.Part(torso, "Chest", lib.Cube, hull, new Vector3(0, 0.45f, 0), new Vector3(1.0f, 0.7f, 0.6f));
        var head = ArtKit.Pivot(torso, "Head", new Vector3(0, 0.88f, 0.08f));
        ArtKit.Part(head, "Skull", lib.Cube, hull, new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.26f, 0.4f));
        ArtKit.Part(head, "Eye", lib.Cube, lib.EnemyEye, new Vector3(0, 0.12f, 0.2f), new Vector3(0.3f, 0.06f, 0.02f));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var shoulder = ArtKit.Pivot(torso, "Shoulder" + s, new Vector3(0.62f * side, 0.65f, 0));
            // The limb's centre is half its length below the pivot, so its top is at the joint and
            // turning the shoulder swings the arm from there. The legs and shins are hung in the
            // same way.
            ArtKit.Part(shoulder, "Arm" + s, lib.Cube, lib.Joint, new Vector3(0, -0.35f, 0), new Vector3(0.22f, 0.7f, 0.22f));
            ArtKit.Part(shoulder, "Gun" + s, lib.Cube, hull, new Vector3(0, -0.7f, 0.25f), new Vector3(0.26f, 0.26f, 0.7f));
            var hip = ArtKit.Pivot(hips, "Hip" + s, new Vector3(0.24f * side, -0.1f, 0));
            ArtKit.Part(hip, "Leg" + s, lib.Cube, lib.Joint, new Vector3(0, -0.22f, 0), new Vector3(0.24f, 0.45f, 0.26f));
            // Nested under the hip, so a hip swing carries the shin along. At rest the knee is at
            // 1.0 - 0.1 - 0.45 = 0.45 above the base.
            var knee = ArtKit.Pivot(hip, "Knee" + s, new Vector3(0, -0.45f, 0));
            ArtKit.Part(knee, "Shin" + s, lib.Cube, hull, new Vector3(0, -0.22f, 0), new Vector3(0.3f, 0.45f, 0.34f));
            ArtKit.Part(knee, "Foot" + s, lib.Cube, lib.Joint, new Vector3(0, -0.45f, 0.08f), new Vector3(0.32f, 0.1f, 0.5f));
        }
        // One call per material for a walker of many limbs (squads of them march through the cut scene).
        JointedMesh.Combine(root);
        ArtKit.Shadow(root, new Vector2(1.4f, 1.1f), 0.62f);
        return root;
    }

    /// <summary>An enemy helicopter: a darker, meaner flyer with a "MainRotor" pivot.</summary>
    public static SceneObject EnemyCopter(SceneObject parent, ArtLibrary lib, string name = "EnemyCopterModel")
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        ArtKit.Part(root, "Fuselage", lib.Sphere, lib.EnemyHull, new Vector3(0, 1.4f, 0.2f), new Vector3(1.8f, 1.5f, 4.6f));
        ArtKit.Part(root, "Eye", lib.Cube, lib.EnemyEye, new Vector3(0, 1.55f, 2.45f), new Vector3(0.9f, 0.2f, 0.1f));
        ArtKit.Part(root, "TailBoom", lib.Cube, lib.EnemyHull, new Vector3(0, 1.6f, -3.3f), new Vector3(0.36f, 0.36f, 4f));
        ArtKit.Part(root, "TailFin", lib.Cube, lib.Joint, new Vector3(0, 2.2f, -5.1f), new Vector3(0.1f, 1.1f, 0.7f));
        foreach (var side in new[] { -1f, 1f })
            ArtKit.Part(root, side < 0 ? "GunL" : "GunR", lib.Cylinder, lib.Joint, new Vector3(1.1f * side, 1.1f, 0.8f), new Vector3(0.3f, 1.8f, 0.3f), new Vector3(90, 0, 0));
        var mast = ArtKit.Pivot(root, "MainRotor", new Vector3(0, 2.4f, 0));
        // Three bars through the mast, 60 degrees apart, make six even arms; steps of 60 are
        // enough because each bar serves both sides.
        for (int i = 0; i < 3; i++)
            ArtKit.Part(mast, "Blade" + i, lib.Cube, lib.Rotor, Vector3.Zero, new Vector3(0.3f, 0.04f, 9f), new Vector3(0, 60f * i, 0));
        RigidMerge.Apply(root, "MainRotor");
        JointedMesh.Combine(root);
        ArtKit.Shadow(root, new Vector2(3f, 7f), 0.55f, fadeHeight: 45f);
        return root;
    }

    /// <summary>
    /// Joins a machine of a fixed part and one turning part <paramref name="turning"/> (a turret's
    /// head with everything it carries): each half merges into one mesh per material, and both draw
    /// as one jointed mesh, a call per material, the turning half following its pivot.
    /// </summary>
    public static MeshRenderer? Join(SceneObject root, string turning)
    {
        // The order matters: the fixed half is merged with the turning part left out, then the
        // turning part is merged on its own, and only then are the two combined.
        RigidMerge.Apply(root, turning);
        // When no child has the given name this merge is skipped and the combine still runs.
        if (root.Transform.Find(turning) is { } pivot) RigidMerge.Apply(pivot.SceneObject);
        return JointedMesh.Combine(root);
    }
}
