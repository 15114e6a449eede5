using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class CameraTargetRedrawTests
{
    private static Camera MakeCamera(float interval)
    {
        var cam = new RenderWorld().AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.TargetRedrawInterval = interval;
        return cam;
    }

    public static TheoryData<float, double[], bool[]> Frames => new()
    {
        // interval, real time of each frame, whether that frame draws
        { 0f, [0.0, 0.0, 0.01, 0.02], [true, true, true, true] },
        // 60 fps against a 50 Hz view: every other frame.
        { 0.02f, [0.0, 1 / 60.0, 2 / 60.0, 3 / 60.0, 4 / 60.0], [true, false, true, false, true] },
        // A long pause (a slow frame, the radar shown again) draws at once.
        { 0.02f, [0.0, 0.005, 5.0, 5.001], [true, false, true, false] },
        // A clock that went back (a new world) draws rather than keep an old picture for seconds.
        { 0.5f, [10.0, 10.1, 1.0, 1.1], [true, false, true, false] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ATextureCameraRedrawsOnceItsIntervalHasPassed(float interval, double[] times, bool[] draws)
    {
        var cam = MakeCamera(interval);
        using var world = cam.World!;
        var target = new object();
        for (int i = 0; i < times.Length; i++)
            Assert.True(draws[i] == cam.TargetRedrawDue(times[i], target), $"frame {i} at {times[i]}");
    }

    [Fact]
    public void ANewNativeTextureIsDrawnAtOnce()
    {
        // A re-made window or texture starts empty: keeping the old one's picture would show nothing.
        var cam = MakeCamera(1f);
        using var world = cam.World!;
        Assert.True(cam.TargetRedrawDue(0.0, new object()));
        Assert.True(cam.TargetRedrawDue(0.1, new object()));
    }
}
