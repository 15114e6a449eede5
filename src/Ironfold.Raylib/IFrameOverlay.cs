using Ironfold.Engine.Core;

namespace Ironfold.Raylib;

/// <summary>
/// Something the host draws over the 3D picture each frame, after every camera and before the
/// frame is shown: the user interface and the overlay pass.
/// </summary>
public interface IFrameOverlay
{
    /// <summary>Draws in screen space; called between BeginDrawing and EndDrawing, on the main thread.</summary>
    void Draw(World world);
}

/// <summary>An overlay made of a method, such as the UI renderer's Draw.</summary>
public sealed class DelegateOverlay(Action<World> draw) : IFrameOverlay
{
    public void Draw(World world) => draw(world);
}
