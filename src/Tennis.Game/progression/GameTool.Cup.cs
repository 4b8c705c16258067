using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;

namespace Tennis.Game.Progression;

/// <summary>
/// The offline cup: a knock-out of 16 seats in four rounds. Pairing k of a round is entries 2k (upper)
/// and 2k+1 (lower) of the round's players; the round of 16 takes the seats in order, every later
/// round the winners of the round before in pairing order. The upper entry wins when its games are
/// more than the lower's, so a tie goes to the lower entry.
/// </summary>
public static partial class GameTool
{
    /// <summary>Seats of a cup.</summary>
    public const int CupSeatCount = 16;

    /// <summary>True when the upper entry of a pairing won it.</summary>
    public static bool IsCupUpperWinner(CupMatchScore score) => score.ScoreUp > score.ScoreDown;

    /// <summary>
    /// The winners of a round, in pairing order: for pairing k the upper entry 2k when it won, else
    /// the lower entry 2k+1. Pairings without a score (or without two players) give no winner.
    /// </summary>
    public static List<CurrentPlayerInfoOnServe> GetCupPlayer(IList<CurrentPlayerInfoOnServe> roundPlayers, IList<CupMatchScore> scores)
    {
        var winners = new List<CurrentPlayerInfoOnServe>();
        int pairings = Math.Min(roundPlayers.Count / 2, scores.Count);
        for (int k = 0; k < pairings; k++)
            winners.Add(roundPlayers[IsCupUpperWinner(scores[k]) ? 2 * k : 2 * k + 1]);
        return winners;
    }

    /// <summary>
    /// The results of one round: the user's pairing (the entry whose id is
    /// <paramref name="myPlayerId"/>, upper checked first) gets the real games on the user's side;
    /// every other pairing is simulated. Fewer than two players give no pairing.
    /// </summary>
    public static List<CupMatchScore> GetCupScores(int myGames, int opponentGames, ulong myPlayerId, IList<CurrentPlayerInfoOnServe> roundPlayers, IRandomSource random) =>
        GetCupScores(myGames, opponentGames, myPlayerId, 0, roundPlayers, random);

    /// <summary>
    /// As above, with the user's own entry told apart by its user id too (when <paramref name="myUserId"/>
    /// is not 0): computer entries carry their character index as id and user id 0, and a user's
    /// character id can be that same small number.
    /// </summary>
    public static List<CupMatchScore> GetCupScores(int myGames, int opponentGames, ulong myPlayerId, ulong myUserId, IList<CurrentPlayerInfoOnServe> roundPlayers, IRandomSource random)
    {
        bool IsMe(CurrentPlayerInfoOnServe p) => p.PlayerID == myPlayerId && (myUserId == 0 || p.UserID == myUserId);
        var scores = new List<CupMatchScore>();
        for (int k = 0; k + 1 < roundPlayers.Count; k += 2)
        {
            var upper = roundPlayers[k];
            var lower = roundPlayers[k + 1];
            if (IsMe(upper)) scores.Add(new CupMatchScore { ScoreUp = myGames, ScoreDown = opponentGames });
            else if (IsMe(lower)) scores.Add(new CupMatchScore { ScoreUp = opponentGames, ScoreDown = myGames });
            else scores.Add(SimulateCupPairing(GetPlayerAbilityLevel(upper), GetPlayerAbilityLevel(lower), random));
        }
        return scores;
    }

    /// <summary>
    /// A simulated pairing: with k drawn from 2 to 8, the upper entry wins with probability
    /// a^k / (a^k + b^k) of the two ability levels; the winner gets 2 games, the loser 0 or 1.
    /// </summary>
    public static CupMatchScore SimulateCupPairing(int upperLevel, int lowerLevel, IRandomSource random)
    {
        int k = random.Range(2, 9);
        float pu = MathF.Pow(upperLevel, k);
        float pd = MathF.Pow(lowerLevel, k);
        float total = pu + pd;
        // Levels are at least 1, so the total is positive; a zero total would still give even odds.
        bool upperWins = total > 0 ? random.Range(0f, total) < pu : random.Range(0, 2) == 0;
        int loserGames = random.Range(0, 2);
        return upperWins
            ? new CupMatchScore { ScoreUp = 2, ScoreDown = loserGames }
            : new CupMatchScore { ScoreUp = loserGames, ScoreDown = 2 };
    }

    /// <summary>
    /// The score list of a completed step: step 1 <c>scores16In8</c>, 2 <c>scores8In4</c>, 3
    /// <c>scores4In2</c>, 4 <c>scores2In1</c>; null for any other step.
    /// </summary>
    public static Google.Protobuf.Collections.RepeatedField<CupMatchScore>? GetCupStepScores(CupMatchInfo cup, CupMatchStep step) => step switch
    {
        CupMatchStep.Finish16In8 => cup.Scores16In8,
        CupMatchStep.Finish8In4 => cup.Scores8In4,
        CupMatchStep.Finish4In2 => cup.Scores4In2,
        CupMatchStep.Finish2In1 => cup.Scores2In1,
        _ => null,
    };

    /// <summary>
    /// The players of the round the cup's step leads to: the 16 seats narrowed by the winners of
    /// every completed round. Empty once the final is played.
    /// </summary>
    public static List<CurrentPlayerInfoOnServe> GetCupRoundPlayers(CupMatchInfo cup)
    {
        var players = cup.CupPlayersInfo?.ListPlayersInfoOnServe.ToList() ?? [];
        for (var step = CupMatchStep.Finish16In8; step <= cup.CurrentCupStep && step <= CupMatchStep.Finish2In1; step++)
            players = GetCupPlayer(players, GetCupStepScores(cup, step)!);
        return cup.CurrentCupStep >= CupMatchStep.Finish2In1 ? [] : players;
    }

    /// <summary>
    /// The user's next opponent and the opponent's seat, or null when the user is not in the
    /// current round (lost, finished, or the seat holds no record).
    /// </summary>
    public static (CurrentPlayerInfoOnServe Opponent, int Seat)? GetCupOpponent(CupMatchInfo cup)
    {
        var seats = cup.CupPlayersInfo?.ListPlayersInfoOnServe;
        if (seats == null || cup.MySeatIn16 < 0 || cup.MySeatIn16 >= seats.Count) return null;
        var me = seats[cup.MySeatIn16];
        var round = GetCupRoundPlayers(cup);
        int at = round.IndexOf(me);
        if (at < 0 || (at ^ 1) >= round.Count) return null;
        var opponent = round[at ^ 1];
        return (opponent, seats.IndexOf(opponent));
    }

    /// <summary>
    /// A new cup on a court: step <c>start</c>, no scores, not lost, and 16 players where seat slot s
    /// is the user's record when s is the user's character index, else the computer opponent of
    /// character s that <paramref name="makeOpponent"/> makes up. Each is inserted at a uniformly
    /// random position of the list so far. Null (logged) when the user's character index lies
    /// outside the 16 slots: such a cup would not hold the user.
    /// </summary>
    public static CupMatchInfo? CreateNewCup(CourtType court, CurrentPlayerInfoOnServe myRecord, Func<int, CurrentPlayerInfoOnServe> makeOpponent, IRandomSource random)
    {
        if (myRecord.CharacterIndex is < 0 or >= CupSeatCount)
        {
            Log.Error($"no cup is created: character {myRecord.CharacterIndex} has no slot among the {CupSeatCount} cup players");
            return null;
        }
        var players = new CupPlayersInfo();
        for (int s = 0; s < CupSeatCount; s++)
        {
            var entry = s == myRecord.CharacterIndex ? myRecord : makeOpponent(s);
            players.ListPlayersInfoOnServe.Insert(random.Range(0, players.ListPlayersInfoOnServe.Count + 1), entry);
        }
        return new CupMatchInfo
        {
            CupPlayersInfo = players,
            CourtType = court,
            CurrentCupStep = CupMatchStep.Start,
            IsLost = false,
            MySeatIn16 = players.ListPlayersInfoOnServe.ToList().FindIndex(p => p.CharacterIndex == myRecord.CharacterIndex),
        };
    }

    /// <summary>
    /// The two form fields of the cup creation (route 4/10): "playersInfoBase64", the players alone,
    /// and "cupsDatasBase64", a copy of the cup whose player list is emptied (the field stays present).
    /// </summary>
    public static List<KeyValuePair<string, string>> GetCreateCupForm(CupMatchInfo cup) => MatchResultForms.GetCreateCupForm(cup);

    /// <summary>
    /// After the result reply: the echoed cup parameters advance the session's cup. The step becomes
    /// the echoed step + 1 and the echoed scores replace that step's list. False (logged, nothing
    /// changed) for parameters that do not decode or an echoed step outside 0 to 3.
    /// </summary>
    public static bool AdvanceCup(CupMatchInfo cup, string? paramBase64)
    {
        var param = CommonTool.GetProtoFromBase64<MatchParamForCup>(paramBase64);
        if (param == null)
        {
            Log.Warn("cup result: the echoed parameters cannot be read; the cup stays");
            return false;
        }
        if (param.CurrentCupStep is < CupMatchStep.Start or > CupMatchStep.Finish4In2)
        {
            Log.Warn($"cup result: echoed step {(int)param.CurrentCupStep} is outside 0 to 3; the cup stays");
            return false;
        }
        var next = param.CurrentCupStep + 1;
        var list = GetCupStepScores(cup, next)!;
        list.Clear();
        list.AddRange(param.Scores);
        cup.CurrentCupStep = next;
        return true;
    }

    /// <summary>A finished cup (lost, or the final played) is deleted when the user continues.</summary>
    public static bool IsCupFinished(CupMatchInfo cup) => cup.IsLost || cup.CurrentCupStep == CupMatchStep.Finish2In1;
}

/// <summary>The bracket helpers the cup's settlement uses, with the random source of the simulated pairings.</summary>
public sealed class CupSteps(IRandomSource random, ulong myUserId = 0) : ICupSteps
{
    public IList<CurrentPlayerInfoOnServe> GetCupPlayer(IList<CurrentPlayerInfoOnServe> players, IList<CupMatchScore> scores) =>
        GameTool.GetCupPlayer(players, scores);

    public IList<CupMatchScore> GetCupScores(int myGames, int opponentGames, ulong myPlayerId, IList<CurrentPlayerInfoOnServe> players) =>
        GameTool.GetCupScores(myGames, opponentGames, myPlayerId, myUserId, players, random);
}
