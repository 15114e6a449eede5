/*
 * Opens the help on real levels and checks which panel appears for the player's form and for
 * keyboard or touch. Each test starts a level through GamePlaySceneTests, switches the help with
 * DemoController.SetVisible, runs a frame so that the panels catch up, and compares the scene with
 * what PanelFor returns.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Scenes;
using Volarix.InputModel;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>SHOW opens the help of the form the player is in, for the controls in use, on every level.</summary>
public class HelpPanelTests
{
    /// <summary>
    /// Filters on the whole chain of parents, since a label may be on itself while its panel or
    /// section is switched off.
    /// </summary>
    private static List<string> ShownTexts(SceneObject root) =>
        root.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text).ToList();

    /// <summary>
    /// Each row pairs a level with the form that the player starts it in; the Car form is reached
    /// during play and is tested separately.
    /// </summary>
    [Theory]
    [InlineData(1, HelpForm.OnFoot)]
    [InlineData(2, HelpForm.Helicopter)]
    [InlineData(3, HelpForm.Helicopter)]
    [InlineData(4, HelpForm.OnFoot)]
    [InlineData(5, HelpForm.OnFoot)]
    [InlineData(6, HelpForm.Helicopter)]
    [InlineData(7, HelpForm.OnFoot)]
    [InlineData(8, HelpForm.Helicopter)]
    [InlineData(9, HelpForm.Helicopter)]
    [InlineData(10, HelpForm.Helicopter)]
    [InlineData(11, HelpForm.Helicopter)]
    [InlineData(12, HelpForm.Helicopter)]
    public void ShowOpensTheHelpOfTheStartingFormForTheControlsInUse(int level, HelpForm form)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        var demo = world.FindObjectOfType<DemoController>()!;
        Assert.Equal(form, demo.CurrentForm);
        // Keyboard first, then touch, in the same running level, so switching controls must also
        // pick the other panel.
        foreach (bool touch in new[] { false, true })
        {
            // The call flips the current mode instead of setting one, so it is made only when the
            // mode differs from the wanted one.
            if (InputController.runtime!.isMobile != touch) InputController.runtime.ChangeCotroller();
            demo.SetVisible(true);
            host.RunFrame();
            var panel = demo.PanelFor(form, touch)!;
            Assert.True(panel.ActiveInHierarchy);
            // Looks for a second help panel by name. The expected panel is left out, and so is the
            // button that opens the help, whose name also contains "Help".
            var others = world.FindObjectsOfType<Image>().Where(i => i.SceneObject.Name.Contains("Help", StringComparison.Ordinal) && i.SceneObject != panel && i.SceneObject.ActiveInHierarchy && i.SceneObject.Name != OnFootHud.HelpButtonName);
            Assert.Empty(others);
            var texts = ShownTexts(panel);
            Assert.Contains(texts, t => t.Contains(touch ? "TOUCH" : "KEYBOARD", StringComparison.Ordinal));
            if (form == HelpForm.Helicopter)
            {
                // F lowers the engine in flight: the flying help never offers it as a fire key.
                Assert.DoesNotContain("F / LEFT CTRL", texts);
                Assert.Contains(texts, t => t.Contains("DRAGON", StringComparison.Ordinal));
            }
            // Closed again before the controls change, so the next pass starts from a hidden panel
            // and closing is tested for both modes.
            demo.SetVisible(false);
            host.RunFrame();
            Assert.False(panel.ActiveInHierarchy);
        }
    }

    [Fact]
    public void TheOpenHelpFollowsTheRobotIntoTheCar()
    {
        using var started = GamePlaySceneTests.Start(1);
        var (world, host) = started;
        var demo = world.FindObjectOfType<DemoController>()!;
        demo.SetVisible(true);
        host.RunFrame();
        Assert.True(demo.PanelFor(HelpForm.OnFoot, false)!.ActiveInHierarchy);
        // Switching on the car's controls is enough to make the controller report the Car form, so
        // the test needs no drive to a car or transformation.
        demo.carControls!.SetActive(true);
        host.RunFrame();
        Assert.Equal(HelpForm.Car, demo.CurrentForm);
        Assert.True(demo.PanelFor(HelpForm.Car, false)!.ActiveInHierarchy);
        Assert.False(demo.PanelFor(HelpForm.OnFoot, false)!.ActiveInHierarchy);
    }
}
