/*
 * Checks how players are described and seated in a match room. A profile is built from the user
 * record, turned into text, read back by others and rewritten by the master with the seat it
 * assigned. Further rules derive the seat cards, sides and character order from those seats. The
 * last tests build the robot opponent from a server reply, placing it on the seat after the local
 * player's.
 */
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Messages;

public class RoomProfileTests
{
    /// <summary>
    /// The seed goes into the game player only; the profile's own seed stays 0.
    /// </summary>
    private static UserProfileForVS Profile(ulong userId, ulong playerId, int seat = 0, int seed = 1) => new()
    {
        UserID = userId,
        NickName = "u" + userId,
        Gameplayer = new GamePlayer { PlayerInfo = Fixtures.Player(playerId, 1), IndexInGame = seat, RadomSeed = seed },
    };

    [Fact]
    public void Local_profile_comes_from_the_user_record_and_its_chosen_character()
    {
        var user = Fixtures.User();
        var profile = RoomProfiles.BuildLocalProfile(user, new SeededRandom(3))!;
        Assert.Equal((1024UL, "Ann", 40L, 3UL, 4UL), (profile.UserID, profile.NickName, profile.Cup, profile.WinCount, profile.MatchCount));
        // The chosen index 2 is matched against CharacterIndex and not used as a list position:
        // that character is at position 1. The profile refers to the user's own object.
        Assert.Same(user.ListPlayersInfoOnServe[1], profile.Gameplayer.PlayerInfo);
        Assert.Equal(0, profile.Gameplayer.IndexInGame);
        Assert.InRange(profile.RadomSeed, 0, RoomProfiles.MaxRadomSeed);
        Assert.InRange(profile.Gameplayer.RadomSeed, 0, RoomProfiles.MaxRadomSeed);
        // Protobuf messages compare by value, so this covers every field that travels through the
        // text form.
        Assert.Equal(profile, RoomProfiles.Read(RoomProfiles.ToText(profile)));
    }

    [Fact]
    public void A_user_without_a_record_of_the_chosen_character_publishes_no_profile()
    {
        var user = Fixtures.User();
        // The user owns characters 0 and 2 only, so index 7 finds no record; the result is null
        // and the reason is logged.
        user.CurrentChoicePlayerIndex = 7;
        using var log = Log.Capture();
        Assert.Null(RoomProfiles.BuildLocalProfile(user, new SeededRandom(1)));
        Assert.True(log.Contains("没获得角色数据"));
    }

    /// <summary>
    /// The cases fail one step later each time: decoding the text, parsing the bytes, the nested
    /// game player, then its character. The last row is an absent text. All of them come back as
    /// null, so callers have one result to test for.
    /// </summary>
    public static TheoryData<string, string?> UnreadableProfiles => new()
    {
        { "not Base64", "%%" },
        { "not a profile", Convert.ToBase64String([0xFF, 0xFF, 0xFF]) },
        { "no game player", Convert.ToBase64String(new UserProfileForVS { UserID = 5 }.ToByteArray()) },
        { "no character", Convert.ToBase64String(new UserProfileForVS { UserID = 5, Gameplayer = new GamePlayer { IndexInGame = 1 } }.ToByteArray()) },
        { "missing", null },
    };

    [Theory]
    [MemberData(nameof(UnreadableProfiles))]
    public void Unusable_profiles_are_refused(string what, string? text)
    {
        _ = what;
        Assert.Null(RoomProfiles.Read(text));
    }

    [Fact]
    public void An_empty_profile_still_writes_its_game_player()
    {
        // A nested message that is set but empty is still written, as a tag with length zero. This
        // keeps it distinct from one that was never set, which Read refuses.
        var bytes = new UserProfileForVS { Gameplayer = new GamePlayer() }.ToByteArray();
        Assert.Equal([0x2A, 0x00], bytes);
    }

    [Fact]
    public void Seats_go_to_the_lowest_free_seat()
    {
        // Maps seat to entry id. The calls below build on each other because each new member is
        // added to this dictionary.
        var seats = new Dictionary<int, string> { [1] = "20" };
        Assert.Equal(0, RoomProfiles.SeatNewMember(seats, "10"));
        Assert.Equal(2, RoomProfiles.SeatNewMember(seats, "30"));
        // Already seated, so the member gets the existing seat back and no second entry is made.
        Assert.Equal(1, RoomProfiles.SeatNewMember(seats, "20"));
        Assert.Equal(3, RoomProfiles.SeatNewMember(seats, "40"));
        // All four seats are taken; -1 reports that and the dictionary does not grow.
        Assert.Equal(-1, RoomProfiles.SeatNewMember(seats, "50"));
        Assert.Equal(4, seats.Count);
    }

    [Fact]
    public void Master_rewrite_puts_every_profile_on_its_seat_and_a_second_rewrite_changes_nothing()
    {
        var texts = new Dictionary<string, string>
        {
            ["10"] = RoomProfiles.ToText(Profile(10, 100)),
            ["20"] = RoomProfiles.ToText(Profile(20, 200, seat: 3)),
            ["30"] = RoomProfiles.ToText(Profile(30, 300, seat: 2)), // not seated: keeps its seat
            ["40"] = "broken",
        };
        // This map wins over the seat stored in a profile: entry 20 arrives with seat 3 and ends
        // on 0. Entries missing here, and texts that cannot be read, pass through unchanged.
        var seats = new Dictionary<int, string> { [0] = "20", [1] = "10" };

        var once = RoomProfiles.RewriteSeats(texts, seats);
        Assert.Equal(1, RoomProfiles.Read(once["10"])!.Gameplayer.IndexInGame);
        Assert.Equal(0, RoomProfiles.Read(once["20"])!.Gameplayer.IndexInGame);
        Assert.Equal(2, RoomProfiles.Read(once["30"])!.Gameplayer.IndexInGame);
        Assert.Equal("broken", once["40"]);
        // The result must be stable, so rewriting an already correct room yields the same texts.
        Assert.Equal(once, RoomProfiles.RewriteSeats(once, seats));
    }

    [Fact]
    public void Seat_card_keys_begin_with_the_entry_id()
    {
        // Both profiles share the seed 77, so only the entry id can keep their keys apart.
        var a = Profile(10, 100, seed: 77);
        var b = Profile(20, 200, seed: 77);
        Assert.Equal("10_77", RoomProfiles.GetSeatCardKey("10", a));
        Assert.NotEqual(RoomProfiles.GetSeatCardKey("10", a), RoomProfiles.GetSeatCardKey("20", b));
    }

    /// <summary>
    /// No matches gives a plain 0% without dividing by zero; otherwise one decimal is shown.
    /// Trophies of zero or less give no text. The lookup k =&gt; k returns the key itself, so no
    /// translation is involved.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, 0L, "Win Ratio:0%", null)]
    [InlineData(3UL, 4UL, 12L, "Win Ratio:75.0%", "12")]
    [InlineData(1UL, 3UL, -1L, "Win Ratio:33.3%", null)]
    public void Seat_card_texts(ulong wins, ulong matches, long cups, string ratio, string? trophies)
    {
        var p = new UserProfileForVS { WinCount = wins, MatchCount = matches, Cup = cups };
        Assert.Equal(ratio, RoomProfiles.GetSeatWinRatioText(p, k => k));
        Assert.Equal(trophies, RoomProfiles.GetSeatTrophyText(p));
    }

    /// <summary>
    /// The local player is found by character id 100. A seat is returned only when it differs from
    /// the assumed one; null means no move, or that the local profile is not in the list yet.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(1, 1, null)]
    [InlineData(0, null, null)]
    public void Local_view_moves_when_the_master_seats_it_elsewhere(int assumed, int? given, int? moved)
    {
        var profiles = new List<UserProfileForVS> { Profile(20, 200, seat: 0) };
        if (given is { } seat) profiles.Add(Profile(10, 100, seat));
        Assert.Equal(moved, RoomProfiles.GetMovedLocalSeat(profiles, 100, assumed));
    }

    /// <summary>
    /// Seats pair up as 0 with 1 and 2 with 3, the same as flipping the lowest bit.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void Seat_cards_swap_in_pairs(int seat, int swapped) => Assert.Equal(swapped, RoomProfiles.GetSwappedSeat(seat));

    /// <summary>
    /// Even seats form one side and odd seats the other. The flag says whether the even side is
    /// red, so seat 3 is red when it is false.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(2, true, true)]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    [InlineData(3, false, true)]
    public void Sides_follow_the_seats(int seat, bool firstSitRed, bool red) => Assert.Equal(red, RoomProfiles.IsSeatRed(seat, firstSitRed));

    [Fact]
    public void Master_creates_the_match_with_the_character_ids_in_seat_order()
    {
        var byUser = new Dictionary<ulong, UserProfileForVS> { [10] = Profile(10, 100), [20] = Profile(20, 200) };
        // Seat 1 is entered first on purpose: the result must follow the seat numbers and not the
        // insertion order.
        Assert.Equal([200UL, 100UL], RoomProfiles.GetPlayerIdsInSeatOrder(new Dictionary<int, string> { [1] = "10", [0] = "20" }, byUser));
        // One seated member without a profile makes the whole list null, so no match is created
        // with a player missing.
        Assert.Null(RoomProfiles.GetPlayerIdsInSeatOrder(new Dictionary<int, string> { [0] = "99" }, byUser));
    }

    /// <summary>
    /// The rate is a percentage sent unrounded, hence the long text for one win in three; no
    /// matches gives 0.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, "0")]
    [InlineData(3UL, 4UL, "75")]
    [InlineData(1UL, 3UL, "33.333333333333336")]
    public void Robot_request_form(ulong won, ulong total, string winRate)
    {
        var user = new UserInformation { MatchesWon = won, TotalMatches = total };
        var form = OnlineRobot.GetRequestForm("3", user, new CurrentPlayerInfoOnServe { Overall = 812 });
        Assert.Equal(["level", "winRate", "matchCount", "overall"], form.Select(f => f.Key));
        Assert.Equal(["3", winRate, total.ToString(), "812"], form.Select(f => f.Value));
    }

    [Fact]
    public void Robot_takes_the_next_seat_and_the_replys_record()
    {
        var local = Profile(10, 100);
        var reply = new NetMessage_RequestOnlineRobot
        {
            OppUserInfo = new UserInformation { UserID = 900, NickName = "Robo", CupAmount = 33, MatchesWon = 50, TotalMatches = 60 },
            OppPlayerInfo = Fixtures.Player(901, 4),
            DifficultyItemIndex = 2,
        };
        // The factory throws to prove that it is not called when the reply brings a character
        // record.
        var robot = OnlineRobot.MakeRobot(local, reply, () => throw new InvalidOperationException("not needed"), new SeededRandom(5))!;
        // Name and trophies come from the reply, but its 50 wins in 60 matches are not taken over,
        // so the seat card shows 0%.
        Assert.Equal((900UL, "Robo", 33L, 0UL, 0UL, 0), (robot.Profile.UserID, robot.Profile.NickName, robot.Profile.Cup, robot.Profile.WinCount, robot.Profile.MatchCount, robot.Profile.RadomSeed));
        var player = robot.Profile.Gameplayer;
        Assert.Equal((1, true, true, "Robo"), (player.IndexInGame, player.IsRedTeam, player.IsRobot, player.PlayerName));
        Assert.Same(reply.OppPlayerInfo, player.PlayerInfo);
        Assert.Equal(2, robot.DifficultyItemIndex);
        Assert.Equal("Win Ratio:0%", RoomProfiles.GetSeatWinRatioText(robot.Profile, k => k));
    }

    [Fact]
    public void A_robot_without_a_record_gets_a_made_up_one_with_its_user_id()
    {
        var reply = new NetMessage_RequestOnlineRobot { OppUserInfo = new UserInformation { UserID = 900, NickName = "Robo" } };
        var robot = OnlineRobot.MakeRobot(Profile(10, 100, seat: 2), reply, () => Fixtures.Player(6, 6), new SeededRandom(5))!;
        // The made-up character keeps its own id 6 but is assigned the robot's user id 900. The
        // local seat 2 puts the robot on 3.
        Assert.Equal((6UL, 900UL, 3), (robot.PlayerInfo.PlayerID, robot.PlayerInfo.UserID, robot.Profile.Gameplayer.IndexInGame));
    }

    [Fact]
    public void A_robot_reply_without_its_user_is_refused() =>
        Assert.Null(OnlineRobot.MakeRobot(Profile(10, 100), new NetMessage_RequestOnlineRobot(), () => Fixtures.Player(6, 6), new SeededRandom(1)));
}
