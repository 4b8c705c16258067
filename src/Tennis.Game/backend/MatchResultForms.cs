using Protobuf;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

/// <summary>
/// The form fields of the match routes, in the order they are sent. Numbers are invariant decimal
/// text; enumerations are sent as their numbers; per-game point lists are joined with ",". The
/// flags differ by route, as the backend reads them: "isMeRedTeam" is "1" or "0", while "isRobat"
/// and "isOnlineGame" are "True" or "False".
/// </summary>
public static class MatchResultForms
{
    /// <summary>The offline result (route 4/3), from the settled copy.</summary>
    public static List<KeyValuePair<string, string>> GetOfflineResultForm(MatchSettleResult settled)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("sceneID", N(settled.SceneID)),
            new("matchType", N((int)settled.MatchTypeOffline)),
            new("difficulty", N(settled.DifficultyItemIndex)),
            new("myPlayerID", N(settled.MyplayerID)),
            new("playerID1", N(settled.PlayerID1)),
            new("playerID2", N(settled.PlayerID2)),
            new("playerID3", N(settled.PlayerID3)),
            new("playerID4", N(settled.PlayerID4)),
            new("scoreRed", N(settled.ScoreRed)),
            new("scoreBlue", N(settled.ScoreBlue)),
        };
        AddStatistics(form, settled);
        form.Add(new("paramBase64ForMatch", settled.ParamBase64ForMatch));
        form.Add(new("fps", N(settled.Fps)));
        form.Add(new("matchToken", N(settled.Fps)));
        form.Add(new("isMeRedTeam", OneZero(settled.IsMeRedTeam)));
        AddPointsAndDrinks(form, settled);
        return form;
    }

    /// <summary>The online result (route 4/1), from the settled copy.</summary>
    public static List<KeyValuePair<string, string>> GetOnlineResultForm(MatchSettleResult settled)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("sceneID", N(settled.SceneID)),
            new("matchID", N(settled.MatchID)),
            new("myPlayerID", N(settled.MyplayerID)),
            new("scoreRed", N(settled.ScoreRed)),
            new("scoreBlue", N(settled.ScoreBlue)),
        };
        AddStatistics(form, settled);
        form.Add(new("isMeRedTeam", OneZero(settled.IsMeRedTeam)));
        form.Add(new("myNetLag", N(settled.MyNetLag)));
        AddPointsAndDrinks(form, settled);
        return form;
    }

    /// <summary>The refund after the opponent left (route 4/6), from the in-match descriptor.</summary>
    public static List<KeyValuePair<string, string>> GetEscapeRefundForm(MatchSettleResult descriptor) =>
    [
        new("matchID", N(descriptor.MatchID)),
        new("myPlayerID", N(descriptor.MyplayerID)),
    ];

    /// <summary>The doubled reward (route 4/8), from the result reply's copy: the online row online, the offline kind offline.</summary>
    public static List<KeyValuePair<string, string>> GetDoubleRewardForm(MatchSettleResult replyCopy) =>
    [
        new("matchID", N(replyCopy.MatchID)),
        new("matchType", N(replyCopy.IsOnlineGame ? (int)replyCopy.MatchOnlineType : (int)replyCopy.MatchTypeOffline)),
        new("myPlayerID", N(replyCopy.MyplayerID)),
        new("isOnlineGame", TrueFalse(replyCopy.IsOnlineGame)),
    ];

    /// <summary>
    /// The room master's new online match (route 4/0): the room's character ids in seat order as
    /// "playerID1" to "playerID4" ("0" for an empty seat), the online row and the robot flag.
    /// </summary>
    public static List<KeyValuePair<string, string>> GetCreateOnlineMatchForm(ulong myPlayerId, ulong masterUserId, IReadOnlyList<ulong> playerIdsInSeatOrder, MatchsTypeOnline matchType, bool isRobat)
    {
        var form = new List<KeyValuePair<string, string>> { new("myPlayerID", N(myPlayerId)), new("masterUserID", N(masterUserId)) };
        for (int i = 0; i < 4; i++)
            form.Add(new("playerID" + N(i + 1), N(i < playerIdsInSeatOrder.Count ? playerIdsInSeatOrder[i] : 0)));
        form.Add(new("matchType", N((int)matchType)));
        form.Add(new("isRobat", TrueFalse(isRobat)));
        return form;
    }

    /// <summary>A member joining the master's match (route 4/2).</summary>
    public static List<KeyValuePair<string, string>> GetJoinOnlineMatchForm(MatchsTypeOnline matchType, ulong matchId, ulong myPlayerId) =>
    [
        new("matchType", N((int)matchType)),
        new("matchID", N(matchId)),
        new("myPlayerID", N(myPlayerId)),
    ];

    /// <summary>
    /// The two form fields of the cup creation (route 4/10): "playersInfoBase64", the players alone,
    /// and "cupsDatasBase64", a copy of the cup whose player list is emptied (the field stays present).
    /// </summary>
    public static List<KeyValuePair<string, string>> GetCreateCupForm(CupMatchInfo cup)
    {
        var withoutPlayers = cup.Clone();
        withoutPlayers.CupPlayersInfo = new CupPlayersInfo();
        return
        [
            new("playersInfoBase64", CommonTool.GetBase64FromProto(cup.CupPlayersInfo ?? new CupPlayersInfo())),
            new("cupsDatasBase64", CommonTool.GetBase64FromProto(withoutPlayers)),
        ];
    }

    /// <summary>A per-game point list as its values joined by "," ("4,2,5"); empty for no games.</summary>
    public static string JoinScores(IEnumerable<int> points) => string.Join(",", points.Select(N));

    private static void AddStatistics(List<KeyValuePair<string, string>> form, MatchSettleResult s)
    {
        form.Add(new("breakPointRed", N(s.BreakPointRed)));
        form.Add(new("breakPointBlue", N(s.BreakPointBlue)));
        form.Add(new("aceRed", N(s.AceAmmountRed)));
        form.Add(new("aceBlue", N(s.AceAmmountBlue)));
        form.Add(new("pefectStrokesRed", N(s.PefectStrokesRed)));
        form.Add(new("pefectStrokesBlue", N(s.PefectStrokesBlue)));
        form.Add(new("maxStrokesRed", N(s.MaxPowerStrokesRed)));
        form.Add(new("maxStrokesBlue", N(s.MaxPowerStrokesBlue)));
        form.Add(new("skillScoreRed", N(s.SkillScoreAmmountRed)));
        form.Add(new("skillScoreBlue", N(s.SkillScoreAmmountBlue)));
        form.Add(new("skillStrokeRed", N(s.SkillStrokeRed)));
        form.Add(new("skillStrokeBlue", N(s.SkillStrokeBlue)));
    }

    private static void AddPointsAndDrinks(List<KeyValuePair<string, string>> form, MatchSettleResult s)
    {
        form.Add(new("redScoreLittle", JoinScores(s.RedScoreLittle)));
        form.Add(new("blueScoreLittle", JoinScores(s.BlueScoreLittle)));
        form.Add(new("drinkCount", N(s.DrinkingCount)));
    }

    private static string N(int value) => FormText.Of(value);

    private static string N(long value) => FormText.Of(value);

    private static string N(ulong value) => FormText.Of(value);

    private static string OneZero(bool value) => FormText.OneZero(value);

    private static string TrueFalse(bool value) => FormText.Of(value);
}
