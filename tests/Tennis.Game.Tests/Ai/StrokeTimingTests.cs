using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Ai;

/// <summary>When a computer lets go of its stroke, by difficulty and by how much time the ball leaves it; which serve it tosses.</summary>
public class StrokeTimingTests
{
    private const int Strokes = 2000;

    /// <summary>Incoming balls: seconds to the hit point, and whether a serve sent them.</summary>
    private static readonly (float TimeToHit, bool AfterServe)[] LongBalls = [(0.85f, false), (1.1f, false), (1.4f, false), (1.9f, false), (0.9f, true), (1.2f, true)];
    private static readonly (float TimeToHit, bool AfterServe)[] ShortBalls = [(0.3f, false), (0.45f, false), (0.6f, false), (0.69f, false), (0.5f, true), (0.65f, true)];

    /// <summary>Shares of two bands early, one early, perfect, one late, two late, in percent.</summary>
    private static readonly Dictionary<(MatchDifficulty, bool IsShort), double[]> Table = new()
    {
        [(MatchDifficulty.Easy, false)] = Shares(2, 15, 3),
        [(MatchDifficulty.Easy, true)] = Shares(2, 15, 3),
        [(MatchDifficulty.Normal, false)] = Shares(6, 12, 2),
        [(MatchDifficulty.Normal, true)] = Shares(3, 13, 4),
        [(MatchDifficulty.Hard, false)] = Shares(18, 2, 0),
        [(MatchDifficulty.Hard, true)] = Shares(14, 3, 3),
        [(MatchDifficulty.VeryHard, false)] = Shares(19, 1, 0),
        [(MatchDifficulty.VeryHard, true)] = Shares(13, 5, 2),
    };

    /// <summary>Out of 20 draws: perfect, one band (late two in three), two bands (late seven in eight).</summary>
    private static double[] Shares(int perfect, int one, int two) =>
        [two * 5.0 / 8, one * 5.0 / 3, perfect * 5.0, one * 5.0 * 2 / 3, two * 5.0 * 7 / 8];

    [Theory]
    [InlineData(MatchDifficulty.Easy)]
    [InlineData(MatchDifficulty.Normal)]
    [InlineData(MatchDifficulty.Hard)]
    [InlineData(MatchDifficulty.VeryHard)]
    public void A_brain_plays_each_timing_band_as_often_as_the_table_gives_long_and_short_balls_apart(MatchDifficulty difficulty)
    {
        var world = new World(new SeededRandom(11));
        var hud = world.CreateObject<HUDPlayerEX>("hud");
        float now = 0f;
        hud.MatchTime = () => now;
        foreach (bool isShort in new[] { false, true })
        {
            var balls = isShort ? ShortBalls : LongBalls;
            var counts = new int[5];
            for (int i = 0; i < Strokes; i++)
            {
                var (timeToHit, afterServe) = balls[i % balls.Length];
                now = (i % 10) * 10f;
                // The meter opens its window for the ball as the receive state aims it; the brain plans off it.
                hud.SetTimeToHit(now + timeToHit, 1f);
                var plan = AIPlayerBase.PlanStrokeRelease(difficulty, hud.f_timeBestSwing, hud.f_timeHitRange, timeToHit, afterServe, false, false, world.Random);
                Assert.Equal(isShort, plan.IsShort);
                float band = hud.f_timeHitRange / 5f;
                float off = plan.Time - hud.f_timeBestSwing;
                // The release lies the drawn number of bands off, each band a fifth of the window give or take 0.06 s.
                Assert.InRange(off, Math.Min(plan.Bands * (band - 0.061f), plan.Bands * (band + 0.061f)),
                    Math.Max(plan.Bands * (band - 0.061f), plan.Bands * (band + 0.061f)));
                counts[plan.Bands + 2]++;
            }
            var want = Table[(difficulty, isShort)];
            for (int k = 0; k < 5; k++)
            {
                double got = counts[k] * 100.0 / Strokes;
                Assert.True(Math.Abs(got - want[k]) <= 5.0,
                    $"{difficulty} {(isShort ? "short" : "long")} band {k - 2}: {got:F1} % played, {want[k]:F1} % in the table");
            }
        }
    }

    [Fact]
    public void A_serve_leaves_a_short_ball_below_0_7_s_a_long_one_above_0_8_s_and_either_between()
    {
        var random = new SeededRandom(5);
        bool Short(float t, bool serve) => AIPlayerBase.PlanStrokeRelease(MatchDifficulty.Hard, 10f, 1f, t, serve, false, false, random).IsShort;
        Assert.True(Short(0.69f, false));
        Assert.False(Short(0.7f, false));
        Assert.True(Enumerable.Range(0, 50).All(_ => Short(0.69f, true)));
        Assert.True(Enumerable.Range(0, 50).All(_ => !Short(0.81f, true)));
        var between = Enumerable.Range(0, 200).Select(_ => Short(0.75f, true)).ToList();
        Assert.Contains(true, between);
        Assert.Contains(false, between);
    }

    [Fact]
    public void Guided_practice_releases_late_by_0_15_s_and_the_first_tutorial_match_is_never_perfect_for_easy()
    {
        var random = new SeededRandom(9);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(10.15f, AIPlayerBase.PlanStrokeRelease(MatchDifficulty.VeryHard, 10f, 1f, 1.2f, false, true, false, random).Time, 4);
            Assert.NotEqual(0, AIPlayerBase.PlanStrokeRelease(MatchDifficulty.Easy, 10f, 1f, 1.2f, false, false, true, random).Bands);
        }
    }

    [Fact]
    public void A_computer_tosses_a_skill_serve_when_its_serve_skill_is_usable()
    {
        using var t = new Tables.TablesScope().Sheet<DataSheets.SkillInfomation_SkillInfomation_Sheet>(
            new { ID = 25, SkillKey = AIPlayer_Service.PowerServeSkillMark }, new { ID = 30, SkillKey = "1073741824" });
        t.Load();
        var ability = new MatchPlayerAbility();
        var plain = (Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        var power = (Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServePower1);
        // No serve skill: a plain serve by the draw, half flat, three in ten slice, two in ten kick.
        Assert.Equal(plain, AIPlayer_Service.ChooseServe(10, false, ability));
        Assert.Equal((Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal), AIPlayer_Service.ChooseServe(60, false, ability));
        Assert.Equal((Enum_SwingType.ServiceKick, Enum_SkillType.SkillNormal), AIPlayer_Service.ChooseServe(85, false, ability));
        ability.skillForServe = ExcelAssetsManager.GetSKillInfoByID(0);
        // The skill is equipped but no super shot is stored: plain serves.
        Assert.Equal((Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal), AIPlayer_Service.ChooseServe(60, false, ability));
        ability.currentSupperShootCount = 1;
        Assert.Equal(power, AIPlayer_Service.ChooseServe(29, false, ability));
        Assert.Equal((Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal), AIPlayer_Service.ChooseServe(60, false, ability));
        ability.currentSupperShootCount = 2;
        Assert.Equal(power, AIPlayer_Service.ChooseServe(60, false, ability));
        Assert.Equal((Enum_SwingType.ServiceKick, Enum_SkillType.SkillNormal), AIPlayer_Service.ChooseServe(85, false, ability));
        // Another serve skill: the skill serve is a plain flat serve.
        ability.skillForServe = ExcelAssetsManager.GetSKillInfoByID(1);
        Assert.Equal(plain, AIPlayer_Service.ChooseServe(60, false, ability));
        // Guided practice with a stored super shot: always the power serve.
        ability.skillForServe = null;
        Assert.Equal(power, AIPlayer_Service.ChooseServe(95, true, ability));
    }
}
