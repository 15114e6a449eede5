using System.Text;

namespace Ironfold.Engine.Platform;

/// <summary>
/// A web client for tests: no network. Every request is recorded; answers come from a table set up
/// by the test (an address with no answer fails as a transfer error). A request completes at the
/// start of the next frame, like a real one, or when released while <see cref="Hold"/> is on.
/// Bodies go through the same size cap and picture decoding as real downloads.
/// </summary>
public sealed class RecordingWebClient : WebClientBase
{
    private readonly Dictionary<string, (int Status, byte[] Body)> answers = new(StringComparer.Ordinal);
    private readonly List<string> requested = [];
    private readonly List<(WebRequest Request, Uri Uri)> held = [];

    /// <summary>Every address asked for, in order, repeats included.</summary>
    public IReadOnlyList<string> Requested => requested;

    /// <summary>While true, requests wait until they are released.</summary>
    public bool Hold { get; set; }

    public void Answer(string url, byte[] body, int status = 200) => answers[url] = (status, body);

    public void Answer(string url, string text, int status = 200) => Answer(url, Encoding.UTF8.GetBytes(text), status);

    /// <summary>Forgets the answer for an address: it fails from now on.</summary>
    public void Unanswer(string url) => answers.Remove(url);

    public int CountOf(string url) => requested.Count(u => u == url);

    /// <summary>Completes every held request (at the start of the next frame).</summary>
    public void Release()
    {
        var all = held.ToArray();
        held.Clear();
        foreach (var (request, uri) in all) Answer(request, uri);
    }

    /// <summary>Completes the held requests for one address (at the start of the next frame).</summary>
    public void Release(string url)
    {
        for (int i = 0; i < held.Count; i++)
        {
            if (held[i].Request.Url != url) continue;
            var (request, uri) = held[i];
            held.RemoveAt(i--);
            Answer(request, uri);
        }
    }

    protected override void Begin(WebRequest request, Uri uri)
    {
        requested.Add(request.Url);
        if (Hold) held.Add((request, uri));
        else Answer(request, uri);
    }

    private void Answer(WebRequest request, Uri uri)
    {
        if (!answers.TryGetValue(request.Url, out var answer))
        {
            Post(request, new WebOutcome(WebResult.TransferFailed, Error: $"no answer recorded for {uri.Host}"));
            return;
        }
        if (answer.Status is < 200 or > 299)
        {
            Post(request, new WebOutcome(WebResult.HttpError, answer.Status, $"the server answered {answer.Status}"));
            return;
        }
        Post(request, FromBody(request, answer.Status, answer.Body, answer.Body.Length));
    }
}
