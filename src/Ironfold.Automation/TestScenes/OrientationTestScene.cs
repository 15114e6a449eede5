using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Automation.TestScenes;

/// <summary>
/// A fixed picture whose every detail is known: unlit coloured shapes right, left, above and behind,
/// a box whose front and back faces differ, and a texture with four coloured quarters. Comparing a
/// screenshot of it with <see cref="Expectations"/> catches a mirrored world, flipped winding, lost
/// depth testing and upside-down textures, none of which a headless test can see.
/// </summary>
public static class OrientationTestScene
{
    public const string Name = "OrientationTest";

    public static readonly Color32 Background = new(10, 10, 10, 255);
    public static readonly Color32 Right = new(230, 30, 30, 255);
    public static readonly Color32 Left = new(30, 60, 230, 255);
    public static readonly Color32 Up = new(30, 200, 60, 255);
    public static readonly Color32 Front = new(250, 150, 20, 255);
    public static readonly Color32 Back = new(140, 20, 160, 255);
    public static readonly Color32 TopLeft = new(240, 230, 40, 255);
    public static readonly Color32 TopRight = new(40, 220, 230, 255);
    public static readonly Color32 BottomLeft = new(230, 40, 200, 255);
    public static readonly Color32 BottomRight = new(245, 245, 245, 255);

    private static readonly Vector3 RightBox = new(7f, 0f, 0f);
    private static readonly Vector3 LeftBox = new(-7f, 0f, 0f);
    private static readonly Vector3 UpBox = new(0f, 5f, 0f);
    private static readonly Vector3 Cube = new(0f, 0f, 0f);
    private static readonly Vector3 Panel = new(0f, -5.5f, -2f);
    private const float PanelSize = 5f;

    public static void Build(Scene scene)
    {
        Box(scene, RightBox, Right);
        Box(scene, LeftBox, Left);
        Box(scene, UpBox, Up);
        // Hidden behind the cube: it shows only if depth testing is lost.
        Box(scene, Cube + new Vector3(0f, 0f, 4f), Right);

        var cube = scene.Create("Two-faced cube");
        cube.Transform.Position = Cube;
        cube.Transform.LocalScale = new Vector3(3f);
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = TwoFacedCube();
        r.Material = new Material("Vertex colours") { Unlit = true };

        var quarters = Texture.FromFunction(64, 64, (x, y) => (x < 32, y < 32) switch
        {
            (true, true) => TopLeft,
            (false, true) => TopRight,
            (true, false) => BottomLeft,
            _ => BottomRight,
        }, "Quarters");
        quarters.Filter = TextureFilter.Point;
        var panel = scene.Create("Panel");
        panel.Transform.Position = Panel;
        var pr = panel.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Quad(PanelSize, PanelSize);
        pr.Material = new Material("Quarters") { MainTexture = quarters, Unlit = true };

        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -25f);
        camera.FieldOfView = 45f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
    }

    /// <summary>Where the screenshot must show which colour: pixels from the top-left of a screen of the camera's size.</summary>
    public static List<(string What, Vector2 Pixel, Color32 Expected)> Expectations(Camera camera)
    {
        Vector2 At(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, camera.TargetSize.Y - s.Y);
        }
        float q = PanelSize / 4f;
        return
        [
            ("the box on the right (+x)", At(RightBox), Right),
            ("the box on the left (-x)", At(LeftBox), Left),
            ("the box above (+y)", At(UpBox), Up),
            ("the cube's front face, towards the camera", At(Cube), Front),
            ("the top-left quarter of the texture", At(Panel + new Vector3(-q, q, 0f)), TopLeft),
            ("the top-right quarter of the texture", At(Panel + new Vector3(q, q, 0f)), TopRight),
            ("the bottom-left quarter of the texture", At(Panel + new Vector3(-q, -q, 0f)), BottomLeft),
            ("the bottom-right quarter of the texture", At(Panel + new Vector3(q, -q, 0f)), BottomRight),
            ("empty space", At(new Vector3(-12f, 6f, 0f)), Background),
        ];
    }

    private static void Box(Scene scene, Vector3 position, Color32 color)
    {
        var obj = scene.Create("Box");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(2.5f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1f);
        r.Material = new Material("Flat") { Color = color, Unlit = true };
    }

    /// <summary>A unit box whose face towards −z is <see cref="Front"/> and every other face <see cref="Back"/>.</summary>
    private static Mesh TwoFacedCube()
    {
        var mesh = Mesh.Box(1f, "Two-faced");
        var colors = new Color32[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++) colors[i] = mesh.Normals![i].Z < -0.5f ? Front : Back;
        mesh.Colors = colors;
        return mesh;
    }
}
