using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Volarix.Weapons;

namespace Ironfold.Automation.TestScenes;

/// <summary>
/// A fight to look at the weapons with: the armed player helicopter hovering over the central square,
/// a gun turret, a rocket turret and an enemy helicopter. The helicopter fires its gun, then locks on
/// and fires missiles, in a fixed rhythm; the camera rides behind it.
/// </summary>
public static class CombatTestScene
{
    public const string Name = "CombatTest";

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var lib = ArtLibrary.Of(world);
        SceneLighting.Daylight(world, scene);
        var layout = new CityLayout();
        var city = scene.Create("City");
        CityArt.Build(city, lib, layout, seed: 7, (owner, centre, size) =>
        {
            var box = owner.GetComponent<BoxCollider>() is null ? owner.AddComponent<BoxCollider>() : new SceneObject("Collider", owner).AddComponent<BoxCollider>();
            box.Center = centre;
            box.Size = size;
        });
        world.Physics().IgnoreLayerCollision(CombatKit.ProjectileLayer, CombatKit.ProjectileLayer);
        var kit = new CombatKit(lib, WeaponArt.Of(world));

        var copter = scene.Create("PlayerCopter");
        copter.Tag = "Player";
        copter.Layer = GameLayers.Player;
        copter.Transform.Position = new Vector3(-6f, 9f, -40f);
        var body = copter.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        MachineArt.Flyer(copter, lib);
        var controller = kit.ArmPlayerCopter(copter);
        copter.AddComponent<CombatShowcase>().Controller = controller;

        kit.GunTurret(scene, new Vector3(-6f, 0.15f, 10f)).AddComponent<GroundSnap>();
        kit.RocketTurret(scene, new Vector3(18f, 0.15f, 18f)).AddComponent<GroundSnap>();
        kit.EnemyCopter(scene, new Vector3(20f, 24f, 45f), 30f);

        var cam = scene.Create("MainCamera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 800f;
        cam.Transform.SetParent(copter.Transform, worldPositionStays: false);
        cam.Transform.LocalPosition = new Vector3(7f, 3.5f, -11f);
        cam.Transform.LocalRotation = GameMath.Euler(8f, -14f, 0f);
    }
}

/// <summary>Fires the showcase helicopter's weapons in a fixed rhythm: gun, pause, missiles, pause.</summary>
public sealed class CombatShowcase : Behaviour
{
    public WeaponController? Controller;
    private readonly List<ActionCode> codes = [];

    protected internal override void FixedUpdate()
    {
        if (Controller is null) return;
        float t = Time.Time % 12f;
        codes.Clear();
        if (t is > 1f and < 4f) codes.Add(ActionCode.WeaponFire);
        else if (t is > 5f and < 10f) codes.Add(ActionCode.MissileWeaponFire);
        Controller.ApplyPhysicActions(codes);
    }
}
