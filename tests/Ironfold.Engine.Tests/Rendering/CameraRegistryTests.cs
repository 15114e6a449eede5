/*
 * Checks which cameras a world counts as running and how it picks among them: the main one by tag,
 * the drawing order by target and depth, and the current one by what was drawn last. Cameras are
 * added and switched without running a frame, so the answers must follow at once.
 */
using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class CameraRegistryTests
{
    [Fact]
    public void MainIsTheFirstRunningCameraTaggedMainCamera()
    {
        using var w = new RenderWorld();
        var other = w.AddCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        Assert.Null(Camera.Main(w.World));

        var first = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        var second = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, Camera.Main(w.World));

        // A disabled component and an inactive object both take a camera out of the running.
        first.Enabled = false;
        Assert.Same(second, Camera.Main(w.World));
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(w.World));
        Assert.Same(other, Camera.AllCameras(w.World).Single());
    }

    [Fact]
    public void TextureCamerasDrawFirstThenScreenCamerasByDepth()
    {
        using var w = new RenderWorld();
        var top = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        top.Depth = 5f;
        var bottom = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        bottom.Depth = -1f;
        var map = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        map.Depth = 10f;
        map.TargetTexture = new RenderTexture(64, 64);
        var sameDepth = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        sameDepth.Depth = 5f;

        var order = new List<Camera>();
        w.Render.GetCamerasInDrawOrder(order);

        // The map goes first in spite of its depth of 10, as its target comes before depth. The
        // two cameras at depth 5 keep the order they were added in.
        Assert.Equal([map, bottom, top, sameDepth], order);
    }

    [Fact]
    public void CurrentCameraIsTheOneDrawingElseTheLastDrawnElseTheHighest()
    {
        using var w = new RenderWorld();
        var low = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        var high = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        high.Depth = 3f;
        // Nothing has drawn yet, so depth decides.
        Assert.Same(high, Camera.Current(w.World));

        w.Render.SetDrawingCamera(low);
        Assert.Same(low, Camera.Current(w.World));
        // Null ends the drawing but leaves low remembered as the last drawn, until it is disabled
        // below.
        w.Render.SetDrawingCamera(null);
        Assert.Same(low, Camera.Current(w.World));

        low.Enabled = false;
        Assert.Same(high, Camera.Current(w.World));
    }
}
