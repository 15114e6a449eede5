/*
 * Checks the mapping between world, viewport and screen points for perspective and orthographic
 * cameras, with full and partial viewports, a texture target and a changed screen size. World
 * points are projected, then either mapped back or compared with pixels worked out by hand. A
 * screen point holds pixels in X and Y and the depth along the view in Z, which the way back
 * needs. No frame is run, so camera and screen settings must take effect as soon as they are set.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// World units of error allowed at a depth of 1 or less. The tests multiply it by the depth, as
    /// float error grows with distance: at depth 30 it allows 0.06.
    /// </summary>
    private const float Tolerance = 2e-3f;

    public static TheoryData<bool, float, float, float, float> Setups => new()
    {
        // orthographic, viewport x, y, width, height
        { false, 0f, 0f, 1f, 1f },
        { false, 0.25f, 0.1f, 0.5f, 0.6f },
        { false, 0f, 0f, 200f / 1280f, 200f / 720f },
        { true, 0f, 0f, 1f, 1f },
        { true, 0.6f, 0.5f, 0.3f, 0.4f },
    };

    /// <summary>
    /// Placed off the origin and turned about three axes, so that a swapped axis or a wrong sign
    /// cannot cancel out. Both sizes are set, but the projection in use reads only its own:
    /// OrthographicSize or FieldOfView.
    /// </summary>
    private static Camera MakeCamera(RenderWorld w, bool ortho, Rect rect)
    {
        var cam = w.AddCamera(new Vector3(3f, 12f, -20f), GameMath.Euler(25f, 15f, 5f));
        cam.Orthographic = ortho;
        cam.OrthographicSize = 12f;
        cam.FieldOfView = 50f;
        cam.Rect = rect;
        return cam;
    }

    private static readonly Vector3[] Points =
    [
        new(0f, 0f, 0f), new(8f, 2f, 5f), new(-6f, -3f, 12f), new(20f, 15f, 40f), new(3.5f, 11f, -12f),
    ];

    [Theory]
    [MemberData(nameof(Setups))]
    public void WorldToScreenAndBackReturnsThePoint(bool ortho, float x, float y, float width, float height)
    {
        using var w = new RenderWorld();
        var cam = MakeCamera(w, ortho, new Rect(x, y, width, height));
        foreach (var p in Points)
        {
            var screen = cam.WorldToScreenPoint(p);
            // The Z from the projection goes back in unchanged; X and Y alone would fit a whole
            // line of points.
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(p, back) < Tolerance * Math.Max(1f, screen.Z), $"{p} came back as {back}");
        }
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void RayThroughAPointOnScreenPassesThroughTheWorldPoint(bool ortho, float x, float y, float width, float height)
    {
        using var w = new RenderWorld();
        var cam = MakeCamera(w, ortho, new Rect(x, y, width, height));
        foreach (var p in Points)
        {
            var screen = cam.WorldToScreenPoint(p);
            // The ray starts on the near plane, so a point at or before that plane cannot lie
            // ahead of it.
            if (screen.Z <= cam.NearClipPlane) continue;
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Length of the way to p measured along the ray, which gives the closest point on it
            // as long as Direction has length 1.
            float along = Vector3.Dot(p - ray.Origin, ray.Direction);
            var closest = ray.GetPoint(along);
            Assert.True(along > 0f, $"{p} is behind the ray from {ray.Origin}");
            Assert.True(Vector3.Distance(closest, p) < Tolerance * Math.Max(1f, along), $"the ray misses {p} by {Vector3.Distance(closest, p)}");
            // The ray starts on the near plane.
            float depth = Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward);
            Assert.Equal(cam.NearClipPlane, depth, 3);
        }
    }

    [Fact]
    public void ScreenPointsCountXFromTheLeftAndYFromTheBottom()
    {
        // Camera at the origin looking along +z, 90 degrees, square screen: the frustum edges are at 45 degrees.
        using var w = new RenderWorld(100, 100);
        var cam = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 90f;

        // One to the side at depth 1 is exactly 45 degrees, the right edge: 50 + 50 * 1 = 100
        // pixels.
        var right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 1f));
        var up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 1f));
        var ahead = cam.WorldToScreenPoint(new Vector3(0f, 0f, 7f));

        Assert.Equal(100f, right.X, 3);
        Assert.Equal(50f, right.Y, 3);
        Assert.Equal(50f, up.X, 3);
        Assert.Equal(100f, up.Y, 3);
        // On the view axis the depth leaves X and Y at the centre and comes back unchanged as Z.
        Assert.Equal(new Vector3(50f, 50f, 7f), ahead);
    }

    [Fact]
    public void AViewportRectangleOffsetsAndScalesScreenPoints()
    {
        // The radar's rectangle: the bottom-left 200 x 200 pixels of a 1280 x 720 screen.
        using var w = new RenderWorld();
        // Pitched 90 degrees to look straight down from a height of 100, so the origin is at depth
        // 100 in the middle of the 200 pixel square, at (100, 100).
        var cam = w.AddCamera(new Vector3(0f, 100f, 0f), GameMath.Euler(90f, 0f, 0f));
        cam.Rect = new Rect(0f, 0f, 200f / 1280f, 200f / 720f);

        Assert.Equal(new Rect(0f, 0f, 200f, 200f), cam.PixelRect);
        var below = cam.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        Assert.Equal(100f, below.X, 3);
        Assert.Equal(100f, below.Y, 3);
        Assert.Equal(100f, below.Z, 3);
        // Looking down with no yaw, +z (ahead) is up on the picture and +x to the right.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)).Y > 100f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10f, 0f, 0f)).X > 100f);
    }

    [Fact]
    public void ACameraWithATargetTextureProjectsOntoTheTexture()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.TargetTexture = new RenderTexture(256, 128);
        // Pixels are those of the texture, not the screen: aspect 256 / 128 = 2, centre (128, 64).
        Assert.Equal(new Rect(0f, 0f, 256f, 128f), cam.PixelRect);
        Assert.Equal(2f, cam.Aspect);
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(128f, centre.X, 3);
        Assert.Equal(64f, centre.Y, 3);
    }

    [Fact]
    public void ProjectionFollowsTheScreenSize()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        var p = new Vector3(2f, 1f, 10f);
        // Read before the resize, to compare with afterwards. 1280 x 720 and 1920 x 1080 are both
        // 16:9.
        var before = cam.WorldToViewportPoint(p);
        w.Screen.Width = 1920;
        w.Screen.Height = 1080;
        Assert.Equal(new Rect(0f, 0f, 1920f, 1080f), cam.PixelRect);
        // Same aspect ratio: the viewport point does not move, the pixels scale with the screen.
        Assert.Equal(before.X, cam.WorldToViewportPoint(p).X, 4);
        Assert.Equal(before.X * 1920f, cam.WorldToScreenPoint(p).X, 2);
    }

    [Fact]
    public void BadValuesAreClampedRatherThanBreakingTheProjection()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = float.NaN;
        cam.NearClipPlane = -3f;
        cam.FarClipPlane = 0f;
        cam.Rect = new Rect(-1f, 0.5f, 5f, float.PositiveInfinity);

        Assert.Equal(60f, cam.FieldOfView);
        Assert.True(cam.NearClipPlane > 0f);
        Assert.True(cam.FarClipPlane > cam.NearClipPlane);
        // The rectangle is kept inside the unit square: x -1 with width 5 becomes 0 with width 1,
        // and the endless height from y 0.5 becomes the 0.5 left above it.
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.5f), cam.Rect);
        Assert.True(GameMath.IsFinite(cam.WorldToScreenPoint(new Vector3(1f, 2f, 3f))));
    }
}
