using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Flow;

/// <summary>
/// How each set-up fills the match descriptor after the common builder, the rematch copy, and the
/// first server at match load. Even odds are one draw of 0 or 1.
/// </summary>
public static class MatchDescriptors
{
    /// <summary>True or false with even odds.</summary>
    public static bool EvenOdds(IRandomSource random) => random.Range(0, 2) == 0;

    /// <summary>Exhibition: the chosen court; the first server by even odds.</summary>
    public static void SetQuickMatch(MatchSettleResult descriptor, int court, IRandomSource random)
    {
        descriptor.SceneID = court;
        descriptor.IsRedService = EvenOdds(random);
    }

    /// <summary>Cup under this build's switch <c>isForceFirstServeByMe</c>.</summary>
    public static void SetCupMatch(MatchSettleResult descriptor, CupMatchInfo cup, IRandomSource random) =>
        SetCupMatch(descriptor, cup, GamePreferences.Instance.isForceFirstServeByMe, random);

    /// <summary>Cup: the cup's court; red serves first under the build switch <c>isForceFirstServeByMe</c>, else by even odds.</summary>
    public static void SetCupMatch(MatchSettleResult descriptor, CupMatchInfo cup, bool isForceFirstServeByMe, IRandomSource random)
    {
        descriptor.SceneID = (int)cup.CourtType;
        descriptor.IsRedService = isForceFirstServeByMe || EvenOdds(random);
    }

    /// <summary>Career: the fight's parameters as Base64; the builder's random court stays; the first server by even odds.</summary>
    public static void SetCareerMatch(MatchSettleResult descriptor, MatchParamForCareer param, IRandomSource random)
    {
        descriptor.ParamBase64ForMatch = CommonTool.GetBase64FromProto(param);
        descriptor.IsRedService = EvenOdds(random);
    }

    /// <summary>The first tutorial match: court 0, red serves, kind 4.</summary>
    public static void SetTutorialFirstMatch(MatchSettleResult descriptor)
    {
        descriptor.SceneID = 0;
        descriptor.IsRedService = true;
        descriptor.MatchTypeOffline = MatchTypeOffline.TutorialFirstMatch;
    }

    /// <summary>Guided practice: court 0 (red serves first by the match-load rule).</summary>
    public static void SetGuidedPractice(MatchSettleResult descriptor) => descriptor.SceneID = 0;

    /// <summary>Online, once the court scene has loaded on a device: the first server by even odds.</summary>
    public static void SetOnlineFirstServer(MatchSettleResult descriptor, IRandomSource random) =>
        descriptor.IsRedService = EvenOdds(random);

    /// <summary>Online against a robot: the robot's difficulty row, and the robot flag before the match starts.</summary>
    public static void SetRobotMatch(MatchSettleResult descriptor, int difficultyItemIndex)
    {
        descriptor.DifficultyItemIndex = difficultyItemIndex;
        descriptor.IsRobat = true;
    }

    /// <summary>An offline match other than the first tutorial match and the cup offers a rematch.</summary>
    public static bool CanRematch(MatchSettleResult finished) =>
        !finished.IsOnlineGame
        && finished.MatchTypeOffline != MatchTypeOffline.TutorialFirstMatch
        && finished.MatchTypeOffline != MatchTypeOffline.CupMatch;

    /// <summary>The rematch descriptor: a new one with the finished match's set-up fields; everything else at its default.</summary>
    public static MatchSettleResult GetRematchDescriptor(MatchSettleResult finished) => new()
    {
        IsOnlineGame = finished.IsOnlineGame,
        IsRedService = finished.IsRedService,
        MasterUserID = finished.MasterUserID,
        MatchTypeOffline = finished.MatchTypeOffline,
        DifficultyItemIndex = finished.DifficultyItemIndex,
        MyplayerID = finished.MyplayerID,
        PlayerID1 = finished.PlayerID1,
        PlayerID2 = finished.PlayerID2,
        PlayerID3 = finished.PlayerID3,
        PlayerID4 = finished.PlayerID4,
        SceneID = finished.SceneID,
        IsMeRedTeam = finished.IsMeRedTeam,
    };

    /// <summary>Guided practice: an offline match of kind 20 or above.</summary>
    public static bool IsGuidedPractice(MatchSettleResult descriptor) =>
        !descriptor.IsOnlineGame && descriptor.MatchTypeOffline >= MatchTypeOffline.TouristMatchAll;

    /// <summary>Who serves first at match load under this build's force switches.</summary>
    public static bool GetIsRedServiceAtLoad(MatchSettleResult descriptor) =>
        GetIsRedServiceAtLoad(descriptor, GamePreferences.Instance.isForceFirstServeByOpponent, GamePreferences.Instance.isForceFirstServeByMe);

    /// <summary>
    /// Who serves first at match load: red in guided practice; otherwise blue under
    /// <c>isForceFirstServeByOpponent</c>, red under <c>isForceFirstServeByMe</c>, in that order; else
    /// the descriptor's <c>isRedService</c>.
    /// </summary>
    public static bool GetIsRedServiceAtLoad(MatchSettleResult descriptor, bool isForceFirstServeByOpponent, bool isForceFirstServeByMe)
    {
        if (IsGuidedPractice(descriptor)) return true;
        if (isForceFirstServeByOpponent) return false;
        if (isForceFirstServeByMe) return true;
        return descriptor.IsRedService;
    }
}
