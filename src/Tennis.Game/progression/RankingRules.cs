using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Online;

namespace Tennis.Game.Progression;

/// <summary>One shown row of a ranking with its place.</summary>
public readonly record struct RankPlace(RankInfo Row, int Place)
{
    /// <summary>Places 1 to 3 get a medal, the others their number.</summary>
    public bool HasMedal => Place is >= 1 and <= 3;
}

/// <summary>
/// The trophy ranking: places of equal values shared and the next value taking the next place
/// (1, 1, 2), the reuse of the kept ranking for five minutes, the season countdown and the profiles
/// fetched for tapped rows.
/// </summary>
public static class RankingRules
{
    /// <summary>A kept ranking is reused while it is at most this many milliseconds old.</summary>
    public const long ReuseMilliseconds = 299_999;

    /// <summary>
    /// Places of a ranking's rows in list order: the first row is place 1, every later row takes the
    /// place before it, plus one when its value differs. A row whose value is no 32-bit decimal
    /// integer is refused (logged) and left out of the list.
    /// </summary>
    public static List<RankPlace> GetPlaces(RankList? list)
    {
        var places = new List<RankPlace>();
        if (list == null) return places;
        int place = 0;
        int? previous = null;
        foreach (var row in list.ListRank)
        {
            if (!int.TryParse(row.StrRankData, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                Log.Warn($"ranking row of user {row.UserID} left out: '{row.StrRankData}' is not a whole number");
                continue;
            }
            if (previous != value) place++;
            previous = value;
            places.Add(new RankPlace(row, place));
        }
        return places;
    }

    /// <summary>
    /// Places of the older ranking window: standard competition places, where a row whose value
    /// differs from the row before takes its position in the list plus one and an equal value repeats
    /// the place before (500, 500, 480 give 1, 1, 3). Rows whose value is no whole number are left out.
    /// </summary>
    public static List<RankPlace> GetCompetitionPlaces(RankList? list)
    {
        var places = new List<RankPlace>();
        if (list == null) return places;
        int place = 0;
        long previous = -1;
        foreach (var row in list.ListRank)
        {
            if (!int.TryParse(row.StrRankData, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                Log.Warn($"ranking row of user {row.UserID} left out: '{row.StrRankData}' is not a whole number");
                continue;
            }
            if (value != previous) place = places.Count + 1;
            previous = value;
            places.Add(new RankPlace(row, place));
        }
        return places;
    }

    /// <summary>
    /// The kept ranking is reused while now minus its time stamp is at most 299 999 ms; a device
    /// clock behind the backend's stamp reuses it too.
    /// </summary>
    public static bool CanReuse(RankTrophesInfo? kept, long nowUtcMs) =>
        kept != null && nowUtcMs - kept.RankUTCTimeFromServer <= ReuseMilliseconds;

    /// <summary>Whole seconds left in the season, or null (an empty countdown) at 0 or below.</summary>
    public static long? GetSeasonSecondsLeft(RankTrophesInfo info, long nowUtcMs)
    {
        long seconds = (info.CurrentSeasonFinishTime - nowUtcMs) / 1000;
        return seconds > 0 ? seconds : null;
    }

    /// <summary>The previous season's best three are shown when present and not empty.</summary>
    public static bool ShowsLastSeason(RankTrophesInfo info) =>
        info.LastSeasonInfo?.Top3RankList?.ListRank.Count > 0;

    /// <summary>
    /// The texts of the screen's reward labels: label i shows entry i of the season's rewards.
    /// Labels beyond the list stay empty; entries beyond the labels are not shown.
    /// </summary>
    public static string[] GetRewardLabelTexts(RankTrophesInfo info, int labelCount)
    {
        var texts = new string[Math.Max(0, labelCount)];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = i < info.ListRewards.Count ? info.ListRewards[i].ToString(CultureInfo.InvariantCulture) : "";
        return texts;
    }

    /// <summary>The row of the signed-in user is drawn in the highlight colour.</summary>
    public static bool IsOwnRow(RankInfo row, ulong myUserId) => row.UserID == myUserId;

    /// <summary>The form field of the profile request (route 1/18): "userID" in decimal.</summary>
    public static KeyValuePair<string, string> GetProfileRequestForm(ulong userId) => new("userID", ChatPayloads.Id(userId));
}

/// <summary>
/// The trophy ranking kept for the rest of the run (also after the screen closes), and the
/// profiles the open screen has fetched by user id.
/// </summary>
public sealed class RankingCache
{
    /// <summary>The ranking kept across openings of the screen.</summary>
    public static RankTrophesInfo? KeptTrophyRanking { get => GameContext.PerWorld<Kept>().Ranking; set => GameContext.PerWorld<Kept>().Ranking = value; }

    /// <summary>The world's kept ranking.</summary>
    private sealed class Kept
    {
        public RankTrophesInfo? Ranking;
    }

    private readonly Dictionary<ulong, UserInformation> _profiles = new();

    /// <summary>Keeps a fetched profile for as long as this screen is open.</summary>
    public void KeepProfile(UserInformation profile) => _profiles[profile.UserID] = profile;

    /// <summary>
    /// The profile to show for a tapped row: the signed-in user's own record for the own row, else a
    /// profile fetched before; null when it has to be requested.
    /// </summary>
    public UserInformation? GetProfile(RankInfo row, UserInformation me) =>
        row.UserID == me.UserID ? me : _profiles.GetValueOrDefault(row.UserID);
}
