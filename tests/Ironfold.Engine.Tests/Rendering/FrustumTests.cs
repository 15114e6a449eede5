/*
 * Checks which boxes and points a camera's frustum keeps or drops, and how bounds change under a
 * matrix. The camera tests build their own RenderWorld, place a camera in it and query its frustum
 * directly, so nothing is drawn. The matrix test needs no world.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class FrustumTests
{
    /// <summary>
    /// A box counts as seen when any part reaches into the view: half-size 1 at z = 100.5 starts at
    /// 99.5, before the far plane.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Boxes => new()
    {
        // centre, half-size, seen by a camera at the origin looking along +z (60 degrees, 16:9, far 100)
        { new Vector3(0f, 0f, 10f), 1f, true },
        { new Vector3(0f, 0f, -10f), 1f, false },
        { new Vector3(60f, 0f, 10f), 1f, false },
        { new Vector3(0f, 30f, 10f), 1f, false },
        { new Vector3(0f, 0f, 150f), 1f, false },
        { new Vector3(0f, 0f, 100.5f), 1f, true },
        { new Vector3(0f, 0f, -1f), 1.5f, true },
        { new Vector3(11f, 0f, 10f), 2f, true },
        { new Vector3(19f, 0f, 10f), 2f, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void BoxesOutsideTheViewAreCulled(Vector3 centre, float half, bool seen)
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.FarClipPlane = 100f;
        Assert.Equal(seen, cam.Frustum.Intersects(new Bounds(centre, new Vector3(half))));
    }

    [Fact]
    public void ATurnedCameraSeesWhatItFaces()
    {
        using var w = new RenderWorld();
        // Pitched 90 degrees, the camera looks straight down from y = 50.
        var cam = w.AddCamera(new Vector3(0f, 50f, 0f), GameMath.Euler(90f, 0f, 0f));
        Assert.True(cam.Frustum.Contains(new Vector3(0f, 0f, 0f)));
        Assert.False(cam.Frustum.Contains(new Vector3(0f, 100f, 0f)));
    }

    [Fact]
    public void WorldBoundsFollowRotationAndScale()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(1f, 2f, 3f));
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var world = box.Transformed(m);
        Assert.Equal(new Vector3(10f, 0f, 0f), world.Center);
        // Extents double to (2, 4, 6), then the quarter turn about Y swaps X and Z.
        Assert.True(Vector3.Distance(new Vector3(6f, 4f, 2f), world.Extents) < 1e-4f, $"{world.Extents}");
    }
}
