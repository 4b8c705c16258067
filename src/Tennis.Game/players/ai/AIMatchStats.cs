using System.Globalization;
using System.Text;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.Ai;

/// <summary>The serve and rally figures of one side in a match.</summary>
public sealed class SideStats
{
    public int serves, firstServes, firstServesIn, aces, doubleFaults, servicePoints, servicePointsWon, winners, errors, netErrors, outErrors, maxRally;
}

/// <summary>
/// What the brains saw of a match, point by point: serves and faults, how each point ended and how long
/// its rally was (shots). The world keeps one; the benchmark and the tests read it.
/// </summary>
public sealed class AIMatchStats
{
    public SideStats Red { get; } = new();
    public SideStats Blue { get; } = new();
    // Sized for a long match at the start: a point played adds no array.
    public List<int> Rallies { get; } = new(MatchPoints);

    private const int MatchPoints = 512;

    /// <summary>Balls the brains had to call dead because the ball raised no score event of its own.</summary>
    public int StuckBallCalls { get; set; }

    /// <summary>One line per point: winner side, how it ended and the rally length (the replay check compares these).</summary>
    public List<string> PointLog
    {
        get
        {
            var lines = new List<string>(_points.Count);
            foreach (var (red, how, shots, time) in _points)
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{(red ? "red" : "blue")} {how} {shots} {time:F3}"));
            return lines;
        }
    }

    // The points as played; their lines are written when read.
    private readonly List<(bool WinnerRed, string How, int Shots, float Time)> _points = new(MatchPoints);

    private bool _serverRed;
    private bool _firstServe;

    public static AIMatchStats Of(World world) => world.GetOrAddService(() => new AIMatchStats());

    public SideStats Side(bool red) => red ? Red : Blue;

    /// <summary>A serve of the current point has left the racket and its point has not ended yet.</summary>
    public bool isServeInPlay { get; private set; }

    public void OnServe(bool serverRed, bool first)
    {
        isServeInPlay = true;
        _serverRed = serverRed;
        _firstServe = first;
        var s = Side(serverRed);
        s.serves++;
        if (first) { s.firstServes++; s.firstServesIn++; }
    }

    /// <summary>A fault or let: a first serve that missed no longer counts as in.</summary>
    public void OnNoPoint(MatchBall? ball)
    {
        isServeInPlay = false;
        var area = ball?.tennisPhysicsSim?.ballPhysiscSimInfo.tennisAreaType;
        if (_firstServe && area != Enum_TennisAreaType.Let) Side(_serverRed).firstServesIn--;
        _firstServe = false;
    }

    public void OnPoint(bool winnerRed, MatchBall? ball, float matchTime)
    {
        isServeInPlay = false;
        var hit = ball?.currentHitInfo;
        int shots = hit?.i_hitCount ?? 0;
        bool lastByWinner = hit?.currentHitPlayer?.Side?.isRedTeam == winnerRed;
        var area = ball?.tennisPhysicsSim?.ballPhysiscSimInfo.tennisAreaType ?? Enum_TennisAreaType.UnKnow;
        var w = Side(winnerRed);
        var l = Side(!winnerRed);
        string how;
        if (lastByWinner)
        {
            if (shots == 1) { w.aces++; how = "ace"; }
            else { w.winners++; how = "winner"; }
        }
        else if (shots == 1) { l.doubleFaults++; how = "double-fault"; }
        else
        {
            l.errors++;
            if (area == Enum_TennisAreaType.DontCrossNet) { l.netErrors++; how = "net"; }
            else { l.outErrors++; how = "out"; }
        }
        var server = Side(_serverRed);
        server.servicePoints++;
        if (winnerRed == _serverRed) server.servicePointsWon++;
        w.maxRally = Math.Max(w.maxRally, shots);
        l.maxRally = Math.Max(l.maxRally, shots);
        Rallies.Add(shots);
        _points.Add((winnerRed, how, shots, matchTime));
    }

    public double MeanRally => Rallies.Count == 0 ? 0 : Rallies.Average();

    /// <summary>
    /// Where the rally balls (every shot after the serve) were sent to land, as the hitter sees it: x mirrored
    /// for shots toward -z so both ends compare, and the depth beyond the net.
    /// </summary>
    public List<System.Numerics.Vector2> RallyLandings { get; } = new(MatchPoints * 4);

    /// <summary>Counts a launched shot's first bounce when it is a rally ball that was played (not a miss).</summary>
    public void OnShotLaunched(NetMessage_ShotOutTennis shot)
    {
        if (shot.IsMiss || shot.IHitByPlayerCount <= 1 || shot.Vec3PreFirstOnGround is not { } at) return;
        if (at.X == 0f && at.Z == 0f) return;
        float side = at.Z < 0f ? -1f : 1f;
        RallyLandings.Add(new System.Numerics.Vector2(at.X * side, MathF.Abs(at.Z)));
    }

    /// <summary>Standard deviation of the rally balls' landing points across (x) and along (z) the court, metres.</summary>
    public (double X, double Z) LandingSpread => (StdDev(RallyLandings.Select(v => (double)v.X)), StdDev(RallyLandings.Select(v => (double)v.Y)));

    public static double StdDev(IEnumerable<double> values)
    {
        var a = values.ToList();
        if (a.Count < 2) return 0;
        double mean = a.Average();
        return Math.Sqrt(a.Sum(v => (v - mean) * (v - mean)) / a.Count);
    }

    /// <summary>The per-side figures as a JSON object's body.</summary>
    public static string Json(SideStats s) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"serves\":{s.serves},\"firstServesIn\":{s.firstServesIn},\"aces\":{s.aces},\"doubleFaults\":{s.doubleFaults},\"servicePointsWon\":{s.servicePointsWon},\"winners\":{s.winners},\"errors\":{s.errors},\"netErrors\":{s.netErrors},\"outErrors\":{s.outErrors},\"maxRally\":{s.maxRally}}}");
}
