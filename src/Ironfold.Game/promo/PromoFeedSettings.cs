using System.Text.Json;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

/// <summary>
/// Where the menu's game strip and pop-up read from: the addresses of the two link files and of the
/// pictures. Read from <c>promo-feed.json</c> in the user's data folder (else beside the executable),
/// or made for one server with <c>--promo-feed URL</c>. Without either, every address is empty: the
/// strip and the pop-up stay hidden and nothing is requested.
/// </summary>
/// <remarks>Addresses are checked once here: absolute http or https, no spaces or control characters;
/// anything else is logged and left empty.</remarks>
public sealed class PromoFeedSettings
{
    public const string FileName = "promo-feed.json";

    /// <summary>The file names a feed server offers under its root, used when only "server" is given.</summary>
    public const string DefaultIconLinks = "icons.txt";
    public const string DefaultPopupLinks = "popup.txt";
    public static readonly string[] DefaultIconPictures = ["icon1.png", "icon2.png", "icon3.png"];
    public const string DefaultPopupPicture = "popup1.png";
    public const string DefaultPopupSecondPicture = "popup2.png";

    /// <summary>The strip cycles through at most five games.</summary>
    public const int MaxIconPictures = 5;

    public string IconLinks { get; init; } = "";
    public string[] IconPictures { get; init; } = [];
    public string PopupLinks { get; init; } = "";
    public string PopupPicture { get; init; } = "";
    public string PopupSecondPicture { get; init; } = "";

    /// <summary>Where the settings came from, for the log.</summary>
    public string Source { get; init; } = "no settings";

    public static PromoFeedSettings None { get; } = new();

    public bool IsEmpty => IconLinks.Length == 0 && PopupLinks.Length == 0 && PopupPicture.Length == 0 &&
                           PopupSecondPicture.Length == 0 && IconPictures.All(p => p.Length == 0);

    /// <summary>The user's data folder first, then the executable's folder.</summary>
    public static IReadOnlyList<string> DefaultFiles() =>
        [Path.Combine(DataFolder.Resolve(), FileName), Path.Combine(AppContext.BaseDirectory, FileName)];

    /// <summary>The standard file names under one server's root address.</summary>
    public static PromoFeedSettings ForServer(string root, EngineLog log) =>
        Parse($$"""{ "server": {{JsonSerializer.Serialize(root)}} }""", "--promo-feed " + root, log);

    /// <summary>The first of <paramref name="files"/> that exists; <see cref="None"/> when none does.</summary>
    public static PromoFeedSettings Load(IEnumerable<string> files, EngineLog log)
    {
        foreach (string file in files)
        {
            if (!File.Exists(file)) continue;
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Promotion feed settings {file} unreadable ({e.Message}); the feed stays off");
                return None;
            }
            return Parse(text, file, log);
        }
        return None;
    }

    /// <summary>
    /// Reads the settings: <c>server</c> (a root address), <c>iconLinks</c>, <c>iconPictures</c> (a list),
    /// <c>popupLinks</c>, <c>popupPicture</c>, <c>popupSecondPicture</c>. Each may be absolute or relative to
    /// <c>server</c>; those left out take the standard names when <c>server</c> is given.
    /// </summary>
    public static PromoFeedSettings Parse(string json, string source, EngineLog log)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            log.Warning($"Promotion feed settings in {source} are not valid JSON ({e.Message}); the feed stays off");
            return None;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"Promotion feed settings in {source} must be one JSON object; the feed stays off");
            return None;
        }
        Uri? server = null;
        if (String(root, "server") is { } s)
        {
            server = Absolute(s, null, "server", source, log);
            if (server is not null && !server.AbsolutePath.EndsWith('/')) server = new Uri(server + "/");
        }
        string Address(string key, string? standard)
        {
            string? value = String(root, key) ?? (server is null ? null : standard);
            return value is null ? "" : Absolute(value, server, key, source, log)?.ToString() ?? "";
        }
        string[] pictures;
        if (root.TryGetProperty("iconPictures", out var list) && list.ValueKind == JsonValueKind.Array)
            pictures = [.. list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!)];
        else
            pictures = server is null ? [] : DefaultIconPictures;
        if (pictures.Length > MaxIconPictures)
        {
            log.Warning($"Promotion feed settings in {source}: only the first {MaxIconPictures} of {pictures.Length} icon pictures are used");
            pictures = pictures[..MaxIconPictures];
        }
        var settings = new PromoFeedSettings
        {
            IconLinks = Address("iconLinks", DefaultIconLinks),
            IconPictures = [.. pictures.Select((p, i) => Absolute(p, server, $"iconPictures[{i}]", source, log)?.ToString() ?? "")],
            PopupLinks = Address("popupLinks", DefaultPopupLinks),
            PopupPicture = Address("popupPicture", DefaultPopupPicture),
            PopupSecondPicture = Address("popupSecondPicture", DefaultPopupSecondPicture),
            Source = source,
        };
        log.Info($"Promotion feed from {source}: links {Or(settings.IconLinks)} and {Or(settings.PopupLinks)}, {settings.IconPictures.Count(p => p.Length > 0)} icon pictures");
        return settings;
    }

    private static string Or(string url) => url.Length == 0 ? "(none)" : url;

    private static string? String(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Uri? Absolute(string value, Uri? server, string key, string source, EngineLog log)
    {
        if (value.Length == 0) return null;
        foreach (char c in value)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                log.Warning($"Promotion feed settings in {source}: {key} contains spaces or control characters; ignored");
                return null;
            }
        }
        Uri? uri = Uri.TryCreate(value, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https" ? abs
            : server is not null && !value.Contains(':', StringComparison.Ordinal) && Uri.TryCreate(server, value, out var rel) ? rel
            : null;
        if (uri is null || uri.Scheme is not ("http" or "https"))
        {
            log.Warning($"Promotion feed settings in {source}: {key} '{value}' is not an http or https address; ignored");
            return null;
        }
        return uri;
    }
}
