/*
 * Sends form, multipart and GET requests and reports the outcome through a callback. The public
 * methods pass a request builder to Send, which runs it on the caller's thread and starts Transfer
 * on the thread pool. Transfer turns the response or exception into an HttpResult, and Deliver
 * posts that to the main loop, where onDone runs unless the handle was cancelled. The set of
 * in-flight handles is shared between these threads and guarded by a lock on the set itself.
 */
using System.Net.Http.Headers;
using System.Net;

namespace Tennis.Engine;

/// <summary>
/// The real HTTP client: one <see cref="HttpClient"/> with a cookie container for the whole run.
/// Transfers run in the background; their results are queued and delivered on the main loop by the
/// world's <see cref="MainLoopQueue"/>. Shutting the world down cancels what is still in flight.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    private readonly HttpClient _client;
    private readonly MainLoopQueue _mainLoop;
    private readonly HashSet<HttpRequestHandle> _inFlight = new();
    private bool _disposed;

    public HttpService(World world)
    {
        Cookies = new CookieContainer();
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        // HttpClient's own timeout would apply to all requests alike, so it is switched off and
        // Transfer times each request separately.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _mainLoop = MainLoopQueue.For(world);
        world.ShuttingDown += Dispose;
    }

    /// <summary>The service of a world: the registered one, else a real one registered on first use.</summary>
    public static IHttpService For(World world) => world.GetOrAddService<IHttpService>(static w => new HttpService(w));

    /// <summary>The cookies the servers set; sent back with every later request.</summary>
    public CookieContainer Cookies { get; }

    /// <summary>
    /// CookieContainer has no clear method; marking its cookies expired makes it stop sending them.
    /// </summary>
    public void ClearCookies()
    {
        foreach (Cookie c in Cookies.GetAllCookies()) c.Expired = true;
    }

    /// <summary>
    /// Counts requests whose result has not yet been handled on the main loop, so a finished
    /// transfer still counts until its queued delivery runs.
    /// </summary>
    public int InFlight
    {
        get { lock (_inFlight) return _inFlight.Count; }
    }

    public HttpRequestHandle PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan? timeout, Action<HttpResult> onDone) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form.ToArray()) }, timeout, onDone);

    public HttpRequestHandle PostMultipart(string url, IReadOnlyList<HttpFilePart> files, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout, Action<HttpResult> onDone) =>
        Send(() =>
        {
            var body = new MultipartFormDataContent();
            foreach (var f in files)
            {
                // ByteArrayContent wraps the array without copying it, so the bytes must stay
                // unchanged until the transfer ends.
                var part = new ByteArrayContent(f.Data);
                // A malformed content type throws FormatException, which Send turns into a failure
                // result.
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.ContentType);
                body.Add(part, f.Key, f.FileName);
            }
            foreach (var kv in fields) body.Add(new StringContent(kv.Value), kv.Key);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
        }, timeout, onDone);

    public HttpRequestHandle Get(string url, TimeSpan? timeout, Action<HttpResult> onDone) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), timeout, onDone);

    /// <summary>
    /// Takes a builder instead of a finished request so that errors in building it are caught here
    /// and reach onDone as a result, not the caller as an exception.
    /// </summary>
    private HttpRequestHandle Send(Func<HttpRequestMessage> build, TimeSpan? timeout, Action<HttpResult> onDone)
    {
        var handle = new HttpRequestHandle();
        HttpRequestMessage request;
        try
        {
            if (_disposed) throw new ObjectDisposedException(nameof(HttpService));
            request = build();
        }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or ArgumentException or FormatException or ObjectDisposedException)
        {
            // A bad address is reported like any other failure, on the main loop.
            Deliver(handle, new HttpResult(HttpFailureKind.Other, 0, Array.Empty<byte>(), ex.Message), onDone, track: false);
            return handle;
        }
        // Added before the transfer starts; otherwise a fast one could be removed first and its
        // handle would then stay in the set.
        lock (_inFlight) _inFlight.Add(handle);
        _ = Task.Run(() => Transfer(request, timeout, handle, onDone));
        return handle;
    }

    private async Task Transfer(HttpRequestMessage request, TimeSpan? timeout, HttpRequestHandle handle, Action<HttpResult> onDone)
    {
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(handle.Token, timer.Token);
        // Null, zero and negative timeouts set no limit. The time runs from here and covers the
        // body as well, because ResponseContentRead makes SendAsync wait for the whole content.
        if (timeout is TimeSpan t && t > TimeSpan.Zero && t != Timeout.InfiniteTimeSpan) timer.CancelAfter(t);
        HttpResult result;
        try
        {
            using (request)
            using (var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false))
            {
                var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                // An error status keeps its code and body for the caller: a 404 gives HttpStatus,
                // 404, the body and "HTTP/1.1 404 Not Found". The failures caught below carry
                // status 0 and no bytes.
                result = response.IsSuccessStatusCode
                    ? new HttpResult(HttpFailureKind.None, status, body, null)
                    : new HttpResult(HttpFailureKind.HttpStatus, status, body, $"HTTP/1.1 {status} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !handle.IsCancelled)
        {
            result = new HttpResult(HttpFailureKind.Timeout, 0, Array.Empty<byte>(), HttpResult.TimeoutText);
        }
        catch (OperationCanceledException)
        {
            result = new HttpResult(HttpFailureKind.Other, 0, Array.Empty<byte>(), "Request aborted");
        }
        catch (HttpRequestException ex) when (ex.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
        {
            result = new HttpResult(HttpFailureKind.CannotConnect, 0, Array.Empty<byte>(), HttpResult.CannotConnectText);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            result = new HttpResult(HttpFailureKind.Other, 0, Array.Empty<byte>(), ex.Message);
        }
        Deliver(handle, result, onDone, track: true);
    }

    private void Deliver(HttpRequestHandle handle, HttpResult result, Action<HttpResult> onDone, bool track)
    {
        _mainLoop.Post(() =>
        {
            // Removal comes before the cancel check so that cancelled requests leave the set too.
            // A request that failed to build was never added, hence the track flag.
            if (track) lock (_inFlight) _inFlight.Remove(handle);
            // Tested when the queued action runs, so a cancel made after the transfer finished but
            // before delivery still suppresses onDone.
            if (handle.IsCancelled) return;
            handle.IsDone = true;
            onDone(result);
        });
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so the world's shutdown after an explicit Dispose does nothing and a later
        // Send reports a failure.
        _disposed = true;
        HttpRequestHandle[] pending;
        lock (_inFlight)
        {
            pending = _inFlight.ToArray();
            _inFlight.Clear();
        }
        // Works on a copy, outside the lock, so that whatever cancelling triggers does not run
        // while the lock is held. Cancelling before the client is disposed lets transfers end as
        // cancelled, and Deliver then skips their callbacks.
        foreach (var h in pending) h.Cancel();
        _client.Dispose();
    }
}
