using System.Numerics;
using Protobuf;
using Tennis.Engine;
using BallOfMatch = Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Tests.Flow;

public class ReplayFlowTests
{
    private static void Launch(MatchFixture f, BallOfMatch ball, Vector3 from, Vector3 to, Enum_SwingType swing, float time, string hitter, int count)
    {
        var court = f.Pitch.FlightCourt;
        var v = LaunchVelocity.GetLaunchVelocityOnGround(court, from, to, court.Gravity, time);
        ball.ShootOutNormal(new NetMessage_ShotOutTennis
        {
            PlayerID = hitter,
            Vec3HitPos = CommonTool.ToVector3EX(from),
            Vec3Velocity = CommonTool.ToVector3EX(v),
            Vec3Gravity = CommonTool.ToVector3EX(court.Gravity),
            SwingType = swing,
            OrigSwingType = swing,
            FHitTime = ball.MatchTime,
            IHitByPlayerCount = count,
            FOrigPower = 0.8f,
        });
    }

    private sealed record Seen(float BallTime, Vector3 BallAt, float PoseTime, Pose Pose);

    private static List<Seen> Watch(MatchFixture f, BallOfMatch ball, Animator animator, float seconds)
    {
        var seen = new List<Seen>();
        for (float t = 0; t < seconds; t += f.Host.FrameTime)
        {
            f.Host.Step();
            if (ball.currentSimPoint is { } p && ball.currentTennisState == Enum_TennisState.ShotNormal)
                seen.Add(new Seen(p.f_timeToPoint, p.vec3_pos, animator.RecorderStopTime, animator.CurrentPose.Clone()));
        }
        return seen;
    }

    [Fact]
    public void The_replay_of_the_last_point_shows_the_points_the_ball_played_and_the_characters_recorded_poses()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        var ball = m.CurrentBall!;
        var animator = m.dicPlayers["1"].Animator!;
        Assert.Equal(RecorderMode.Record, animator.RecorderMode);

        // A serve and four returns: the ball's flight records are a ring of four, so the fifth flight
        // reuses the first one's point objects.
        Launch(f, ball, new Vector3(0.6f, 2.7f, -12.2f), new Vector3(-1.6f, 0f, 5f), Enum_SwingType.ServiceFlat, 0.75f, "1", 1);
        var flights = new List<List<Seen>> { Watch(f, ball, animator, 0.6f) };
        for (int k = 0; k < 4; k++)
        {
            var at = ball.SceneObject.Position;
            var to = new Vector3(k % 2 == 0 ? 1f : -1f, 0f, at.Z > 0 ? -9f : 9f);
            Launch(f, ball, at with { Y = MathF.Max(at.Y, 0.8f) }, to, Enum_SwingType.Flat, 1.1f, at.Z > 0 ? "3" : "1", k + 2);
            flights.Add(Watch(f, ball, animator, 0.6f));
        }
        Assert.All(flights, seen => Assert.True(seen.Count > 10, $"{seen.Count} points seen"));
        // Where one flight hands over to the next, two points share a physics step; compare inside the flights.
        var inside = flights.Select(x => x.Skip(2).Take(x.Count - 4).ToList()).ToList();
        var serve = inside[0];
        var ret = inside.Skip(1).SelectMany(x => x).ToList();
        f.Point("3", "1");

        var pb = m.playBackManager;
        var context = f.World.GetService<MatchCharacterContext>()!;
        Assert.True(context.isStaminaRunning);
        pb.StopRecordingAndPlayBack();
        Assert.True(pb.is_playBack);
        Assert.True(context.isInstantReplayPlaying);
        Assert.False(context.isStaminaRunning);
        Assert.Equal(RecorderMode.Playback, animator.RecorderMode);
        foreach (var s in serve.Concat(ret).Where((_, i) => i % 3 == 0))
        {
            pb.f_playBackTime = s.BallTime - pb.f_deltaStartRecordRealTimeElaseForMatch + 1e-4f; // a hair past the point, against round-off
            pb.UpdateAnim();
            Assert.True(Vector3.Distance(s.BallAt, ball.SceneObject.Position) < 1e-4f, $"ball at {ball.SceneObject.Position}, played {s.BallAt} at {s.BallTime}");
            if (s.PoseTime >= animator.RecorderStopTime) continue;
            pb.f_playBackTime = s.PoseTime;
            pb.UpdateAnim();
            Assert.True(s.Pose.ApproximatelyEquals(animator.CurrentPose, 1e-3f), $"pose at {s.PoseTime} differs");
        }

        // A point shorter than the 7 s window replays from 0.01 s and loops there.
        pb.PlayBackAtTime(MatchManager.ReplaySeconds);
        Assert.Equal(0.01f, pb.f_playBackTime);
        pb.Advance(pb.f_recordStopTime);
        Assert.Equal(0.01f, pb.f_playBackTime);

        pb.StopPlayBackImmediate();
        Assert.False(pb.is_playBack);
        Assert.False(context.isInstantReplayPlaying);
        Assert.True(context.isStaminaRunning);
        Assert.NotEqual(RecorderMode.Playback, animator.RecorderMode);
    }

    [Fact]
    public void The_default_flow_enters_the_replay_and_leaves_it_at_once_with_the_characters_live()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        var first = m.currentServiceInfo;
        f.Host.StepSeconds(0.5f);
        f.Point("1", "3");
        Assert.True(f.StepToNextServe(first));
        Assert.False(m.playBackManager.is_playBack);
        Assert.All(m.dicPlayers.Values, c => Assert.Equal(RecorderMode.Record, c.Animator!.RecorderMode));
        Assert.Empty(f.Sent(WndMessaeID.UIMatch_ShowTransition));
    }

    [Fact]
    public void With_the_old_score_change_switch_the_replay_runs_between_two_screen_switches_until_the_viewer_ends_it()
    {
        using var f = new MatchFixture();
        var m = f.Start(p => p.isForceShowOldScoreChange = true);
        var first = m.currentServiceInfo;
        f.Host.StepSeconds(0.5f);
        f.Point("1", "3");
        f.Host.StepSeconds(MatchManager.DeadBallWait + 0.1f);
        var switches = f.Sent(WndMessaeID.UIMatch_ShowTransition);
        Assert.Single(switches);
        ((Action)switches[0].Payload[0]!)();
        Assert.True(m.playBackManager.is_playBack && m.playBackManager.is_autoPlayBack);
        Assert.Equal(AIStateKey.Team_Replay, m.redTeamAI!.CurrentState);
        Assert.True(m.isStopTranslate);
        var replay = Assert.Single(f.Windows.OpenWindows, w => w.Key == MatchManager.ReplayWindowKey);
        f.Host.StepSeconds(2f);
        Assert.Same(first, m.currentServiceInfo);

        ((Action)replay.Parameter!)();
        Assert.False(m.playBackManager.is_playBack);
        switches = f.Sent(WndMessaeID.UIMatch_ShowTransition);
        Assert.Equal(2, switches.Count);
        Assert.Same(first, m.currentServiceInfo);
        ((Action)switches[1].Payload[0]!)();
        Assert.NotSame(first, m.currentServiceInfo);
        Assert.True(f.Bus.isPointInPlay);
        Assert.False(m.isStopTranslate);
    }

    [Fact]
    public void With_the_replay_closed_nothing_is_recorded_and_no_character_enters_playback()
    {
        using var f = new MatchFixture();
        var m = f.Start(p => p.isForceCloseReplay = true);
        f.Host.StepSeconds(0.5f);
        m.playBackManager.StopRecordingAndPlayBack();
        Assert.False(m.playBackManager.is_playBack);
        Assert.All(m.dicPlayers.Values, c => Assert.NotEqual(RecorderMode.Playback, c.Animator!.RecorderMode));
    }
}

public class ReplayCameraTests
{
    private sealed class Figure(SceneObject root, bool positive) : IReplayCharacter
    {
        public string PlayerID => FacesPositiveZ ? "1" : "3";
        public Animator? Animator => null;
        public SceneObject Root { get; } = root;
        public bool FacesPositiveZ { get; } = positive;
        public void DragRacket() { }
        public void DropRacket(Vector3 velocity, Vector3 angularVelocity) { }
    }

    [Theory]
    [InlineData(true, -10f, -15f, -16f, -17f, 0f)]
    [InlineData(false, 10f, 15f, 16f, 17f, 180f)]
    public void The_replay_camera_starts_5_m_behind_the_player_and_drifts_to_7_m_at_2_m_per_second(
        bool facesPositiveZ, float playerZ, float startZ, float afterHalfSecondZ, float finalZ, float yaw)
    {
        var world = new World(new SeededRandom(1));
        var root = world.CreateObject("Player");
        root.Position = new Vector3(1.5f, 0f, playerZ);
        var camera = world.CreateObject("ReplayCamera").AddComponent<ReplayCamera>();
        camera.SetPlayer(new Figure(root, facesPositiveZ));
        Assert.Equal(new Vector3(1.5f, 2.82f, startZ), camera.SceneObject.Position);
        camera.Step(0.5f);
        Assert.Equal(afterHalfSecondZ, camera.SceneObject.Position.Z, 3);
        Assert.Equal(yaw, (camera.SceneObject.EulerAngles.Y + 360f) % 360f, 1);
        camera.Step(5f);
        Assert.Equal(new Vector3(1.5f, 2.82f, finalZ), camera.moveTarget);
        Assert.Equal(finalZ, camera.SceneObject.Position.Z, 3);
        world.Shutdown();
    }
}
