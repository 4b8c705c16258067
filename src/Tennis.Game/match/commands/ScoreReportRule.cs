using Protobuf;

namespace Tennis.Game.Match.Commands;

/// <summary>
/// Who may report a point from another device. A serve's let, fault or ace is reported by the device
/// that controls the server, an out or a ball into the net by the device that controls its hitter, and a
/// winner by a device that controls a player of the side that lost it. The room's master may report any
/// point: when the devices' views of a rally part, each sees its own side hit last and leaves the winner it
/// sees to the other device, so the master's call (see <see cref="MatchNetWorkManager.SendMessage_CalledScore"/>)
/// decides. A report must also be about the running point: a serve result names the server of the current
/// serve, and an out names an earlier hitter (when it names one) on the other side of the net.
/// </summary>
public static class ScoreReportRule
{
    /// <summary>Why <paramref name="sender"/> may not report <paramref name="score"/>; null when it may.</summary>
    public static string? Refusal(IMatchCommandHost host, ulong sender, NetMessage_Score score)
    {
        var players = host.Players;
        if (!players.TryGetValue(score.HitPlayerID, out var hitter))
            return $"names hitter '{score.HitPlayerID}', which this match does not have";
        ICommandCharacter? last = null;
        if (!string.IsNullOrEmpty(score.LastHitPlayerID) && !players.TryGetValue(score.LastHitPlayerID, out last))
            return $"names earlier hitter '{score.LastHitPlayerID}', which this match does not have";
        bool master = sender == host.MasterUserId;

        switch (score.ScoreType)
        {
            case Enum_scoreType.ServiceLet or Enum_scoreType.ServiceFault or Enum_scoreType.ServiceScore:
                if (host.Score.servicePlayer?.PlayerID != hitter.PlayerID)
                    return $"{score.ScoreType} names {hitter.PlayerID}, who is not serving";
                return master || host.Controls(sender, hitter.PlayerID)
                    ? null
                    : $"{score.ScoreType} of server {hitter.PlayerID} from {sender}, who does not control the server";
            case Enum_scoreType.SwingOut or Enum_scoreType.SwingDontCrossNets:
                if (last != null && last.isRedTeam == hitter.isRedTeam)
                    return $"{score.ScoreType} names earlier hitter {last.PlayerID} on the side of hitter {hitter.PlayerID}";
                return master || host.Controls(sender, hitter.PlayerID)
                    ? null
                    : $"{score.ScoreType} of hitter {hitter.PlayerID} from {sender}, who does not control the hitter";
            case Enum_scoreType.SwingScore:
                if (master) return null;
                foreach (var p in players.Values)
                    if (p.isRedTeam != hitter.isRedTeam && host.Controls(sender, p.PlayerID)) return null;
                return $"winner of {hitter.PlayerID} from {sender}, who controls no player of the side that lost it";
            default:
                return $"score type {score.ScoreType} scores nothing";
        }
    }
}
