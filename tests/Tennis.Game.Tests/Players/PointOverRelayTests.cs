/*
 * Plays serves, strokes and whole points on simulated devices and checks ball contact, score,
 * animation state and agreement between devices. CourtDevice joins a TestMatch to a RallyCourt;
 * its Frame steps the match first and the stroke behaviours after it. Run advances the room, then
 * each device, then an optional RallyScript that plays the sides, until a condition holds or the
 * frames run out. Online tests link devices through one InMemoryRoomHub with a RoomRelay each,
 * while offline tests pass no relay. Messages are sent on the bus with the sending device's world
 * entered.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Players.States;
using Tennis.Game.Tests.Commands;
using Tennis.Game.Tests.Match;
using Tennis.Game.Tests.Support;

namespace Tennis.Game.Tests.Players;

/// <summary>
/// One device of a match on a real court: the test match's bus and clock around a rally court, with the
/// ball's view of the match and every distinct flight the ball takes, fingerprinted bit for bit.
/// </summary>
internal sealed class CourtDevice
{
    public const string FlatRow = RallyCourt.FlatRow;

    /// <summary>
    /// M is created first because World is read from its host, and Court takes both. Offline tests
    /// pass online as false with a null relay and null seats.
    /// </summary>
    public CourtDevice(ulong me, ulong master, bool online, RoomRelay? relay, Dictionary<ulong, string[]>? seats)
    {
        M = new TestMatch(me, master, online, relay, seats);
        // The sheets, part templates and animator controllers are put in place with this world
        // entered, before the court and its two characters are built on it.
        using (World.Enter())
        {
            ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
            CharacterPartTemplates.Register(World);
            MatchAnimatorController.Register(World);
        }
        Court = new RallyCourt(World, M, M.Bus, id => M[id].controlType, me);
        // A test that has to see launches replaces these links with a LaunchWatch before it
        // launches the ball.
        Ball.Links = new Links(M);
        // The hit info is stored on M before BallScores runs, so scoring finds the hit that
        // belongs to this event. A null hit clears the info of the previous one.
        Ball.AddEventScore((type, hit) =>
        {
            M.CurrentHitInfo = hit == null ? null : new HitTennisInfo(hit.currentHitPlayer as ICommandCharacter, hit.lastHitPlayer as ICommandCharacter,
                hit.currentSwingType, hit.lastSwingType, hit.i_hitCount);
            M.BallScores(type);
        });
    }

    public TestMatch M { get; }
    public RallyCourt Court { get; }
    public World World => M.Host.World;
    public Pitch Pitch => Court.Pitch;
    public global::Tennis.Game.Match.Ball.Tennis Ball => Court.Ball;
    public MatchPlayerController Red => Court.Red;
    public MatchPlayerController Blue => Court.Blue;
    public float Now => Court.Now;
    public ServeActionSteps? Serve => Court.Serve;
    public List<StrokeActionSteps> Done => Court.Done;
    public List<string> States => Court.States;
    /// <summary>
    /// Flights in the order they were seen. Two devices agree on a point when their lists match
    /// entry by entry.
    /// </summary>
    public readonly List<string> Flights = new();

    public MatchPlayerController this[string id] => Court[id];

    /// <summary>One frame: the relay's texts, then the world (bus drain, clock, ball), then the behaviours.</summary>
    public void Frame()
    {
        M.Frame();
        Court.StepBehaviours();
        var record = Ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        // Before the first flight there is no record or an empty one. Returning here also protects
        // the read of point 0 below.
        if (record == null || record.listSimPoint.Count == 0) return;
        // The start time is added as raw float bits, so two flights whose start differs in the
        // last bit get different texts even when the rest of the fingerprint is equal.
        string fp = BitConverter.SingleToInt32Bits(record.listSimPoint[0].f_timeToPoint) + ":" + FlightFixture.Fingerprint(record);
        // Only the last entry is compared, so frames that show A, A, B, A are stored as A, B, A. A
        // flight that comes back later is listed again.
        if (Flights.Count == 0 || Flights[^1] != fp) Flights.Add(fp);
    }
}

/// <summary>The ball's view of the test match: its characters by id.</summary>
internal sealed class Links(TestMatch m) : ITennisMatchLinks
{
    public bool IsMatch => true;
    /// <summary>
    /// An id that is not in the match gives null, not an exception.
    /// </summary>
    public IMatchCharacter? FindPlayer(string playerId) => m.Players.GetValueOrDefault(playerId);
    /// <summary>
    /// The notifications are left empty because points reach the match through the score event that
    /// CourtDevice subscribes to.
    /// </summary>
    public void OnShotLaunched(NetMessage_ShotOutTennis command) { }
    public void OnServeOutOrNet(TennisHitRecord hit) { }
    public void OnFirstBounceIn(TennisHitRecord hit) { }
    public void RecordForReplay(SimplePhysicSimPoint point) { }
}

public class PointOverRelayTests
{
    private const ulong Master = 20, Other = 40;

    /// <summary>
    /// Both devices get the same master id and the same seats and differ only in their own id. The
    /// master seats player "1" and the other device seats player "3", so each character has one
    /// device that speaks for it.
    /// </summary>
    private static (CourtDevice A, CourtDevice B, InMemoryRoomHub Room) TwoDevices()
    {
        var room = new InMemoryRoomHub();
        var seats = new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Other] = new[] { "3" } };
        var a = new CourtDevice(Master, Master, true, new RoomRelay(room.JoinNow(Master)), seats);
        var b = new CourtDevice(Other, Master, true, new RoomRelay(room.JoinNow(Other)), seats);
        return (a, b, room);
    }

    /// <summary>
    /// Readies the serve on every device but sends the messages from devices[0] only, so that
    /// device must be the one that seats player "1". It returns as soon as the toss is sent; the
    /// caller has to run more frames for the ball to be struck.
    /// </summary>
    private static void Serve(CourtDevice[] devices, InMemoryRoomHub room, Vector3 target,
        Enum_SwingType serve = Enum_SwingType.ServiceFlat, Enum_SkillType skill = Enum_SkillType.SkillNormal)
    {
        var a = devices[0];
        foreach (var d in devices) d.Court.ReadyServe(target);
        using (a.World.Enter())
        {
            a.M.Bus.SendSystemMessage_Service(true, a.M["1"], a.M["3"], false, false, 0f);
        }
        // Five frames advance the room by 5 * 20 = 100 ms, which gives the service message time to
        // act on the devices before the toss follows.
        Run(devices, room, 5, null);
        using (a.World.Enter())
        {
            a.M.Bus.SendMessage_ServiceTossTennis("1", a.Red.m_playerInfo.serviceStyle, serve, skill);
        }
    }

    /// <summary>
    /// The script steps after the devices, so it acts on the state they reached in this frame. The
    /// until condition is checked at the end of a frame, so one frame runs even if it already
    /// holds. Running out of frames is not reported: the caller must assert the outcome.
    /// </summary>
    private static void Run(CourtDevice[] devices, InMemoryRoomHub room, int frames, RallyScript? sides, Func<bool>? until = null)
    {
        for (int i = 0; i < frames; i++)
        {
            room.Advance(20);
            foreach (var d in devices) d.Frame();
            sides?.Step();
            if (until?.Invoke() == true) return;
        }
    }

    /// <summary>The ball stood within one physics step of the stroke's contact point when the stroke launched it.</summary>
    private static void ContactWithinOneStep(StrokeActionSteps s)
    {
        // Checked first, because the lines below read the launched shot and the contact position
        // without a null test.
        Assert.True(s.isShootOut && s.BallAtContact is { }, "the stroke did not launch the ball");
        var shot = s.LaunchedShot!;
        var hit = CommonTool.ToVector3(shot.Vec3HitPos);
        // The ball moves in fixed steps, so it can be up to one step away from the planned point
        // at launch. If the step were 0.02 s, a ball at 20 m/s would move 0.4 m, and the limit
        // below would be 0.4 * 1.05 + 0.001 = 0.421 m.
        float step = s.ContactSpeed * GameTime.DefaultFixedDeltaTime;
        Assert.True(Vector3.Distance(s.BallAtContact!.Value, hit) <= step * 1.05f + 1e-3f,
            $"ball at {s.BallAtContact} for contact {hit}: more than one step ({step} m) away");
    }

    [Theory]
    [InlineData("110000")] // flat
    [InlineData("120000")] // slide
    [InlineData("130000")] // spin
    [InlineData("140000")] // lob
    [InlineData("150000")] // volley
    [InlineData("160000")] // smash
    [InlineData("170000")] // super smash
    [InlineData("180000")] // drop volley
    [InlineData("200000")] // drop smash
    [InlineData("210000")] // drop super smash
    [InlineData("220240")] // save lob
    public void A_stroke_of_each_swing_type_meets_the_ball_within_one_physics_step(string row)
    {
        var d = new CourtDevice(Master, Master, false, null, null);
        using (d.World.Enter())
        {
            // The shot is put straight into the ball, without a serve. It goes from player "1" at
            // z = -11 to a target at z = 6 on the other side of the net, so player "3" has to
            // return it.
            var incoming = TennisShots.To(d.Pitch.FlightCourt, "1", new Vector3(0.5f, 1f, -11f), new Vector3(-0.5f, 0f, 6f), 1.3f,
                Enum_SwingType.Flat, 1, d.Ball.MatchTime);
            d.Ball.ShootOutNormal(incoming);
        }
        var sides = new RallyScript(new[] { d.Court }, strokesToPlay: 1, row);
        var blue = d.Blue;
        Run(new[] { d }, new InMemoryRoomHub(), 400, sides, () => d.Done.Count > 0);
        // Fails with the states and the script in the message when the 400 frames pass without a
        // finished stroke.
        Assert.True(d.Done.Count == 1, $"states [{string.Join("; ", d.States)}] script [{string.Join("; ", sides.Script)}]");
        ContactWithinOneStep(d.Done[0]);
        // The expected type is read from the sheet row, so the row's ActionType decides and not
        // the label beside the test data.
        Assert.Equal((Enum_SwingType)ExcelAssetsManager.GetSwingAnimInfo(row)!.ActionType, d.Done[0].LaunchedShot!.OrigSwingType);
        // Stamina below its full value shows that the stroke was charged to the hitter.
        Assert.True(blue.m_ability.f_CurrentStamina < blue.m_ability.f_maxStaminaFull);
    }

    [Theory]
    [InlineData(Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal)]
    [InlineData(Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal)]
    [InlineData(Enum_SwingType.ServiceKick, Enum_SkillType.SkillNormal)]
    [InlineData(Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServePower1)]
    public void A_serve_goes_from_toss_to_bounce_in_the_box_or_faults(Enum_SwingType serve, Enum_SkillType skill)
    {
        // Nobody returns the serve. The target at z = 5 is in and earns red the point; the one at
        // z = 9.5 is out, and a single fault leaves the score at 0:0.
        foreach (var (target, area, score) in new[]
                 {
                     (new Vector3(-2f, 0f, 5f), Enum_TennisAreaType.In, (1, 0)),
                     (new Vector3(-2f, 0f, 9.5f), Enum_TennisAreaType.Out, (0, 0)),
                 })
        {
            var d = new CourtDevice(Master, Master, false, null, null);
            var devices = new[] { d };
            var room = new InMemoryRoomHub();
            Serve(devices, room, target, serve, skill);
            var bounces = new List<Enum_TennisAreaType>();
            d.Ball.onEventFirstHitOnGroundInside = (_, a) => bounces.Add(a);
            d.Ball.onEventFirstHitOnGroundOut = (_, a) => bounces.Add(a);
            // && binds tighter than ||, so a bounce ends the run only once the clock is past 6 s,
            // while a point or a double fault ends it at once.
            Run(devices, room, 600, null, () => Points(d) > 0 || d.M.Score.i_redDoubleFault > 0 || bounces.Count > 0 && d.Now > 6f);
            Assert.Equal(new[] { "1 serve" }, d.States);
            Assert.True(d.Serve!.isToss && d.Serve.isSendHitOutMessage && d.Serve.isShootOut);
            var shot = d.Ball.currentShotOutTennisInfo!;
            // With the normal skill, the type that was asked for must reach the shot. The skill
            // serve is expected to fly as ServiceFlat.
            Assert.Equal(skill == Enum_SkillType.SkillNormal ? serve : Enum_SwingType.ServiceFlat, shot.SwingType);
            Assert.Equal(skill, shot.SkillType);
            // the serve command went out 0.4 s before the contact it carries
            Assert.Equal(d.Serve.f_shotOutTime - 0.4f, d.Serve.f_sendHitTennisTime, 4);
            Assert.Equal(area, d.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.tennisAreaType);
            // Both handlers fill one list, so its first entry is the first bounce, in or out.
            // Later bounces do not matter here.
            Assert.Equal(new[] { area }, bounces.Take(1));
            // A good serve scores only after the ball has gone on unreturned, so it may need more
            // frames. After a fault there is no point to wait for.
            if (area == Enum_TennisAreaType.In) Run(devices, room, 300, null, () => Points(d) > 0);
            Assert.Equal(score, (d.M.Score.i_redTurnScore, d.M.Score.i_blueTurnScore));
        }
    }

    [Fact]
    public void A_shot_that_never_arrives_turns_the_stroke_into_a_miss_after_a_bounded_wait_and_the_rally_goes_on()
    {
        var room = new InMemoryRoomHub();
        var seats = new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Other] = new[] { "3" } };
        // Only the master's device is built. The seat of player "3" belongs to a device that never
        // joins the room, so nothing will send that player's shot.
        var a = new CourtDevice(Master, Master, true, new RoomRelay(room.JoinNow(Master)), seats);
        var devices = new[] { a };
        Serve(devices, room, new Vector3(-2f, 0f, 5f));
        Run(devices, room, 200, null, () => a.Ball.currentShotOutTennisInfo != null);
        var r = a.Ball.tennisPhysicsSim!.ballPhysiscSimInfo;
        // The search below starts after the first bounce, so the record must have one.
        Assert.True(r.indexHitGround1 > 0, $"serve record of {r.listSimPoint.Count} points has no bounce");
        // The usable span ends at the second bounce, or at the end of the record if there is none
        // after the first.
        int end = r.indexHitGround2 > r.indexHitGround1 ? r.indexHitGround2 : r.listSimPoint.Count;
        // Takes the highest point strictly between the two ends. With bounces at 40 and 90 it
        // skips 41 points and takes 90 - 40 - 1 = 49, which are the points 41 to 89.
        var point = r.listSimPoint.Skip(r.indexHitGround1 + 1).Take(end - r.indexHitGround1 - 1).MaxBy(q => q.vec3_pos.Y)!;
        // Stops half a second before the contact time, so the swing arrives while there is still
        // time to play it.
        Run(devices, room, 400, null, () => a.Now >= point.f_timeToPoint - 0.5f);
        // the other device's swing arrives; its shot never does
        using (a.World.Enter())
        {
            // The swing plans its contact at that high point and starts its animation 20/60 s, a
            // third of a second, before the ball gets there.
            var swing = new NetMessage_Swing
            {
                ShotOut = MatchPayloads.PlannedStrike(new PlannedContact("3", point.vec3_pos, point.vec3_velocity, Enum_SwingType.Flat,
                    point.f_timeToPoint, point.hitGroundCount, 2, Enum_SkillType.SkillNormal, point.index)),
                HitState = Enum_readyGetTennis.ReadyToHit,
                ActionID = 110000,
                StartAnimSwingTime = point.f_timeToPoint - 20f / 60f,
                Vec3PosForPlayerSwing = CommonTool.ToVector3EXWithoutY(point.vec3_pos),
                ReadyActionID = 9,
            };
            // The message is applied to the bus directly, in place of a delivery through the room,
            // and must be accepted for the wait to begin.
            Assert.True(a.M.Bus.CharacterCommands!.Apply(new RoomMatchMessage { MessageID = MessageIDForMatch.Swing, PlayerID = "3" }, swing));
        }
        Run(devices, room, 400, null, () => a.Done.Count > 0);
        var stroke = Assert.Single(a.Done);
        Assert.True(stroke.isGivenUp && stroke.isMiss && !stroke.isShootOut);
        // Both ends matter: the stroke must not give up before the full wait has passed, and must
        // do so within 0.05 s after it.
        Assert.InRange(a.Now, point.f_timeToPoint + StrokeActionSteps.MissingShotWait, point.f_timeToPoint + StrokeActionSteps.MissingShotWait + 0.05f);
        Assert.Equal(StrokeActionSteps.MissAnimSpeed, stroke.f_animSpeed);
        // the ball flew on: the serve is an ace
        Run(devices, room, 300, null, () => Points(a) > 0);
        Assert.Equal((1, 0), (a.M.Score.i_redTurnScore, a.M.Score.i_blueTurnScore));
    }

    /// <summary>
    /// Answers the ball like Links, but keeps each launch so that a test can compare the ball with
    /// the planned contact.
    /// </summary>
    private sealed class LaunchWatch(TestMatch m, global::Tennis.Game.Match.Ball.Tennis ball) : ITennisMatchLinks
    {
        public List<(NetMessage_ShotOutTennis Shot, Vector3 BallBefore, float Speed)> Launches { get; } = new();
        public bool IsMatch => true;
        public IMatchCharacter? FindPlayer(string playerId) => m.Players.GetValueOrDefault(playerId);
        /// <summary>
        /// Position and speed are read inside the callback, because the next frame would already
        /// show the new flight. Without a current point the speed is 0, which leaves only the 1 mm
        /// margin in a distance check.
        /// </summary>
        public void OnShotLaunched(NetMessage_ShotOutTennis command) =>
            Launches.Add((command, ball.SceneObject.Position, ball.currentSimPoint?.vec3_velocity.Length() ?? 0f));
        public void OnServeOutOrNet(TennisHitRecord hit) { }
        public void OnFirstBounceIn(TennisHitRecord hit) { }
        public void RecordForReplay(SimplePhysicSimPoint point) { }
    }

    [Fact]
    public void The_character_graph_runs_the_stroke_state_that_sends_and_launches_the_return()
    {
        var d = new CourtDevice(Master, Master, false, null, null);
        var watch = new LaunchWatch(d.M, d.Ball);
        using (d.World.Enter())
        {
            // The state behaviours are registered and the court context is set as a service of the
            // world before any ball is launched, so the graph can run the stroke by itself.
            MatchStateBehaviours.Register(d.World);
            StrokeStateBehaviours.Register(d.World);
            d.World.SetService(d.Court.Ctx);
            // Set before the incoming shot, so that shot is counted as the first launch and the
            // return as the second.
            d.Ball.Links = watch;
            var incoming = TennisShots.To(d.Pitch.FlightCourt, "1", new Vector3(0.5f, 1f, -11f), new Vector3(-0.5f, 0f, 6f), 1.3f,
                Enum_SwingType.Flat, 1, d.Ball.MatchTime);
            d.Ball.ShootOutNormal(incoming);
        }
        var sides = new RallyScript(new[] { d.Court }, strokesToPlay: 1) { SwingLead = null };
        for (int i = 0; i < 400 && watch.Launches.Count < 2; i++)
        {
            // Calls M.Frame and not the device's Frame, which would also step the court's own
            // stroke behaviours and hide a graph that does nothing.
            d.M.Frame();
            sides.Step();
        }
        Assert.True(watch.Launches.Count == 2, $"launches {watch.Launches.Count}: script [{string.Join("; ", sides.Script)}] state {d.Blue.m_animator?.GetCurrentStateInfo(0).Name}");
        var (shot, before, speed) = watch.Launches[1];
        Assert.Equal("3", shot.PlayerID);
        Assert.Equal(ActionName.Swing, d.Blue.currentActionName);
        Assert.True(Vector3.Distance(before, CommonTool.ToVector3(shot.Vec3HitPos)) <= speed * GameTime.DefaultFixedDeltaTime * 1.05f + 1e-3f);
        Assert.Empty(d.Court.States); // nothing drove the stroke but the graph
    }

    [Fact]
    public void A_thunder_contact_makes_the_hitter_reel_a_tenth_of_a_second_after_the_launch()
    {
        var d = new CourtDevice(Master, Master, false, null, null);
        // Makes each contact a thunder contact, whatever the arguments. It has to be set before
        // the stroke is played.
        d.Court.Ctx.ContactOf = (_, _, _, _) => ContactBallType.Thunder;
        using (d.World.Enter())
        {
            var incoming = TennisShots.To(d.Pitch.FlightCourt, "1", new Vector3(0.5f, 1f, -11f), new Vector3(-0.5f, 0f, 6f), 1.3f,
                Enum_SwingType.Flat, 1, d.Ball.MatchTime);
            d.Ball.ShootOutNormal(incoming);
        }
        var sides = new RallyScript(new[] { d.Court }, strokesToPlay: 1);
        Run(new[] { d }, new InMemoryRoomHub(), 400, sides, () => d.Done.Count > 0);
        var stroke = Assert.Single(d.Done);
        Assert.Equal(ContactBallType.Thunder, stroke.LaunchedShot!.MContactBallType);
        // The flag is still set right after the launch: the reel is pending and has not started.
        Assert.True(stroke.isCheckThunderAction);
        // The finished stroke is updated by hand here, since the loop steps only the match. Within
        // these ten frames the delay must run out, the flag must clear and the hit animation must
        // start.
        for (int i = 0; i < 10; i++)
        {
            d.M.Frame();
            using (d.World.Enter()) stroke.Update();
        }
        Assert.False(stroke.isCheckThunderAction);
        Assert.Equal("ThunderHit1", d.Blue.m_animator!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void The_character_graph_runs_the_serve_state_from_toss_to_launch()
    {
        var d = new CourtDevice(Master, Master, false, null, null);
        var watch = new LaunchWatch(d.M, d.Ball);
        using (d.World.Enter())
        {
            MatchStateBehaviours.Register(d.World);
            StrokeStateBehaviours.Register(d.World);
            d.World.SetService(d.Court.Ctx);
            d.Ball.Links = watch;
        }
        d.Court.ReadyServe(new Vector3(-2f, 0f, 5f));
        using (d.World.Enter())
            d.M.Bus.SendMessage_ServiceTossTennis("1", d.Red.m_playerInfo.serviceStyle, Enum_SwingType.ServiceKick, Enum_SkillType.SkillNormal);
        // The toss is already stored when the send returns. Its planned hit time is kept as the
        // measure for the real launch.
        var toss = (GameNetMessage_ServeThrowTennis)d.Red.m_networkInfo.throwTennisForServe!;
        for (int i = 0; i < 300 && watch.Launches.Count == 0; i++) d.M.Frame();
        var (shot, _, _) = Assert.Single(watch.Launches);
        Assert.Equal(Enum_SwingType.ServiceKick, shot.SwingType);
        Assert.Equal(ActionName.Service, d.Red.currentActionName);
        // The launch may come up to 0.05 s after the planned hit time, but not before it.
        Assert.InRange(d.Now, toss.f_hitTime, toss.f_hitTime + 0.05f);
        Assert.Empty(d.Court.States);
        // The area stays UnKnow until the flight has been judged, so the loop waits for a result,
        // for 200 frames at most.
        for (int i = 0; i < 200 && d.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.tennisAreaType == Enum_TennisAreaType.UnKnow; i++) d.M.Frame();
        Assert.Equal(Enum_TennisAreaType.In, d.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.tennisAreaType);
    }

    [Fact]
    public void Every_character_action_sent_on_one_device_acts_on_the_other()
    {
        var (a, b, room) = TwoDevices();
        var devices = new[] { a, b };
        // Gives both devices a few frames to start before the first message.
        Run(devices, room, 3, null);
        // 1.5 and -10.25 are exact as floats and need at most two decimals, so rounding to four
        // decimals on the way does not change them. That is why the position can be compared for
        // equality below.
        var spot = new Vector3(1.5f, 0f, -10.25f);
        using (a.World.Enter())
        {
            a.Red.SetPosition(spot);
            a.M.Bus.SendMessage_Move("1", spot, new Vector3(1f, 0f, 0f), 12);
        }
        Run(devices, room, 2, null);
        Assert.Equal(spot, b.Red.SceneObject.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.Red.vec3_lastInputMoveDirection);
        Assert.Equal(12, b.Red.i_preHitTennisPointID);

        using (a.World.Enter()) a.M.Bus.SendMessage_ToReadySwingMove("1", 40, 0, spot, false);
        Run(devices, room, 2, null);
        Assert.Equal(40, b.Red.m_animator!.GetInteger(AnimParamKey.str_readyAction));
        Assert.Equal(a.Red.m_animator!.GetCurrentStateInfo(0).Name, b.Red.m_animator.GetCurrentStateInfo(0).Name);

        // The contact is one metre above the spot, with the hit 1 s and the animation start 0.5 s
        // ahead, so the swing is still pending when the other device is checked.
        using (a.World.Enter())
            a.M.Bus.SendMessage_SwingTennis("1", Enum_readyGetTennis.ReadyToHit, Enum_SwingType.Flat, Enum_SkillType.SkillNormal, 0, 9, 110000,
                spot, spot + Vector3.UnitY, new Vector3(0f, 0f, -20f), a.Now + 1f, 2, 1, a.Now + 0.5f, false);
        Run(devices, room, 2, null);
        var swing = Assert.IsType<GameNetMessage_Swing>(b.Red.m_networkInfo.swingInfo);
        Assert.Equal(Enum_SwingType.Flat, swing.swingType);
        Assert.Equal("SwingRight0_0", swing.currentSwingInfo!.ActionName);
        Assert.True(b.Court.RedHud.isShooting);

        using (a.World.Enter()) a.M.Bus.SendMessage_CancelSwing("1");
        Run(devices, room, 2, null);
        Assert.Equal(0, b.Red.i_preHitTennisPointID);
        Assert.False(b.Court.RedHud.isShooting);

        using (a.World.Enter()) a.M.Bus.SendMessage_MagicBulletTimeMove("1", a.Now);
        Run(devices, room, 2, null);
        Assert.True(b.M.Clock.isMagicBulletMove);

        // The serve is readied on each court by hand; only the toss goes through the room.
        a.Court.ReadyServe(new Vector3(-2f, 0f, 5f));
        b.Court.ReadyServe(new Vector3(-2f, 0f, 5f));
        using (a.World.Enter())
            a.M.Bus.SendMessage_ServiceTossTennis("1", a.Red.m_playerInfo.serviceStyle, Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal);
        Run(devices, room, 2, null);
        var toss = Assert.IsType<GameNetMessage_ServeThrowTennis>(b.Red.m_networkInfo.throwTennisForServe);
        var sent = (GameNetMessage_ServeThrowTennis)a.Red.m_networkInfo.throwTennisForServe!;
        // The times must match exactly: the receiver has to use the sender's toss and hit times,
        // not times taken from its own clock.
        Assert.Equal((sent.f_tossTime, sent.f_hitTime, Enum_SwingType.ServiceSlice), (toss.f_tossTime, toss.f_hitTime, toss.serveSwingType));
        Assert.Equal(a.Red.m_animator.GetCurrentStateInfo(0).Name, b.Red.m_animator.GetCurrentStateInfo(0).Name);

        // a second toss of the same serve is not sent
        int before = a.M.Relay!.Sent.Count;
        using (a.World.Enter())
            a.M.Bus.SendMessage_ServiceTossTennis("1", a.Red.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        Assert.Equal(before, a.M.Relay!.Sent.Count);
    }

    [Fact]
    public void A_gravity_pull_swing_draws_the_ball_along_a_local_curve_to_its_contact_point()
    {
        var d = new CourtDevice(Master, Master, false, null, null);
        using (d.World.Enter())
        {
            var incoming = TennisShots.To(d.Pitch.FlightCourt, "1", new Vector3(0.5f, 1f, -11f), new Vector3(-0.5f, 0f, 6f), 1.3f,
                Enum_SwingType.Flat, 1, d.Ball.MatchTime);
            d.Ball.ShootOutNormal(incoming);
        }
        // Lets the ball fly for ten frames, so that a flight recomputed from now starts at a
        // different time than the first one.
        Run(new[] { d }, new InMemoryRoomHub(), 10, null);
        // Must be read before the swing is sent, because the swing replaces the flight.
        float launchedAt = d.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.listSimPoint[0].f_timeToPoint;
        var contact = new Vector3(1.2f, 1.1f, 10.5f);
        // The hit is 0.6 s ahead and the animation starts 0.34 s before it, so 0.26 s from now.
        float hitTime = d.Now + 0.6f;
        using (d.World.Enter())
            d.M.Bus.SendMessage_SwingTennis("3", Enum_readyGetTennis.ReadyToHit, Enum_SwingType.Flat, Enum_SkillType.SkillGravityToTennis, 0, 9,
                110000, contact with { Y = 0f }, contact, Vector3.Zero, hitTime, 2, 1, hitTime - 0.34f, false);
        var record = d.Ball.tennisPhysicsSim!.ballPhysiscSimInfo;
        var swing = (GameNetMessage_Swing)d.Blue.m_networkInfo.swingInfo!;
        // Computes the curve again from the ball's position, the contact and the same 0.6 s, then
        // takes it through JSON and back, so the radius is checked after parsing.
        var curve = SkillPathRecords.ParseCurve(ShotComputation.GravityPullCurve(d.Court.Ctx.Court, d.Ball.SceneObject.Position, contact,
            d.Ball.Gravity, 0.6f, -1f, d.Blue.SceneObject.Position.X) is { } c ? SkillPathRecords.ToJson(c) : "");
        Assert.Equal(ShotComputation.GravityPullRadius, curve!.FCurveRadim);
        // the flight was recomputed from now, and the contact index moved onto it
        Assert.NotEqual(launchedAt, record.listSimPoint[0].f_timeToPoint);
        // An index left over from the old flight could lie past the end of the new one, so the
        // range is checked before the list is read.
        Assert.True(swing.i_preHitTennisPointID < record.listSimPoint.Count, $"index {swing.i_preHitTennisPointID} of {record.listSimPoint.Count} points, first at {record.listSimPoint[0].f_timeToPoint}, last at {record.listSimPoint[^1].f_timeToPoint}, now {d.Now}, hit {hitTime}");
        var point = record.listSimPoint[swing.i_preHitTennisPointID];
        Assert.True(point.f_timeToPoint > hitTime);
        // The point nearest in time to the hit is used, because the contact index refers to a
        // point after the hit time. The ball must be within 1 m of the contact there.
        var near = record.listSimPoint.MinBy(p => MathF.Abs(p.f_timeToPoint - hitTime))!;
        Assert.True(Vector3.Distance(near.vec3_pos, contact) < 1.0f, $"ball at {near.vec3_pos} at the hit time, contact {contact}");
    }

    /// <summary>
    /// Adds both kinds of score for both sides, so a result above zero means that a point was
    /// given, whichever counter it went to.
    /// </summary>
    private static int Points(CourtDevice d) => d.M.Score.i_redTurnScore + d.M.Score.i_blueTurnScore + d.M.Score.i_redBigScore + d.M.Score.i_blueBigScore;

    /// <summary>
    /// Keeps the four counters apart, because a sum would treat 1:0 and 0:1 as equal.
    /// </summary>
    private static (int, int, int, int) ScoreOf(CourtDevice d) =>
        (d.M.Score.i_redTurnScore, d.M.Score.i_blueTurnScore, d.M.Score.i_redBigScore, d.M.Score.i_blueBigScore);

    [Fact]
    public void A_point_played_on_two_devices_ends_the_same_on_both()
    {
        var (a, b, room) = TwoDevices();
        var devices = new[] { a, b };
        Assert.NotNull(ExcelAssetsManager.GetSwingAnimInfo(CourtDevice.FlatRow));
        Serve(devices, room, new Vector3(-2f, 0f, 5f));
        // One script plays both sides on both courts, so the devices get their input from a single
        // source.
        var sides = new RallyScript(devices.Select(d => d.Court).ToList(), strokesToPlay: 2);
        // Waits until both devices have scored, since a message that crosses the room can let one
        // finish later than the other.
        Run(devices, room, 1500, sides, () => devices.All(d => Points(d) > 0));

        Assert.True(sides.Strokes >= 1, $"no stroke was played: [{string.Join("; ", a.States)}] script [{string.Join("; ", sides.Script)}]");
        // Equal counts are checked first, so the loop below cannot read past the end of b's list.
        Assert.Equal(a.Flights.Count, b.Flights.Count);
        Assert.True(a.Flights.Count >= 3, $"flights: {a.Flights.Count}, states [{string.Join("; ", a.States)}]"); // toss, serve, at least one return
        // The texts are bit-exact, so the smallest difference between the two simulations fails
        // here, with the index of the flight that first differs.
        for (int i = 0; i < a.Flights.Count; i++) Assert.True(a.Flights[i] == b.Flights[i], $"flight {i} differs");
        Assert.Equal(a.States, b.States);
        Assert.Contains("3 stroke out:True givenUp:False", a.States);
        Assert.Contains("1 stroke out:True givenUp:False", a.States);
        // Read on each device's own strokes, to three decimals, so sender and receiver must both
        // hold the same lead between command and contact.
        foreach (var s in a.Done.Concat(b.Done)) Assert.Equal(0.2f, s.f_shotOutTime - s.f_sendHitTennisTime, 3); // 20 ms lag: the 0.2 s floor
        // every launch hands the rally over: the hitter's side runs after its shot, the other moves to receive
        foreach (var d in devices)
        {
            Assert.Contains($"side red {(int)AIStateKey.Team_RunAfterHitTennis}", d.M.Journal);
            Assert.Contains($"side blue {(int)AIStateKey.Team_ReceiveMove}", d.M.Journal);
            Assert.Contains($"side blue {(int)AIStateKey.Team_RunAfterHitTennis}", d.M.Journal);
        }
        foreach (var s in a.Done.Concat(b.Done)) ContactWithinOneStep(s);
        Assert.Equal(ScoreOf(a), ScoreOf(b));
        Assert.True(Points(a) > 0, "the point was not scored");
        foreach (var id in new[] { "1", "3" })
        {
            Assert.Equal(a[id].m_animator?.GetCurrentStateInfo(0).Name, b[id].m_animator?.GetCurrentStateInfo(0).Name);
            // positions travel rounded to 4 decimals
            Assert.True(Vector3.Distance(a[id].SceneObject.Position, b[id].SceneObject.Position) < 1e-3f);
        }
    }
}
