using System.Diagnostics;
using System.Reflection;
using Ironfold.Engine.Core;
using Ironfold.Engine.Replay;

namespace Ironfold;

/// <summary>
/// Shows a kept run in a window of its own: the game started again with --replay on the file, which
/// plays the frames before the level's start unseen and then the level at its own speed; Escape, or
/// the end of the run, closes it and the game's own window is where it was.
/// </summary>
public sealed class ReplayViewer(EngineLog log, (int Width, int Height) size) : IReplayViewer
{
    private Process? running;

    public string Folder { get; } = ReplayShelf.DefaultFolder;

    public bool Watch(string path)
    {
        if (running is { HasExited: false })
        {
            log.Info("A replay is already showing");
            return false;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        string? host = Environment.ProcessPath;
        string entry = Assembly.GetEntryAssembly()?.Location ?? "";
        if (host is null)
        {
            log.Error("WATCH REPLAY: the game's own executable is not known; the replay cannot be shown");
            return false;
        }
        start.FileName = host;
        // Run as "dotnet Ironfold.dll": the library is the game.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && entry.Length > 0) start.ArgumentList.Add(entry);
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("--window");
        start.ArgumentList.Add($"{size.Width}x{size.Height}");
        try
        {
            running = Process.Start(start);
            log.Info($"WATCH REPLAY: showing {path}");
            return running is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"WATCH REPLAY: the replay could not be started: {e.Message}");
            return false;
        }
    }
}
