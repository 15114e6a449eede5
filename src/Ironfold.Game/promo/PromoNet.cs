using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>What the game strip and the pop-up share: the reachability test, downloads, showing a picture.</summary>
internal static class PromoNet
{
    /// <summary>Any network counts; with no reachability service the downloads themselves decide.</summary>
    public static bool Reachable(World world) =>
        (world.GetService<INetworkStatus>()?.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork) != NetworkReachability.NotReachable;

    /// <summary>The test every download routine starts with: one frame when there is no network, then on all the same.</summary>
    public static IEnumerator NetworkTest(World world)
    {
        if (!Reachable(world)) yield return null;
    }

    /// <summary>
    /// Starts a download owned by <paramref name="owner"/>; null, and no request, for an empty address
    /// (the feed is not set up) or a world without a web client.
    /// </summary>
    public static WebRequest? Get(Behaviour owner, string? url, WebBodyKind kind)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        var client = WebClient.Of(owner.World!);
        if (client is null)
        {
            owner.World!.Log.Warning($"{owner.GetType().Name}: no web client, '{url}' not fetched");
            return null;
        }
        return client.Get(url, kind, owner);
    }

    /// <summary>A download that counts: it succeeded with a body that is not empty.</summary>
    public static bool HasBody(WebRequest? request) =>
        request is { Succeeded: true } && (request.Kind == WebBodyKind.Picture ? request.Texture is not null : request.Text.Length > 0);

    /// <summary>Puts a downloaded picture into a widget, at full colour (the widget is tinted until one arrives).</summary>
    public static void Show(Image? image, Texture texture)
    {
        if (image is null) return;
        image.Texture = texture;
        image.Color = Color.White;
    }

    /// <summary>The link-file body split at line feeds only: every piece kept, empty ones and carriage returns included.</summary>
    public static string[] SplitLines(string body) => body.Split('\n');
}
