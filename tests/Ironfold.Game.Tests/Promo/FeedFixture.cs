using System.Collections.Concurrent;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.FeedServer;
using Microsoft.AspNetCore.Http;

namespace Ironfold.Game.Tests.Promo;

/// <summary>One answer of the test feed server.</summary>
internal sealed record Answer(int Status, byte[] Body, bool Hang = false)
{
    public static Answer Text(string text) => new(200, System.Text.Encoding.UTF8.GetBytes(text));
    public static Answer Picture(Texture t) => new(200, PngEncoder.Encode(t));
    public static Answer Hangs => new(200, [], Hang: true);
}

/// <summary>A feed server on the loopback whose files a test sets; it counts the requests per path.</summary>
internal sealed class TestFeedServer : IAsyncDisposable
{
    private LoopbackHttpServer? server;

    public ConcurrentDictionary<string, Answer> Files { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);

    public int HitsOf(string name) => Hits.TryGetValue(name, out int n) ? n : 0;

    public string Root => server!.BaseAddress.ToString();

    public static async Task<TestFeedServer> StartAsync()
    {
        var f = new TestFeedServer();
        f.server = await LoopbackHttpServer.StartAsync(f.Handle);
        return f;
    }

    private async Task Handle(HttpContext context)
    {
        string name = (context.Request.Path.Value ?? "").TrimStart('/');
        Hits.AddOrUpdate(name, 1, (_, n) => n + 1);
        if (!Files.TryGetValue(name, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (answer.Hang)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        context.Response.StatusCode = answer.Status;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }
}

/// <summary>
/// The real "MainMenu" scene with its feed pointed at a server, a controllable network status, a
/// recording link opener and either the real web client or a recording one.
/// </summary>
internal sealed class FeedFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    /// <summary>Bound on zero-length frames spent waiting for real downloads.</summary>
    private const int MaxWaitFrames = 50_000_000;

    public const float Frame = 1f / 60f;

    public FeedFixture(PromoFeedSettings settings, WebClientBase client, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        IProcessStarter? starter = null)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        Client = WebClient.Install(World, client);
        Network = new FixedNetworkStatus(network);
        World.SetService<INetworkStatus>(Network);
        World.SetService(settings);
        World.SetService<ILinkOpener>(starter is null ? Links : new LinkOpener(World.Log, starter));
        SceneCatalog.RegisterAll(World);
        World.RegisterScene("cutScene01", static _ => { });
        World.RegisterScene("GamePlay", static _ => { });
        World.LoadSceneNow(MainMenuScene.Name);
        Host = new HeadlessHost(World);
        Host.RunFrame();
        Menu = World.FindObjectOfType<Menus_Script_Handler>()!;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Menus_Script_Handler Menu { get; }
    public WebClientBase Client { get; }
    public FixedNetworkStatus Network { get; }
    public RecordingLinkOpener Links { get; } = new();

    public jsonParsing Icons => Menu.jp!;
    public ChartboostManager Popup => Menu.cb!;
    public bool StripShown => Icons.IconObject!.ActiveInHierarchy;
    public bool PopupShown => Popup.ChartboostBg!.ActiveInHierarchy;

    /// <summary>The index of the one picture of the strip that is showing, -1 when none or several.</summary>
    public int ShownPicture
    {
        get
        {
            var shown = Icons.GameImageArray.Select((img, i) => (img, i)).Where(p => p.img!.SceneObject.ActiveSelf).ToList();
            return shown.Count == 1 ? shown[0].i : -1;
        }
    }

    /// <summary>
    /// Zero-length frames until no download has been pending for a few frames: downloads take real
    /// time, and game time must not run ahead of them meanwhile.
    /// </summary>
    public void Settle()
    {
        Host.FrameTime = 0f;
        int quiet = 0;
        bool settled = Host.RunUntil(() => (quiet = Client.PendingCount == 0 ? quiet + 1 : 0) >= 3, MaxWaitFrames);
        Host.FrameTime = Frame;
        Assert.True(settled, "the downloads did not finish");
    }

    /// <summary>Game-time frames of 1/60 s, calling <paramref name="each"/> after every frame.</summary>
    public void Play(float seconds, Action? each = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            each?.Invoke();
        }
    }

    public List<string> Warnings => World.Log.Captured(LogLevel.Warning);

    public static Texture Solid(int w, int h, uint rgb) => Texture.FromFunction(w, h, (_, _) => Color.FromHex(rgb));
}
