using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Replay;

/// <summary>Shows a recording to the player: in the window, a viewer of its own plays it at its own speed.</summary>
public interface IReplayViewer
{
    /// <summary>Where the last runs are kept (the data folder's "replays").</summary>
    string Folder { get; }

    /// <summary>Starts showing the recording at <paramref name="path"/>; false (and a log line) when it cannot.</summary>
    bool Watch(string path);
}

/// <summary>
/// The recordings of the last runs, kept in the data folder's "replays" folder: a few per name (a
/// level), numbered on, the oldest dropped.
/// </summary>
public static class ReplayShelf
{
    /// <summary>Runs kept for each name.</summary>
    public const int Keep = 3;

    public static string DefaultFolder => Path.Combine(DataFolder.Resolve(), "replays");

    /// <summary>Saves <paramref name="file"/> as the newest of <paramref name="name"/>; its path, or null (and a log line) when it could not be written.</summary>
    public static string? Put(ReplayFile file, string name, string folder, EngineLog log)
    {
        var kept = Existing(folder, name);
        int next = kept.Count > 0 ? kept[^1].Number + 1 : 1;
        string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{next:000}.ifr"));
        if (!file.Save(path, out string? problem))
        {
            log.Error($"The replay of {name} could not be kept: {problem}");
            return null;
        }
        kept.Add((next, path));
        for (int i = 0; i < kept.Count - Keep; i++)
        {
            try { File.Delete(kept[i].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"An old replay could not be removed: {e.Message}"); }
        }
        return path;
    }

    /// <summary>The kept recordings of <paramref name="name"/>, oldest first.</summary>
    public static List<(int Number, string Path)> Existing(string folder, string name)
    {
        var list = new List<(int, string)>();
        if (!Directory.Exists(folder)) return list;
        foreach (string path in Directory.EnumerateFiles(folder, name + "-*.ifr"))
        {
            string stem = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(stem.AsSpan(name.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) list.Add((n, path));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }
}
