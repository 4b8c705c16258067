/*
 * Checks how AIStrokeChooser picks a stroke, times it and aims it, with scripted draws in place of
 * chance wherever a row needs a certain branch. Blue builds a base situation, which a test alters
 * before it calls ChooseStroke, MoveNudge or GetNewBestShootTarget; PressDelay takes plain values
 * instead. One test drives the whole cycle on a brain: Enter for a new ball, then FrameUpdate
 * until the stroke is armed. The chooser gets one random source in its constructor and another
 * with the call, and the tables script the latter. Draws are used up in order, so an added or
 * moved draw in the chooser shifts what a row tests.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Ai;

/// <summary>The computer's stroke choice: press delay, skill strokes, the super shot, plain strokes and the aim.</summary>
public class StrokeChooserTests
{
    /// <summary>Integer draws come from the script in order (clamped into their range); float draws give the middle of theirs.</summary>
    private sealed class Scripted(params int[] ints) : IRandomSource
    {
        /// <summary>
        /// Once the script is used up, an integer draw gives the lower bound of its range, so a
        /// short script reads as if zeros followed wherever the range starts at 0.
        /// </summary>
        private readonly Queue<int> _ints = new(ints);
        public float NextFloat() => 0.5f;
        /// <summary>
        /// The inner Max keeps the upper limit from falling below the lower one on an empty range,
        /// where Math.Clamp would throw. A scripted 99 asked for in the range 0 to 2 comes out as
        /// 1.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) =>
            Math.Clamp(_ints.Count > 0 ? _ints.Dequeue() : minInclusive, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
        public float Range(float min, float max) => (min + max) / 2f;
        public ulong NextULong() => 0;
    }

    /// <summary>
    /// The defaults give a ball that has bounced once and is falling. With Blue's Now of 1, the
    /// default time of 2 leaves one second until the point.
    /// </summary>
    private static SimplePhysicSimPoint Point(float x, float y, float z, int bounces = 1, float time = 2f, float vy = -1f) =>
        new() { index = 50, vec3_pos = new Vector3(x, y, z), f_timeToPoint = time, hitGroundCount = bounces, vec3_velocity = new Vector3(0f, vy, -10f) };

    /// <summary>
    /// The velocity points along +z, toward blue, and without hitAt the ball was struck 1 m up at
    /// red's baseline, z = −11.
    /// </summary>
    private static NetMessage_ShotOutTennis Shot(Enum_SwingType swing, float speed = 20f, float power = 0.5f, Vector3? hitAt = null,
        Enum_SkillType skill = Enum_SkillType.SkillNormal) => new()
    {
        SwingType = swing,
        SkillType = skill,
        FOrigPower = power,
        Vec3Velocity = CommonTool.ToVector3EX(new Vector3(0f, 0f, speed)),
        Vec3HitPos = CommonTool.ToVector3EX(hitAt ?? new Vector3(0f, 1f, -11f)),
    };

    /// <summary>Blue at its baseline facing the net (−z), hitting a ball at waist height in front of it.</summary>
    private static StrokeSituation Blue(MatchDifficulty d = MatchDifficulty.Normal) => new()
    {
        Difficulty = d,
        Now = 1f,
        Position = new Vector3(0.5f, 0f, 11f),
        FacingZ = -1f,
        Point = Point(0.5f, 1f, 10f),
        LastShot = Shot(Enum_SwingType.Flat),
        OppBaseLine = new Vector3(0f, 0f, -11f),
        OppSlot1 = new Vector3(0f, 0f, -11f),
    };

    /// <summary>
    /// Names the kind of last shot a row faces; the test turns it into a shot message, or into null
    /// for None.
    /// </summary>
    public enum Incoming { None, FastServe, HardPowerful, Volley, Slow }

    /// <summary>
    /// Many rows sit on both sides of a band edge, so a shift of one in the chooser's tables shows
    /// up. For a fast serve on easy, 54 still gives spin and 55 a lob, while 79 still gives flat
    /// and 80 a slide. A null stroke means that the chooser returns no pick at all, as for the
    /// difficulty value 7, which has no table.
    /// </summary>
    public static TheoryData<string, MatchDifficulty, Incoming, float, float, float, int, Enum_SwingType?, bool> PlainCases => new()
    {
        // name, difficulty, incoming, point x, point y, hitter z, scripted draw, stroke, against a fast serve
        { "fast serve, easy spin", MatchDifficulty.Easy, Incoming.FastServe, 0.5f, 1f, -11f, 54, Enum_SwingType.Spin, true },
        { "fast serve, easy lob", MatchDifficulty.Easy, Incoming.FastServe, 0.5f, 1f, -11f, 55, Enum_SwingType.Lob, true },
        { "fast serve, easy flat", MatchDifficulty.Easy, Incoming.FastServe, 0.5f, 1f, -11f, 79, Enum_SwingType.Flat, true },
        { "fast serve, easy slide", MatchDifficulty.Easy, Incoming.FastServe, 0.5f, 1f, -11f, 80, Enum_SwingType.Slide, true },
        { "fast serve, normal spin", MatchDifficulty.Normal, Incoming.FastServe, 0.5f, 1f, -11f, 24, Enum_SwingType.Spin, true },
        { "fast serve, normal flat", MatchDifficulty.Normal, Incoming.FastServe, 0.5f, 1f, -11f, 59, Enum_SwingType.Flat, true },
        { "fast serve, normal slide", MatchDifficulty.Normal, Incoming.FastServe, 0.5f, 1f, -11f, 60, Enum_SwingType.Slide, true },
        { "fast serve, hard flat", MatchDifficulty.Hard, Incoming.FastServe, 0.5f, 1f, -11f, 9, Enum_SwingType.Flat, true },
        { "fast serve, hard slide", MatchDifficulty.Hard, Incoming.FastServe, 0.5f, 1f, -11f, 10, Enum_SwingType.Slide, true },
        { "fast serve, very hard spin", MatchDifficulty.VeryHard, Incoming.FastServe, 0.5f, 1f, -11f, 2, Enum_SwingType.Spin, true },
        { "fast serve, very hard slide", MatchDifficulty.VeryHard, Incoming.FastServe, 0.5f, 1f, -11f, 5, Enum_SwingType.Slide, true },
        { "fast serve, unknown difficulty", (MatchDifficulty)7, Incoming.FastServe, 0.5f, 1f, -11f, 0, null, false },
        { "slow ball far wide, same table", MatchDifficulty.Normal, Incoming.Slow, 5.5f, 1f, -11f, 30, Enum_SwingType.Flat, true },
        { "powerful drive a little wide", MatchDifficulty.Normal, Incoming.HardPowerful, 4.5f, 1f, -11f, 0, Enum_SwingType.Slide, false },
        { "volley, easy lob", MatchDifficulty.Easy, Incoming.Volley, 0.5f, 1f, -4f, 9, Enum_SwingType.Lob, false },
        { "volley, easy spin", MatchDifficulty.Easy, Incoming.Volley, 0.5f, 1f, -4f, 10, Enum_SwingType.Spin, false },
        { "volley, normal lob", MatchDifficulty.Normal, Incoming.Volley, 0.5f, 1f, -4f, 14, Enum_SwingType.Lob, false },
        { "volley, hard lob over a volleyer at the net", MatchDifficulty.Hard, Incoming.Volley, 0.5f, 1f, -4f, 49, Enum_SwingType.Lob, false },
        { "volley, hard spin at a volleyer far back", MatchDifficulty.Hard, Incoming.Volley, 0.5f, 1f, -8f, 10, Enum_SwingType.Spin, false },
        { "volley, very hard spin", MatchDifficulty.VeryHard, Incoming.Volley, 0.5f, 1f, -4f, 50, Enum_SwingType.Spin, false },
        { "volley, unknown difficulty", (MatchDifficulty)7, Incoming.Volley, 0.5f, 1f, -4f, 0, null, false },
        { "low ball, one in four spin", MatchDifficulty.Normal, Incoming.Slow, 0.5f, 0.5f, -11f, 0, Enum_SwingType.Spin, false },
        { "low ball, else slide", MatchDifficulty.Normal, Incoming.Slow, 0.5f, 0.5f, -11f, 1, Enum_SwingType.Slide, false },
        { "waist height, spin", MatchDifficulty.Normal, Incoming.Slow, 0.5f, 0.8f, -11f, 0, Enum_SwingType.Spin, false },
        { "high ball, flat", MatchDifficulty.Normal, Incoming.Slow, 0.5f, 1.2f, -11f, 0, Enum_SwingType.Flat, false },
        { "no incoming shot, by height", MatchDifficulty.Normal, Incoming.None, 0.5f, 1.2f, -11f, 0, Enum_SwingType.Flat, false },
    };

    /// <summary>
    /// Point x decides how wide the ball is, y its height, and hitterZ how close to the net the
    /// last hitter stood. The slow ball at x = 5.5 shares the fast serve's table, and so must
    /// report AgainstFastServe as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainCases))]
    public void Plain_strokes_follow_the_incoming_ball_the_point_and_the_difficulty(string name, MatchDifficulty d, Incoming incoming,
        float x, float y, float hitterZ, int draw, Enum_SwingType? expected, bool fast)
    {
        var s = Blue(d);
        s.Point = Point(x, y, 10f);
        // Only the distance from the net varies here. On hard, a volleyer at z = −4 can be lobbed,
        // while one at z = −8 gets spin.
        s.LastHitterPosition = new Vector3(0.5f, 0f, hitterZ);
        // A fast serve is a service swing at speed 45 against the default 20, and a powerful drive
        // differs from a plain flat shot only by its power of 0.9 instead of 0.5.
        s.LastShot = incoming switch
        {
            Incoming.None => null,
            Incoming.FastServe => Shot(Enum_SwingType.ServiceFlat, speed: 45f),
            Incoming.HardPowerful => Shot(Enum_SwingType.Flat, power: 0.9f),
            Incoming.Volley => Shot(Enum_SwingType.Volley),
            _ => Shot(Enum_SwingType.Slide),
        };
        var chooser = new AIStrokeChooser(new Scripted(0));
        var pick = chooser.ChooseStroke(s, new Scripted(draw));
        // The comparison is between nullable values, so a row that expects null passes only when
        // there is no pick.
        Assert.True(expected == pick?.Swing, $"{name}: got {pick}");
        if (pick is { } p)
        {
            Assert.Equal(Enum_SkillType.SkillNormal, p.Skill);
            Assert.Equal(fast, p.AgainstFastServe);
        }
    }

    /// <summary>
    /// Blue stands at (0.5, 11) and its default point is 1 m ahead, which counts as near. The point
    /// (4, 1, 9) is 3.5 m across and 2 m forward, about 4 m away, and counts as far. The opponent
    /// rows bracket limits: z = −9.7 allows the zero slice and −9.5 does not; z = −12 allows the
    /// net cord and −11.5 does not. In singles these two read OppSlot1, whereas the doubles net
    /// player's row moves OppUpLine.
    /// </summary>
    public static TheoryData<string, Enum_SkillType, Action<StrokeSituation>, Enum_SkillType> SkillCases => new()
    {
        // name, equipped stroke skill, situation change, armed skill (0: a plain stroke)
        { "gravity for a far ball", Enum_SkillType.SkillGravityToTennis, s => s.Point = Point(4f, 1f, 9f), Enum_SkillType.SkillGravityToTennis },
        { "gravity against a smash", Enum_SkillType.SkillGravityToTennis, s => s.LastShot = Shot(Enum_SwingType.Smash), Enum_SkillType.SkillGravityToTennis },
        { "no gravity for a near drive", Enum_SkillType.SkillGravityToTennis, _ => { }, Enum_SkillType.SkillNormal },
        { "teleport for a far ball", Enum_SkillType.SkillPlayerTeleport, s => s.Point = Point(0.5f, 1f, 7f), Enum_SkillType.SkillPlayerTeleport },
        { "no teleport against a near smash", Enum_SkillType.SkillPlayerTeleport, s => s.LastShot = Shot(Enum_SwingType.Smash), Enum_SkillType.SkillNormal },
        { "zero slice against a baseliner", Enum_SkillType.SkillSliceZero1, s => s.OppSlot1 = new Vector3(0f, 0f, -9.7f), Enum_SkillType.SkillSliceZero1 },
        { "no zero slice against a player inside", Enum_SkillType.SkillSliceZero1, s => s.OppSlot1 = new Vector3(0f, 0f, -9.5f), Enum_SkillType.SkillNormal },
        { "doubles net player: zero slice when theirs stands back", Enum_SkillType.SkillSliceZero1,
            s => { s.IsDoubles = true; s.IsBaseLinePlayer = false; s.OppUpLine = new Vector3(1f, 0f, -5.5f); }, Enum_SkillType.SkillSliceZero1 },
        { "net cord against a player behind the baseline", Enum_SkillType.SkillHitNet, s => s.OppSlot1 = new Vector3(0f, 0f, -12f), Enum_SkillType.SkillHitNet },
        { "no net cord against a player on the baseline", Enum_SkillType.SkillHitNet, s => s.OppSlot1 = new Vector3(0f, 0f, -11.5f), Enum_SkillType.SkillNormal },
        { "super lob over a baseliner who came in", Enum_SkillType.SkillSuperLob, s => s.OppBaseLine = new Vector3(0f, 0f, -9f), Enum_SkillType.SkillSuperLob },
        { "no super lob against a baseliner", Enum_SkillType.SkillSuperLob, _ => { }, Enum_SkillType.SkillNormal },
        { "a skill that may not be used now", Enum_SkillType.SkillGravityToTennis, s => { s.Point = Point(4f, 1f, 9f); s.CanSkillSwing = false; }, Enum_SkillType.SkillNormal },
        { "a human's character never", Enum_SkillType.SkillGravityToTennis, s => { s.Point = Point(4f, 1f, 9f); s.IsAI = false; }, Enum_SkillType.SkillNormal },
    };

    /// <summary>
    /// SkillNormal as the armed skill means that the check failed and the chooser fell through to a
    /// plain stroke, not that it returned nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkillCases))]
    public void Skill_strokes_are_armed_when_their_check_holds(string name, Enum_SkillType equipped, Action<StrokeSituation> change, Enum_SkillType armed)
    {
        var s = Blue();
        s.StrokeSkill = new SkillStroke(Enum_SwingType.Flat, equipped);
        s.CanSkillSwing = true;
        // The change runs last so that a row can take back what was set above, as the row that
        // turns CanSkillSwing off again does.
        change(s);
        var pick = new AIStrokeChooser(new Scripted(0)).ChooseStroke(s, new Scripted(0));
        Assert.True(armed == pick?.Skill, $"{name}: got {pick}");
    }

    /// <summary>
    /// The first draw is the one-in-three chance, where 0 fires. The second settles between the
    /// character's own skill and the super shot. For teleport, the draws 0 and 1 give the super
    /// shot, yet the same draws with the skill forced give teleport. In guided practice, a first
    /// draw of 2 still fires, so the chance no longer matters there.
    /// </summary>
    public static TheoryData<string, Enum_SkillType?, int, bool, bool, int[], Enum_SkillType> SuperCases => new()
    {
        // name, equipped stroke skill, ready action, tourist, force skill, draws, armed skill
        { "no stroke skill: the super shot", null, 0, false, false, new[] { 0 }, Enum_SkillType.SkillPower1 },
        { "one in three only", null, 0, false, false, new[] { 1 }, Enum_SkillType.SkillNormal },
        { "smash stance: never", null, 40, false, false, new[] { 0 }, Enum_SkillType.SkillNormal },
        { "smash stance in guided practice: always", null, 40, true, false, new[] { 2 }, Enum_SkillType.SkillPower1 },
        { "zero slice is never the alternative", Enum_SkillType.SkillSliceZero1, 0, false, false, new[] { 0, 0 }, Enum_SkillType.SkillPower1 },
        { "gravity is never the alternative", Enum_SkillType.SkillGravityToTennis, 0, false, false, new[] { 0, 0 }, Enum_SkillType.SkillPower1 },
        { "super lob is never the alternative", Enum_SkillType.SkillSuperLob, 0, false, false, new[] { 0, 0 }, Enum_SkillType.SkillPower1 },
        { "teleport: one in two its own", Enum_SkillType.SkillPlayerTeleport, 0, false, false, new[] { 0, 0 }, Enum_SkillType.SkillPlayerTeleport },
        { "teleport: else the super shot", Enum_SkillType.SkillPlayerTeleport, 0, false, false, new[] { 0, 1 }, Enum_SkillType.SkillPower1 },
        { "forced skill shoot: its own", Enum_SkillType.SkillPlayerTeleport, 0, false, true, new[] { 0, 1 }, Enum_SkillType.SkillPlayerTeleport },
    };

    /// <summary>
    /// A super shot is available in every row, so a result of SkillNormal comes from the chance or
    /// the stance and not from a missing shot.
    /// </summary>
    [Theory]
    [MemberData(nameof(SuperCases))]
    public void The_super_shot_fires_by_its_rules(string name, Enum_SkillType? equipped, int readyAction, bool tourist, bool force, int[] draws,
        Enum_SkillType armed)
    {
        var s = Blue();
        // No equipped skill must be a null StrokeSkill, not a stroke carrying SkillNormal, because
        // the chooser then has no alternative to the super shot.
        s.StrokeSkill = equipped is { } e ? new SkillStroke(Enum_SwingType.Flat, e) : null;
        s.SuperShot = new SkillStroke(Enum_SwingType.Flat, Enum_SkillType.SkillPower1);
        s.CanSuperShot = true;
        s.CanSkillSwing = false; // the skill checks stay out of the way
        s.ReadyAction = readyAction;
        s.IsTourist = tourist;
        s.ForceSkillShoot = force;
        var pick = new AIStrokeChooser(new Scripted(0)).ChooseStroke(s, new Scripted(draws));
        Assert.True(armed == pick?.Skill, $"{name}: got {pick}");
    }

    /// <summary>
    /// A null pick here means that the character leaves the ball alone, which is different from
    /// choosing a plain stroke.
    /// </summary>
    [Fact]
    public void With_always_lob_every_stroke_is_a_lob_and_doubles_rules_leave_some_balls_alone()
    {
        // The situation is one where gravity would otherwise be armed: the skill is equipped and
        // usable, and the last shot is a smash. Getting a lob with SkillNormal therefore proves
        // that AlwaysLob comes before the skill checks.
        var s = Blue();
        s.AlwaysLob = true;
        s.StrokeSkill = new SkillStroke(Enum_SwingType.Flat, Enum_SkillType.SkillGravityToTennis);
        s.CanSkillSwing = true;
        s.LastShot = Shot(Enum_SwingType.Smash);
        var chooser = new AIStrokeChooser(new Scripted(0));
        Assert.Equal(new StrokePick(Enum_SwingType.Lob, Enum_SkillType.SkillNormal, false), chooser.ChooseStroke(s, new Scripted()));

        var d = Blue();
        d.IsDoubles = true;
        d.PartnerTakesBall = true;
        Assert.Null(chooser.ChooseStroke(d, new Scripted()));
        d.PartnerTakesBall = false;
        // The net player's reach is tested sideways, with the point's depth unchanged. A ball 2.1
        // m to the side is left alone and one 1.9 m away is played, so the limit lies between the
        // two.
        d.IsUpLinePlayer = true;
        d.Point = Point(d.Position.X + 2.1f, 1f, 10f);
        Assert.Null(chooser.ChooseStroke(d, new Scripted()));
        d.Point = Point(d.Position.X + 1.9f, 1f, 10f);
        Assert.NotNull(chooser.ChooseStroke(d, new Scripted()));
    }

    /// <summary>
    /// The draw u chooses between a quick and a slow band, and distance shapes the slow one. On
    /// hard against a plain stroke 3 m away, 49 gives 0.4 to 0.6 s and 50 gives 0.02 to 0.05 s. On
    /// very hard, a draw of 39 is slow and 40 is quick; the slow delay is 0.65 to 0.7 s at 6 m but
    /// only 0.05 to 0.1 s at 4 m. A difficulty without a table gives a fixed 0.5 s.
    /// </summary>
    public static TheoryData<MatchDifficulty, bool, float, int, float, float> DelayCases => new()
    {
        // difficulty, skill or smash, distance, draw u, lowest, highest
        { MatchDifficulty.Easy, false, 0.8f, 0, 0.55f, 0.7f },
        { MatchDifficulty.Easy, false, 3f, 0, 0.85f, 1.0f },
        { MatchDifficulty.Normal, false, 2f, 0, 0.2f, 0.5f },
        { MatchDifficulty.Normal, true, 4f, 99, 0.6f, 0.9f },
        { MatchDifficulty.Hard, true, 1f, 60, 0.05f, 0.15f },
        { MatchDifficulty.Hard, true, 3f, 59, 0.4f, 0.6f },
        { MatchDifficulty.Hard, false, 3f, 50, 0.02f, 0.05f },
        { MatchDifficulty.Hard, false, 3f, 49, 0.4f, 0.6f },
        { MatchDifficulty.VeryHard, true, 6f, 40, 0.01f, 0.02f },
        { MatchDifficulty.VeryHard, true, 6f, 39, 0.65f, 0.7f },
        { MatchDifficulty.VeryHard, true, 4f, 39, 0.05f, 0.1f },
        { MatchDifficulty.VeryHard, false, 6f, 20, 0.01f, 0.02f },
        { (MatchDifficulty)5, false, 6f, 0, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(DelayCases))]
    public void The_press_delay_follows_difficulty_and_distance(MatchDifficulty d, bool skillOrSmash, float distance, int u, float low, float high)
    {
        float delay = AIStrokeChooser.PressDelay(d, distance, skillOrSmash, new Scripted(u));
        // The small margin absorbs float rounding, which matters most in the last row, where the
        // lowest and highest delay are both 0.5.
        Assert.InRange(delay, low - 1e-5f, high + 1e-5f);
    }

    /// <summary>
    /// Draws of 40 and above are the quick ones, 60 in 100, and their band ends at 0.02 s. Over
    /// 4000 tries the share strays from 0.6 by about 0.008 (one standard deviation), so a margin of
    /// 0.03 is wide enough, and the fixed seed makes the result repeatable.
    /// </summary>
    [Fact]
    public void A_very_hard_side_answers_a_skill_shot_within_two_hundredths_six_times_in_ten()
    {
        var r = new SeededRandom(11);
        int quick = 0;
        for (int i = 0; i < 4000; i++)
            if (AIStrokeChooser.PressDelay(MatchDifficulty.VeryHard, 2f, true, r) <= 0.02f) quick++;
        Assert.InRange(quick / 4000f, 0.57f, 0.63f);
    }

    /// <summary>
    /// The start time is fixed on the first frame after Enter, and later frames only compare the
    /// clock with it. Enter must be called again for each new ball, or the chooser stays in its
    /// armed state and ignores the new point.
    /// </summary>
    [Fact]
    public void The_choice_comes_after_the_press_delay_once_per_ball_and_never_later_than_three_tenths_before_the_point()
    {
        var brain = new PlayerBrainBase();
        var r = new SeededRandom(3);
        var chooser = new AIStrokeChooser(r);
        var s = Blue(MatchDifficulty.Easy); // press delay 0.55..0.7 s
        s.Point = Point(0.5f, 1.2f, 10f, time: 3f);
        chooser.Enter(brain);
        chooser.FrameUpdate(s, brain, r);
        // Now is 1 and the easy delay is 0.55 to 0.7 s, so the planned time is 1.55 to 1.7. The
        // point's time of 3 is far enough off not to cut it short.
        Assert.InRange(chooser.f_startSendSwingTime, 1.55f, 1.7f);
        Assert.False(brain.isReadyForSendSwing);
        s.Now = chooser.f_startSendSwingTime;
        chooser.FrameUpdate(s, brain, r);
        // The clock must pass the planned time: a frame that falls exactly on it does not arm the
        // stroke yet.
        Assert.False(brain.isReadyForSendSwing);
        s.Now += 0.01f;
        chooser.FrameUpdate(s, brain, r);
        Assert.True(brain.isReadyForSendSwing);
        Assert.Equal(Enum_SwingType.Flat, brain.swingType);
        Assert.Equal(1f, new Vector2(brain.vec3JoyDirection.X, brain.vec3JoyDirection.Z).Length(), 4);
        // Armed once: later frames change nothing.
        var joy = brain.vec3JoyDirection;
        // A bounced ball at 0.5 m would give spin or slide if the choice were made again, so a
        // swing that is still flat shows that it was not.
        s.Point = Point(0.5f, 0.5f, 10f, time: 3f);
        chooser.FrameUpdate(s, brain, r);
        Assert.Equal(Enum_SwingType.Flat, brain.swingType);
        Assert.Equal(joy, brain.vec3JoyDirection);

        // A point too close for the delay: the choice is planned for now and taken on the next frame.
        chooser.Enter(brain);
        Assert.False(brain.isReadyForSendSwing);
        // Half a second is left before the point at 3. Even the shortest easy delay would end at
        // 2.5 + 0.55 = 3.05, after the ball, so the plan falls back to the current time. Because
        // the clock must pass that time, the stroke is armed one frame later.
        s.Now = 2.5f;
        chooser.FrameUpdate(s, brain, r);
        Assert.Equal(2.5f, chooser.f_startSendSwingTime);
        s.Now += 1f / 60f;
        chooser.FrameUpdate(s, brain, r);
        Assert.True(brain.isReadyForSendSwing);
    }

    /// <summary>
    /// Now is 1, so a time of 2 leaves a full second to step, while 1.4 leaves 0.4 s and the
    /// character stands still.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, -1f, 0f)]     // bounced ball at a good height: stand
    [InlineData(2f, 0.5f, 1f, 1f)]    // low and still rising: back, away from the net (blue: +z)
    [InlineData(2f, 0.5f, -1f, -1f)]  // low and falling: in
    [InlineData(2f, 1.5f, -1f, -1f)]  // volley below the smash ceiling: in
    [InlineData(2f, 3f, -1f, 1f)]     // above it: back
    [InlineData(1.4f, 0.5f, 1f, 0f)]  // half a second or less to go: stand
    public void While_it_waits_the_character_steps_in_or_back(float time, float y, float vy, float z)
    {
        var s = Blue();
        // Height also sets the bounce count: the rows at 1.5 m and 3 m are balls still in the air,
        // and the lower ones have bounced once.
        s.Point = Point(0.5f, y, 10f, bounces: y >= 1.5f ? 0 : 1, time: time, vy: vy);
        Assert.Equal(new Vector3(0f, 0f, z), AIStrokeChooser.MoveNudge(s));
    }

    /// <summary>
    /// Landing x and y form a unit stick, so a side and a depth together give 1/√2, or 0.7071,
    /// each. An opponent at x = 4 on hard is wide: the ball goes to −x, and the third draw sets the
    /// depth, with 69 deep, 70 short and 80 none. Against a central opponent on normal the side
    /// draw decides, so 1 sends the ball to +x.
    /// </summary>
    public static TheoryData<string, MatchDifficulty, Enum_SwingType, Enum_SkillType, bool, float, int[], float, float> AimCases => new()
    {
        // name, difficulty, swing, skill, fast, opponent x, draws (side, a, depth), landing x, landing y (blue faces −z: −1 is deep)
        { "normal: cross against a wide opponent", MatchDifficulty.Normal, Enum_SwingType.Flat, 0, false, 6f, new[] { 1, 0 }, -1f, 0f },
        { "normal: either side against a central one", MatchDifficulty.Normal, Enum_SwingType.Flat, 0, false, 2f, new[] { 1, 0 }, 1f, 0f },
        { "easy: down the middle", MatchDifficulty.Easy, Enum_SwingType.Flat, 0, false, 7f, new[] { 0, 40 }, 0f, 0f },
        { "easy: cross", MatchDifficulty.Easy, Enum_SwingType.Flat, 0, false, 7f, new[] { 1, 39 }, -1f, 0f },
        { "easy: away from a central one", MatchDifficulty.Easy, Enum_SwingType.Flat, 0, false, -3f, new[] { 0, 20 }, 1f, 0f },
        { "hard: cross and deep", MatchDifficulty.Hard, Enum_SwingType.Flat, 0, false, 4f, new[] { 0, 0, 69 }, -0.7071f, -0.7071f },
        { "hard: cross and short", MatchDifficulty.Hard, Enum_SwingType.Flat, 0, false, 4f, new[] { 0, 0, 70 }, -0.7071f, 0.7071f },
        { "hard: cross, depth left alone", MatchDifficulty.Hard, Enum_SwingType.Flat, 0, false, 4f, new[] { 0, 0, 80 }, -1f, 0f },
        { "very hard: cross already at 2.5 m", MatchDifficulty.VeryHard, Enum_SwingType.Flat, 0, false, -2.5f, new[] { 0, 0, 90 }, 1f, 0f },
        { "a lob always pushes deep", MatchDifficulty.Normal, Enum_SwingType.Lob, 0, false, 0f, new[] { 1, 0 }, 0.7071f, -0.7071f },
        { "a fast-serve return pulls short", MatchDifficulty.Normal, Enum_SwingType.Spin, 0, true, 0f, new[] { 1, 0 }, 0.7071f, 0.7071f },
        { "a lob against a fast serve still goes deep", MatchDifficulty.Easy, Enum_SwingType.Lob, 0, true, 0f, new[] { 0, 0 }, 0f, -1f },
        { "hidden ball: a side by a new draw", MatchDifficulty.Normal, Enum_SwingType.Flat, Enum_SkillType.SkillHideTennis, false, 6f, new[] { 0, 1 }, 1f, 0f },
    };

    /// <summary>
    /// Only the opponents' baseliner is moved between rows, so the wide and central cases depend on
    /// its x alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(AimCases))]
    public void The_aim_sends_the_ball_cross_court_down_the_line_deep_or_short(string name, MatchDifficulty d, Enum_SwingType swing,
        Enum_SkillType skill, bool fast, float oppX, int[] draws, float x, float y)
    {
        var s = Blue(d);
        s.OppBaseLine = new Vector3(oppX, 0f, -11f);
        var chooser = new AIStrokeChooser(new Scripted(0));
        var stick = chooser.GetNewBestShootTarget(s, swing, skill, fast, new Scripted(draws));
        // The stroke state hands f × the stick to the landing choice.
        var landing = s.FacingZ * stick!.Value;
        // The tolerance is needed because the tables round 1/√2 to four digits.
        Assert.True(MathF.Abs(landing.X - x) < 1e-3f && MathF.Abs(landing.Y - y) < 1e-3f, $"{name}: landing {landing}");
        // The chosen stick is both returned and kept on the chooser, and the two must agree.
        Assert.Equal(chooser.vec2BestShotJoyDirection, stick.Value);
    }

    /// <summary>
    /// No direction comes in two forms: null when there is no swing to aim, and a zero stick when
    /// the aim is deliberately straight.
    /// </summary>
    [Fact]
    public void The_aim_has_no_direction_without_a_swing_and_a_volleyer_at_the_middle_is_passed_on_its_side()
    {
        var s = Blue(MatchDifficulty.Hard);
        var chooser = new AIStrokeChooser(new Scripted(0));
        Assert.Null(chooser.GetNewBestShootTarget(s, Enum_SwingType.NoneSwing, 0, false, new Scripted()));

        // Blue out wide at x = 2, the volleyer on the same side at x = 1, the opponents' baseliner central.
        s.Position = new Vector3(2f, 0f, 11f);
        s.LastShot = Shot(Enum_SwingType.Volley);
        s.LastHitterPosition = new Vector3(1f, 0f, -3f);
        s.OppBaseLine = new Vector3(0.5f, 0f, -11f);
        // The last draw, 99, lies in the range that leaves the depth alone, so the whole stick
        // goes sideways and x is 1 instead of 0.7071.
        var stick = chooser.GetNewBestShootTarget(s, Enum_SwingType.Flat, 0, false, new Scripted(0, 64, 99))!.Value;
        // Blue and the volleyer are both at positive x, so a landing at +1 is down the line past
        // the volleyer, and isCrossBall must be false.
        Assert.Equal(1f, s.FacingZ * stick.X, 4);
        Assert.False(chooser.isCrossBall);

        // Doubles net-cord skill on a normal side: away from the opponents' net player.
        var dbl = Blue();
        dbl.IsDoubles = true;
        dbl.OppUpLine = new Vector3(1.5f, 0f, -5f);
        stick = chooser.GetNewBestShootTarget(dbl, Enum_SwingType.Flat, Enum_SkillType.SkillHitNet, false, new Scripted(1))!.Value;
        // The net player at x = 1.5 is on the positive side, so the ball must go to the negative
        // one.
        Assert.Equal(-1f, dbl.FacingZ * stick.X, 4);

        // Guided practice: straight, no side.
        var tour = Blue();
        tour.IsTourist = true;
        stick = chooser.GetNewBestShootTarget(tour, Enum_SwingType.Flat, 0, false, new Scripted(1))!.Value;
        Assert.Equal(Vector2.Zero, stick);
    }
}
