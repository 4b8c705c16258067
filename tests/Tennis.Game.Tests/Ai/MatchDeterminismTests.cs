using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// A brains-only match is a function of its seed and its frame times: it does not depend on how long the
/// world ran before the match (a sign-in whose reply lands on a different frame, a long menu), nor on other
/// matches played at the same time in the same process.
/// </summary>
public class MatchDeterminismTests
{
    /// <summary>The app's headless frame: six frames to five physics steps.</summary>
    private const float AppFrame = 1f / 60f;

    private sealed record Played(List<string> Points, int Flights, string Score);

    /// <summary>Runs <paramref name="before"/> on the fresh world, then the whole match at the app's frame time.</summary>
    private static Played Play(Action<HeadlessHost> before)
    {
        using var f = new MatchFixture(doubles: false, redHuman: false);
        AISideFactory.Register(f.World, _ => 2);
        f.Host.FrameTime = AppFrame;
        before(f.Host);
        f.Host.FrameTime = AppFrame;
        int flights = 0;
        var m = f.Load();
        m.ShotLaunched += _ => flights++;
        Assert.True(f.Host.StepUntil(() =>
        {
            f.AnswerPortraits();
            return m.Score.CheckIsMatchFinished();
        }, 120_000), "the match did not finish");
        var s = m.Score;
        return new Played(AIMatchStats.Of(f.World).PointLog.ToList(), flights,
            $"{s.i_redBigScore}-{s.i_blueBigScore}, points {s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum()}");
    }

    [Fact]
    public void A_seeded_match_plays_the_same_however_many_frames_ran_before_it()
    {
        // Each waits a different number of frames before the match, as a sign-in reply arriving earlier
        // or later does: every phase of the frames against the physics steps, and a long real pause.
        Action<HeadlessHost>[] waits =
        [
            _ => { },
            h => h.Step(1),
            h => h.Step(2),
            h => h.Step(3),
            h => h.Step(40_001),
            h => { h.FrameTime = 250_000f; h.Step(); },
        ];
        // In parallel, each on its own world: nothing of one match may reach another.
        var played = waits.AsParallel().AsOrdered().WithDegreeOfParallelism(3).Select(Play).ToList();
        var first = played[0];
        Assert.True(first.Points.Count >= 8 && first.Flights > first.Points.Count, $"{first.Points.Count} points, {first.Flights} flights");
        for (int i = 1; i < played.Count; i++)
        {
            Assert.True(first.Score == played[i].Score && first.Flights == played[i].Flights,
                $"wait {i}: {played[i].Score} with {played[i].Flights} flights, against {first.Score} with {first.Flights}");
            Assert.Equal(first.Points, played[i].Points);
        }
    }
}
