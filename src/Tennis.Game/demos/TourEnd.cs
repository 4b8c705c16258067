using Tennis.Engine;
using Tennis.Game.Match.Flow;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// How a tour ends: once its stage is held, a few frames show the still stage, then the run quits (a
/// window's screenshot takes the next frame). A tour that stops moving on before that fails with where it
/// stood, so its run is bounded by its own progress, not by a frame count a long match or a slow reply outruns.
/// </summary>
public static class TourEnd
{
    /// <summary>Frames drawn of the held stage before the run ends.</summary>
    public const int HeldFrames = 30;

    /// <summary>
    /// Unscaled game seconds a tour may go without a step forward (a window, a point, a reply, a step of its
    /// own) before its run fails; a backend request still awaited holds the count back (it ends by its own time-out).
    /// </summary>
    public const float StallSeconds = 60f;

    /// <summary>A tour starts: its run fails unless it comes to hold its stage.</summary>
    public static void Begin(World world) => RunOutcome.Expect(world, "the tour held its stage");

    /// <summary>Counts one more held frame in <paramref name="held"/> and quits the host at the last.</summary>
    public static void CountHeldFrame(World world, ref int held)
    {
        if (held == 0) RunOutcome.Reach(world);
        if (++held == HeldFrames) world.GetService<IHost>()?.Quit();
    }

    /// <summary>Watches a tour that has not held its stage yet; see <see cref="StallSeconds"/>.</summary>
    public sealed class Progress
    {
        private (int Step, string Window, int Windows, int Boxes, MatchManager? Match, int Points, bool InPlay, bool RestBreak, bool Settled)? _seen;
        private double _since;

        /// <summary>Called each frame before the stage is held, with the tour's own step.</summary>
        public void Watch(World world, int step)
        {
            var ui = UIManager.Instance;
            var m = MatchManager.Instance is { IsDestroyed: false } live ? live : null;
            var s = m?.scoreManager;
            int points = s == null ? 0 : s.i_redBigScore + s.i_blueBigScore + s.i_redTurnScore + s.i_blueTurnScore
                + s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum();
            var now = (step, ui?.CurrentWndKey ?? "", ui?.RegisteredCount ?? 0, ui == null ? 0 : StartupWindows.MessageBoxes(world).OpenBoxes.Count,
                m, points, m?.Bus.isPointInPlay ?? false, m?.Bus.isInRestBreak ?? false, m?.settlementReply != null);
            double t = world.Time.UnscaledTime;
            // A reply still awaited is not a stall: it comes in real time, and its own time-out ends the wait.
            // Frames run unpaced headless, so game time may outrun a slow reply many times over.
            bool awaiting = Backend.HttpManager.InstanceIn(world) is { IsDestroyed: false } http && http.PendingRequests > 0;
            if (_seen != now || awaiting)
            {
                _seen = now;
                _since = t;
                return;
            }
            if (t - _since < StallSeconds) return;
            string score = s == null ? "no match" : FormattableString.Invariant($"games red {s.i_redBigScore}-{s.i_blueBigScore} blue, points {s.i_redTurnScore}-{s.i_blueTurnScore}");
            RunOutcome.Fail(world, FormattableString.Invariant(
                $"the tour stood still for {StallSeconds:F0} s at step {step} (window \"{now.Item2}\", {score}) before it held its stage"));
        }
    }
}
