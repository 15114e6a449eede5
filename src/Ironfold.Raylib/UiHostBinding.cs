using Ironfold.Engine;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

namespace Ironfold.Raylib;

/// <summary>
/// Connects the interface, input and sound of a world to a Raylib window host: the Raylib input
/// device once the window exists, the Raylib sound device and the interface drawn over every frame.
/// </summary>
/// <remarks>
/// Call <see cref="Attach"/> before <see cref="RaylibHost.Run"/> and dispose the binding after it
/// returns (that closes the sound device). Main thread.
/// </remarks>
public sealed class UiHostBinding : IDisposable
{
    private UiHostBinding(RaylibHost host, RaylibUiRenderer renderer, RaylibAudioDevice audio)
    {
        Host = host;
        Renderer = renderer;
        Audio = audio;
    }

    public RaylibHost Host { get; }
    public RaylibUiRenderer Renderer { get; }
    public RaylibAudioDevice Audio { get; }

    /// <param name="host">The window host.</param>
    /// <param name="font">The labels' default font; null looks for a usual system font, then uses Raylib's own.</param>
    public static UiHostBinding Attach(RaylibHost host, Font? font = null)
    {
        var world = host.World;
        var audio = new RaylibAudioDevice(world.Log);
        EngineSystems.AddTo(world, audio: audio);
        var renderer = new RaylibUiRenderer(world.Log, font ?? Font.FindSystemFont());
        host.WindowOpened += () => InputSystem.Of(world).Device = new RaylibInputDevice();
        host.AddOverlay(renderer.Draw);
        return new UiHostBinding(host, renderer, audio);
    }

    public void Dispose() => Audio.Dispose();
}
