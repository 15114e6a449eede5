/*
 * Measures what a frame of the flight HUD and radar costs, next to a frame of a world that holds
 * only the engine's systems. HudWorlds.Build assembles the scene and runs it in, and Step then
 * advances one frame on the state kept in the returned Flight. The BenchmarkDotNet class and the
 * quick bench both go through these two methods, so they time the same work. Whoever calls Build
 * owns the world inside the Flight and has to dispose it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.Radar;
using Volarix.Weapons;
using Volarix.Weapons.Alarm;

namespace Ironfold.Bench;

/// <summary>
/// The flight HUD and the radar bound to a helicopter that circles slowly among 30 registered
/// contacts, some near enough to be points and the rest arrows; each frame runs one physics step,
/// writes the flight read-outs as the helicopter's controller does and draws the interface.
/// </summary>
public static class HudWorlds
{
    public const int Contacts = 30;

    public sealed class Flight
    {
        public required World World { get; init; }
        public required HeadlessUiDrawer Drawer { get; init; }
        public required SceneObject Copter { get; init; }
        public required UIGameController Hud { get; init; }
        /// <summary>
        /// Drives both the heading and the changing read-out in Step, so a run repeats the same
        /// sequence from Build onwards.
        /// </summary>
        public int Frame;
    }

    public static Flight Build()
    {
        var world = new World();
        world.MakeCurrent();
        EngineSystems.AddTo(world, new NullInputDevice());
        // Both are filled in by the scene callback and read straight after LoadSceneNow, so the
        // callback must have run by the time that call returns.
        FlightHudRefs refs = null!;
        SceneObject copter = null!;
        world.RegisterScene("GamePlay", scene =>
        {
            refs = FlightHudBuilder.Build(scene.World);
            copter = scene.Create("Copter");
            copter.Tag = "Player";
            // Kept inactive until the launchers' types and the weapon list are set, so that the
            // helicopter goes active fully equipped.
            copter.SetActive(false);
            var player = copter.AddComponent<PlayerController>();
            copter.AddComponent<PlayerDamageManager>();
            copter.AddComponent<WeaponAlarm>();
            var weapons = copter.AddComponent<WeaponController>();
            var gun = new SceneObject("Gun", copter).AddComponent<WeaponLauncher>();
            gun.WeaponType = WeaponType.WeaponMinigun;
            var rockets = new SceneObject("Rockets", copter).AddComponent<WeaponLauncher>();
            rockets.WeaponType = WeaponType.WeaponRocket;
            weapons.Weapons = [gun, rockets];
            copter.SetActive(true);
            for (int i = 0; i < Contacts; i++)
            {
                float angle = i * (MathF.Tau / Contacts);
                // Contacts 0, 3, 6 and so on, ten in all, sit 20 units out; the others lie between
                // 61 (i = 1) and 89 (i = 29).
                float distance = i % 3 == 0 ? 20f : 60f + i;
                var contact = scene.Create("Contact" + i);
                contact.SetActive(false);
                contact.Transform.Position = new Vector3(MathF.Cos(angle) * distance, (i % 4) * 10f, MathF.Sin(angle) * distance);
                contact.AddComponent<RadarItem>().TargetType = (RadarTargetType)(i % 4);
                contact.SetActive(true);
            }
            scene.World.CreateObject("Binder").AddComponent<BindOnStart>().Set(refs.Hud, player);
        });
        world.LoadSceneNow("GamePlay");
        var flight = new Flight { World = world, Drawer = new HeadlessUiDrawer(), Copter = copter, Hud = refs.Hud };
        // Runs 2.4 simulated seconds before anything is measured, which also gets the binding in
        // BindOnStart.Start done first.
        for (int i = 0; i < 120; i++) Step(flight);
        return flight;
    }

    /// <summary>One frame with one physics step: the helicopter turns a little, the read-outs are written, the interface drawn.</summary>
    public static void Step(Flight f)
    {
        f.Frame++;
        // A slow circle in a hover: the heading changes every frame, the read-outs' whole numbers rarely.
        f.Copter.Transform.EulerAngles = new Vector3(4f, f.Frame * 0.5f % 360f, 2f);
        f.World.Frame(0.02f);
        // The integer division flips the last read-out between 32 and 33 every 200 frames: frame
        // 199 gives 32, frame 200 gives 33, frame 400 gives 32 again.
        f.Hud.ShowFlightReadouts(30.4f, 61f, 980f, 32f + (f.Frame / 200 % 2));
        UiSystem.Of(f.World).Render(f.Drawer);
    }

    private sealed class BindOnStart : Behaviour
    {
        private UIGameController? hud;
        private PlayerController? player;

        public void Set(UIGameController h, PlayerController p)
        {
            hud = h;
            player = p;
        }

        /// <summary>
        /// Needs Set to have been called and RadarSystem.runtime to exist; waiting for Start keeps
        /// the binding out of the scene callback, where objects are still being created.
        /// </summary>
        protected internal override void Start()
        {
            hud!.SetPlayer(player!);
            RadarSystem.runtime!.SetPlayer(player!);
        }
    }
}

[MemoryDiagnoser]
public class HudBenchmarks
{
    private HudWorlds.Flight flight = null!;

    [GlobalSetup]
    public void Setup() => flight = HudWorlds.Build();

    [GlobalCleanup]
    public void Cleanup() => flight.World.Dispose();

    [Benchmark]
    public void FlightHudAndRadarWithThirtyContacts() => HudWorlds.Step(flight);
}

/// <summary>Quick figures of the flight HUD and the radar with 30 contacts.</summary>
public sealed class HudQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        var f = HudWorlds.Build();
        // Run is an iterator, so this world stays alive until the caller finishes or disposes the
        // enumeration.
        using var flightWorld = f.World;
        yield return new("hud.radar30.ms", QuickMeasure.MedianMs(() => HudWorlds.Step(f), 200, 1000), "ms");
        yield return new("hud.radar30.bytes", QuickMeasure.BytesPerCall(() => HudWorlds.Step(f), 2000), "B/frame");
        using var empty = new World();
        EngineSystems.AddTo(empty, new NullInputDevice());
        var drawer = new HeadlessUiDrawer();
        yield return new("hud.emptyframe.ms", QuickMeasure.MedianMs(() =>
        {
            empty.Frame(0.02f);
            UiSystem.Of(empty).Render(drawer);
        }, 200, 1000), "ms");
    }
}
