using Ironfold.Engine.Animation;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.Replay;
using Ironfold.Engine.UI;

namespace Ironfold.Engine;

/// <summary>
/// The composition root of the engine: the one place that adds the engine systems to a world, in the
/// order their hooks run each frame (input, physics, navigation, animation, audio, interface,
/// rendering, state hash). The executable, the tests and the benchmarks all compose their worlds here, so a
/// frame runs its systems in the same order everywhere. <c>X.Of(world)</c> finds a system added
/// here; it never creates one.
/// </summary>
public static class EngineSystems
{
    /// <summary>A new world with every engine system.</summary>
    public static World NewWorld(WorldOptions? options = null, IInputDevice? input = null, IAudioDevice? audio = null) =>
        AddTo(new World(options), input, audio);

    /// <summary>
    /// Adds every engine system the world lacks, in frame order, before its first scene is built.
    /// Systems already present are kept where they are and given the devices passed here.
    /// </summary>
    public static World AddTo(World world, IInputDevice? input = null, IAudioDevice? audio = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var inputSystem = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem(input));
        if (input is not null) inputSystem.Device = input;
        if (world.GetSystem<PhysicsSystem>() is null) world.AddSystem(new PhysicsSystem());
        if (world.GetSystem<NavigationSystem>() is null) world.AddSystem(new NavigationSystem());
        if (world.GetSystem<AnimationSystem>() is null) world.AddSystem(new AnimationSystem());
        var audioSystem = world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem(audio));
        if (audio is not null) audioSystem.Device = audio;
        if (world.GetSystem<UiSystem>() is null) world.AddSystem(new UiSystem());
        if (world.GetSystem<RenderSystem>() is null) world.AddSystem(new RenderSystem());
        // Last: it hashes what every system before it left at the end of the frame.
        if (world.GetSystem<StateHashSystem>() is null) world.AddSystem(new StateHashSystem());
        return world;
    }

    /// <summary>The system of type T in <paramref name="world"/>; a world composed without it is a wiring fault.</summary>
    /// <exception cref="InvalidOperationException">When the world has no such system.</exception>
    public static T Find<T>(World world) where T : EngineSystem =>
        world.GetSystem<T>() ?? throw new InvalidOperationException(
            $"{typeof(T).Name} is not in this world: compose worlds with {nameof(EngineSystems)}.{nameof(AddTo)} (or add it yourself up front)");
}
