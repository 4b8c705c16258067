/*
 * Plays matches step by step and compares where a shot was aimed with the landing point its launch
 * message carries. The first test lets two computer sides rally and records each stick reading
 * until the matching shot is launched. The others put a human in as player "1": they wait for the
 * serve walk, toss with a key or a swipe, release at the best swing time where keys are used, and
 * then wait for a shot by "1" with a hit count of 1, which is the serve. That order matters,
 * because each step relies on the state the one before it reached.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;
using Tennis.Game.Tests.Modes;

namespace Tennis.Game.Tests.Ai;

/// <summary>Aiming in real matches: the computer's chosen direction and a human's serve target.</summary>
public class AimInMatchTests
{
    /// <summary>
    /// Needs no human on either side: each stroke takes its direction from a brain's stick, which
    /// the hook below overhears without changing it.
    /// </summary>
    [Fact]
    public void The_computers_chosen_direction_decides_the_side_each_rally_ball_lands_on()
    {
        using var f = new MatchFixture(redHuman: false);
        AISideFactory.Register(f.World, _ => 2);
        f.Start();
        var ctx = f.World.GetService<StrokePlayContext>()!;
        var aimed = new Dictionary<string, float>();
        // The stroke reads the brain's stick as it sends the hit; the x it hands on, as the court sees it.
        ctx.StickOf = p =>
        {
            var stick = StrokePlayContext.BrainStick(p);
            // Multiplying by the Z of the facing direction turns the player's own left and right
            // into court X: a stick of 0.5 from a player facing Z = -1 is an aim of -0.5. A newer
            // reading for the same player replaces the older one.
            aimed[p.playerID] = p.vec3_shotFaceDirection.Z * stick.X;
            return stick;
        };
        int checkedShots = 0, left = 0, right = 0;
        var wrong = new List<string>();
        f.Manager.ShotLaunched += s =>
        {
            // The tests run left to right. Misses and serves leave before Remove, so their entry
            // stays until the next reading overwrites it. Remove consumes the aim, so one reading
            // is never matched with two shots. Aims within 0.3 of the middle are dropped last,
            // since their side says little.
            if (s.IsMiss || s.IHitByPlayerCount <= 1 || !aimed.Remove(s.PlayerID, out float x) || MathF.Abs(x) <= 0.3f) return;
            var at = CommonTool.ToVector3(s.Vec3PreFirstOnGround);
            checkedShots++;
            if (x < 0f) left++;
            else right++;
            if (MathF.Sign(at.X) != MathF.Sign(x)) wrong.Add($"aimed {x:F2}, landing {at}");
        };
        // The result is left unchecked on purpose of the limits below: a match may finish before
        // 40 shots, and 20 are enough.
        f.Host.StepUntil(() => checkedShots >= 40 || f.Manager.Score.CheckIsMatchFinished(), 60_000);
        Assert.True(checkedShots >= 20, $"only {checkedShots} aimed rally balls");
        // Shots aimed only one way could not show that the landing side follows the stick, so both
        // sides must occur.
        Assert.True(left > 0 && right > 0, $"{left} aimed left, {right} right");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Stick rows for the serve target: the keys held during the serve action and where the target goes, as red sees it.</summary>
    public static TheoryData<string, Key[], float, float> ServeRows() => new()
    {
        { "held still", [], 0f, 0f },
        { "left", [Key.Left], -1f, 0f },
        { "right", [Key.Right], 1f, 0f },
        { "deeper", [Key.Up], 0f, 1f },
        { "shorter", [Key.Down], 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(ServeRows))]
    public void A_human_serve_target_starts_diagonally_across_and_follows_the_stick(string row, Key[] keys, float dx, float dz)
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch, joystick: true, secondLayout: false);
        var me = t.Me;
        // The key press below only tosses if the human is the server, so this is checked first.
        Assert.Equal("1", t.Manager.currentServiceInfo!.servicePlayer.PlayerID);
        // J down in the serve walk tosses; the target starts at its spot as the serve action begins.
        Assert.True(t.StepUntil(() => me.m_animator!.GetCurrentStateInfo(0).Name == AnimatorStateName.str_serviceMove, 300), "no serve walk");
        t.Input.PressKey(Key.J);
        Assert.True(t.StepUntil(() => me.currentActionName == ActionName.Service && me.m_networkInfo.throwTennisForServe != null, 60), "no toss");
        // Worked out from the position the player has at the toss, and compared before any
        // direction key is pressed.
        var start = StateAnimService.ServeTargetStart(me.SceneObject.Position, 1f);
        Assert.Equal(start, me.vec3_preTennisOnGround);
        // A negative product means the two X values have opposite signs: a server at 1.2 with a
        // target at -2 gives -2.4.
        Assert.True(start.X * me.SceneObject.Position.X < 0f, "the target does not start across the court");
        Assert.Equal(ConstValue.Instance.f_serviceMaxZ - 0.7f, start.Z, 3);
        // The meter shows the serve speed its arrow would give, within this serve's range.
        var a = me.m_ability;
        Assert.True(a.f_currentMinServiceSpeed > 0f && a.f_currentMaxServiceSpeed > a.f_currentMinServiceSpeed, $"{a.f_currentMinServiceSpeed}..{a.f_currentMaxServiceSpeed} km/h");
        t.Step(3);
        // The meter shows a whole number. Cutting the lower bound and adding one to the cut upper
        // bound allows rounding either way: a range of 100.4 to 150.6 accepts 100 to 151.
        Assert.InRange(int.Parse(t.MyHud.VerdictText, System.Globalization.CultureInfo.InvariantCulture), (int)a.f_currentMinServiceSpeed, (int)a.f_currentMaxServiceSpeed + 1);
        foreach (var k in keys) t.Input.PressKey(k);
        // Two equal spans of ten steps are measured from the same start, so the distance covered
        // in the second span is the total minus the first. The acceleration check below compares
        // the two.
        t.Step(10);
        var mid = me.vec3_preTennisOnGround - start;
        t.Step(10);
        var moved = me.vec3_preTennisOnGround - start;
        foreach (var k in keys) t.Input.ReleaseKey(k);
        // Let go at the best time; the serve goes to the moved target.
        Assert.True(t.StepUntil(() => t.Now >= t.MyHud.f_timeBestSwing, 200));
        t.Input.ReleaseKey(Key.J);
        // Read after the direction keys and the serve key are let go, so it is the final aim the
        // landing point has to match.
        var aim = me.vec3_preTennisOnGround;
        NetMessage_ShotOutTennis? serve = null;
        // The assignment inside the condition keeps the matching message for the checks below. The
        // pattern is false for null, for another player's shot and for a later hit of the rally.
        Assert.True(t.StepUntil(() => (serve = t.Ball.currentShotOutTennisInfo) is { PlayerID: "1", IHitByPlayerCount: 1 }, 200), "no serve");
        // With no key held the target must not drift at all, hence exact equality.
        if (dx == 0f && dz == 0f) Assert.Equal(start, aim);
        else
        {
            var dir = new Vector2(dx, dz);
            var m2 = new Vector2(moved.X, moved.Z);
            // The dot product is the distance moved along the stick direction, whose length is 1
            // in each of these rows.
            Assert.True(Vector2.Dot(m2, dir) > 0.2f, $"{row}: the target moved by {moved}");
            // The cross product measures sideways movement. For "left", a move of (-0.8, 0) gives
            // 0 and passes, while (-0.8, 0.01) gives 0.01 and fails.
            Assert.True(MathF.Abs(m2.X * dir.Y - m2.Y * dir.X) < 1e-3f, $"{row}: the target strayed: {moved}");
            // It keeps its pace while held (a beginner's target) or speeds up (a seasoned player's).
            float second = moved.Length() - mid.Length(), first = mid.Length();
            // With an acceleration the second span must be over 5% longer than the first, so 0.50
            // needs more than 0.525. Without one the two spans must agree to two decimals.
            if (me.m_ability.f_serviceTargetMoveAccSpeed > 0f) Assert.True(second > first * 1.05f, $"{row}: no acceleration ({first} then {second})");
            else Assert.Equal(first, second, 2);
        }
        var landed = CommonTool.ToVector3(serve!.Vec3PreFirstOnGround);
        // Height is left out: only X and Z are compared, and the serve may land up to 1.5 from the
        // aim.
        Assert.True(Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(aim.X, aim.Z)) < 1.5f, $"{row}: aimed {aim}, sent to {landed}");
    }

    /// <summary>
    /// Both ends are included, which gives eleven cases. The test itself asserts that each id has a
    /// row and that its skillType is 1.
    /// </summary>
    public static TheoryData<int> ServeSkills()
    {
        var ids = new TheoryData<int>();
        for (int id = 20; id <= 30; id++) ids.Add(id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(ServeSkills))]
    public void A_human_with_a_serve_skill_and_a_stored_super_shot_serves_it_with_the_skill_button(int id)
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch, joystick: true, secondLayout: false);
        var me = t.Me;
        var row = ExcelAssetsManager.GetSKillInfoByID(id);
        Assert.NotNull(row);
        Assert.Equal(1, row!.skillType);
        // The skill and its one stored shot are both put in place before the button goes down, so
        // that the toss can already carry the skill.
        me.m_ability.skillForServe = row;
        me.m_ability.currentSupperShootCount = 1;
        Assert.True(t.StepUntil(() => me.m_animator!.GetCurrentStateInfo(0).Name == AnimatorStateName.str_serviceMove, 300), "no serve walk");
        // N is the skill button (button 4): the flat serve with the skill's id.
        t.Input.PressKey(Key.N);
        Assert.True(t.StepUntil(() => me.m_networkInfo.throwTennisForServe != null, 30), "no toss");
        var toss = (GameNetMessage_ServeThrowTennis)me.m_networkInfo.throwTennisForServe!;
        // The table id and the enum value are the same number, so a plain cast compares them. The
        // same holds for the launched shot below.
        Assert.Equal((Enum_SkillType)id, toss.skillType);
        Assert.Equal(Enum_SwingType.ServiceFlat, toss.serveSwingType);
        Assert.True(t.StepUntil(() => t.Now >= t.MyHud.f_timeBestSwing, 300));
        t.Input.ReleaseKey(Key.N);
        NetMessage_ShotOutTennis? serve = null;
        Assert.True(t.StepUntil(() => (serve = t.Ball.currentShotOutTennisInfo) is { PlayerID: "1", IHitByPlayerCount: 1 }, 600), "the skill serve did not leave");
        Assert.Equal((Enum_SkillType)id, serve!.SkillType);
        // The single stored shot has been used up by the time the serve is away.
        Assert.Equal(0, me.m_ability.currentSupperShootCount);
    }

    [Fact]
    public void With_serve_and_volley_the_server_runs_on_with_the_stick_once_the_ball_is_away()
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch, joystick: true, secondLayout: false);
        var me = t.Me;
        me.m_ability.isOpenServeVolleyed = true;
        Assert.True(t.StepUntil(() => me.m_animator!.GetCurrentStateInfo(0).Name == AnimatorStateName.str_serviceMove, 300), "no serve walk");
        t.Input.PressKey(Key.J);
        // Both conditions are needed: the time alone would not show that a toss has been made, and
        // the toss alone would release the key too early.
        Assert.True(t.StepUntil(() => t.Now >= t.MyHud.f_timeBestSwing && me.m_networkInfo.throwTennisForServe != null, 300));
        t.Input.ReleaseKey(Key.J);
        Assert.True(t.StepUntil(() => t.Ball.currentShotOutTennisInfo is { PlayerID: "1", IHitByPlayerCount: 1 }, 300), "no serve");
        // Taken before the run key is pressed, so the final check measures only the movement after
        // the serve.
        float z = me.SceneObject.Position.Z;
        t.Input.PressKey(Key.Up);
        // Before the serve's own follow-through ends (it would hand over to "Move" about half a second later).
        Assert.True(t.StepUntil(() => me.currentActionName == ActionName.Move, 15), "the serve did not turn into the run");
        t.Step(20);
        t.Input.ReleaseKey(Key.Up);
        // Running forward for this side means growing Z, and half a unit is asked for, so a mere
        // change of action without movement does not pass.
        Assert.True(me.SceneObject.Position.Z > z + 0.5f, $"the server stayed at z {me.SceneObject.Position.Z} (from {z})");
    }

    [Fact]
    public void A_touch_serve_goes_where_the_swipe_aims_and_the_marker_shows_it()
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch, joystick: false);
        var me = t.Me;
        Assert.True(t.StepUntil(() => me.m_animator!.GetCurrentStateInfo(0).Name == AnimatorStateName.str_serviceMove, 300), "no serve walk");
        // A swipe up and to the right, 0.3 s long.
        t.Swipe(new Vector2(640f, 600f), new Vector2(720f, 350f), 15);
        // Checked without another step: the toss must already exist when the swipe returns.
        Assert.NotNull(me.m_networkInfo.throwTennisForServe);
        var pad = t.World.GetService<TouchScreenPad>()!;
        // The swipe runs from (640, 600) to (720, 350), a change of (80, -250). Screen Y grows
        // downwards, so the upward swipe is passed here as (80, 250).
        var expected = TouchScreenPad.ShotTargetOf(new Vector2(80f, 250f), 1f, me.SceneObject.Position, ConstValue.Instance.f_inSideMaxZ);
        var marker = LocalHumanHuds.Of(t.World).ShotTargetOf(me)!;
        Assert.True(marker.IsShown);
        Assert.True(Vector3.Distance(expected, marker.GetTargetPos()) < 0.05f, $"marker {marker.GetTargetPos()}, swipe aims at {expected}");
        // The marker and the target the serve uses must be the same point exactly, not just close.
        Assert.Equal(marker.GetTargetPos(), me.vec3_preTennisOnGround);
        NetMessage_ShotOutTennis? serve = null;
        Assert.True(t.StepUntil(() => (serve = t.Ball.currentShotOutTennisInfo) is { PlayerID: "1", IHitByPlayerCount: 1 }, 300), "no serve");
        // The power is the pad's own figure for the swipe, carried by the launch message to three
        // decimals.
        Assert.Equal(pad.GetShotPower(), serve!.FOrigPower, 3);
        var landed = CommonTool.ToVector3(serve.Vec3PreFirstOnGround);
        Assert.True(Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(expected.X, expected.Z)) < 1.5f, $"aimed {expected}, sent to {landed}");
    }
}
