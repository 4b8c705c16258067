/*
 * Pins the numeric and yes/no rules of GameTool's shot helpers with tables of inputs and expected
 * results. The theories call static methods directly and share no state, so their rows can run in
 * isolation. The last test differs: it needs a headless host, because the debug marker lives in a
 * world and expires as time is stepped, and it swaps the GamePreferences instance that the helper
 * reads.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

public class ShotHelperTests
{
    /// <summary>
    /// The rows sit at band edges: 0.25 and 0.35 give 0.4, 0.36 and 0.5 give 0.2, 0.55 and 0.69
    /// give 0.4 again. From 0.7 the result doubles the input, yet 3.5 gives 4, not 7, and infinity
    /// also stops at 4. Inputs of 0.1, 0.24 and NaN give 1, while -1.5 gives 3, twice its
    /// magnitude.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.4f)]
    [InlineData(0.35f, 0.4f)]
    [InlineData(0.36f, 0.2f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0.55f, 0.4f)]
    [InlineData(0.69f, 0.4f)]
    [InlineData(0.7f, 1.4f)]
    [InlineData(1.0f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.24f, 1f)]
    [InlineData(-1.5f, 3f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 4f)]
    public void Spread_radius(float f, float expected) =>
        Assert.Equal(expected, GameTool.GetSwingBallGroundArea(f), 5);

    /// <summary>
    /// The predicates overlap: Smash and SuperSmash must count as both hard and smash, whereas
    /// DropSmash is neither despite its name.
    /// </summary>
    [Theory]
    [InlineData(Enum_SwingType.NoneSwing, false, false, false)]
    [InlineData(Enum_SwingType.ServiceFlat, true, false, false)]
    [InlineData(Enum_SwingType.ServiceSlice, true, false, false)]
    [InlineData(Enum_SwingType.ServiceKick, true, false, false)]
    [InlineData(Enum_SwingType.Flat, false, true, false)]
    [InlineData(Enum_SwingType.Slide, false, false, false)]
    [InlineData(Enum_SwingType.Spin, false, true, false)]
    [InlineData(Enum_SwingType.Lob, false, false, false)]
    [InlineData(Enum_SwingType.Volley, false, false, false)]
    [InlineData(Enum_SwingType.Smash, false, true, true)]
    [InlineData(Enum_SwingType.SuperSmash, false, true, true)]
    [InlineData(Enum_SwingType.DropSmash, false, false, false)]
    [InlineData(Enum_SwingType.SaveLob, false, false, false)]
    public void Stroke_predicates(Enum_SwingType swing, bool service, bool hard, bool smash)
    {
        Assert.Equal(service, GameTool.CheckSwingTypeIsService(swing));
        Assert.Equal(hard, GameTool.CheckSwingTypeIsHardStroke(swing));
        Assert.Equal(smash, GameTool.CheckSwingTypeIsSmash(swing));
    }

    [Theory]
    [InlineData(Enum_SwingType.ServiceFlat, 33f, true)]
    [InlineData(Enum_SwingType.ServiceKick, 32f, false)]
    [InlineData(Enum_SwingType.ServiceSlice, 32.5f, true)]
    [InlineData(Enum_SwingType.Flat, 40f, false)]
    public void Fast_serves(Enum_SwingType swing, float speed, bool expected)
    {
        // The direction (0, 0.6, 0.8) has length 1, so the velocity's full length equals the speed
        // in the row. At 33 the Z part alone is only 26.4, so a check on that part would miss the
        // limit, which the rows place between 32 and 32.5.
        var shot = new NetMessage_ShotOutTennis { SwingType = swing, Vec3Velocity = CommonTool.ToVector3EX(new Vector3(0, 0.6f, 0.8f) * speed) };
        Assert.Equal(expected, GameTool.CheckIsFastSpeedService(shot));
    }

    [Fact]
    public void No_last_shot_or_no_velocity_is_not_a_fast_serve()
    {
        Assert.False(GameTool.CheckIsFastSpeedService(null));
        Assert.False(GameTool.CheckIsFastSpeedService(new NetMessage_ShotOutTennis { SwingType = Enum_SwingType.ServiceFlat }));
    }

    /// <summary>
    /// Either count below 5 is enough, and the two are not added: 4 and 10 protect, though they sum
    /// to 14, while 5 and 5 do not. A tourist is protected whatever the counts.
    /// </summary>
    [Theory]
    [InlineData(false, 10UL, 10UL, false)]
    [InlineData(true, 10UL, 10UL, true)]
    [InlineData(false, 4UL, 10UL, true)]
    [InlineData(false, 10UL, 4UL, true)]
    [InlineData(false, 5UL, 5UL, false)]
    public void Beginner_protection(bool tourist, ulong matches, ulong offlineMatches, bool expected)
    {
        var user = new UserInformation { TotalMatches = matches, TotalOfflineMatches = offlineMatches };
        Assert.Equal(expected, GameTool.CheckShotDontOut(tourist, user));
    }

    /// <summary>
    /// Skill is weighed before swing: a kick serve alone turns -10 into -15, but with
    /// SkillServePower1 it stays at -10. X and Z must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(Enum_SkillType.SkillServeSliceZero1, Enum_SwingType.ServiceFlat, -8f)]
    [InlineData(Enum_SkillType.SkillServeHideTennis, Enum_SwingType.ServiceFlat, -15f)]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceKick, -15f)]
    [InlineData(Enum_SkillType.SkillServePower1, Enum_SwingType.ServiceKick, -10f)]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceFlat, -10f)]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceSlice, -10f)]
    public void Serve_gravity(Enum_SkillType skill, Enum_SwingType swing, float expectedY)
    {
        var g = GameTool.GetServiceGravity(skill, swing, new Vector3(0.5f, -10f, 1f));
        Assert.Equal(new Vector3(0.5f, expectedY, 1f), g);
    }

    /// <summary>
    /// Line speed over radius gives radians per second, then degrees: 10 / 5 = 2 rad/s, about
    /// 114.59. A zero radius must give 0 instead of a division result.
    /// </summary>
    [Theory]
    [InlineData(3.14159265f, 1f, 180f)]
    [InlineData(10f, 5f, 114.59156f)]
    [InlineData(10f, 0f, 0f)]
    public void Angle_speed_from_line_speed(float v, float r, float expected) =>
        Assert.Equal(expected, GameTool.GetCurveAngleSpeedByLineSpeed(v, r), 3);

    [Fact]
    public void The_debug_marker_shows_only_when_switched_on_and_goes_after_its_lifetime()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        using var scope = new Foundation.AssetsRootScope(null);
        GamePreferences.UseInstance(new GamePreferences { isShowTestPoint = false });
        Assert.Null(GameTool.ShowTestPoint(host.World, "p", Vector3.One, Color.Red, 1f, 2f));

        GamePreferences.UseInstance(new GamePreferences { isShowTestPoint = true });
        // The last two arguments are the lifetime in seconds and the uniform scale, as the scale
        // check and the expiry below show.
        var marker = GameTool.ShowTestPoint(host.World, "p", new Vector3(1, 2, 3), new Color(0, 1, 0, 1), 1f, 2f);
        Assert.NotNull(marker);
        Assert.Equal("p", marker!.Name);
        Assert.Equal(new Vector3(1, 2, 3), marker.Position);
        Assert.Equal(new Vector3(2f), marker.LocalScale);
        Assert.Equal(new Color(0, 1, 0, 1), marker.Children[0].GetComponent<MeshRenderer>()!.Color);

        // An empty name is replaced by one that begins with the position's text and two spaces.
        // Its 5 second lifetime makes it the control for the expiry check.
        var unnamed = GameTool.ShowTestPoint(host.World, "", new Vector3(1, 2, 3), Color.Red, 5f, 1f);
        Assert.StartsWith(new Vector3(1, 2, 3) + "  ", unnamed!.Name);

        host.StepSeconds(1.1f);
        Assert.True(marker.IsDestroyed);
        Assert.False(unnamed.IsDestroyed);
    }
}
