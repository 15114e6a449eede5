using Ironfold.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>Writes the picture being drawn to a PNG file.</summary>
public static class Screenshots
{
    /// <summary>
    /// Saves what has been drawn so far this frame. Call between BeginDrawing and EndDrawing, after
    /// everything that should be in the picture; the folder is created when missing.
    /// </summary>
    /// <returns>False, with a log line, when the file could not be written.</returns>
    public static bool SaveCurrentFrame(string path, EngineLog log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot '{path}' not written: {e.Message}");
            return false;
        }
        // Pending batched 2D drawing must reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) log.Info($"Screenshot written to {full}");
        else log.Error($"Screenshot '{full}' could not be written");
        return ok;
    }

    /// <summary>A new file name in the user's pictures folder (the data folder when there is none).</summary>
    public static string NewPicturePath(string fallbackFolder)
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(folder)) folder = fallbackFolder;
        // A wall-clock stamp only names the file; nothing in the game depends on it.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"Ironfold-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"Ironfold-{stamp}-{i}.png");
        return path;
    }
}
