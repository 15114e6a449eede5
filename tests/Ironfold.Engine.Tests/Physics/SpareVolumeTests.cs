using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

/// <summary>
/// The volume of a destroyed collider on a body is kept for the next one of the same kind, size and
/// scale: the new collider must still be exactly itself, where it stands and as large as it is.
/// </summary>
public class SpareVolumeTests
{
    /// <summary>A ball on a kinematic body at <paramref name="position"/>, switched on whole (as a copy comes in), so its first volume is its final one.</summary>
    private static SphereCollider Ball(PhysicsWorld w, string name, Vector3 position, float radius, float scale = 1f)
    {
        var obj = w.World.CreateObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale);
        var ball = obj.AddComponent<SphereCollider>();
        ball.Radius = radius;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.SetActive(true);
        return ball;
    }

    [Theory]
    // radius and scale of the new ball after a ball of radius 0.5 at scale 1 was destroyed, and how far
    // from its centre a downward ray is still inside it: the old volume fits only the first case.
    [InlineData(0.5f, 1f, 0.45f)]
    [InlineData(1.0f, 1f, 0.9f)]
    [InlineData(0.5f, 2f, 0.9f)]
    public void ANewColliderGetsItsOwnSizeAndPlaceAndIsReportedAsItself(float radius, float scale, float reach)
    {
        using var w = new PhysicsWorld();
        var old = Ball(w, "old", Vector3.Zero, 0.5f);
        w.Step();
        w.World.Destroy(old.SceneObject);
        w.Step();

        var fresh = Ball(w, "fresh", new Vector3(20f, 0f, 0f), radius, scale);
        w.Step();

        Assert.False(w.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _), "nothing is left where the old ball was");
        Assert.True(w.Physics.Raycast(new Vector3(20f + reach, 5f, 0f), -Vector3.UnitY, out var hit), "the new ball is as large as it is");
        Assert.Same(fresh, hit.Collider);
        Assert.False(w.Physics.Raycast(new Vector3(20f + radius * scale + 0.05f, 5f, 0f), -Vector3.UnitY, out _), "and no larger");
        var near = new List<Collider>();
        w.Physics.OverlapSphere(new Vector3(20f, 0f, 0f), 0.1f, near);
        Assert.Equal([fresh], near);
    }

    [Fact]
    public void ABodyBuiltOnAKeptVolumeHitsAndIsHitAsItself()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground().SceneObject.AddComponent<ContactLog>();
        var first = w.DynamicSphere("first", new Vector3(0f, 1f, 0f));
        w.StepFor(1f);
        w.World.Destroy(first.SceneObject);
        w.Step();
        int before = ground.Count("collision");

        var second = w.DynamicSphere("second", new Vector3(5f, 2f, 0f));
        var log = second.SceneObject.AddComponent<ContactLog>();
        w.StepFor(2f);

        Assert.Equal(1, log.Count("collision"));
        Assert.Equal("ground", log.Collisions[0].SceneObject.Name);
        Assert.Equal(before + 1, ground.Count("collision"));
        Assert.Same(second.GetComponent<SphereCollider>(), ground.Collisions[^1].Collider);
        Assert.InRange(second.Position.Y, 0.45f, 0.55f);
    }
}
