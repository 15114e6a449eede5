/*
 * Checks how a web client turns HTTP answers into finished requests inside the game loop, first
 * against a real loopback server, then with a recording client that answers from a table. A test
 * builds a world, installs a client in it, calls Get and runs frames by hand, because a request
 * finishes only while frames run. The server is shared by the tests of the first class, but the
 * world, its captured log and the client are made anew, so a count of warnings starts from zero.
 */
using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform.Web;

/// <summary>
/// xUnit starts the server once, before the first test here, and hands the same instance to the
/// constructor for each test.
/// </summary>
public class WebClientTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>Zero-length frames: downloads take real time, and game time must not race ahead meanwhile.</summary>
    private const int MaxFrames = 50_000_000;

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        /// <summary>
        /// Stays -1 until the routine goes on, a value no frame count can have.
        /// </summary>
        public int ResumedAtFrame = -1;
        public bool SawDone;

        public IEnumerator WaitFor(WebRequest request)
        {
            Request = request;
            yield return request;
            SawDone = request.IsDone;
            ResumedAtFrame = World!.Time.FrameCount;
        }
    }

    /// <summary>
    /// The log is captured before the client is installed, so its first warning is already caught.
    /// The caller must dispose the world, which the tests do through a second variable, since a
    /// deconstructed one cannot be declared with using.
    /// </summary>
    private static (World World, HeadlessHost Host, WebClient Client) Make()
    {
        var world = new World();
        world.Log.StartCapture();
        var client = WebClient.Install(world, new WebClient());
        return (world, new HeadlessHost(world, frameTime: 0f), client);
    }

    /// <summary>
    /// RunUntil gives false when the frames run out, so a stuck request fails the test with its
    /// address instead of hanging it.
    /// </summary>
    private static void RunUntilDone(HeadlessHost host, WebRequest request) =>
        Assert.True(host.RunUntil(() => request.IsDone, MaxFrames), $"{request.Url} did not complete");

    [Fact]
    public void ATextDownloadCompletesOnTheMainThreadAndResumesTheRoutineWaitingForIt()
    {
        var (world, host, client) = Make();
        using var worldScope = world;
        var waiter = world.CreateObject("waiter").AddComponent<Waiter>();
        var request = client.Get(server.Url("hello.txt"), WebBodyKind.Text, waiter);
        int completedOn = -1, completedAtFrame = -1;
        // Subscribing after Get is still in time: completion is delivered in a frame, and none has
        // run yet.
        request.Completed += r =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedAtFrame = world.Time.FrameCount;
        };
        waiter.StartCoroutine(waiter.WaitFor(request));

        RunUntilDone(host, request);
        // With one more frame, a routine that resumes a frame late shows up as a wrong frame
        // number and not as -1.
        host.RunFrame();

        Assert.Equal(WebResult.Succeeded, request.Result);
        Assert.Equal(200, request.StatusCode);
        // The byte-order mark goes; the carriage return stays, it is part of the text.
        Assert.Equal("hello\r\nworld\n", request.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.True(waiter.SawDone);
        // Completion happens at the very start of a frame (before its count goes up), so the routine
        // resumes in that same frame.
        Assert.Equal(completedAtFrame + 1, waiter.ResumedAtFrame);
        Assert.Equal(0, client.PendingCount);
    }

    [Fact]
    public void APictureDownloadIsDecodedIntoATexture()
    {
        var (world, host, client) = Make();
        using var worldScope = world;
        var request = client.Get(server.Url("picture.png"), WebBodyKind.Picture);
        RunUntilDone(host, request);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal((6, 3), (request.Texture!.Width, request.Texture.Height));
        // The server paints red as x * 40 and green as y * 80, so (2, 2) must be (80, 160, 7). A
        // picture flipped top to bottom would have green 0 here.
        Assert.Equal(new Ironfold.Engine.Rendering.Color32(80, 160, 7, 255), request.Texture.GetPixel(2, 2));
    }

    /// <summary>
    /// Path, kind asked for, expected result and a piece of the warning. The two 10 MB bodies fail
    /// differently: one by its announced length, the other only once the bytes read pass the cap.
    /// The garbage starts with 16 bytes of a real PNG, so its signature alone does not give it
    /// away.
    /// </summary>
    public static TheoryData<string, WebBodyKind, WebResult, string> Failures => new()
    {
        { "big-announced", WebBodyKind.Text, WebResult.TooLarge, "announces 10485760 bytes, larger than the cap" },
        { "big-streamed", WebBodyKind.Picture, WebResult.TooLarge, "larger than the cap of 2097152 bytes; cut off" },
        { "slow", WebBodyKind.Text, WebResult.TimedOut, "no whole answer within 0.3 s" },
        { "error", WebBodyKind.Text, WebResult.HttpError, "answered 500" },
        { "garbage.png", WebBodyKind.Picture, WebResult.NotAPicture, "not a usable picture" },
        { "empty", WebBodyKind.Picture, WebResult.NotAPicture, "empty" },
        { "missing.txt", WebBodyKind.Text, WebResult.HttpError, "answered 404" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryBadAnswerEndsInOneLogLineAndAFailedResult(string path, WebBodyKind kind, WebResult expected, string reason)
    {
        var (world, host, client) = Make();
        using var worldScope = world;
        // Only the server that never answers gets a short timeout; the others must fail for their own reason.
        var limits = path == "slow" ? WebLimits.For(kind) with { Timeout = TimeSpan.FromMilliseconds(300) } : WebLimits.For(kind);
        var request = client.Get(server.Url(path), kind, limits: limits);
        RunUntilDone(host, request);

        Assert.Equal(expected, request.Result);
        Assert.False(request.Succeeded);
        Assert.Equal("", request.Text);
        Assert.Null(request.Texture);
        // Single fails on no warning as well as on two, and hands back the line to look into.
        var line = Assert.Single(world.Log.Captured(LogLevel.Warning));
        Assert.Contains(server.Url(path), line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void TheSameFailureOfTheSameAddressIsLoggedOnce()
    {
        var (world, host, client) = Make();
        using var worldScope = world;
        // The requests run one after another, so the second and third fail when the first warning
        // has already been written.
        for (int i = 0; i < 3; i++) RunUntilDone(host, client.Get(server.Url("error"), WebBodyKind.Text));
        Assert.Single(world.Log.Captured(LogLevel.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void OnlyHttpAndHttpsAddressesAreFetched(string url)
    {
        var (world, host, client) = Make();
        using var worldScope = world;
        var request = client.Get(url, WebBodyKind.Text);
        Assert.False(request.IsDone); // completes in a frame, like every other request
        // Nothing is downloaded for such an address, so one frame is enough.
        host.RunFrame();
        Assert.Equal(WebResult.BadAddress, request.Result);
    }

    [Fact]
    public void DestroyingTheOwnerCancelsTheDownloadAndDropsTheConnection()
    {
        var (world, host, client) = Make();
        using var worldScope = world;
        var owner = world.CreateObject("owner").AddComponent<Waiter>();
        // Thirty seconds keep the timeout out of the way; otherwise the request could end as
        // TimedOut before the owner is destroyed.
        var request = client.Get(server.Url("slow"), WebBodyKind.Text, owner, WebLimits.Text with { Timeout = TimeSpan.FromSeconds(30) });
        bool resumedAfterDestroy = false;
        // Records whether the owner was already destroyed when the request completed, so
        // cancelling must still raise Completed.
        request.Completed += _ => resumedAfterDestroy = owner.IsDestroyed;
        host.RunFrames(3);
        world.Destroy(owner.SceneObject);
        host.RunFrames(2);

        Assert.Equal(WebResult.Cancelled, request.Result);
        Assert.True(resumedAfterDestroy);
        Assert.Empty(world.Log.Captured(LogLevel.Warning));
        // The server sees the client hang up (background work, so a bounded spin for it).
        Assert.True(host.RunUntil(() => server.Aborted.Contains("/slow"), MaxFrames));
    }
}

public class RecordingWebClientTests
{
    [Fact]
    public void ItRecordsEveryRequestAnswersFromItsTableAndHoldsUntilReleased()
    {
        using var world = new World();
        world.Log.StartCapture();
        var host = new HeadlessHost(world);
        var client = WebClient.Install(world, new RecordingWebClient());
        client.Answer("http://feed.test/a.txt", "one\ntwo");
        client.Answer("http://feed.test/big.txt", new string('x', 70_000));
        client.Answer("http://feed.test/gone.txt", "x", status: 503);

        var a = client.Get("http://feed.test/a.txt", WebBodyKind.Text);
        var big = client.Get("http://feed.test/big.txt", WebBodyKind.Text);
        var gone = client.Get("http://feed.test/gone.txt", WebBodyKind.Text);
        var unknown = client.Get("http://feed.test/none.png", WebBodyKind.Picture);
        // The four requests above are still pending here, yet they complete in the next frame:
        // Hold counts for requests made while it is set.
        client.Hold = true;
        var held = client.Get("http://feed.test/a.txt", WebBodyKind.Text);
        host.RunFrame();

        Assert.Equal("one\ntwo", a.Text);
        Assert.Equal(WebResult.TooLarge, big.Result);
        Assert.Equal(WebResult.HttpError, gone.Result);
        Assert.Equal(WebResult.TransferFailed, unknown.Result);
        Assert.False(held.IsDone);
        client.Release();
        host.RunFrame();
        Assert.True(held.Succeeded);
        // The held request counts too, as requests are recorded when made, not when answered.
        Assert.Equal(2, client.CountOf("http://feed.test/a.txt"));
        // One warning each for the too large, the 503 and the unknown address; the two good
        // answers add none.
        Assert.Equal(3, world.Log.Captured(LogLevel.Warning).Count);
    }
}
