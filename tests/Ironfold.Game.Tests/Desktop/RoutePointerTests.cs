/*
 * Swings a waypoint round the camera in steps of ten degrees and checks that the arrow pointing to
 * it never overlaps a visible button or read-out. The rectangles to avoid are gathered once,
 * before the loop; at each angle the mark is moved, two frames let the arrow follow, and its box
 * is compared with those showing at that moment.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Scenes;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>The off-screen waypoint arrow points the way from the screen's edge and never lies on a button or a read-out.</summary>
public class RoutePointerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheArrowNeverLandsOnAButtonOrAReadOutWhereverTheWayLies(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        host.RunFor(1f);
        var pointer = world.FindObjectOfType<RoutePointer>()!;
        var mark = RouteMarks.Of(world).All.First(m => m.SceneObject.ActiveInHierarchy);
        var ui = UiSystem.Of(world);
        // Inactive objects are included because they may appear later; the loop skips whatever is
        // hidden at that angle.
        var keepOff = world.FindObjectsOfType<Canvas>()
            .SelectMany(c => c.SceneObject.GetComponentsInChildren<RectTransform>(includeInactive: true))
            .Where(r => (r.SceneObject.GetComponent<Selectable>() is { } s && s is not TouchPad) || RoutePointer.ReadOutNames.Contains(r.SceneObject.Name))
            .ToList();
        int shown = 0;
        for (int angle = 0; angle < 360; angle += 10)
        {
            var camera = Camera.AllCameras(world).Where(c => c.IsRunning).OrderByDescending(c => c.Depth).First();
            var eye = camera.Transform;
            float a = angle * MathF.PI / 180f;
            // The backward part keeps the mark behind the camera at each angle, so it is out of
            // view. Angle 0 points up and 90 points right.
            var dir = Vector3.Normalize(eye.Right * MathF.Sin(a) + eye.Up * MathF.Cos(a) * 0.8f - eye.Forward * 0.3f);
            mark.Transform.Position = eye.Position + dir * 60f;
            host.RunFrames(2);
            var arrow = pointer.arrow!;
            if (!arrow.SceneObject.ActiveInHierarchy) continue;
            shown++;
            var box = arrow.WorldRect;
            foreach (var r in keepOff)
            {
                if (!r.SceneObject.ActiveInHierarchy || r == arrow) continue;
                var w = r.WorldRect;
                // The comparisons are strict, so boxes that only share an edge do not count as
                // overlapping.
                bool overlaps = box.X < w.XMax && w.X < box.XMax && box.Y < w.YMax && w.Y < box.YMax;
                Assert.False(overlaps, $"at {angle} degrees the arrow {box} lies on {r.SceneObject.Name} {w}");
            }
        }
        // Angles without an arrow are skipped, so this keeps the test from passing on nothing: at
        // least 21 of the 36 must have been checked.
        Assert.True(shown > 20, $"the arrow showed {shown} times");
    }
}
