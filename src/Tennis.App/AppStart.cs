using Tennis.Engine;
using Tennis.Server;

namespace Tennis.App;

/// <summary>
/// The start of a run between the options and the first frame: the data folder (checked for writing), the
/// settings, the scenes and the backend. Damaged or unwritable files never stop it: each becomes a
/// <see cref="StartupNotice"/> the launcher shows as a box.
/// </summary>
public static class AppStart
{
    /// <summary>The data folder of a run and whether it can be written.</summary>
    public sealed record Data(DataFolder Folder, bool Writable)
    {
        /// <summary>A file of the folder for a log the game only appends to; null (nothing written) while the folder takes no write.</summary>
        public string? LogPath(string name) => Writable ? Folder.PathFor(name) : null;
    }

    /// <summary>
    /// Opens the data folder (the options' or the default one) and checks that it takes a write. A folder
    /// that cannot be created or written (read-only, disk full) is told to the player: the run goes on
    /// without saving.
    /// </summary>
    public static Data OpenDataFolder(World world, string root)
    {
        DataFolder folder;
        string? problem;
        try
        {
            folder = new DataFolder(root);
            problem = WriteCheck(folder.Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = new DataFolder(root, create: false);
            problem = Reason(e);
        }
        world.SetService(folder);
        if (problem != null) StartupNotices.Of(world).Add(StartupNotices.Unwritable(folder.Root, problem));
        GameSettings.Open(folder, world);
        return new Data(folder, problem == null);
    }

    /// <summary>Null when a few kilobytes can be written into the folder and flushed to the disk; else why not.</summary>
    private static string? WriteCheck(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.Write(new byte[8192]);
            stream.Flush(flushToDisk: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return Reason(e);
        }
    }

    /// <summary>Why a write failed, without the path (the notice names the folder): "Read-only file system", "No space left on device".</summary>
    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "no permission to write";
        int cut = e.Message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? e.Message[..cut] : e.Message).Trim();
    }

    /// <summary>
    /// Starts the in-process backend over the data folder's "server" folder, in the background: in memory
    /// when the folder cannot be written; a damaged database or sheet it met becomes a notice; a backend
    /// that cannot serve at all (a sheet it needs is damaged, or it failed to start) leaves a notice the game
    /// can only quit from. Once it serves, <paramref name="started"/> runs on the main loop with it.
    /// </summary>
    public static LocalBackend BeginLocalBackend(World world, Data data, string sheetFolder, Action<BackendServer> started)
    {
        string clientVersion = GamePreferences.Instance.ClientVersion;
        var settings = new BackendSettings
        {
            Port = 0,
            DataFolder = Path.Combine(data.Folder.Root, "server"),
            DataSheetFolder = sheetFolder,
            NewVersion = clientVersion,
            LogLevel = "Warning",
            InMemoryStore = !data.Writable,
            MemoryStoreWhenUnwritable = true,
        };
        // The background work reads nothing of the world.
        var timeline = world.GetService<StartupTimeline>();
        var start = Task.Run(() =>
        {
            var (server, notices) = StartServer(settings);
            timeline?.Mark("backend ready");
            if (server != null)
            {
                WarmUp(server, clientVersion);
                timeline?.Mark("backend warmed up");
            }
            return (server, notices);
        });
        StartupWork.Of(world).Add(start, () =>
        {
            var notices = StartupNotices.Of(world);
            if (!start.IsCompletedSuccessfully)
            {
                var e = start.Exception?.GetBaseException();
                notices.Add(StartupNotices.ServerFailed(settings.DataFolder, e?.Message ?? "it was stopped"));
                return;
            }
            var (server, found) = start.Result;
            foreach (var n in found) notices.Add(n);
            if (server != null) started(server);
        });
        return new LocalBackend(start);
    }

    /// <summary>Starts the server (again in memory when its database takes no write) and names what it met; no server when a sheet it needs is damaged.</summary>
    private static (BackendServer?, List<StartupNotice>) StartServer(BackendSettings settings)
    {
        var notices = new List<StartupNotice>();
        BackendServer server;
        try
        {
            server = BackendServer.Start(settings);
        }
        catch (BackendStartException e) when (e.Path.EndsWith(".asset", StringComparison.Ordinal))
        {
            notices.Add(StartupNotices.RequiredSheet(e.Path));
            return (null, notices);
        }
        catch (BackendStartException e)
        {
            // The database opened but took no write (a disk that filled meanwhile): this run keeps it in memory.
            notices.Add(StartupNotices.Unwritable(settings.DataFolder, e.InnerException?.Message ?? e.Message));
            var inMemory = settings.Copy();
            inMemory.InMemoryStore = true;
            server = BackendServer.Start(inMemory);
        }
        foreach (var p in server.Problems)
        {
            switch (p.Kind)
            {
                case StartupProblemKind.DamagedDatabase:
                    notices.Add(StartupNotices.DamagedDatabase(p.Path, p.Detail, p.MovedTo));
                    break;
                case StartupProblemKind.NewerDatabase:
                    notices.Add(StartupNotices.NewerDatabase(p.Path));
                    break;
                case StartupProblemKind.UnwritableFolder:
                    notices.Add(StartupNotices.Unwritable(p.Path, p.Detail));
                    break;
                case StartupProblemKind.DamagedSheet:
                    notices.Add(StartupNotices.DamagedSheet(p.Path));
                    break;
            }
        }
        return (server, notices);
    }

    /// <summary>
    /// Sends the fresh server one version request from this process, as the launcher will, so that what both
    /// ends run for it is compiled and set up while the launcher still waits; the launcher's own request is
    /// then quick. The request only reads. A failure is left to the launcher's request to meet and report.
    /// </summary>
    private static void WarmUp(BackendServer server, string clientVersion)
    {
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };
            using var form = new FormUrlEncodedContent(new[] { KeyValuePair.Create("ver", clientVersion) });
            string url = server.BaseUrl + HttpRoutes.GetPath(ProtHttpHead.MainHead.VersionRequest, (int)ProtHttpHead.SecondHeadVersionRequest.GetIpandDescription);
            using var reply = client.PostAsync(url, form).GetAwaiter().GetResult();
            reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            Log.Warn($"the local backend did not answer its first request: {e.Message}");
        }
    }

    /// <summary>1 when the run could not start (a notice the game could only quit from), else 0.</summary>
    public static int ExitCode(World world) => StartupNotices.Of(world).HasFatal ? 1 : 0;

    /// <summary>Writes the notices to the error output too (headless runs and scenes without the launcher show no box).</summary>
    public static void Report(World world)
    {
        foreach (var n in StartupNotices.Of(world).Items) Console.Error.WriteLine(n.Text);
    }
}

/// <summary>The local backend of a run, started in the background; disposing it waits for the start and stops the server.</summary>
public sealed class LocalBackend : IDisposable
{
    private readonly Task<(BackendServer? Server, List<StartupNotice> Notices)> _start;

    internal LocalBackend(Task<(BackendServer?, List<StartupNotice>)> start) => _start = start;

    /// <summary>The server once it has started (waiting for it when it still starts); null when it could not serve.</summary>
    public BackendServer? Server
    {
        get
        {
            ((IAsyncResult)_start).AsyncWaitHandle.WaitOne();
            return _start.IsCompletedSuccessfully ? _start.Result.Server : null;
        }
    }

    public void Dispose() => Server?.Dispose();
}
