using System.Diagnostics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Platform;

/// <summary>Opens a link in the desktop's handler for it (browser, store).</summary>
public interface ILinkOpener
{
    /// <summary>Hands an allowed link to the opener; false (with a log line) when refused or when the opener failed to start.</summary>
    bool Open(string url);
}

/// <summary>Starts a program with separate arguments, never through a shell.</summary>
public interface IProcessStarter
{
    bool TryStart(string fileName, IReadOnlyList<string> arguments, out string? error);
}

/// <summary>
/// The desktop's link opener: xdg-open on Linux, open on macOS, explorer on Windows. Only links
/// starting with market:, https: or http: are passed on, as a single process argument.
/// </summary>
public sealed class LinkOpener(EngineLog log, IProcessStarter? starter = null) : ILinkOpener
{
    private static readonly string[] AllowedSchemes = ["market:", "https:", "http:"];

    /// <summary>Longest link accepted.</summary>
    public const int MaxLength = 4096;

    private readonly IProcessStarter starter = starter ?? new SystemProcessStarter();

    /// <summary>Whether <paramref name="url"/> may be opened; <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url))
        {
            reason = "the link is empty";
            return false;
        }
        if (url.Length > MaxLength)
        {
            reason = $"the link is longer than {MaxLength} characters";
            return false;
        }
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || IsInvisible(c))
            {
                reason = "the link contains spaces or control characters";
                return false;
            }
        }
        foreach (var scheme in AllowedSchemes)
        {
            if (url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && url.Length > scheme.Length)
            {
                reason = "";
                return true;
            }
        }
        reason = "only market:, https: and http: links are opened";
        return false;
    }

    // Controls, and the invisible format characters (bidirectional overrides, zero-width marks) that
    // make a link read as something it is not; also lone surrogates and unassigned code points.
    private static bool IsInvisible(char c) => char.GetUnicodeCategory(c) is
        System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format or
        System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse or
        System.Globalization.UnicodeCategory.OtherNotAssigned;

    /// <summary>
    /// The address a desktop can open for <paramref name="url"/>: a store link ("market:", which only a
    /// phone's store handles) becomes the same page of the store's web site; other links stay as they
    /// are. Null for a store link of no known form.
    /// </summary>
    public static string? DesktopAddress(string url)
    {
        const string Details = "market://details?", Search = "market://search?";
        if (url.StartsWith(Details, StringComparison.OrdinalIgnoreCase)) return "https://play.google.com/store/apps/details?" + url[Details.Length..];
        if (url.StartsWith(Search, StringComparison.OrdinalIgnoreCase)) return "https://play.google.com/store/search?" + url[Search.Length..];
        return url.StartsWith("market:", StringComparison.OrdinalIgnoreCase) ? null : url;
    }

    /// <summary>The program that opens links on this operating system.</summary>
    public static string DesktopOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        if (!IsAllowed(url, out string reason))
        {
            log.Warning($"Link not opened: {reason}: '{Shorten(url)}'");
            return false;
        }
        if (DesktopAddress(url) is not { } address)
        {
            log.Warning($"Link not opened: a store link this computer has no page for: '{Shorten(url)}'");
            return false;
        }
        if (!starter.TryStart(DesktopOpener, [address], out string? error))
        {
            log.Warning($"Link '{Shorten(url)}' could not be opened: {error}");
            return false;
        }
        log.Info($"Opened link '{Shorten(url)}'");
        return true;
    }

    private static string Shorten(string? url) => url is null ? "" : url.Length <= 200 ? url : url[..200] + "...";
}

/// <summary>Starts processes with <see cref="ProcessStartInfo.ArgumentList"/> and no shell; it does not wait for them.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public bool TryStart(string fileName, IReadOnlyList<string> arguments, out string? error)
    {
        var info = new ProcessStartInfo(fileName) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            error = process is null ? "the process did not start" : null;
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>A link opener for tests: applies the same rules, records what it would have opened, starts nothing.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = [];
    private readonly List<string> refused = [];

    public IReadOnlyList<string> Opened => opened;
    public IReadOnlyList<string> Refused => refused;

    public bool Open(string url)
    {
        if (!LinkOpener.IsAllowed(url, out _))
        {
            refused.Add(url ?? "");
            return false;
        }
        opened.Add(url);
        return true;
    }
}
