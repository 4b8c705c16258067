using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Schema;

namespace Tennis.Game.Modes;

/// <summary>
/// Keeps a watched record's ball on its recorded flights: a recorded shot that no replayed stroke has
/// launched by its hit time (a shot struck without a stroke animation, such as a brain's or a ball
/// machine's) is launched from its recorded position and velocity once the bus has played it back.
/// </summary>
public sealed class RecordReplayShots : Component
{
    /// <summary>How long after its hit time a shot waits for the stroke that should launch it.</summary>
    public const float StrokeGrace = 0.1f;

    private readonly List<(float Stamp, NetMessage_ShotOutTennis Shot)> _shots = new();
    private int _next;

    /// <summary>Shots launched here, not by a stroke.</summary>
    public int Launched { get; private set; }

    public int Pending => _shots.Count - _next;

    public static RecordReplayShots Start(World world, IEnumerable<RoomMatchMessage> envelopes)
    {
        var r = world.CreateObject<RecordReplayShots>(nameof(RecordReplayShots));
        foreach (var env in envelopes)
            if (env.MessageID == MessageIDForMatch.ShotBallOut && MatchEnvelope.TryDecodePayload<NetMessage_ShotOutTennis>(env, out var shot) && !shot.IsMiss)
                r._shots.Add((env.RealTime, shot));
        return r;
    }

    protected override void FixedUpdate()
    {
        var clock = MatchManager.Instance?.timeManager;
        var ball = World.GetService<Pitch>()?.currentTennis;
        if (clock == null || ball == null) return;
        float now = clock.f_realTimeElapseForMatch;
        while (_next < _shots.Count)
        {
            var (stamp, shot) = _shots[_next];
            // The bus plays an envelope back once the clock has passed its stamp.
            if (!(now > stamp)) return;
            bool struckWithoutStroke = shot.FHitTime <= stamp;
            if (!struckWithoutStroke && !(now > shot.FHitTime + StrokeGrace)) return;
            _next++;
            if (Equals(ball.currentShotOutTennisInfo, shot)) continue;
            ball.ShootOutNormal(shot.Clone());
            Launched++;
        }
    }
}
