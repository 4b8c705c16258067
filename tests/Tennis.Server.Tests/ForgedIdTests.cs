/*
 * Signs one player in, lets it post forms that carry another player's ids, and checks both the
 * error code that comes back and that the owner's record stays the same. The ids exist only once a
 * server runs, so the cases are templates with named gaps, and the fixture fills them from its
 * live values just before each request. xUnit builds the fixture once for the class and hands it
 * to each test, so the tests share one server, two accounts and two matches. A request that did
 * change the owner would therefore also alter what later cases start from.
 */
using Google.Protobuf;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Server.Tests;

/// <summary>Two players on one server: the first has a character, an offline and an online match; the second tries to use them.</summary>
public sealed class TwoPlayers : IAsyncLifetime
{
    public LocalBackend Backend { get; private set; } = null!;
    public GameClient Owner { get; private set; } = null!;
    public GameClient Other { get; private set; } = null!;
    public ulong OfflineMatch { get; private set; }
    public ulong OnlineMatch { get; private set; }

    /// <summary>
    /// The order matters: a match needs a character, and a character needs a signed-in account.
    /// Each step uses a call that asserts success, so a failed setup stops here instead of showing
    /// up as a puzzling error code in a test.
    /// </summary>
    public async Task InitializeAsync()
    {
        Backend = await LocalBackend.StartAsync(s => s.EnableCheatRoutes = true);
        Owner = new GameClient(Backend.Server.BaseUrl);
        Other = new GameClient(Backend.Server.BaseUrl);
        await Owner.SignUpWithCharacter();
        // Takes character 1 while the owner holds character 0, so a form with only playerindex=0
        // names a character this player does not have.
        await Other.SignUpWithCharacter(1);
        OfflineMatch = (await Owner.Call(MatchResultResponse.Parser, 4, 3, Owner.OfflineResult(2, 0, "4,4", "1,2"))).MatchInfo.MatchID;
        // Creates the match with the owner as both master and first player; the other three seats
        // are 0.
        OnlineMatch = (await Owner.Call(MatchSettleResult.Parser, 4, 0, ("myPlayerID", Owner.PlayerId.ToString()), ("masterUserID", Owner.User.UserID.ToString()),
            ("playerID1", Owner.PlayerId.ToString()), ("playerID2", "0"), ("playerID3", "0"), ("playerID4", "0"), ("matchType", "0"), ("isRobat", "False"))).MatchID;
        // Match replies are not stored in the client, so the owner's record is read again to
        // include them.
        await Owner.Refresh();
    }

    /// <summary>
    /// With an owner character id of 7, "playerID={ownerPlayer}&amp;skillMark=1" becomes
    /// "playerID=7&amp;skillMark=1". Text without a known gap passes through unchanged, so a
    /// misspelt name would reach the server as it stands.
    /// </summary>
    public string Fill(string text) => text
        .Replace("{ownerPlayer}", Owner.PlayerId.ToString())
        .Replace("{ownerUser}", Owner.User.UserID.ToString())
        .Replace("{otherPlayer}", Other.PlayerId.ToString())
        .Replace("{offlineMatch}", OfflineMatch.ToString())
        .Replace("{onlineMatch}", OnlineMatch.ToString());

    public async Task DisposeAsync()
    {
        Owner.Dispose();
        Other.Dispose();
        await Backend.DisposeAsync();
    }
}

public class ForgedIdTests : IClassFixture<TwoPlayers>
{
    private readonly TwoPlayers _p;

    public ForgedIdTests(TwoPlayers players) => _p = players;

    /// <summary>
    /// Each row holds the two route numbers, the form template and the expected error. Member data
    /// must be static and cannot reach the fixture, which is why no real id can appear here. The
    /// offline match is tried with the owner's character and again with the sender's own, so that a
    /// valid character alone must not open a foreign match.
    /// </summary>
    public static TheoryData<int, int, string, HttpError> Forgeries => new()
    {
        // another user's character
        { 1, 13, "playerindex=0&playerID={ownerPlayer}&upgradAmmout=1", HttpError.MatchErrorCantFindPlayer },
        { 1, 19, "playerindex=0&playerID={ownerPlayer}", HttpError.MatchErrorCantFindPlayer },
        { 1, 15, "playerID={ownerPlayer}&speed=1&power=1&stamina=1&forehand=1&backhand=1&serve=1", HttpError.MatchErrorCantFindPlayer },
        { 1, 8, "playerindex=0", HttpError.MatchErrorCantFindPlayer },
        { 2, 0, "playerID={ownerPlayer}&skillMark=1048576", HttpError.MatchErrorCantFindPlayer },
        { 2, 1, "playerID={ownerPlayer}&skillMark=1", HttpError.MatchErrorCantFindPlayer },
        { 2, 2, "playerID={ownerPlayer}&skillMark=1", HttpError.MatchErrorCantFindPlayer },
        { 2, 3, "playerID={ownerPlayer}", HttpError.MatchErrorCantFindPlayer },
        { 2, 4, "playerID={ownerPlayer}", HttpError.MatchErrorCantFindPlayer },
        { 3, 0, "playerID={ownerPlayer}&propType=1&propMark=2", HttpError.MatchErrorCantFindPlayer },
        { 3, 1, "playerID={ownerPlayer}&propType=1&propMark=1", HttpError.MatchErrorCantFindPlayer },
        { 4, 5, "myPlayerID={ownerPlayer}&drinkID=1", HttpError.MatchErrorCantFindPlayer },
        { 4, 3, "sceneID=1&matchType=0&difficulty=0&myPlayerID={ownerPlayer}&playerID1={ownerPlayer}&playerID2=0&playerID3=0&playerID4=0&scoreRed=2&scoreBlue=0&isMeRedTeam=1&redScoreLittle=4,4&blueScoreLittle=0,0&drinkCount=0", HttpError.MatchErrorCantFindPlayer },
        { 4, 0, "myPlayerID={ownerPlayer}&masterUserID={ownerUser}&playerID1={ownerPlayer}&playerID2=0&playerID3=0&playerID4=0&matchType=0&isRobat=False", HttpError.MatchErrorCantFindPlayer },
        // another user's matches
        { 4, 8, "matchID={offlineMatch}&matchType=0&myPlayerID={ownerPlayer}&isOnlineGame=False", HttpError.MatchIdnotExist },
        { 4, 8, "matchID={offlineMatch}&matchType=0&myPlayerID={otherPlayer}&isOnlineGame=False", HttpError.MatchIdnotExist },
        { 4, 1, "sceneID=1&matchID={onlineMatch}&myPlayerID={ownerPlayer}&scoreRed=2&scoreBlue=0&isMeRedTeam=1&redScoreLittle=4,4&blueScoreLittle=0,0", HttpError.MatchIdnotExist },
        { 4, 6, "matchID={onlineMatch}&myPlayerID={ownerPlayer}", HttpError.MatchIdnotExist },
        { 4, 2, "matchType=0&matchID={onlineMatch}&myPlayerID={ownerPlayer}", HttpError.MatchErrorCantFindPlayer },
        { 4, 2, "matchType=0&matchID={onlineMatch}&myPlayerID={otherPlayer}", HttpError.MatchErrorCantFindPlayer },
        // the other user's own character as the creator of someone else's match
        { 4, 0, "myPlayerID={otherPlayer}&masterUserID={ownerUser}&playerID1={otherPlayer}&playerID2=0&playerID3=0&playerID4=0&matchType=0&isRobat=False", HttpError.MatchErrorCantFindPlayer },
        // friends: accepting a request nobody sent
        { 10, 1, "otherUserID={ownerUser}&nickName=x&playerIndex=0", HttpError.SocialFriendUserNotExist },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Another_users_ids_are_refused_and_change_nothing_of_theirs(int main, int second, string form, HttpError expected)
    {
        // The serialized record covers all its fields at once. The comparison works only while two
        // refreshes with no change between them give the same bytes.
        var before = (await _p.Owner.Refresh()).ToByteArray();
        // Cuts each pair at its first equals sign only. Values such as "4,4" stay unescaped here
        // because the client encodes them when it builds the form.
        var fields = _p.Fill(form).Split('&').Select(kv => kv.Split('=', 2)).Select(kv => (kv[0], kv[1])).ToArray();
        // Uses Post because Call would fail the test on the very error this case expects.
        var reply = await _p.Other.Post(main, second, fields);
        Assert.Equal(expected, reply.Error);
        Assert.Equal(before, (await _p.Owner.Refresh()).ToByteArray());
    }

    [Fact]
    public async Task A_profile_of_another_user_holds_only_public_fields()
    {
        var owner = await _p.Owner.Refresh();
        var seen = await _p.Other.Call(UserInformation.Parser, 1, 18, ("userID", owner.UserID.ToString()));
        Assert.Equal((owner.UserID, owner.NickName, owner.CurrentChoicePlayerIndex, owner.TotalOfflineMatches), (seen.UserID, seen.NickName, seen.CurrentChoicePlayerIndex, seen.TotalOfflineMatches));
        // The owner started with gold, silver, drinks and skill cards and signed up as a guest, so
        // these values differ from the real record and show that the reply withholds it.
        Assert.Equal((0L, 0L, 0L, 0L, "", LoginSKD.Normal, 0L), (seen.GoldAmount, seen.SilverAmount, seen.DrinksAmount, seen.SkillCardAmount, seen.UserAccount, seen.LoginSDK, seen.VipExpireDateUTCTimeStepMS));
        Assert.Empty(seen.ListFriendslist);
        Assert.Empty(seen.ListAgreeFriendslist);
        // An id that belongs to neither player must give an error, not an empty profile.
        Assert.Equal(HttpError.SocialFriendUserNotExist, (await _p.Other.Post(1, 18, ("userID", "999999"))).Error);
    }
}
