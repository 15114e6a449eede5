/*
 * Checks the GameMath helpers against values worked out by hand: interpolation, angles in degrees,
 * Euler conversion, rotations and damping. The axes are left-handed, with x right, y up and z
 * forward. Vectors are compared with Near and rotations by the angle between them, because
 * floating-point results are rarely exact and one rotation can be written in several ways.
 */
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Passes when the points are closer than the tolerance. A NaN in the result fails too, since
    /// any comparison with NaN is false.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// t is held between 0 and 1, so 1.5 gives b and -1 gives a. The last row runs downwards: 4 +
    /// (-8 * 0.25) = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(4f, -4f, 0.25f, 2f)]
    public void LerpClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, GameMath.Lerp(a, b, t), 5);

    /// <summary>
    /// The result is a plus a share of the shortest turn and is not wrapped: from 350 to 10 the
    /// turn is +20, so half way is 360, not 0. From 10 to 350 it is -20, which gives 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]   // across 0, the short way
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]         // clamped
    [InlineData(170f, -170f, 0.5f, 180f)]
    public void LerpAngleTakesTheShorterArc(float a, float b, float t, float expected) =>
        Assert.Equal(expected, GameMath.LerpAngle(a, b, t), 4);

    /// <summary>
    /// The step is a plain distance whatever the direction, so 5 towards -5 by 4 gives 1. If less
    /// than a step remains, the target itself is returned.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void MoveTowardsNeverOvershoots(float current, float target, float step, float expected) =>
        Assert.Equal(expected, GameMath.MoveTowards(current, target, step), 5);

    /// <summary>
    /// The signed shortest turn from a to b. A difference of 540 loses one full turn and becomes
    /// 180, reported as positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle(float a, float b, float expected) => Assert.Equal(expected, GameMath.DeltaAngle(a, b), 4);

    [Fact]
    public void VectorHelpers()
    {
        Assert.Equal(90f, GameMath.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        Assert.Equal(45f, GameMath.Angle(new Vector3(1, 0, 1), Vector3.UnitZ), 3);
        // A zero vector has no direction; the answer is 0 rather than the NaN a division by its
        // length would give.
        Assert.Equal(0f, GameMath.Angle(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(180f, GameMath.Angle(Vector3.UnitY, -Vector3.UnitY), 3);
        // Left-handed: seen from above (+y), turning from forward (+z) to right (+x) is clockwise and positive.
        Assert.Equal(90f, GameMath.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Near(new Vector3(3, 0, 0), GameMath.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        Near(new Vector3(10, 0, 0), GameMath.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 30f));
        // A vector this short counts as having no direction and gives zero, instead of being
        // scaled up to unit length.
        Assert.Equal(Vector3.Zero, GameMath.Normalized(new Vector3(1e-7f, 0, 0)));
        Near(new Vector3(3, 4, 0), GameMath.Lerp(Vector3.Zero, new Vector3(6, 8, 0), 0.5f));
        Near(new Vector3(6, 8, 0), GameMath.Lerp(Vector3.Zero, new Vector3(6, 8, 0), 7f));
    }

    [Fact]
    public void YawOfNinetyTurnsForwardToRightAndPitchOfNinetyTurnsForwardDown()
    {
        Near(Vector3.UnitX, GameMath.Rotate(GameMath.Euler(0, 90, 0), Vector3.UnitZ));
        Near(-Vector3.UnitY, GameMath.Rotate(GameMath.Euler(90, 0, 0), Vector3.UnitZ));
        // Roll of 90 about z turns right (+x) to up (+y).
        Near(Vector3.UnitY, GameMath.Rotate(GameMath.Euler(0, 0, 90), Vector3.UnitX));
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Roll 90 first: right → up; then pitch 90 about x: up → forward; then yaw 90 about y: forward → right.
        Near(Vector3.UnitX, GameMath.Rotate(GameMath.Euler(90, 90, 90), Vector3.UnitX));
        // Composition: the same as qy * qx * qz, applied right to left.
        var q = GameMath.AngleAxis(30, Vector3.UnitY) * GameMath.AngleAxis(20, Vector3.UnitX) * GameMath.AngleAxis(10, Vector3.UnitZ);
        // Compared by angle because q and -q are the same rotation, so matching component by
        // component could fail on equal rotations.
        Assert.True(GameMath.Angle(q, GameMath.Euler(20, 30, 10)) < 0.01f);
    }

    /// <summary>
    /// The angles read back may differ from those put in, as several triples describe one rotation.
    /// The test therefore checks the range of each angle, then rebuilds the rotation and compares
    /// that.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 5f, 1f)]
    [InlineData(45f, 180f, 90f)]
    [InlineData(300f, 100f, 200f)]
    public void EulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var e = GameMath.ToEuler(GameMath.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        Assert.True(GameMath.Angle(GameMath.Euler(e), GameMath.Euler(x, y, z)) < 0.05f, $"read back {e}");
    }

    [Fact]
    public void ToEulerReadsBackHandWorkedValues()
    {
        Near(new Vector3(0, 90, 0), GameMath.ToEuler(GameMath.Euler(0, 90, 0)), 1e-3f);
        // Negative angles come back in the range from 0 to 360: -90 reads as 270 and, below, -30
        // as 330.
        Near(new Vector3(0, 270, 0), GameMath.ToEuler(GameMath.Euler(0, -90, 0)), 1e-3f);
        Near(new Vector3(30, 0, 0), GameMath.ToEuler(GameMath.Euler(30, 0, 0)), 1e-3f);
        Near(new Vector3(330, 0, 0), GameMath.ToEuler(GameMath.Euler(-30, 0, 0)), 1e-3f);
        // Straight down: yaw and roll share an axis; all of it is read as yaw.
        var down = GameMath.ToEuler(GameMath.Euler(90, 40, 0));
        Assert.Equal(90f, down.X, 2);
        Assert.Equal(40f, down.Y, 2);
        Assert.Equal(0f, down.Z, 2);
    }

    [Fact]
    public void LookRotationPointsForwardAlongTheDirectionWithUpKeptUp()
    {
        // The direction lies half way between forward and right, which is a yaw of 45. It is
        // level, so up stays exactly up.
        var q = GameMath.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), GameMath.Rotate(q, Vector3.UnitZ));
        Near(Vector3.UnitY, GameMath.Rotate(q, Vector3.UnitY));
        Assert.Equal(45f, GameMath.ToEuler(q).Y, 3);

        var back = GameMath.LookRotation(-Vector3.UnitZ);
        // Facing backwards with up unchanged is a half turn about y, so right now points to -x.
        Near(-Vector3.UnitX, GameMath.Rotate(back, Vector3.UnitX));

        // No direction to look along gives the identity rotation, not an invalid one.
        Assert.Equal(Quaternion.Identity, GameMath.LookRotation(Vector3.Zero));
        // Up parallel to forward still gives a valid rotation with the right forward.
        Near(Vector3.UnitY, GameMath.Rotate(GameMath.LookRotation(Vector3.UnitY, Vector3.UnitY), Vector3.UnitZ));
    }

    [Fact]
    public void SlerpClampsAndAngleMeasures()
    {
        var a = Quaternion.Identity;
        var b = GameMath.Euler(0, 90, 0);
        Assert.Equal(45f, GameMath.Angle(a, GameMath.Slerp(a, b, 0.5f)), 2);
        // t = 3 is held at 1, so the result is b itself. RotateTowards below takes degrees instead
        // of a share and goes 30 of the 90.
        Assert.Equal(0f, GameMath.Angle(b, GameMath.Slerp(a, b, 3f)), 2);
        Assert.Equal(90f, GameMath.Angle(a, b), 2);
        Assert.Equal(30f, GameMath.Angle(a, GameMath.RotateTowards(a, b, 30f)), 2);
        Near(Vector3.UnitX, GameMath.Rotate(GameMath.FromToRotation(Vector3.UnitZ, Vector3.UnitX), Vector3.UnitZ));
        // Opposite directions leave the turning axis open, so only the place where forward ends up
        // is checked.
        Near(-Vector3.UnitZ, GameMath.Rotate(GameMath.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ), Vector3.UnitZ));
    }

    [Fact]
    public void SmoothDampConvergesWithoutOvershoot()
    {
        // v carries the speed from one call to the next and must outlive the loop body; resetting
        // it each step would lose the smooth motion.
        float v = 0f, x = 0f;
        // 300 steps of 1/60 s make 5 s, many times the 0.3 s smoothing time, so x has settled on
        // 10 by the end. The check inside the loop allows only rounding error above the target.
        for (int i = 0; i < 300; i++)
        {
            x = GameMath.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
    }
}
