/*
 * Checks that a blob shadow finds the ground under its caster, fades with the height above it and
 * is listed for drawing only while its object is active. Scenes are built in a Load callback, and
 * the renderer's shadow list is then read directly.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class BlobShadowTests
{
    /// <summary>
    /// Opacity is Strength * (1 - height / FadeHeight): at 15 of 30 that is 0.6 * 0.5 = 0.3. At 40
    /// the ground is out of reach.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.6f)]
    [InlineData(15f, true, 0.3f)]
    [InlineData(29.9f, true, 0.002f)]
    [InlineData(40f, false, 0f)]
    public void AShadowLiesOnTheGroundBelowAndFadesWithHeight(float height, bool grounded, float opacity)
    {
        using var w = new RenderWorld();
        BlobShadow shadow = null!;
        w.Load("Yard", scene =>
        {
            // A kerb-high slab for ground; the caster is a body with a collider of its own, which the probe must see through.
            var slab = scene.Create("Slab");
            // One unit thick and centred at -0.35, so its top lies at 0.15, the height the caster
            // and the expected ground point are measured from.
            slab.Transform.Position = new Vector3(0f, -0.35f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var caster = scene.Create("Caster");
            caster.Transform.Position = new Vector3(3f, 0.15f + height, -2f);
            // Kinematic, so gravity does not change the height while the frames run.
            caster.AddComponent<Rigidbody>().IsKinematic = true;
            caster.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
            shadow = caster.AddComponent<BlobShadow>();
            shadow.Strength = 0.6f;
            shadow.FadeHeight = 30f;
        });
        w.Host.RunFrames(4);

        Assert.Equal(grounded, shadow.Grounded);
        Assert.Equal(opacity, shadow.Opacity, 2);
        if (grounded) Assert.True(Vector3.Distance(new Vector3(3f, 0.15f, -2f), shadow.GroundPoint) < 0.01f, $"ground at {shadow.GroundPoint}");
        Assert.Contains(shadow, w.Render.Shadows);
    }

    [Fact]
    public void ASwitchedOffCasterLeavesTheShadowList()
    {
        using var w = new RenderWorld();
        BlobShadow a = null!, b = null!;
        w.Load("Yard", scene =>
        {
            a = scene.Create("A").AddComponent<BlobShadow>();
            b = scene.Create("B").AddComponent<BlobShadow>();
        });
        // Switching off and on shows in the list without a frame; the destroyed object below is
        // given one first.
        a.SceneObject.SetActive(false);
        Assert.Equal([b], w.Render.Shadows);
        a.SceneObject.SetActive(true);
        w.World.Destroy(b.SceneObject);
        w.Host.RunFrame();
        Assert.Equal([a], w.Render.Shadows);
    }
}
