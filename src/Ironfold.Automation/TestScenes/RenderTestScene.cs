/*
 * Builds a town by code alone and leaves two small behaviours to keep it moving. Build sets the
 * fog and light, then lays the ground and roads, the buildings and the centrepiece, and last adds
 * the two cameras. AddBox makes the parts that stay put, and AddShape makes the ones that turn.
 * After that OrbitingCamera moves the main camera and Spinner turns the shapes, each from its own
 * frame callback. Roads and buildings share a 60-unit grid written as plain numbers in both
 * methods, so change the two together.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Automation.TestScenes;

/// <summary>
/// A small lit city to look at the renderer with: a few hundred static buildings in three
/// materials on a tiled ground, fog, a sun, spinning shapes, a glass box, a spark fountain, a
/// camera circling the town and a top-down map camera drawn into a texture in the corner.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var settings = RenderSystem.Of(world).Settings;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        // The orbiting camera stays about 160 units from its focus, so linear fog covers the
        // centre by about a fifth: (160 - 90) / 340. Fog is complete at 430, well inside the
        // camera's far plane of 800, which hides the clipping edge.
        settings.FogStart = 90f;
        settings.FogEnd = 430f;
        settings.FogColor = new Color(0.70f, 0.77f, 0.86f);
        settings.SkyColor = new Color(0.23f, 0.44f, 0.80f);
        settings.AmbientColor = new Color(0.40f, 0.43f, 0.50f);

        var sun = scene.Create("Sun");
        sun.Transform.Rotation = GameMath.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        BuildGround(scene);
        BuildCity(scene, world.Random);
        BuildShowcase(scene);

        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 800f;
        // No position is set here because OrbitingCamera overwrites it in LateUpdate.
        var orbit = cam.AddComponent<OrbitingCamera>();
        orbit.Radius = 150f;
        orbit.Height = 55f;
        orbit.Focus = new Vector3(0f, 8f, 0f);

        var map = scene.Create("Map Camera");
        map.Transform.Position = new Vector3(0f, 300f, 0f);
        map.Transform.Rotation = GameMath.Euler(90f, 0f, 0f);
        var mapCamera = map.AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 160f;
        mapCamera.NearClipPlane = 1f;
        mapCamera.FarClipPlane = 400f;
        mapCamera.ClearFlags = CameraClearFlags.SolidColor;
        mapCamera.BackgroundColor = new Color(0.08f, 0.16f, 0.10f);
        // From 300 units up, the scene's fog would hide about 60% of the ground's colour: (300 -
        // 90) / 340.
        mapCamera.UseFog = false;
        mapCamera.TargetTexture = new RenderTexture(200, 200, "Map");
        // The rectangle is a fraction of the screen, so the 200-pixel texture is shown one to one
        // at the default size and is scaled at others.
        mapCamera.TargetDisplayRect = new Rect(0.01f, 0.015f, 200f / Screen.DefaultWidth, 200f / Screen.DefaultHeight);
    }

    private static void BuildGround(Scene scene)
    {
        var tiles = Texture.Checker(64, 2, new Color(0.36f, 0.37f, 0.38f), new Color(0.31f, 0.32f, 0.33f), "Paving");
        tiles.Filter = TextureFilter.Bilinear;
        var ground = scene.Create("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane(2000f, 2000f, 8, 8);
        r.Material = new Material("Paving") { MainTexture = tiles, TextureScale = new Vector2(200f, 200f) };
        r.Static = true;

        var road = new Material("Road") { Color = new Color(0.16f, 0.16f, 0.18f) };
        var roadMesh = Mesh.Box(new Vector3(1f, 0.1f, 1f));
        for (int i = -4; i <= 4; i++)
        {
            // The mesh is 0.1 thick and centred, so this road's top is at 0.10. The crossing one
            // sits 0.01 higher, which keeps their tops from flickering where they overlap.
            AddBox(scene, "Road", roadMesh, road, new Vector3(i * 60f, 0.05f, 0f), new Vector3(9f, 1f, 560f));
            AddBox(scene, "Road", roadMesh, road, new Vector3(0f, 0.06f, i * 60f), new Vector3(560f, 1f, 9f));
        }
    }

    private static void BuildCity(Scene scene, GameRandom random)
    {
        var box = Mesh.Box(1f);
        Material[] looks =
        [
            new Material("Concrete") { Color = new Color(0.78f, 0.77f, 0.74f) },
            new Material("Sandstone") { Color = new Color(0.82f, 0.68f, 0.50f) },
            new Material("Blue glass") { Color = new Color(0.40f, 0.55f, 0.72f) },
        ];
        // Four buildings to each block between the roads, leaving the centre square open.
        for (int bx = -4; bx < 4; bx++)
        {
            for (int bz = -4; bz < 4; bz++)
            {
                // Blocks -1 and 0 on both axes span -60 to 60, so four of the 64 are skipped and
                // 240 buildings remain.
                if (bx is -1 or 0 && bz is -1 or 0) continue;
                for (int k = 0; k < 4; k++)
                {
                    // The low bit of k picks the x side and the high bit the z side. Centres lie
                    // 18 units from the nearest road line, so a 19-wide building still clears the
                    // road's 4.5 half-width by 4.
                    float cx = bx * 60f + 30f + (k % 2 == 0 ? -12f : 12f);
                    float cz = bz * 60f + 30f + (k / 2 == 0 ? -12f : 12f);
                    float far = new Vector2(cx, cz).Length() / 250f;
                    // Towers shrink with distance: at (78, 18) the extra height reaches about 31,
                    // and from 250 units out it is zero. Without the clamp, corner blocks at (222,
                    // 222) would get a negative extra. Each building takes five random draws, so
                    // adding or reordering one changes the rest of the city.
                    float height = random.Range(8f, 22f) + random.Range(0f, 45f) * (1f - Math.Min(far, 1f));
                    var size = new Vector3(random.Range(12f, 19f), height, random.Range(12f, 19f));
                    AddBox(scene, "Building", box, looks[random.Range(0, looks.Length)], new Vector3(cx, height * 0.5f, cz), size);
                }
            }
        }
    }

    private static void BuildShowcase(Scene scene)
    {
        var red = new Material("Red") { Color = new Color(0.85f, 0.22f, 0.18f) };
        var yellow = new Material("Yellow") { Color = new Color(0.95f, 0.80f, 0.20f) };
        var green = new Material("Green") { Color = new Color(0.25f, 0.70f, 0.35f) };
        var glass = new Material("Glass") { Color = new Color(0.55f, 0.85f, 1f, 0.35f), Transparent = true };

        var ring = scene.Create("Showcase");
        // The shapes are children of this object, so its turn carries them round the centre.
        ring.AddComponent<Spinner>().DegreesPerSecond = 20f;
        AddShape(scene, ring, "Cylinder", Mesh.Cylinder(4f, 10f), red, new Vector3(-16f, 5f, 0f));
        AddShape(scene, ring, "Sphere", Mesh.Sphere(5f), yellow, new Vector3(16f, 5f, 0f));
        AddShape(scene, ring, "Cone", Mesh.Cone(5f, 10f), green, new Vector3(0f, 5f, 16f));
        AddShape(scene, ring, "Glass", Mesh.Box(9f), glass, new Vector3(0f, 4.5f, -16f));

        var fountain = scene.Create("Sparks");
        fountain.Transform.Position = new Vector3(0f, 1f, 0f);
        // Tips the emission axis from forward to straight up.
        fountain.Transform.Rotation = GameMath.Euler(-90f, 0f, 0f);
        var sparks = fountain.AddComponent<ParticleSystem>();
        // With a 2.2-second lifetime, about 264 sparks are alive once the fountain is steady.
        sparks.EmissionRate = 120f;
        sparks.StartLifetime = 2.2f;
        sparks.StartSpeed = 16f;
        sparks.StartSize = 1.4f;
        sparks.EndSizeFactor = 0.3f;
        sparks.ConeAngle = 14f;
        sparks.GravityModifier = 0.9f;
        sparks.StartColor = new Color(1f, 0.62f, 0.22f);
        sparks.Additive = true;
    }

    /// <summary>
    /// The position is the box's centre, so a building stands on the ground only when placed at
    /// half its height.
    /// </summary>
    private static void AddBox(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
    }

    private static void AddShape(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var obj = scene.Create(name, parent);
        obj.Transform.LocalPosition = local;
        // Added to the parent's 20 degrees, this gives a net turn of -25 degrees per second in the
        // world.
        obj.AddComponent<Spinner>().DegreesPerSecond = -45f;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

/// <summary>Circles a focus point at a fixed radius and height, always looking at it.</summary>
public sealed class OrbitingCamera : Behaviour
{
    public Vector3 Focus { get; set; }
    public float Radius { get; set; } = 100f;
    /// <summary>
    /// Measured from Focus, not the ground: 55 above a focus at 8 puts the camera at 63.
    /// </summary>
    public float Height { get; set; } = 40f;
    public float DegreesPerSecond { get; set; } = 6f;
    public float Angle { get; set; } = 30f;

    protected internal override void LateUpdate()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        float a = Angle * (MathF.PI / 180f);
        // Angle 0 is on the -z side and 90 on the +x side. The position must be set before LookAt,
        // which aims from where the camera stands.
        Transform.Position = Focus + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Focus);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected internal override void Update() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
