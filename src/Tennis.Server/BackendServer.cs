/*
 * Hosts the game backend in one process: a Kestrel web host, the SQLite store, the hub and the
 * game routes share a single lifetime. StartAsync opens the database first, builds the host around
 * it, starts listening, then records the bound address in the server list and begins a periodic
 * sweep. A request that reaches Dispatch goes through Route, which picks a test, version or game
 * route and returns the reply bytes, or null when nothing is to be written. Dispatch turns
 * exceptions into an error reply or an aborted connection. StopAsync, which both Dispose methods
 * call, takes everything down again with the database last.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Server;

/// <summary>
/// The local game backend on Kestrel, listening on 127.0.0.1 only. Every POST to "/m=&lt;main&gt;s=&lt;second&gt;"
/// answers HTTP 200 with the 4-byte result code first; routes not built yet answer
/// <see cref="HttpError.UnknowError"/>. Start it with <see cref="StartAsync"/> (port 0 picks a free
/// port) and stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class BackendServer : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Used in the URLs and in the server list row, while Kestrel binds IPAddress.Loopback
    /// separately; the two have to name the same address.
    /// </summary>
    public const string LoopbackHost = "127.0.0.1";

    private readonly WebApplication _app;
    private readonly BackendSettings _settings;
    private readonly VersionRoute _version;
    private readonly Backend.GameBackend _game;
    private readonly ILogger _log;
    private readonly IHostApplicationLifetime _lifetime;
    /// <summary>
    /// 0 while running, 1 once StopAsync has been entered; it never goes back. Read and written
    /// through Volatile and Interlocked because the sweep timer runs on other threads.
    /// </summary>
    private int _stopped;
    /// <summary>
    /// Raised with Interlocked in Dispatch, since requests run in parallel.
    /// </summary>
    private long _failures;
    /// <summary>
    /// Set only after a successful start, hence nullable. The field also keeps the timer
    /// referenced; an unreferenced Timer can be garbage collected and stop firing.
    /// </summary>
    private Timer? _sweep;

    private BackendServer(WebApplication app, BackendSettings settings, BackendDatabase db, TimeProvider? clock, List<StartupProblem> problems)
    {
        _app = app;
        _settings = settings;
        Database = db;
        _version = new VersionRoute(settings, db);
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tennis.Server");
        _lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        // Logs the problems found while opening the database. Create gets the same list
        // afterwards, so an entry added there would show in Problems but is not logged by this
        // loop.
        foreach (var p in problems) LogProblem(p);
        _game = Backend.GameBackend.Create(settings, db, _log, clock, problems);
        Problems = problems;
    }

    public BackendDatabase Database { get; }

    /// <summary>The damaged or unwritable files met while starting, and what was done about each.</summary>
    public IReadOnlyList<StartupProblem> Problems { get; }

    /// <summary>The relay-room, chat and battle-room hub served on the same host.</summary>
    public RelayHub Hub { get; private set; } = null!;

    /// <summary>The port it listens on.</summary>
    public int Port { get; private set; }

    public string BaseUrl => $"http://{LoopbackHost}:{Port}";

    /// <summary>Base address of the hub's WebSocket paths.</summary>
    public string HubUrl => $"ws://{LoopbackHost}:{Port}";

    public BackendSettings Settings => _settings;

    /// <summary>Requests that failed inside the server's own code (logged as errors) since it started.</summary>
    public long FailureCount => Interlocked.Read(ref _failures);

    /// <summary>
    /// Opens the database, binds 127.0.0.1 and starts serving. With <paramref name="ownsConsole"/>
    /// the server also stops on Ctrl+C and SIGTERM (for a standalone run; an embedding app keeps
    /// those signals for itself).
    /// </summary>
    /// <param name="logging">An extra log destination (tests read the log through it).</param>
    /// <param name="clock">The clock the game routes read (tests move it across a UTC date); the system clock when null.</param>
    /// <param name="hubClock">The clock of the hub's server clock (tests step it with their frames); the system clock when null.</param>
    public static async Task<BackendServer> StartAsync(BackendSettings settings, bool ownsConsole = false, CancellationToken cancel = default, ILoggerProvider? logging = null, TimeProvider? clock = null, TimeProvider? hubClock = null)
    {
        settings = settings.Copy();
        var problems = new List<StartupProblem>();
        // The database is opened before the host exists, so a failure here leaves no host to clean
        // up. An in-memory store starts as a copy of the data folder's file if there is one;
        // passing null starts it empty.
        var db = settings.InMemoryStore
            ? BackendDatabase.InMemory(Path.Combine(settings.DataFolder, BackendDatabase.FileName) is var file && File.Exists(file) ? file : null)
            : BackendDatabase.OpenOrRecover(settings.DataFolder, settings.MemoryStoreWhenUnwritable, problems);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = "Tennis.Server",
            ContentRootPath = AppContext.BaseDirectory,
            Args = Array.Empty<string>(),
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        // Upper or lower case does not matter in the setting; text that does not parse as a level
        // falls back to Information.
        builder.Logging.SetMinimumLevel(Enum.TryParse<LogLevel>(settings.LogLevel, true, out var level) ? level : LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (logging != null) builder.Logging.AddProvider(logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // With port 0 the system picks a free port at bind time, so the real number is known
            // only after the host has started.
            k.Listen(IPAddress.Loopback, settings.Port);
            k.AddServerHeader = false;
            // Reading a body above this limit throws BadHttpRequestException, which Dispatch logs
            // as an unreadable request.
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
        });
        // Limits how long a stop waits for requests still running; after three seconds the host
        // gives up waiting.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        // The builder has already registered a console lifetime that listens for Ctrl+C and
        // SIGTERM. The last registration wins when one service is resolved, so this one replaces
        // it.
        if (!ownsConsole) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        BackendServer server;
        try
        {
            server = new BackendServer(app, settings, db, clock, problems);
            // Has to come before app.Run, which adds terminal middleware: anything added to the
            // pipeline after it would not be reached.
            server.Hub = HubEndpoints.Map(app, settings, server._game.FindSessionUser, hubClock);
            app.Run(server.Dispatch);
            await app.StartAsync(cancel).ConfigureAwait(false);
            // Must follow StartAsync, because the addresses hold the chosen port only once Kestrel
            // has bound it.
            server.Port = ReadBoundPort(app);
            // Done after binding because the row carries the real port. The upsert is keyed by
            // ServeID, so a restart with the same ID overwrites the port of the previous run
            // instead of adding a second row.
            db.UpsertServer(new ServeDomainInformation
            {
                ServeID = settings.ServeID,
                ServeName = settings.ServerName,
                ServeState = 0,
                Ip = LoopbackHost,
                Httpport = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // Plain HTTP only: there is no HTTPS port to offer.
                Httpsport = "",
            }, sortOrder: 0);
        }
        catch (Exception e)
        {
            // Start failed, so no server object reaches the caller and nobody else could release
            // the host and the database; both are released here before the exception goes on.
            try
            {
                await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception stopping) when (stopping is InvalidOperationException or OperationCanceledException)
            {
                // It had not started.
            }
            await app.DisposeAsync().ConfigureAwait(false);
            db.Dispose();
            // An SQLite error is rewrapped so the caller learns which database file stopped the
            // start; other exceptions are rethrown unchanged.
            if (e is Microsoft.Data.Sqlite.SqliteException)
                throw new BackendStartException(db.FilePath, $"the database {db.FilePath} cannot be written ({e.Message})", e);
            throw;
        }

        server._log.LogInformation("backend listening on {Url}, data in {Db}", server.BaseUrl, db.FilePath);
        // The floor keeps the period valid: a setting of 0 gives 50 ms, whereas a Timer with
        // period 0 would fire only once. A setting of 5 stays 5 seconds.
        var every = TimeSpan.FromSeconds(Math.Max(0.05, settings.Rules.UnsettledOnlineSweepSeconds));
        server._sweep = new Timer(_ => server.CloseUnsettledEntries(), null, every, every);
        return server;
    }

    /// <summary>Starts the server and waits for it (for callers without an async context).</summary>
    public static BackendServer Start(BackendSettings settings, TimeProvider? clock = null, TimeProvider? hubClock = null) =>
        StartAsync(settings, clock: clock, hubClock: hubClock).GetAwaiter().GetResult();

    private static int ReadBoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (var a in addresses ?? Array.Empty<string>())
            if (Uri.TryCreate(a, UriKind.Absolute, out var uri)) return uri.Port;
        throw new InvalidOperationException("the backend did not report the port it listens on");
    }

    /// <summary>Completes when the server has been told to stop (Ctrl+C in a standalone run).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    /// <summary>Closes the online entries left unsettled too long (the server does this on its own every few seconds).</summary>
    public int CloseUnsettledEntries()
    {
        // After a stop has begun the database may be disposed, so the sweep does nothing and
        // reports 0 closed entries.
        if (Volatile.Read(ref _stopped) != 0) return 0;
        try
        {
            return _game.CloseUnsettledEntries();
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // A sweep that passed the check above can still meet a database being closed. These
            // errors become a warning and 0, because an exception escaping a timer callback would
            // end the process; the next tick tries again.
            _log.LogWarning("closing the unsettled online entries failed: {Error}", ex.Message);
            return 0;
        }
    }

    /// <summary>The game routes' store (tests read what the backend recorded).</summary>
    public Backend.IGameStore Store => _game.Store;

    public async Task StopAsync()
    {
        // Only the first caller does the work, which lets StopAsync and the Dispose methods be
        // combined freely. A later caller returns at once, possibly before the first has finished.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _sweep?.Dispose();
        Hub.Stop();
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            // In a finally block so that the host and database are released even if stopping
            // throws. The database goes last because requests still finishing may use it.
            await _app.DisposeAsync().ConfigureAwait(false);
            Database.Dispose();
        }
    }

    private void LogProblem(StartupProblem p)
    {
        switch (p.Kind)
        {
            case StartupProblemKind.DamagedDatabase:
                // Both texts contain {MovedTo}, so the three arguments match the template either
                // way; when the file was not moved the placeholder is filled with nothing.
                _log.LogError("the database {Path} is damaged ({Detail}); " + (p.MovedTo != null ? "it was moved to {MovedTo} and a fresh one is used" : "it stays where it is{MovedTo}"),
                    p.Path, p.Detail, p.MovedTo ?? "");
                break;
            case StartupProblemKind.NewerDatabase:
                _log.LogError("{Detail}: it is left untouched and the store is held in memory, so nothing is kept after this run", p.Detail);
                break;
            case StartupProblemKind.UnwritableFolder:
                _log.LogError("the data folder {Path} cannot be written ({Detail}); the store is held in memory and nothing is kept after this run", p.Path, p.Detail);
                break;
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    // ---- requests --------------------------------------------------------------------------------

    private async Task Dispatch(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        byte[]? body;
        try
        {
            body = await Route(ctx, path).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is BadHttpRequestException or InvalidDataException or IOException or FormatException)
        {
            // Sorted by exception type, not by where it was thrown: these types count as a bad
            // request, so they log a warning and leave FailureCount alone. FormatException
            // includes malformed hex given to Convert.FromHexString.
            _log.LogWarning("{Method} {Path}: unreadable request ({Error})", ctx.Request.Method, path, ex.Message);
            body = WireReply.Error(HttpError.UnknowError);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Whatever is left, apart from cancellation, counts as the server's own failure and is
            // logged with its stack trace.
            Interlocked.Increment(ref _failures);
            _log.LogError(ex, "{Method} {Path} failed", ctx.Request.Method, path);
            body = WireReply.Error(HttpError.UnknowError);
        }
        catch (OperationCanceledException)
        {
            // A cancelled request gets no reply; the connection is dropped, so the client sees a
            // broken transfer rather than a result code.
            ctx.Abort();
            return;
        }
        // Null means the route has already ended the transfer, so the response must not be
        // touched.
        if (body == null) return;
        // Error replies are sent with 200 as well; clients tell them apart by the code in the
        // body, not by the HTTP status.
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The reply body of a request, or null when the transfer was ended without one.</summary>
    private async Task<byte[]?> Route(HttpContext ctx, string path)
    {
        if (!RoutePath.TryParse(path, out int main, out int second) || !HttpMethods.IsPost(ctx.Request.Method))
        {
            _log.LogInformation("{Method} {Path}: no such route", ctx.Request.Method, path);
            return WireReply.Error(HttpError.UnknowError);
        }
        // With test routes switched off these requests fall through to the game routes like any
        // others.
        if (main == TestRoutes.MainHead && _settings.EnableTestRoutes)
            return await TestRoute(ctx, second).ConfigureAwait(false);

        if (main == (int)MainHead.VersionRequest && second == (int)SecondHeadVersionRequest.GetIpandDescription)
        {
            var form = await ReadForm(ctx).ConfigureAwait(false);
            _log.LogInformation("version request from client {Ver} (language {Lang}, debug {Debug})",
                Clip(form["ver"].ToString()), Clip(form["language"].ToString()), Clip(form["isDebug"].ToString()));
            // A configured test reply is sent byte for byte in place of the real answer, without a
            // result code being added, so the hex must contain the whole body.
            if (_settings.EnableTestRoutes && !string.IsNullOrEmpty(_settings.TestVersionReplyHex))
                return Convert.FromHexString(_settings.TestVersionReplyHex);
            return _version.Handle(form);
        }

        // A null here is read as "not a game route" and leads to the error reply below, unlike a
        // null from Route itself, which means that nothing is written.
        if (await _game.TryServeAsync(ctx, main, second).ConfigureAwait(false) is { } reply) return reply;

        _log.LogInformation("POST {Path}: route not served", path);
        return WireReply.Error(HttpError.UnknowError);
    }

    private static Task<IFormCollection> ReadForm(HttpContext ctx) => Backend.FormInput.ReadAsync(ctx.Request, ctx.RequestAborted);

    /// <summary>Outside text in a log line: bounded and on one line.</summary>
    private static string Clip(string text)
    {
        // A text of 50 characters becomes its first 40 plus the ellipsis, 41 in all; one of
        // exactly 40 is kept whole.
        var t = text.Length > 40 ? text[..40] + "…" : text;
        return t.Replace('\n', ' ').Replace('\r', ' ');
    }

    // ---- test routes -----------------------------------------------------------------------------

    private async Task<byte[]?> TestRoute(HttpContext ctx, int second)
    {
        switch (second)
        {
            case TestRoutes.Hang:
                // Waits until the client disconnects or the host begins to stop. Without the
                // second token a hanging request would hold up the shutdown until its timeout.
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
                ctx.Abort();
                return null;

            case TestRoutes.EchoForm:
            {
                // Read pair by pair because a form collection groups repeated keys: "a=1&b=2&a=3"
                // has to come back as a=1, b=2, a=3 on separate lines.
                var fields = await ReadOrderedForm(ctx).ConfigureAwait(false);
                var text = string.Join("\n", fields.Select(kv => kv.Key + "=" + kv.Value));
                return WireReply.Ok(Encoding.UTF8.GetBytes(text));
            }

            case TestRoutes.RawReply:
            {
                var form = await ReadForm(ctx).ConfigureAwait(false);
                // Sends exactly the decoded bytes, with no WireReply around them, so a test can
                // produce replies of any shape, including malformed ones.
                return Convert.FromHexString(form["hex"].ToString());
            }

            case TestRoutes.EchoUpload:
                return Encoding.UTF8.GetBytes(await DescribeMultipart(ctx).ConfigureAwait(false));

            case TestRoutes.SignIn:
                // Only adds a response header, which works because Dispatch writes the body later;
                // headers cannot change once the body has started.
                ctx.Response.Cookies.Append(TestRoutes.SessionCookie, "valid");
                return WireReply.Ok(new UserInformation { UserID = 42, NickName = "tester" });

            case TestRoutes.NeedsSession:
            {
                var form = await ReadForm(ctx).ConfigureAwait(false);
                bool valid = ctx.Request.Cookies.TryGetValue(TestRoutes.SessionCookie, out var session) && session == "valid";
                // Needs the cookie set by the SignIn route; alwaysExpire=1 forces the expired
                // answer even with that cookie, so a client's repeated sign-in can be tested.
                return valid && form["alwaysExpire"] != "1"
                    ? WireReply.Ok(Encoding.UTF8.GetBytes("ok"))
                    : WireReply.Error(HttpError.SessionExpired);
            }

            default:
                return WireReply.Error(HttpError.UnknowError);
        }
    }

    /// <summary>The URL-encoded form fields in the order they were sent, repeats kept.</summary>
    private static async Task<List<KeyValuePair<string, string>>> ReadOrderedForm(HttpContext ctx)
    {
        // Consumes the request body directly, so nothing may have read the form of this request
        // before.
        var reader = new FormReader(ctx.Request.Body);
        var list = new List<KeyValuePair<string, string>>();
        while (await reader.ReadNextPairAsync(ctx.RequestAborted).ConfigureAwait(false) is { } pair)
            list.Add(new KeyValuePair<string, string>(pair.Key, pair.Value));
        return list;
    }

    /// <summary>
    /// Describes an upload as one line per part, in the order sent. A three-byte file gives
    /// "file|photo|a.png|3|" followed by its SHA-256 in lower-case hex, and a text field gives
    /// "field|name|value".
    /// </summary>
    private static async Task<string> DescribeMultipart(HttpContext ctx)
    {
        // A content type that does not parse throws FormatException, which Dispatch reports as an
        // unreadable request, as it does the missing boundary below.
        var type = MediaTypeHeaderValue.Parse(ctx.Request.ContentType);
        // The header may quote the boundary, but the delimiter lines in the body do not, so the
        // quotes have to go before the reader compares them.
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value
            ?? throw new InvalidDataException("multipart body without a boundary");
        var reader = new MultipartReader(boundary, ctx.Request.Body);
        var lines = new List<string>();
        while (await reader.ReadNextSectionAsync(ctx.RequestAborted).ConfigureAwait(false) is { } section)
        {
            // A part without a readable Content-Disposition has no name to report and is left out
            // of the result.
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)) continue;
            var key = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
            using var buffer = new MemoryStream();
            // The reader moves forward only, so a part has to be read before the next one is
            // requested; buffering it gives both its length and its hash.
            await section.Body.CopyToAsync(buffer, ctx.RequestAborted).ConfigureAwait(false);
            if (disposition.IsFileDisposition())
            {
                var fileName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value ?? "";
                var hash = Convert.ToHexStringLower(SHA256.HashData(buffer.ToArray()));
                lines.Add($"file|{key}|{fileName}|{buffer.Length}|{hash}");
            }
            else lines.Add($"field|{key}|{Encoding.UTF8.GetString(buffer.ToArray())}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>Host lifetime of an embedded server: leaves the process's signals to the app.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        /// <summary>
        /// Completing at once lets the host start without waiting and registers no signal handlers;
        /// stopping is then up to whoever holds the server.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
