/*
 * Records a whole match between two computer players, saves it to disk, and replays it through the
 * record list to compare scores, points and ball flights. RecordAiMatch plays and saves the match
 * in its own fixture, while SignedIn prepares a separate menu world whose records go to a
 * temporary folder. The replay test then opens the list there, starts the saved record and samples
 * flights the same way. The other tests work on the record folder: deleting all, files that cannot
 * be read, and the version carried in a file name.
 */
using System.Numerics;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Practice;

/// <summary>Whole matches recorded to disk and watched again through the record list.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// An upper limit on frames, so a match that never ends fails the test instead of hanging it.
    /// </summary>
    private const int MatchFrames = 60_000;

    /// <summary>What a match showed: the final games, the per-game points and every ball flight's points.</summary>
    private sealed record Watched((int Red, int Blue) Games, List<int> RedPoints, List<int> BluePoints, List<List<Vector3>> Flights);

    /// <summary>Adds the ball's current flight when it is a new one (flights are precomputed at their launch).</summary>
    private static void TrackFlights(Pitch? pitch, List<List<Vector3>> flights)
    {
        // The pitch, ball or simulation may not exist yet while a match is loading, so each link
        // may be null and the sample is then skipped.
        var info = pitch?.currentTennis?.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (info == null || info.listSimPoint.Count == 0) return;
        var first = info.listSimPoint[0].vec3_pos;
        // The same path worked out again (a toss from a hand that moved by a float digit) is one flight.
        if (flights.Count > 0 && flights[^1].Count == info.listSimPoint.Count && Vector3.Distance(flights[^1][0], first) < 1e-3f) return;
        // The points are copied out, so the stored path does not depend on what the simulation
        // does with its list later.
        flights.Add(info.listSimPoint.Select(p => p.vec3_pos).ToList());
    }

    /// <summary>
    /// The point lists are copied as well, which lets the result outlive the score manager it came
    /// from.
    /// </summary>
    private static Watched Seen(ScoreManager s, List<List<Vector3>> flights) =>
        new((s.i_redBigScore, s.i_blueBigScore), s.listRedScoreLittle.ToList(), s.listBlueScoreLittle.ToList(), flights);

    /// <summary>An AI-vs-AI singles match with recording on, kept in the user's record folder; its record and what it showed.</summary>
    private static (RecordInfoForMatch Record, Watched Seen) RecordAiMatch(DataFolder folder, ulong userId)
    {
        using var f = new MatchFixture(redHuman: false);
        // The computer side is registered before the load so that it is there when the players are
        // set up; with no human on red, both sides play by themselves.
        AISideFactory.Register(f.World, _ => 2);
        f.Load();
        // Recording is switched on before the first step, so the record starts with the match.
        f.Bus.isRecording = true;
        var flights = new List<List<Vector3>>();
        Assert.True(f.Host.StepUntil(() =>
        {
            f.AnswerPortraits();
            // The pitch exposes just the current flight, so it has to be sampled on every step or
            // short flights would be missed.
            TrackFlights(f.Pitch, flights);
            return f.Manager.Score.CheckIsMatchFinished();
        }, MatchFrames), "the recorded match did not finish");
        // The result is written into a clone, leaving the fixture's own descriptor as it was.
        var settle = f.Descriptor.Clone();
        settle.ScoreRed = f.Manager.Score.i_redBigScore;
        settle.ScoreBlue = f.Manager.Score.i_blueBigScore;
        // The result and both players go into the record before it is saved; the list later reads
        // them back from the file.
        f.Bus.InitRecordMatch(settle, Progression.GameTool.GetPlayersInfoOnServe(f.Red), Progression.GameTool.GetPlayersInfoOnServe(f.Blue));
        var saved = MatchRecordFile.Save(f.Bus.recordInfoForMatch, folder, userId, new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc), "0.9.1");
        Assert.NotNull(saved.SavedPath);
        // The fixture is disposed on return, so the record is cloned and the caller gets one of
        // its own.
        return (f.Bus.recordInfoForMatch.Clone(), Seen(f.Manager.Score, flights));
    }

    private static MenuHarness SignedIn(out DataFolder folder)
    {
        var h = new MenuHarness();
        foreach (var type in new[] { CourtType.CourtHard, CourtType.CourtClay, CourtType.CourtGrass, CourtType.CourtHard2 })
            if (!h.World.Scenes.Exists(CourtLayout.SceneName(type))) h.World.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(h.World, type));
        h.GuestToMenu();
        MatchWiring.Wire(h.World);
        folder = new DataFolder(Directory.CreateTempSubdirectory("tennis-records-").FullName);
        // Replacing the folder service points the list at the temporary directory. It must happen
        // before the list is opened.
        h.World.SetService(folder);
        return h;
    }

    /// <summary>
    /// Records are kept by user, so the path depends on who is signed in.
    /// </summary>
    private static string RecordFolderOf(DataFolder folder) => MatchRecordFile.GetRecordMatchFilePath(folder, GlobalUserInfo.Instance.UserId);

    private static UILoadMatchRecord OpenList(MenuHarness h)
    {
        UIManager.ShowWindow(UILoadMatchRecord.WindowKey);
        h.Step();
        return h.Window<UILoadMatchRecord>(UILoadMatchRecord.WindowKey);
    }

    [Fact]
    public void An_ai_match_recorded_to_disk_replays_to_the_same_score_flights_and_commands()
    {
        using var h = SignedIn(out var folder);
        ulong user = GlobalUserInfo.Instance.UserId;
        var (record, recorded) = RecordAiMatch(folder, user);
        // The recording ran in the fixture's world; this makes the menu's world current again
        // before any window is opened.
        using var back = h.World.Enter();
        // A record without shots would make the comparisons below mean little.
        Assert.Contains(record.ListMatchMessage, e => e.MessageID == MessageIDForMatch.ShotBallOut);

        var list = OpenList(h);
        var row = Assert.Single(list.listMatchRecord);
        Assert.False(row.IsUnreadable);
        // Protobuf messages compare by value, so this checks the full round trip through
        // compression and disk.
        Assert.Equal(record, row.currentRecordInfoForMatch);
        // Either side may win, so both outcomes are folded into one before the text is compared.
        Assert.StartsWith("True:IsWin", row.text_descrip!.Text.Replace("False:IsWin", "True:IsWin", StringComparison.Ordinal), StringComparison.Ordinal);
        // Remembers where the log stands, so that a failed load reports just the lines written
        // after the click.
        int mark = h.B.Log.Lines.Count;
        h.Click(row.button_goto!);
        Assert.True(h.PumpUntil(() => MatchManager.Instance is { } m && m.Bus.isRepaly, 30), "the replay did not load: "
            + string.Join("\n", h.B.Log.Lines.Skip(mark).Where(l => l.Level >= LogLevel.Info).Select(l => l.Message).Take(20)));
        var manager = MatchManager.Instance!;
        var bus = manager.Bus;
        // Every player must be driven by the record, with neither a user nor a computer opponent
        // in control.
        Assert.All(manager.list_redTeamInfo.Concat(manager.list_blueTeamInfo), p => Assert.Equal(enum_controlType.anim, p.controlType));
        Assert.True(manager.scoreManager.currentMatchSettleInfo!.IsReplay);
        // The replaying device issues no command of its own: everything it applies comes from the record.
        bus.isRecording = true;
        var flights = new List<List<Vector3>>();
        var pitch = h.World.GetService<Pitch>();
        Assert.True(h.PumpUntil(() =>
        {
            TrackFlights(pitch, flights);
            // The record may end a frame or two after the final point (the last moves): all of it plays.
            return manager.scoreManager.CheckIsMatchFinished() && bus.listReplayMessage.Count == 0;
        }, 600), $"the replay did not finish: {manager.scoreManager.i_redBigScore}-{manager.scoreManager.i_blueBigScore}, {bus.listReplayMessage.Count} envelopes left");
        var replayed = Seen(manager.scoreManager, flights);

        Assert.Equal(recorded.Games, replayed.Games);
        Assert.Equal(recorded.RedPoints, replayed.RedPoints);
        Assert.Equal(recorded.BluePoints, replayed.BluePoints);
        // The counts are compared first, so the loops can index both lists without running past
        // the shorter one.
        Assert.Equal(recorded.Flights.Count, replayed.Flights.Count);
        // The same ball paths point for point; a toss leaves the replayed character's hand, whose pose comes
        // from the animation rather than the live steps, so its points may differ in the last float digit.
        for (int i = 0; i < recorded.Flights.Count; i++)
        {
            Assert.Equal(recorded.Flights[i].Count, replayed.Flights[i].Count);
            for (int k = 0; k < recorded.Flights[i].Count; k++)
                Assert.True(Vector3.Distance(recorded.Flights[i][k], replayed.Flights[i][k]) < 1e-3f,
                    $"flight {i} point {k}: {recorded.Flights[i][k]} recorded, {replayed.Flights[i][k]} replayed");
        }
        Assert.Empty(bus.listReplayMessage);
        Assert.Empty(bus.recordInfoForMatch.ListMatchMessage);

        // The end of the record goes back to the menu with the list on top, and nothing is settled.
        Assert.True(h.PumpUntil(() => h.IsOpen(UILoadMatchRecord.WindowKey) && h.IsOpen(UIMenu.WindowKey), 30), "no record list after the replay");
        // The manager kept from the start of the replay is asked, since by now the menu has taken
        // over from the match.
        Assert.Null(manager.settledResult);
    }

    [Fact]
    public void Delete_all_asks_first_and_then_empties_the_folder()
    {
        using var h = SignedIn(out var folder);
        string dir = RecordFolderOf(folder);
        Directory.CreateDirectory(dir);
        // The seconds differ for each record because the time is part of the file name; equal
        // times could make them overwrite one another.
        for (int i = 0; i < 3; i++)
            MatchRecordFile.Save(new RecordInfoForMatch { Matchresult = new MatchSettleResult { ScoreRed = 2, IsMeRedTeam = true } }, folder, GlobalUserInfo.Instance.UserId,
                new DateTime(2026, 12, 26, 12, 0, i, DateTimeKind.Utc), "0.9.1");
        // A foreign file in the same folder, which deleting all records must leave alone.
        File.WriteAllText(Path.Combine(dir, "notes.md"), "not a record");
        var list = OpenList(h);
        Assert.Equal(3, list.listMatchRecord.Count);
        Assert.All(list.listMatchRecord, r => Assert.StartsWith("True:IsWin   QuickMatch  score:2 : 0", r.text_descrip!.Text, StringComparison.Ordinal));

        h.Click(list.button_delete!);
        Assert.Equal(MatchRecordFile.DeleteAllQuestionKey, Assert.Single(h.Boxes).Content);
        // The click alone deletes nothing; the files are still there until the question is
        // answered.
        Assert.Equal(3, Directory.EnumerateFiles(dir, "*.txt").Count());
        h.Press(0);
        Assert.Empty(Directory.EnumerateFiles(dir, "*.txt"));
        Assert.Empty(list.listMatchRecord);
        Assert.True(File.Exists(Path.Combine(dir, "notes.md")));
    }

    /// <summary>
    /// The first three files fail on their content or size, the third being one byte over the
    /// limit. The last two hold valid empty records and are turned away for the version in their
    /// names, 9.0.0 and 10.0 against 0.9.1. The last also uses the other name pattern, where the
    /// version follows the result without a separator.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "1_20261226_120000_isWin-True_0.9.1.txt", [0x1f, 0x8b, 0x08, 0x00, 0x01, 0x02, 0x03], RecordFolder.UnreadableKey },
        { "1_20261226_120001_isWin-True_0.9.1.txt", CommonTool.CompressBytes([0xff, 0xff, 0xff, 0xff, 0x0f]), RecordFolder.UnreadableKey },
        { "1_20261226_120002_isWin-True_0.9.1.txt", new byte[MatchRecordFile.MaxFileBytes + 1], RecordFolder.UnreadableKey },
        { "1_20261226_120003_isWin-True_9.0.0.txt", CommonTool.CompressBytes(new RecordInfoForMatch().ToByteArray()), RecordFolder.NewerVersionKey },
        { "1_1226_12:00isWin:True10.0.txt", CommonTool.CompressBytes(new RecordInfoForMatch().ToByteArray()), RecordFolder.NewerVersionKey },
    };

    // The rows are built when the theory runs, not at discovery: the oversized file is a 64 MB array, which
    // the runner would otherwise serialize element by element (about 15 GB and two minutes for discovery).
    [Theory]
    [MemberData(nameof(BadFiles), DisableDiscoveryEnumeration = true)]
    public void A_damaged_too_large_or_newer_record_is_listed_as_unreadable_and_the_rest_still_lists(string name, byte[] bytes, string reasonKey)
    {
        string dir = Directory.CreateTempSubdirectory("tennis-records-").FullName;
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
        // A readable record placed next to the bad one, to show that one failure does not stop the
        // listing.
        File.WriteAllBytes(Path.Combine(dir, "2_20261226_130000_isWin-False_0.9.1.txt"),
            CommonTool.CompressBytes(new RecordInfoForMatch { Matchresult = new MatchSettleResult { ScoreBlue = 2 } }.ToByteArray()));
        var entries = RecordFolder.List(dir, "0.9.1");
        // The bad file must still appear, with no record and with a reason, and not be silently
        // left out.
        var bad = Assert.Single(entries, e => e.FileName == name);
        Assert.Null(bad.Record);
        Assert.Equal(reasonKey, bad.UnreadableKey);
        var good = Assert.Single(entries, e => e.Record != null);
        // The score of 2 shows that the file's content was really parsed.
        Assert.Equal(2, good.Record!.Matchresult.ScoreBlue);
    }

    [Fact]
    public void An_unreadable_row_shows_its_reason_and_offers_no_replay()
    {
        using var h = SignedIn(out var folder);
        string dir = RecordFolderOf(folder);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "1_20261226_120000_isWin-True_0.9.1.txt"), [1, 2, 3]);
        var list = OpenList(h);
        var row = Assert.Single(list.listMatchRecord);
        Assert.True(row.IsUnreadable);
        // The replay button is switched off, so a row without a record cannot start one.
        Assert.False(row.button_goto!.SceneObject.ActiveSelf);
        Assert.Equal(LocalizationText.GetText(RecordFolder.UnreadableKey), row.text_descrip!.Text);
        // Needed beside the check above: if the text lookup handed back the key itself, both sides
        // there would be equal and the user would see a raw key.
        Assert.NotEqual(RecordFolder.UnreadableKey, row.text_descrip.Text);
    }

    /// <summary>
    /// Versions are compared number by number, so 0.10.0 is newer than 0.9.1 although it sorts
    /// lower as text, and its -3 ending does no harm. An equal or older version is not newer, and
    /// neither is a name without any version, so such files stay readable.
    /// </summary>
    [Theory]
    [InlineData("1_20261226_120000_isWin-True_0.9.1.txt", "0.9.1", false)]
    [InlineData("1_20261226_120000_isWin-True_0.9.2.txt", "0.9.1", true)]
    [InlineData("1_20261226_120000_isWin-True_0.10.0-3.txt", "0.9.1", true)]
    [InlineData("1_1226_01:05isWin:True0.9.0.txt", "0.9.1", false)]
    [InlineData("no-version.txt", "0.9.1", false)]
    public void The_client_version_closing_a_record_name_is_compared_as_a_version(string name, string mine, bool newer) =>
        Assert.Equal(newer, RecordFolder.IsFromNewerVersion(name, mine));
}
