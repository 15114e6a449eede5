/*
 * Checks that two hold buttons sharing one axis hand it over correctly, by calling their pointer
 * handlers directly and reading the virtual axis without running a frame.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.UI;

public class HoldButtonAxisTests
{
    [Fact]
    public void LettingGoOfOneDirectionGivesTheAxisBackToTheOtherStillHeld()
    {
        using var world = new World();
        var canvas = Ui.Canvas(world);
        var left = Ui.HoldButton(canvas.SceneObject, "Left", "<", "");
        left.AxisName = "CarSteer";
        left.AxisValue = -1f;
        var right = Ui.HoldButton(canvas.SceneObject, "Right", ">", "");
        right.AxisName = "CarSteer";
        right.AxisValue = 1f;
        var pointer = new PointerEventData();
        var v = InputSystem.Of(world).Virtual;

        left.OnPointerDown(pointer);
        right.OnPointerDown(pointer);
        // The latest press wins: the values are not summed, which would give 0 here.
        Assert.Equal(1f, v.GetAxis("CarSteer"));
        right.OnPointerUp(pointer);
        Assert.Equal(-1f, v.GetAxis("CarSteer"));
        left.OnPointerUp(pointer);
        Assert.Equal(0f, v.GetAxis("CarSteer"));
    }
}
