using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match.Flow;

/// <summary>
/// What the match reports to the tutorial controllers of the modes (first tutorial match, guided
/// practice, coach notices): every shot that leaves a racket, every point of a guided match, the
/// player's ready swings, serves out or into the net, and first bounces inside. The controllers listen while they live; the match runs the same with nobody
/// listening. One per world.
/// </summary>
public sealed class MatchTutorialHooks
{
    public static MatchTutorialHooks Of(World world) => world.GetOrAddService(() => new MatchTutorialHooks());

    /// <summary>A serve or stroke left the racket (every side, every way it was launched); the shot is lent, as with the match's own event.</summary>
    public event Action<NetMessage_ShotOutTennis>? ShotLaunched;

    /// <summary>A point of a guided match was decided: true when the red side won it.</summary>
    public event Action<bool>? GuidedPoint;

    /// <summary>The local player got ready to serve or to swing (a ready-serve or move-to-ready-swing command).</summary>
    public event Action? MeReadySwing;

    /// <summary>A serve toss command was built (the server's player id).</summary>
    public event Action<string>? ServeToss;

    /// <summary>A serve bounced out or into the net.</summary>
    public event Action<TennisHitRecord>? ServeOutOrNet;

    /// <summary>A shot bounced first inside the court.</summary>
    public event Action<TennisHitRecord>? FirstBounceIn;

    /// <summary>The current guided step holds the opponent still.</summary>
    public bool StopAI { get; set; }

    /// <summary>Starts the guided-practice controller of a guided match with its first serve (set by the modes).</summary>
    public Action<MatchTypeOffline>? StartGuidedPractice { get; set; }

    /// <summary>Creates the in-match coach that shows the coach notices (set by the modes).</summary>
    public Action? StartCoachNotices { get; set; }

    /// <summary>Whether the signed-in user has played no offline match yet (set by the composition; none: unknown, taken as played).</summary>
    public Func<bool>? HasPlayedNoOfflineMatch { get; set; }

    public void RaiseShotLaunched(NetMessage_ShotOutTennis shot) => ShotLaunched?.Invoke(shot);
    public void RaiseGuidedPoint(bool scorerIsRed) => GuidedPoint?.Invoke(scorerIsRed);
    public void RaiseMeReadySwing() => MeReadySwing?.Invoke();
    public void RaiseServeToss(string playerId) => ServeToss?.Invoke(playerId);
    public void RaiseServeOutOrNet(TennisHitRecord hit) => ServeOutOrNet?.Invoke(hit);
    public void RaiseFirstBounceIn(TennisHitRecord hit) => FirstBounceIn?.Invoke(hit);
}
