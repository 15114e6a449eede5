using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>One live particle, in world space (or in the emitter's space when it simulates locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Simple CPU particles: emitted at a rate from the object's position into a cone around its
/// forward axis, they fly at a start speed, fall by gravity, and fade out over their lifetime.
/// Drawn as camera-facing squares. Deactivating the object hides and stops it; activating it again
/// restarts it when <see cref="PlayOnAwake"/> is set.
/// </summary>
/// <remarks>Particles advance in the render system's Animate hook, after Update, in game time:
/// a paused game freezes them. Every buffer is allocated up front: emitting allocates nothing.</remarks>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    [SceneField] private int maxParticles = 1000;
    [SceneField] private float emissionRate = 10f;
    [SceneField] private float startLifetime = 1f;

    [NonSerialized] private Particle[] particles = [];
    [NonSerialized] private int count;
    [NonSerialized] private float emitDebt;
    [NonSerialized] private float playTime;
    [NonSerialized] private bool playing;
    [NonSerialized] private GameRandom? random;

    /// <summary>Start emitting whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keep emitting after <see cref="Duration"/>; otherwise stop emitting then.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    /// <summary>Particles emitted per second of game time.</summary>
    public float EmissionRate
    {
        get => emissionRate;
        set => emissionRate = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Particles emitted at once each time the system starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime
    {
        get => startLifetime;
        set => startLifetime = float.IsFinite(value) ? Math.Max(0.001f, value) : 1f;
    }

    public float StartSpeed { get; set; } = 5f;

    /// <summary>Side of a particle's square, in world units.</summary>
    public float StartSize { get; set; } = 0.5f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Colour of new particles; particles already out keep theirs.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Multiple of 9.81 downwards acceleration (0: none, 1: free fall, negative: rises).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Half-angle in degrees of the cone around the forward axis that particles leave along (180: every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere around the object that particles start within.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Particles move with the world (they trail a moving emitter) rather than with the emitter.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Most particles alive at once; new ones are skipped while full.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 1, 100_000);
    }

    /// <summary>Picture of a particle; null draws a soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Colours add up where particles overlap (fire, sparks) instead of covering each other (smoke, dust).</summary>
    public bool Additive { get; set; }

    public bool IsPlaying => playing;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts emitting from the beginning of the duration (and emits the burst).</summary>
    public void Play()
    {
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        if (Burst > 0 && IsRunning) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once, whether or not the system is playing.</summary>
    public void Emit(int n)
    {
        EnsureBuffers();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n && count < particles.Length; i++) Spawn(origin, rotation);
    }

    protected internal override void OnEnable()
    {
        EnsureBuffers();
        RenderSystem.Of(World!).Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        playing = false;
        count = 0;
        World?.GetSystem<RenderSystem>()?.Remove(this);
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits the new ones; called by the render system.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        var fall = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
        }
        if (!playing) return;
        playTime += dt;
        if (!Looping && playTime >= Duration)
        {
            playing = false;
            return;
        }
        emitDebt += emissionRate * dt;
        if (emitDebt < 1f) return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            if (count < particles.Length) Spawn(origin, rotation);
        }
    }

    /// <summary>The drawn position of a particle: in world space, whichever space it lives in.</summary>
    public Vector3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>The drawn colour and size of a particle at its age.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = p.NormalizedAge;
        var c = p.StartColor;
        if (FadeOut) c = c.WithAlpha(c.A * (1f - t));
        return (c, p.Size * (1f + (EndSizeFactor - 1f) * t));
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        random ??= new GameRandom(World?.GetSystem<RenderSystem>()?.NextParticleSeed() ?? 1);
        var dir = ConeDirection(random, ConeAngle);
        var offset = ShapeRadius > 0f ? InsideSphere(random) * ShapeRadius : Vector3.Zero;
        ref var p = ref particles[count++];
        if (WorldSpace)
        {
            p.Position = origin + GameMath.Rotate(rotation, offset);
            p.Velocity = GameMath.Rotate(rotation, dir) * StartSpeed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * StartSpeed;
        }
        p.Age = 0f;
        p.Lifetime = startLifetime;
        p.Size = StartSize;
        p.StartColor = StartColor;
    }

    /// <summary>Takes the particle buffer ahead, for an effect that starts switched off.</summary>
    internal void PrepareBuffers()
    {
        if (World is not null) EnsureBuffers();
    }

    private void EnsureBuffers()
    {
        if (particles.Length != maxParticles)
        {
            var buffers = ParticleBuffers.Of(World);
            var next = buffers?.Rent(maxParticles) ?? new Particle[maxParticles];
            count = Math.Min(count, next.Length);
            Array.Copy(particles, next, count);
            buffers?.Return(particles);
            particles = next;
        }
    }

    protected internal override void OnDestroy()
    {
        // Effects come and go many times a second: the next one of the same size takes this buffer.
        ParticleBuffers.Of(World)?.Return(particles);
        particles = [];
        count = 0;
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> degrees of +z, uniform over the spherical cap.</summary>
    private static Vector3 ConeDirection(GameRandom r, float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * (MathF.PI / 180f));
        float z = cosMax + (1f - cosMax) * r.Value;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = r.Value * MathF.Tau;
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    private static Vector3 InsideSphere(GameRandom r)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}

/// <summary>A world's spare particle buffers by size, so effects made and destroyed often do not allocate theirs each time.</summary>
internal sealed class ParticleBuffers
{
    private const int KeptPerSize = 32;
    private readonly Dictionary<int, Stack<Particle[]>> spare = [];

    public static ParticleBuffers? Of(World? world)
    {
        if (world is null) return null;
        var buffers = world.GetService<ParticleBuffers>();
        if (buffers is null) world.SetService(buffers = new ParticleBuffers());
        return buffers;
    }

    public Particle[] Rent(int size) =>
        spare.TryGetValue(size, out var stack) && stack.Count > 0 ? stack.Pop() : new Particle[size];

    public void Return(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!spare.TryGetValue(buffer.Length, out var stack)) spare[buffer.Length] = stack = new Stack<Particle[]>();
        if (stack.Count < KeptPerSize) stack.Push(buffer);
    }
}
