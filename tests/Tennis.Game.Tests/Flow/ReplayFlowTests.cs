using System.Numerics;
using Protobuf;
using Tennis.Engine;
using BallOfMatch = Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Tests.Flow;

public class ReplayFlowTests
{
    /// <summary>
    /// Works out the velocity that carries the ball from one point to the other in the given time
    /// under the court's gravity, then hands it over as the same message a network hit uses. The
    /// hit time is the ball's present match time, so the flight starts now.
    /// </summary>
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

    /// <summary>
    /// What was on screen in one frame. BallTime is in match time and PoseTime in the animator's
    /// recorder time, so the two cannot be exchanged.
    /// </summary>
    private sealed record Seen(float BallTime, Vector3 BallAt, float PoseTime, Pose Pose);

    /// <summary>
    /// Steps the match and keeps one sample per frame, but only while the ball has a simulated
    /// point and is in a normal shot, so the list can be shorter than the number of frames.
    /// </summary>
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
        // The animator must already be recording at the first serve, or the early samples would
        // have no recorded pose to be compared with.
        Assert.Equal(RecorderMode.Record, animator.RecorderMode);

        // A serve and four returns: the ball's flight records are a ring of four, so the fifth flight
        // reuses the first one's point objects.
        Launch(f, ball, new Vector3(0.6f, 2.7f, -12.2f), new Vector3(-1.6f, 0f, 5f), Enum_SwingType.ServiceFlat, 0.75f, "1", 1);
        // The flight lasts 0.75 s and is watched for 0.6 s, so the first return is hit while the
        // ball is still on its way.
        var flights = new List<List<Seen>> { Watch(f, ball, animator, 0.6f) };
        for (int k = 0; k < 4; k++)
        {
            // Each return starts where the ball is now and goes to the other side of the net: from
            // positive Z, blue 3 hits it to Z = -9, otherwise red 1 hits it to 9. The height is
            // raised to at least 0.8 m.
            var at = ball.SceneObject.Position;
            var to = new Vector3(k % 2 == 0 ? 1f : -1f, 0f, at.Z > 0 ? -9f : 9f);
            Launch(f, ball, at with { Y = MathF.Max(at.Y, 0.8f) }, to, Enum_SwingType.Flat, 1.1f, at.Z > 0 ? "3" : "1", k + 2);
            flights.Add(Watch(f, ball, animator, 0.6f));
        }
        // Also makes the trimming below meaningful: it drops two samples at each end, so a flight
        // of 11 still leaves 7 to compare.
        Assert.All(flights, seen => Assert.True(seen.Count > 10, $"{seen.Count} points seen"));
        // Where one flight hands over to the next, two points share a physics step; compare inside the flights.
        var inside = flights.Select(x => x.Skip(2).Take(x.Count - 4).ToList()).ToList();
        // Serve and returns are kept apart and joined again later, in playing order.
        var serve = inside[0];
        var ret = inside.Skip(1).SelectMany(x => x).ToList();
        f.Point("3", "1");

        var pb = m.playBackManager;
        var context = f.World.GetService<MatchCharacterContext>()!;
        // Read as true first, so that the false after the switch to playback shows a real change.
        Assert.True(context.isStaminaRunning);
        pb.StopRecordingAndPlayBack();
        Assert.True(pb.is_playBack);
        Assert.True(context.isInstantReplayPlaying);
        Assert.False(context.isStaminaRunning);
        Assert.Equal(RecorderMode.Playback, animator.RecorderMode);
        // Takes each third sample, which covers all flights while keeping the number of
        // comparisons down.
        foreach (var s in serve.Concat(ret).Where((_, i) => i % 3 == 0))
        {
            // Shifts match time to playback time: with a recording started at 10 s, a point
            // stamped 10.5 s is found at 0.5 s.
            pb.f_playBackTime = s.BallTime - pb.f_deltaStartRecordRealTimeElaseForMatch + 1e-4f; // a hair past the point, against round-off
            pb.UpdateAnim();
            Assert.True(Vector3.Distance(s.BallAt, ball.SceneObject.Position) < 1e-4f, $"ball at {ball.SceneObject.Position}, played {s.BallAt} at {s.BallTime}");
            // A sample at or after the end of the pose recording has nothing recorded to be
            // compared with, so only its ball position is checked.
            if (s.PoseTime >= animator.RecorderStopTime) continue;
            // The pose time needs no shift. Playback is moved a second time because ball and pose
            // were stamped on different clocks.
            pb.f_playBackTime = s.PoseTime;
            pb.UpdateAnim();
            Assert.True(s.Pose.ApproximatelyEquals(animator.CurrentPose, 1e-3f), $"pose at {s.PoseTime} differs");
        }

        // A point shorter than the 7 s window replays from 0.01 s and loops there.
        pb.PlayBackAtTime(MatchManager.ReplaySeconds);
        Assert.Equal(0.01f, pb.f_playBackTime);
        // Advancing by the full recorded length from 0.01 s runs past the end, which must lead
        // back to the loop start and not stop at the end.
        pb.Advance(pb.f_recordStopTime);
        Assert.Equal(0.01f, pb.f_playBackTime);

        pb.StopPlayBackImmediate();
        Assert.False(pb.is_playBack);
        Assert.False(context.isInstantReplayPlaying);
        Assert.True(context.isStaminaRunning);
        // Only leaving playback is required at this point; the next test checks that the
        // characters record again once a new serve has come.
        Assert.NotEqual(RecorderMode.Playback, animator.RecorderMode);
    }

    [Fact]
    public void The_default_flow_enters_the_replay_and_leaves_it_at_once_with_the_characters_live()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        var first = m.currentServiceInfo;
        // Gives the recorder half a second of play, so the replay has something to enter.
        f.Host.StepSeconds(0.5f);
        f.Point("1", "3");
        Assert.True(f.StepToNextServe(first));
        Assert.False(m.playBackManager.is_playBack);
        Assert.All(m.dicPlayers.Values, c => Assert.Equal(RecorderMode.Record, c.Animator!.RecorderMode));
        // No screen switch was sent, so the viewer saw no replay, although the flow passed through
        // one.
        Assert.Empty(f.Sent(WndMessaeID.UIMatch_ShowTransition));
    }

    [Fact]
    public void With_the_old_score_change_switch_the_replay_runs_between_two_screen_switches_until_the_viewer_ends_it()
    {
        using var f = new MatchFixture();
        // The preference is set through the callback of Start, before the match is under way.
        var m = f.Start(p => p.isForceShowOldScoreChange = true);
        long first = m.currentServiceInfo!.Serial;
        f.Host.StepSeconds(0.5f);
        f.Point("1", "3");
        f.Host.StepSeconds(MatchManager.DeadBallWait + 0.1f);
        // The switch message carries the action to run behind it in Payload[0]. No real window
        // runs it here, so the test does, and the replay is checked only after that.
        var switches = f.Sent(WndMessaeID.UIMatch_ShowTransition);
        Assert.Single(switches);
        ((Action)switches[0].Payload[0]!)();
        Assert.True(m.playBackManager.is_playBack && m.playBackManager.is_autoPlayBack);
        Assert.Equal(AIStateKey.Team_Replay, m.redTeamAI!.CurrentState);
        Assert.True(m.isStopTranslate);
        var replay = Assert.Single(f.Windows.OpenWindows, w => w.Key == MatchManager.ReplayWindowKey);
        // 2 s of replay must not bring the next serve: the serial still belongs to the old point.
        f.Host.StepSeconds(2f);
        Assert.Equal(first, m.currentServiceInfo!.Serial);

        ((Action)replay.Parameter!)();
        // The window's parameter is its end action. It stops the playback at once, but the next
        // serve waits for the action of a second switch, which is why the serial is still the old
        // one a few lines below.
        Assert.False(m.playBackManager.is_playBack);
        switches = f.Sent(WndMessaeID.UIMatch_ShowTransition);
        Assert.Equal(2, switches.Count);
        Assert.Equal(first, m.currentServiceInfo!.Serial);
        ((Action)switches[1].Payload[0]!)();
        Assert.NotEqual(first, m.currentServiceInfo!.Serial);
        Assert.True(f.Bus.isPointInPlay);
        Assert.False(m.isStopTranslate);
    }

    [Fact]
    public void With_the_replay_closed_nothing_is_recorded_and_no_character_enters_playback()
    {
        using var f = new MatchFixture();
        var m = f.Start(p => p.isForceCloseReplay = true);
        f.Host.StepSeconds(0.5f);
        // Asks for playback directly; with the replay closed the call must have no effect, on the
        // manager or on the animators.
        m.playBackManager.StopRecordingAndPlayBack();
        Assert.False(m.playBackManager.is_playBack);
        Assert.All(m.dicPlayers.Values, c => Assert.NotEqual(RecorderMode.Playback, c.Animator!.RecorderMode));
    }
}

public class ReplayCameraTests
{
    /// <summary>
    /// Gives the camera only a position and a facing. There is no animator, and the racket calls do
    /// nothing.
    /// </summary>
    private sealed class Figure(SceneObject root, bool positive) : IReplayCharacter
    {
        public string PlayerID => FacesPositiveZ ? "1" : "3";
        public Animator? Animator => null;
        public SceneObject Root { get; } = root;
        public bool FacesPositiveZ { get; } = positive;
        public void DragRacket() { }
        public void DropRacket(Vector3 velocity, Vector3 angularVelocity) { }
    }

    /// <summary>
    /// Red at Z = -10 looks towards positive Z, so the camera starts at -15, is at -16 after 0.5 s
    /// at 2 m/s and ends at -17. The blue row is the mirror image, with the camera turned by 180
    /// degrees.
    /// </summary>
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
        // Adding 360 before the remainder turns an equal angle of -180 into 180, so either form
        // passes.
        Assert.Equal(yaw, (camera.SceneObject.EulerAngles.Y + 360f) % 360f, 1);
        // 5 s at 2 m/s would be 10 m, but only 1 m is left, so this checks that the camera stops
        // at its target and does not overshoot.
        camera.Step(5f);
        Assert.Equal(new Vector3(1.5f, 2.82f, finalZ), camera.moveTarget);
        Assert.Equal(finalZ, camera.SceneObject.Position.Z, 3);
        // There is no fixture to dispose here, so the test shuts its world down itself.
        world.Shutdown();
    }
}

public class ReplayRecorderTests
{
    /// <summary>
    /// Lets the test set the match clock by hand, so recorded times are exact and need no stepping.
    /// </summary>
    private sealed class Host : IReplayHost
    {
        public List<IReplayCharacter> Characters { get; } = new();
        public IReadOnlyList<IReplayCharacter> ReplayCharacters => Characters;
        public float MatchTime { get; set; }
        public SceneObject? Ball { get; set; }
    }

    /// <summary>
    /// Writes down each racket call in order. For a drop it keeps the Y velocity, which shows that
    /// the recorded value was passed on.
    /// </summary>
    private sealed class Hand(SceneObject root) : IReplayCharacter
    {
        public string PlayerID => "3";
        public Animator? Animator => null;
        public SceneObject Root { get; } = root;
        public bool FacesPositiveZ => false;
        public List<string> Events { get; } = new();
        public void DragRacket() => Events.Add("drag");
        public void DropRacket(Vector3 velocity, Vector3 angularVelocity) => Events.Add($"drop {velocity.Y}");
    }

    /// <summary>
    /// Starts a recording at match time 10, so in the tests below playback time is match time minus
    /// 10. The clock has to be set before StartRecording, which takes its zero from it.
    /// </summary>
    private static (World, Host, PlayBackMananger, Hand) Make()
    {
        var world = new World(new SeededRandom(1));
        var host = new Host { Ball = world.CreateObject("Ball") };
        var hand = new Hand(world.CreateObject("Player"));
        host.Characters.Add(hand);
        var pb = world.CreateObject("Replay").AddComponent<PlayBackMananger>();
        pb.Init(host, new GamePreferences());
        host.MatchTime = 10f;
        pb.StartRecording();
        return (world, host, pb, hand);
    }

    /// <summary>
    /// Z carries the index of the point, so a ball position tells which recorded point was used.
    /// </summary>
    private static SimplePhysicSimPoint Point(float t, float z) => new() { f_timeToPoint = t, vec3_pos = new Vector3(0f, 1f, z) };

    [Fact]
    public void During_the_toss_the_ball_follows_the_hand_and_from_the_release_its_recorded_points()
    {
        var (world, host, pb, hand) = Make();
        var palm = world.CreateObject("Palm", hand.Root);
        palm.LocalPosition = new Vector3(0.3f, 1.2f, 0f);
        // The hand takes the ball at playback time 0 and lets it go at 0.5; the ten points then
        // run from 0.5 to 0.68 in steps of 0.02.
        pb.RecordTennisParent(palm);
        host.MatchTime = 10.5f;
        pb.RecordTennisParent(null);
        for (int i = 0; i < 10; i++) pb.RecordTennisPos(Point(10.5f + 0.02f * i, i));

        // The playback state is set by hand instead of through StopRecordingAndPlayBack, so the
        // recorded length is exactly 1 s.
        pb.f_recordStopTime = 1f;
        pb.is_playBack = true;
        // 0.2 s is before the release at 0.5 s, so the ball must hang on the palm and sit exactly
        // where the palm is.
        pb.f_playBackTime = 0.2f;
        pb.UpdateAnim();
        Assert.Same(palm, host.Ball!.Parent);
        Assert.Equal(palm.Position, host.Ball.Position);

        // Four steps of 0.02 after the release is 0.58, the time of point 4; the small extra keeps
        // rounding from picking point 3.
        pb.f_playBackTime = 0.5f + 0.02f * 4 + 1e-4f;
        pb.UpdateAnim();
        Assert.Null(host.Ball.Parent);
        Assert.Equal(new Vector3(0f, 1f, 4f), host.Ball.Position);
        Assert.Equal(4, pb.i_indexHockeyFrame);

        // Beyond the last point: the last one.
        pb.f_playBackTime = 5f;
        pb.UpdateAnim();
        Assert.Equal(new Vector3(0f, 1f, 9f), host.Ball.Position);
        world.Shutdown();
    }

    [Fact]
    public void Each_loop_applies_the_racket_events_again_from_the_first_at_their_recorded_times_one_per_frame()
    {
        var (world, host, pb, hand) = Make();
        host.MatchTime = 11f;
        // With velocities the event counts as the racket leaving the hand; the zero velocities in
        // the second call make it a pick-up. They fall at playback times 1.0 and 1.02.
        pb.RecordRacketPos(hand, new Vector3(0f, 3f, 0f), Vector3.One);
        host.MatchTime = 11.02f;
        pb.RecordRacketPos(hand, Vector3.Zero, Vector3.Zero);
        pb.RecordTennisPos(Point(10f, 0f));
        Assert.Equal(new[] { true, false }, pb.listRacketInfo.Select(e => e.isOutHand));

        pb.f_recordStopTime = 1.5f;
        pb.is_playBack = true;
        // Asks for the last 0.8 s of a 1.5 s recording, so the loop starts at 1.5 - 0.8 = 0.7.
        pb.PlayBackAtTime(0.8f);
        Assert.Equal(0.7f, pb.f_playBackTime, 4);
        for (int loop = 0; loop < 2; loop++)
        {
            pb.Advance(0.25f); // 0.95: before both events
            // Each finished loop has left two events, so the count is 0 in the first pass and 2 in
            // the second; any more would mean an event came too early.
            Assert.Equal(loop * 2, hand.Events.Count);
            pb.Advance(0.06f); // 1.01: the drop is due
            Assert.Equal("drop 3", hand.Events.Last());
            pb.Advance(0.015f); // 1.025: the pick-up is due
            Assert.Equal("drag", hand.Events.Last());
            pb.Advance(0.5f); // past the end: back to the loop's start, the events from the first again
            // 1.025 + 0.5 = 1.525 is past the 1.5 s end, so the time goes back to 0.7 and the
            // event index to 0. Without that index reset the second pass would apply no events.
            Assert.Equal((0.7f, 0), (MathF.Round(pb.f_playBackTime, 4), pb.i_recketInfoIndex));
        }
        Assert.Equal(4, hand.Events.Count);

        // Nothing is recorded while playing back.
        pb.RecordRacketPos(hand, Vector3.One, Vector3.One);
        pb.RecordTennisPos(Point(20f, 1f));
        // Still the two racket events and the one ball point from before playback; recording
        // during a loop would change the very data being shown.
        Assert.Equal((2, 1), (pb.listRacketInfo.Count, pb.listPointForBall.Count));
        world.Shutdown();
    }
}
