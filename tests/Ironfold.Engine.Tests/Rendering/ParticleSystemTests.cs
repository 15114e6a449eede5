/*
 * Steps an emitter in a headless world and checks what it leaves behind: particle counts,
 * velocities, colours and positions. Each test makes its own RenderWorld, gets an emitter from
 * Make, advances time through the host and then reads ParticleCount or a copy of Particles. Counts
 * that depend on where frames fall are checked as ranges, the others exactly.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The object stays inactive while it is set up, so the system starts with its final values
    /// when SetActive(true) runs. The setup callback comes after the defaults and so overrides
    /// them.
    /// </summary>
    private static ParticleSystem Make(RenderWorld w, Action<ParticleSystem>? setup = null)
    {
        var obj = w.World.CreateObject("Emitter");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = 50f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        setup?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void EmissionFillsToRateTimesLifetimeAndParticlesDieAfterTheirLifetime()
    {
        using var w = new RenderWorld();
        var ps = Make(w);
        w.Host.RunFor(0.5f);
        // 50 per second for 0.5 s is 25, with one either way for where the frames fall.
        Assert.InRange(ps.ParticleCount, 24, 26);
        w.Host.RunFor(2f);
        // Steady state: a second's worth alive at any time.
        Assert.InRange(ps.ParticleCount, 48, 51);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));

        ps.Stop();
        w.Host.RunFor(0.5f);
        // With emission stopped only ageing is left: of about 50 particles with ages spread over
        // one second, the half younger than 0.5 s is still there.
        Assert.InRange(ps.ParticleCount, 20, 27);
        w.Host.RunFor(0.6f);
        // 1.1 s have passed since Stop, longer than the 1 s lifetime, so the last particle is
        // gone.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void ParticlesLeaveAlongTheForwardConeAtTheStartSpeedAndFallByGravity()
    {
        using var w = new RenderWorld();
        var ps = Make(w, p =>
        {
            p.Transform.Rotation = GameMath.Euler(-90f, 0f, 0f);
            p.ConeAngle = 10f;
            p.StartSpeed = 10f;
            p.GravityModifier = 1f;
            // Outlives the two seconds run below, so the first particles are still there to be
            // seen falling.
            p.StartLifetime = 5f;
            p.EmissionRate = 600f;
        });
        w.Host.RunFrame();
        var first = ps.Particles.ToArray();
        Assert.NotEmpty(first);
        Assert.All(first, p =>
        {
            // The edge of a 10 degree cone still gives 10 * cos(10°) = 9.85 upwards; the rest of
            // the margin is for gravity in the first frame.
            Assert.True(p.Velocity.Y > 9.5f, $"velocity {p.Velocity}");
            Assert.InRange(GameMath.Angle(Vector3.UnitY, p.Velocity), 0f, 10.5f);
        });

        w.Host.RunFor(2f);
        // After two seconds of free fall the first ones are on their way down.
        Assert.Contains(ps.Particles.ToArray(), p => p.Velocity.Y < -5f);
    }

    [Fact]
    public void StartColourChangesApplyToNewParticlesOnly()
    {
        using var w = new RenderWorld();
        var ps = Make(w, p => p.StartColor = Color.Red);
        w.Host.RunFor(0.2f);
        int old = ps.ParticleCount;
        ps.StartColor = Color.Blue;
        w.Host.RunFor(0.2f);

        var all = ps.Particles.ToArray();
        // Only 0.4 s have run against a 1 s lifetime, so no red particle has died and the count
        // must match exactly.
        Assert.Equal(old, all.Count(p => p.StartColor == Color.Red));
        Assert.Contains(all, p => p.StartColor == Color.Blue);
        var (fresh, _) = ps.Look(new Particle { Lifetime = 1f, Age = 0f, StartColor = Color.Blue, Size = 1f });
        var (dying, _) = ps.Look(new Particle { Lifetime = 1f, Age = 0.75f, StartColor = Color.Blue, Size = 1f });
        Assert.Equal(1f, fresh.A, 3);
        // Alpha falls with age: at 0.75 of the lifetime 0.25 is left.
        Assert.Equal(0.25f, dying.A, 3);
    }

    [Fact]
    public void DeactivatingHidesTheParticlesAndActivatingRestartsTheSystem()
    {
        using var w = new RenderWorld();
        var ps = Make(w);
        w.Host.RunFor(0.3f);
        Assert.True(ps.ParticleCount > 0);

        ps.SceneObject.SetActive(false);
        // Checked before a frame runs: deactivating empties the system at once.
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, w.Render.ParticleSystems);
        w.Host.RunFor(0.3f);
        Assert.Equal(0, ps.ParticleCount);

        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        w.Host.RunFor(0.3f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void APausedGameFreezesParticlesAndTheCapHolds()
    {
        using var w = new RenderWorld();
        var ps = Make(w, p =>
        {
            p.MaxParticles = 10;
            p.EmissionRate = 1000f;
        });
        w.Host.RunFor(0.5f);
        // The rate alone would give 500 in this time.
        Assert.Equal(10, ps.ParticleCount);

        var before = ps.Particles.ToArray().Select(p => p.Position).ToArray();
        // Half a second at this scale is 0.00005 s of game time, in which a particle at speed 2
        // moves 0.0001.
        w.World.Time.TimeScale = 0.0001f;
        w.Host.RunFor(0.5f);
        var after = ps.Particles.ToArray().Select(p => p.Position).ToArray();
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 0.01f);
    }

    [Fact]
    public void BurstAndEmitWorkWithoutARateAndSeededRunsRepeat()
    {
        static Vector3[] Run()
        {
            using var w = new RenderWorld();
            var ps = Make(w, p =>
            {
                p.EmissionRate = 0f;
                p.Burst = 30;
                p.ShapeRadius = 2f;
            });
            ps.Emit(5);
            w.Host.RunFor(0.25f);
            // The burst of 30 and the 5 emitted by hand, all younger than their 1 s lifetime.
            Assert.Equal(35, ps.ParticleCount);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void LocalSpaceParticlesFollowTheirEmitter()
    {
        using var w = new RenderWorld();
        var ps = Make(w, p =>
        {
            p.WorldSpace = false;
            p.StartSpeed = 0f;
            p.EmissionRate = 0f;
            p.Burst = 1;
        });
        // The burst has to be out before the emitter moves, or the particle would simply start at
        // the new place.
        w.Host.RunFrame();
        ps.Transform.Position = new Vector3(100f, 0f, 0f);
        Assert.Equal(new Vector3(100f, 0f, 0f), ps.WorldPosition(ps.Particles[0]));
    }
}
