namespace Ironfold.Engine.Platform;

/// <summary>Where a desktop window goes on its monitor: the arithmetic of the window backend, kept apart so it is tested without a window.</summary>
public static class WindowFit
{
    /// <summary>
    /// The size to open at on a monitor of <paramref name="monitor"/> pixels: the asked-for size, or
    /// the stored one, or the default; one that does not fit is scaled down, keeping its shape, to
    /// nine tenths of the monitor. An unknown monitor (0 by 0) takes the size as it is.
    /// </summary>
    public static (int Width, int Height) Fit((int Width, int Height) wanted, (int Width, int Height) monitor)
    {
        int w = Math.Max(320, wanted.Width), h = Math.Max(180, wanted.Height);
        if (monitor.Width <= 0 || monitor.Height <= 0 || (w <= monitor.Width && h <= monitor.Height)) return (w, h);
        float scale = MathF.Min(monitor.Width * 0.9f / w, monitor.Height * 0.9f / h);
        return (Math.Max(320, (int)(w * scale)), Math.Max(180, (int)(h * scale)));
    }

    /// <summary>Where the window goes: the stored place when the window is then wholly on the monitor, else centred.</summary>
    public static (int X, int Y) Place((int X, int Y)? stored, (int Width, int Height) size, (int X, int Y, int Width, int Height) monitor)
    {
        if (stored is { } p && p.X >= monitor.X && p.Y >= monitor.Y &&
            p.X + size.Width <= monitor.X + monitor.Width && p.Y + size.Height <= monitor.Y + monitor.Height)
            return p;
        return (monitor.X + Math.Max(0, (monitor.Width - size.Width) / 2), monitor.Y + Math.Max(0, (monitor.Height - size.Height) / 2));
    }

}
