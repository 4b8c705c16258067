/*
 * Checks how MatchPlayerAbility turns a character record into match numbers, and how stamina,
 * error chances, gauge gain and shot bounds then follow from them. Build makes an ability inside a
 * short-lived CharacterWorld, whose optional MatchCharacterContext supplies the court rates and
 * the beginner serve. That world is gone when Build returns, so the stamina tests enter a second
 * world, with a running match's context, before they drain or restore. Expected values are worked
 * out from the numbers at abilities 50 and 200, the two bounds of the interpolation.
 */
namespace Tennis.Game.Tests.Characters;

public class AbilityTests
{
    /// <summary>
    /// The context must be in the world while InitAbility runs. The world is disposed on return, so
    /// a rate that shows in the result was read during InitAbility and kept in the ability.
    /// </summary>
    private static MatchPlayerAbility Build(PlayerInfoScriptable record, bool is2V2 = false, MatchCharacterContext? context = null)
    {
        using var w = new CharacterWorld(context: context);
        var a = new MatchPlayerAbility();
        a.InitAbility(null, record, is2V2);
        return a;
    }

    /// <summary>
    /// Each row holds a label, a reader for one number, and its expected values at ability 50 and
    /// at 200. A number may fall as the ability rises, as reduceStaminaFull does from 30 to 25.
    /// </summary>
    public static TheoryData<string, Func<MatchPlayerAbility, float>, float, float> Numbers => new()
    {
        { "speedRun", a => a.f_speedRun, 4f, 8f },
        { "speedSlowRun", a => a.f_speedSlowRun, 3.5f, 6f },
        { "speedRunAnim", a => a.f_speedRunAnim, 0.6f, 1.1f },
        { "reduceStaminaFull", a => a.f_reduceStaminaFull, 30f, 25f },
        { "reduceStaminaSpeed", a => a.f_reduceStaminaSpeed, 150f, 100f },
        { "addStaminaIdle", a => a.f_addStaminaSpeedForIdle, 200f, 350f },
        { "serviceTimeRange", a => a.f_serviceTimeRange, 0.35f, 0.4f },
        { "sliceServiceRadius", a => a.f_sliceServiceRadius, 90f, 70f },
        { "minTimeFlat2", a => a.f_minTimeFlat2, 1.1f, 0.9f },
        { "shootPowerSpeed", a => a.f_shootPowerSpeed, 1.2f, 1.3f },
        { "maxForeHandTimeLob", a => a.f_maxForeHandTimeLob, 2.3f, 2.1f },
        { "veryhardReceiveBackhand", a => a.f_unforcedFaultRate_veryhardReceiveBackhand, 95f, 70f },
        { "touchRadiusMax", a => a.f_maxRadiusShotTargetForhandByTouchScreen, 2f, 1.3f },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_number_is_its_table_value_at_the_bounds_and_the_midpoint_between(string name, Func<MatchPlayerAbility, float> number, float at50, float at200)
    {
        Assert.Equal(at50, number(Build(CharacterWorld.Record(50))), 4);
        Assert.Equal(at200, number(Build(CharacterWorld.Record(200))), 4);
        // 125 lies halfway between 50 and 200, so a straight line gives the mean: speedRun is (4 +
        // 8) / 2 = 6. The label serves as the failure message, since the reader itself can't be
        // told apart in a report.
        Assert.True(Math.Abs((at50 + at200) / 2f - number(Build(CharacterWorld.Record(125)))) < 1e-4f, name);
    }

    [Fact]
    public void Abilities_outside_the_bounds_extrapolate_and_the_court_rate_scales_the_run()
    {
        // The line runs on past 200: 4 + (230 - 50) / 150 * 4 = 8.8. The context's rate then
        // multiplies the extrapolated value and not just the part within the bounds.
        Assert.Equal(8.8f, Build(CharacterWorld.Record(230)).f_speedRun, 4);
        Assert.Equal(8.8f * 1.1f, Build(CharacterWorld.Record(230), context: new MatchCharacterContext { f_playerSpeedRate = 1.1f }).f_speedRun, 4);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void At_least_one_super_shot_is_stored(int recordCount, int expected)
    {
        var r = CharacterWorld.Record();
        r.maxSupperShootCount = recordCount;
        Assert.Equal(expected, Build(r).maxSupperShootCount);
    }

    [Fact]
    public void A_beginner_match_gives_every_character_the_fixed_serve_and_others_the_interpolated_one()
    {
        // 19 is the last value that counts as beginner when the flag is false, and 20 the first
        // that doesn't. With the flag true even 500 counts.
        Assert.True(MatchCharacterContext.IsBeginner(false, 19));
        Assert.False(MatchCharacterContext.IsBeginner(false, 20));
        Assert.True(MatchCharacterContext.IsBeginner(true, 500));

        // The record has ability 200, where f_serviceTimeRange would interpolate to 0.4. Getting
        // 0.7 shows that the fixed serve ignores the ability.
        var beginner = Build(CharacterWorld.Record(200), context: new MatchCharacterContext { isBeginnerServe = true });
        Assert.Equal((3f, 0f, 0.7f, 0.5f, 1f, 0f, 0f),
            (beginner.f_serviceStartSpeed, beginner.f_serviceTargetMoveAccSpeed, beginner.f_serviceTimeRange, beginner.f_minServiceTimeFlat,
             beginner.f_maxServiceTimeFlat, beginner.f_randomMinRangeService, beginner.f_randomMaxRangeService));
        Assert.Equal(0.35f, beginner.f_minServiceTimeFlatMaxPower, 4);

        var regular = Build(CharacterWorld.Record(200), context: new MatchCharacterContext { isBeginnerServe = false });
        Assert.Equal(11f, regular.f_serviceTargetMoveAccSpeed, 4);
        Assert.Equal(0.15f, regular.f_randomMaxRangeService, 4);
    }

    [Theory]
    [InlineData(false, 1.3f * 1.25f)]
    [InlineData(true, 1.3f * 1.3f * 1.25f)]
    public void Doubles_speed_up_the_power_bar_and_the_court_rate_scales_it(bool is2V2, float expected)
    {
        // Ability 200 gives a power bar speed of 1.3. Singles make that 1.3 * 1.25 = 1.625, and
        // doubles add another factor of 1.3, giving 2.1125.
        var a = Build(CharacterWorld.Record(200), is2V2, new MatchCharacterContext { f_shootPowerSpeedRate = 1.25f });
        Assert.Equal(expected, a.f_shootPowerSpeed, 4);
    }

    [Fact]
    public void A_range_of_equal_bounds_gives_the_lower_value_instead_of_no_number()
    {
        // With both bounds at 100 the share would divide by zero, so the lower value 4 comes back
        // whatever the ability. The next case is the ordinary one: 4 + 75 / 150 * 4 = 6.
        Assert.Equal(4f, MatchPlayerAbility.Interpolate(100f, 100f, 4f, 8f, 150));
        Assert.Equal(6f, MatchPlayerAbility.Interpolate(50f, 200f, 4f, 8f, 125));
    }

    [Fact]
    public void Running_drains_stamina_and_its_cap_down_to_zero_never_below()
    {
        var a = Build(CharacterWorld.Record(50));
        // At ability 50 half a second of running costs 150 * 0.5 = 75, more than the 40 left, so
        // the drain has to stop at zero. The cap loses 30 * 0.5 = 15 of its 1000.
        a.f_CurrentStamina = 40f;
        using var w = new CharacterWorld(context: new MatchCharacterContext());
        a.ReduceStamina(0.5f);
        Assert.Equal(0f, a.f_CurrentStamina);
        Assert.Equal(1000f - 15f, a.f_CurrentStaminaFull, 3);
        // With no stamina left the run speed has dropped to the slow run's speed.
        Assert.Equal(a.f_speedSlowRun, a.GetCurrentSpeedRun(), 4);
        Assert.True(a.IsTiredForSweat);
    }

    [Fact]
    public void Without_a_running_match_or_during_the_replay_stamina_stands_still()
    {
        var a = Build(CharacterWorld.Record(50));
        // This world has no MatchCharacterContext, which counts as no running match. The second
        // world has one, but with the replay playing.
        using (new CharacterWorld())
        {
            a.ReduceStamina(1f);
            Assert.Equal(1000f, a.f_CurrentStamina);
        }
        using (new CharacterWorld(context: new MatchCharacterContext { isInstantReplayPlaying = true }))
        {
            a.ReduceStamina(1f);
            Assert.Equal(1000f, a.f_CurrentStamina);
        }
    }

    [Fact]
    public void A_drink_sets_stamina_and_cap_and_standing_never_rises_above_the_cap()
    {
        var a = Build(CharacterWorld.Record(125));
        using var w = new CharacterWorld(context: new MatchCharacterContext());
        // Two seconds of running bring stamina and cap to different values first, so the check
        // shows that the drink overwrites both.
        a.ReduceStamina(2f);
        a.SetStaminaForRest(700f);
        Assert.Equal((700f, 700f), (a.f_CurrentStamina, a.f_CurrentStaminaFull));
        // Ten seconds at (200 + 350) / 2 = 275 a second would add 2750, so stamina stays at 700
        // only because the cap holds it.
        for (int i = 0; i < 100; i++) a.AddStaminaForIdle(0.1f);
        Assert.Equal(700f, a.f_CurrentStamina);

        a.SetStamina(100f, 700f);
        a.AddStaminaForReadySwing(0.5f);
        // Half a second of ready swing adds 75, well short of the cap, so the gain is seen
        // unclamped.
        Assert.Equal(100f + 75f, a.f_CurrentStamina, 3);
        // The reset fills stamina up to the present cap of 700, not to the initial 1000.
        a.ResetStamina();
        Assert.Equal(700f, a.f_CurrentStamina);
        Assert.Equal(650f, a.GetStaminaAfterShot(), 3);
    }

    [Fact]
    public void Error_chances_fall_with_stamina_to_their_full_stamina_share()
    {
        var a = Build(CharacterWorld.Record(50));
        // A new ability has full stamina, which leaves 0.6 of the hard rate, 70 * 0.6 = 42, and
        // 0.85 of the very hard one, 95 * 0.85 = 80.75. At zero stamina the whole 70 applies.
        Assert.Equal(70f * 0.6f, a.GetUnforceFaultRateyHardReceive(false), 3);
        Assert.Equal(95f * 0.85f, a.GetUnforceFaultRateVeryHardReceive(true), 3);
        a.SetStamina(0f, 0f);
        Assert.Equal(70f, a.GetUnforceFaultRateyHardReceive(true), 3);
    }

    /// <summary>
    /// A power of exactly 0.5 still gains nothing, and 0.51 gains the minimum. The skill serve is
    /// tried at full power, so that its zero can't come from a weak stroke.
    /// </summary>
    [Theory]
    [InlineData(Protobuf.Enum_SkillType.SkillNormal, 0.5f, "none")]
    [InlineData(Protobuf.Enum_SkillType.SkillNormal, 0.51f, "min")]
    [InlineData(Protobuf.Enum_SkillType.SkillNormal, 1.0f, "max")]
    [InlineData(Protobuf.Enum_SkillType.SkillServePower1, 1.0f, "none")]
    public void The_gauge_gain_of_a_stroke_follows_its_power_and_skill_strokes_gain_nothing(Protobuf.Enum_SkillType skill, float power, string expected)
    {
        var a = Build(CharacterWorld.Record(125));
        float want = expected switch { "min" => a.f_minAddPowerSpeed, "max" => a.f_maxAddPowerSpeed, _ => 0f };
        Assert.Equal(want, a.GetAddPowerDeltaValue(skill, power));
    }

    [Fact]
    public void The_graded_bound_weighs_power_and_hand_against_the_incoming_shot()
    {
        var r = CharacterWorld.Record(125);
        // The forehand differs from the other abilities, so using the wrong hand would change the
        // result.
        r.currentForhand = 150;
        var a = Build(r);
        // p = (0.8 - 0.5 + 0.3) / 1.1, h = (150 - 100 + 130) / 260
        float v = 0.3f * (0.6f / 1.1f) + 0.7f * (180f / 260f);
        // Here v is about 0.648, so the bound lies at 1 + 2 * 0.648 = 2.297 between the limits 1
        // and 3. Without an incoming shot the stroke's own power takes the place of v, giving 2.6.
        Assert.Equal(1f + 2f * v, a.GetGradientRadom(new IncomingShot(0.5f, 100), 0.8f, false, 1f, 3f), 4);
        Assert.Equal(1f + 2f * 0.8f, a.GetGradientRadom(null, 0.8f, false, 1f, 3f), 4);
        // The record is changed after InitAbility and the ability still sees it, so hand abilities
        // are read from the record at each call. The 260 is cut to 200.
        r.currentBackHand = 260;
        Assert.Equal(200, a.GetHandAbility(true));
    }
}
