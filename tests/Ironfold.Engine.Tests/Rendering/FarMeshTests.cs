using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>A renderer's far stand-in: drawn only where the full mesh would stand small on screen.</summary>
public class FarMeshTests
{
    // A ball a metre across seen by a 60 degree camera on a 720 pixel high screen: about 624 pixels
    // tall at one metre, so 48 pixels at 13 m.
    [Theory]
    [InlineData(1f, 0f, 5f, 60f, false)] // near: the full sphere
    [InlineData(1f, 0f, 12f, 60f, false)] // just over the line
    [InlineData(1f, 0f, 14f, 60f, true)] // just under it
    [InlineData(7f, 0f, 80f, 60f, false)] // a big blast eighty metres off still stands tall
    [InlineData(2.8f, 0f, 100f, 60f, true)] // a small one there is a few dozen pixels
    [InlineData(2.8f, 0f, 100f, 10f, false)] // unless the camera zooms in on it
    [InlineData(1f, 0f, 0.2f, 60f, false)] // the eye inside the ball
    [InlineData(1f, 12f, 40f, 60f, false)] // asked for below 12 pixels only: 16 pixels keep the full mesh
    public void TheFarMeshIsDrawnOnlyWhereTheRendererStandsSmallOnScreen(float size, float below, float distance, float fov, bool far)
    {
        using var w = new RenderWorld(1280, 720);
        var full = Mesh.Sphere(0.5f, 20, 12, "full");
        var coarse = Mesh.Sphere(0.5f, 12, 6, "coarse");
        var r = w.AddRenderer(full, null, new Vector3(0f, 0f, distance));
        r.Transform.LocalScale = new Vector3(size);
        r.FarMesh = coarse;
        r.FarMeshBelow = below > 0f ? below : 48f;
        var camera = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        camera.FieldOfView = fov;

        Assert.Same(far ? coarse : full, r.MeshFor(camera, r.WorldBounds));
    }

    [Fact]
    public void WithoutAThresholdOrAFarMeshTheFullMeshIsAlwaysDrawn()
    {
        using var w = new RenderWorld();
        var full = Mesh.Sphere(0.5f, 20, 12, "full");
        var r = w.AddRenderer(full, null, new Vector3(0f, 0f, 500f));
        var camera = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(full, r.MeshFor(camera, r.WorldBounds));
        r.FarMesh = Mesh.Sphere(0.5f, 8, 5, "coarse");
        Assert.Same(full, r.MeshFor(camera, r.WorldBounds));
        r.FarMeshBelow = float.NaN;
        Assert.Equal(0f, r.FarMeshBelow);
        Assert.Same(full, r.MeshFor(camera, r.WorldBounds));
    }
}
