/*
 * Runs one glow through swelling, fading and reuse on a headless host, checking that its renderer
 * is switched off once it has shrunk to nothing and on again when the object is reactivated.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

public class FlashGlowTests
{
    [Fact]
    public void AGlowShrunkAwayStopsDrawingAndDrawsAgainWhenItsEffectIsReused()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var ball = world.CreateObject("Glow");
        var shape = ball.AddComponent<MeshRenderer>();
        shape.Mesh = Mesh.Sphere();
        var glow = ball.AddComponent<FlashGlow>();
        glow.Grow = 0.05f;
        glow.Fade = 0.2f;
        glow.Size = 2f;

        // Growth and fade last 0.05 + 0.2 = 0.25 s, so 0.1 s falls within the fade and 0.4 s after
        // its end.
        host.RunFor(0.1f);
        Assert.True(shape.Enabled);
        host.RunFor(0.3f);
        Assert.Equal(Vector3.Zero, ball.Transform.LocalScale);
        Assert.False(shape.Enabled);

        // Back from its pool: swelling from its first size, drawn again.
        ball.SetActive(false);
        ball.SetActive(true);
        Assert.True(shape.Enabled);
        Assert.Equal(new Vector3(0.6f), ball.Transform.LocalScale);
    }
}
