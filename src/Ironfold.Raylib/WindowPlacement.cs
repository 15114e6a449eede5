using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>
/// The window's size, place and fullscreen state across runs: kept in the store under keys of its
/// own, applied once the window is open (fitted to the monitor it is on) and saved before it closes.
/// </summary>
/// <remarks>Main thread, with the window open for <see cref="Apply"/> and <see cref="Save"/>.</remarks>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The size a window opens at when nothing was stored or asked for.</summary>
    public static readonly (int Width, int Height) DefaultSize = (1280, 720);

    /// <summary>The size to ask for before the window opens: <paramref name="requested"/> (the command line) or the stored one, or the default.</summary>
    public static (int Width, int Height) Wanted(KeyValueStore store, (int Width, int Height)? requested) =>
        requested ?? (store.HasKey(WidthKey) && store.HasKey(HeightKey) ? (store.GetInt(WidthKey, DefaultSize.Width), store.GetInt(HeightKey, DefaultSize.Height)) : DefaultSize);

    /// <summary>Sizes, places and (as stored) fullscreens the open window.</summary>
    public static void Apply(KeyValueStore store, (int Width, int Height)? requested, EngineLog log)
    {
        int m = RL.GetCurrentMonitor();
        var monitorSize = (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        Vector2 origin = RL.GetMonitorPosition(m);
        var size = WindowFit.Fit(Wanted(store, requested), monitorSize);
        if (size != (RL.GetScreenWidth(), RL.GetScreenHeight())) RL.SetWindowSize(size.Width, size.Height);
        (int X, int Y)? stored = requested is null && store.HasKey(XKey) && store.HasKey(YKey) ? (store.GetInt(XKey, 0), store.GetInt(YKey, 0)) : null;
        var place = WindowFit.Place(stored, size, ((int)origin.X, (int)origin.Y, monitorSize.Item1, monitorSize.Item2));
        RL.SetWindowPosition(place.X, place.Y);
        if (requested is null && store.GetInt(FullscreenKey, 0) == 1 && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        log.Info($"Window {size.Width}x{size.Height} at {place.X},{place.Y} on a {monitorSize.Item1}x{monitorSize.Item2} monitor");
    }

    /// <summary>Keeps the window's state for the next run; the windowed size and place are kept while fullscreen.</summary>
    public static void Save(KeyValueStore store)
    {
        bool fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
        store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        if (fullscreen) return;
        store.SetInt(WidthKey, RL.GetScreenWidth());
        store.SetInt(HeightKey, RL.GetScreenHeight());
        Vector2 at = RL.GetWindowPosition();
        store.SetInt(XKey, (int)at.X);
        store.SetInt(YKey, (int)at.Y);
    }
}
