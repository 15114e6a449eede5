using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Platform;

/// <summary>Downloads by address. Game code finds it with <see cref="WebClient.Of"/>.</summary>
/// <remarks>Main thread only. Requests run in the background and complete on the main thread at the
/// start of a frame (the web client system's BeginFrame), so a timed routine that yields a request
/// resumes in that frame's routine pass.</remarks>
public interface IWebClient
{
    /// <summary>Starts a GET of <paramref name="url"/>; <paramref name="owner"/>'s destruction cancels it.</summary>
    WebRequest Get(string url, WebBodyKind kind, Component? owner = null, WebLimits? limits = null);
}

/// <summary>
/// The bookkeeping every web client shares, as an engine system: completion on the main thread,
/// cancellation when an owner is destroyed, and one log line per failing address and reason.
/// </summary>
public abstract class WebClientBase : EngineSystem, IWebClient, IDisposable
{
    private readonly ConcurrentQueue<(WebRequest Request, WebOutcome Outcome)> finished = new();
    private readonly List<WebRequest> pending = [];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>When set, no request waits longer than this, whatever its limits say (tests of slow servers).</summary>
    public TimeSpan? MaxTimeout { get; init; }

    /// <summary>Requests started and not yet completed.</summary>
    public int PendingCount => pending.Count;

    public WebRequest Get(string url, WebBodyKind kind, Component? owner = null, WebLimits? limits = null)
    {
        var chosen = limits ?? WebLimits.For(kind);
        if (MaxTimeout is { } max && chosen.Timeout > max) chosen = chosen with { Timeout = max };
        var request = new WebRequest(url ?? "", kind, owner, chosen);
        pending.Add(request);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            Post(request, new WebOutcome(WebResult.BadAddress, Error: "not an http or https address"));
        else
            Begin(request, uri);
        return request;
    }

    /// <summary>Starts the transfer; it ends by calling <see cref="Post"/> once, from any thread.</summary>
    protected abstract void Begin(WebRequest request, Uri uri);

    /// <summary>Hands a finished transfer to the main thread. Thread-safe.</summary>
    internal void Post(WebRequest request, in WebOutcome outcome) => finished.Enqueue((request, outcome));

    protected internal override void BeginFrame()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!r.CancelRequested && r.Owner is { IsDestroyed: true }) r.Cancel();
        }
        while (finished.TryDequeue(out var item)) Finish(item.Request, item.Outcome);
        // A cancelled transfer may still be unwinding; its request ends now all the same.
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].CancelRequested) Finish(pending[i], WebOutcome.Cancelled);
    }

    private void Finish(WebRequest request, WebOutcome outcome)
    {
        if (request.IsDone) return;
        pending.Remove(request);
        if (request.CancelRequested) outcome = WebOutcome.Cancelled;
        if (outcome.Result is not (WebResult.Succeeded or WebResult.Cancelled) && reported.Add(request.Url + "\n" + outcome.Result))
            World.Log.Warning($"Download of '{Shorten(request.Url)}' failed: {outcome.Error}");
        try
        {
            request.Complete(outcome);
        }
        catch (Exception e)
        {
            World.Log.Error($"A handler of the download of '{Shorten(request.Url)}' failed: {e}");
        }
    }

    /// <summary>Cancels every pending download.</summary>
    public void CancelAll()
    {
        foreach (var r in pending) r.Cancel();
    }

    public virtual void Dispose()
    {
        CancelAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>Turns a received body into the request's outcome: text, or a decoded picture.</summary>
    internal static WebOutcome FromBody(WebRequest request, int status, byte[] body, int length)
    {
        if (length > request.Limits.MaxBytes)
            return new WebOutcome(WebResult.TooLarge, status, $"the answer is larger than the cap of {request.Limits.MaxBytes} bytes; cut off and dropped", BodyLength: length);
        if (request.Kind == WebBodyKind.Text)
            return new WebOutcome(WebResult.Succeeded, status, Text: DecodeText(body.AsSpan(0, length)), BodyLength: length);
        var texture = ImageDecoder.Decode(body, length, out string? error, PictureName(request.Url), request.Limits.MaxPictureSize);
        return texture is null
            ? new WebOutcome(WebResult.NotAPicture, status, $"not a usable picture: {error}", BodyLength: length)
            : new WebOutcome(WebResult.Succeeded, status, Texture: texture, BodyLength: length);
    }

    private static string DecodeText(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        return Encoding.UTF8.GetString(body);
    }

    private static string PictureName(string url)
    {
        int slash = url.LastIndexOf('/');
        string name = slash >= 0 && slash < url.Length - 1 ? url[(slash + 1)..] : "Download";
        return name.Length > 64 ? name[..64] : name;
    }

    internal static string Shorten(string url) => url.Length <= 200 ? url : url[..200] + "...";
}

/// <summary>
/// The web client over HTTP: one <see cref="HttpClient"/> shared by the whole process, a timeout
/// and a size cap on every request, the body read and decoded on a worker thread.
/// </summary>
public sealed class WebClient : WebClientBase
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>Shared by every world: connections are pooled, never one client per request.</summary>
    private static readonly Lazy<HttpClient> Http = new(CreateHttpClient);

    /// <summary>The world's web client: the registered <see cref="IWebClient"/> service, or null when none.</summary>
    public static IWebClient? Of(World world) => world.GetService<IWebClient>();

    /// <summary>Adds a web client system to the world and registers it as its <see cref="IWebClient"/>.</summary>
    public static T Install<T>(World world, T client) where T : WebClientBase
    {
        world.AddSystem(client);
        world.SetService<IWebClient>(client);
        return client;
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Ironfold/1.0");
        return http;
    }

    protected override void Begin(WebRequest request, Uri uri)
    {
        var token = request.Cancellation.Token;
        _ = Task.Run(async () =>
        {
            WebOutcome outcome;
            try
            {
                outcome = await FetchAsync(request, uri, token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong out here, the request must still end, or its routine waits for ever.
                outcome = new WebOutcome(WebResult.TransferFailed, Error: $"{e.GetType().Name}: {e.Message}");
            }
            Post(request, outcome);
        }, CancellationToken.None);
    }

    private static async Task<WebOutcome> FetchAsync(WebRequest request, Uri uri, CancellationToken cancel)
    {
        var limits = request.Limits;
        int status = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limits.Timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Http.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new WebOutcome(WebResult.HttpError, status, $"the server answered {status} ({response.ReasonPhrase})");
            if (response.Content.Headers.ContentLength is long announced && announced > limits.MaxBytes)
                return new WebOutcome(WebResult.TooLarge, status, $"the answer announces {announced} bytes, larger than the cap of {limits.MaxBytes}",
                    BodyLength: (int)Math.Min(announced, int.MaxValue));
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            // One byte past the cap is enough to know the body is too long.
            var body = new byte[Math.Min(limits.MaxBytes + 1, ChunkSize)];
            int length = 0;
            while (true)
            {
                if (length == body.Length)
                {
                    if (length > limits.MaxBytes) break;
                    Array.Resize(ref body, (int)Math.Min((long)body.Length * 2, limits.MaxBytes + 1L));
                }
                int n = await stream.ReadAsync(body.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
            }
            return FromBody(request, status, body, length);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return WebOutcome.Cancelled;
        }
        catch (OperationCanceledException)
        {
            return new WebOutcome(WebResult.TimedOut, status, $"no whole answer within {limits.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return new WebOutcome(WebResult.TransferFailed, status, e.Message);
        }
    }
}
