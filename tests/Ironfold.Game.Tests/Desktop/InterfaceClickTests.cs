/*
 * Plays level 2 with scripted mouse input to check that presses on the interface leave the gun's
 * ammunition alone, while a press on the scene spends it. Click finds a button, makes sure that
 * nothing covers it and presses its centre through the input system, the same route that the gun
 * listens to. The second test renders the interface into a recording drawer and counts how often
 * the gun's crosshair is drawn.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>A click on the interface is the interface's: it never fires the machine's gun as well.</summary>
public class InterfaceClickTests
{
    private static WeaponLauncher Gun(World world) => world.Find(FlightSetup.CopterName)!.GetComponent<WeaponController>()!.Weapons[0]!;

    /// <summary>
    /// The four frames afterwards leave time for the press, the release and the button's reaction
    /// before the caller looks at the result.
    /// </summary>
    private static void ClickAt(World world, HeadlessHost host, Vector2 point)
    {
        InputSystem.Of(world).Script.Click(point);
        host.RunFrames(4);
    }

    /// <summary>
    /// Accepts an object name or a caption. Single throws when no running button matches or when
    /// two do, so a missing or ambiguous button ends the test here.
    /// </summary>
    private static void Click(World world, HeadlessHost host, string name)
    {
        // A button that has just appeared needs a frame of layout before its centre can be
        // trusted.
        host.RunFrame();
        var ui = UiSystem.Of(world);
        var button = world.FindObjectsOfType<Button>().Single(b => b.IsRunning && (b.Name == name || b.Label == name));
        var point = button.RectTransform.ScreenCenter;
        // Without this check a covered button would swallow nothing, and the test could pass
        // without having clicked what it names.
        Assert.True(ReferenceEquals(ui.SelectableAt(point), button), $"{name} is covered");
        ClickAt(world, host, point);
    }

    [Fact]
    public void ClickingTheHelpThePauseAndTheWeaponBlockFiresNothingWhileAClickOnTheSceneFires()
    {
        using var started = GamePlaySceneTests.Start(2);
        var (world, host) = started;
        // The level opens on the objective dialog, which must be closed before play and shooting
        // begin.
        Click(world, host, "GO!");
        host.RunFor(1.5f);
        var gun = Gun(world);
        Assert.Equal(40, gun.Ammo);

        Click(world, host, DemoController.HiddenCaption);
        // The caption changes once the help is open, so the same button is found under its other
        // text.
        Click(world, host, DemoController.ShownCaption);
        Click(world, host, "PauseButton");
        Click(world, host, "RESUME");
        // The weapon block switches to the missiles and back.
        Click(world, host, "WeaponSwitch");
        Click(world, host, "WeaponSwitch");
        host.RunFor(0.5f);
        Assert.Equal(40, gun.Ammo);

        // The same press on open sky is the gun's.
        var input = InputSystem.Of(world);
        // Half the width and 0.6 of the height is clear of widgets. The button is held for half a
        // second, so the check asks for fewer than 40 rounds and not for an exact count.
        input.Script.MouseDownAt(new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.6f));
        host.RunFor(0.5f);
        input.Script.MouseUp();
        host.RunFrames(2);
        Assert.True(gun.Ammo < 40, "a click on the scene did not fire");
    }

    [Fact]
    public void TheCrosshairIsDrawnInPlayAndNotOverTheObjectiveOrThePauseDialog()
    {
        using var started = GamePlaySceneTests.Start(2);
        var (world, host) = started;
        var gun = Gun(world);
        // Draws the interface once and counts the calls that use the very texture object of the
        // gun. Calls without a texture are skipped first.
        int Crosshairs()
        {
            var drawer = new RecordingUiDrawer();
            drawer.Begin();
            UiSystem.Of(world).Render(drawer);
            return drawer.Calls.Count(c => c.Texture is not null && ReferenceEquals(c.Texture, gun.CrosshairTexture));
        }
        // If the texture were missing, every count would be 0 and the checks for a hidden
        // crosshair would pass without meaning anything.
        Assert.NotNull(gun.CrosshairTexture);
        Assert.Equal(0, Crosshairs());
        Click(world, host, "GO!");
        host.RunFor(0.5f);
        Assert.Equal(1, Crosshairs());
        Click(world, host, "PauseButton");
        Assert.Equal(0, Crosshairs());
    }
}
