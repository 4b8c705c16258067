/*
 * Pins the structure of the two protobuf schemas by reading the descriptors that the generated
 * code carries: packages, declaration order, field types, list packing and field numbers. Peers
 * rely on field numbers and types to read each other's bytes, so a change that fails here may also
 * change the wire format. The tests support one another: the flatness check shows that walking the
 * top-level messages reaches all fields, which the counting tests depend on. Adding a message or
 * field usually means updating several expectations together, such as the name list, the count by
 * type and the total.
 */
using Google.Protobuf.Reflection;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Game.Tests.Schema;

/// <summary>The shape of both schema files, read from the generated descriptors.</summary>
public class SchemaDescriptorTests
{
    private static readonly FileDescriptor Game = GameProtbufReflection.Descriptor;
    private static readonly FileDescriptor Http = HttpHeadReflection.Descriptor;

    /// <summary>
    /// Walks top-level messages only, which covers the whole game schema because no message nests
    /// another. The query runs again on each use.
    /// </summary>
    private static IEnumerable<FieldDescriptor> AllFields => Game.MessageTypes.SelectMany(m => m.Fields.InDeclarationOrder());

    [Fact]
    public void Files_have_their_packages_and_options()
    {
        // The raw file descriptor is used here because it exposes the syntax, options and imports
        // as they were declared.
        var game = Game.ToProto();
        Assert.Equal("proto3", game.Syntax);
        Assert.Equal("protobuf", game.Package);
        Assert.Equal("GameProtbuf", game.Options.JavaOuterClassname);
        Assert.Equal(".;GameProtbuf", game.Options.GoPackage);
        Assert.Empty(game.Dependency);

        var http = Http.ToProto();
        Assert.Equal("proto3", http.Syntax);
        Assert.Equal("ProtHttpHead", http.Package);
        Assert.Equal(".;QRVProto", http.Options.GoPackage);
        Assert.Empty(http.Dependency);
        // The HTTP schema holds enumerations only, so its part of these tests checks enumeration
        // names and zero values but no fields.
        Assert.Empty(Http.MessageTypes);
    }

    [Fact]
    public void Game_messages_are_declared_in_order()
    {
        string[] expected =
        [
            "EventCountRookie", "ResponseDomainAndContent", "RequestVerifyCode", "RegistNewAccount", "ChatNetMessage",
            "ChatNetUserInfo", "ChatUserList", "ServeDomainInformation", "VECTOR3EX", "VECTOR2EX", "UserInformation",
            "DrinkIncreasingStaminaInfo", "RecordInfoForMatch", "CupMatchInfo", "CupPlayersInfo", "CupMatchScore",
            "CareerMatchInfo", "CareerItemInfo", "UnlockSkillItemCountResult", "SpinItemsInfo", "SpinRewardInfo",
            "LootBoxRewardInfo", "DailyGerRewardInfo", "RewardInfo", "LootBoxItem", "ReduceLootBoxCDTime",
            "RankTrophesInfo", "LastSeasonRankTrophesInfo", "RankInfo", "RankList", "ChoiceNewPlayer",
            "MatchSettleResult", "ScoreLittle", "MatchParamForCareer", "MatchParamForCup", "MatchResultResponse",
            "TutorialInMatchStep", "DailyTaskDatas", "DailyGetReward", "GoldAndSilverInfo", "SitsInfomation",
            "UnlockOrEquipSkill", "UnlockOrChoiceProp", "CurrentPlayerInfoOnServe", "DefaultPlayersInfo",
            "UpgradeAbility", "AllAbilityValues", "UserProfileForVS", "GamePlayer", "RoomMatchMessage",
            "CLIENT_LOCAL_TIME", "NetMessage_RequestOnlineRobot", "NetMessage_FinishedLoadResources",
            "NetMessage_RequestAIControlForLag", "NetMessage_FinishedReplay", "NetMessage_Score", "NetMessage_Move",
            "NetMessage_ToReadySwingMove", "NetMessage_ReadyService", "NetMessage_HaveRest", "NetMessage_readyForRest",
            "NetMessage_CancelSwing", "NetMessage_Drink", "NetMessage_ServeTossTennis", "NetMessage_ShotOutTennis",
            "SkillParamCurve1", "SkillParamBelugaBack", "NetMessage_Swing", "NetMessage_MagicBulletTimeMove",
            "NetMessage_ReadyGetTennis", "ActorBehaviourCommond", "BallPhysiscSimInfoToJson", "SimplePhysicSimPointToJson",
        ];
        // Checks the expected list itself first, so a name dropped while editing it is reported as
        // a wrong count and not only as a shifted sequence.
        Assert.Equal(73, expected.Length);
        // The comparison is by position, so a new message must be inserted in the list at the
        // place where the schema declares it.
        Assert.Equal(expected, Game.MessageTypes.Select(m => m.Name));
    }

    [Fact]
    public void Enumerations_are_declared_in_order_and_start_at_zero()
    {
        Assert.Equal(
            [
                "IAPPlatform", "ChatMessageType", "LanguageCountry", "TennisMachineShootType", "CourtType", "ContactBallType",
                "EnumUserMax", "CupMatchStep", "MatchsTypeOnline", "MatchTypeOffline", "MatchDifficulty", "LoginSKD",
                "PropType", "AbilityType", "SkillType", "Enum_AIPlayerGeniusState", "Enum_TennisState", "Enum_scoreType",
                "Enum_StrokeType", "Enum_readyGetTennis", "Enum_SwingType", "Enum_TennisAreaType", "Enum_SkillType",
                "MessageIDForMatch",
            ],
            Game.EnumTypes.Select(e => e.Name));
        Assert.Equal(
            [
                "HttpError", "MainHead", "SecondHead_SocialFriend", "SecondHeadVersionRequest", "SecondHead_GP",
                "SecondHead_account", "SecondHead_LootBox", "SecondHead_DailyTask", "SecondHead_PlayerSkill",
                "SecondHead_Prop", "SecondHead_Match",
            ],
            Http.EnumTypes.Select(e => e.Name));
        // In proto3 the first enumeration value must be zero, and it is what an unset field reads
        // as.
        Assert.All(Game.EnumTypes.Concat(Http.EnumTypes), e => Assert.Equal(0, e.Values[0].Number));
    }

    [Fact]
    public void Everything_is_flat_top_level_declarations()
    {
        var game = Game.ToProto();
        Assert.Empty(game.Service);
        Assert.Empty(game.Extension);
        Assert.All(game.MessageType, m =>
        {
            // Nested messages would escape AllFields, and with it the counts by type and the list
            // of packed fields.
            Assert.Empty(m.NestedType);
            Assert.Empty(m.EnumType);
            Assert.Empty(m.OneofDecl);
            Assert.Empty(m.Extension);
            Assert.All(m.Field, f =>
            {
                Assert.Null(f.Options);
                Assert.False(f.HasDefaultValue);
                // Without optional markers or oneofs, singular scalar fields have no presence: a
                // zero and an unset value are the same on the wire. Only sub-message fields can
                // tell absent from empty.
                Assert.False(f.Proto3Optional);
            });
        });
    }

    [Fact]
    public void Field_counts_by_type()
    {
        // Counts a repeated field once, under its element type, so the 58 message fields include
        // the 22 message lists.
        var byType = AllFields.GroupBy(f => f.FieldType).ToDictionary(g => g.Key, g => g.Count());
        var expected = new Dictionary<FieldType, int>
        {
            [FieldType.Int32] = 111,
            [FieldType.UInt64] = 79, // the shot's net-cord seed
            [FieldType.Message] = 58,
            [FieldType.Int64] = 56, // the serve a score report ends
            [FieldType.String] = 47,
            [FieldType.Bool] = 39,
            [FieldType.Float] = 29,
            [FieldType.Enum] = 21,
            [FieldType.Bytes] = 1,
        };
        // Dictionaries promise no order, so both are sorted by field type to line the pairs up.
        Assert.Equal(expected.OrderBy(p => p.Key), byType.OrderBy(p => p.Key));
        Assert.Equal(441, AllFields.Count());
        Assert.Equal("ActorBehaviourCommond.data", AllFields.Single(f => f.FieldType == FieldType.Bytes).FullName.Replace("protobuf.", ""));
    }

    [Fact]
    public void Repeated_fields_and_the_packed_numeric_lists()
    {
        var repeated = AllFields.Where(f => f.IsRepeated).ToList();
        Assert.Equal(27, repeated.Count);
        // The 27 lists split into these 22 of messages and the five numeric ones named below.
        Assert.Equal(22, repeated.Count(f => f.FieldType == FieldType.Message));
        // Builds one line per list, such as "ScoreLittle.scores=1:Int32:packed". Filtering out
        // only messages means that a new list of strings would also appear here and fail the
        // comparison.
        var numeric = repeated.Where(f => f.FieldType != FieldType.Message)
            .Select(f => $"{f.ContainingType.Name}.{f.Name}={f.FieldNumber}:{f.FieldType}:{(f.IsPacked ? "packed" : "unpacked")}");
        Assert.Equal(
            [
                "SpinRewardInfo.listRewardIndex=1:Int32:packed",
                "RankTrophesInfo.listRewards=5:Int64:packed",
                "MatchSettleResult.redScoreLittle=62:Int32:packed",
                "MatchSettleResult.blueScoreLittle=63:Int32:packed",
                "ScoreLittle.scores=1:Int32:packed",
            ],
            numeric);
    }

    [Fact]
    public void Field_numbers_ascend_and_only_the_known_messages_have_gaps()
    {
        // Holds the field numbers in use for messages that do not run from 1 without a break.
        // "1-4,7-9" means that 5 and 6 are not in use.
        var gaps = new Dictionary<string, string>
        {
            ["MatchSettleResult"] = "1-36,50-53,61-68,100",
            ["RecordInfoForMatch"] = "1-4,7-9",
            ["DailyTaskDatas"] = "1-13,20",
            ["RoomMatchMessage"] = "1-6,56",
            ["CupPlayersInfo"] = "3",
            ["ChatUserList"] = "9",
        };
        foreach (var message in Game.MessageTypes)
        {
            var numbers = message.Fields.InDeclarationOrder().Select(f => f.FieldNumber).ToList();
            // The fields come in declaration order, so this fails if the schema lists a higher
            // number before a lower one; Ranges also needs them ascending.
            Assert.Equal(numbers.Order(), numbers);
            string ranges = Ranges(numbers);
            // A message not listed above must number its n fields 1 to n, which gives "1-n", or
            // plain "1" for a single field. A message without fields matches neither branch and is
            // covered after the loop.
            if (gaps.TryGetValue(message.Name, out var expected))
                Assert.Equal(expected, ranges);
            else if (numbers.Count > 0)
                Assert.Equal(numbers.Count == 1 ? "1" : $"1-{numbers.Count}", ranges);
        }
        Assert.Empty(Game.MessageTypes.Single(m => m.Name == "DailyGetReward").Fields.InDeclarationOrder());
        Assert.Single(Game.MessageTypes, m => m.Fields.InDeclarationOrder().Count == 0);
    }

    /// <summary>
    /// Folds ascending numbers into runs: 1,2,3,4,7,8,9 gives "1-4,7-9", and an empty list gives an
    /// empty string.
    /// </summary>
    private static string Ranges(List<int> numbers)
    {
        var parts = new List<string>();
        for (int i = 0; i < numbers.Count;)
        {
            int j = i;
            // Stretches j to the last number that follows its neighbour by exactly one. For
            // 1,2,3,4,7 it stops at index 3, because 7 is not 4 + 1.
            while (j + 1 < numbers.Count && numbers[j + 1] == numbers[j] + 1)
                j++;
            parts.Add(i == j ? $"{numbers[i]}" : $"{numbers[i]}-{numbers[j]}");
            // Continues behind the finished run; the for statement has no step of its own, so this
            // is what ends the loop.
            i = j + 1;
        }
        return string.Join(",", parts);
    }
}
