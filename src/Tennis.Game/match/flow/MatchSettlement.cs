using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Flow;

/// <summary>The cup bracket helpers the cup's settlement needs (the roster helpers provide them).</summary>
public interface ICupSteps
{
    /// <summary>The winners of one round: players 2k and 2k+1 meet in score k.</summary>
    IList<CurrentPlayerInfoOnServe> GetCupPlayer(IList<CurrentPlayerInfoOnServe> players, IList<CupMatchScore> scores);

    /// <summary>The scores of one round: the user's real games for the user's pair, simulated results for the others.</summary>
    IList<CupMatchScore> GetCupScores(int myGames, int opponentGames, ulong myPlayerId, IList<CurrentPlayerInfoOnServe> players);
}

/// <summary>What an offline settlement needs from the match manager and the session.</summary>
public sealed record OfflineSettleInputs(
    bool isMeRedTeam,
    int redDifficultyItemIndex,
    int blueDifficultyItemIndex,
    CupMatchInfo? currentCupMatchInfo = null,
    ICupSteps? cupSteps = null);

/// <summary>
/// The settlement copy of a finished match: the match descriptor with the scores and statistics of
/// the score keeper, and for cup and career matches the rebuilt match parameters.
/// </summary>
public static class MatchSettlement
{
    /// <summary>The frame rate an offline settlement reports.</summary>
    public const int OfflineFps = 60;

    /// <summary>The settlement copy of an online match, with the average lag in milliseconds.</summary>
    public static MatchSettleResult CreateOnlineSettleCopy(ScoreManager score, long averageLag)
    {
        var copy = CreateSettleCopy(score);
        copy.MyNetLag = averageLag;
        return copy;
    }

    /// <summary>
    /// The settlement copy of an offline match: the difficulty row of the side opposing the local
    /// human, 60 fps, and for a cup or career match its rebuilt parameters.
    /// </summary>
    public static MatchSettleResult CreateOfflineSettleCopy(ScoreManager score, OfflineSettleInputs inputs)
    {
        var copy = CreateSettleCopy(score);
        if (copy.MatchTypeOffline == MatchTypeOffline.CupMatch)
        {
            int myGames = inputs.isMeRedTeam ? score.i_redBigScore : score.i_blueBigScore;
            int opponentGames = inputs.isMeRedTeam ? score.i_blueBigScore : score.i_redBigScore;
            var cup = GetCupParam(inputs.currentCupMatchInfo, myGames, opponentGames, copy.MyplayerID, inputs.cupSteps);
            if (cup != null) copy.ParamBase64ForMatch = CommonTool.GetBase64FromProto(cup);
        }
        else if (copy.MatchTypeOffline == MatchTypeOffline.CareerMatch)
        {
            if (GetCareerParamBase64(copy.ParamBase64ForMatch, score) is { } career) copy.ParamBase64ForMatch = career;
        }
        copy.DifficultyItemIndex = inputs.isMeRedTeam ? inputs.blueDifficultyItemIndex : inputs.redDifficultyItemIndex;
        copy.Fps = OfflineFps;
        return copy;
    }

    /// <summary>The descriptor copied, with games, breaks, aces, stroke counts, per-game points and drinks.</summary>
    public static MatchSettleResult CreateSettleCopy(ScoreManager score)
    {
        var descriptor = score.currentMatchSettleInfo;
        if (descriptor == null) Log.Error("settlement without a match descriptor");
        var copy = descriptor == null ? new MatchSettleResult() : new MatchSettleResult(descriptor);
        copy.ScoreRed = score.i_redBigScore;
        copy.ScoreBlue = score.i_blueBigScore;
        copy.BreakPointRed = score.i_redBreakPoint;
        copy.BreakPointBlue = score.i_blueBreakPoint;
        copy.AceAmmountRed = score.i_redACEAmmount;
        copy.AceAmmountBlue = score.i_blueACEAmmount;
        copy.PefectStrokesRed = score.i_redPefectStrokes;
        copy.PefectStrokesBlue = score.i_bluePefectStrokes;
        copy.MaxPowerStrokesRed = score.i_redMaxPowerStrokes;
        copy.MaxPowerStrokesBlue = score.i_blueMaxPowerStrokes;
        copy.SkillScoreAmmountRed = score.i_redSkillScore;
        copy.SkillScoreAmmountBlue = score.i_blueSkillScore;
        copy.SkillStrokeRed = score.i_redSkillStroke1;
        copy.SkillStrokeBlue = score.i_blueSkillStroke2;
        copy.RedScoreLittle.AddRange(score.listRedScoreLittle);
        copy.BlueScoreLittle.AddRange(score.listBlueScoreLittle);
        copy.DrinkingCount = score.m_drinkCount;
        return copy;
    }

    /// <summary>
    /// The cup parameters of a finished cup match: the current step and the scores of that step's
    /// round (the user's result and the simulated others). Marks the cup lost when the user lost.
    /// Null, with an error, without a current cup or its bracket helpers.
    /// </summary>
    public static MatchParamForCup? GetCupParam(CupMatchInfo? cup, int myGames, int opponentGames, ulong myPlayerId, ICupSteps? steps)
    {
        if (cup == null || steps == null)
        {
            Log.Error(cup == null ? "cup settlement without a current cup" : "cup settlement without the bracket helpers");
            return null;
        }
        var param = new MatchParamForCup { CurrentCupStep = cup.CurrentCupStep };
        cup.IsLost = myGames < opponentGames;

        IList<CurrentPlayerInfoOnServe> players = cup.CupPlayersInfo?.ListPlayersInfoOnServe ?? (IList<CurrentPlayerInfoOnServe>)new List<CurrentPlayerInfoOnServe>();
        int rounds = cup.CurrentCupStep switch
        {
            CupMatchStep.Start => 0,
            CupMatchStep.Finish16In8 => 1,
            CupMatchStep.Finish8In4 => 2,
            CupMatchStep.Finish4In2 => 3,
            _ => -1,
        };
        if (rounds < 0) return param;
        var finished = new[] { cup.Scores16In8, cup.Scores8In4, cup.Scores4In2 };
        for (int r = 0; r < rounds; r++) players = steps.GetCupPlayer(players, finished[r]);
        param.Scores.AddRange(steps.GetCupScores(myGames, opponentGames, myPlayerId, players));
        return param;
    }

    /// <summary>
    /// The career parameters with the stars of this match (never fewer than before), as Base64;
    /// null, with an error, when the match's parameters cannot be read.
    /// </summary>
    public static string? GetCareerParamBase64(string? paramBase64, ScoreManager score)
    {
        var career = CommonTool.GetProtoFromBase64<MatchParamForCareer>(paramBase64 ?? "");
        if (career == null)
        {
            Log.Error("career settlement: the match parameters cannot be read; they are sent unchanged");
            return null;
        }
        career.StarAmmount = score.GetCareerStarsAmmount(career.StarAmmount);
        return CommonTool.GetBase64FromProto(career);
    }
}
