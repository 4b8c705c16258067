using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;

namespace Tennis.Game.Demos;

/// <summary>
/// A tour's lever for a match the user is sure to win, whatever the two brains would make of it: as soon as
/// a serve is set up, its point is scored for the user's side through the ball's own score event, so the
/// score command, the score keeper, the settlement and the match end take the path a real winner takes.
/// Prints the final score once the match is over. Only tour scenes create it.
/// </summary>
public sealed class UserWinsEveryPoint : Component
{
    private long _scored;
    private bool _told;

    /// <summary>Points this lever has scored for the user.</summary>
    public int Points { get; private set; }

    protected override void Update()
    {
        var m = MatchManager.Instance;
        if (m == null || m.IsDestroyed) return;
        var score = m.Score;
        if (score.CheckIsMatchFinished())
        {
            if (_told) return;
            _told = true;
            int mine = m.isMeRedTeam ? score.i_redBigScore : score.i_blueBigScore, theirs = m.isMeRedTeam ? score.i_blueBigScore : score.i_redBigScore;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"tour: the user's side {(mine > theirs ? "won" : "lost")} {mine}-{theirs}, {Points} points scored for it"));
            return;
        }
        if (!m.Bus.isPointInPlay || !m.HasBallScoreHook || m.currentServiceInfo is not { } serve || serve.Serial == _scored) return;
        _scored = serve.Serial;
        bool userServes = serve.servicePlayer.isRedTeam == m.isMeRedTeam;
        var (winner, loser) = userServes ? (serve.servicePlayer, serve.receivePlayer) : (serve.receivePlayer, serve.servicePlayer);
        m.ScriptedHitInfo = new HitTennisInfo(winner, loser, Enum_SwingType.Flat, Enum_SwingType.Flat, 2);
        m.ReportBallScore(Enum_scoreType.SwingScore);
        m.ScriptedHitInfo = null;
        Points++;
    }
}
