using System.Reflection;

namespace Ironfold.Engine.Platform;

/// <summary>The game's version, from the VERSION file at the top of the repository (every assembly is built with it).</summary>
public static class GameVersion
{
    /// <summary>The version as the packages and --version show it, e.g. "1.0.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
