using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.UI;

/// <summary>A world with input, a user-interface system and one canvas, at the reference size unless told.</summary>
internal sealed class UiWorld : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public UiWorld(int width = 1280, int height = 720)
    {
        World = new World();
        World.Log.StartCapture();
        Device = new NullInputDevice(width, height);
        Input = World.AddSystem(new InputSystem(Device));
        Ui = World.AddSystem(new UiSystem());
        Host = new HeadlessHost(World);
        Canvas = Engine.UI.Ui.Canvas(World);
        Drawer = new RecordingUiDrawer(width, height);
    }

    public World World { get; }
    public NullInputDevice Device { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RecordingUiDrawer Drawer { get; }
    public SceneObject Root => Canvas.SceneObject;

    /// <summary>Runs a frame so that layout reflects what the test built.</summary>
    public void Settle() => Host.RunFrame();

    /// <summary>A full click at a screen point (y up): press in one frame, release in the next.</summary>
    public void ClickAt(Vector2 point)
    {
        Input.Script.Click(point);
        Host.RunFrames(3);
    }

    public void Click(Component widget)
    {
        Settle();
        ClickAt(RectTransform.Of(widget.SceneObject).ScreenCenter);
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> one frame each, and releases.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        Input.Script.MouseDownAt(from);
        foreach (var p in path) Input.Script.MoveMouse(p);
        Input.Script.MouseUp();
        Input.Script.ReleaseMouse();
        Host.RunFrames(path.Length + 3);
    }

    public List<string> Errors => World.Log.Captured(LogLevel.Error);
}
