using System.Collections.Concurrent;
using Ironfold.Engine.Rendering;
using Ironfold.FeedServer;
using Microsoft.AspNetCore.Http;

namespace Ironfold.Engine.Tests.Platform.Web;

/// <summary>
/// A loopback server with the answers a web client must survive: text, a picture, a 10 MB body
/// (announced, and streamed without a length), a server that never answers, a 500, garbage
/// labelled as a picture, an empty body. Shared by the tests of one class.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    public const int TenMegabytes = 10 * 1024 * 1024;
    public static readonly byte[] Picture = PngEncoder.Encode(Texture.FromFunction(6, 3, (x, y) => Color.FromBytes((byte)(x * 40), (byte)(y * 80), 7)));

    private LoopbackHttpServer? server;

    /// <summary>Paths whose request the client gave up on (the server saw the connection go).</summary>
    public ConcurrentBag<string> Aborted { get; } = [];

    public string Url(string path) => server!.Url(path);

    public async Task InitializeAsync() => server = await LoopbackHttpServer.StartAsync(Handle);

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }

    private async Task Handle(HttpContext context)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        switch (context.Request.Path.Value)
        {
            case "/hello.txt":
                await response.WriteAsync("\uFEFFhello\r\nworld\n", aborted);
                break;
            case "/picture.png":
                response.ContentType = "image/png";
                await response.Body.WriteAsync(Picture, aborted);
                break;
            case "/big-announced":
                response.ContentLength = TenMegabytes;
                await WriteZeros(response, TenMegabytes, aborted);
                break;
            case "/big-streamed":
                await WriteZeros(response, TenMegabytes, aborted);
                break;
            case "/slow":
                try
                {
                    await Task.Delay(Timeout.Infinite, aborted);
                }
                catch (OperationCanceledException)
                {
                    Aborted.Add("/slow");
                }
                break;
            case "/error":
                response.StatusCode = 500;
                await response.WriteAsync("market://details?id=not.a.link", aborted);
                break;
            case "/garbage.png":
                response.ContentType = "image/png";
                var junk = new byte[3000];
                new Random(7).NextBytes(junk);
                PngEncoder.Encode(new Texture(2, 2)).AsSpan(0, 16).CopyTo(junk);
                await response.Body.WriteAsync(junk, aborted);
                break;
            case "/empty":
                break;
            default:
                response.StatusCode = 404;
                break;
        }
    }

    private static async Task WriteZeros(HttpResponse response, int total, CancellationToken aborted)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            for (int sent = 0; sent < total; sent += chunk.Length) await response.Body.WriteAsync(chunk, aborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading past its cap.
        }
    }
}
