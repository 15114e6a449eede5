/*
 * Checks what rays and sphere overlaps report about a physics world: which colliders they find, in
 * what order, at what distance, and how layer masks, triggers and an ignored body change the
 * answer. Each test builds its own small world of boxes, spheres or a mesh at round coordinates,
 * so the expected distances follow from centre minus half the thickness. Queries go through the
 * world's physics object, and stepping or syncing comes first where a moved, destroyed or falling
 * object has to be taken into account. The last test feeds in malformed input and then proves that
 * simulation and queries still work.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three walls across the x axis at x = 5 (layer 0), 10 (layer 2) and 15 (layer 8), each 1 thick.</summary>
    private static PhysicsWorld Corridor()
    {
        // The near faces lie half a thickness before the centres, so a ray from the origin along x
        // meets them at 4.5, 9.5 and 14.5. The distance limits and expected results below rest on
        // these numbers.
        var w = new PhysicsWorld();
        w.StaticBox("wall5", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f));
        w.StaticBox("wall10", new Vector3(10f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: Layers.IgnoreRaycast);
        w.StaticBox("wall15", new Vector3(15f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: 8);
        return w;
    }

    [Fact]
    public void RaycastReportsPointDistanceNormalColliderAndObject()
    {
        using var w = Corridor();
        // The direction has length 2 on purpose: the distance must still come out as 4.5 world
        // units, not 2.25 multiples of the direction.
        Assert.True(w.Physics.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        BodyTests.AssertClose(new Vector3(4.5f, 0f, 0f), hit.Point, 1e-4f);
        BodyTests.AssertClose(-Vector3.UnitX, hit.Normal, 1e-4f);
        Assert.Equal("wall5", hit.SceneObject.Name);
        Assert.IsType<BoxCollider>(hit.Collider);
        // The wall is a static box without a body, so a hit on it has a collider but no rigidbody.
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The limits straddle the faces: 4 stops short of wall5 at 4.5 while 4.6 reaches it, and 12
    /// stops short of wall15 at 14.5. A null name means that no hit is expected.
    /// </summary>
    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, 100f, "wall5")]
    [InlineData(Layers.DefaultRaycastLayers, 4f, null)]
    [InlineData(Layers.DefaultRaycastLayers, 4.6f, "wall5")]
    [InlineData(~1 & Layers.DefaultRaycastLayers, 100f, "wall15")] // default layer masked out, layer 2 skipped by default
    [InlineData(~1, 100f, "wall10")] // a mask that names layer 2 sees it
    [InlineData(1 << 8, 100f, "wall15")]
    [InlineData(1 << 8, 12f, null)]
    [InlineData(0, 100f, null)]
    public void RaycastHonoursMasksTheIgnoredLayerAndMaxDistance(int mask, float maxDistance, string? expected)
    {
        using var w = Corridor();
        bool found = w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, maxDistance, mask);
        Assert.Equal(expected is not null, found);
        if (expected is not null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        using var w = Corridor();
        var hits = new List<RaycastHit>();
        // The default mask leaves out wall10 on its ignored layer, which is why two hits come back
        // and not three.
        Assert.Equal(2, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits));
        Assert.Equal(["wall5", "wall15"], hits.Select(h => h.SceneObject.Name));
        // The same list is passed again still holding two hits. The three distances checked next
        // show that a query replaces the old contents instead of adding to them.
        Assert.Equal(3, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, layerMask: Layers.AllLayers));
        Assert.Equal([4.5f, 9.5f, 14.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void RaysSkipTriggersAndTheColliderTheyStartInUnlessAsked()
    {
        using var w = new PhysicsWorld();
        w.StaticBox("zone", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f), trigger: true);
        // This box spans -0.5 to 0.5 around the ray's origin, so the ray starts inside it and must
        // pass on to what lies beyond.
        w.StaticBox("inside", Vector3.Zero, new Vector3(1f, 1f, 1f));
        w.StaticBox("wall", new Vector3(8f, 0f, 0f), new Vector3(1f, 4f, 4f));
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("wall", hit.SceneObject.Name);
        // With triggers asked for, the zone's face at 2.5 comes before the wall's at 7.5, yet the
        // box around the origin is still not reported.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, triggers: QueryTriggers.Collide));
        Assert.Equal("zone", hit.SceneObject.Name);
    }

    [Fact]
    public void RaycastCanLeaveOutOneBody()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var car = w.DynamicBox("car", new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 4f), gravity: false);
        Assert.True(w.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("car", hit.SceneObject.Name);
        Assert.Equal(car, hit.Rigidbody);
        // Without the car, whose top is at 2.5, the ray from height 5 goes on to the ground at
        // height 0, hence the distance of 5.
        Assert.True(w.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, ignore: car));
        Assert.Equal("ground", hit.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersTriggersIncludedAndHonoursTheMask()
    {
        using var w = new PhysicsWorld();
        w.StaticBox("near", new Vector3(2f, 0f, 0f), Vector3.One);                  // face at 1.5
        w.StaticBox("zone", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true); // face at 1.5
        w.StaticBox("corner", new Vector3(1.6f, 1.6f, 0f), Vector3.One);           // corner at (1.1, 1.1): 1.556 away
        w.StaticBox("far", new Vector3(0f, 0f, -5f), Vector3.One, layer: 4);
        // The ball's nearest point is 1.8 - 0.5 = 1.3 from the origin, so it is within reach of
        // the 1.6 sphere.
        var ball = w.DynamicSphere("ball", new Vector3(-1.8f, 0f, 0f), 0.5f, gravity: false);
        // The layer is changed after the body was made, so the masked query at the end also shows
        // that such a change is taken up.
        ball.SceneObject.Layer = 4;

        var found = new List<Collider>();
        w.Physics.OverlapSphere(Vector3.Zero, 1.6f, found);
        // The last OrderBy gives each expected name its own rank and so decides the order alone;
        // the order in which the query lists colliders is not tested.
        Assert.Equal(["ball", "near", "zone", "corner"], found.Select(c => c.Name).Order().Reverse().OrderBy(n => n == "ball" ? 0 : n == "near" ? 1 : n == "zone" ? 2 : 3));

        // A radius of 1.5 is less than the corner's 1.556 but more than the 1.1 by which its box
        // is offset along each axis, so a test against the sphere's bounding box would wrongly
        // find it.
        w.Physics.OverlapSphere(Vector3.Zero, 1.5f, found);
        Assert.DoesNotContain(found, c => c.Name == "corner");
        w.Physics.OverlapSphere(Vector3.Zero, 1.6f, found, triggers: QueryTriggers.Ignore);
        Assert.DoesNotContain(found, c => c.Name == "zone");
        // Radius 10 reaches all five colliders, leaving the mask alone to pick the two on layer 4.
        w.Physics.OverlapSphere(Vector3.Zero, 10f, found, 1 << 4);
        Assert.Equal(["ball", "far"], found.Select(c => c.Name).Order());
    }

    [Fact]
    public void QueriesSeeAMovedStaticColliderFromTheNextStep()
    {
        using var w = new PhysicsWorld();
        var wall = w.StaticBox("wall", new Vector3(5f, 0f, 0f), Vector3.One);
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        // Syncing by hand brings the move into the queries without a step: the old place is empty
        // and the face is met at 5 - 0.5. The second move below relies on the step instead.
        w.Physics.SyncTransforms();
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        wall.Transform.Position = new Vector3(0f, 0f, 9f);
        w.Step();
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.Distance, 4);
    }

    [Fact]
    public void StaticMeshColliderIsHitAndCarriesBodies()
    {
        using var w = new PhysicsWorld();
        var obj = w.World.CreateObject("ramp");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        // The scale doubles the square to 20 units, so x = 8 is on the ramp only if the scale
        // reaches the collider; unscaled it would end at 5.
        obj.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var mesh = obj.AddComponent<MeshCollider>();
        // A flat square of 10 × 10 local units (20 × 20 in the world), clockwise seen from above.
        mesh.SetGeometry([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 3, 2, 0, 2, 1]);
        Assert.False(w.Physics.Raycast(new Vector3(8f, -10f, 5f), Vector3.UnitY), "the underside lets rays through");
        Assert.True(w.Physics.Raycast(new Vector3(8f, 10f, 5f), -Vector3.UnitY, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(mesh, hit.Collider);
        var box = w.DynamicBox("box", new Vector3(3f, 3f, 3f));
        // Three seconds let the box drop from 3 and settle with its centre about half a unit above
        // the surface at height 1.
        w.StepFor(3f);
        Assert.InRange(box.Transform.Position.Y, 1.4f, 1.52f);
        Assert.Empty(w.Errors);
    }

    public static TheoryData<string> BadQueries => ["zero direction", "NaN origin", "NaN direction", "negative distance", "negative radius", "NaN radius", "destroyed collider", "infinite centre"];

    /// <summary>
    /// Each name must have its own arm in the switch below, since an unknown one throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadQueries))]
    public void BadQueryInputGivesNoHitALogLineAndLeavesTheWorldWhole(string what)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var box = w.DynamicBox("box", new Vector3(0f, 2f, 0f));
        var gone = w.StaticBox("gone", new Vector3(5f, 0f, 0f), Vector3.One);
        // The collider is destroyed and the world stepped before the query, so its case calls a
        // collider that has really gone.
        w.World.Destroy(gone.SceneObject);
        w.Step();

        // Overlaps return an array here, and a non-empty one counts as found, so all cases share
        // one check.
        bool found = what switch
        {
            "zero direction" => w.Physics.Raycast(Vector3.UnitY * 5f, Vector3.Zero, out _),
            "NaN origin" => w.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), -Vector3.UnitY, out _),
            "NaN direction" => w.Physics.Raycast(Vector3.UnitY * 5f, new Vector3(0f, float.NaN, 0f), out _),
            "negative distance" => w.Physics.Raycast(Vector3.UnitY * 5f, -Vector3.UnitY, out _, -1f),
            "negative radius" => w.Physics.OverlapSphere(Vector3.Zero, -1f).Length > 0,
            "NaN radius" => w.Physics.OverlapSphere(Vector3.Zero, float.NaN).Length > 0,
            "destroyed collider" => gone.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, out _),
            "infinite centre" => w.Physics.OverlapSphere(new Vector3(float.PositiveInfinity, 0, 0), 1f).Length > 0,
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        Assert.False(found);
        // Exactly one entry: setting up and stepping must log no error, and the bad query must log
        // one, not none or several.
        Assert.Single(w.Errors);

        // The world still works.
        w.StepFor(2f);
        // The box has fallen from 2 and rests with its centre near 0.5, so the bad input did not
        // upset the simulation.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(w.Physics.Raycast(Vector3.UnitY * 5f, -Vector3.UnitY, out var hit));
        Assert.Equal(box, hit.Rigidbody);
    }
}
