namespace Ironfold.Raylib;

/// <summary>Marker for the Raylib-cs backends: the window host, drawing, audio and input devices live beside it.</summary>
public static class RaylibBackend
{
}
