using Microsoft.Data.Sqlite;
using Protobuf;

namespace Tennis.Server;

/// <summary>
/// The backend's SQLite database ("backend.db" in its data folder). The schema is brought up to date
/// when the database opens, one numbered step at a time (PRAGMA user_version). Every statement takes
/// its values as parameters. Each call opens its own connection, so handlers on several threads
/// never share one.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    public const string FileName = "backend.db";

    // One entry per schema version; never edit a step that has shipped, add a new one.
    private static readonly string[] Migrations =
    {
        """
        CREATE TABLE game_servers (
            serve_id    INTEGER PRIMARY KEY,
            serve_name  TEXT    NOT NULL,
            serve_state INTEGER NOT NULL DEFAULT 0,
            ip          TEXT    NOT NULL,
            http_port   TEXT    NOT NULL,
            https_port  TEXT    NOT NULL DEFAULT '',
            sort_order  INTEGER NOT NULL DEFAULT 0
        );
        """,
        Backend.StoreSchema.GameRecords,
    };

    private readonly string _connectionString;

    // Holds an in-memory database alive: it lasts as long as one connection to it is open.
    private readonly SqliteConnection? _memoryAnchor;

    public BackendDatabase(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        if (File.Exists(FilePath)) CheckFile(FilePath);
        Migrate();
    }

    private BackendDatabase(string? copyOf, bool inMemory)
    {
        FilePath = copyOf ?? "";
        IsInMemory = inMemory;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = "tennis-backend-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
            Pooling = false,
        }.ToString();
        _memoryAnchor = new SqliteConnection(_connectionString);
        _memoryAnchor.Open();
        if (copyOf != null) CopyInto(copyOf, _memoryAnchor);
        Migrate();
    }

    /// <summary>
    /// A database held in memory for this run: nothing is written to disk. With <paramref name="copyOf"/> it
    /// starts as a copy of that database file when the file can be read as one (it is only read), else empty.
    /// </summary>
    public static BackendDatabase InMemory(string? copyOf = null) => new(copyOf, inMemory: true);

    /// <summary>Held in memory for this run (<see cref="InMemory"/>): nothing is kept.</summary>
    public bool IsInMemory { get; }

    /// <summary>
    /// Opens the database of a folder. One that cannot be read as a database (not one, or damaged) is moved
    /// aside under a dated name, never deleted, and a fresh one is created. With <paramref name="memoryWhenUnwritable"/>,
    /// a folder that cannot be written leaves a database in memory that starts as a copy of the file, and a
    /// database of a newer server stays untouched while an empty one in memory serves this run (without it,
    /// both stop the start). Each is added to <paramref name="problems"/>.
    /// Anything else stops the start with <see cref="BackendStartException"/>.
    /// </summary>
    public static BackendDatabase OpenOrRecover(string folder, bool memoryWhenUnwritable, List<StartupProblem> problems, DateTime? now = null)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            return new BackendDatabase(folder);
        }
        catch (Exception e) when (IsDamage(e))
        {
            string? moved = MoveAside(path, now ?? DateTime.Now);
            if (moved == null)
            {
                if (!memoryWhenUnwritable) throw new BackendStartException(path, $"{path} is damaged ({Describe(e)}) and cannot be moved aside", e);
                problems.Add(new StartupProblem(StartupProblemKind.DamagedDatabase, path, Describe(e)));
                problems.Add(new StartupProblem(StartupProblemKind.UnwritableFolder, Path.GetDirectoryName(path)!, "the damaged database cannot be moved aside"));
                return InMemory();
            }
            problems.Add(new StartupProblem(StartupProblemKind.DamagedDatabase, path, Describe(e), moved));
        }
        catch (NewerDatabaseException e)
        {
            // Kept as it is for the newer version that wrote it: moved aside, that version would start anew too.
            if (!memoryWhenUnwritable) throw new BackendStartException(path, e.Message, e);
            problems.Add(new StartupProblem(StartupProblemKind.NewerDatabase, path, e.Message));
            return InMemory();
        }
        catch (Exception e) when (IsUnwritable(e))
        {
            return Unwritable(path, e, memoryWhenUnwritable, problems);
        }
        try
        {
            return new BackendDatabase(folder);
        }
        catch (Exception e) when (IsUnwritable(e) || IsDamage(e))
        {
            return Unwritable(path, e, memoryWhenUnwritable, problems);
        }
    }

    private static BackendDatabase Unwritable(string path, Exception e, bool memoryWhenUnwritable, List<StartupProblem> problems)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!memoryWhenUnwritable) throw new BackendStartException(dir, $"the database {path} cannot be opened for writing ({Describe(e)})", e);
        problems.Add(new StartupProblem(StartupProblemKind.UnwritableFolder, dir, Describe(e)));
        return InMemory(File.Exists(path) ? path : null);
    }

    /// <summary>The database cannot be read as a database: not one, or damaged.</summary>
    private static bool IsDamage(Exception e) =>
        e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB } or DamagedDatabaseException;

    /// <summary>The folder or the file cannot be created, written or locked (read-only, full, no permission, I/O error).</summary>
    private static bool IsUnwritable(Exception e) =>
        e is UnauthorizedAccessException or IOException
        || e is SqliteException
        {
            SqliteErrorCode: SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_FULL
                or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH
        };

    private static string Describe(Exception e) => e switch
    {
        SqliteException s => s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "").Trim('\'', ' ', '.'),
        _ => e.Message,
    };

    /// <summary>
    /// Moves the database and its write-ahead log files aside as "backend.db.damaged-YYYYMMDD-HHMMSS" (numbered
    /// when taken); returns the new path of the database file, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, DateTime now)
    {
        string stem = path + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = stem + "-" + n;
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log files belong with the database moved aside; a fresh database must not read them.
                try { File.Delete(path + suffix); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
        return target;
    }

    /// <summary>Copies a database file into the open in-memory database, reading the file only; an unreadable file copies nothing.</summary>
    private static void CopyInto(string path, SqliteConnection memory)
    {
        try
        {
            // The folder may not be writable: the file is read as it stands.
            CheckFile(path);
            using var source = OpenUnchanged(path);
            source.BackupDatabase(memory);
        }
        catch (Exception e) when (e is SqliteException or DamagedDatabaseException or IOException or UnauthorizedAccessException)
        {
            // Starts empty.
        }
    }

    public string FilePath { get; }

    public int SchemaVersion
    {
        get
        {
            using var c = Open();
            return ReadUserVersion(c);
        }
    }

    internal SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return c;
    }

    /// <summary>Frees an in-memory database.</summary>
    public void Dispose() => _memoryAnchor?.Dispose();

    /// <summary>
    /// Reads the file as it stands, writing nothing (not even its log files), before it is opened for use: a file
    /// that is empty, not a database, damaged in any page or of a newer schema fails here, untouched.
    /// </summary>
    private static void CheckFile(string path)
    {
        // SQLite takes an empty file for a new database, but ours is never left empty: it lost its content.
        if (new FileInfo(path).Length == 0) throw new DamagedDatabaseException("the file is empty");
        using var c = OpenUnchanged(path);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check;";
            using var r = cmd.ExecuteReader();
            if (r.Read() && r.GetString(0) is var first && first != "ok") throw new DamagedDatabaseException(first);
        }
        int version = ReadUserVersion(c);
        if (version > Migrations.Length) throw new NewerDatabaseException(path, version, Migrations.Length);
    }

    /// <summary>A read-only connection that takes the file as unchanging: no lock, no log files, nothing written.</summary>
    private static SqliteConnection OpenUnchanged(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }

    private static int ReadUserVersion(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    private void Migrate()
    {
        using var c = Open();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        int version = ReadUserVersion(c);
        if (version > Migrations.Length)
            throw new NewerDatabaseException(FilePath, version, Migrations.Length);
        for (int v = version; v < Migrations.Length; v++)
        {
            using var tx = c.BeginTransaction();
            using (var step = c.CreateCommand())
            {
                step.Transaction = tx;
                step.CommandText = Migrations[v];
                step.ExecuteNonQuery();
            }
            using (var mark = c.CreateCommand())
            {
                mark.Transaction = tx;
                // PRAGMA takes no parameters; the value is our own loop counter, never outside input.
                mark.CommandText = $"PRAGMA user_version = {v + 1};";
                mark.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>Adds or updates one game server of the list.</summary>
    public void UpsertServer(ServeDomainInformation server, int sortOrder)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO game_servers (serve_id, serve_name, serve_state, ip, http_port, https_port, sort_order)
            VALUES ($id, $name, $state, $ip, $http, $https, $order)
            ON CONFLICT(serve_id) DO UPDATE SET
                serve_name = excluded.serve_name, serve_state = excluded.serve_state, ip = excluded.ip,
                http_port = excluded.http_port, https_port = excluded.https_port, sort_order = excluded.sort_order;
            """;
        cmd.Parameters.AddWithValue("$id", server.ServeID);
        cmd.Parameters.AddWithValue("$name", server.ServeName);
        cmd.Parameters.AddWithValue("$state", server.ServeState);
        cmd.Parameters.AddWithValue("$ip", server.Ip);
        cmd.Parameters.AddWithValue("$http", server.Httpport);
        cmd.Parameters.AddWithValue("$https", server.Httpsport);
        cmd.Parameters.AddWithValue("$order", sortOrder);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The game servers in display order.</summary>
    public List<ServeDomainInformation> GetServers()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT serve_id, serve_name, serve_state, ip, http_port, https_port FROM game_servers ORDER BY sort_order, serve_id;";
        using var r = cmd.ExecuteReader();
        var list = new List<ServeDomainInformation>();
        while (r.Read())
        {
            list.Add(new ServeDomainInformation
            {
                ServeID = r.GetInt32(0),
                ServeName = r.GetString(1),
                ServeState = r.GetInt32(2),
                Ip = r.GetString(3),
                Httpport = r.GetString(4),
                Httpsport = r.GetString(5),
            });
        }
        return list;
    }
}

/// <summary>The database opened but its pages are damaged (or the file is empty).</summary>
public sealed class DamagedDatabaseException : Exception
{
    public DamagedDatabaseException(string message) : base(message) { }
}

/// <summary>The database was written by a newer server (a higher schema version): this one refuses to change it.</summary>
public sealed class NewerDatabaseException : InvalidOperationException
{
    public NewerDatabaseException(string path, int version, int known)
        : base($"{path} has schema version {version}, newer than this server's {known}") { }
}
