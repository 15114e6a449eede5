/*
 * Sets up a headless world holding the flight HUD and one player machine for the HUD tests. The
 * constructor registers a scene callback, loads that scene and runs one frame; the callback fills
 * Refs, Machine and the component properties, so they are usable only after the load. Nothing is
 * bound here: a test calls SetPlayer itself, which lets it change the machine beforehand.
 */
using Ironfold.Engine.Core;
using Volarix.Controllers;
using Volarix.Weapons;
using Volarix.Weapons.Alarm;

namespace Ironfold.Game.Tests.Hud;

/// <summary>The built flight HUD with one player machine: weapons, hit points and, unless left out, an alarm.</summary>
internal sealed class FlightHudFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public FlightHudFixture(bool withAlarm = true, bool withPlayerHud = false, params WeaponType[] weapons)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        World.RegisterScene("GamePlay", scene =>
        {
            Refs = FlightHudBuilder.Build(scene.World);
            if (withPlayerHud)
            {
                var other = scene.Create("PlayerHud");
                PlayerHud = other.AddComponent<PlayerUIController>();
                PlayerHud.WeaponIcon = other.AddComponent<Ironfold.Engine.UI.Image>();
                PlayerHud.WeaponIcons = HudArt.Of(scene.World).PlayerWeaponIcons;
            }
            Machine = scene.Create("Copter");
            Machine.Tag = "Player";
            // The machine stays inactive while its components and launchers are added and is
            // switched on only once the Weapons array is filled, so activation finds it complete.
            Machine.SetActive(false);
            Player = Machine.AddComponent<PlayerController>();
            Damage = Machine.AddComponent<PlayerDamageManager>();
            if (withAlarm) Alarm = Machine.AddComponent<WeaponAlarm>();
            Weapons = Machine.AddComponent<WeaponController>();
            var launchers = new List<WeaponLauncher>();
            // With no kinds given, the machine gets a minigun at index 0 and a rocket launcher at
            // index 1. The order here is the order SwitchWeapon counts in, and the wrap-around
            // test relies on there being two.
            foreach (var type in weapons.Length > 0 ? weapons : [WeaponType.WeaponMinigun, WeaponType.WeaponRocket])
            {
                var launcher = new SceneObject(type.ToString(), Machine).AddComponent<WeaponLauncher>();
                launcher.WeaponType = type;
                launchers.Add(launcher);
            }
            Weapons.Weapons = [.. launchers];
            Machine.SetActive(true);
        });
        World.LoadSceneNow("GamePlay");
        Host = new HeadlessHost(World);
        Host.RunFrame();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public FlightHudRefs Refs { get; private set; } = null!;
    public UIGameController Hud => Refs.Hud;
    /// <summary>
    /// Null unless the fixture was made with withPlayerHud set to true.
    /// </summary>
    public PlayerUIController? PlayerHud { get; private set; }
    public SceneObject Machine { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public PlayerDamageManager Damage { get; private set; } = null!;
    /// <summary>
    /// Null when the fixture was made with withAlarm set to false.
    /// </summary>
    public WeaponAlarm? Alarm { get; private set; }
    public WeaponController Weapons { get; private set; } = null!;

    public List<string> Warnings => World.Log.Captured(LogLevel.Warning);

    /// <summary>
    /// Sends the damage as a message by name, so hit points fall through the machine's own handling
    /// and listeners are told. Hit(40) on a fresh machine leaves 60.
    /// </summary>
    public void Hit(int amount) => Machine.SendMessage("ApplyDamage", amount);
}
