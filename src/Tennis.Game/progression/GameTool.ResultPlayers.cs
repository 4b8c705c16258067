using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Progression;

/// <summary>What the match descriptor's builder reads of a match player: its in-match id text and who drives it.</summary>
public interface IMatchResultPlayer
{
    /// <summary>The character record id as decimal text (a computer character's table index).</summary>
    string playerID { get; }

    enum_controlType controlType { get; }
}

public static partial class GameTool
{
    /// <summary>
    /// The common descriptor of an offline match: a random court 0 to 2, the kind, offline, the local
    /// user as the authority; the local human's character id and side (red tested before blue at each
    /// position); the red and blue first players as ids 1 and 2, the second players as 3 and 4 (0 in
    /// singles). Screens then set the court, the first server and their mode parameters.
    /// </summary>
    public static MatchSettleResult InitResultPlayerInfo(
        IReadOnlyList<IMatchResultPlayer> redPlayers,
        IReadOnlyList<IMatchResultPlayer> bluePlayers,
        MatchTypeOffline matchType,
        ulong localUserId,
        IRandomSource random)
    {
        var result = new MatchSettleResult
        {
            SceneID = random.Range(0, 3),
            MatchTypeOffline = matchType,
            IsOnlineGame = false,
            MasterUserID = localUserId,
        };
        int positions = Math.Max(redPlayers.Count, bluePlayers.Count);
        for (int k = 0; k < positions; k++)
        {
            var red = k < redPlayers.Count ? redPlayers[k] : null;
            var blue = k < bluePlayers.Count ? bluePlayers[k] : null;
            if (red?.controlType == enum_controlType.localByPlayer)
            {
                result.MyplayerID = ParsePlayerId(red.playerID);
                result.IsMeRedTeam = true;
            }
            else if (blue?.controlType == enum_controlType.localByPlayer)
            {
                result.MyplayerID = ParsePlayerId(blue.playerID);
                result.IsMeRedTeam = false;
            }
            if (k == 0)
            {
                result.PlayerID1 = ParsePlayerId(red?.playerID);
                result.PlayerID2 = ParsePlayerId(blue?.playerID);
            }
            else if (k == 1)
            {
                result.PlayerID3 = ParsePlayerId(red?.playerID);
                result.PlayerID4 = ParsePlayerId(blue?.playerID);
            }
        }
        return result;
    }

    /// <summary>A player id text as an unsigned number; 0 (logged) for none or text that is no id.</summary>
    private static ulong ParsePlayerId(string? text)
    {
        if (text == null) return 0;
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong id)) return id;
        Log.Warn($"player id '{text}' is not a number; 0 is used");
        return 0;
    }
}
