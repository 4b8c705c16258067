/*
 * Covers the developer tools: the flight-math helpers, the skill-mask panel and the match test
 * panel. The flight tests call pure functions with hand-checked numbers. The panel tests build a
 * match fixture, add the component to its world and step the host where the panel needs a frame to
 * set itself up.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Tests.Flow;

public class DevToolTests
{
    /// <summary>
    /// At equal heights the two arcs are complementary, 7.37 + 82.63 = 90. They follow from sin(2a)
    /// = g * d / v^2 = 9.81 * 20 / 27.78^2, about 0.254.
    /// </summary>
    [Theory]
    [InlineData(false, 7.37f)]
    [InlineData(true, 82.63f)]
    public void The_launch_scene_at_100_kmh_over_20_m_finds_both_arcs(bool high, float degrees)
    {
        // The middle of the slider stands for 100 km/h, and dividing by 3.6 gives 27.78 m/s.
        float s = FlightTestMath.SliderKmh(0.5f) / 3.6f;
        Assert.Equal(27.78f, s, 0.01f);
        Assert.Equal(degrees, FlightTestMath.LaunchAngle(20f, 0f, s, -9.81f, high), 0.01f);
        var v = FlightTestMath.LaunchVelocity(new Vector3(0, 1, 0), new Vector3(0, 1, 20), s, -9.81f, high);
        Assert.Equal(s, v.Length(), 0.01f);
        // The target lies straight along Z, so the angle between Y and Z is the whole elevation.
        Assert.Equal(degrees, MathF.Atan2(v.Y, v.Z) * 180f / MathF.PI, 0.01f);
    }

    /// <summary>
    /// At 10 m/s the flat range is about v^2 / g = 10.2 m, so 200 m has no solution and the angle
    /// falls back to 45.
    /// </summary>
    [Fact]
    public void A_target_beyond_reach_gets_45_degrees() =>
        Assert.Equal(45f, FlightTestMath.LaunchAngle(200f, 0f, 10f, -9.81f, false));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void The_velocity_for_a_target_reaches_it_on_the_stepped_flight(float drag)
    {
        var start = new Vector3(0f, 0.5f, -12f);
        var target = new Vector3(1f, 3f, 10f);
        var g = new Vector3(0f, -9.81f, 0f);
        var v = FlightTestMath.VelocityForTarget(start, target, 2f, 0.02f, g, drag);
        var path = FlightTestMath.DiscretePath(start, v, 0.02f, g, drag);
        Assert.True(path.Count > 100, $"{path.Count} points");
        // Two seconds in steps of 0.02 make 100 steps, so index 100 is the moment of arrival, with
        // index 0 as the start.
        Assert.True(Vector3.Distance(path[100], target) < 1e-2f, $"after 2 s at {path[100]}");
        // A start at height zero yields no points at all, even with an upward velocity.
        Assert.Empty(FlightTestMath.DiscretePath(start with { Y = 0f }, v, 0.02f, g, drag));
    }

    [Fact]
    public void The_skill_panel_converts_between_ticks_and_a_mask_and_refuses_a_text_that_is_no_mask()
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        var panel = f.World.CreateObject("Skills").AddComponent<ZTestSkillParam>();
        panel.BuildList(withWidgets: false);
        // FindIndex gives -1 for a missing key, so the rows are checked before they are ticked.
        int Row(string key) => panel.listParam.FindIndex(e => e.skillInfomation.SkillKey == key);
        Assert.True(Row("1") >= 0 && Row("2") >= 0 && Row("4") >= 0);
        panel.Tick(Row("1"), true);
        panel.Tick(Row("4"), true);
        Assert.Equal("5", panel.MaskText);
        // Applying a mask replaces the ticks: 5 is 1 + 4, 6 is 2 + 4, so key 1 is cleared and 2 is
        // set.
        Assert.True(panel.ApplyMask("6"));
        Assert.Equal(new[] { "2", "4" }, panel.listParam.Where(e => e.IsOn).Select(e => e.skillInfomation.SkillKey).OrderBy(k => k));
        Assert.Equal("6", panel.MaskText);
        // The long number is 2^64, one more than an unsigned 64-bit value can hold. A refused text
        // must leave the earlier ticks as they were.
        foreach (var bad in new[] { "-1", "abc", "", "18446744073709551616", "1e3" })
        {
            Assert.False(panel.ApplyMask(bad));
            Assert.Equal("6", panel.MaskText);
        }
    }

    [Fact]
    public void The_match_panel_is_hidden_in_a_release_build_and_wires_nothing()
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        f.Start();
        var root = f.World.CreateObject("PanelRoot");
        var z = f.World.CreateObject("ZTestManager").AddComponent<ZTestManager>();
        z.go_root = root;
        // The flag is set before the first step, because the panel decides in that frame whether
        // to wire itself.
        z.IsReleaseVersion = true;
        f.Host.Step();
        Assert.False(z.IsWired);
        Assert.False(root.ActiveSelf);
        Assert.Null(z.button1);
    }

    [Fact]
    public void The_match_panel_hands_the_users_own_characters_to_the_ai_and_back()
    {
        using var f = new MatchFixture(matchWindowOpen: false, myCharacterId: 777);
        var m = f.Start();
        var z = f.World.CreateObject("ZTestManager").AddComponent<ZTestManager>();
        z.IsReleaseVersion = false;
        z.UserCharacters = () => new[] { new Protobuf.CurrentPlayerInfoOnServe { PlayerID = 777 } };
        f.Host.Step();
        Assert.True(z.IsWired);
        z.SetAutoAI(true);
        Assert.Equal((enum_controlType.ai, enum_controlType.ai), (m.dicPlayers["1"].controlType, m.dicPlayers["3"].controlType));
        z.SetAutoAI(false);
        // Only the user's own character, 777 in red's place, returns to local control; player 3
        // was under AI from the start and stays there.
        Assert.Equal((enum_controlType.localByPlayer, enum_controlType.ai), (m.dicPlayers["1"].controlType, m.dicPlayers["3"].controlType));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_new_serve_button_ends_the_replay_and_only_the_authority_serves_blue_1_to_red_1(bool authority)
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        var m = f.Start();
        // The serial identifies the serve, so an unchanged serial later proves that no new serve
        // was applied.
        long first = m.currentServiceInfo!.Serial;
        f.Host.StepSeconds(0.3f);
        f.Point("1", "3");
        m.playBackManager.StopRecordingAndPlayBack();
        m.SetIsMainClient(authority);
        var z = f.World.CreateObject("ZTestManager").AddComponent<ZTestManager>();
        z.RestartServe();
        f.Host.StepSeconds(0.6f);
        Assert.False(m.playBackManager.is_playBack);
        // Red serves first in this fixture, so 3 serving to 1 must come from the button. Without
        // authority the replay still ends, but the serve stays the old one.
        if (authority) Assert.Equal(("3", "1", true), (m.currentServiceInfo!.servicePlayer.PlayerID, m.currentServiceInfo.receivePlayer.PlayerID, m.currentServiceInfo.isFirstTimeService));
        else Assert.Equal(first, m.currentServiceInfo!.Serial);
    }
}
