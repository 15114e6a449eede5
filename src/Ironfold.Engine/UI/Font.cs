namespace Ironfold.Engine.UI;

/// <summary>
/// A TrueType font by file, for text labels; null or a font that fails to load means the drawer's
/// built-in font. <see cref="FindSystemFont"/> looks for one of the usual desktop fonts.
/// </summary>
public sealed class Font
{
    private static readonly string[] Candidates =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Ubuntu-R.ttf",
        "FreeSans.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf", "Helvetica.ttc", "Verdana.ttf",
    ];

    public Font(string path, int baseSize = 48)
    {
        Path = path;
        BaseSize = Math.Clamp(baseSize, 8, 256);
    }

    /// <summary>The font file.</summary>
    public string Path { get; }

    /// <summary>Pixel size the glyphs are rasterised at; larger text is scaled from it.</summary>
    public int BaseSize { get; }

    /// <summary>The drawing backend's loaded copy; game code leaves it alone.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Set by the backend when the file could not be loaded, so it is tried once only.</summary>
    public bool LoadFailed { get; set; }

    /// <summary>
    /// The first usual sans-serif TrueType font found in the system's font folders, or null (a bare
    /// machine has none). Searches the disk: call it once at start-up, not per frame.
    /// </summary>
    public static Font? FindSystemFont(int baseSize = 48)
    {
        foreach (string dir in FontFolders())
        {
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) continue;
            string? best = null;
            int bestRank = int.MaxValue;
            try
            {
                foreach (string file in Directory.EnumerateFiles(dir, "*.tt*", SearchOption.AllDirectories))
                {
                    int rank = Array.IndexOf(Candidates, System.IO.Path.GetFileName(file));
                    if (rank >= 0 && rank < bestRank)
                    {
                        best = file;
                        bestRank = rank;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder holds no font we can use; the others may.
            }
            if (best is not null) return new Font(best, baseSize);
        }
        return null;
    }

    private static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return System.IO.Path.Combine(home, ".local/share/fonts");
        yield return System.IO.Path.Combine(home, ".fonts");
        yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
    }

    public override string ToString() => $"Font '{System.IO.Path.GetFileName(Path)}'";
}
