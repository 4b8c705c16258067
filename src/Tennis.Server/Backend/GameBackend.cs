using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using ProtHttpHead;

namespace Tennis.Server.Backend;

/// <summary>Who may call a route.</summary>
public enum RouteAccess
{
    /// <summary>Anybody; no session needed.</summary>
    Open,

    /// <summary>A signed-in user (code 1 otherwise).</summary>
    Session,

    /// <summary>A signed-in user, and only while the cheat and test routes are switched on.</summary>
    Development,
}

/// <summary>How a route uses the store.</summary>
public enum RouteWork
{
    /// <summary>Runs as one write transaction (one writer at a time).</summary>
    Write,

    /// <summary>Runs as one read transaction, in parallel with the writer.</summary>
    Read,

    /// <summary>Uses the store by itself (slow steps such as password hashing run outside the writer).</summary>
    Custom,
}

public delegate byte[] StoreHandler(RouteRequest request, IStoreTransaction tx);

public delegate Task<byte[]> CustomHandler(RouteRequest request);

public sealed record GameRoute(RouteAccess Access, RouteWork Work, StoreHandler? Store, CustomHandler? Custom, bool ReadsForm = true);

/// <summary>What every route module shares: settings, rules, tables, the store, the log and the clock.</summary>
public sealed class BackendContext
{
    /// <param name="random">The source of draws (spins, loot boxes, robots); a thread-safe shared one when null.</param>
    public BackendContext(BackendSettings settings, GameTables tables, IGameStore store, ILogger log, TimeProvider clock, Random? random = null)
    {
        Random = random ?? Random.Shared;
        Settings = settings;
        Rules = settings.Rules;
        Tables = tables;
        Store = store;
        Log = log;
        Clock = clock;
    }

    public BackendSettings Settings { get; }
    public BackendRules Rules { get; }
    public GameTables Tables { get; }
    public IGameStore Store { get; }
    public ILogger Log { get; }
    public TimeProvider Clock { get; }
    /// <summary>Draws happen inside the writer, so a seeded source is used by one thread at a time.</summary>
    public Random Random { get; }
}

/// <summary>
/// The game routes of the backend (every route of the catalogue but the version check): the route
/// table, the session check and the transaction around each handler. A handler answers its reply
/// or throws <see cref="RouteError"/>, whose code becomes the error head.
/// </summary>
public sealed class GameBackend
{
    public const string SessionCookie = "tennis_session";

    /// <summary>Sessions one account keeps open (several game instances may share it); older ones end.</summary>
    public const int SessionsPerUser = 8;

    private readonly Dictionary<(int, int), GameRoute> _routes = new();
    private readonly BackendContext _context;
    private readonly MatchRoutes _matches;

    public GameBackend(BackendContext context)
    {
        _context = context;
        new AccountRoutes(context).Register(this);
        new CharacterRoutes(context).Register(this);
        _matches = new MatchRoutes(context);
        _matches.Register(this);
        new RewardRoutes(context).Register(this);
        new SocialRoutes(context).Register(this);
    }

    /// <summary>
    /// Starts the game routes for a server: loads the tables and opens the store on its database. A sheet that
    /// cannot be read is logged with its name and left out (added to <paramref name="problems"/>); without the
    /// character sheet nothing can be served and the start stops with <see cref="BackendStartException"/>.
    /// </summary>
    public static GameBackend Create(BackendSettings settings, BackendDatabase db, ILogger log, TimeProvider? clock = null, List<StartupProblem>? problems = null)
    {
        var folder = string.IsNullOrEmpty(settings.DataSheetFolder) ? GameTables.DefaultFolder() : settings.DataSheetFolder;
        var tables = GameTables.Load(folder);
        foreach (var (name, reason) in tables.BrokenSheets)
        {
            log.LogError("data sheet {Sheet} in {Folder} cannot be read ({Reason}); it is left out", name, folder, reason);
            problems?.Add(new StartupProblem(StartupProblemKind.DamagedSheet, Path.Combine(folder, name), reason));
        }
        if (!tables.CanServe)
        {
            var path = Path.Combine(folder, GameTables.CharacterSheet);
            throw new BackendStartException(path, $"the data sheet {GameTables.CharacterSheet} cannot be read; the backend cannot serve without it");
        }
        return new GameBackend(new BackendContext(settings, tables, new SqliteGameStore(db), log, clock ?? TimeProvider.System));
    }

    public IReadOnlyCollection<(int Main, int Second)> Routes => _routes.Keys;

    /// <summary>The backend's own store (tests read what it recorded).</summary>
    public IGameStore Store => _context.Store;

    /// <summary>Closes the online entries left unsettled too long (see <see cref="MatchRoutes.CloseUnsettledEntries"/>).</summary>
    public int CloseUnsettledEntries()
    {
        long now = _context.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _context.Store.Write(tx => _matches.CloseUnsettledEntries(tx, now));
    }

    public void Add(MainHead main, int second, RouteAccess access, RouteWork work, StoreHandler handler) =>
        _routes.Add(((int)main, second), new GameRoute(access, work, handler, null));

    public void AddCustom(MainHead main, int second, RouteAccess access, CustomHandler handler, bool readsForm = true) =>
        _routes.Add(((int)main, second), new GameRoute(access, RouteWork.Custom, null, handler, readsForm));

    /// <summary>The reply of a game route, or null when the head pair is not one of them.</summary>
    public async Task<byte[]?> TryServeAsync(HttpContext ctx, int main, int second)
    {
        if (!_routes.TryGetValue((main, second), out var route)) return null;
        if (route.Access == RouteAccess.Development && !_context.Settings.EnableCheatRoutes)
            return WireReply.Error(HttpError.UnknowError);

        var form = route.ReadsForm ? await FormInput.ReadAsync(ctx.Request, ctx.RequestAborted).ConfigureAwait(false) : FormCollection.Empty;
        ulong userId = 0;
        if (route.Access != RouteAccess.Open)
        {
            userId = FindSessionUser(ctx) ?? 0;
            if (userId == 0) return WireReply.Error(HttpError.SessionExpired);
        }
        var request = new RouteRequest(ctx, form, userId, _context.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        try
        {
            return route.Work switch
            {
                RouteWork.Write => _context.Store.Write(tx => InSession(route, request, tx)),
                RouteWork.Read => _context.Store.Read(tx => InSession(route, request, tx)),
                _ => await route.Custom!(request).ConfigureAwait(false),
            };
        }
        catch (RouteError refusal)
        {
            _context.Log.LogDebug("route {Main}/{Second} refused: {Why}", main, second, refusal.Message);
            return WireReply.Error(refusal.Code);
        }
    }

    /// <summary>Runs a handler; the user of its session must still exist inside the transaction (an account deleted meanwhile is gone).</summary>
    private static byte[] InSession(GameRoute route, RouteRequest request, IStoreTransaction tx)
    {
        if (route.Access != RouteAccess.Open && tx.GetUser(request.UserId) == null) throw new RouteError(HttpError.SessionExpired, "the account is gone");
        return route.Store!(request, tx);
    }

    /// <summary>The user of the request's session cookie, when the session is live and the account exists.</summary>
    public ulong? FindSessionUser(HttpContext ctx)
    {
        if (!ctx.Request.Cookies.TryGetValue(SessionCookie, out var token) || string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var hash = Credentials.Sha256Hex(token);
        return _context.Store.Read(tx => tx.FindSession(hash) is { } id && tx.GetUser(id) != null ? id : (ulong?)null);
    }

    /// <summary>Opens a session for a user and sets its cookie on the reply.</summary>
    public static void StartSession(RouteRequest request, IStoreTransaction tx, ulong userId)
    {
        var token = Credentials.NewSessionToken();
        tx.AddSession(Credentials.Sha256Hex(token), userId, request.NowMs);
        tx.TrimSessions(userId, SessionsPerUser);
        request.Http.Response.Cookies.Append(SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
        });
    }
}
