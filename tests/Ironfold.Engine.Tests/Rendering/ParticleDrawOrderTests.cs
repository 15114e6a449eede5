using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>Which additive particle systems may wait for the one shared additive draw at the end without changing the picture.</summary>
public class ParticleDrawOrderTests
{
    // Systems in drawing order: "+" additive, "o" alpha-blended, each with its box's span across the
    // screen (all spans the same height); the expected marks say which additive ones wait ("w") and
    // which are drawn in place (".").
    [Theory]
    [InlineData("+0:1 +2:3 +4:5", "www")] // additive ones always commute with each other
    [InlineData("+0:1 o0:1", "..")] // smoke drawn over a fire still dims it
    [InlineData("+0:1 o2:3", "w.")] // smoke elsewhere on screen does not
    [InlineData("o0:1 +0:1", ".w")] // smoke drawn before a fire is the same either way
    [InlineData("+0:2 +5:6 o1:3 +1:3", ".w.w")] // only later smoke counts, each box apart
    [InlineData("+0:1 oall", "..")] // smoke round the eye covers the whole screen
    [InlineData("", "")]
    public void AnAdditiveSystemWaitsUnlessLaterSmokeCoversItOnScreen(string systems, string expected)
    {
        var parts = systems.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var additive = parts.Select(p => p[0] == '+').ToArray();
        var boxes = parts.Select(p => p[1..] == "all" ? ScreenBox.Whole : Span(p[1..])).ToArray();
        var deferred = new bool[parts.Length];

        int moved = ParticleDrawOrder.Plan(additive, boxes, deferred);

        Assert.Equal(expected, new string([.. deferred.Select((d, i) => additive[i] ? (d ? 'w' : '.') : '.')]));
        Assert.Equal(expected.Count(c => c == 'w'), moved);
    }

    private static ScreenBox Span(string range)
    {
        var ends = range.Split(':');
        return new ScreenBox(float.Parse(ends[0]) / 10f, 0f, float.Parse(ends[1]) / 10f, 0.2f);
    }

    [Fact]
    public void ASystemsBoxOnScreenHoldsItsParticlesAndIsTheWholeScreenWhenTheyReachBehindTheEye()
    {
        using var w = new RenderWorld();
        var camera = w.AddCamera(Vector3.Zero, Quaternion.Identity);
        var obj = w.World.CreateObject("Smoke");
        obj.Transform.Position = new Vector3(0f, 0f, 20f);
        var smoke = obj.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 0f;
        smoke.StartSpeed = 0f;
        smoke.StartSize = 2f;
        smoke.Emit(1);
        var clip = camera.WorldToCameraMatrix * camera.ProjectionMatrix;

        var box = ParticleDrawOrder.BoxOf(smoke, clip);
        // A 2 m square 20 m ahead, round the middle of the screen.
        Assert.InRange(box.MinX, -0.2f, -0.02f);
        Assert.InRange(box.MaxX, 0.02f, 0.2f);
        Assert.InRange(box.MinY, -0.2f, -0.02f);
        Assert.True(box.Overlaps(new ScreenBox(-0.01f, -0.01f, 0.01f, 0.01f)));
        Assert.False(box.Overlaps(new ScreenBox(0.5f, 0.5f, 0.6f, 0.6f)));

        obj.Transform.Position = new Vector3(0f, 0f, 0.5f);
        smoke.Clear();
        smoke.Emit(1);
        Assert.Equal(ScreenBox.Whole, ParticleDrawOrder.BoxOf(smoke, clip));
        smoke.Clear();
        Assert.True(ParticleDrawOrder.BoxOf(smoke, clip).IsEmpty);
    }
}
