using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Game.Tests.Scenes;
using Ironfold.Game.Tests.WorldUnits;

namespace Ironfold.Game.Tests.Art;

/// <summary>
/// The helicopters, the plane, the turrets, the transforming model and the armed walkers and robot
/// each draw as one jointed mesh, a draw per material, whose bones carry the parts that move: rotors,
/// turret heads, folding pieces, guns fitted later.
/// </summary>
public class JointedMachineTests
{
    /// <summary>What draws under <paramref name="machine"/>: one jointed renderer, with no material twice.</summary>
    private static MeshRenderer OneJointedRenderer(SceneObject machine)
    {
        var drawn = machine.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.Static && r.Mesh is not null).ToList();
        Assert.True(drawn.Count == 1, $"{machine.Name} draws {drawn.Count} renderers: {string.Join(", ", drawn.Select(r => r.SceneObject.Name))}");
        var jointed = drawn[0];
        Assert.NotNull(jointed.Bones);
        Assert.Equal(jointed.Mesh!.SubMeshCount, jointed.Materials.Length);
        Assert.Equal(jointed.Materials.Length, jointed.Materials.Distinct().Count());
        return jointed;
    }

    private static SceneObject Named(World world, string name) =>
        world.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed) ?? throw new Xunit.Sdk.XunitException($"no object {name}");

    [Fact]
    public void EveryMachineOfAFlyingLevelDrawsAsOneJointedMesh()
    {
        // Level 8: the player's helicopter (its gun fitted after the model was built), three gun
        // turrets (one on a mast), a rocket turret, the relay post, an enemy helicopter, the transforming model and the plane.
        using var started = GamePlaySceneTests.Start(8);
        var (world, _) = started;
        string[] machines = ["PlayerCopter", "GunTurret1", "RocketTurret2", "RelayPost3", "GunTurret4", "GunTurret5", "EnemyCopter6", "CopterTransformingModel", "PlaneModel", "ParkedPlaneModel"];
        foreach (var name in machines) OneJointedRenderer(Named(world, name));
        // The gun fitted later drew on its own before; now it is a bone of the helicopter's mesh.
        var copter = OneJointedRenderer(Named(world, "PlayerCopter"));
        Assert.Contains(copter.Bones!, b => b.SceneObject.Name == "GunBarrel");
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void EveryFigureOfAFlyingLevelHasFarVersionsOfFewerTrianglesAndOneDrawForItsPlainColours()
    {
        // Level 8 has every kind of figure: machines, the robot, walkers, traffic and parked cars.
        using var started = GamePlaySceneTests.Start(8);
        var (world, _) = started;
        var figures = world.Objects.Where(o => !o.IsDestroyed).SelectMany(o => o.GetComponents<MeshRenderer>()).Where(r => r.Bones is not null).ToList();
        Assert.Contains(figures, r => r.SceneObject.Transform.Parent?.SceneObject.Name == "TrafficModel");
        foreach (var r in figures)
        {
            string name = r.SceneObject.Transform.Parent?.SceneObject.Name ?? r.SceneObject.Name;
            var far = r.Far ?? throw new Xunit.Sdk.XunitException($"{name} has no far version");
            Assert.True(far.Mesh.TriangleCount < r.Mesh!.TriangleCount, $"{name}: {far.Mesh.TriangleCount} triangles far, {r.Mesh.TriangleCount} near");
            // Every plain colour and glow shares one draw; each picture keeps its own.
            int pictures = r.Materials.Distinct().Count(m => m?.MainTexture is not null);
            Assert.Equal(1 + pictures, far.Mesh.SubMeshCount);
            Assert.True(far.Mesh.BoneIndices!.Max() < r.Bones!.Length, $"{name}: a far vertex follows no bone");
            var farthest = far.At(FarFigure.Farthest);
            Assert.True(farthest.Mesh.TriangleCount <= far.Mesh.TriangleCount, $"{name}: {farthest.Mesh.TriangleCount} triangles farthest, {far.Mesh.TriangleCount} far");
            if (far.Farther is not null) Assert.Single(farthest.Materials);
            Assert.True(farthest.Mesh.BoneIndices!.Max() < r.Bones.Length, $"{name}: a farthest vertex follows no bone");
            Assert.InRange(far.Radius, 0.5f, 20f);
        }
    }

    [Theory]
    [InlineData("MainMenu", "TransformingModel", "FlyerModel")]
    [InlineData("Gallery", "FlyerModel", "TurretModel", "Transformer0", "Transformer1", "Transformer2")]
    public void TheShowcasesMachinesDrawAsOneJointedMeshEach(string scene, params string[] machines)
    {
        using var world = new World();
        world.Log.StartCapture();
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(scene);
        new HeadlessHost(world).RunFrames(3);
        foreach (var name in machines) OneJointedRenderer(Named(world, name));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void TheCutScenesHelicopterWearsItsOwnHullInItsJointedMesh()
    {
        using var cut = CutSceneFixture.Real(2);
        var jointed = OneJointedRenderer(Named(cut.World, "csHellicopter"));
        var lib = ArtLibrary.Of(cut.World);
        Assert.Contains(jointed.Materials, m => m?.Name == "CutSceneFlyer");
        Assert.DoesNotContain(lib.FlyerMain, jointed.Materials);
    }

    /// <summary>A yard with one machine of each kind standing in it, built by the game's builders.</summary>
    private sealed class Yard : IDisposable
    {
        public Yard(Func<SceneObject, ArtLibrary, SceneObject> build)
        {
            World = new World();
            World.RegisterScene("Yard", scene =>
            {
                var holder = scene.Create("Holder");
                holder.Transform.SetPositionAndRotation(new Vector3(20f, 3f, -7f), GameMath.Euler(0f, 35f, 0f));
                Machine = build(holder, ArtLibrary.Of(scene.World));
            });
            World.LoadSceneNow("Yard");
            Host = new HeadlessHost(World);
            Host.RunFrame();
            Jointed = OneJointedRenderer(Machine);
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public SceneObject Machine { get; private set; } = null!;
        public MeshRenderer Jointed { get; }

        public void Dispose() => World.Dispose();
    }

    /// <summary>Where the jointed mesh draws each vertex: the bone's offset, then the bone as it stands.</summary>
    private static Vector3[] Posed(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var posed = new Vector3[mesh.VertexCount];
        for (int v = 0; v < posed.Length; v++)
        {
            int b = mesh.BoneIndices![v];
            posed[v] = Vector3.Transform(mesh.Vertices[v], r.BoneOffsets![b] * r.Bones![b].LocalToWorldMatrix);
        }
        return posed;
    }

    private static void AssertInside(Bounds bounds, Vector3[] points)
    {
        var grown = new Bounds(bounds.Center, bounds.Extents + new Vector3(1e-3f));
        foreach (var p in points) Assert.True(grown.Contains(p), $"{p} is outside the culling box {bounds}");
    }

    private static bool IsUnder(Transform t, Transform pivot)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, pivot)) return true;
        return false;
    }

    public static TheoryData<string, string, Vector3> MovingParts => new()
    {
        // Machine, its moving part, and the turn given to that part (as its controller would).
        { "Flyer", "MainRotor", new Vector3(0f, 70f, 0f) },
        { "Flyer", "TailRotor", new Vector3(130f, 0f, 0f) },
        { "EnemyCopter", "MainRotor", new Vector3(0f, 95f, 0f) },
        { "Plane", "Propeller", new Vector3(0f, 0f, 50f) },
        { "Plane", "TailFan", new Vector3(80f, 0f, 0f) },
        { "Turret", "Head", new Vector3(-20f, 60f, 0f) },
        // Weapons fitted after their figure was jointed: the walker's shoulder cannon, the robot's forearm blaster.
        { "Walker", "Cannon", new Vector3(10f, -75f, 0f) },
        { "Robot", "Hips/Torso/ShoulderR/ElbowR", new Vector3(-50f, 0f, 0f) },
    };

    private static SceneObject Build(string kind, SceneObject parent, ArtLibrary lib) => kind switch
    {
        "Flyer" => MachineArt.Flyer(parent, lib),
        "EnemyCopter" => MachineArt.EnemyCopter(parent, lib),
        "Plane" => MachineArt.Plane(parent, lib),
        "Turret" => MachineArt.Turret(parent, lib),
        "Walker" => GroundUnits.Walker(parent, lib, GroundUnits.Kit(new SceneObject("Templates", parent), lib), "Walker", parent.Transform.Position, 0f),
        _ => ArmedRobot(parent, lib),
    };

    /// <summary>The player's robot model with its blaster fitted (the robot's own object holds the gun's templates).</summary>
    private static SceneObject ArmedRobot(SceneObject parent, ArtLibrary lib)
    {
        var robot = new SceneObject("Robot", parent);
        var model = RobotArt.Build(robot, lib);
        GroundUnits.RobotGun(robot, lib);
        return model;
    }

    [Theory]
    [MemberData(nameof(MovingParts))]
    public void AMovingPartsVerticesTurnWithItAndTheRestStaysPut(string kind, string part, Vector3 turn)
    {
        using var yard = new Yard((parent, lib) => Build(kind, parent, lib));
        var pivot = yard.Machine.Transform.Find(part)!;
        var before = Posed(yard.Jointed);
        var toPivotBefore = pivot.WorldToLocalMatrix;

        // Turned between frames, so nothing else of the machine (a walker's idle clip) moves meanwhile.
        pivot.LocalEulerAngles += turn;

        var after = Posed(yard.Jointed);
        var toPivotAfter = pivot.WorldToLocalMatrix;
        var bones = yard.Jointed.Bones!;
        var boneOf = yard.Jointed.Mesh!.BoneIndices!;
        int following = 0, moved = 0;
        for (int v = 0; v < after.Length; v++)
        {
            if (IsUnder(bones[boneOf[v]], pivot))
            {
                // Where the vertex sits on the turning part is kept: the picture turns with the part.
                following++;
                Assert.True(Vector3.Distance(Vector3.Transform(before[v], toPivotBefore), Vector3.Transform(after[v], toPivotAfter)) < 1e-3f, $"vertex {v} of {part} slid on it");
                if (Vector3.Distance(before[v], after[v]) > 0.05f) moved++;
            }
            else Assert.True(Vector3.Distance(before[v], after[v]) < 1e-4f, $"vertex {v} off {part} moved with it");
        }
        Assert.True(following > 0, $"no vertex follows {part}");
        Assert.True(moved > following / 4, $"only {moved} of {following} vertices of {part} moved");
        Assert.True(yard.Jointed.TryGetJointedBounds(out var bounds));
        AssertInside(bounds, after);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    public void TheFoldMovesTurnsAndStretchesEveryPieceOfTheTransformingModel(float carness, bool byClip)
    {
        const float length = 1.1f;
        using var yard = new Yard((parent, lib) =>
        {
            var model = TransformerArt.Build(parent, lib);
            model.AddComponent<Animation>().AddClip(TransformerArt.FoldClip("Fold", length));
            return model;
        });
        if (byClip)
        {
            // The clip the transformations play, run to its end: the car pose.
            yard.Machine.GetComponent<Animation>()!.Play("Fold");
            yard.Host.RunFor(length + 0.2f);
        }
        else
        {
            // Half way, as the gallery poses it.
            TransformerArt.Pose(yard.Machine, carness);
            yard.Host.RunFrame();
        }

        var posed = Posed(yard.Jointed);
        var bones = yard.Jointed.Bones!;
        var mesh = yard.Jointed.Mesh!;
        var toWorld = yard.Machine.Transform.LocalToWorldMatrix;
        foreach (var piece in TransformerArt.Pieces)
        {
            int bone = Array.FindIndex(bones, b => b.SceneObject.Name == piece.Name);
            Assert.True(bone >= 0, $"{piece.Name} is not a bone");
            TransformerArt.PoseAt(piece, carness, out var position, out var rotation, out var scale);
            var pose = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * toWorld;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                if (mesh.BoneIndices![v] != bone) continue;
                // The piece's vertices were baked at its robot scale: back to the unit mesh, then posed as the table says.
                var unit = mesh.Vertices[v] / piece.RobotScale;
                var expected = Vector3.Transform(unit, pose);
                Assert.True(Vector3.Distance(expected, posed[v]) < 1e-3f, $"{piece.Name} vertex {v}: {posed[v]} instead of {expected}");
            }
        }
        // The pieces grow as they fold (the hood twice as wide as the robot's chest): culling keeps up.
        Assert.True(yard.Jointed.TryGetJointedBounds(out var bounds));
        AssertInside(bounds, posed);
    }
}
