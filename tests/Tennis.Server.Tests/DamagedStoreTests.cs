/*
 * Damages data sheets and the database in many ways and checks that the backend leaves out what is
 * broken, recovers, or stops with the file named. Sheet tests work on a temporary copy of the real
 * sheets and compare a load after the damage with one before it. Database tests first let a server
 * create a file, dispose it, change the bytes and open the folder again, looking at the reported
 * problems and the files left behind. KilledServerTests runs the standalone server as its own
 * process and kills it while clients write, then compares the stored rows with the writes that
 * were acknowledged. Temporary folders are deleted in finally blocks, so the servers must be
 * closed by then.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using ProtHttpHead;
using Tennis.Server.Backend;

namespace Tennis.Server.Tests;

/// <summary>The backend over damaged data sheets and a damaged, unwritable or killed database.</summary>
public class DamagedStoreTests
{
    /// <summary>
    /// The sheets GameTables.Load is expected to report by name when broken. The theory and the
    /// one-byte test both run over this list, so a new sheet gets covered by adding it here.
    /// </summary>
    private static readonly string[] BackendSheets =
    {
        GameTables.CharacterSheet,
        "SkillInfomation_SkillInfomation_Sheet.asset",
        "PropInformation_ClothInformation_Sheet.asset", "PropInformation_RacketInformation_Sheet.asset",
        "PropInformation_ShoesInformation_Sheet.asset", "PropInformation_WristerInformation_Sheet.asset",
        "PropInformation_RacketLineInformation_Sheet.asset",
        "OnlineMatchInfomation_OnlineMatchInfomation_Sheet.asset", "OfflineMatchInfomation_OfflineMatchInfomation_Sheet.asset",
        "DailyTaskInformation_DailyTaskInformation_Sheet.asset", "SpinRewardServeInformation_SpinRewardServeInformation_Sheet.asset",
    };

    /// <summary>
    /// Pairs each sheet with each kind of damage, plus "missing", which the test carries out itself
    /// by deleting the file.
    /// </summary>
    public static TheoryData<string, string> SheetCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var sheet in BackendSheets)
            foreach (var d in FileDamage.Kinds.Append("missing")) data.Add(sheet, d);
        return data;
    }

    /// <summary>
    /// Gives the caller a folder it may damage and must delete. The real sheets stay untouched,
    /// since other tests load them too.
    /// </summary>
    private static string CopyOfSheets()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-sheets-").FullName;
        foreach (var f in Directory.GetFiles(GameTables.DefaultFolder())) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        return folder;
    }

    [Theory]
    [MemberData(nameof(SheetCases))]
    public void A_damaged_sheet_is_left_out_by_its_name_and_the_others_load(string sheet, string damage)
    {
        var folder = CopyOfSheets();
        try
        {
            // The load before the damage supplies the row counts to compare with, and shows that
            // the copy was sound to begin with.
            var clean = GameTables.Load(folder);
            Assert.Empty(clean.BrokenSheets);
            var path = Path.Combine(folder, sheet);
            if (damage == "missing") File.Delete(path);
            else FileDamage.Apply(path, damage);

            var tables = GameTables.Load(folder);

            var broken = Assert.Single(tables.BrokenSheets);
            Assert.Equal(sheet, broken.Name);
            // The character sheet is the one the server cannot do without; losing another sheet
            // still leaves it able to serve.
            Assert.Equal(sheet != GameTables.CharacterSheet, tables.CanServe);
            // Every other sheet loads as it did.
            var counts = new (string Sheet, int Clean, int Now)[]
            {
                (GameTables.CharacterSheet, clean.Characters.Count, tables.Characters.Count),
                ("SkillInfomation_SkillInfomation_Sheet.asset", clean.Skills.Count, tables.Skills.Count),
                ("OnlineMatchInfomation_OnlineMatchInfomation_Sheet.asset", clean.OnlineLevels.Count, tables.OnlineLevels.Count),
                ("OfflineMatchInfomation_OfflineMatchInfomation_Sheet.asset", clean.OfflineRewards.Count, tables.OfflineRewards.Count),
                ("DailyTaskInformation_DailyTaskInformation_Sheet.asset", clean.DailyTasks.Count, tables.DailyTasks.Count),
                ("SpinRewardServeInformation_SpinRewardServeInformation_Sheet.asset", clean.SpinSlots.Count, tables.SpinSlots.Count),
            };
            // A broken sheet must give no rows at all rather than the part read before the damage,
            // and the others must keep their exact count.
            foreach (var (name, before, now) in counts) Assert.True(name == sheet ? now == 0 : now == before, $"{name}: {before} rows before, {now} now");
            // Props is filled from several sheets, so its count is compared only when the damaged
            // sheet is not one of them.
            if (!sheet.StartsWith("PropInformation_", StringComparison.Ordinal)) Assert.Equal(clean.Props.Count, tables.Props.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Any_one_byte_changed_anywhere_in_a_sheet_never_escapes_the_reader(int seed)
    {
        var folder = CopyOfSheets();
        try
        {
            // The seed comes from the theory, so a failing run can be repeated with the same
            // positions and values.
            var random = new Random(seed);
            foreach (var sheet in BackendSheets)
            {
                var path = Path.Combine(folder, sheet);
                var original = File.ReadAllBytes(path);
                for (int n = 0; n < 40; n++)
                {
                    var bytes = (byte[])original.Clone();
                    // The new value may equal the old one or fall where it does no harm. The check
                    // below therefore accepts an empty list of broken sheets and just rules out
                    // blame on another sheet.
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    File.WriteAllBytes(path, bytes);
                    var tables = GameTables.Load(folder);
                    Assert.True(tables.BrokenSheets.All(b => b.Name == sheet), string.Join(", ", tables.BrokenSheets));
                }
                // Puts the sheet back before the next one is damaged; otherwise two sheets could
                // be broken at once and the name check would fail.
                File.WriteAllBytes(path, original);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_the_character_sheet_the_server_does_not_start_and_says_which_sheet()
    {
        var sheets = CopyOfSheets();
        var data = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        try
        {
            FileDamage.Apply(Path.Combine(sheets, GameTables.CharacterSheet), "random");
            // Port 0 lets the system choose a free port, so tests can run side by side. The start
            // has to throw before there is a server to dispose.
            var e = await Assert.ThrowsAsync<BackendStartException>(() =>
                BackendServer.StartAsync(new BackendSettings { Port = 0, DataFolder = data, DataSheetFolder = sheets, LogLevel = "None" }));
            Assert.Equal(Path.Combine(sheets, GameTables.CharacterSheet), e.Path);
            Assert.Contains(GameTables.CharacterSheet, e.Message);
        }
        finally
        {
            Directory.Delete(sheets, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    public static TheoryData<string> DatabaseDamages()
    {
        var data = new TheoryData<string>();
        foreach (var d in FileDamage.Kinds) data.Add(d);
        return data;
    }

    [Fact]
    public async Task Any_one_byte_changed_anywhere_in_the_database_starts_the_server_or_stops_it_with_the_file_named()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        try
        {
            // The guest sign-up puts real rows in the file, and the server is disposed at the end
            // of the block, so the bytes read next are from a closed database.
            await using (var first = await BackendServer.StartAsync(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "None" }))
            {
                using var client = new GameClient(first.BaseUrl);
                await client.SignUpGuest();
            }
            var path = Path.Combine(folder, BackendDatabase.FileName);
            var original = File.ReadAllBytes(path);
            var random = new Random(7);
            for (int n = 0; n < 40; n++)
            {
                // Clears everything the previous round left, such as files moved aside or side
                // logs, so that a round depends on its one changed byte alone.
                foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
                var bytes = (byte[])original.Clone();
                // XOR with a value from 1 to 255 can never give the old byte back, so here each
                // round really changes the file.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 + random.Next(255));
                File.WriteAllBytes(path, bytes);
                try
                {
                    // Both outcomes are accepted: the server starts, and a file it says it moved
                    // must exist, or it throws and names the database path. Another exception type
                    // would escape the catch and fail the test.
                    await using var server = await BackendServer.StartAsync(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "None", MemoryStoreWhenUnwritable = true });
                    Assert.True(server.Problems.All(p => p.MovedTo == null || File.Exists(p.MovedTo)));
                }
                catch (BackendStartException e)
                {
                    Assert.Equal(path, e.Path);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_database_of_a_newer_server_is_left_untouched_and_the_app_gets_a_store_in_memory()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        try
        {
            var path = new BackendDatabase(folder).FilePath;
            using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA user_version = 99;";
                cmd.ExecuteNonQuery();
            }
            // Hashes are taken after the version is raised, so they describe the file as the newer
            // server would have left it.
            var before = Directory.GetFiles(folder).ToDictionary(f => f, Sha);

            var problems = new List<StartupProblem>();
            using var db = BackendDatabase.OpenOrRecover(folder, memoryWhenUnwritable: true, problems);
            Assert.True(db.IsInMemory);
            Assert.Equal(StartupProblemKind.NewerDatabase, Assert.Single(problems).Kind);
            // Without leave to fall back to memory, the same file must stop the start instead.
            var e = Assert.Throws<BackendStartException>(() => BackendDatabase.OpenOrRecover(folder, memoryWhenUnwritable: false, new List<StartupProblem>()));
            Assert.Contains("newer", e.Message);
            // The dictionaries pair file path with hash, so this also fails if either open added,
            // renamed or removed a file.
            Assert.Equal(before, Directory.GetFiles(folder).ToDictionary(f => f, Sha));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(DatabaseDamages))]
    public async Task A_damaged_database_is_moved_aside_under_a_dated_name_with_its_log_and_a_fresh_one_opens(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        try
        {
            await using (var first = await BackendServer.StartAsync(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "None" }))
            {
                using var client = new GameClient(first.BaseUrl);
                await client.SignUpGuest();
            }
            var path = Path.Combine(folder, BackendDatabase.FileName);
            FileDamage.Apply(path, damage, FileDamage.DatabaseFlipOffset);
            // A log left beside it belongs to the damaged file and goes with it.
            File.WriteAllBytes(path + "-wal", new byte[] { 1, 2, 3 });
            // For the "large" damage the hash is skipped, and the moved file is checked by its
            // length instead.
            string? hash = damage == "large" ? null : Sha(path);

            // A fixed time makes the dated name predictable: 27 December 2026, 10:30:05 becomes
            // 20261227-103005.
            var now = new DateTime(2026, 12, 27, 10, 30, 5);
            var problems = new List<StartupProblem>();
            var db = BackendDatabase.OpenOrRecover(folder, memoryWhenUnwritable: false, problems, now);

            var p = Assert.Single(problems);
            Assert.Equal(StartupProblemKind.DamagedDatabase, p.Kind);
            Assert.Equal(path + ".damaged-20261227-103005", p.MovedTo);
            if (hash != null) Assert.Equal(hash, Sha(p.MovedTo!));
            else Assert.Equal(FileDamage.LargeBytes, new FileInfo(p.MovedTo!).Length);
            // The log must leave with its database, because SQLite would otherwise find a foreign
            // log beside the fresh file.
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(p.MovedTo + "-wal"));
            Assert.False(db.IsInMemory);
            Assert.Equal(2, db.SchemaVersion);

            // A second damage the same second keeps the first one's file.
            File.WriteAllBytes(path, new byte[4096]);
            // The list is emptied so that Single sees just the second problem. The same time is
            // passed again on purpose: the dated name is taken, so "-2" is added and the first
            // file survives.
            problems.Clear();
            BackendDatabase.OpenOrRecover(folder, memoryWhenUnwritable: false, problems, now);
            Assert.Equal(path + ".damaged-20261227-103005-2", Assert.Single(problems).MovedTo);
            Assert.True(File.Exists(p.MovedTo));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_store_held_in_memory_starts_as_a_copy_of_the_file_and_writes_nothing_to_it()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        try
        {
            string account;
            await using (var first = await BackendServer.StartAsync(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "None" }))
            {
                using var client = new GameClient(first.BaseUrl);
                await client.SignUpGuest();
                account = client.GuestAccount;
            }
            // Taken once the first server is closed, so the hashes cover a file nobody is writing
            // to.
            var before = Directory.GetFiles(folder).ToDictionary(f => f, Sha);

            await using (var server = await BackendServer.StartAsync(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "None", InMemoryStore = true }))
            {
                Assert.True(server.Database.IsInMemory);
                using var client = new GameClient(server.BaseUrl);
                // The account of the file signs in, and new writes are served.
                var user = await client.SignIn(account, account);
                // Signing in with an account made by the first server proves that the memory store
                // began with the file's rows and not empty.
                Assert.NotEqual(0UL, user.UserID);
                using var other = new GameClient(server.BaseUrl);
                await other.SignUpGuest();
            }

            var after = Directory.GetFiles(folder).ToDictionary(f => f, Sha);
            // The sign-in and the new guest were both served, yet neither the set of files nor any
            // of their contents may differ.
            Assert.Equal(before, after);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Lets the tests compare whole files as short strings; the stream is closed on return, so the
    /// file can be deleted afterwards.
    /// </summary>
    private static string Sha(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(stream));
    }
}

/// <summary>Alone: its burst of writes would slow the timing-bound tests that run beside it.</summary>
[CollectionDefinition(nameof(KilledServerTests), DisableParallelization = true)]
public sealed class KilledServerCollection
{
}

/// <summary>The standalone server's store, killed during a burst of acknowledged writes.</summary>
[Collection(nameof(KilledServerTests))]
public class KilledServerTests
{
    [Fact]
    public async Task The_standalone_server_killed_during_a_burst_of_writes_keeps_every_acknowledged_one_and_a_sound_file()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        // Several writers add to it at the same time, which a plain list would not allow.
        var acknowledged = new ConcurrentBag<string>();
        try
        {
            using (var server = StartStandalone(folder, out string url))
            {
                using var client = new GameClient(url);
                await client.SignUpGuest();
                using var stop = new CancellationTokenSource();
                int sent = 0;
                // Posts one text after another until told to stop or until the connection breaks.
                // Writer number and index make each text unique, so a stored row can be matched to
                // its acknowledgement; "burst 2-7" is the eighth text of the third writer.
                async Task Writer(int w)
                {
                    for (int i = 0; !stop.IsCancellationRequested; i++)
                    {
                        string text = $"burst {w}-{i}";
                        // Counted before the post goes out, so the count of sent texts also
                        // includes those still waiting for an answer.
                        Interlocked.Increment(ref sent);
                        GameReply reply;
                        try
                        {
                            reply = await client.Post((int)MainHead.Account, (int)SecondHead_account.SendSuggestion, ("suggestion", text));
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            // A broken connection is expected once the server is killed, so the
                            // writer ends quietly. Its last text stays unacknowledged and may or
                            // may not be stored.
                            return;
                        }
                        // A text is recorded only after a reply with code 0 has come back, since
                        // that reply is the promise the test holds the server to.
                        if (reply.Code == 0) acknowledged.Add(text);
                    }
                }
                var writers = Enumerable.Range(0, 6).Select(w => Task.Run(() => Writer(w))).ToArray();
                var waited = Stopwatch.StartNew();
                while (acknowledged.Count < 300 && waited.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(5);
                // The wait above also ends after 60 seconds, so this tells a slow machine or
                // failing route apart from a lost write.
                Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} writes were acknowledged");
                // SIGKILL in the middle of the burst: writes are in flight.
                server.Kill();
                // Waits for the process to be gone before its database is opened below.
                server.WaitForExit(10_000);
                // Texts sent but not acknowledged: 306 sent and 300 acknowledged would give 6. It
                // is read before the writers are stopped, and zero would mean that the kill
                // interrupted nothing.
                int inFlight = Volatile.Read(ref sent) - acknowledged.Count;
                stop.Cancel();
                await Task.WhenAll(writers);
                Assert.True(inFlight > 0, "the burst had ended before the kill");
            }

            var path = Path.Combine(folder, BackendDatabase.FileName);
            using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using (var check = c.CreateCommand())
                {
                    // SQLite answers with the single word "ok" when it finds no damage, and with
                    // descriptions of the errors otherwise.
                    check.CommandText = "PRAGMA integrity_check;";
                    Assert.Equal("ok", check.ExecuteScalar());
                }
                var stored = new HashSet<string>();
                using (var rows = c.CreateCommand())
                {
                    rows.CommandText = "SELECT text FROM suggestions;";
                    using var r = rows.ExecuteReader();
                    while (r.Read()) stored.Add(r.GetString(0));
                }
                // The comparison goes one way. A stored text without an acknowledgement is fine,
                // because the kill can fall between the write and its reply.
                var lost = acknowledged.Where(a => !stored.Contains(a)).ToList();
                Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged writes are lost, e.g. {lost.FirstOrDefault()}");
            }

            // The server starts on it again as on any sound database.
            var problems = new List<StartupProblem>();
            // Recovery must find nothing to report: a problem here would mean that the killed
            // server's file was treated as damaged.
            BackendDatabase.OpenOrRecover(folder, memoryWhenUnwritable: false, problems);
            Assert.Empty(problems);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts the server from the test's output folder and returns once it has printed its address.
    /// The caller owns the process and has to kill it. It throws if the output ends or the time
    /// runs out first.
    /// </summary>
    private static Process StartStandalone(string folder, out string url)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tennis.Server.dll"));
        foreach (var a in new[] { "--port", "0", "--data-dir", folder, "--Backend:LogLevel=Warning" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The empty handler keeps error output flowing; if nobody read it, a full pipe would block
        // the server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            var line = p.StandardOutput.ReadLine();
            // Null means that the output was closed, usually because the process ended, so waiting
            // longer would be pointless.
            if (line == null) break;
            // With port 0 the system picks the port, so the real address can be learned only from
            // the server's own output.
            var m = Regex.Match(line, @"http://127\.0\.0\.1:\d+");
            if (m.Success)
            {
                url = m.Value;
                return p;
            }
        }
        // Ends the process before reporting the failure, so that a server without an address is
        // not left running.
        p.Kill();
        throw new InvalidOperationException("the standalone server did not say where it listens");
    }
}
