/*
 * Checks what the backend's database keeps between runs and which files it refuses to open. One
 * test starts two servers in turn on the same folder and reads the server list from the second;
 * the other marks a file as coming from a newer version and opens it again. The first server must
 * be disposed before the second starts, which the inner block ensures.
 */
using Protobuf;

namespace Tennis.Server.Tests;

public class BackendDatabaseTests
{
    [Fact]
    public async Task The_server_list_lives_in_the_database_and_survives_a_restart_on_another_port()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        await using (var first = await LocalBackend.StartAsync(folder: folder))
        {
            // An operator adds a second server; a name with quotes goes in as a value, never as SQL.
            first.Server.Database.UpsertServer(new ServeDomainInformation
            {
                ServeID = 2, ServeName = "O'Neil's \"court\"; DROP TABLE game_servers;--", ServeState = 1,
                Ip = "10.0.0.2", Httpport = "8080", Httpsport = "443",
            }, sortOrder: 5);
        }
        Assert.True(File.Exists(Path.Combine(folder, BackendDatabase.FileName)));

        await using var second = await LocalBackend.StartAsync(folder: folder);
        var servers = second.Server.Database.GetServers();
        Assert.Equal(2, servers.Count);
        // The second run has its own port, and the list still holds two rows: the server updates
        // its own row on start instead of adding another.
        Assert.Equal(second.Server.Port.ToString(), servers[0].Httpport);
        Assert.Equal("O'Neil's \"court\"; DROP TABLE game_servers;--", servers[1].ServeName);
        Assert.Equal(1, servers[1].ServeState);
        Assert.Equal(2, second.Server.Database.SchemaVersion);
    }

    [Fact]
    public void A_database_from_a_newer_server_is_refused_rather_than_damaged()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        var db = new BackendDatabase(folder);
        // Without pooling, disposing the connection closes the file, so the raised version number
        // is on disk and nothing holds it when the database is opened again.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db.FilePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<NewerDatabaseException>(() => new BackendDatabase(folder));
        Assert.Contains("newer", e.Message);
    }
}
