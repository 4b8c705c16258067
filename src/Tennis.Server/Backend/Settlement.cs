using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Protobuf;
using ProtHttpHead;

namespace Tennis.Server.Backend;

/// <summary>
/// Reading a match result form into a <see cref="MatchSettleResult"/> and judging whether its
/// figures can be true: a finished match is two games to at most one, each game has a winner and
/// its points stay in bounds, the game lists agree with the score, and every count stays within
/// the points played (scoring counts within the points the side won).
/// </summary>
public static class Settlement
{
    /// <summary>Stroke counts may exceed points (several strokes in one rally), up to this many per point.</summary>
    public const int StrokesPerPoint = 20;

    public static MatchSettleResult ReadFigures(RouteRequest r, int maxGames = 3)
    {
        var s = new MatchSettleResult
        {
            SceneID = r.I32("sceneID", 0),
            ScoreRed = r.I32("scoreRed"),
            ScoreBlue = r.I32("scoreBlue"),
            BreakPointRed = r.I32("breakPointRed", 0),
            BreakPointBlue = r.I32("breakPointBlue", 0),
            AceAmmountRed = r.I32("aceRed", 0),
            AceAmmountBlue = r.I32("aceBlue", 0),
            PefectStrokesRed = r.I32("pefectStrokesRed", 0),
            PefectStrokesBlue = r.I32("pefectStrokesBlue", 0),
            MaxPowerStrokesRed = r.I32("maxStrokesRed", 0),
            MaxPowerStrokesBlue = r.I32("maxStrokesBlue", 0),
            SkillScoreAmmountRed = r.I32("skillScoreRed", 0),
            SkillScoreAmmountBlue = r.I32("skillScoreBlue", 0),
            SkillStrokeRed = r.I32("skillStrokeRed", 0),
            SkillStrokeBlue = r.I32("skillStrokeBlue", 0),
            IsMeRedTeam = r.Flag("isMeRedTeam"),
            DrinkingCount = r.I32("drinkCount", 0),
            IsFinished = true,
        };
        s.RedScoreLittle.AddRange(r.Numbers("redScoreLittle", maxGames));
        s.BlueScoreLittle.AddRange(r.Numbers("blueScoreLittle", maxGames));
        return s;
    }

    /// <summary>
    /// Why the figures cannot be true, or null when they can. The first tutorial match starts one game
    /// up for the player's side: that game was not played, so it has no entry in the game lists
    /// (<paramref name="headStartGames"/> 1 there, else 0). A game won from advantage (5) may have gone
    /// through deuce any number of times, so each side may have won up to
    /// <see cref="BackendRules.MaxPointsPerGame"/> points more in it than the list shows.
    /// </summary>
    public static string? Implausible(MatchSettleResult s, BackendRules rules, int headStartGames = 0)
    {
        int hi = Math.Max(s.ScoreRed, s.ScoreBlue), lo = Math.Min(s.ScoreRed, s.ScoreBlue);
        if (hi != 2 || lo is < 0 or > 1) return "the score is not a finished match";
        int headRed = s.IsMeRedTeam ? headStartGames : 0, headBlue = s.IsMeRedTeam ? 0 : headStartGames;
        if (s.ScoreRed < headRed || s.ScoreBlue < headBlue) return "the score is below the head start";
        int games = s.ScoreRed + s.ScoreBlue - headRed - headBlue;
        if (s.RedScoreLittle.Count != games || s.BlueScoreLittle.Count != games) return "the game list does not match the score";
        int redGames = 0, redPoints = 0, bluePoints = 0, deuceGames = 0;
        for (int g = 0; g < games; g++)
        {
            int red = s.RedScoreLittle[g], blue = s.BlueScoreLittle[g];
            if (red < 0 || blue < 0 || red > rules.MaxPointsPerGame || blue > rules.MaxPointsPerGame) return "a game has too many points";
            if (red == blue) return "a game without a winner";
            if (red > blue) redGames++;
            if (Math.Max(red, blue) >= 5) deuceGames++;
            redPoints += red;
            bluePoints += blue;
        }
        if (redGames != s.ScoreRed - headRed) return "the games do not add up to the score";
        long deucePoints = (long)deuceGames * rules.MaxPointsPerGame;
        long redWon = redPoints + deucePoints, blueWon = bluePoints + deucePoints, played = redWon + blueWon;
        int[] redScoring = { s.BreakPointRed, s.AceAmmountRed, s.SkillScoreAmmountRed };
        int[] blueScoring = { s.BreakPointBlue, s.AceAmmountBlue, s.SkillScoreAmmountBlue };
        if (redScoring.Any(v => v < 0 || v > redWon) || blueScoring.Any(v => v < 0 || v > blueWon)) return "a scoring count above the points won";
        int[] strokes = { s.PefectStrokesRed, s.PefectStrokesBlue, s.MaxPowerStrokesRed, s.MaxPowerStrokesBlue, s.SkillStrokeRed, s.SkillStrokeBlue };
        if (strokes.Any(v => v < 0 || v > played * StrokesPerPoint)) return "a stroke count out of bounds";
        if (s.DrinkingCount < 0 || s.DrinkingCount > rules.MaxDrinksPerMatch) return "too many drinks";
        return null;
    }

    public static bool IsWin(MatchSettleResult s) => s.IsMeRedTeam ? s.ScoreRed > s.ScoreBlue : s.ScoreBlue > s.ScoreRed;

    /// <summary>The signed-in user's own counts (scored with skills, skill strokes), capped by the points of the match.</summary>
    public static (int SkillScore, int SkillStroke) MyCounts(MatchSettleResult s)
    {
        int points = s.RedScoreLittle.Sum() + s.BlueScoreLittle.Sum();
        return s.IsMeRedTeam
            ? (Math.Min(s.SkillScoreAmmountRed, points), Math.Min(s.SkillStrokeRed, points))
            : (Math.Min(s.SkillScoreAmmountBlue, points), Math.Min(s.SkillStrokeBlue, points));
    }

    /// <summary>A digest of a form (every field but "ver", in name order): the same result sent twice has the same one.</summary>
    public static string Fingerprint(RouteRequest r)
    {
        var sb = new StringBuilder();
        foreach (var key in r.Form.Keys.Where(k => k != "ver").OrderBy(k => k, StringComparer.Ordinal))
            sb.Append(key).Append('=').Append(string.Join(",", r.Form[key].ToArray())).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>Refuses figures that cannot be true; the refusal is logged as a warning (a faulty or tampered client).</summary>
    public static void Require(MatchSettleResult s, BackendRules rules, ILogger log, ulong user, int headStartGames = 0)
    {
        if (Implausible(s, rules, headStartGames) is not { } why) return;
        log.LogWarning("user {User}: settlement refused, implausible result: {Why} (games {Red}-{Blue}, points {RedPoints} / {BluePoints}, breaks {BreakRed}/{BreakBlue}, aces {AceRed}/{AceBlue}, skill points {SkillRed}/{SkillBlue})",
            user, why, s.ScoreRed, s.ScoreBlue, string.Join(",", s.RedScoreLittle), string.Join(",", s.BlueScoreLittle),
            s.BreakPointRed, s.BreakPointBlue, s.AceAmmountRed, s.AceAmmountBlue, s.SkillScoreAmmountRed, s.SkillScoreAmmountBlue);
        throw new RouteError(HttpError.UnknowError, "implausible result: " + why);
    }
}
