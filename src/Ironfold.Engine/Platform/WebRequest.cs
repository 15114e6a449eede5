using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Platform;

/// <summary>What a download's body is turned into.</summary>
public enum WebBodyKind
{
    Text,
    Picture,
}

/// <summary>How a download ended.</summary>
public enum WebResult
{
    Pending,
    Succeeded,

    /// <summary>The address is not an absolute http or https address.</summary>
    BadAddress,

    /// <summary>The connection or the transfer failed (no route, refused, reset, bad answer).</summary>
    TransferFailed,

    /// <summary>No whole answer within the timeout.</summary>
    TimedOut,

    /// <summary>The server answered with a status outside 200..299.</summary>
    HttpError,

    /// <summary>The body is longer than the size cap; it was cut off and dropped.</summary>
    TooLarge,

    /// <summary>A picture was asked for and the body is not a picture the decoder accepts.</summary>
    NotAPicture,

    /// <summary>Cancelled, or its owner's object was destroyed.</summary>
    Cancelled,
}

/// <summary>Caps of one download.</summary>
/// <param name="Timeout">The whole request, from sending it to the last byte of the body.</param>
/// <param name="MaxBytes">Longest body accepted.</param>
/// <param name="MaxPictureSize">Largest width or height of a decoded picture.</param>
public readonly record struct WebLimits(TimeSpan Timeout, int MaxBytes, int MaxPictureSize)
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>10 s, 64 KB: a small text file.</summary>
    public static WebLimits Text => new(DefaultTimeout, 64 * 1024, ImageDecoder.MaxDimension);

    /// <summary>10 s, 2 MB, 2048 pixels a side.</summary>
    public static WebLimits Picture => new(DefaultTimeout, 2 * 1024 * 1024, ImageDecoder.MaxDimension);

    public static WebLimits For(WebBodyKind kind) => kind == WebBodyKind.Picture ? Picture : Text;
}

/// <summary>
/// One GET download. A timed routine can <c>yield return</c> it to wait for its end. Its fields are
/// written on the main thread only, at the start of the frame in which it completes; nothing of it
/// changes before <see cref="IsDone"/>.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    internal readonly CancellationTokenSource Cancellation = new();

    internal WebRequest(string url, WebBodyKind kind, Component? owner, WebLimits limits)
    {
        Url = url;
        Kind = kind;
        Owner = owner;
        Limits = limits;
    }

    public string Url { get; }
    public WebBodyKind Kind { get; }

    /// <summary>The component whose object's destruction cancels the download; null for none.</summary>
    public Component? Owner { get; }

    public WebLimits Limits { get; }

    public WebResult Result { get; private set; } = WebResult.Pending;
    public bool IsDone => Result != WebResult.Pending;
    public bool Succeeded => Result == WebResult.Succeeded;

    /// <summary>The answer's HTTP status, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why it failed, in words for the log; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body as text (UTF-8, a leading byte-order mark dropped); empty unless a text download succeeded.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The decoded picture; null unless a picture download succeeded.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Bytes of body received.</summary>
    public int BodyLength { get; private set; }

    /// <summary>Raised on the main thread when the download ends, whatever the result.</summary>
    public event Action<WebRequest>? Completed;

    bool IYieldInstruction.KeepWaiting => Result == WebResult.Pending;

    /// <summary>Stops the download; it ends as <see cref="WebResult.Cancelled"/> in the next frame. Main thread only.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        CancelRequested = true;
        Cancellation.Cancel();
    }

    internal bool CancelRequested { get; private set; }

    internal void Complete(in WebOutcome outcome)
    {
        if (IsDone) return;
        Result = outcome.Result;
        StatusCode = outcome.StatusCode;
        Error = outcome.Error;
        Text = outcome.Text ?? "";
        Texture = outcome.Texture;
        BodyLength = outcome.BodyLength;
        Completed?.Invoke(this);
    }

    public override string ToString() => $"GET {Url}: {Result}";
}

/// <summary>What a finished transfer hands to the main thread.</summary>
internal readonly record struct WebOutcome(WebResult Result, int StatusCode = 0, string? Error = null, string? Text = null,
    Texture? Texture = null, int BodyLength = 0)
{
    public static WebOutcome Cancelled => new(WebResult.Cancelled, Error: "cancelled");
}
