using Microsoft.Data.Sqlite;
using Protobuf;

namespace Tennis.Server;

/// <summary>
/// The backend's SQLite database ("backend.db" in its data folder). The schema is brought up to date
/// when the database opens, one numbered step at a time (PRAGMA user_version). Every statement takes
/// its values as parameters. Each call opens its own connection, so handlers on several threads
/// never share one.
/// </summary>
public sealed class BackendDatabase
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
        Migrate();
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
            throw new InvalidOperationException($"{FilePath} has schema version {version}, newer than this server's {Migrations.Length}");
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
