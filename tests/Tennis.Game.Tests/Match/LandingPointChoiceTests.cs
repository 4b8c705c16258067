/*
 * Checks how a StrokeLandingChooser picks where a stroke comes down, how it classes the stroke and
 * how long the ball flies. Chooser builds one around a seeded random source, Swing describes the
 * stroke, and TableHitter supplies the player's numbers as settable data, so each test fixes its
 * inputs and compares landing point and stroke type. Tests about shares or ranges of outcomes draw
 * many times, either from one chooser kept through the loop or from a new seed per pass. The last
 * integer passed to GetJoystickShootLandingPoint is the timing level: 2 is perfect, while 0 and 4
 * are far enough off for faults.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

/// <summary>A hitter's numbers as table data.</summary>
internal sealed record TableHitter : IStrokeHitter
{
    public bool IsBeginnerLocalPlayer { get; init; }
    public float ShotFaceZ { get; init; } = 1f;
    /// <summary>
    /// The default stands at z -11 and faces positive z. A test that turns the hitter round has to
    /// flip both ShotFaceZ and Position.
    /// </summary>
    public Vector3 Position { get; init; } = new(0f, 0f, -11f);
    public int Hand { get; init; } = 125;
    public float Fault { get; init; }
    public float CurrentStamina { get; init; } = 1000f;
    public float MaxStaminaFull { get; init; } = 1000f;

    /// <summary>
    /// Returns the raw number, whereas GetHandAbility caps it: a Hand of 250 gives 250 here and 200
    /// there.
    /// </summary>
    public int RecordHandAbility(bool isRevert) => Hand;
    public int GetHandAbility(bool isRevert) => Math.Min(Hand, 200);
    /// <summary>
    /// A plain linear blend without random spread: minValue 2, maxValue 6 and power 0.25 give 3.
    /// Power is not clamped, so a value above 1 goes past maxValue.
    /// </summary>
    public float GetGradientRadom(NetMessage_ShotOutTennis? lastShot, float power, bool isRevert, float minValue, float maxValue) =>
        minValue + (maxValue - minValue) * power;
    /// <summary>
    /// The five fault rates share the one Fault value, so an expected error share does not depend
    /// on which of them the chooser asks for.
    /// </summary>
    public float ReceiveServeFaultRate(bool isRevert) => Fault;
    public float HardReceiveFaultRate(bool isRevert) => Fault;
    public float VeryHardReceiveFaultRate(bool isRevert) => Fault;
    public float BadTimingVolleyFaultRate(bool isRevert) => Fault;
    public float BadTimingHardShotFaultRate(bool isRevert) => Fault;
    public float HardShotTimeRate(bool isRevert) => 1.2f;
    public float VeryHardShotTimeRate(bool isRevert) => 1.4f;
    public float LobTime(bool isRevert) => 1.6f;
    public float f_maxTimeFlat => 1.3f;
    public float f_minTimeFlat1 => 0.8f;
    public float f_minTimeFlat2 => 0.9f;
    public float f_maxTimeSlide => 1.5f;
    public float f_minTimeSlide => 1.2f;
    public float f_maxTimeSlideService => 1.1f;
    public float f_minTimeSlideService => 0.8f;
}

public class LandingPointChoiceTests
{
    private static readonly ConstValue Values = new();

    /// <summary>
    /// Each call starts the random sequence again from its seed. A loop that needs varied draws
    /// must keep one chooser or change the seed, otherwise it repeats the same stroke.
    /// </summary>
    private static StrokeLandingChooser Chooser(int seed, bool dontOut = false) =>
        new(Values, new SeededRandom((ulong)seed), 4.115f, is2v2: false) { isShotDontOut = dontOut };

    private static StrokeSwing Swing(Enum_SwingType type = Enum_SwingType.Flat, Enum_SkillType skill = Enum_SkillType.SkillNormal, int difficulty = 0) =>
        new(type, skill, new Vector3(0f, 1f, -11f), 30f, difficulty);

    /// <summary>
    /// The share test asserts InNormal for whatever is not listed here, so a stroke type outside
    /// both groups fails there instead of being counted as good.
    /// </summary>
    private static bool IsError(Enum_StrokeType t) =>
        t is Enum_StrokeType.HitNet or Enum_StrokeType.OutNormal or Enum_StrokeType.OutHight or Enum_StrokeType.DontCrossNetHight;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_centred_stick_aims_at_the_middle_depth_within_a_metre_of_the_centre(float facing)
    {
        // Facing -1 puts the hitter at z 11, and the expected landing depth flips with it from 9
        // to -9.
        var hitter = new TableHitter { ShotFaceZ = facing, Position = new Vector3(0f, 0f, -11f * facing) };
        for (int seed = 0; seed < 30; seed++)
        {
            var info = Chooser(seed).GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(), 0f, 0f, 0.8f, false, 2);
            Assert.Equal(Enum_StrokeType.InNormal, info.strokeType);
            Assert.InRange(info.vec3LandingPoint.X, -1f, 1f);
            // Depth is compared exactly while X gets a range: with a centred stick the seed may
            // move the ball sideways but not in depth.
            Assert.Equal(9f * facing, info.vec3LandingPoint.Z);
        }
    }

    // timing level, fault rate, stamina, errors suppressed, expected share of errors (min, max) over 400 draws
    [Theory]
    [InlineData(2, 100f, 0f, false, 0.0, 0.0)]     // perfect timing takes no timing fault
    [InlineData(1, 100f, 0f, false, 0.0, 0.0)]     // one band off neither
    [InlineData(0, 0f, 1000f, false, 0.0, 0.0)]    // no fault rate
    [InlineData(0, 100f, 0f, false, 1.0, 1.0)]     // exhausted: the full rate
    [InlineData(4, 100f, 0f, false, 1.0, 1.0)]
    [InlineData(4, 100f, 1000f, false, 0.4, 0.6)]  // rested: half the rate
    [InlineData(0, 60f, 1000f, false, 0.2, 0.4)]
    [InlineData(0, 100f, 0f, true, 0.0, 0.0)]      // tutorials: never out
    public void Timing_faults_follow_the_rate_scaled_by_fatigue(int level, float fault, float stamina, bool dontOut, double min, double max)
    {
        var hitter = new TableHitter { Fault = fault, CurrentStamina = stamina };
        // One chooser serves the whole loop, so the 400 strokes are successive draws from seed 11.
        var chooser = Chooser(11, dontOut);
        int errors = 0;
        const int n = 400;
        for (int i = 0; i < n; i++)
        {
            var info = chooser.GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(), 0f, 0f, 0.8f, false, level);
            if (IsError(info.strokeType)) errors++;
            else Assert.Equal(Enum_StrokeType.InNormal, info.strokeType);
        }
        // The cast avoids integer division, which would turn every share below 1 into 0. Example:
        // a fault of 60 at full stamina is halved to 30%, about 120 errors in 400, inside the
        // allowed 80 to 160.
        Assert.InRange(errors / (double)n, min, max);
    }

    [Fact]
    public void A_fatigue_error_goes_into_the_net_or_long_and_lands_there()
    {
        // Full fault rate with no stamina turns each stroke at level 0 into an error, so the loop
        // needs no branch for balls that land in.
        var hitter = new TableHitter { Fault = 100f, CurrentStamina = 0f };
        var chooser = Chooser(3);
        var seen = new HashSet<Enum_StrokeType>();
        for (int i = 0; i < 200; i++)
        {
            var info = chooser.GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(), 0f, 0f, 0.8f, false, 0);
            seen.Add(info.strokeType);
            var p = info.vec3LandingPoint;
            // The hitter stands at negative z, so a net error still gets a landing point just
            // beyond the net.
            if (info.strokeType == Enum_StrokeType.HitNet) Assert.InRange(p.Z, 2f, 2.5f);
            else
            {
                // An out ball misses in one direction. Long means at least two ball radii past
                // f_inSideMaxZ and at most 8 past it; wide means |x| from 4.415 to 7.115 with the
                // centred stick's depth of 9 kept.
                bool longOut = p.Z >= Values.f_inSideMaxZ + 2f * Values.f_radiusBall && p.Z <= Values.f_inSideMaxZ + 8f;
                bool wideOut = MathF.Abs(p.X) >= 4.115f + 0.3f && MathF.Abs(p.X) <= 4.115f + 3f && p.Z == 9f;
                Assert.True(longOut || wideOut, $"out at {p}");
            }
        }
        // Comparing sets demands that both kinds turn up within the 200 strokes and that no third
        // kind does, such as the short error that a harder ball can bring.
        Assert.Equal(new HashSet<Enum_StrokeType> { Enum_StrokeType.HitNet, Enum_StrokeType.OutNormal }, seen);
    }

    [Fact]
    public void A_short_error_of_a_hard_ball_lands_on_the_hitters_own_side()
    {
        // Stamina stays at its full default, so part of the strokes land in; the loop skips those
        // and other kinds of error.
        var hitter = new TableHitter { Fault = 100f };
        var chooser = Chooser(8);
        int shorts = 0;
        for (int i = 0; i < 300; i++)
        {
            var info = chooser.GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(difficulty: 2), 0f, 0f, 0.8f, false, 0);
            if (info.strokeType != Enum_StrokeType.DontCrossNetHight) continue;
            shorts++;
            // Negating Z turns the range into -3 to -0.5, which is the side of the net where the
            // hitter stands.
            Assert.InRange(-info.vec3LandingPoint.Z, 0.5f, 3f);
        }
        // Without this check the test would pass even if the loop never met a short error.
        Assert.True(shorts > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_beginner_plays_as_if_one_band_better(int level)
    {
        // An ordinary hitter with these numbers errs on every stroke at levels 0 and 4, as the
        // fault table above expects, so InNormal shows that the improved level is the one used.
        var beginner = new TableHitter { IsBeginnerLocalPlayer = true, Fault = 100f, CurrentStamina = 0f };
        var chooser = Chooser(1);
        chooser.GetJoystickShootLandingPoint(null, ContactBallType.Shoot, beginner, Swing(), 0f, 0f, 0.8f, false, level);
        // Both extremes end at level 1; level 4 does not become 3. The result is read from the
        // chooser, which keeps its last level and landing info after the call.
        Assert.Equal(1, chooser.deltaTimeLevel);
        Assert.Equal(Enum_StrokeType.InNormal, chooser.landingPointInfo.strokeType);
    }

    [Theory]
    // ability, timing level, pushed forward: deeper with a better hand and better timing
    [InlineData(50, 2, 9f, 9f)]
    [InlineData(200, 2, 11.53f, 11.53f)]
    [InlineData(200, 0, 9f, 9f)]
    public void A_flat_pushed_deep_goes_deeper_with_hand_and_timing(int hand, int level, float minZ, float maxZ)
    {
        var hitter = new TableHitter { Hand = hand };
        var info = Chooser(2).GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(), 0f, 1f, 1f, false, level);
        if (IsError(info.strokeType)) return;
        // The rows give equal bounds, so this is the expected depth with 0.01 of slack, for
        // example 11.52 to 11.54. A weak hand or poor timing is enough by itself to hold the depth
        // at 9.
        Assert.InRange(info.vec3LandingPoint.Z, minZ - 0.01f, maxZ + 0.01f);
    }

    [Fact]
    public void The_same_seed_chooses_the_same_landing()
    {
        // A middling fault rate and low stamina at level 0 leave the outcome to chance, so the
        // comparison covers the error draw as well as the aim.
        var hitter = new TableHitter { Fault = 50f, CurrentStamina = 300f };
        var a = Chooser(42).GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(Enum_SwingType.Spin), 0.8f, 1f, 0.9f, false, 0);
        var b = Chooser(42).GetJoystickShootLandingPoint(null, ContactBallType.Shoot, hitter, Swing(Enum_SwingType.Spin), 0.8f, 1f, 0.9f, false, 0);
        Assert.Equal(a.vec3LandingPoint, b.vec3LandingPoint);
        Assert.Equal(a.strokeType, b.strokeType);
    }

    [Fact]
    public void A_skill_stroke_lands_in_by_its_own_rule()
    {
        // With this fault rate, stamina and timing level a normal flat stroke always errs, so
        // landing in shows that the skill stroke bypasses the timing fault. Its depth is fixed at
        // 1 inside f_inSideMaxZ.
        var info = Chooser(4).GetJoystickShootLandingPoint(null, ContactBallType.Shoot, new TableHitter { Fault = 100f, CurrentStamina = 0f },
            Swing(skill: Enum_SkillType.SkillSuperLob), 0f, 0f, 1f, false, 0);
        Assert.Equal(Enum_StrokeType.InNormal, info.strokeType);
        Assert.Equal(Values.f_inSideMaxZ - 1f, info.vec3LandingPoint.Z);
    }

    [Fact]
    public void The_power_save_lob_flies_half_as_long_again()
    {
        var chooser = Chooser(5);
        // The landing point is set by hand, so the flight times are compared over the same
        // distance.
        var landing = new StrokeBallLandingPointInfo { vec3LandingPoint = new Vector3(0f, 0f, 8f) };
        var hitter = new TableHitter();
        float plain = chooser.GetShotToGroudTime(landing, ContactBallType.Shoot, hitter, false, Swing(Enum_SwingType.Lob, Enum_SkillType.SkillPower1), 0.8f, Vector3.UnitY, 19f);
        // Skill, power and landing match the call above and only the swing type differs, which
        // isolates the factor of 1.5. The Thunder and Shoot pair below does the same for the
        // contact type and its factor of 1.2.
        float save = chooser.GetShotToGroudTime(landing, ContactBallType.Shoot, hitter, false, Swing(Enum_SwingType.SaveLob, Enum_SkillType.SkillPower1), 0.8f, Vector3.UnitY, 19f);
        Assert.Equal(plain * 1.5f, save, 4);
        float thunder = chooser.GetShotToGroudTime(landing, ContactBallType.Thunder, hitter, false, Swing(Enum_SwingType.Slide), 0.8f, Vector3.UnitY, 19f);
        float shoot = chooser.GetShotToGroudTime(landing, ContactBallType.Shoot, hitter, false, Swing(Enum_SwingType.Slide), 0.8f, Vector3.UnitY, 19f);
        Assert.Equal(shoot * 1.2f, thunder, 4);
    }
}
