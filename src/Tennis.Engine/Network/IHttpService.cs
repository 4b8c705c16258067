namespace Tennis.Engine;

/// <summary>Why a transfer failed.</summary>
public enum HttpFailureKind
{
    /// <summary>The transfer completed with a success status.</summary>
    None = 0,

    /// <summary>The host could not be reached (refused, unknown name, no route).</summary>
    CannotConnect,

    /// <summary>No complete reply came within the request's time-out.</summary>
    Timeout,

    /// <summary>The server answered with an error status (not 2xx).</summary>
    HttpStatus,

    /// <summary>Any other failure of the connection or the protocol.</summary>
    Other,
}

/// <summary>The outcome of one transfer, delivered on the main loop.</summary>
public sealed class HttpResult
{
    /// <summary>Error text of a host that cannot be reached.</summary>
    public const string CannotConnectText = "Cannot connect to destination host";

    /// <summary>Error text of a transfer that ran past its time-out.</summary>
    public const string TimeoutText = "Request timeout";

    public HttpResult(HttpFailureKind failure, int statusCode, byte[] body, string? error)
    {
        Failure = failure;
        StatusCode = statusCode;
        Body = body;
        Error = error;
    }

    public HttpFailureKind Failure { get; }
    public bool Succeeded => Failure == HttpFailureKind.None;

    /// <summary>HTTP status of the reply, 0 when none came.</summary>
    public int StatusCode { get; }

    /// <summary>The reply body (empty when none came).</summary>
    public byte[] Body { get; }

    /// <summary>The body as UTF-8 text (invalid bytes replaced).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The client's error text; null on success.</summary>
    public string? Error { get; }
}

/// <summary>One file of a multipart form.</summary>
public sealed record HttpFilePart(string Key, string FileName, byte[] Data, string ContentType = "application/octet-stream");

/// <summary>A transfer in flight. Cancelling it keeps its callback from ever running.</summary>
public sealed class HttpRequestHandle
{
    private readonly CancellationTokenSource _cancel = new();

    internal CancellationToken Token => _cancel.Token;

    public bool IsCancelled { get; private set; }
    public bool IsDone { get; internal set; }

    public void Cancel()
    {
        if (IsDone || IsCancelled) return;
        IsCancelled = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

/// <summary>
/// HTTP client of the game: form POST, multipart POST, GET, per-request time-out and cookies kept
/// between requests. Every callback runs on the main loop during a frame, never on a worker thread.
/// Fields are sent in the order given; a key may appear more than once.
/// </summary>
public interface IHttpService
{
    /// <summary>Posts a URL-encoded form. <paramref name="timeout"/> null waits without limit.</summary>
    HttpRequestHandle PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan? timeout, Action<HttpResult> onDone);

    /// <summary>Posts a multipart form: the file parts first, then the text fields, in order.</summary>
    HttpRequestHandle PostMultipart(string url, IReadOnlyList<HttpFilePart> files, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout, Action<HttpResult> onDone);

    /// <summary>Gets a URL.</summary>
    HttpRequestHandle Get(string url, TimeSpan? timeout, Action<HttpResult> onDone);

    /// <summary>Transfers not yet delivered.</summary>
    int InFlight { get; }

    /// <summary>Forgets every cookie the servers set (a signed-out session sends none of them again).</summary>
    void ClearCookies();
}
