/*
 * Checks a ball's flight, its racket sounds and its trail against a court stepped frame by frame.
 * The flight tests launch a stroke through CourtFixture, which leaves the whole computed path in
 * listSimPoint, then step the host and compare the ball's position, state and events with that
 * list. Index 0 is the launch point, so at normal speed step k shows point k, and a bounce index
 * of 0 means the path has no bounce. Where a test launches a second stroke that must count, it
 * carries a higher hit count, because a lower one is ignored. The sound tests call the static
 * ContactSound and need no world.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Court;

public class MatchBallTests
{
    /// <summary>
    /// Red hits from negative z, so a target with positive z lies across the net and one with
    /// negative z on the hitter's own side.
    /// </summary>
    private static readonly Vector3 RedBaseline = new(0.5f, 1f, -11.2f);

    /// <summary>
    /// Goes over the path twice: the first loop steps and records what was shown, the second
    /// compares the records with the list. The loops run from 1 to Count - 2, because point 0 is
    /// the launch itself and the last point hands the ball to physics; a path of 100 points takes
    /// 98 steps.
    /// </summary>
    [Fact]
    public void The_ball_takes_one_point_per_physics_step_and_is_at_the_bounces_at_their_times()
    {
        using var f = new CourtFixture();
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(-2f, 0f, 4f), 1.4f));
        var list = record.listSimPoint;
        // Both bounces must exist before their indices are used below: with an index of 0, the
        // lookup seen[index - 1] would fail with -1.
        Assert.True(record.indexHitGround1 > 0 && record.indexHitGround2 > record.indexHitGround1, $"bounces {record.indexHitGround1} {record.indexHitGround2}");
        var seen = new List<(Vector3 Position, double Time)>();
        for (int k = 1; k < list.Count - 1; k++)
        {
            f.Host.Step();
            seen.Add((f.Ball.SceneObject.Position, f.World.Time.FixedTime));
            // Compares references, so the ball has to hold the list's own entry and not an equal
            // copy of it.
            Assert.Same(list[k], f.Ball.currentSimPoint);
        }
        for (int k = 1; k < list.Count - 1; k++)
        {
            // The first step recorded point 1 at place 0 of seen, so point k sits at k - 1.
            var (p, t) = seen[k - 1];
            Assert.Equal(list[k].vec3_pos, p);
            // Point k is shown in the physics step that ends within one step after its time.
            Assert.InRange(list[k].f_timeToPoint, t - CourtFixture.Dt - 1e-4, t + 1e-4);
        }
        Assert.Equal(list[record.indexHitGround1].vec3_pos, seen[record.indexHitGround1 - 1].Position);
        Assert.Equal(list[record.indexHitGround2].vec3_pos, seen[record.indexHitGround2 - 1].Position);

        // The last point is never shown: the free body takes over with its velocity.
        f.Host.Step();
        Assert.Equal(Enum_TennisState.None, f.Ball.currentTennisState);
        Assert.True(f.Ball.IsPhysicsEnabled);
        Assert.Equal(list[^1].vec3_velocity, f.Ball.vec3_velocity);
        // In the handover step the ball has not moved yet: it stands where the last shown point,
        // the second from the end, left it.
        Assert.Equal(list[^2].vec3_pos, f.Ball.SceneObject.Position);
    }

    /// <summary>
    /// The handlers write into one shared list, so the final comparison pins the order as well as
    /// the content: first bounce, second bounce, then score. They log i_indexPath - 1, which must
    /// be one less than the bounce index; for a bounce at point 40 the entry reads 39.
    /// </summary>
    [Fact]
    public void Bounce_events_fire_one_step_ahead_and_score_the_second_bounce()
    {
        using var f = new CourtFixture();
        var events = new List<string>();
        f.Ball.onEventFirstHitOnGroundInside = (_, area) => events.Add($"in:{area}@{f.Ball.tennisPhysicsSim!.i_indexPath - 1}");
        // No such entry is expected; the handler is there so that a bounce wrongly judged out adds
        // a line and fails the comparison.
        f.Ball.onEventFirstHitOnGroundOut = (_, area) => events.Add($"out:{area}");
        f.Ball.onEventSecondHitOnGround = _ => events.Add($"second@{f.Ball.tennisPhysicsSim!.i_indexPath - 1}");
        f.Ball.AddEventScore((score, hit) => events.Add($"score:{score}:{hit?.i_hitCount}"));
        // The hit count of 1 given here comes back as the last part of the score entry, which ties
        // the score to this stroke.
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(1.5f, 0f, 4f), 1.4f, count: 1));
        Assert.True(record.indexHitGround2 > 0);
        // Runs past the end of the path, so an event raised twice or late would still reach the
        // list.
        f.Host.Step(record.listSimPoint.Count + 5);
        Assert.Equal(new[]
        {
            $"in:In@{record.indexHitGround1 - 1}",
            $"second@{record.indexHitGround2 - 1}",
            "score:SwingScore:1",
        }, events);
    }

    [Theory]
    [InlineData(CourtType.CourtHard)]
    [InlineData(CourtType.CourtClay)]
    [InlineData(CourtType.CourtGrass)]
    [InlineData(CourtType.CourtHard2)]
    public void A_first_bounce_leaves_the_court_types_mark_at_the_bounce_point(CourtType type)
    {
        using var f = new CourtFixture(type);
        var manager = f.Set.Markers;
        Assert.Equal(type, manager.CourtType);
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(-1f, 0f, 7f), 1f));
        // As many steps as the bounce index bring the ball exactly onto the bounce point, and by
        // then one mark must lie there.
        f.Host.Step(record.indexHitGround1);
        var mark = Assert.Single(manager.queActiveTennisSign);
        var bounce = record.listSimPoint[record.indexHitGround1].vec3_pos;
        // X and Z must match the bounce exactly, while Y is taken from the mark itself, since a
        // mark may lie at a height other than that of the ball's centre.
        Assert.Equal(new Vector3(bounce.X, mark.SceneObject.Position.Y, bounce.Z), mark.SceneObject.Position);
        Assert.True(mark.SceneObject.ActiveInHierarchy);
        Assert.Equal(CourtLayout.BounceMarkColor(type), mark.SceneObject.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void Marks_stop_at_twenty_until_cleared()
    {
        using var f = new CourtFixture();
        var manager = f.Set.Markers;
        // Places 21 marks at x = 0, 0.1 and so on up to 2.0. The pool is used up before the last
        // one, so the mark at x = 2 must be missing: a full pool drops the new mark and does not
        // recycle the oldest.
        for (int i = 0; i < 21; i++) manager.ShowTennisSign(i * 0.1f, 0f, 3f);
        Assert.Equal(TennisManager.SignPoolSize, manager.queActiveTennisSign.Count);
        Assert.DoesNotContain(manager.queActiveTennisSign, s => MathF.Abs(s.SceneObject.Position.X - 2f) < 1e-4f);
        manager.DisableAllTennisSign();
        Assert.Empty(manager.queActiveTennisSign);
        // Shows that clearing returns the marks to the pool, since the full pool refused a new one
        // before.
        manager.ShowTennisSign(5f, 0f, 5f);
        Assert.Single(manager.queActiveTennisSign);
    }

    [Fact]
    public void Marker_overlap_finds_the_future_point_at_a_spot_of_the_path()
    {
        using var f = new CourtFixture();
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(2f, 0f, 8f), 1.2f));
        var list = record.listSimPoint;
        var manager = f.Set.Markers;
        // The path is shorter than the marker pool here, so each point has its own marker.
        Assert.Equal(list.Count, manager.queActiveTennisPoint.Count);

        var target = list[37];
        var found = new List<TennisPoint>();
        Assert.True(manager.OverlapTennisPoints(target.vec3_pos, 0.05f, found) >= 1);
        Assert.Contains(found, p => ReferenceEquals(p.simplePhysicSim, target));
        // Neighbouring points may lie within the 0.05 radius too, so the search may return several
        // markers, but none more than two places from point 37.
        Assert.All(found, p => Assert.InRange(p.simplePhysicSim!.index, 35, 39));

        // Nothing is found off the path, and a new flight replaces every marker.
        found.Clear();
        Assert.Equal(0, manager.OverlapTennisPoints(target.vec3_pos + new Vector3(0f, 3f, 0f), 0.05f, found));
        // The hit count rises from the default 2 to 3 so that this stroke is accepted and its path
        // replaces the old one.
        f.Launch(f.Stroke(new Vector3(-1f, 1f, 11f), new Vector3(1f, 0f, -8f), 1.2f, count: 3));
        Assert.Equal(0, manager.OverlapTennisPoints(target.vec3_pos, 0.05f, found));
    }

    /// <summary>
    /// The steep toss keeps the ball in the air long enough to need more points than there are
    /// markers. The markers must then cover indices 0 up to the pool size without a gap, in path
    /// order, and the rest of the path goes without.
    /// </summary>
    [Fact]
    public void A_flight_longer_than_the_pool_gets_markers_for_its_first_300_points_only()
    {
        using var f = new CourtFixture();
        f.Ball.SetPosition(new Vector3(0f, 1f, -5f));
        f.Ball.Toss(new Vector3(0f, 30f, 0f));
        var list = f.Record.listSimPoint;
        Assert.True(list.Count > TennisManager.PointPoolSize, $"{list.Count} points, bounces {f.Record.indexHitGround1} {f.Record.indexHitGround2}, end {list[^1].vec3_pos}");
        var shown = f.Set.Markers.queActiveTennisPoint.Select(p => p.simplePhysicSim!.index).ToList();
        Assert.Equal(Enumerable.Range(0, TennisManager.PointPoolSize), shown);
    }

    /// <summary>
    /// Neither path has a bounce, so the verdict has to come from the side of the net on which the
    /// ball left. The first ball aims at z = 30, beyond the net, and counts as out; the second aims
    /// at z = -6 from z = -11.2, stays on red's side and counts as not crossing.
    /// </summary>
    [Fact]
    public void A_struck_ball_that_leaves_the_court_area_unbounced_is_out_when_it_crossed_the_net()
    {
        using var f = new CourtFixture();
        var scores = new List<Enum_scoreType>();
        var areas = new List<Enum_TennisAreaType>();
        f.Ball.AddEventScore((s, _) => scores.Add(s));
        f.Ball.onEventFirstHitOnGroundOut = (_, a) => areas.Add(a);

        // Far over the opposite baseline and off the court area before landing.
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(0f, 0f, 30f), 1.3f));
        Assert.Equal(0, record.indexHitGround1);
        Assert.Equal(Enum_TennisAreaType.UnKnow, record.tennisAreaType);
        f.Host.Step(record.listSimPoint.Count);
        Assert.Equal(Enum_scoreType.SwingOut, scores.First());
        Assert.Equal(new[] { Enum_TennisAreaType.Out }, areas);

        // Sideways off the court on the hitter's own side.
        scores.Clear();
        // The handlers captured these two lists, so they are emptied and not replaced; new lists
        // would stay empty while the old ones filled.
        areas.Clear();
        var wide = f.Launch(f.Stroke(RedBaseline, new Vector3(16f, 0f, -6f), 1.2f, count: 3));
        Assert.Equal(0, wide.indexHitGround1);
        Assert.Equal(Enum_TennisAreaType.UnKnow, wide.tennisAreaType);
        f.Host.Step(wide.listSimPoint.Count);
        Assert.Equal(Enum_scoreType.SwingDontCrossNets, scores.First());
        Assert.Equal(new[] { Enum_TennisAreaType.DontCrossNet }, areas);
    }

    /// <summary>
    /// The reply is announced before its hit time, which is set to the time of point 10. Ten steps
    /// bring the ball to that moment and into ReadyFreezeForHit; the following steps must turn this
    /// into FreezeForHit, keep the ball in place and use up the announced stroke.
    /// </summary>
    [Fact]
    public void A_stroke_due_before_the_next_point_freezes_the_ball_in_a_match()
    {
        using var f = new CourtFixture();
        // Set before the launch so that the ball plays as part of a match, the condition under
        // which this test expects the freeze.
        f.Ball.Links = new MatchLinks();
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(0f, 0f, 8f), 1.2f, count: 1));
        var reply = f.Stroke(new Vector3(0f, 1f, 8f), new Vector3(0f, 0f, -8f), 1.2f, count: 2);
        reply.FHitTime = record.listSimPoint[10].f_timeToPoint;
        f.Ball.SetPreHitInfo(reply);
        f.Host.Step(10);
        Assert.Equal(Enum_TennisState.ReadyFreezeForHit, f.Ball.currentTennisState);
        var held = f.Ball.SceneObject.Position;
        f.Host.Step(5);
        Assert.Equal(Enum_TennisState.FreezeForHit, f.Ball.currentTennisState);
        Assert.Equal(held, f.Ball.SceneObject.Position);
        Assert.Null(f.Ball.nextPreHitInfo);
    }

    /// <summary>
    /// A stroke with count 2 arrives while the one with count 3 is in flight. The flight record
    /// must remain the same object and the current command must keep its count of 3.
    /// </summary>
    [Fact]
    public void A_stale_stroke_is_ignored_and_the_flight_goes_on()
    {
        using var f = new CourtFixture();
        var record = f.Launch(f.Stroke(RedBaseline, new Vector3(0f, 0f, 8f), 1.2f, count: 3));
        f.Launch(f.Stroke(new Vector3(0f, 1f, 8f), new Vector3(0f, 0f, -8f), 1.2f, count: 2));
        Assert.Same(record, f.Record);
        Assert.Equal(3, f.Ball.currentShotOutTennisInfo!.IHitByPlayerCount);
    }

    [Fact]
    public void In_slow_motion_the_ball_moves_between_its_points()
    {
        // At a scale of 0.25 each frame advances a quarter of a physics step, so the ball needs
        // about four frames from one point to the next and has to be placed in between.
        using var f = new CourtFixture();
        f.World.Time.TimeScale = 0.25f;
        f.Host.Step();
        var list = f.Launch(f.Stroke(RedBaseline, new Vector3(0f, 0f, 8f), 1.2f)).listSimPoint;
        int between = 0;
        for (int i = 0; i < 24; i++)
        {
            f.Host.Step();
            var p = f.Ball.SceneObject.Position;
            if (list.Any(q => q.vec3_pos == p)) continue;
            // Off the stored points, the ball lies on the segment between two neighbours.
            Assert.Contains(list.Zip(list.Skip(1)), s =>
            {
                var span = s.Second.vec3_pos - s.First.vec3_pos;
                // Projects the ball onto the segment: u is the share of the way from the first
                // point to the second. With a span of 0.4 along z and the ball 0.1 past the first
                // point, u is 0.04 / 0.16 = 0.25. The distance check then makes sure the ball lies
                // on the line and not just beside it.
                float u = Vector3.Dot(p - s.First.vec3_pos, span) / span.LengthSquared();
                return u is > 0f and < 1f && Vector3.Distance(s.First.vec3_pos + span * u, p) < 1e-4f;
            });
            between++;
        }
        // The 24 frames cover six physics steps of game time. The lower bound keeps the test from
        // passing when each frame happened to fall on a stored point and the segment check never
        // ran.
        Assert.True(between >= 6, $"{between} frames between points");

        // At normal speed the ball only ever stands on stored points.
        f.World.Time.TimeScale = 1f;
        for (int i = 0; i < 10; i++)
        {
            f.Host.Step();
            Assert.Contains(list, q => q.vec3_pos == f.Ball.SceneObject.Position);
        }
    }

    /// <summary>
    /// The same spot is played twice, once with the target shown and once hidden. The counter must
    /// go to 1, although the ball is stepped through its whole path, and stay there after the
    /// second flight.
    /// </summary>
    [Fact]
    public void A_target_shown_on_the_court_reports_the_ball_once_and_a_hidden_one_never()
    {
        using var f = new CourtFixture();
        int hits = 0;
        f.Pitch.SetTargetTriggerTennisEvent(() => hits++);
        f.Pitch.ShowTutorialShotTarget(0);
        var spot = f.Pitch.roots_tutorialShotTarget[0].Position;
        var record = f.Launch(f.Stroke(RedBaseline, spot with { Y = 0f }, 1.1f));
        f.Host.Step(record.listSimPoint.Count);
        Assert.Equal(1, hits);

        f.Pitch.HideTutorialShotTarget();
        record = f.Launch(f.Stroke(RedBaseline, spot with { Y = 0f }, 1.1f, count: 4));
        f.Host.Step(record.listSimPoint.Count);
        Assert.Equal(1, hits);
    }

    /// <summary>
    /// Minimal match surroundings: IsMatch is true, no player is found for any id, and the
    /// notifications are ignored.
    /// </summary>
    private sealed class MatchLinks : ITennisMatchLinks
    {
        public bool IsMatch => true;
        public IMatchCharacter? FindPlayer(string playerId) => null;
        public void OnShotLaunched(NetMessage_ShotOutTennis command) { }
        public void OnServeOutOrNet(TennisHitRecord hit) { }
        public void OnFirstBounceIn(TennisHitRecord hit) { }
        public void RecordForReplay(SimplePhysicSimPoint point) { }
    }
}

public class ContactSoundTests
{
    /// <summary>
    /// Each row sets one deciding input. A slide at power 0.5 plays at volume 0.5, but a lob at 0.1
    /// is raised to 0.2. A power skill, a block and a dropped racket play at full volume even at
    /// power 0.3, and timing levels 0 and 4 change the sound of a flat stroke.
    /// </summary>
    [Theory]
    [InlineData(Enum_SwingType.Slide, ContactBallType.Shoot, Enum_SkillType.SkillNormal, 0.5f, 2, "ToBundle/Sounds/Tennis_HitSlice_1.ogg", 0.5f)]
    [InlineData(Enum_SwingType.Lob, ContactBallType.Shoot, Enum_SkillType.SkillNormal, 0.1f, 2, "ToBundle/Sounds/Tennis_HitLob_1.wav", 0.2f)]
    [InlineData(Enum_SwingType.Flat, ContactBallType.Shoot, Enum_SkillType.SkillNormal, 1f, 0, "ToBundle/Sounds/Tennis_HitMax_1.ogg", 1f)]
    [InlineData(Enum_SwingType.Flat, ContactBallType.Shoot, Enum_SkillType.SkillNormal, 0.7f, 4, "ToBundle/Sounds/shotByRacket4.ogg", 0.7f)]
    [InlineData(Enum_SwingType.Smash, ContactBallType.Shoot, Enum_SkillType.SkillNormal, 0.7f, 2, "ToBundle/Sounds/Tennis_Hit_1.ogg", 0.7f)]
    [InlineData(Enum_SwingType.Flat, ContactBallType.Shoot, Enum_SkillType.SkillPower1, 0.3f, 2, "ToBundle/Sounds/Tennis_HitMax_1.ogg", 1f)]
    [InlineData(Enum_SwingType.Flat, ContactBallType.Block, Enum_SkillType.SkillNormal, 0.3f, 2, "ToBundle/Sounds/BlockSuperShoot.ogg", 1f)]
    [InlineData(Enum_SwingType.Flat, ContactBallType.DropRacket, Enum_SkillType.SkillNormal, 0.3f, 2, "ToBundle/Sounds/breakDropRacket.ogg", 1f)]
    public void The_racket_sound_follows_the_contact_the_stroke_and_the_power(Enum_SwingType swing, ContactBallType contact, Enum_SkillType skill,
        float power, int timing, string path, float volume)
    {
        var c = new NetMessage_ShotOutTennis { SwingType = swing, MContactBallType = contact, SkillType = skill, FOrigPower = power, IHitBallTimeLevel = timing };
        // A new generator with a fixed seed for each row keeps the result independent of the order
        // in which rows run.
        var (p, v) = global::Tennis.Game.Match.Ball.Tennis.ContactSound(c, new SeededRandom(1));
        Assert.Equal(path, p);
        Assert.Equal(volume, v, 4);
    }

    [Fact]
    public void A_plain_flat_stroke_picks_one_of_four_hit_sounds()
    {
        var c = new NetMessage_ShotOutTennis { SwingType = Enum_SwingType.Flat, FOrigPower = 0.6f, IHitBallTimeLevel = 2 };
        var random = new SeededRandom(3);
        // One generator serves all 200 draws, so the picks vary. Comparing sets demands that each
        // of the four sounds turns up and that no fifth one does.
        var seen = Enumerable.Range(0, 200).Select(_ => global::Tennis.Game.Match.Ball.Tennis.ContactSound(c, random).Path).ToHashSet();
        Assert.Equal(Enumerable.Range(1, 4).Select(i => $"ToBundle/Sounds/Tennis_Hit_{i}.ogg").ToHashSet(), seen);
    }
}

public class BallEffectsTests
{
    [Fact]
    public void The_trail_follows_the_flight_in_the_strokes_colours_and_clears_when_switched_off()
    {
        using var f = new CourtFixture();
        var effects = Assert.IsType<EngineBallEffects>(f.Set.Effects);
        var record = f.Launch(f.Stroke(new Vector3(0.5f, 1f, -11.2f), new Vector3(0f, 0f, 8f), 1.2f, Enum_SwingType.Lob));
        Assert.True(effects.TrailEnabled);
        f.Host.Step(20);
        var points = effects.Trail.Points;
        Assert.True(points.Count > 5, $"{points.Count} trail points");
        // The head of the trail is at the ball; the rest lies behind it along the path.
        var head = points[^1];
        Assert.True(Vector3.Distance(head.Position, f.Ball.SceneObject.Position) < 0.05f);
        // The stroke flies towards positive z, so older trail points must have a smaller z than
        // the head.
        Assert.All(points.Take(points.Count - 1), p => Assert.True(p.Position.Z < head.Position.Z));
        // A lob's trail is opaque (alpha 1 for lobs).
        double now = f.Ball.SceneObject.World.Time.ScaledTime;
        Assert.Equal(1f, effects.Trail.ColorAt(now, head).A, 3);

        f.Ball.SetTrailEnable(false);
        Assert.False(effects.TrailEnabled);
        Assert.Empty(effects.Trail.Points);
        _ = record;
    }

    /// <summary>
    /// The gradient is checked on its own first: the 0.1 passed in must come out as the alpha
    /// halfway along the trail. The launch then shows that this skill type leaves the trail off,
    /// although the stroke is otherwise an ordinary flat one.
    /// </summary>
    [Fact]
    public void A_flat_stroke_trail_fades_with_a_slow_ball_and_a_blocked_skill_has_none()
    {
        var slow = global::Tennis.Game.Match.Ball.Tennis.TrailGradient(new ColorGradient(), 0.1f, Enum_SwingType.Flat);
        Assert.Equal(0.1f, slow.Evaluate(0.5f).A, 4);
        using var f = new CourtFixture();
        var c = f.Stroke(new Vector3(0.5f, 1f, -11.2f), new Vector3(0f, 0f, 8f), 1.2f);
        c.SkillType = Enum_SkillType.SkillSliceZero1;
        f.Launch(c);
        Assert.False(Assert.IsType<EngineBallEffects>(f.Set.Effects).TrailEnabled);
    }
}
