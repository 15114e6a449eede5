using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under its object (a robot, a car, a helicopter), so that nothing
/// looks pasted on the road. It lies on whatever ground a ray straight down finds, turns with its
/// object, and fades as the object rises to <see cref="FadeHeight"/>. The backend draws every one in a
/// single batch after the opaque geometry.
/// </summary>
/// <remarks>The ground is probed every few frames (staggered between shadows); in between the patch follows its object across the last ground found.</remarks>
public sealed class BlobShadow : Behaviour
{
    private const int ProbeEvery = 3;

    [SceneField] private Vector2 size = new(1f, 1f);

    /// <summary>The figure's jointed renderer that casts its real-time shadow, found by the drawing backend and kept here.</summary>
    internal MeshRenderer? Caster;

    /// <summary>The frame the backend last looked for <see cref="Caster"/> without finding one.</summary>
    internal long CasterMissedAt = -1_000_000;

    /// <summary>Darkness in the middle, 0 to 1.</summary>
    public float Strength = 0.5f;

    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float FadeHeight = 30f;

    /// <summary>The ray down starts this far above the object's origin, inside the object's own colliders (which rays that start inside them ignore).</summary>
    public float ProbeHeight = 0.8f;

    [NonSerialized] internal int SystemIndex = -1;
    private int probeSlot;

    /// <summary>Width (across the object) and length (along its forward) of the patch on the ground.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y));
    }

    /// <summary>True while ground was found below within <see cref="FadeHeight"/>.</summary>
    public bool Grounded { get; private set; }

    /// <summary>Where the ray met the ground, and the ground's normal there.</summary>
    public Vector3 GroundPoint { get; private set; }

    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>How high the object's origin is above <see cref="GroundPoint"/>.</summary>
    public float Height { get; private set; }

    /// <summary>Darkness now: <see cref="Strength"/> faded by height.</summary>
    public float Opacity => Grounded ? Strength * Math.Clamp(1f - Height / MathF.Max(FadeHeight, 0.01f), 0f, 1f) : 0f;

    protected internal override void OnEnable()
    {
        probeSlot = RenderSystem.Of(World!).Add(this) % ProbeEvery;
        Probe();
    }

    protected internal override void OnDisable() => World?.GetSystem<RenderSystem>()?.Remove(this);

    protected internal override void LateUpdate()
    {
        if ((World!.Time.FrameCount + probeSlot) % ProbeEvery == 0) Probe();
        else if (Grounded)
        {
            // Between probes the ground is taken as flat where it was.
            var p = Transform.Position;
            var d = Vector3.Dot(p - GroundPoint, GroundNormal);
            GroundPoint = p - GroundNormal * d;
            Height = d;
        }
    }

    private void Probe()
    {
        var physics = World?.GetSystem<PhysicsSystem>();
        var p = Transform.Position;
        if (physics is null)
        {
            // No physics: the world's floor.
            Grounded = p.Y >= 0f && p.Y < FadeHeight;
            GroundPoint = new Vector3(p.X, 0f, p.Z);
            GroundNormal = Vector3.UnitY;
            Height = p.Y;
            return;
        }
        var origin = p + new Vector3(0f, ProbeHeight, 0f);
        Grounded = physics.Raycast(origin, -Vector3.UnitY, out var hit, ProbeHeight + FadeHeight, 1 << Layers.Default, ignore: GetComponentInParent<Rigidbody>());
        if (!Grounded) return;
        GroundPoint = hit.Point;
        GroundNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : Vector3.UnitY;
        Height = MathF.Max(0f, hit.Distance - ProbeHeight);
    }
}
