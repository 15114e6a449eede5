using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// A developer's gallery: the city with every model lined up on the central plaza, for screenshots
/// and for judging the art (run with --scene Gallery).
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var lib = ArtLibrary.Of(world);
        var layout = new CityLayout();
        SceneLighting.Daylight(world, scene);
        var root = scene.Create("Gallery");
        CityArt.Build(root, lib, layout, seed: 7);

        var plaza = layout.BlockCentre(layout.Blocks / 2, layout.Blocks / 2) + new Vector3(0, CityArt.KerbHeight, 0);
        Place(RobotArt.Build(root, lib), plaza + new Vector3(-12, 0, -16), 160);
        Place(MachineArt.Car(root, lib, lib.CarBodies[0]), plaza + new Vector3(-6, 0, -17), 200);
        Place(MachineArt.Flyer(root, lib), plaza + new Vector3(4, 0, -18), 150);
        Place(MachineArt.Turret(root, lib), plaza + new Vector3(12, 0, -15), 200);
        Place(MachineArt.EnemyRobot(root, lib), plaza + new Vector3(17, 0, -13), 220);

        // The transforming model at the start, middle and end of its fold.
        for (int k = 0; k < 3; k++)
        {
            var model = TransformerArt.Build(root, lib, "Transformer" + k);
            TransformerArt.Pose(model, k * 0.5f);
            Place(model, plaza + new Vector3(-10 + k * 6, 0, -25), 200);
        }

        var camera = scene.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = plaza + new Vector3(0, 6, -40);
        camera.Transform.LookAt(plaza + new Vector3(2, 2, -14));
    }

    private static void Place(SceneObject model, Vector3 position, float yaw)
    {
        model.Transform.Position = position;
        model.Transform.Rotation = GameMath.Euler(0, yaw, 0);
    }
}

/// <summary>The lighting every outdoor scene shares: a warm sun, sky ambient and distance haze.</summary>
public static class SceneLighting
{
    public static void Daylight(World world, Scene scene)
    {
        var settings = RenderSystem.Of(world).Settings;
        settings.Reset();
        // Daytime: a warm sun, and an ambient of sky and sunlit streets bright enough that the faces
        // turned from the sun still read as day.
        settings.AmbientColor = new Color(0.66f, 0.67f, 0.70f);
        settings.AmbientIntensity = 0.6f;
        settings.Fog = true;
        settings.FogColor = new Color(0.72f, 0.8f, 0.9f);
        settings.FogStart = 120f;
        settings.FogEnd = 520f;
        settings.SkyColor = new Color(0.42f, 0.62f, 0.9f);
        settings.HorizonColor = new Color(0.78f, 0.85f, 0.93f);
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = GameMath.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
    }
}
