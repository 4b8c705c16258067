using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Court;
using Tennis.Game.Match;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.Ai;

/// <summary>One stroke the brain chose: its kind, where it lands and how long it flies.</summary>
public readonly record struct StrokeChoice(Enum_SwingType Swing, Vector3 Target, float FlightTime, StrokeError Error);

public enum StrokeError { None, Out, Net }

/// <summary>
/// How a brain's serve and stroke leave the racket: the serve's aim scattered by the release timing, the
/// stroke's kind, depth, width and pace by the side's difficulty, with its error chance. Every draw comes
/// from the brain's world's random source.
/// </summary>
public static class AIShots
{
    /// <summary>How far (metres, one sigma) a serve strays per timing band off the best release.</summary>
    public static float ServeScatter(int bands) => bands switch { <= 0 => 0.3f, 1 => 0.55f, _ => 0.85f };

    /// <summary>Error chance of a rally stroke by difficulty (before time pressure).</summary>
    public static float ErrorChance(MatchDifficulty d) => d switch
    {
        MatchDifficulty.Easy => 0.16f,
        MatchDifficulty.Normal => 0.11f,
        MatchDifficulty.Hard => 0.07f,
        _ => 0.045f,
    };

    public static void Serve(AIPlayerBase p, Vector3 aim, Enum_SwingType kind, int bands)
    {
        var m = p.Manager;
        var ball = m?.CurrentBall;
        var court = m?.World.GetService<Pitch>()?.FlightCourt;
        if (m == null || ball == null || court == null) return;
        float sigma = ServeScatter(bands);
        var r = p.Random;
        var to = aim + new Vector3(Gauss(r) * sigma, 0f, Gauss(r) * sigma);
        float time = kind switch
        {
            Enum_SwingType.ServiceFlat => r.Range(0.55f, 0.65f),
            Enum_SwingType.ServiceSlice => r.Range(0.65f, 0.75f),
            _ => r.Range(0.78f, 0.9f),
        };
        var from = p.Position + new Vector3(0f, 2.7f, 0.3f * p.FacingZ);
        AIMatchStats.Of(m.World).OnServe(p.isRedTeam, m.currentServiceInfo?.isFirstTimeService ?? true);
        // A slice serve's curve comes with the serve computation's skill parameter; without it the flight
        // would not leave the racket, so the brain's slice flies straight at slice pace.
        Launch(p, ball, court, from, to, time, kind == Enum_SwingType.ServiceSlice ? Enum_SwingType.ServiceFlat : kind, 1);
    }

    public static void Stroke(AIPlayerBase p, Vector3 at, MatchBall ball)
    {
        var m = p.Manager;
        var court = m?.World.GetService<Pitch>()?.FlightCourt;
        if (m == null || court == null) return;
        var choice = Choose(p.Difficulty, at, p.FacingZ, m.is2V2, p.Random);
        // The shot count of the point: one more than the ball's last shot (the serve is shot 1).
        int count = (ball.currentShotOutTennisInfo?.IHitByPlayerCount ?? 0) + 1;
        Launch(p, ball, court, at with { Y = MathF.Max(at.Y, 0.5f) }, choice.Target, choice.FlightTime, choice.Swing, count);
    }

    /// <summary>The kind of a rally stroke armed through the graph (volleys and smashes follow from where the ball is met).</summary>
    public static Enum_SwingType StrokeKind(IRandomSource r)
    {
        int u = r.Range(0, 100);
        return u < 55 ? Enum_SwingType.Flat : u < 80 ? Enum_SwingType.Spin : u < 94 ? Enum_SwingType.Slide : Enum_SwingType.Lob;
    }

    /// <summary>The stroke for a ball at <paramref name="at"/>: overhead balls are smashed, others driven or sliced deep to a side, some lobbed; errors by difficulty.</summary>
    public static StrokeChoice Choose(MatchDifficulty difficulty, Vector3 at, float facingZ, bool doubles, IRandomSource r)
    {
        float halfX = (doubles ? CourtLayout.DoublesHalfWidth : CourtLayout.SinglesHalfWidth) - 0.35f;
        int u = r.Range(0, 100);
        Enum_SwingType swing = at.Y > 2.2f ? Enum_SwingType.Smash
            : MathF.Abs(at.Z) < 6f ? Enum_SwingType.Volley
            : u < 55 ? Enum_SwingType.Flat : u < 80 ? Enum_SwingType.Spin : u < 94 ? Enum_SwingType.Slide : Enum_SwingType.Lob;
        // Harder sides aim deeper and wider.
        float skill = (int)difficulty / 3f;
        float depth = r.Range(7.2f + 1.6f * skill, CourtLayout.BaselineZ - 0.5f);
        float width = r.Range(0.2f, 0.55f + 0.4f * skill) * halfX * (r.Range(0, 2) == 0 ? -1f : 1f);
        float time = swing switch
        {
            Enum_SwingType.Smash => r.Range(0.55f, 0.75f),
            Enum_SwingType.Lob => r.Range(1.9f, 2.3f),
            Enum_SwingType.Slide => r.Range(1.2f, 1.45f),
            Enum_SwingType.Volley => r.Range(0.8f, 1.0f),
            _ => r.Range(1.15f - 0.15f * skill, 1.4f - 0.15f * skill),
        };
        var target = new Vector3(width, 0f, facingZ * depth);
        float chance = ErrorChance(difficulty) * (swing == Enum_SwingType.Smash ? 0.6f : 1f);
        if (r.NextFloat() >= chance) return new StrokeChoice(swing, target, time, StrokeError.None);
        if (r.Range(0, 100) < 55)
        {
            // Long or wide.
            target = r.Range(0, 2) == 0
                ? target with { Z = facingZ * (CourtLayout.BaselineZ + r.Range(0.3f, 1.8f)) }
                : target with { X = MathF.Sign(width) * (halfX + 0.35f + r.Range(0.3f, 1.2f)) };
            return new StrokeChoice(swing, target, time, StrokeError.Out);
        }
        // Into the net: low and fast.
        return new StrokeChoice(swing, new Vector3(width * 0.5f, 0f, facingZ * r.Range(0.4f, 1.6f)), r.Range(0.3f, 0.42f), StrokeError.Net);
    }

    private static void Launch(AIPlayerBase p, MatchBall ball, FlightCourt court, Vector3 from, Vector3 to, float time, Enum_SwingType swing, int count)
    {
        var m = p.Manager!;
        var shot = TennisShots.To(court, p.PlayerID, from, to, time, swing, count, ball.MatchTime);
        // On the bus the shot is recorded with the match, so a replay of the record launches it again.
        if (m.Bus is { } bus) shot = bus.SendMessage_ShotOut(shot);
        ball.ShootOutNormal(shot);
        p.OnSwingSending(p.Now);
        m.EnterSideState(p.isRedTeam, AIStateKey.Team_RunAfterHitTennis, p.PlayerID);
        m.EnterSideState(!p.isRedTeam, AIStateKey.Team_ReceiveMove, null);
    }

    /// <summary>A standard normal draw (Box-Muller) from the source.</summary>
    public static float Gauss(IRandomSource r)
    {
        float u1 = MathF.Max(r.NextFloat(), 1e-7f), u2 = r.NextFloat();
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }
}
