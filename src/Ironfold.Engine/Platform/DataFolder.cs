namespace Ironfold.Engine.Platform;

/// <summary>Where the game keeps its per-user files: the store, the log.</summary>
public static class DataFolder
{
    /// <summary>Overrides the folder, for tests and portable installs.</summary>
    public const string EnvironmentVariable = "IRONFOLD_DATA_DIR";

    /// <summary>
    /// The user's data folder for the game: <c>$IRONFOLD_DATA_DIR</c> when set, else
    /// <c>$XDG_DATA_HOME/ironfold</c> (default <c>~/.local/share/ironfold</c>) on Linux,
    /// <c>~/Library/Application Support/Ironfold</c> on macOS and <c>%LOCALAPPDATA%\Ironfold</c> on Windows.
    /// The folder is not created here.
    /// </summary>
    public static string Resolve()
    {
        string? overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ironfold");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Ironfold");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "ironfold");
    }
}
