/*
 * Checks how MatchRecordFile stores finished matches and reads them back for replay. Save encodes
 * a record as protobuf, compresses it with gzip and writes it to the user's folder; ListRecords
 * decodes that folder again, and GetReplay turns a decoded record into starting data. Disk tests
 * work in a TempFolder wrapped as a DataFolder and pass in the time, so names and paths can be
 * predicted. Where a log line is checked, Log.Capture has to be opened before the call that writes
 * it.
 */
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Messages;

public class MatchRecordFileTests
{
    /// <summary>
    /// An afternoon hour, so the 12-hour upload name (01:05) and the 24-hour disk name (130542)
    /// differ visibly.
    /// </summary>
    private static readonly DateTime March7At1305 = new(2024, 3, 7, 13, 5, 42, DateTimeKind.Utc);

    /// <summary>
    /// The scores and meRed decide the win flag in the file names. The fifty messages also give the
    /// compressed record enough bytes for the truncated case to cut it at 40.
    /// </summary>
    private static RecordInfoForMatch Record(int red, int blue, bool meRed = true) => new()
    {
        IsRedPlayerService = true,
        SceneID = 2,
        Matchresult = new MatchSettleResult { ScoreRed = red, ScoreBlue = blue, IsMeRedTeam = meRed, SceneID = 2, RedScoreLittle = { 4, 2 } },
        ListRedPlayers = { Fixtures.Player(501, 0) },
        ListBluePlayers = { Fixtures.Player(3, 3) },
        ListMatchMessage = { Enumerable.Range(0, 50).Select(i => new RoomMatchMessage { MessageID = MessageIDForMatch.Move, RealTime = i * 0.1f, PlayerID = "1" }) },
    };

    /// <summary>
    /// A win needs strictly more games than the other side, so 1:1 is no win for red or for blue.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, true)]
    [InlineData(1, 2, true, false)]
    [InlineData(1, 2, false, true)]
    [InlineData(1, 1, true, false)]
    [InlineData(1, 1, false, false)]
    public void Win_flag_follows_the_users_side(int red, int blue, bool meRed, bool win) =>
        Assert.Equal(win, MatchRecordFile.IsWin(new MatchSettleResult { ScoreRed = red, ScoreBlue = blue, IsMeRedTeam = meRed }));

    /// <summary>
    /// The hour is on a 12-hour clock without a morning or afternoon mark: 13:05 becomes 01:05 and
    /// 00:30 becomes 12:30. This name is therefore not unique within a day.
    /// </summary>
    [Theory]
    [InlineData(13, 5, true, "1024_0307_01:05isWin:True0.9.1.txt")]
    [InlineData(0, 30, false, "1024_0307_12:30isWin:False0.9.1.txt")]
    [InlineData(12, 0, true, "1024_0307_12:00isWin:True0.9.1.txt")]
    public void Upload_name_keeps_the_traditional_form(int hour, int minute, bool win, string name) =>
        Assert.Equal(name, MatchRecordFile.GetUploadFileName(1024, new DateTime(2024, 3, 7, hour, minute, 0, DateTimeKind.Utc), win, "0.9.1"));

    [Fact]
    public void Disk_names_are_safe_and_do_not_collide_between_morning_and_afternoon()
    {
        // These two times would read the same on a 12-hour clock; the disk name keeps them apart
        // with a 24-hour time and also holds the year and seconds.
        var morning = MatchRecordFile.GetDiskFileName(1024, new DateTime(2024, 3, 7, 1, 5, 0, DateTimeKind.Utc), true, "0.9.1");
        var afternoon = MatchRecordFile.GetDiskFileName(1024, new DateTime(2024, 3, 7, 13, 5, 0, DateTimeKind.Utc), true, "0.9.1");
        Assert.Equal("1024_20240307_010500_isWin-True_0.9.1.txt", morning);
        Assert.NotEqual(morning, afternoon);
        // The space, slash and colon of the version each become an underscore, while the dots
        // stay.
        Assert.Equal("7_20240307_130542_isWin-False_1.0_beta_2_.txt", MatchRecordFile.GetDiskFileName(7, March7At1305, false, "1.0 beta/2:"));
        // GetInvalidFileNameChars depends on the platform and on Linux holds little more than the
        // slash, so the characters Windows forbids are listed as well.
        foreach (var name in new[] { morning, afternoon })
            Assert.DoesNotContain(name, c => Path.GetInvalidFileNameChars().Contains(c) || c is ':' or '\\' or '*' or '?' or '"' or '<' or '>' or '|');
    }

    [Fact]
    public void A_saved_record_is_one_gzip_member_of_the_encoded_record_and_lists_back()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var record = Record(2, 0);
        using var log = Log.Capture();

        var upload = MatchRecordFile.Save(record, folder, 1024, March7At1305, "0.9.1");

        Assert.Equal("1024_0307_01:05isWin:True0.9.1.txt", upload.FileName);
        Assert.Equal(record.ToByteArray(), CommonTool.DecompressBytes(upload.Bytes));
        Assert.Equal(Path.Combine(temp.Path, "1024_matchFile", "1024_20240307_130542_isWin-True_0.9.1.txt"), upload.SavedPath);
        // The file and the upload must be the same bytes, so the record is not compressed
        // differently for the two.
        Assert.Equal(upload.Bytes, File.ReadAllBytes(upload.SavedPath!));
        Assert.True(log.Contains($"path:{upload.SavedPath}  {record.CalculateSize()} compress: {upload.Bytes.Length}"));

        var listed = Assert.Single(MatchRecordFile.ListRecords(folder, 1024));
        Assert.Equal(record, listed.Record);
        // Integer division by 1000 cuts the rest off: 1,999 bytes list as 1, and a file under
        // 1,000 bytes as 0.
        Assert.Equal(upload.Bytes.Length / 1000, listed.SizeKB);
        Assert.Equal("1024_20240307_130542_isWin-True_0.9.1.txt", listed.FileName);
    }

    [Fact]
    public void Two_records_in_the_same_second_keep_both_files()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var first = MatchRecordFile.Save(Record(2, 0), folder, 1024, March7At1305, "0.9.1");
        // 2:0 and 2:1 are both wins at the same second, so the two records want the same name. The
        // second must get the suffix -2 instead of overwriting the first.
        var second = MatchRecordFile.Save(Record(2, 1), folder, 1024, March7At1305, "0.9.1");
        Assert.NotEqual(first.SavedPath, second.SavedPath);
        Assert.EndsWith("-2.txt", second.SavedPath);
        Assert.Equal(2, MatchRecordFile.ListRecords(folder, 1024).Count);
    }

    /// <summary>
    /// The rows fail at different stages: no gzip data, a gzip stream that ends early, data that
    /// unpacks but is no record, and output above the size limit.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenRecords => new()
    {
        { "not gzip", "hello world, no record here"u8.ToArray() },
        { "truncated gzip", CommonTool.CompressBytes(Record(2, 0).ToByteArray())[..40] },
        { "gzip of no record", CommonTool.CompressBytes([0xFF, 0xFF, 0xFF, 0xFF, 0xFF]) },
        { "gzip bomb", BombWithSmallTrailer() },
    };

    private static byte[] BombWithSmallTrailer()
    {
        // Zeros compress extremely well, so a small file unpacks to 1,024 bytes more than
        // MaxFileBytes.
        var bomb = CommonTool.CompressBytes(new byte[MatchRecordFile.MaxFileBytes + 1024]);
        // The last four bytes of a gzip member give the unpacked size, little-endian. Writing 10
        // there means a check of that field would let the file pass, so the limit has to hold on
        // the bytes actually unpacked.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bomb.AsSpan(bomb.Length - 4), 10);
        return bomb;
    }

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void Unreadable_record_files_are_set_aside_and_skipped(string what, byte[] content)
    {
        // The name only labels the row in the test output; the discard marks it as used.
        _ = what;
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        // Has to come before the bad file is written, because saving also creates the folder. The
        // good record then shows that listing goes on past a broken neighbour.
        MatchRecordFile.Save(Record(2, 0), folder, 5, March7At1305, "0.9.1");
        string bad = Path.Combine(MatchRecordFile.GetRecordMatchFilePath(folder, 5), "bad.txt");
        File.WriteAllBytes(bad, content);
        using var log = Log.Capture();

        // Listing also changes the disk: an unreadable file is renamed with .corrupt added, so its
        // content is kept.
        var listed = MatchRecordFile.ListRecords(folder, 5);

        Assert.Single(listed);
        Assert.False(File.Exists(bad));
        Assert.True(File.Exists(bad + ".corrupt"));
        Assert.True(log.Contains("bad.txt is skipped", LogLevel.Error));
        Assert.Single(MatchRecordFile.ListRecords(folder, 5)); // the aside file no longer lists
    }

    [Fact]
    public void Listing_makes_the_folder_and_delete_all_removes_only_record_files()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        // Listing for a user without a folder returns an empty list and creates the folder as a
        // side effect.
        Assert.Empty(MatchRecordFile.ListRecords(folder, 9));
        string recordFolder = MatchRecordFile.GetRecordMatchFilePath(folder, 9);
        Assert.True(Directory.Exists(recordFolder));
        Assert.Equal(Path.Combine(temp.Path, "9_matchFile"), recordFolder);

        MatchRecordFile.Save(Record(2, 0), folder, 9, March7At1305, "0.9.1");
        MatchRecordFile.Save(Record(0, 2), folder, 9, March7At1305.AddMinutes(1), "0.9.1");
        // Has another extension than the records, so neither listing nor deleting may touch it.
        File.WriteAllText(Path.Combine(recordFolder, "notes.md"), "keep");

        Assert.Equal(2, MatchRecordFile.DeleteAllRecords(folder, 9));
        Assert.Empty(MatchRecordFile.ListRecords(folder, 9));
        Assert.True(File.Exists(Path.Combine(recordFolder, "notes.md")));
        // A user who has no folder gives a count of 0, not an exception.
        Assert.Equal(0, MatchRecordFile.DeleteAllRecords(folder, 12345));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Recording_needs_the_build_switch_and_the_users_flag(bool buildSwitch, bool userFlag, bool on) =>
        Assert.Equal(on, MatchRecordFile.CheckOpenRecordReplay(buildSwitch, new UserInformation { IsOpenRecordReplay = userFlag }));

    [Fact]
    public void Replay_starts_from_the_recorded_descriptor_with_the_recorded_first_server()
    {
        var record = Record(2, 1);
        // Sets the descriptor against the record, whose IsRedPlayerService is true. The replay
        // must follow the record, so IsRedService is expected to be true.
        record.Matchresult.IsRedService = false;
        var replay = MatchRecordFile.GetReplay(record);
        Assert.True(replay.Descriptor.IsReplay);
        Assert.True(replay.Descriptor.IsRedService);
        Assert.Equal(2, replay.Descriptor.SceneID);
        // The replay flag belongs on a copy of the descriptor; setting it on the record's own
        // would alter the record.
        Assert.False(record.Matchresult.IsReplay);
        Assert.Equal([501UL], replay.RedPlayers.Select(p => p.PlayerID));
        Assert.Equal([3UL], replay.BluePlayers.Select(p => p.PlayerID));
        Assert.Equal(record.ListMatchMessage, replay.Messages);
    }

    [Fact]
    public void Replay_of_a_record_without_a_descriptor_starts_from_an_empty_one()
    {
        // Matchresult is null here, so GetReplay has to supply a new descriptor. IsRedService
        // stays false, and only IsReplay differs from the defaults.
        var replay = MatchRecordFile.GetReplay(new RecordInfoForMatch { IsRedPlayerService = false });
        Assert.Equal(new MatchSettleResult { IsReplay = true }, replay.Descriptor);
    }

    /// <summary>
    /// Lists of unequal length are accepted: each side is read from its own list, and the mismatch
    /// leads only to a warning.
    /// </summary>
    [Fact]
    public void Replay_sides_keep_their_own_players_when_the_lists_differ()
    {
        var record = new RecordInfoForMatch
        {
            ListRedPlayers = { Fixtures.Player(1, 0), Fixtures.Player(2, 1) },
            ListBluePlayers = { Fixtures.Player(3, 2) },
        };
        using var log = Log.Capture();
        var replay = MatchRecordFile.GetReplay(record);
        Assert.Equal([1UL, 2UL], replay.RedPlayers.Select(p => p.PlayerID));
        Assert.Equal([3UL], replay.BluePlayers.Select(p => p.PlayerID));
        Assert.True(log.Contains("2 red and 1 blue", LogLevel.Warning));
    }
}
