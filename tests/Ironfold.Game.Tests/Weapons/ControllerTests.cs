/*
 * Tests WeaponController on small machines whose launchers fire named dummy shots. Machine builds
 * the fixture, the launchers and the controller, lets the first fire interval pass and empties the
 * list of change events, so a test sees just what it causes itself. Switching is checked through
 * the current index, the recorded events and OnActive; firing is checked by counting active "Shot"
 * copies. Tests that need an unusual set-up, such as a template or no launchers, build it directly
 * on a CombatFixture.
 */
using Ironfold.Engine.Core;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>Weapon switching with wrap-around, the fire codes and the "Player" gate.</summary>
public class ControllerTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do through a using
    /// variable because the tuple itself is not disposable.
    /// </summary>
    private static (CombatFixture F, WeaponController Controller, WeaponLauncher[] Launchers, List<int> Changes) Machine(int weapons, string tag = "Untagged", SceneObject? parent = null)
    {
        var f = new CombatFixture();
        var machine = f.World.CreateObject("Machine", parent);
        machine.Tag = tag;
        var launchers = new WeaponLauncher[weapons];
        for (int i = 0; i < weapons; i++)
        {
            var l = new SceneObject("Weapon" + i, machine).AddComponent<WeaponLauncher>();
            l.Missile = new SceneObject("Shot" + i);
            l.InfinityAmmo = true;
            launchers[i] = l;
        }
        var controller = machine.AddComponent<WeaponController>();
        var changes = new List<int>();
        // Stores the index as it is at the moment of the event, which can differ from the index
        // left when the whole call is over.
        controller.OnChangeCurrentWeapon += () => changes.Add(controller.CurrentWeapon);
        // Past the first fire interval of the game's clock.
        f.StepFor(0.2f);
        // Drops what the start-up selection of the first weapon reported.
        changes.Clear();
        return (f, controller, launchers, changes);
    }

    // Shots in flight: the copies made ahead while the machine woke wait switched off in their pool.
    private static int Fired(CombatFixture f, int weapon) => f.World.Objects.Count(o => o.ActiveInHierarchy && o.Name == $"Shot{weapon}(Clone)");

    /// <summary>
    /// Too high an index goes to the first weapon and a negative one to the last. This is not a
    /// remainder: 7 with three weapons gives 0, where 7 modulo 3 would give 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 2)]
    [InlineData(1, 1)]
    [InlineData(7, 0)]
    public void SwitchingWrapsAroundAndActivatesExactlyTheNewWeapon(int index, int expected)
    {
        var (f, controller, launchers, changes) = Machine(3);
        using var fScope = f;
        // Starts from weapon 1, so the case that asks for 1 shows that choosing the current weapon
        // again still raises the event.
        controller.SwitchWeapon(1);
        changes.Clear();
        controller.SwitchWeapon(index);
        Assert.Equal(expected, controller.CurrentWeapon);
        Assert.Equal([expected], changes);
        for (int i = 0; i < 3; i++) Assert.Equal(i == expected, launchers[i].OnActive);
    }

    [Fact]
    public void TheControllerGathersItsLaunchersSharesItsTagsAndSelectsTheFirst()
    {
        var (f, controller, launchers, _) = Machine(2);
        using var fScope = f;
        Assert.Equal(launchers, controller.Weapons);
        // The launchers hold the very same tag array as the controller, not an equal copy.
        Assert.All(launchers, l => Assert.Same(controller.TargetTag, l.TargetTag));
        Assert.True(launchers[0].OnActive);
        Assert.False(launchers[1].OnActive);
    }

    [Fact]
    public void LaunchersSetInTheSceneAreOnlySelectedAtTheFirstActivation()
    {
        using var f = new CombatFixture();
        var template = new SceneObject("Machine");
        var launcher = new SceneObject("Gun", template).AddComponent<WeaponLauncher>();
        var c = template.AddComponent<WeaponController>();
        c.Weapons = [launcher];
        c.ShowCrosshair = true;
        // The template stands outside the world, so its copy is the first to be activated. The
        // crosshair setting reaches the launcher at once, but the selection waits for the first
        // frame.
        var copy = f.World.Instantiate(template);
        var copied = copy.GetComponentInChildren<WeaponLauncher>()!;
        Assert.True(copied.ShowCrosshair);
        Assert.False(copied.OnActive);
        f.Step();
        Assert.True(copied.OnActive);
    }

    [Fact]
    public void GunFireWhileTheMissilesAreCurrentSelectsAndFiresTheGun()
    {
        var (f, controller, launchers, changes) = Machine(2);
        using var fScope = f;
        controller.SwitchWeapon(1);
        changes.Clear();
        f.Step();
        controller.ApplyPhysicActions([ActionCode.WeaponFire]);
        // One event for the switch, and the shot leaves in the same call: the player does not have
        // to press fire again after the change of weapon.
        Assert.Equal([0], changes);
        Assert.True(launchers[0].OnActive);
        Assert.False(launchers[1].OnActive);
        Assert.Equal(1, Fired(f, 0));
        Assert.Equal(0, Fired(f, 1));
    }

    [Fact]
    public void MissileFireOnAOneWeaponMachineFiresNothingAndLeavesNoCurrentWeapon()
    {
        var (f, controller, launchers, changes) = Machine(1);
        using var fScope = f;
        f.Step();
        controller.ApplyPhysicActions([ActionCode.MissileWeaponFire]);
        // Asking for index 1 on a machine with one weapon wraps to 0, and that is what the event
        // sees. The index is nevertheless 1 when the call ends, so there is no current weapon.
        Assert.Equal([0], changes);
        Assert.Equal(1, controller.CurrentWeapon);
        Assert.Null(controller.GetCurrentWeapon());
        Assert.Equal(0, Fired(f, 0));
        // With no current weapon both calls must do nothing, and launcher 0 therefore stays
        // active.
        controller.LaunchWeapon();
        controller.ActivateCurrentWeapon(false);
        Assert.True(launchers[0].OnActive);
        // Stepping up from index 1 passes the end and wraps to 0, which gives the machine a
        // current weapon again.
        controller.ApplyPhysicActions([ActionCode.WeaponSwitchUp]);
        Assert.Same(launchers[0], controller.GetCurrentWeapon());
    }

    /// <summary>
    /// From weapon 0, one step up gives 1, one step down goes to -1 and wraps to 2, and three steps
    /// up in one list come back to 0. The movement codes leave the index alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { ActionCode.WeaponSwitchUp }, 1)]
    [InlineData(new[] { ActionCode.WeaponSwitchDown }, 2)]
    [InlineData(new[] { ActionCode.WeaponSwitchUp, ActionCode.WeaponSwitchUp, ActionCode.WeaponSwitchUp }, 0)]
    [InlineData(new[] { ActionCode.ForwardPressed, ActionCode.GunTurmPressed, ActionCode.SlowTransform }, 0)]
    public void SwitchCodesStepThroughTheWeaponsAndOtherCodesAreIgnored(ActionCode[] codes, int expected)
    {
        var (f, controller, _, _) = Machine(3);
        using var fScope = f;
        controller.ApplyPhysicActions([.. codes]);
        Assert.Equal(expected, controller.CurrentWeapon);
    }

    [Fact]
    public void UnderAPlayerTaggedMachineOnlyALivePlayerFiresByIndexWhileTheCurrentWeaponAlwaysFires()
    {
        var (f, controller, _, _) = Machine(2);
        using var fScope = f;
        var holder = f.World.CreateObject("Holder");
        holder.Tag = "Player";
        // The gate looks at the tag of a parent, so the machine is moved under the "Player" holder
        // after it was built.
        controller.SceneObject.Transform.SetParent(holder.Transform);
        var form = f.World.CreateObject("Copter");
        controller.player = form;
        form.SetActive(false);
        f.Step();
        controller.LaunchWeapon(0);
        Assert.Equal(0, Fired(f, 0));
        // The call without an index skips the check on the player's form, so it fires although the
        // form is switched off.
        controller.LaunchWeapon();
        Assert.Equal(1, Fired(f, 0));
        form.SetActive(true);
        // Waits out the fire interval after the shot just made. The count below then includes that
        // earlier shot, which is still in flight.
        f.StepFor(0.3f);
        controller.LaunchWeapon(0);
        Assert.Equal(2, Fired(f, 0));
    }

    [Fact]
    public void FindParentWithTagSkipsTheChildItselfAndWalksToTheRoot()
    {
        using var world = new World();
        var root = world.CreateObject("root");
        root.Tag = "Player";
        var middle = world.CreateObject("middle", root);
        var child = world.CreateObject("child", middle);
        child.Tag = "Enemy";
        Assert.Same(root, WeaponController.FindParentWithTag(child, "Player"));
        // The child carries the tag "Enemy" itself but no parent does, so the result is null. A
        // root has no parent to look at and gives null even for its own tag.
        Assert.Null(WeaponController.FindParentWithTag(child, "Enemy"));
        Assert.Null(WeaponController.FindParentWithTag(root, "Player"));
    }

    /// <summary>
    /// An empty weapon list is a valid state: switching and both ways of firing must pass without
    /// an exception or a logged error.
    /// </summary>
    [Fact]
    public void AControllerWithoutLaunchersChangesNothing()
    {
        using var f = new CombatFixture();
        var c = f.World.CreateObject("Empty").AddComponent<WeaponController>();
        f.Step();
        c.SwitchWeapon(1);
        c.LaunchWeapon(0);
        c.LaunchWeapon();
        Assert.Null(c.GetCurrentWeapon());
        Assert.Empty(c.Weapons);
        Assert.Empty(f.Errors);
    }
}
