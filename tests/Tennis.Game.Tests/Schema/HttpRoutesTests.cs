/*
 * Checks the HTTP route table and the lookups around it: joining two head numbers into a request
 * path, and turning an error id into its message box key. The table is compared with the
 * second-head enumerations twice, value by value under each main head and then by total count, so
 * a missing, doubled or misfiled route shows up. Further tests check what a route says about its
 * reply and request types. A new enumeration value needs its route in the table, and a new
 * enumeration with routes also needs a row in SecondHeads.
 */
using Google.Protobuf;
using Protobuf;
using ProtHttpHead;

namespace Tennis.Game.Tests.Schema;

public class HttpRoutesTests
{
    [Theory]
    [InlineData(MainHead.GetRank, 10, "/m=8s=10")]
    [InlineData(MainHead.VersionRequest, 0, "/m=6s=0")]
    [InlineData(MainHead.Match, 20, "/m=4s=20")]
    [InlineData(MainHead.SocialFriend, 6, "/m=10s=6")]
    [InlineData(HttpRoutes.TestMainHead, 1001, "/m=1000s=1001")]
    [InlineData(MainHead.NoneMainHead, 3, "")]
    public void Path_joins_the_heads_without_separators(MainHead main, int second, string path)
    {
        // The numeric value of the main head goes in after "m=" and the second head directly after
        // "s=": GetRank is 8, so (GetRank, 10) gives "/m=8s=10". With NoneMainHead the path is
        // empty even though a second head is given.
        Assert.Equal(path, HttpRoutes.GetPath(main, second));
    }

    [Theory]
    [InlineData(0, "NotError")]
    [InlineData(1, "SessionExpired")]
    [InlineData(1001, "RegistErrorAccountNotCompliant")]
    [InlineData(41000, "MatchErrorNeedCreateNewCupsSeason")]
    [InlineData(60002, "AbilityUpGradeOnCdtime")]
    [InlineData(70000, "MatchIdnotExist")]
    [InlineData(110001, "SocialFriendCantAddSelf")]
    [InlineData(12345, "12345")]
    [InlineData(-7, "-7")]
    public void Error_id_gives_its_message_box_key(int id, string key)
    {
        // An id with a known error gives that error's name; one without comes back as its decimal
        // digits, sign included, so -7 gives "-7" instead of an exception.
        Assert.Equal(key, HttpRoutes.GetErrorKey(id));
    }

    /// <summary>Each main head with the second-head enumeration whose every value is a route under it.</summary>
    public static TheoryData<MainHead, Type> SecondHeads => new()
    {
        { MainHead.Account, typeof(SecondHead_account) },
        { MainHead.PlayerSkill, typeof(SecondHead_PlayerSkill) },
        { MainHead.Prop, typeof(SecondHead_Prop) },
        { MainHead.Match, typeof(SecondHead_Match) },
        { MainHead.LootBox, typeof(SecondHead_LootBox) },
        { MainHead.VersionRequest, typeof(SecondHeadVersionRequest) },
        { MainHead.GpserveInfo, typeof(SecondHead_GP) },
        { MainHead.DailyTask, typeof(SecondHead_DailyTask) },
        { MainHead.SocialFriend, typeof(SecondHead_SocialFriend) },
    };

    [Theory]
    [MemberData(nameof(SecondHeads))]
    public void Every_second_head_value_is_in_the_table_exactly_once(MainHead main, Type secondHead)
    {
        // Unboxing to int works only while the enumeration's underlying type is int. Both sides
        // are sorted, so the table may list routes in a different order, but a doubled route still
        // makes its side longer and fails.
        var expected = Enum.GetValues(secondHead).Cast<object>().Select(v => (int)v).Order();
        var inTable = HttpRoutes.All.Where(r => r.Main == main).Select(r => r.Second).Order();
        Assert.Equal(expected, inTable);
    }

    [Fact]
    public void Table_holds_the_ranking_and_test_routes_and_nothing_else()
    {
        Assert.Equal([10, 11, 12], HttpRoutes.All.Where(r => r.Main == MainHead.GetRank).Select(r => r.Second));
        var test = Assert.Single(HttpRoutes.All, r => r.Main == HttpRoutes.TestMainHead);
        Assert.Equal((1001, typeof(UserInformation)), (test.Second, test.ReplyType));
        // Adding the three ranking routes and the test route to the enumerated ones must give the
        // whole table, which rules out routes under a main head that the other checks do not look
        // at.
        int enumerated = SecondHeads.Sum(row => Enum.GetValues((Type)row[1]).Length);
        Assert.Equal(enumerated + 3 + 1, HttpRoutes.All.Count);
    }

    [Fact]
    public void Message_routes_name_a_reply_message_and_the_others_none()
    {
        Assert.All(HttpRoutes.All, r =>
        {
            if (r.ReplyKind == HttpReplyKind.Message)
            {
                Assert.NotNull(r.ReplyType);
                Assert.True(typeof(IMessage).IsAssignableFrom(r.ReplyType));
                Assert.NotEmpty(r.RequestTypes);
            }
            else
            {
                Assert.Null(r.ReplyType);
            }
            // This passes on an empty list, so a route without a reply message may have no request
            // type, while message routes need at least one.
            Assert.All(r.RequestTypes, t => Assert.StartsWith("HttpRequest_", t));
        });
    }

    [Theory]
    [InlineData(MainHead.Account, 1, HttpReplyKind.Message, typeof(UserInformation))]
    [InlineData(MainHead.Account, 3, HttpReplyKind.Text, null)]
    [InlineData(MainHead.Account, 10, HttpReplyKind.NotSent, null)]
    [InlineData(MainHead.Account, 9, HttpReplyKind.Ignored, null)]
    [InlineData(MainHead.GetRank, 10, HttpReplyKind.Message, typeof(RankTrophesInfo))]
    [InlineData(MainHead.GetRank, 12, HttpReplyKind.Message, typeof(RankList))]
    [InlineData(MainHead.Match, 7, HttpReplyKind.Message, typeof(NetMessage_RequestOnlineRobot))]
    [InlineData(MainHead.Match, 20, HttpReplyKind.Text, null)]
    [InlineData(MainHead.SocialFriend, 6, HttpReplyKind.Message, typeof(ChatUserList))]
    [InlineData(MainHead.VersionRequest, 0, HttpReplyKind.Message, typeof(ResponseDomainAndContent))]
    public void Routes_the_client_treats_specially(MainHead main, int second, HttpReplyKind kind, Type? reply)
    {
        var route = HttpRoutes.Find(main, second);
        Assert.NotNull(route);
        Assert.Equal((kind, reply), (route.ReplyKind, route.ReplyType));
    }

    [Fact]
    public void Sign_in_through_a_third_party_has_two_request_types_and_unknown_pairs_no_route()
    {
        Assert.Equal(["HttpRequest_AppleIDLogin", "HttpRequest_GPGameLogin"], HttpRoutes.Find(MainHead.Account, 2)!.RequestTypes);
        Assert.Null(HttpRoutes.Find(MainHead.Account, 5));
        // Ranking routes start at 10, so 0 is an unknown pair here, although it is a real second
        // head under VersionRequest.
        Assert.Null(HttpRoutes.Find(MainHead.GetRank, 0));
        Assert.Equal("/m=1s=1", HttpRoutes.Find(MainHead.Account, 1)!.Path);
    }
}
