/*
 * Supplies what the message tests feed in and read back: builders for user, character and reward
 * records, and a window-message sink that stores sends instead of delivering them. A test passes
 * the sink to a reply applier and then inspects the stored list. The builders create new objects
 * on each call, so a test may change its user freely without affecting another test.
 */
using Protobuf;

namespace Tennis.Game.Tests.Messages;

/// <summary>Collects the window messages broadcast by reply appliers.</summary>
public sealed class BroadcastLog : IWindowMessages
{
    public List<(WndMessaeID Id, object?[] Data)> Sent { get; } = new();

    public IEnumerable<WndMessaeID> Ids => Sent.Select(s => s.Id);

    /// <summary>
    /// Stores the send without its window key, so in the log a targeted message looks the same as a
    /// broadcast.
    /// </summary>
    public object? SendMessageToWindow(string windowKey, WndMessaeID id, params object?[] data)
    {
        Sent.Add((id, data));
        return null;
    }

    public void SendMessageToAllWindow(WndMessaeID id, params object?[] data) => Sent.Add((id, data));
}

/// <summary>Small records the message tests share.</summary>
public static class Fixtures
{
    /// <summary>
    /// Level and unlock marks keep the protobuf default 0, which the refresh tests rely on when
    /// they check that a field was not copied.
    /// </summary>
    public static CurrentPlayerInfoOnServe Player(ulong playerId, int characterIndex) => new()
    {
        PlayerID = playerId,
        CharacterIndex = characterIndex,
        CurrentAbilityValues = new AllAbilityValues { Speed = 60, Power = 60, Stamina = 60, ForeHand = 60, BackHand = 60, Serve = 60 },
    };

    /// <summary>User 1024 "Ann" owning characters 0 (id 501) and 2 (id 502), character 2 chosen.</summary>
    public static UserInformation User() => new()
    {
        UserID = 1024,
        NickName = "Ann",
        CurrentChoicePlayerIndex = 2,
        GoldAmount = 10,
        SilverAmount = 100,
        DrinksAmount = 5,
        SkillCardAmount = 3,
        CupAmount = 40,
        PlayerCardAmount = 1,
        MatchesWon = 3,
        TotalMatches = 4,
        ListPlayersInfoOnServe = { Player(501, 0), Player(502, 2) },
        ListFriendslist = { new ChatNetUserInfo { UserID = 77, NickName = "Bo" } },
    };

    public static RewardInfo Totals(long gold, long silver, long drinks, long cards, long cups, long playerCards) => new()
    {
        GoldAmount = gold,
        SilverAmount = silver,
        DrinksAmount = drinks,
        SkillCardsAmount = cards,
        CupAmount = cups,
        PlayerCardsAmount = playerCards,
    };
}
