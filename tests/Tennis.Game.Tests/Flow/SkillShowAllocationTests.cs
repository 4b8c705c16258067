using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Flow;

/// <summary>
/// Skill shots allocate nothing once a match has shown its first: the skill stroke that starts the cut-scene,
/// the frozen frames, the portrait's end and the release, and the slow motion after a knocked-out racket.
/// </summary>
public class SkillShowAllocationTests
{
    private sealed record CutScenes(int Clean, int LeftOut, int Frames, long Bytes, string Allocating);

    /// <summary>
    /// Steps the match through <paramref name="count"/> cut-scenes, measuring each frame from the one in which a
    /// cut-scene starts to the one in which it releases the match.
    /// </summary>
    /// <remarks>
    /// A cut-scene is left out when a collector pause fell in one of its frames (a background collection another
    /// test started moves this thread's byte counter by up to 8 KB) or a full collection ran since the one before:
    /// the shared array pool, which showing an object borrows from, drops its arrays at a full collection.
    /// </remarks>
    private static CutScenes Run(MatchFixture f, int count, bool all = true)
    {
        var m = f.Manager;
        int seen = 0, clean = 0, frames = 0;
        long bytes = 0, windowBytes = 0;
        bool windowPaused = false;
        int windowFrames = 0, fullCollections = GC.CollectionCount(2);
        var allocating = new System.Text.StringBuilder();
        var windowAllocating = new System.Text.StringBuilder();
        for (int i = 0; i < 200_000 && seen < count; i++)
        {
            bool before = m.SkillCutScene?.IsRunning == true;
            var pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - start;
            bool after = m.SkillCutScene?.IsRunning == true;
            if (!before && !after) continue;
            windowPaused |= GC.GetTotalPauseDuration() != pause;
            windowBytes += made;
            windowFrames++;
            if (made != 0) windowAllocating.Append($" frame {f.World.Time.FrameCount}: {made} B{(before ? "" : " (start)")}{(after ? "" : " (release)")};");
            if (!before || after) continue;
            seen++;
            int full = GC.CollectionCount(2);
            if (!windowPaused && full == fullCollections)
            {
                clean++;
                frames += windowFrames;
                bytes += windowBytes;
                allocating.Append(windowAllocating);
            }
            fullCollections = full;
            windowPaused = false;
            windowBytes = windowFrames = 0;
            windowAllocating.Clear();
        }
        if (all) Assert.True(seen == count, $"only {seen} of {count} cut-scenes ran");
        return new CutScenes(clean, seen - clean, frames, bytes, allocating.ToString());
    }

    [Theory]
    [InlineData(Enum_SkillType.SkillPower1)]  // the super shot: cut-scene when its swing is applied, and skill serves
    [InlineData(Enum_SkillType.SkillCurve1)]  // cut-scene when the stroke starts; the curve's own flight
    public void A_warm_match_plays_its_skill_shots_and_cut_scenes_without_allocating(Enum_SkillType skill)
    {
        // No match window: it would keep every message it was sent.
        using var f = SkillShowMatchTests.Started(skill, matchWindowOpen: false);
        // The first cut-scenes of the process compile and size what every later one uses.
        Run(f, 2);
        var timed = Run(f, 6);
        // Beside other tests' collections a round can lose most of its cut-scenes: play on (while the match
        // still has cut-scenes to show) until three count.
        for (int round = 0; timed.Clean < 3 && round < 10; round++)
        {
            var more = Run(f, 6, all: false);
            if (more.Clean + more.LeftOut == 0) break;
            timed = new CutScenes(timed.Clean + more.Clean, timed.LeftOut + more.LeftOut, timed.Frames + more.Frames,
                timed.Bytes + more.Bytes, timed.Allocating + more.Allocating);
        }

        Assert.True(timed.Clean >= 3, $"{timed.Clean} cut-scenes measured, {timed.LeftOut} left out for a collection");
        Assert.True(timed.Bytes == 0, $"{timed.Bytes} B over {timed.Clean} cut-scenes ({timed.Frames} frames):{timed.Allocating}");
    }

    [Fact]
    public void Cut_scenes_and_slow_motion_started_again_and_again_make_nothing_and_each_runs_through()
    {
        using var f = SkillShowMatchTests.Started(Enum_SkillType.SkillPower1, matchWindowOpen: false);
        var m = f.Manager;
        var player = m.dicPlayers.Values.First();
        // Two cut-scenes at once (the second on a body of its own while the first still runs) and the slow motion.
        (Routine First, Routine Second) Begin()
        {
            var first = m.ShowSuperSkillShootEffect(player, 0f, 0.1f)!;
            var second = m.ShowSuperSkillShootEffect(player, 0.05f, 0.1f)!;
            f.World.Time.TimeScale = 0.2f;
            m.RestartGametTime(0.06f);
            return (first, second);
        }
        void RunThrough((Routine First, Routine Second) runs)
        {
            Assert.NotSame(runs.First, runs.Second);
            // The slow motion lasts its real seconds (on game time at a fifth of the speed it would last five times as long).
            double slowFrom = f.World.Time.UnscaledTime;
            Assert.True(f.Host.StepUntil(() => f.World.Time.TimeScale == 1f, 100), "the slow motion did not end");
            Assert.InRange(f.World.Time.UnscaledTime - slowFrom, 0.06 - 0.021, 0.06 + 0.041);
            Assert.True(f.Host.StepUntil(() => !runs.First.IsRunning && !runs.Second.IsRunning, 100), "a cut-scene did not end");
            Assert.False(m.Clock.is_stopRealTimeElapseForMatch);
        }
        RunThrough(Begin());
        for (int attempt = 0; attempt < 5; attempt++)
        {
            GC.Collect();
            var pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            var runs = Begin();
            long made = GC.GetAllocatedBytesForCurrentThread() - start;
            bool clean = GC.GetTotalPauseDuration() == pause;
            RunThrough(runs);
            // A background collection another test started moves this thread's counter: such a try proves nothing.
            if (!clean) continue;
            Assert.Equal(0, made);
            return;
        }
        Assert.Fail("every try met a collector pause");
    }

    private static bool IsCurve(NetMessage_ShotOutTennis s) =>
        s.SkillType is Enum_SkillType.SkillCurve1 or Enum_SkillType.SkillServeCurve1 || (s.SkillType == Enum_SkillType.SkillNormal && s.SwingType == Enum_SwingType.ServiceSlice);

    [Fact]
    public void A_warm_match_makes_its_curve_shots_without_allocating()
    {
        // Red plays curve strokes whenever it goes for a skill; slice serves come as they come.
        using var f = SkillShowMatchTests.Started(Enum_SkillType.SkillCurve1, matchWindowOpen: false);
        var controllers = f.Manager.dicPlayers.Values.Select(p => p.Root.GetComponent<MatchPlayerController>()!).ToList();
        var last = new (GameNetMessage_Base? Command, float HitTime)[controllers.Count];
        int curves = 0, measured = 0, paused = 0;
        long bytes = 0;
        var frames = new System.Text.StringBuilder();
        // The frame in which a character's shot was made: its hit command is new or issued again for a new hit time.
        bool MadeCurve()
        {
            bool made = false;
            for (int k = 0; k < controllers.Count; k++)
            {
                var command = controllers[k].m_networkInfo.hitTennisInfo;
                float hitTime = (command as GameNetMessage_ShotOutTennis)?.Shot.FHitTime ?? 0f;
                if (command == last[k].Command && hitTime == last[k].HitTime) continue;
                last[k] = (command, hitTime);
                if (command is GameNetMessage_ShotOutTennis { Shot: var shot } && IsCurve(shot)) made = true;
            }
            return made;
        }
        int fullCollections = GC.CollectionCount(2);
        for (int i = 0; i < 300_000 && curves < 14; i++)
        {
            var pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - start;
            if (!MadeCurve()) continue;
            int full = GC.CollectionCount(2);
            bool collected = full != fullCollections;
            fullCollections = full;
            // The first curves of the process compile and size what the later ones use.
            if (++curves <= 4) continue;
            // Left out as for the cut-scenes: a collector pause in the frame, or a full collection since the last curve.
            if (GC.GetTotalPauseDuration() != pause || collected)
            {
                paused++;
                continue;
            }
            measured++;
            bytes += made;
            if (made != 0) frames.Append($" frame {f.World.Time.FrameCount}: {made} B;");
        }
        Assert.True(curves >= 14, $"only {curves} curve shots were made");
        Assert.True(measured >= 6, $"{measured} frames measured, {paused} left out for a collection");
        Assert.True(bytes == 0, $"{bytes} B over {measured} frames that made a curve shot:{frames}");
    }
}
