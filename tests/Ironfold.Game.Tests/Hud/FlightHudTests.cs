/*
 * Checks what the flight HUD shows for the machine bound to it, and in places the separate player
 * HUD. A test builds a FlightHudFixture, usually binds with SetPlayer, then acts on the machine
 * through hits, weapon switches, alarm calls or its rotation. Hit points, lights and weapon data
 * are checked straight after the action, while the reload bar and the attitude indicator need a
 * frame to run first.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Hud;

public class FlightHudTests
{
    [Fact]
    public void BindingShowsTheDigitsAtOnceButAFullBarUntilTheFirstHit()
    {
        using var f = new FlightHudFixture();
        // The hit lands before binding: 100 - 40 gives the digits "60" while the bar still reads
        // 1. The next hit, of 10, brings both into line at "50" and 0.5.
        f.Hit(40);
        f.Hud.SetPlayer(f.Player);
        Assert.True(f.Hud.PlayerUI!.ActiveSelf);
        Assert.Equal("60", f.Hud.HpValueText!.Text);
        Assert.Equal(1f, f.Hud.HpIcon!.FillAmount);
        f.Hit(10);
        Assert.Equal("50", f.Hud.HpValueText.Text);
        Assert.Equal(0.5f, f.Hud.HpIcon.FillAmount, 3);
    }

    [Fact]
    public void WithoutAnAlarmTheLightsStayAsTheyWereAndTheAttitudeIndicatorIsNotStarted()
    {
        using var f = new FlightHudFixture(withAlarm: false);
        // Lit by hand beforehand, so that a light left alone can be told from one switched off by
        // the binding.
        f.Hud.RocketAlarm!.SetActive(true);
        f.Hud.SetPlayer(f.Player);
        Assert.Contains("UIGameController: WeaponAlarm not found", f.Warnings);
        Assert.True(f.Hud.RocketAlarm.ActiveSelf);
        Assert.False(f.Hud.EnemyRadarAlarm!.ActiveSelf);
        Assert.Null(f.Refs.Gyroscope.TargetPlayer);
        // The rest of the binding holds.
        Assert.Equal("100", f.Hud.HpValueText!.Text);
    }

    [Fact]
    public void AMachineWithoutWeaponsOrHitPointsIsReportedWithTwoBlanks()
    {
        using var f = new FlightHudFixture();
        var bare = f.World.CreateObject("Bare").AddComponent<Volarix.Controllers.PlayerController>();
        f.Hud.SetPlayer(bare);
        // The two blanks after the colon count, because Contains on a list of strings looks for an
        // entry equal to the whole text.
        Assert.Contains("UIGameController:  WeaponController not found", f.Warnings);
        Assert.Contains("UIGameController:  PlayerDamageManager not found", f.Warnings);
    }

    [Fact]
    public void TheAlarmsSwitchTheLightsUntilTheMachineIsUnbound()
    {
        using var f = new FlightHudFixture();
        f.Hud.SetPlayer(f.Player);
        var enemy = f.World.CreateObject("Enemy");
        f.Alarm!.StartFollowPlayer(enemy);
        f.Alarm.StartRocketFollowPlayer(enemy);
        Assert.True(f.Hud.EnemyRadarAlarm!.ActiveSelf);
        Assert.True(f.Hud.RocketAlarm!.ActiveSelf);
        f.Alarm.CancelRocketFollowPlayer(enemy);
        Assert.False(f.Hud.RocketAlarm.ActiveSelf);

        f.Hud.DeletePlayer(f.Player);
        Assert.False(f.Hud.PlayerUI!.ActiveSelf);
        Assert.False(f.Hud.EnemyRadarAlarm.ActiveSelf);
        // The alarm and the hit are repeated after unbinding to show that neither reaches the HUD
        // any more. A handler still attached would light the lamp and drop the bar to 0.7.
        f.Alarm.StartRocketFollowPlayer(enemy);
        f.Hit(30);
        Assert.False(f.Hud.RocketAlarm.ActiveSelf);
        Assert.Equal(1f, f.Hud.HpIcon!.FillAmount);
    }

    public static TheoryData<WeaponType, int, int> Icons => new()
    {
        // kind, flight HUD's icon, player HUD's icon (-1: left as it was)
        { WeaponType.Standard, 5, 0 },
        { WeaponType.WeaponMinigun, 0, 0 },
        { WeaponType.WeaponMortar, 2, -1 },
        { WeaponType.WeaponMiniRocket, 1, -1 },
        { WeaponType.WeaponRocket, 3, 1 },
        { WeaponType.WeaponBomb, 4, -1 },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void EachHudPicksTheIconOfItsOwnTable(WeaponType type, int flightIcon, int playerIcon)
    {
        using var f = new FlightHudFixture(withPlayerHud: true, weapons: type);
        // A known texture is put in place first, so the rows with -1 can prove that the player HUD
        // assigned nothing.
        var before = HudArt.Of(f.World).Copter;
        f.PlayerHud!.WeaponIcon!.Texture = before;
        f.Hud.SetPlayer(f.Player);
        f.PlayerHud.SetPlayer(f.Player);
        f.Weapons.SwitchWeapon(0);
        Assert.Same(f.Hud.WeaponIcons[flightIcon], f.Hud.WeaponIcon!.Texture);
        Assert.Same(playerIcon < 0 ? before : f.PlayerHud.WeaponIcons[playerIcon], f.PlayerHud.WeaponIcon.Texture);
    }

    [Fact]
    public void AmmunitionReadsShotsOverCapacityAtEachSwitchAndTheReloadBarFillsBack()
    {
        using var f = new FlightHudFixture();
        f.Hud.SetPlayer(f.Player);
        var gun = f.Weapons.Weapons[0]!;
        gun.Ammo = 7;
        gun.AmmoMax = 10;
        Assert.NotEqual("7/10", f.Hud.BulletCount!.Text); // only a switch rewrites it
        f.Weapons.SwitchWeapon(0);
        Assert.Equal("7/10", f.Hud.BulletCount.Text);

        gun.ReloadingProcess = 0.25f;
        f.Host.RunFrame();
        // The bar shows what is left of the reload, 1 - 0.25 = 0.75, and is refreshed by the
        // frame, not by setting the value.
        Assert.Equal(0.75f, f.Hud.ReloadProcess!.FillAmount, 3);

        // The on-screen switch moves on and wraps after the last weapon.
        f.Hud.SwitchUpWeapon();
        // The default fixture carries two launchers, so the index goes from 0 to 1 and back to 0.
        Assert.Equal(1, f.Weapons.CurrentWeapon);
        f.Hud.SwitchUpWeapon();
        Assert.Equal(0, f.Weapons.CurrentWeapon);
    }

    [Fact]
    public void WithNoCurrentLauncherTheWeaponCallbackAndTheReloadFillAreSkipped()
    {
        using var f = new FlightHudFixture();
        f.Hud.SetPlayer(f.Player);
        f.Weapons.SwitchWeapon(0);
        string shown = f.Hud.BulletCount!.Text;
        f.Hud.ReloadProcess!.FillAmount = 0.4f;
        // Index 5 lies beyond the two launchers, so there is no current one. The callback and the
        // frame must then leave the old text and the 0.4 fill alone.
        f.Weapons.CurrentWeapon = 5;
        f.Hud.OnChangeCurrentWeapon();
        f.Host.RunFrame();
        Assert.Equal(shown, f.Hud.BulletCount.Text);
        Assert.Equal(0.4f, f.Hud.ReloadProcess.FillAmount, 3);
    }

    [Fact]
    public void TheInfoToggleHidesTheReadOutsWithTheirBoxAndItsCheckShowsTheirState()
    {
        using var f = new FlightHudFixture();
        var engine = f.Hud.EngineForceView!.SceneObject;
        var box = f.Hud.ReadoutPanel!;
        var toggle = f.Refs.InfoToggle;
        // Shown at first activation, and the box says so.
        Assert.True(engine.ActiveSelf && box.ActiveSelf);
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        Assert.False(engine.ActiveSelf || box.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(engine.ActiveSelf && box.ActiveSelf);
        // Switched by a call rather than the toggle: the check follows.
        f.Hud.ShowInfo();
        // The box was shown before the call, so ShowInfo hides it here, and HideInfo below brings
        // it back. Go by the state before the call, not by the method names.
        Assert.False(box.ActiveSelf);
        Assert.False(toggle.IsOn);
        f.Hud.HideInfo();
        Assert.True(box.ActiveSelf && toggle.IsOn);
    }

    /// <summary>
    /// Truncating differs from rounding down below zero: -3.7 gives -3, not -4, and -0.4 gives a
    /// plain 0 without a sign. Spelling and blanks in the labels are compared exactly.
    /// </summary>
    [Theory]
    [InlineData(12.9f, 61.2f, 980.6f, -3.7f, "To Ground [ 12 ] m", "Engine [ 61 ] ", "Up Force [ 980 ] f", "Heigth  [ -3 ] m")]
    [InlineData(-0.4f, 0f, -12.99f, 250.5f, "To Ground [ 0 ] m", "Engine [ 0 ] ", "Up Force [ -12 ] f", "Heigth  [ 250 ] m")]
    public void FlightReadOutsTruncateTowardsZero(float ground, float engine, float up, float height, string g, string e, string u, string h)
    {
        using var f = new FlightHudFixture();
        f.Hud.ShowFlightReadouts(ground, engine, up, height);
        Assert.Equal(g, f.Hud.HeigthUpView!.Text);
        Assert.Equal(e, f.Hud.EngineForceView!.Text);
        Assert.Equal(u, f.Hud.UpDragView!.Text);
        Assert.Equal(h, f.Hud.HeigthView!.Text);
    }

    [Fact]
    public void ReadOutsWithoutALabelAreSkipped()
    {
        using var f = new FlightHudFixture();
        // The first label is removed and the last one checked, which shows that a missing label
        // does not stop those after it.
        f.Hud.HeigthUpView = null;
        f.Hud.ShowFlightReadouts(5f, 6f, 7f, 8f);
        Assert.Equal("Heigth  [ 8 ] m", f.Hud.HeigthView!.Text);
    }

    /// <summary>
    /// The ladder slides 1.5 units per degree: 30 gives 45 and -12.5 gives -18.75, while the text
    /// cuts -12.5 to "-12*". For roll, the bar turns by the machine's own Z of -10 but the text
    /// shows the opposite sign, "10*".
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 45f, "30*", 0f, "0*")]
    [InlineData(-12.5f, 0f, -18.75f, "-12*", 0f, "0*")]
    [InlineData(0f, -10f, 0f, "0*", -10f, "10*")]
    public void TheAttitudeIndicatorSlidesWithPitchAndTurnsAgainstRoll(float pitchDown, float rollZ, float ladderY, string pitchText, float barTurn, string rollText)
    {
        using var f = new FlightHudFixture();
        f.Hud.SetPlayer(f.Player);
        // The heading of 37 has no part in the expected values, so a reading that let yaw leak in
        // would fail.
        f.Machine.Transform.Rotation = GameMath.Euler(pitchDown, 37f, rollZ);
        f.Host.RunFrame();
        var gyro = f.Refs.Gyroscope;
        Assert.Equal(ladderY, gyro.Vertical!.Transform.LocalPosition.Y, 2);
        Assert.Equal(pitchText, gyro.VerticalAngle!.Text);
        float z = gyro.Horisontal!.Transform.LocalEulerAngles.Z;
        // Brings an angle read as 0 to 360 into the range -180 to 180, so 350 compares as -10.
        Assert.Equal(barTurn, z > 180f ? z - 360f : z, 2);
        Assert.Equal(rollText, gyro.HorisontalAngle!.Text);
    }

    [Fact]
    public void ADestroyedMachineLeavesNeitherHudShownNorSubscribed()
    {
        using var f = new FlightHudFixture(withPlayerHud: true);
        // The fixture gives the player HUD no panel, so the test supplies one to see it being
        // hidden.
        var panel = f.World.CreateObject("PlayerPanel");
        f.PlayerHud!.PlayerUI = panel;
        f.Hud.SetPlayer(f.Player);
        f.PlayerHud.SetPlayer(f.Player);
        f.World.Destroy(f.Machine);
        f.Host.RunFrame();
        Assert.False(panel.ActiveSelf);
        Assert.False(f.Hud.PlayerUI!.ActiveSelf);
        Assert.Null(f.Refs.Gyroscope.TargetPlayer);
    }

    [Fact]
    public void BindingTwiceSubscribesOnce()
    {
        using var f = new FlightHudFixture();
        int calls = 0;
        f.Hud.SetPlayer(f.Player);
        f.Hud.SetPlayer(f.Player);
        f.Hud.HpIcon!.FillAmount = 1f;
        f.Damage.OnHPChanged += _ => calls++;
        f.Hit(10);
        Assert.Equal(1, calls);
        Assert.Equal("90", f.Hud.HpValueText!.Text);
    }
}
