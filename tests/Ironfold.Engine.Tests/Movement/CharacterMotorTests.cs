/*
 * Checks how a walking character moves in a small physics scene: its speeds, turning, blocking,
 * stepping, falling and input filtering. The tests build a world with a ground slab, get a
 * character from Robot, set Move and sometimes Run, then step the simulation and read back
 * position, speed and grounding. Input is a property that stays in force until it is changed, so
 * one assignment drives many steps. Limits in the assertions come from box faces and the capsule's
 * radius of 0.4. EveryStep, from the physics tests, samples what holds only for part of a run.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Movement;

public class CharacterMotorTests
{
    /// <summary>
    /// The capsule is centred at half its height (0.9 of 1.8), so its bottom lies at the object's
    /// origin. That is why the tests can read Position.Y as the height of the feet: 0 on the
    /// ground, 0.2 on a kerb.
    /// </summary>
    internal static CharacterMotor Robot(PhysicsWorld w, Vector3 at)
    {
        var obj = w.World.CreateObject("robot");
        obj.Tag = "Player";
        obj.Transform.Position = at;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        obj.AddComponent<Rigidbody>().Mass = 80f;
        return obj.AddComponent<CharacterMotor>();
    }

    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 6f)]
    public void WalksAndRunsAtItsSpeedsOnTheGround(bool run, float speed)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var m = Robot(w, Vector3.Zero);
        w.StepFor(0.5f);
        m.Move = new Vector2(0f, 1f);
        m.Run = run;
        // The first second is for getting up to speed; only the second one is measured, so the
        // distance covered equals the speed in units per second.
        w.StepFor(1f);
        float z0 = m.Transform.Position.Z;
        w.StepFor(1f);
        Assert.Equal(speed, m.Transform.Position.Z - z0, 1);
        Assert.Equal(speed, m.Speed, 1);
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 1);

        m.Move = Vector2.Zero;
        w.StepFor(0.5f);
        Assert.True(m.Speed < 0.01f);
    }

    [Fact]
    public void TurnsTowardsTheStickTakenRelativeToTheCamera()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var m = Robot(w, Vector3.Zero);
        var camera = w.World.CreateObject("camera");
        camera.Transform.Rotation = GameMath.Euler(20f, 90f, 0f); // looking down a little, along +x
        m.MoveRelativeTo = camera.Transform;
        m.Move = new Vector2(0f, 1f);
        w.StepFor(2f);
        // The camera's 90° yaw turns stick forward into world +x. Its 20° pitch must neither slow
        // the walk nor tilt the character, which the check on Up below covers.
        Assert.True(m.Transform.Position.X > 3f && MathF.Abs(m.Transform.Position.Z) < 0.05f, $"at {m.Transform.Position}");
        Assert.True(Vector3.Dot(m.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.True(Vector3.Dot(m.Transform.Up, Vector3.UnitY) > 0.999f, "stays upright");

        m.Move = new Vector2(1f, 0f); // stick right: the camera's right, world -z
        w.StepFor(2f);
        Assert.True(Vector3.Dot(m.Transform.Forward, -Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void BuildingsBlockItAndItSlidesAlongThem()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // The near face is at z = 5 - 1 = 4, so a capsule of radius 0.4 stops with its centre at
        // 3.6; the check allows 0.05 more. The wall is 20 wide, too long to be passed in four
        // seconds.
        w.StaticBox("building", new Vector3(0f, 5f, 5f), new Vector3(20f, 10f, 2f));
        var m = Robot(w, Vector3.Zero);
        m.Move = Vector2.Normalize(new Vector2(0.5f, 1f));
        w.StepFor(4f);
        Assert.True(m.Transform.Position.Z < 3.65f, $"at {m.Transform.Position}");
        Assert.True(m.Transform.Position.X > 2f, "slid along the wall");
    }

    [Fact]
    public void StepsUpAKerbButNotAWall()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // Its top is at 0.1 + 0.1 = 0.2 and it spans z = 4 to 8. Three seconds at 2.5 cover at
        // most 7.5, so the character is still on it when its height is read.
        w.StaticBox("pavement", new Vector3(0f, 0.1f, 6f), new Vector3(20f, 0.2f, 4f));
        // Top at 0.7 and near face at x = 9, so the centre can get no further than 8.6.
        w.StaticBox("wall", new Vector3(10f, 0.35f, 0f), new Vector3(2f, 0.7f, 20f));
        var m = Robot(w, Vector3.Zero);
        m.Move = new Vector2(0f, 1f);
        w.StepFor(3f);
        Assert.True(m.Transform.Position.Z > 5f, $"at {m.Transform.Position}");
        Assert.Equal(0.2f, m.Transform.Position.Y, 1);

        m.Transform.Position = new Vector3(6f, 0f, -3f);
        m.Move = new Vector2(1f, 0f);
        w.StepFor(3f);
        Assert.True(m.Transform.Position.X < 8.65f, $"at {m.Transform.Position}");
        Assert.Equal(0f, m.Transform.Position.Y, 1);
    }

    [Fact]
    public void WalksOffALedgeAndLands()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        w.StaticBox("roof", new Vector3(0f, 2f, 0f), new Vector3(4f, 4f, 4f));
        var m = Robot(w, new Vector3(0f, 4f, 0f));
        w.StepFor(0.5f);
        Assert.Equal(4f, m.Transform.Position.Y, 1);
        m.Move = new Vector2(0f, 1f);
        bool wasAirborne = false;
        // The fall lasts only part of the run, so grounding is sampled in every step; the final
        // state alone would not show that the character had left the roof.
        var watch = w.World.CreateObject("watch").AddComponent<EveryStep>();
        watch.Action = () => wasAirborne |= !m.IsGrounded;
        w.StepFor(3f);
        Assert.True(wasAirborne);
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 1);
    }

    [Fact]
    public void BadStickValuesCountAsNoInput()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var m = Robot(w, Vector3.Zero);
        m.Move = new Vector2(float.NaN, 1f);
        // One NaN component discards the whole vector, including the valid 1 beside it.
        Assert.Equal(Vector2.Zero, m.Move);
        m.Move = new Vector2(3f, 4f);
        // A stick beyond full deflection is cut to unit length: (3, 4) has length 5 and comes back
        // with length 1.
        Assert.Equal(1f, m.Move.Length(), 4);
    }
}
