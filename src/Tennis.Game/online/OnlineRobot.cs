using System.Globalization;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Online;

/// <summary>A robot opponent made up from the backend's reply: its profile for the seat card and its character record.</summary>
public sealed record RobotOpponent(UserProfileForVS Profile, CurrentPlayerInfoOnServe PlayerInfo, int DifficultyItemIndex);

/// <summary>
/// The robot opponent of an online lobby when nobody else is found (route 4/7): the request's form
/// and the made-up profile that fills the seat card next to the local player. The robot's profile is
/// never published to a room.
/// </summary>
public static class OnlineRobot
{
    /// <summary>
    /// The request's form: "level" (the online row's id text), "winRate" (wins × 100 / matches as
    /// decimal text, "0" without matches), "matchCount" and "overall" of the chosen character.
    /// </summary>
    public static List<KeyValuePair<string, string>> GetRequestForm(string levelId, UserInformation user, CurrentPlayerInfoOnServe? chosen)
    {
        double winRate = user.TotalMatches == 0 ? 0 : user.MatchesWon * 100.0 / user.TotalMatches;
        return
        [
            new("level", levelId),
            new("winRate", winRate.ToString(CultureInfo.InvariantCulture)),
            new("matchCount", user.TotalMatches.ToString(CultureInfo.InvariantCulture)),
            new("overall", (chosen?.Overall ?? 0).ToString(CultureInfo.InvariantCulture)),
        ];
    }

    /// <summary>
    /// Makes up the robot next to <paramref name="localProfile"/>: seat = the local seat + 1, the
    /// opposite side flag, the robot flag, its nick name and a random number; the character is the
    /// reply's record, or one made up by <paramref name="makeUpOpponent"/> (a random computer opponent)
    /// carrying the robot's user id. Wins, matches and the profile's own number stay 0. Null (logged)
    /// for a reply without the robot's user record.
    /// </summary>
    public static RobotOpponent? MakeRobot(
        UserProfileForVS localProfile,
        NetMessage_RequestOnlineRobot reply,
        Func<CurrentPlayerInfoOnServe> makeUpOpponent,
        IRandomSource random)
    {
        var user = reply.OppUserInfo;
        if (user == null)
        {
            Log.Warn("robot reply without the robot's user record; no robot is placed");
            return null;
        }
        var record = reply.OppPlayerInfo;
        if (record == null)
        {
            record = makeUpOpponent();
            record.UserID = user.UserID;
        }
        var local = localProfile.Gameplayer;
        var player = new GamePlayer
        {
            IndexInGame = (local?.IndexInGame ?? 0) + 1,
            IsRedTeam = !(local?.IsRedTeam ?? false),
            IsRobot = true,
            PlayerInfo = record,
            PlayerName = user.NickName,
            RadomSeed = RoomProfiles.NextSeed(random),
        };
        var profile = new UserProfileForVS
        {
            NickName = user.NickName,
            Cup = user.CupAmount,
            UserID = user.UserID,
            Gameplayer = player,
        };
        return new RobotOpponent(profile, record, reply.DifficultyItemIndex);
    }
}
