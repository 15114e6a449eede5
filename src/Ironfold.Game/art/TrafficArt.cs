/*
 * Builds the city's vehicles, their wheel animation and the effects of a wreck from scaled boxes,
 * cylinders and particle systems. Of keeps one instance per world, whose constructor makes the
 * paints and the wheel controller, so vehicles built in that world share them. Build reads the box
 * from Size, places body, lights and wheel pivots from its half extents, then merges the parts and
 * adds the shadow last. Flames and Explosion hang separate objects under a parent and leave their
 * later handling to the caller.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// The city's traffic: four vehicle models (saloon, hatchback, pickup, delivery van), each facing +z
/// with its base at the origin and wheel pivots "WheelFL", "WheelFR", "WheelRL", "WheelRR"; the
/// wheels' spin clip; flames and the explosion of a shot vehicle.
/// </summary>
public sealed class TrafficArt
{
    /// <summary>
    /// Van has no arm of its own in Size or in Build's switch: it is the default case of both. A
    /// new member would therefore take the van's box and body until it gets its own arms.
    /// </summary>
    public enum Model
    {
        Saloon,
        Hatchback,
        Pickup,
        Van,
    }

    /// <summary>
    /// Kept by hand, so it must change together with the members of Model.
    /// </summary>
    public const int ModelCount = 4;

    /// <summary>The wheel pivots of every model, front left first.</summary>
    public static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    private TrafficArt()
    {
        // The first colour is the panel's main one and the second its accent, both baked into a
        // texture by Paint.
        Paints =
        [
            Paint("TrafficWhite", 0xE8E8E4, 0x9AA0A8),
            Paint("TrafficGreen", 0x2F8F5B, 0xE0E0D8),
            Paint("TrafficOrange", 0xE2762A, 0x202020),
            Paint("TrafficTeal", 0x2A8C9A, 0xF0F0F0),
            Paint("TrafficMaroon", 0x7A2233, 0xD8D8D8),
            Paint("TrafficSilver", 0xA9AEB6, 0x3A3F47),
        ];
        // Built once here and handed to the wheels in Build, so no vehicle makes a clip of its
        // own.
        SpinController = BuildSpinController();
    }

    public Material[] Paints { get; }
    public Material Cargo { get; } = ArtKit.Lit("VanCargo", Color.White, ArtKit.PanelTexture("Van cargo", Color.FromHex(0xE9E6DD), Color.FromHex(0xC0392B), 3));
    public Material Soot { get; } = ArtKit.Lit("Soot", Color.FromHex(0x141414));
    /// <summary>
    /// Shared by the explosions of this world; its alpha of 0.45 lets the fire behind the ball show
    /// through.
    /// </summary>
    public Material Flash { get; } = new("ExplosionFlash") { Color = new Color(1f, 0.72f, 0.25f, 0.45f), Unlit = true, Transparent = true };

    /// <summary>One looping turn of a wheel about its axle; the state machine that plays it while enabled.</summary>
    public AnimatorController SpinController { get; }

    /// <summary>
    /// The instance lives in the world's services, not in a static field, so another world gets its
    /// own materials. It is made on the first call and stored before it is returned, and later
    /// calls find it there.
    /// </summary>
    public static TrafficArt Of(World world)
    {
        var art = world.GetService<TrafficArt>();
        if (art is null)
        {
            art = new TrafficArt();
            world.SetService(art);
        }
        return art;
    }

    /// <summary>Length, width and height of a model's box, for its collider and its place in a lane.</summary>
    public static Vector3 Size(Model model) => model switch
    {
        Model.Saloon => new Vector3(1.85f, 1.45f, 4.4f),
        Model.Hatchback => new Vector3(1.75f, 1.5f, 3.7f),
        Model.Pickup => new Vector3(1.95f, 1.75f, 5.0f),
        _ => new Vector3(2.1f, 2.55f, 5.4f),
    };

    /// <summary>Builds a model under <paramref name="parent"/>; the wheels each carry a spin animator.</summary>
    public SceneObject Build(SceneObject parent, ArtLibrary lib, Model model, Material paint, string name = "TrafficModel")
    {
        var root = ArtKit.Pivot(parent, name, Vector3.Zero);
        var cube = lib.Cube;
        var size = Size(model);
        float halfW = size.X * 0.5f, halfL = size.Z * 0.5f;
        // Serves as radius and as pivot height, which puts the bottom of the tyre at the model's
        // base, y = 0.
        float wheelR = model == Model.Van ? 0.42f : 0.36f;
        // Distance from the centre to either axle: 2.2 - 0.85 = 1.35 for the saloon, 1.85 - 0.65 =
        // 1.2 for the shorter hatchback.
        float axle = halfL - (model == Model.Hatchback ? 0.65f : 0.85f);
        ArtKit.Part(root, "Chassis", cube, lib.Joint, new Vector3(0, wheelR, 0), new Vector3(size.X - 0.15f, 0.22f, size.Z - 0.3f));
        // Heights below are literals and size.Y is not read, so a new height in Size changes the
        // reported box but not the drawn roof. Widths follow size.X.
        switch (model)
        {
            case Model.Saloon:
                ArtKit.Part(root, "Body", cube, paint, new Vector3(0, 0.64f, 0), new Vector3(size.X, 0.46f, size.Z));
                // Spans y 0.85 to 1.35 and so sinks 0.02 into the body, whose top is at 0.87;
                // without the overlap a gap could show.
                ArtKit.Part(root, "Cabin", cube, paint, new Vector3(0, 1.1f, -0.2f), new Vector3(size.X - 0.2f, 0.5f, 2.1f));
                ArtKit.Part(root, "Windshield", cube, lib.Glass, new Vector3(0, 1.1f, 0.88f), new Vector3(size.X - 0.3f, 0.42f, 0.06f), new Vector3(-30, 0, 0));
                ArtKit.Part(root, "RearWindow", cube, lib.Glass, new Vector3(0, 1.1f, -1.28f), new Vector3(size.X - 0.3f, 0.42f, 0.06f), new Vector3(30, 0, 0));
                // The cabin's side is at halfW - 0.1, so glass centred at halfW - 0.09 and 0.04
                // thick stands 0.03 proud of the paint.
                SideWindows(root, lib, halfW - 0.09f, 1.12f, -0.2f, 1.8f);
                break;
            case Model.Hatchback:
                ArtKit.Part(root, "Body", cube, paint, new Vector3(0, 0.66f, 0), new Vector3(size.X, 0.5f, size.Z));
                ArtKit.Part(root, "Cabin", cube, paint, new Vector3(0, 1.15f, -0.35f), new Vector3(size.X - 0.16f, 0.56f, 2.3f));
                ArtKit.Part(root, "Windshield", cube, lib.Glass, new Vector3(0, 1.15f, 0.82f), new Vector3(size.X - 0.28f, 0.46f, 0.06f), new Vector3(-34, 0, 0));
                ArtKit.Part(root, "Tailgate", cube, lib.Glass, new Vector3(0, 1.17f, -1.51f), new Vector3(size.X - 0.28f, 0.44f, 0.06f), new Vector3(8, 0, 0));
                SideWindows(root, lib, halfW - 0.07f, 1.18f, -0.35f, 2.0f);
                break;
            case Model.Pickup:
                ArtKit.Part(root, "Body", cube, paint, new Vector3(0, 0.74f, 0), new Vector3(size.X, 0.56f, size.Z));
                ArtKit.Part(root, "Cab", cube, paint, new Vector3(0, 1.32f, 0.55f), new Vector3(size.X - 0.1f, 0.66f, 1.7f));
                ArtKit.Part(root, "Windshield", cube, lib.Glass, new Vector3(0, 1.34f, 1.42f), new Vector3(size.X - 0.3f, 0.5f, 0.06f), new Vector3(-22, 0, 0));
                ArtKit.Part(root, "BackWindow", cube, lib.Glass, new Vector3(0, 1.38f, -0.31f), new Vector3(size.X - 0.4f, 0.36f, 0.05f));
                SideWindows(root, lib, halfW - 0.04f, 1.4f, 0.6f, 1.3f);
                // The body's top is at 1.02 and this plate spans 1.01 to 1.05, so the metal covers
                // the paint without sharing its plane.
                ArtKit.Part(root, "BedFloor", cube, lib.Metal, new Vector3(0, 1.03f, -1.35f), new Vector3(size.X - 0.3f, 0.04f, 2.0f));
                ArtKit.Part(root, "RollBar", cube, lib.Chrome, new Vector3(0, 1.72f, -0.42f), new Vector3(size.X - 0.2f, 0.08f, 0.08f));
                break;
            default:
                ArtKit.Part(root, "Body", cube, paint, new Vector3(0, 0.78f, 1.7f), new Vector3(size.X, 0.64f, 2.0f));
                ArtKit.Part(root, "Cab", cube, paint, new Vector3(0, 1.5f, 1.55f), new Vector3(size.X, 0.85f, 1.6f));
                ArtKit.Part(root, "Windshield", cube, lib.Glass, new Vector3(0, 1.55f, 2.38f), new Vector3(size.X - 0.24f, 0.62f, 0.06f), new Vector3(-12, 0, 0));
                // The van's cab is as wide as the whole box, hence a positive offset here where
                // the other models subtract one.
                SideWindows(root, lib, halfW + 0.005f, 1.62f, 1.75f, 0.9f);
                // Reaches forward to z = 0.95, past the cab's back at 0.75, so the two boxes
                // overlap and leave no slit between them.
                ArtKit.Part(root, "CargoBox", cube, Cargo, new Vector3(0, 1.42f, -0.85f), new Vector3(size.X, 2.05f, 3.6f));
                ArtKit.Part(root, "RearDoors", cube, lib.Joint, new Vector3(0, 1.38f, -2.66f), new Vector3(size.X - 0.2f, 1.8f, 0.04f));
                break;
        }
        ArtKit.Part(root, "BumperFront", cube, lib.Chrome, new Vector3(0, 0.45f, halfL + 0.03f), new Vector3(size.X - 0.1f, 0.16f, 0.1f));
        ArtKit.Part(root, "BumperRear", cube, lib.Joint, new Vector3(0, 0.45f, -halfL - 0.03f), new Vector3(size.X - 0.1f, 0.16f, 0.1f));
        // Negative x is the left side, matching the wheel names; lamps sit 0.01 beyond the body's
        // ends so their faces stay visible.
        foreach (var side in new[] { -1f, 1f })
        {
            ArtKit.Part(root, side < 0 ? "HeadLightL" : "HeadLightR", cube, lib.HeadLight, new Vector3((halfW - 0.3f) * side, 0.72f, halfL + 0.01f), new Vector3(0.32f, 0.14f, 0.04f));
            ArtKit.Part(root, side < 0 ? "TailLightL" : "TailLightR", cube, lib.TailLight, new Vector3((halfW - 0.25f) * side, 0.74f, -halfL - 0.01f), new Vector3(0.26f, 0.14f, 0.04f));
        }
        // The order must match WheelNames, since the loop pairs them by index. For the saloon the
        // first is (-0.825, 0.36, 1.35), front left.
        Vector3[] spots = [new(-halfW + 0.1f, wheelR, axle), new(halfW - 0.1f, wheelR, axle), new(-halfW + 0.1f, wheelR, -axle), new(halfW - 0.1f, wheelR, -axle)];
        for (int i = 0; i < 4; i++)
        {
            // The pivot carries the animator while the tyre's own 90 degree tilt stays on the
            // child, so the two rotations do not have to be combined in the clip.
            var wheel = ArtKit.Pivot(root, WheelNames[i], spots[i]);
            ArtKit.Part(wheel, "Tyre", lib.Cylinder, lib.Tyre, Vector3.Zero, new Vector3(wheelR * 2f, 0.28f, wheelR * 2f), new Vector3(0, 0, 90));
            // The sign moves the hub 0.12 towards the outer side: -0.12 on the left, +0.12 on the
            // right. Being taller than it is deep (0.396 by 0.16 on a 0.36 wheel), it makes the
            // turning visible.
            ArtKit.Part(wheel, "Hub", lib.Cube, lib.Chrome, new Vector3(MathF.Sign(spots[i].X) * 0.12f, 0, 0), new Vector3(0.06f, wheelR * 1.1f, 0.16f));
            wheel.AddComponent<Animator>().Controller = SpinController;
        }
        // Runs once the wheels exist, and before the jointed mesh is made. The names given are
        // those of the pivots that must still turn afterwards.
        RigidMerge.Apply(root, WheelNames);
        // Body and turning wheels in one jointed mesh: a draw per material for the whole vehicle.
        JointedMesh.Combine(root);
        // Added after the combining, so it is not among the parts combined above. It reaches 0.25
        // past each side and 0.35 past each end.
        ArtKit.Shadow(root, new Vector2(halfW * 2f + 0.5f, halfL * 2f + 0.7f), 0.66f);
        return root;
    }

    /// <summary>Flames and smoke over a burning vehicle: a looping effect, off until it is needed.</summary>
    public static SceneObject Flames(SceneObject parent, float height)
    {
        // The three systems share this object, so height moves them together and the caller has
        // one thing to switch on.
        var fire = new SceneObject("Fire", parent);
        fire.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var flames = fire.AddComponent<ParticleSystem>();
        flames.EmissionRate = 70f;
        flames.StartLifetime = 0.9f;
        flames.StartSpeed = 2.6f;
        flames.StartSize = 1.5f;
        flames.EndSizeFactor = 0.3f;
        // Solid orange rather than added light: flames must read against a pale street in daylight.
        flames.StartColor = new Color(1f, 0.42f, 0.05f, 0.95f);
        flames.ConeAngle = 16f;
        flames.ShapeRadius = 0.8f;
        // Rate times lifetime gives the steady count, 70 x 0.9 = 63, which fits under this cap.
        // The core needs 20 of 30 and the smoke 54 of 60; raise a cap along with its rate or
        // lifetime, or emission may be cut short.
        flames.MaxParticles = 90;
        var core = new SceneObject("Core", fire).AddComponent<ParticleSystem>();
        core.EmissionRate = 40f;
        core.StartLifetime = 0.5f;
        core.StartSpeed = 2f;
        core.StartSize = 0.9f;
        core.EndSizeFactor = 0.4f;
        core.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
        core.ConeAngle = 12f;
        core.ShapeRadius = 0.5f;
        core.Additive = true;
        core.MaxParticles = 30;
        var smoke = new SceneObject("Smoke", fire);
        smoke.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var plume = smoke.AddComponent<ParticleSystem>();
        plume.EmissionRate = 18f;
        plume.StartLifetime = 3f;
        plume.StartSpeed = 2.4f;
        plume.StartSize = 1.4f;
        // Smoke swells from 1.4 to 4.2 as it ages, while the flames shrink to 0.45.
        plume.EndSizeFactor = 3f;
        plume.StartColor = new Color(0.1f, 0.1f, 0.1f, 0.7f);
        plume.ConeAngle = 12f;
        plume.MaxParticles = 60;
        // Comes after the whole setup; the caller must activate the returned object to see any
        // fire.
        fire.SetActive(false);
        return fire;
    }

    /// <summary>A one-shot blast: a burst of fire, sparks thrown out and a short-lived flash ball.</summary>
    public SceneObject Explosion(SceneObject parent, ArtLibrary lib, string name = "VehicleExplosion")
    {
        // No removal is set up in this method. A caller that clears the blast away should allow
        // for the sparks, which live longest at 1.2 seconds.
        var blast = new SceneObject(name, parent);
        var burst = blast.AddComponent<ParticleSystem>();
        burst.Looping = false;
        burst.Duration = 0.2f;
        // With no steady rate the particles come from the burst alone; its 30 equal MaxParticles,
        // so a larger burst needs a larger cap. The sparks pair 40 with 40 in the same way.
        burst.EmissionRate = 0f;
        burst.Burst = 30;
        burst.StartLifetime = 0.7f;
        burst.StartSpeed = 6f;
        burst.StartSize = 0.9f;
        burst.EndSizeFactor = 1.8f;
        burst.StartColor = new Color(1f, 0.6f, 0.18f, 1f);
        burst.ConeAngle = 80f;
        burst.Additive = true;
        burst.MaxParticles = 30;
        var sparks = new SceneObject("Sparks", blast).AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.1f;
        sparks.EmissionRate = 0f;
        sparks.Burst = 40;
        sparks.StartLifetime = 1.2f;
        sparks.StartSpeed = 12f;
        sparks.StartSize = 0.18f;
        sparks.StartColor = new Color(1f, 0.9f, 0.5f, 1f);
        sparks.ConeAngle = 70f;
        // Pulls the sparks back down; the burst sets no such value.
        sparks.GravityModifier = 1f;
        sparks.Additive = true;
        sparks.MaxParticles = 40;
        // The flash swells and is gone within half a second: held for the blast's whole life, it read as a
        // flat brown disc on the road where a walker or car had been.
        var flash = ArtKit.GlowBall(blast, "Flash", lib, Flash, new Vector3(0f, 1f, 0f), Vector3.One);
        var glow = flash.AddComponent<Volarix.Weapons.FlashGlow>();
        glow.Grow = 0.06f;
        glow.Fade = 0.35f;
        glow.Size = 2.2f;
        return blast;
    }

    /// <summary>
    /// Takes x as a distance from the centre line and mirrors it, so one call makes both panes; y
    /// and z are the centre of the glass.
    /// </summary>
    private static void SideWindows(SceneObject root, ArtLibrary lib, float x, float y, float z, float length)
    {
        ArtKit.Part(root, "SideWindowL", lib.Cube, lib.Glass, new Vector3(-x, y, z), new Vector3(0.04f, 0.32f, length));
        ArtKit.Part(root, "SideWindowR", lib.Cube, lib.Glass, new Vector3(x, y, z), new Vector3(0.04f, 0.32f, length));
    }

    /// <summary>
    /// The material's colour is white so that the texture's colours come through untinted.
    /// </summary>
    private static Material Paint(string name, uint colour, uint accent) =>
        ArtKit.Lit(name, Color.White, ArtKit.PanelTexture(name, Color.FromHex(colour), Color.FromHex(accent), 2));

    /// <summary>Turns once in <see cref="SpinSeconds"/>; the traffic's speed of 15 rolls a 0.36 wheel about that fast.</summary>
    public const float SpinSeconds = 0.16f;

    private static AnimatorController BuildSpinController()
    {
        var clip = new AnimationClip("WheelSpin", WrapMode.Loop);
        var keys = new Keyframe<Vector3>[5];
        // Five keys at 0, 0.04, 0.08, 0.12 and 0.16 seconds turn through 0, 90, 180, 270 and 360
        // degrees. The last matches the first in orientation, so the loop has no jump, and the
        // quarter steps fix the direction of turn, which 0 and 360 alone would leave open.
        for (int k = 0; k < keys.Length; k++) keys[k] = new(k * SpinSeconds / 4f, new Vector3(90f * k, 0f, 0f));
        clip.Euler("", keys);
        var controller = new AnimatorController("WheelSpin");
        controller.AddState("Spin", clip);
        return controller;
    }
}
