/*
 * Checks that a particle system takes over the particle buffer of a destroyed one without showing
 * its old particles. It keeps a reference to the first system's storage, destroys that system, and
 * compares addresses once a second one has emitted.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class ParticleBufferTests
{
    [Fact]
    public void AnEffectMadeAfterAnotherWasDestroyedTakesItsBufferAndStartsEmpty()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var template = new SceneObject("Sparks");
        var ps = template.AddComponent<ParticleSystem>();
        ps.MaxParticles = 64;
        ps.PlayOnAwake = false;

        var first = world.Instantiate(template).GetComponent<ParticleSystem>()!;
        first.Emit(10);
        ref readonly var firstBuffer = ref MemoryMarshal.GetReference(first.Particles);
        Assert.Equal(10, first.ParticleCount);
        world.Destroy(first.SceneObject);
        // Runs before the second effect is made, so the destruction has been carried out by then.
        host.RunFrame();

        var second = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, second.ParticleCount);
        // Emitted before the comparison, so the span has an element whose address can be taken.
        second.Emit(1);
        Assert.True(Unsafe.AreSame(ref Unsafe.AsRef(in firstBuffer), ref MemoryMarshal.GetReference(second.Particles)));
    }
}
