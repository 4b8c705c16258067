/*
 * Each test works on a temporary copy of the played data folder, changes it, starts the app's
 * world over it with AppWorldRun and steps until a box or the sign-in window appears. The damage
 * cases pair a file with a kind of damage and share StartOver, which snapshots the folders after
 * the damage and before the start, then compares files, box text and exit code. Records gives the
 * backend database a comparison by content, because its bytes may change in a normal run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tennis.App;
using Tennis.Server.Backend;
using Tennis.Tests.Shared;

namespace Tennis.Smoke.Tests;

/// <summary>
/// The app started over a played data folder (and over the shipped tables) with one file damaged in each
/// way: no exception escapes, one box names the file and says what the game does, the damaged file is
/// still there (in place or moved aside), every other file is untouched, and start-up goes on to the
/// sign-in window (or, without a table the backend needs, offers only to quit).
/// </summary>
[Collection(InProcessAppWorlds.Name)]
public class DamagedStartTests : IClassFixture<PlayedDataFolder>
{
    /// <summary>
    /// Shared by the tests of this class, so a test must change only what Copy returns, or later
    /// cases would start from a spoiled folder.
    /// </summary>
    private readonly PlayedDataFolder _played;

    public DamagedStartTests(PlayedDataFolder played) => _played = played;

    public static TheoryData<string, string> DataFileCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in PlayedDataFolder.Files)
            foreach (var d in FileDamage.Kinds) data.Add(f, d);
        return data;
    }

    /// <summary>
    /// The cases come from the sheets found in the output folder, so a new .asset file is covered
    /// without a change here. Ordinal order keeps the case list the same under any culture.
    /// </summary>
    public static TheoryData<string, string> SheetCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var sheet in Directory.GetFiles(ShippedSheetFolder, "*.asset").Select(Path.GetFileName).Order(StringComparer.Ordinal))
            foreach (var d in FileDamage.Kinds) data.Add(sheet!, d);
        return data;
    }

    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string ShippedSheetFolder => Path.Combine(ShippedAssets, "NoBundle", "DataSheetAsset");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clean_start_shows_no_box_and_reads_no_table_before_they_are_loaded(bool played)
    {
        var dir = played ? _played.Copy() : Directory.CreateTempSubdirectory("tennis-fresh-").FullName;
        try
        {
            // Declared outside the run's block, so errors logged while the world shuts down are
            // captured before the check below.
            using var log = Tennis.Engine.Log.Capture();
            using (var run = AppWorldRun.Start(dir))
            {
                bool boxBefore = false;
                Assert.True(run.StepUntil(() =>
                {
                    bool signIn = run.IsOpen(LaunchObject.LoginWindowKey);
                    // The condition is tested before each step, and a box counts only while the
                    // sign-in window is closed; one that is first seen together with that window
                    // does not fail the test.
                    boxBefore |= !signIn && run.Boxes.Count > 0;
                    return signIn;
                }), "start-up did not reach the sign-in window");
                Assert.False(boxBefore, "a box was shown on a clean start");
            }
            Assert.DoesNotContain(log.Lines, l => l.Level >= Tennis.Engine.LogLevel.Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_save_database_of_a_newer_version_is_told_left_untouched_and_the_run_keeps_nothing()
    {
        var dir = _played.Copy();
        try
        {
            var path = Path.Combine(dir, "server", "backend.db");
            // Without pooling, disposing the connection really closes the file, so the hashing and
            // the app's own start meet no handle left open here.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA user_version = 99;";
                cmd.ExecuteNonQuery();
            }
            // Taken after the version was raised, so the baseline is the file as the app finds it.
            var before = AppWorldRun.Hashes(dir);

            // The run is disposed when the try block ends, before the finally deletes the folder
            // it uses.
            using var run = AppWorldRun.Start(dir);
            Assert.True(run.StepUntil(() => run.Boxes.Count > 0), "no box at start");
            var box = Assert.Single(run.Boxes);
            Assert.Contains(path, box.Content);
            Assert.Contains("newer version", box.Content);
            Assert.True(run.Backend!.Database.IsInMemory);
            AppWorldRun.Press(box, 0);
            Assert.True(run.StepUntil(() => run.IsOpen(LaunchObject.LoginWindowKey)), "start-up did not go on to the sign-in window");
            Assert.Equal(before["server/backend.db"], AppWorldRun.Hashes(dir)["server/backend.db"]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(DataFileCases))]
    public void A_damaged_data_file_is_told_kept_and_start_goes_on(string file, string damage)
    {
        var dir = _played.Copy();
        try
        {
            var path = Path.GetFullPath(Path.Combine(dir, file));
            // A database is damaged at its own flip offset, the other files at offset 0.
            FileDamage.Apply(path, damage, path.EndsWith(".db", StringComparison.Ordinal) ? FileDamage.DatabaseFlipOffset : 0);
            StartOver(damage, path, dir, packagedRoot: null, mustQuit: false);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(SheetCases))]
    public void A_damaged_shipped_sheet_is_told_and_left_out(string sheet, string damage)
    {
        var dir = _played.Copy();
        var assets = Directory.CreateTempSubdirectory("tennis-assets-").FullName;
        try
        {
            // The damage goes into a copy of the assets, since the shipped folder also serves
            // other tests and supplies the case list.
            AppWorldRun.CopyFolder(ShippedAssets, assets);
            var path = Path.Combine(assets, "NoBundle", "DataSheetAsset", sheet);
            FileDamage.Apply(path, damage, path.EndsWith(".db", StringComparison.Ordinal) ? FileDamage.DatabaseFlipOffset : 0);
            // Only the character sheet is expected to stop the start; with any other sheet the run
            // must reach sign-in.
            StartOver(damage, path, dir, assets, mustQuit: sheet == GameTables.CharacterSheet);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(assets, recursive: true);
        }
    }

    private static void StartOver(string damage, string path, string dataDir, string? packagedRoot, bool mustQuit)
    {
        // A "large" file is recognised later by its length instead of a hash, so null here selects
        // that comparison.
        string? damagedHash = damage == "large" ? null : Sha(path);
        var folders = packagedRoot == null ? new[] { dataDir } : new[] { dataDir, packagedRoot };
        var before = folders.SelectMany(f => AppWorldRun.Hashes(f).Select(kv => (Path.Combine(f, kv.Key), kv.Value)))
            .Where(kv => kv.Item1 != path).ToList();

        // The backend writes its own database at every start (its server list with the port it took), so
        // that file, when it is not the damaged one, is compared by its other records.
        var database = before.Select(b => b.Item1).FirstOrDefault(IsBackendDatabase);
        // Null when the damaged file is the database itself, because the snapshot above leaves the
        // damaged path out. Otherwise the records must be read now, before the app starts and
        // writes to it.
        string? beforeRecords = database == null ? null : Records(database);

        using var run = AppWorldRun.Start(dataDir, packagedRoot);
        Assert.True(run.StepUntil(() => run.Boxes.Count > 0), "no box at start");
        var box = Assert.Single(run.Boxes);
        Assert.Contains(path, box.Content);

        // The damaged file is kept: in place, or moved aside next to it.
        var kept = new[] { path }.Where(File.Exists).Concat(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*"))
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .Distinct()
            .Where(f => damagedHash == null ? new FileInfo(f).Length == FileDamage.LargeBytes : Sha(f) == damagedHash)
            .ToList();
        // None would mean the damaged content was lost, two that it was both left and copied. A
        // file moved aside is found by its old name plus a dot and a suffix, with SQLite's -wal
        // and -shm companions left out.
        Assert.True(kept.Count == 1, $"the damaged file is not kept once: {string.Join(", ", kept)}");
        if (kept[0] != path) Assert.Contains(kept[0], box.Content);
        // The hash is compared first; only a backend database whose bytes differ gets a second
        // chance through its records.
        foreach (var (file, hash) in before) Assert.True(Sha(file) == hash || IsBackendDatabase(file) && Records(file) == beforeRecords, $"{file} changed");

        // This path ends at the box: its first button must quit with exit code 1, and sign-in must
        // never have opened.
        if (mustQuit)
        {
            Assert.Equal(LaunchObject.ExitButtonKey, box.GetButtonName(0));
            AppWorldRun.Press(box, 0);
            Assert.True(run.QuitAsked, "the quit button did not end the run");
            Assert.Equal(1, AppStart.ExitCode(run.World));
            Assert.False(run.IsOpen(LaunchObject.LoginWindowKey));
            return;
        }
        // The box has to hold start-up back until its button is pressed; only then may stepping
        // reach sign-in, with exit code 0.
        Assert.False(run.IsOpen(LaunchObject.LoginWindowKey), "start-up went on before the box was read");
        AppWorldRun.Press(box, 0);
        Assert.True(run.StepUntil(() => run.IsOpen(LaunchObject.LoginWindowKey)), "start-up did not go on to the sign-in window");
        Assert.Equal(0, AppStart.ExitCode(run.World));
    }

    private static bool IsBackendDatabase(string file) => file.EndsWith(Path.Combine("server", "backend.db"), StringComparison.Ordinal);

    /// <summary>Every row of every table but the server list, as text.</summary>
    private static string Records(string databaseFile)
    {
        // Opened read-only so that the comparison cannot alter the file it checks, and unpooled so
        // that no handle outlives the call.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={databaseFile};Mode=ReadOnly;Pooling=False");
        c.Open();
        var text = new System.Text.StringBuilder();
        var tables = new List<string>();
        using (var list = c.CreateCommand())
        {
            // Tables are sorted by name and rows by rowid, so equal content gives equal text on
            // both reads.
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name <> 'game_servers' ORDER BY name;";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            using var rows = c.CreateCommand();
            // The names come from the database's own catalogue.
            rows.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid;";
            using var r = rows.ExecuteReader();
            text.Append(table).Append('\n');
            // Values are joined by bars and each row ends in a newline; a null becomes empty text
            // and a blob becomes hex. A row of 7, null and the bytes 0A FF gives "7||0AFF".
            while (r.Read())
                for (int i = 0; i < r.FieldCount; i++)
                    text.Append(r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : r.GetValue(i)?.ToString()).Append(i + 1 < r.FieldCount ? '|' : '\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Gives the same upper-case hex form as AppWorldRun.Hashes, so the two can be compared as
    /// strings.
    /// </summary>
    private static string Sha(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(stream));
    }
}
