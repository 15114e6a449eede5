/*
 * Supplies the input tests with a device they control by hand and a ready-made world around it.
 * InputWorld joins a World, an InputSystem reading the FakeDevice, and a headless host; a test
 * changes the device, runs frames, then reads the Input. State on the device persists from poll to
 * poll until the test changes it, except the wheel.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.Tests.Input;

/// <summary>A device whose state the test sets directly; it reports it every poll.</summary>
internal sealed class FakeDevice : IInputDevice
{
    public HashSet<Key> Keys { get; } = [];
    public HashSet<MouseButton> Mouse { get; } = [];
    public Vector2 MouseTopLeft { get; set; }
    public float Wheel { get; set; }
    public Dictionary<GamepadAxis, float> PadAxes { get; } = [];
    public Dictionary<int, Vector2> Touches { get; } = [];
    public bool Throw { get; set; }
    /// <summary>
    /// Null until SetCursorLocked is first called, so an untouched cursor differs from an unlocked
    /// one.
    /// </summary>
    public bool? CursorLocked { get; private set; }

    public void Poll(InputFrame frame)
    {
        // Throws before anything is written, so the failed poll contributes nothing to the frame.
        if (Throw) throw new InvalidOperationException("device unplugged");
        frame.ScreenWidth = 1280;
        frame.ScreenHeight = 720;
        foreach (var k in Keys) frame.SetKey(k, true);
        foreach (var m in Mouse) frame.SetMouse(m, true);
        frame.MousePosition = MouseTopLeft;
        frame.MouseWheel = Wheel;
        // Wheel movement is a one-off amount: without this reset, each later frame would scroll
        // again.
        Wheel = 0f;
        frame.GamepadAvailable = PadAxes.Count > 0;
        foreach (var (a, v) in PadAxes) frame.SetPadAxis(a, v);
        foreach (var (id, p) in Touches) frame.AddTouch(id, p);
    }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;
}

internal sealed class InputWorld : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public InputWorld()
    {
        World = new World();
        // Starts before the input system is added, so errors from its setup are captured too.
        World.Log.StartCapture();
        Device = new FakeDevice();
        Input = World.AddSystem(new InputSystem(Device));
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public FakeDevice Device { get; }
    public InputSystem Input { get; }
    public HeadlessHost Host { get; }

    /// <summary>Runs frames and records a value read in each frame's update phase.</summary>
    public List<float> Sample(int frames, Func<InputSystem, float> read)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            values.Add(read(Input));
        }
        return values;
    }
}
