/*
 * Covers the career ladder from generation through star updates to its file for a user. A ladder
 * keeps fights and opponents in two parallel lists, where -1 stars marks a locked fight and 0 an
 * open one without stars. The in-memory tests call GameTool on small hand-made ladders; the file
 * tests use a temporary folder and follow a career through writing, reading, replacement of a
 * broken file and the echoed result of a match.
 */
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Messages;

public class CareerTests
{
    /// <summary>
    /// The two callbacks supply opponents for the first and second half. Ids of 0 and 1000 plus the
    /// character index let a test tell which callback made an entry.
    /// </summary>
    private static CareerMatchInfo NewCareer(int enabled) =>
        GameTool.GenerateNewCareer(enabled, c => Fixtures.Player(0, c), c => Fixtures.Player(1000 + (ulong)c, c));

    /// <summary>
    /// Builds a ladder with the given stars and one opponent per fight. The lists must stay the
    /// same length, because a file with fights but no opponents is rejected on reading.
    /// </summary>
    private static CareerMatchInfo Ladder(params int[] stars)
    {
        var career = new CareerMatchInfo();
        for (int i = 0; i < stars.Length; i++)
        {
            career.ListFightInfo.Add(new CareerItemInfo { IStartAmmount = stars[i], IsAway = i % 2 == 0 });
            career.ListPlayersInfoOnServe.Add(Fixtures.Player(0, i));
        }
        return career;
    }

    [Fact]
    public void A_new_career_for_eight_characters_has_sixteen_fights()
    {
        var career = NewCareer(8);
        Assert.Equal(16, career.ListFightInfo.Count);
        Assert.Equal(16, career.ListPlayersInfoOnServe.Count);
        // Only the first fight starts open; the other fifteen are locked until a win reaches them.
        Assert.Equal([0, .. Enumerable.Repeat(-1, 15)], career.ListFightInfo.Select(f => f.IStartAmmount));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 2 == 0), career.ListFightInfo.Select(f => f.IsAway));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 8), career.ListPlayersInfoOnServe.Select(p => p.CharacterIndex));
        // Entries 0 to 7 come from the first callback and 8 to 15 from the second, so entry 10 has
        // id 1002.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i < 8 ? 0UL : 1000UL + (ulong)(i % 8)), career.ListPlayersInfoOnServe.Select(p => p.PlayerID));
        Assert.Equal(0, GameTool.GetNextUnlockIndex(career));
        Assert.Empty(NewCareer(0).ListFightInfo);
    }

    /// <summary>
    /// Open means exactly 0 stars, so { 3, 2, 0, -1 } gives 2. With no 0 left, as in { 3, 3, 1 },
    /// the last index is returned, and an empty ladder gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 2, 0, -1 }, 2)]
    [InlineData(new[] { 3, 3, 1 }, 2)]
    [InlineData(new int[0], -1)]
    public void Next_fight_is_the_first_open_one_else_the_last(int[] stars, int next) =>
        Assert.Equal(next, GameTool.GetNextUnlockIndex(Ladder(stars)));

    [Theory]
    // a one-star win of fight 3 opens fight 4
    [InlineData(new[] { 3, 2, 1, 0, -1 }, 3, 1, new[] { 3, 2, 1, 1, 0 })]
    // a lost fresh fight keeps 0 and opens nothing
    [InlineData(new[] { 0, -1 }, 0, 0, new[] { 0, -1 })]
    // a one-star win of a 3-star fight keeps 3
    [InlineData(new[] { 3, 2 }, 0, 1, new[] { 3, 2 })]
    // winning the last fight opens nothing
    [InlineData(new[] { 3, 0 }, 1, 2, new[] { 3, 2 })]
    public void Echoed_stars_only_rise_and_a_win_opens_the_next_fight(int[] before, int index, int stars, int[] after)
    {
        var career = Ladder(before);
        Assert.True(GameTool.ApplyCareerResult(career, new MatchParamForCareer { MatchIndex = index, StarAmmount = stars }));
        Assert.Equal(after, career.ListFightInfo.Select(f => f.IStartAmmount));
    }

    /// <summary>
    /// Index 2 is one past the end of a two-fight ladder, so both bounds are tested; the false
    /// result tells the caller nothing was applied.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_ladder_changes_nothing(int index)
    {
        var career = Ladder(0, -1);
        Assert.False(GameTool.ApplyCareerResult(career, new MatchParamForCareer { MatchIndex = index, StarAmmount = 3 }));
        Assert.Equal([0, -1], career.ListFightInfo.Select(f => f.IStartAmmount));
    }

    /// <summary>
    /// Fight 1 holds 1 star, so both fields are 1; index 3 is past the end of three fights and
    /// gives null.
    /// </summary>
    [Fact]
    public void Fight_parameters_carry_the_index_and_the_stored_stars()
    {
        var career = Ladder(3, 1, 0);
        Assert.Equal(new MatchParamForCareer { MatchIndex = 1, StarAmmount = 1 }, GameTool.GetCareerMatchParam(career, 1));
        Assert.Null(GameTool.GetCareerMatchParam(career, 3));
    }

    [Fact]
    public void The_career_file_holds_exactly_the_encoded_ladder_per_user()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var career = NewCareer(2);
        using var log = Log.Capture();

        // A missing file reads as null, which must be checked before the first write creates it.
        Assert.Null(GameTool.ReadCareerInfo(folder, 1024));
        Assert.True(GameTool.WriteNewCareerInfo(folder, 1024, career));

        string path = Path.Combine(temp.Path, "careerFile1024");
        Assert.Equal(path, GameTool.GetCareerFileName(folder, 1024));
        // The file is the bare protobuf encoding with no header, so any added framing would break
        // this comparison.
        Assert.Equal(career.ToByteArray(), File.ReadAllBytes(path));
        Assert.Equal(career, GameTool.ReadCareerInfo(folder, 1024));
        // The user id is part of the file name, so another user's career stays absent.
        Assert.Null(GameTool.ReadCareerInfo(folder, 2048));
        Assert.True(log.Contains("WriteNewCareerInfo:{"));
        // A finished write must leave no temporary file beside the real one.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// The first two contents fail as protobuf data. The third parses but has one fight and no
    /// opponent, showing that a successful parse alone does not make a career usable.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not protobuf", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "truncated", NewCareer(2).ToByteArray()[..7] },
        { "fights without opponents", new CareerMatchInfo { ListFightInfo = { new CareerItemInfo() } }.ToByteArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_career_file_is_set_aside_and_a_new_career_is_made(string what, byte[] content)
    {
        // The text only labels the row in test output; the discard marks the parameter as used.
        _ = what;
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        string path = GameTool.GetCareerFileName(folder, 7);
        File.WriteAllBytes(path, content);
        using var log = Log.Capture();

        // startNew is false, so only the rejected file can cause the factory to run. Three
        // characters give six fights, unlike the four of the truncated sample's source.
        var career = GameTool.LoadOrCreateCareer(folder, 7, startNew: false, () => NewCareer(3));

        Assert.Equal(6, career.ListFightInfo.Count);
        // The rejected bytes are kept unchanged under a .corrupt name, so the user's old data can
        // still be examined.
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        Assert.Equal(career, GameTool.ReadCareerInfo(folder, 7));
        Assert.True(log.Contains("moved aside", LogLevel.Error));
    }

    [Fact]
    public void Load_reads_the_file_unless_a_new_career_is_asked_for()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var first = GameTool.LoadOrCreateCareer(folder, 7, false, () => Ladder(3, 0));
        // The factory throws, so this line passes only if the stored file is used and no career is
        // generated.
        Assert.Equal(first, GameTool.LoadOrCreateCareer(folder, 7, false, () => throw new InvalidOperationException("not regenerated")));
        // With startNew true a readable file is replaced as well; three fights instead of two
        // prove the new ladder reached the disk.
        var fresh = GameTool.LoadOrCreateCareer(folder, 7, true, () => Ladder(0, -1, -1));
        Assert.Equal(3, GameTool.ReadCareerInfo(folder, 7)!.ListFightInfo.Count);
        Assert.Equal(fresh, GameTool.ReadCareerInfo(folder, 7));
    }

    [Fact]
    public void Match_end_applies_the_echo_to_the_file()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        GameTool.WriteNewCareerInfo(folder, 7, Ladder(0, -1));
        // Packs a result the way the match end hands it back: a MatchParamForCareer message as
        // base64 text.
        string Echo(int index, int stars) => CommonTool.GetBase64FromProto(new MatchParamForCareer { MatchIndex = index, StarAmmount = stars });

        // The return value is the echoed star count; the file then shows fight 0 raised to 2 and
        // fight 1 opened from -1 to 0.
        Assert.Equal(2, GameTool.ApplyCareerResultToFile(folder, 7, Echo(0, 2)));
        Assert.Equal([2, 0], GameTool.ReadCareerInfo(folder, 7)!.ListFightInfo.Select(f => f.IStartAmmount));

        // Taken after the valid result was saved, so an equal time later means the rejected index
        // caused no rewrite.
        var stamp = File.GetLastWriteTimeUtc(GameTool.GetCareerFileName(folder, 7));
        Assert.Equal(3, GameTool.ApplyCareerResultToFile(folder, 7, Echo(5, 3))); // outside: stars still shown, nothing written
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(GameTool.GetCareerFileName(folder, 7)));
        // Text that is not base64 gives null, which keeps an unreadable echo apart from a result
        // of 0 stars.
        Assert.Null(GameTool.ApplyCareerResultToFile(folder, 7, "??"));
    }
}
