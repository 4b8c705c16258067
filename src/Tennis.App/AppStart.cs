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
    /// Starts the in-process backend over the data folder's "server" folder: in memory when the folder cannot
    /// be written; a damaged database or sheet it met becomes a notice; a backend that cannot serve at all (a
    /// sheet it needs is damaged) leaves a notice the game can only quit from, and null.
    /// </summary>
    public static BackendServer? StartLocalBackend(World world, Data data, string sheetFolder)
    {
        var notices = StartupNotices.Of(world);
        var settings = new BackendSettings
        {
            Port = 0,
            DataFolder = Path.Combine(data.Folder.Root, "server"),
            DataSheetFolder = sheetFolder,
            NewVersion = GamePreferences.Instance.ClientVersion,
            LogLevel = "Warning",
            InMemoryStore = !data.Writable,
            MemoryStoreWhenUnwritable = true,
        };
        BackendServer server;
        try
        {
            server = BackendServer.Start(settings);
        }
        catch (BackendStartException e) when (e.Path.EndsWith(".asset", StringComparison.Ordinal))
        {
            notices.Add(StartupNotices.RequiredSheet(e.Path));
            return null;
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
        return server;
    }

    /// <summary>1 when the run could not start (a notice the game could only quit from), else 0.</summary>
    public static int ExitCode(World world) => StartupNotices.Of(world).HasFatal ? 1 : 0;

    /// <summary>Writes the notices to the error output too (headless runs and scenes without the launcher show no box).</summary>
    public static void Report(World world)
    {
        foreach (var n in StartupNotices.Of(world).Items) Console.Error.WriteLine(n.Text);
    }
}
