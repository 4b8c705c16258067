/*
 * Runs once per listed key, looks it up in the localization sheet of the shared table fixture, and
 * fails when the row is missing or one of its language texts is blank.
 */
using DataSheets;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Messages;

/// <summary>Every visible text the message helpers show is a localization key with all four languages.</summary>
public sealed class MessageTextKeyTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    /// <summary>
    /// A key is covered only when it is listed here.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        UserAccountRules.VerifyCodeValidKey,
        UserAccountRules.ExpiredKey,
        RoomProfiles.WinRatioKey,
        MatchRecordFile.DeleteAllQuestionKey,
        ChatReceiveFilter.UserNotFoundKey,
        RewardRules.NotEnoughSilverKey,
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Key_has_every_language(string key)
    {
        var row = tables.Store.Get<Localization>(key);
        Assert.NotNull(row);
        Assert.All(new[] { row.EN, row.ZHS, row.ZHT, row.JP }, text => Assert.False(string.IsNullOrWhiteSpace(text)));
    }
}
