using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>
/// The profile every member of a realtime room publishes as Base64 text: built from the user's
/// record, seated by the room's master, read by every lobby. Seats run from 0 to 3; the seat map
/// gives each taken seat the seated member's user id as decimal text.
/// </summary>
public static class RoomProfiles
{
    /// <summary>Seats of a room.</summary>
    public const int SeatCount = 4;

    /// <summary>Largest random number of a profile (0 to 2147483646).</summary>
    public const int MaxRadomSeed = 2147483646;

    /// <summary>Localization key of the seat card's win-ratio label.</summary>
    public const string WinRatioKey = "Win Ratio";

    /// <summary>
    /// The local member's profile: id, nick name, trophies, wins, matches, the chosen character's
    /// record and two random numbers; unseated (seat 0). Null (logged) when the chosen character has
    /// no record: a profile without a character is not published.
    /// </summary>
    public static UserProfileForVS? BuildLocalProfile(UserInformation user, IRandomSource random)
    {
        var chosen = UserAccountRules.GetChosenCharacter(user);
        if (chosen == null)
        {
            Log.Error("没获得角色数据: no record of the chosen character " + user.CurrentChoicePlayerIndex + "; no room profile is built");
            return null;
        }
        return new UserProfileForVS
        {
            UserID = user.UserID,
            NickName = user.NickName,
            Cup = user.CupAmount,
            WinCount = user.MatchesWon,
            MatchCount = user.TotalMatches,
            RadomSeed = NextSeed(random),
            Gameplayer = new GamePlayer { PlayerInfo = chosen, IndexInGame = 0, RadomSeed = NextSeed(random) },
        };
    }

    /// <summary>A random number from 0 to 2147483646.</summary>
    public static int NextSeed(IRandomSource random) => random.Range(0, MaxRadomSeed + 1);

    /// <summary>The profile as the member parameter carries it.</summary>
    public static string ToText(UserProfileForVS profile) => CommonTool.GetBase64FromProto(profile);

    /// <summary>
    /// Reads a member's profile text. Null (logged) for text that is no profile and for a profile
    /// without its character record, which no reader can use.
    /// </summary>
    public static UserProfileForVS? Read(string? text)
    {
        var profile = CommonTool.GetProtoFromBase64<UserProfileForVS>(text);
        if (profile == null)
        {
            Log.Warn("room profile dropped: the text is not a profile");
            return null;
        }
        if (profile.Gameplayer?.PlayerInfo == null)
        {
            Log.Warn($"room profile of user {profile.UserID} dropped: it carries no character");
            return null;
        }
        return profile;
    }

    /// <summary>
    /// Seats a new member at the lowest free seat; the seat, or -1 (logged) when the room is full.
    /// A member already seated keeps its seat.
    /// </summary>
    public static int SeatNewMember(IDictionary<int, string> seatMap, string userIdText)
    {
        foreach (var (seat, id) in seatMap)
            if (id == userIdText) return seat;
        for (int seat = 0; seat < SeatCount; seat++)
        {
            if (seatMap.ContainsKey(seat)) continue;
            seatMap[seat] = userIdText;
            return seat;
        }
        Log.Warn($"no free seat for user {userIdText}");
        return -1;
    }

    /// <summary>
    /// The master's rewrite before it sends the room record: every readable profile gets the seat
    /// whose seat-map value is its user id; a profile whose id holds no seat keeps its seat.
    /// Returns the new text of every member (keyed as given); unreadable texts stay as they are.
    /// </summary>
    public static Dictionary<string, string> RewriteSeats(IReadOnlyDictionary<string, string> profileTexts, IReadOnlyDictionary<int, string> seatMap)
    {
        var result = new Dictionary<string, string>();
        foreach (var (member, text) in profileTexts)
        {
            var profile = Read(text);
            if (profile == null)
            {
                result[member] = text;
                continue;
            }
            string id = ChatPayloads.Id(profile.UserID);
            foreach (var (seat, seatedId) in seatMap)
            {
                if (seatedId != id) continue;
                profile.Gameplayer.IndexInGame = seat;
                break;
            }
            result[member] = ToText(profile);
        }
        return result;
    }

    /// <summary>The lobby's key of a seat card: the member's entry id, "_" and the character's random number.</summary>
    public static string GetSeatCardKey(string entryId, UserProfileForVS profile) =>
        entryId + "_" + (profile.Gameplayer?.RadomSeed ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The seat card's win ratio: the localized label, ":" and wins / matches × 100 with one decimal ("0%" without matches).</summary>
    public static string GetSeatWinRatioText(UserProfileForVS profile, Func<string, string> text) =>
        text(WinRatioKey) + ":" + UserAccountRules.GetWinRatioTextOneDecimal(profile.WinCount, profile.MatchCount);

    /// <inheritdoc cref="GetSeatWinRatioText(UserProfileForVS, Func{string, string})"/>
    public static string GetSeatWinRatioText(UserProfileForVS profile) => GetSeatWinRatioText(profile, LocalizationText.GetText);

    /// <summary>The seat card's trophy number; null (hidden) at 0 or below.</summary>
    public static string? GetSeatTrophyText(UserProfileForVS profile) =>
        profile.Cup > 0 ? profile.Cup.ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// The seat the master gave the local character when it differs from the one the local view
    /// assumed; null when it is the same or no profile carries the local character. The view then
    /// swaps its seat cards 0 with 1 and 2 with 3.
    /// </summary>
    public static int? GetMovedLocalSeat(IEnumerable<UserProfileForVS> profiles, ulong localPlayerId, int assumedSeat)
    {
        foreach (var p in profiles)
        {
            if (p.Gameplayer?.PlayerInfo?.PlayerID != localPlayerId) continue;
            return p.Gameplayer.IndexInGame == assumedSeat ? null : p.Gameplayer.IndexInGame;
        }
        return null;
    }

    /// <summary>The seat card a card moves to when the local view changes sides: 0 and 1, 2 and 3 swap.</summary>
    public static int GetSwappedSeat(int seat) => seat ^ 1;

    /// <summary>Even seats play red when the match's <c>isFirstSitRed</c> is set, odd seats otherwise.</summary>
    public static bool IsSeatRed(int seat, bool isFirstSitRed) => (seat % 2 == 0) == isFirstSitRed;

    /// <summary>The character ids of the seated members in seat order, for the match the master creates; null (logged) when a seated member has no readable profile.</summary>
    public static List<ulong>? GetPlayerIdsInSeatOrder(IReadOnlyDictionary<int, string> seatMap, IReadOnlyDictionary<ulong, UserProfileForVS> profilesByUser)
    {
        var ids = new List<ulong>();
        foreach (var seat in seatMap.Keys.Order())
        {
            if (!ulong.TryParse(seatMap[seat], NumberStyles.None, CultureInfo.InvariantCulture, out ulong user)
                || !profilesByUser.TryGetValue(user, out var profile))
            {
                Log.Warn($"seat {seat} holds '{seatMap[seat]}', a member without a profile");
                return null;
            }
            ids.Add(profile.Gameplayer.PlayerInfo.PlayerID);
        }
        return ids;
    }
}
