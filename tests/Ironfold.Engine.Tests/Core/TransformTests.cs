/*
 * Verifies the arithmetic between local and world placement, along with parenting, rotation,
 * movement and path lookup. Several tests start from Pair, whose parent is moved, turned and
 * scaled at once, so a conversion that skips a step or applies them in the wrong order gives a
 * visibly different number. Vectors are compared through Near, with the expected value first.
 * Refused changes are checked by the unchanged value and by the count of logged errors.
 */
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class TransformTests
{
    private static readonly Action<Vector3, Vector3> Near = (e, a) => MathTests.Near(e, a);

    /// <summary>
    /// The world is returned so that the caller can dispose it. Its parent sits at x = 10, is yawed
    /// 90 degrees and scaled by 2; the child is one local unit ahead of it.
    /// </summary>
    private static (World, Transform parent, Transform child) Pair()
    {
        var world = new World();
        var parent = world.CreateObject("parent").Transform;
        var child = world.CreateObject("child", parent.SceneObject).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = GameMath.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (world, parent, child);
    }

    [Fact]
    public void WorldPlacementFollowsTheParent()
    {
        var (world, parent, child) = Pair();
        using var worldScope = world;
        // One local unit forward is two world units along +x once the parent faces +x at scale 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, -1), child.Right);
        Assert.Equal(90f, child.EulerAngles.Y, 3);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Moving the parent carries the child along: its world offset of (2, 0, 0) is kept, giving
        // (2, 5, 0).
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void PointAndDirectionConversionsRoundTrip()
    {
        var (world, parent, _) = Pair();
        using var worldScope = world;
        var p = new Vector3(1, 2, 3);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
        // Scale comes first, then rotation, then translation: (1, 2, 3) becomes (2, 4, 6), the yaw
        // turns that into (6, 4, -2), and adding x = 10 gives (16, 4, -2).
        Near(new Vector3(16, 4, -2), parent.TransformPoint(p));
        // Directions are rotated without scale and keep their length, while vectors are scaled
        // too: a unit z becomes 2 long going out, and a unit x becomes 0.5 long coming back.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(new Vector3(0, 0, 0.5f), parent.InverseTransformVector(Vector3.UnitX));
    }

    [Fact]
    public void SettingWorldValuesOnAChildComputesTheLocalOnes()
    {
        var (world, _, child) = Pair();
        using var worldScope = world;
        child.Position = new Vector3(10, 4, 0);
        // World offset from the parent is (0, 4, 0); the yaw leaves y alone and the scale halves
        // it to 2.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // To cancel the parent's 90 degree yaw the local yaw must be -90, which is reported as
        // 270.
        Assert.Equal(270f, child.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPlacement()
    {
        var (world, parent, _) = Pair();
        using var worldScope = world;
        var loose = world.CreateObject("loose").Transform;
        loose.Position = new Vector3(10, 0, 4);

        loose.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 4), loose.Position);
        // The world offset (0, 0, 4) lies along the parent's local -x, because its right axis
        // points to -z. Dividing by the scale of 2 gives (-2, 0, 0), and the local scale becomes
        // 0.5 to keep the world size.
        Near(new Vector3(-2, 0, 0), loose.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), loose.LocalScale);

        var other = world.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(1, 1, 1);
        // Here the local numbers are kept, so the object jumps to wherever the parent's space puts
        // them.
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 1, 1), other.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 1, 1)), other.Position);

        // Without the second argument the world placement is kept, so detaching does not move the
        // object.
        loose.SetParent(null);
        Near(new Vector3(10, 0, 4), loose.Position);
        Assert.Null(loose.Parent);
    }

    [Fact]
    public void CyclesAndCrossWorldParentsAreRefused()
    {
        var (world, parent, child) = Pair();
        using var worldScope = world;
        world.Log.StartCapture();
        // The child already hangs under parent, so this would close a loop; the parent must stay a
        // root.
        parent.SetParent(child);
        Assert.Null(parent.Parent);
        // Built by constructor and not through the world, so it does not belong to the child's
        // world and cannot become its parent.
        var template = new SceneObject("template");
        child.SetParent(template.Transform);
        Assert.Same(parent, child.Parent);
        Assert.Equal(2, world.Log.Captured(LogLevel.Error).Count);
    }

    [Fact]
    public void RotateLookAtAndTranslate()
    {
        using var world = new World();
        var t = world.CreateObject("t").Transform;
        t.Rotate(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        t.Rotate(Vector3.UnitX, 90f, Space.Self); // pitch about own right axis, which is now -z
        Near(-Vector3.UnitY, t.Forward);
        t.Rotation = Quaternion.Identity;
        // The vector form takes Euler degrees: 90 about world z turns the right axis up to +y.
        t.Rotate(new Vector3(0, 0, 90), Space.World);
        Near(Vector3.UnitY, t.Right);

        t.Rotation = Quaternion.Identity;
        t.Position = Vector3.Zero;
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        t.Translate(new Vector3(0, 0, 2)); // along own forward
        Near(new Vector3(0, 0, -2), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(Vector3.Zero, t.Position);

        t.Position = new Vector3(1, 0, 0);
        // Orbiting the origin by 90 degrees about y carries +x to -z, the same turning sense as a
        // yaw.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -1), t.Position);
    }

    [Fact]
    public void NonFiniteValuesAreIgnoredWithALogLine()
    {
        using var world = new World();
        world.Log.StartCapture();
        var t = world.CreateObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // One bad component rejects the whole vector; y and z are not taken over either.
        t.Position = new Vector3(float.NaN, 0, 0);
        // A zero quaternion describes no rotation, so the identity the object started with is
        // kept.
        t.Rotation = new Quaternion(0, 0, 0, 0);
        Near(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(Quaternion.Identity, t.Rotation);
        Assert.Equal(2, world.Log.Captured(LogLevel.Error).Count);
    }

    [Fact]
    public void FindByPathAndSiblings()
    {
        using var world = new World();
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root);
        world.CreateObject("b", root);
        var deep = world.CreateObject("deep", a);
        // The path starts below the object it is called on, so it does not contain "root".
        Assert.Same(deep.Transform, root.Transform.Find("a/deep"));
        Assert.Null(root.Transform.Find("a/missing"));
        a.Transform.SetAsLastSibling();
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        Assert.Same(root.Transform, deep.Transform.Root);
        Assert.True(deep.Transform.IsChildOf(root.Transform));
    }
}
