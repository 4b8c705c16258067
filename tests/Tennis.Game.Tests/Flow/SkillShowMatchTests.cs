/*
 * Steps an AI match until a skill shot turns up, then checks what follows: the stopped match
 * clock, the effect riding on the ball, the mark or puff at the bounce, and the racket knocked
 * from the hand. Tests begin with Started, which sets who may play which skill, then drive the
 * host frame by frame. Conditions passed to StepUntil also record times, so an event is stamped in
 * the frame that first shows it. RunCutScene and StepToSkillBounce hold the waits that several
 * tests share. Cut-scenes and slow motion are timed on UnscaledTime, ground marks on the game's
 * own Time.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Ball;
using Tennis.Game.Players.Ai;

namespace Tennis.Game.Tests.Flow;

/// <summary>
/// Skill shots played in a real AI match: the cut-scene each caller starts (with its delay and length, the
/// clock running again after it), the effect each skill kind puts on the ball, and the knocked-out racket.
/// </summary>
public class SkillShowMatchTests
{
    /// <summary>
    /// Upper limit for a wait on something the AI must bring about by itself. Waits for a
    /// consequence that should follow soon use far smaller limits, so a hang there fails quickly.
    /// </summary>
    private const int Frames = 30_000;

    /// <summary>
    /// An AI match in which red plays <paramref name="redSkill"/> (the super shot, or its equipped stroke skill
    /// forced whenever it goes for a skill) and blue plays no skills at all.
    /// </summary>
    internal static MatchFixture Started(Enum_SkillType redSkill, bool matchWindowOpen = true)
    {
        // The order matters: the side factory and the preferences are set before Start, while the
        // abilities are edited after it, because they are reached through the controllers in
        // dicPlayers.
        var f = new MatchFixture(redHuman: false, matchWindowOpen: matchWindowOpen);
        AISideFactory.Register(f.World, _ => 2);
        var prefs = GamePreferences.Instance;
        prefs.isOpenMaxSkill = true;
        prefs.isForceSkillShoot = true;
        f.Start();
        foreach (var p in f.Manager.dicPlayers.Values)
        {
            var a = p.Root.GetComponent<MatchPlayerController>()!.m_ability;
            // For SkillPower1 the stroke skill is removed, so the super shot is what red has left
            // to choose. For another skill the stroke slot is overwritten with that skill's table
            // entry.
            if (p.isRedTeam) a.skillForSwing1 = redSkill == Enum_SkillType.SkillPower1 ? null : ExcelAssetsManager.GetSKillInfoByID((int)redSkill);
            else a.skillForSupperShoot = a.skillForSwing1 = null;
        }
        return f;
    }

    /// <summary>
    /// Start, Portrait and End are unscaled times; the two match times are readings of the match
    /// clock. Portrait stays 0 when no end message arrives during the freeze, which then fails the
    /// callers' range checks.
    /// </summary>
    private sealed record CutScene(double Start, double Portrait, double End, float MatchTimeAtFreeze, float MatchTimeAfter);

    /// <summary>Steps until a cut-scene has run through: the real time of the freeze, of the portrait's end and of the release.</summary>
    private static CutScene RunCutScene(MatchFixture f, Action? eachFrame = null)
    {
        var clock = f.Manager.Clock;
        // The callback runs before the flag is read, so it also sees the frame in which the freeze
        // begins. A cause and its cut-scene falling in the same frame are therefore both recorded.
        Assert.True(f.Host.StepUntil(() =>
        {
            eachFrame?.Invoke();
            return clock.is_stopRealTimeElapseForMatch;
        }, Frames), "no cut-scene started");
        double start = f.World.Time.UnscaledTime;
        float frozen = clock.f_realTimeElapseForMatch;
        // Counted at the freeze so that end messages of earlier cut-scenes are not taken for this
        // one's.
        int ends = f.Sent(WndMessaeID.UIMatch_EndSuperShotEffect).Count;
        double portrait = 0;
        // The portrait time is latched at the first new end message. The clock is compared before
        // the flag is tested, so it must still show the frozen value even in the frame that
        // releases it.
        Assert.True(f.Host.StepUntil(() =>
        {
            if (portrait == 0 && f.Sent(WndMessaeID.UIMatch_EndSuperShotEffect).Count > ends) portrait = f.World.Time.UnscaledTime;
            Assert.Equal(frozen, clock.f_realTimeElapseForMatch);
            return !clock.is_stopRealTimeElapseForMatch;
        }, 500), "the clock was not released");
        double end = f.World.Time.UnscaledTime;
        // Gives the released clock a few frames to move; callers compare this later reading with
        // the frozen one to prove that it runs again.
        f.Host.Step(5);
        return new CutScene(start, portrait, end, frozen, clock.f_realTimeElapseForMatch);
    }

    [Fact]
    public void A_skill_serve_freezes_the_match_four_tenths_after_the_toss_for_half_a_second()
    {
        using var f = Started(Enum_SkillType.SkillPower1);
        // Falls back to player "1" when no next service is set. The toss is then sent over the bus
        // by the test itself, so the serve carries SkillServePower1 whatever the AI would have
        // chosen.
        var server = f.Manager.nextServiceInfo?.servicePlayer.PlayerID ?? "1";
        var controller = f.Manager.dicPlayers[server].Root.GetComponent<MatchPlayerController>()!;
        f.Bus.SendMessage_ServiceTossTennis(server, controller.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServePower1);
        var ball = f.Manager.CurrentBall!;
        double toss = 0;
        var cut = RunCutScene(f, () =>
        {
            // Latches the first frame in which the ball is in the Drop state; later frames in that
            // state leave the time alone.
            if (toss == 0 && ball.currentTennisState == Enum_TennisState.Drop) toss = f.World.Time.UnscaledTime;
        });

        Assert.True(toss > 0, "the ball was never tossed");
        // The tolerance is uneven: an event may come up to 0.021 s early or 0.041 s late. Here the
        // freeze must begin between 0.379 and 0.441 s after the toss.
        Assert.InRange(cut.Start - toss, 0.4 - 0.021, 0.4 + 0.041);
        Assert.InRange(cut.Portrait - cut.Start, 0.25 - 0.021, 0.25 + 0.041);
        Assert.InRange(cut.End - cut.Start, 0.5 - 0.021, 0.5 + 0.041);
        Assert.True(cut.MatchTimeAfter > cut.MatchTimeAtFreeze, "the clock did not run again");
        Assert.Single(f.Sent(WndMessaeID.UIMatch_StartSuperShotEffect));
        Assert.Same(f.Manager.dicPlayers[server], f.Sent(WndMessaeID.UIMatch_StartSuperShotEffect)[0].Payload[0]);
        // The serve still goes out and the animations run again.
        Assert.True(f.Host.StepUntil(() => ball.currentTennisState == Enum_TennisState.ShotNormal, 400), "the serve never left the racket");
        Assert.All(f.Manager.dicPlayers.Values, p => Assert.Equal(1f, p.Animator!.Speed));
    }

    [Theory]
    [InlineData(Enum_SkillType.SkillPower1)]          // cut-scene when the swing command is applied
    [InlineData(Enum_SkillType.SkillThunder1)]        // the same
    [InlineData(Enum_SkillType.SkillCurve1)]          // cut-scene when the stroke starts
    [InlineData(Enum_SkillType.SkillChangeDirection1)] // the same
    public void A_skill_stroke_freezes_the_match_for_one_second_once_and_the_clock_runs_again(Enum_SkillType skill)
    {
        using var f = Started(skill);
        // Skills differ in what starts their cut-scene: with skillEffectTime 1 it is the swing
        // command being applied, otherwise the stroke animation starting. This picks which of the
        // two recorded times the delay is measured from.
        bool atApply = ExcelAssetsManager.GetSKillInfoByID((int)skill)!.skillEffectTime == 1;
        MatchPlayerController? striker = null;
        double applied = 0, strokeStarted = 0;
        var cut = RunCutScene(f, () =>
        {
            foreach (var p in f.Manager.dicPlayers.Values.Where(p => p.isRedTeam))
            {
                var c = p.Root.GetComponent<MatchPlayerController>()!;
                // The first red player whose swing command carries the skill becomes the striker,
                // and the time is kept. The command stays in place over later frames, so without
                // the zero test the time would move on with it.
                if (applied == 0 && c.m_networkInfo.swingInfo is GameNetMessage_Swing { skillType: var s } && s == skill)
                {
                    applied = f.World.Time.UnscaledTime;
                    striker = c;
                }
                // The stroke counts as started once the striker's animator is in the state named
                // by the swing's action. Since the striker is set just above, both times can fall
                // in the same frame.
                if (strokeStarted == 0 && c == striker && c.m_animator?.GetCurrentStateInfo(0).Name == (c.m_networkInfo.swingInfo as GameNetMessage_Swing)?.currentSwingInfo?.ActionName)
                    strokeStarted = f.World.Time.UnscaledTime;
            }
        });

        Assert.NotNull(striker);
        double from = atApply ? applied : strokeStarted;
        Assert.True(from > 0);
        // No early tolerance here: a cut-scene that began before its cause would give a negative
        // difference and fail.
        Assert.InRange(cut.Start - from, 0, 0.041);
        // As with the serve, the portrait ends halfway through the freeze: 0.5 of 1 s here, 0.25
        // of 0.5 s there.
        Assert.InRange(cut.Portrait - cut.Start, 0.5 - 0.021, 0.5 + 0.041);
        Assert.InRange(cut.End - cut.Start, 1 - 0.021, 1 + 0.041);
        Assert.True(cut.MatchTimeAfter > cut.MatchTimeAtFreeze, "the clock did not run again");
        // The two stroke callers exclude each other: one cut-scene per skill stroke.
        Assert.Single(f.Sent(WndMessaeID.UIMatch_StartSuperShotEffect));
        Assert.Same(f.Manager.dicPlayers[striker!.playerID], f.Sent(WndMessaeID.UIMatch_StartSuperShotEffect)[0].Payload[0]);
    }

    [Theory]
    [InlineData(Enum_SkillType.SkillPower1, BallSkillEffect.SuperPower)]
    [InlineData(Enum_SkillType.SkillSliceZero1, BallSkillEffect.SliceZero)]
    [InlineData(Enum_SkillType.SkillCurve1, BallSkillEffect.SnakeCurve)]
    [InlineData(Enum_SkillType.SkillHitNet, BallSkillEffect.HitNet)]
    [InlineData(Enum_SkillType.SkillThunder1, BallSkillEffect.Thunder)]
    [InlineData(Enum_SkillType.SkillBoom1, BallSkillEffect.Boom)]
    public void Each_skill_kind_launches_its_own_effect_with_the_ball_and_a_plain_shot_switches_it_off(Enum_SkillType skill, BallSkillEffect effect)
    {
        using var f = Started(skill);
        var ball = f.Manager.CurrentBall!;
        var launched = new List<NetMessage_ShotOutTennis>();
        // Cloning keeps each message as it was at launch, whatever happens to the sent object
        // afterwards.
        f.Manager.ShotLaunched += s => launched.Add(s.Clone());
        Assert.True(f.Host.StepUntil(() => launched.Any(s => s.SkillType == skill), Frames), "the skill stroke was never launched");

        // Collects all effects that are on, so the comparison fails both when the expected one is
        // missing and when a second one is on beside it.
        var shown = Enum.GetValues<BallSkillEffect>().Where(ball.Effects.IsSkillEffectOn).ToList();
        Assert.Equal(new[] { effect }, shown);
        var emitter = ((EngineBallEffects)ball.Effects).Riding(effect);
        // The emitter gets a few frames to produce particles before they are counted.
        f.Host.Step(3);
        Assert.True(emitter.ParticleCount > 0, "the effect shows nothing");
        Assert.Same(ball.SceneObject, emitter.SceneObject.Parent);

        // The count is taken first so that only a shot launched after the skill stroke can end the
        // wait. Further skill shots may come between; the check waits until the latest launch is a
        // plain one.
        int before = launched.Count;
        Assert.True(f.Host.StepUntil(() => launched.Count > before && launched[^1].SkillType == Enum_SkillType.SkillNormal, Frames),
            "no plain shot followed");
        Assert.DoesNotContain(Enum.GetValues<BallSkillEffect>(), ball.Effects.IsSkillEffectOn);
    }

    /// <summary>Steps until a shot of <paramref name="skill"/> makes its first bounce; the bounce point.</summary>
    private static System.Numerics.Vector3 StepToSkillBounce(MatchFixture f, Enum_SkillType skill)
    {
        var ball = f.Manager.CurrentBall!;
        // Both conditions are needed: the count alone would accept the bounce of any shot, and the
        // skill alone would stop while the ball is still in the air.
        Assert.True(f.Host.StepUntil(() => ball.currentShotOutTennisInfo?.SkillType == skill && ball.i_hitGroundCount == 1, Frames),
            $"no {skill} shot bounced");
        // The point comes from the simulated path, not from the ball's object, so callers can
        // check the placed effects against the exact landing point.
        var record = ball.tennisPhysicsSim!.ballPhysiscSimInfo;
        return record.listSimPoint[record.indexHitGround1].vec3_pos;
    }

    [Theory]
    [InlineData(Enum_SkillType.SkillChangeDirection1)]
    [InlineData(Enum_SkillType.SkillHighBounce)]
    public void A_skill_bounce_shows_its_ground_mark_lying_where_the_ball_landed_for_half_a_second(Enum_SkillType skill)
    {
        using var f = Started(skill);
        var ball = f.Manager.CurrentBall!;
        var effects = ball.Effects;
        // Both marks are held through their common base type, so one test body serves either skill
        // and can also check that the other mark stays hidden.
        SkillEffectHitGround mark = skill == Enum_SkillType.SkillHighBounce ? effects.ps_skillBounceHighEffect! : effects.ps_skillChangeDirectionEffect!;
        var other = skill == Enum_SkillType.SkillHighBounce ? (SkillEffectHitGround)effects.ps_skillChangeDirectionEffect! : effects.ps_skillBounceHighEffect!;
        Assert.False(mark.SceneObject.ActiveSelf);
        Assert.Same(ball.SceneObject, mark.SceneObject.Parent);

        var seenTurns = new HashSet<bool>();
        // The high-bounce mark needs one bounce. The change-direction mark has two arrow variants
        // chosen by where the ball lands, so bounces are repeated, up to eight, until both have
        // been seen.
        for (int bounce = 0; bounce < 8; bounce++)
        {
            var b = StepToSkillBounce(f, skill);
            double shown = f.World.Time.Time;
            Assert.True(mark.SceneObject.ActiveSelf, "the mark is not shown at the bounce");
            Assert.False(other.SceneObject.ActiveSelf);
            // While shown the mark has no parent; as a child of the ball it would be carried along
            // with it.
            Assert.Null(mark.SceneObject.Parent);
            Assert.Equal(System.Numerics.Quaternion.Identity, mark.SceneObject.Rotation);
            Assert.Equal(b.X, mark.SceneObject.Position.X, 3);
            Assert.Equal(b.Z, mark.SceneObject.Position.Z, 3);
            Assert.Equal(0f, mark.SceneObject.Position.Y, 3);
            if (mark is SkillChangeDirectionEffect turn)
            {
                // Clockwise arrows in the quarters where x and z have the same sign, the others elsewhere.
                bool clockwise = b.X * b.Z > 0f;
                Assert.Equal(clockwise, turn.go_wise!.ActiveSelf);
                Assert.Equal(!clockwise, turn.go_revert!.ActiveSelf);
                seenTurns.Add(clockwise);
            }
            else Assert.True(effects.IsSkillEffectOn(BallSkillEffect.SnakeCurve), "the bounce-high shot does not snake after its bounce");

            // The mark stays where the ball landed while the ball goes on, then goes back under the ball.
            Assert.True(f.Host.StepUntil(() => f.World.Time.Time - shown >= 0.4, 100));
            Assert.True(mark.SceneObject.ActiveSelf);
            Assert.Equal(new System.Numerics.Vector3(b.X, 0f, b.Z), mark.SceneObject.Position);
            Assert.True(f.Host.StepUntil(() => !mark.SceneObject.ActiveSelf, 200), "the mark never hid");
            Assert.InRange(f.World.Time.Time - shown, 0.5 - 0.021, 0.5 + 0.041);
            Assert.Same(ball.SceneObject, mark.SceneObject.Parent);
            if (mark is not SkillChangeDirectionEffect || seenTurns.Count == 2) break;
        }
        // The loop can also end by running out of bounces, so seeing both arrow variants is
        // asserted separately.
        if (mark is SkillChangeDirectionEffect) Assert.Equal(2, seenTurns.Count);
    }

    [Fact]
    public void A_hidden_ball_is_seen_again_where_it_bounces_with_a_puff()
    {
        using var f = Started(Enum_SkillType.SkillHideTennis);
        var ball = f.Manager.CurrentBall!;
        var launched = new List<NetMessage_ShotOutTennis>();
        f.Manager.ShotLaunched += s => launched.Add(s.Clone());
        Assert.True(f.Host.StepUntil(() => launched.Any(s => s.SkillType == Enum_SkillType.SkillHideTennis), Frames), "no hidden-ball shot");
        // Visibility is checked two frames after the launch, when the ball is already on its way.
        f.Host.Step(2);
        Assert.False(ball.IsTennisShow, "the ball is seen in its hidden flight");

        var b = StepToSkillBounce(f, Enum_SkillType.SkillHideTennis);
        Assert.True(ball.IsTennisShow, "the ball is still hidden after its bounce");
        var puff = ((EngineBallEffects)ball.Effects).BurstOf(BallBurst.HideTennis);
        Assert.True(puff.ParticleCount > 0, "no puff where the ball shows again");
        // The puff sits half a unit above the landing point, unlike the ground marks, which lie at
        // height 0.
        Assert.Equal(new System.Numerics.Vector3(b.X, 0.5f, b.Z), puff.SceneObject.Position);
    }

    [Fact]
    public void The_thunder_bolt_faces_the_way_the_ball_moves()
    {
        using var f = Started(Enum_SkillType.SkillThunder1);
        var ball = f.Manager.CurrentBall!;
        var bolt = ((EngineBallEffects)ball.Effects).Riding(BallSkillEffect.Thunder).SceneObject;
        Assert.NotNull(bolt.GetComponent<SkillThunderEffect>());
        // Waiting for the clock to run matters because a thunder stroke has a cut-scene of its
        // own, and a held ball would give no direction to compare.
        Assert.True(f.Host.StepUntil(() => ball.Effects.IsSkillEffectOn(BallSkillEffect.Thunder) && ball.currentTennisState == Enum_TennisState.ShotNormal
            && !f.Manager.Clock.is_stopRealTimeElapseForMatch, Frames), "no thunder shot flew");
        // The launch places the ball at the racket late in its frame: from the next frame on it flies its path.
        f.Host.Step(2);
        int checkedFrames = 0;
        for (int i = 0; i < 40 && ball.Effects.IsSkillEffectOn(BallSkillEffect.Thunder); i++)
        {
            var before = ball.SceneObject.Position;
            f.Host.Step();
            var moved = ball.SceneObject.Position - before;
            // A step shorter than 0.001 units is skipped: its direction is unreliable, and
            // normalizing a zero vector gives NaN.
            if (moved.LengthSquared() < 1e-6f) continue;
            // Both vectors have length 1, so the dot product is the cosine of the angle between
            // them; 0.999 allows about 2.6 degrees.
            Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(moved), bolt.Forward) > 0.999f,
                $"the bolt faces {bolt.Forward} while the ball moves {moved}");
            checkedFrames++;
        }
        // Guards against an empty pass: skipped steps or an effect that ends early could otherwise
        // leave nothing compared.
        Assert.True(checkedFrames > 10, "the ball hardly moved");
    }

    [Fact]
    public void A_power_shot_returned_badly_knocks_the_racket_out_into_the_break_state_in_slow_motion()
    {
        using var f = Started(Enum_SkillType.SkillPower1);
        NetMessage_ShotOutTennis? broken = null;
        float scaleAtLaunch = 1f;
        f.Manager.ShotLaunched += s =>
        {
            // Keeps the first racket-dropping shot only, so later ones cannot replace the values
            // checked below.
            if (broken == null && s.MContactBallType == ContactBallType.DropRacket) broken = s.Clone();
        };
        // Blue's brain times its strokes by its difficulty's table, mostly perfectly (a block); against a
        // power shot it lets go one timing band late here, so its return is a poor one.
        var blueBrains = f.Manager.dicPlayers.Values.Where(p => !p.isRedTeam)
            .Select(p => p.Root.GetComponent<AIPlayerBase>()!).ToList();
        // Called each frame while waiting, so the release time is set again whenever a blue
        // player's hit window is open against a power shot. With a hit range of 0.5 s the release
        // would be 0.1 s after the best moment.
        void ReleaseLateAgainstPower()
        {
            if (f.Manager.CurrentBall?.currentShotOutTennisInfo is not { SkillType: Enum_SkillType.SkillPower1 }) return;
            foreach (var brain in blueBrains)
                if (brain.Hud is { isStopHitTime: false } hud) brain.SetNextSwingTime(hud.f_timeBestSwing + hud.f_timeHitRange / 5f);
        }
        Assert.True(f.Host.StepUntil(() =>
        {
            // The time scale is read as soon as the shot is seen, before further frames can change
            // it.
            if (broken != null) scaleAtLaunch = f.World.Time.TimeScale;
            else ReleaseLateAgainstPower();
            return broken != null;
        }, Frames * 3), "no return of a power shot knocked the racket out");
        Assert.Equal(3, broken!.IHitBallTimeLevel);
        double launched = f.World.Time.UnscaledTime;

        var hitter = f.Manager.dicPlayers[broken!.PlayerID].Root.GetComponent<MatchPlayerController>()!;
        Assert.False(f.Manager.dicPlayers[broken.PlayerID].isRedTeam);
        Assert.Equal(0.2f, scaleAtLaunch);
        var racket = hitter.racketForMatch!;
        Assert.Null(racket.SceneObject.Parent);
        Assert.False(racket.m_rigid.IsKinematic);
        Assert.Equal(GameLayers.NameToLayer(GameLayers.Tennis), racket.SceneObject.Layer);
        var shot = CommonTool.ToVector3(broken.Vec3Velocity);
        // The racket takes over part of the shot's sideways speed: a shot with x velocity 10 sends
        // it off at 6.5. The spin is compared by size because it may go either way.
        Assert.Equal(0.65f * shot.X, racket.m_rigid.Velocity.X, 2);
        Assert.Equal(200f, MathF.Abs(racket.m_rigid.AngularVelocity.Y), 1);

        f.Host.Step(2);
        var state = hitter.m_animator!.GetCurrentStateInfo(0);
        Assert.StartsWith("SwingBreak", state.Name);
        Assert.Contains(hitter.m_animator.GetBehaviours(state.Name), b => b is StateAnimSwingBreak);

        var start = racket.SceneObject.Position;
        Assert.True(f.Host.StepUntil(() => f.World.Time.TimeScale == 1f, 200), "the slow motion never ended");
        // The 0.6 s are real seconds; at a time scale of 0.2 only about 0.12 s of game time pass
        // in them.
        Assert.InRange(f.World.Time.UnscaledTime - launched, 0.6 - 0.021, 0.6 + 0.041);
        Assert.NotEqual(start, racket.SceneObject.Position);

        // The replay keeps the racket's way: taken in hand at the serve, then thrown. Played round twice, each
        // round shows it in the hand before it flies (a round that began with it lying on the court would not).
        var replay = f.Manager.playBackManager;
        var events = replay.listRacketInfo.Where(e => e.player.Root == hitter.SceneObject).ToList();
        Assert.True(events.Count >= 2, "the replay holds no pick-up before the throw");
        Assert.False(events[0].isOutHand);
        Assert.True(events[^1].isOutHand);
        Assert.Equal(racket.m_rigid.AngularVelocity, events[^1].vec3_angularVelocity);
        replay.StopRecordingAndPlayBack();
        replay.PlayBackAtTime(replay.f_recordStopTime);
        // One entry per replay round, starting with the first. Playback time jumping backwards
        // marks a new round, and the loop runs until a third has begun, so the two that are judged
        // are complete.
        var rounds = new List<(bool InHand, bool Thrown)> { (false, false) };
        float last = replay.f_playBackTime;
        for (int i = 0; i < 4000 && rounds.Count <= 2; i++)
        {
            replay.Advance(0.02f);
            if (replay.f_playBackTime < last) rounds.Add((false, false));
            last = replay.f_playBackTime;
            var (inHand, thrown) = rounds[^1];
            // Thrown is set only after the racket was seen in the hand, so a round that shows it
            // loose first and held later does not pass.
            if (racket.SceneObject.Parent != null) inHand = true;
            else if (inHand) thrown = true;
            // The entry is a value tuple, so the changed copy has to be written back to the list.
            rounds[^1] = (inHand, thrown);
        }
        // Playback is ended before the match is stepped on to the next serve.
        replay.StopPlayBackImmediate();
        Assert.True(rounds.Count > 2, "the replay never came round twice");
        Assert.All(rounds.Take(2), r => Assert.True(r.InHand && r.Thrown, "a replay round did not show the racket in the hand and then thrown"));

        // The next serve puts the racket back in the hand.
        Assert.True(f.Host.StepUntil(() => racket.SceneObject.Parent != null, Frames), "the racket never came back to the hand");
        Assert.True(racket.m_rigid.IsKinematic);
    }
}
