using Ironfold.Engine.Animation;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.UI;

/// <summary>
/// Adds the systems players touch and hear (input, user interface, audio, animation) to a world, in
/// the order their frame hooks need: input polls before the interface reads pointers. Call it before
/// the first scene is built; systems already present are kept, and given the devices passed here.
/// </summary>
public static class InteractionSystems
{
    public static void Add(World world, IInputDevice? input = null, IAudioDevice? audio = null)
    {
        var inputSystem = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem(input));
        if (input is not null) inputSystem.Device = input;
        UiSystem.Of(world);
        var audioSystem = world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem(audio));
        if (audio is not null) audioSystem.Device = audio;
        AnimationSystem.Of(world);
    }
}
