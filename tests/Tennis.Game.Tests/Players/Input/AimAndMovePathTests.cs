/*
 * Checks where a touch stroke places its aim point and how the aim marker and the move path behave
 * in a headless world. Place wraps the placement calculation, which needs no character, while
 * Human creates a character and has LocalHumanHuds build its displays. xUnit makes a new instance
 * for each test case, so worlds are not shared; the constructor enters the world and Dispose
 * leaves it. Control type and settings must be in place before InitHUD, since they decide which
 * displays exist.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;
using Xunit;

namespace Tennis.Game.Tests.Players.Input;

/// <summary>The aim marker, the move path and where a touch stroke puts the marker.</summary>
public sealed class AimAndMovePathTests : IDisposable
{
    /// <summary>
    /// Side line at 4.25, baseline at 11.6 and a margin of 0.07 that keeps points inside: the
    /// limits tested below are 4.18 across and 11.53 deep.
    /// </summary>
    private static readonly TouchScreenAim.Court Singles = new(4.25f, 11.6f, 0.07f);
    private readonly HeadlessHost _host = new(new World());
    private readonly World.CurrentScope _enter;

    public AimAndMovePathTests() => _enter = _host.World.Enter();

    public void Dispose() => _enter.Dispose();

    private MatchPlayerController Human(bool red = true, enum_controlType control = enum_controlType.localByPlayer)
    {
        // Red stands at z = -10 facing +z and blue at z = 10 facing -z, so the two sides mirror
        // each other through the net at z = 0.
        var c = _host.World.CreateObject(red ? "red" : "blue").AddComponent<MatchPlayerController>();
        c.controlType = control;
        c.vec3_shotFaceDirection = red ? Vector3.UnitZ : -Vector3.UnitZ;
        c.SceneObject.Position = new Vector3(0f, 0f, red ? -10f : 10f);
        LocalHumanHuds.Of(_host.World).InitHUD(c);
        return c;
    }

    /// <summary>
    /// The last two arguments are the marker radii at the ends of the timing scale: level 2 gets
    /// 0.75, level 0 gets 1.65, and level 3 lies halfway at 1.2.
    /// </summary>
    private (Vector3 P, float R) Place(Vector3 p, int skill, int level = 2, Enum_SwingType swing = Enum_SwingType.Flat, float power = 0.5f, float s = 1f) =>
        TouchScreenAim.Place(p, power, level, skill, swing, s, new Vector3(0, 0, -10f * s), Singles, 0.75f, 1.65f);

    [Theory]
    [InlineData(2, 6f)]
    [InlineData(0, 8f)]
    [InlineData(4, 8f)]
    public void Skill_44_puts_the_marker_at_six_plus_the_timing_miss_with_x_scaled_along(int level, float z)
    {
        // Depth is 6 plus the distance of the level from 2, so levels 0 and 4 both give 8. X
        // scales with depth to keep the direction: from (1, 4), depth 6 gives x = 1.5 and depth 8
        // gives x = 2.
        var (p, r) = Place(new Vector3(1f, 0f, 4f), 44, level);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(1f * z / 4f, p.X, 4);
        Assert.Equal(0.8f, r);
    }

    [Theory]
    [InlineData(0f, 3f, 7f)]
    [InlineData(1f, 13f, 11.53f)]
    public void A_general_skill_swipe_short_of_seven_metres_or_beyond_the_baseline_is_pulled_into_the_court(float x, float z, float expected)
    {
        // Depth is held between 7 and 11.6 - 0.07 = 11.53. The row with x = 0 also covers the
        // centre line, where a slope taken from x could divide by zero.
        var (p, _) = Place(new Vector3(x, 0f, z), 40);
        Assert.Equal(expected, p.Z, 3);
        Assert.False(float.IsNaN(p.X));
    }

    [Fact]
    public void A_skill_point_at_the_net_or_on_the_centre_line_gives_no_not_a_number()
    {
        foreach (int skill in new[] { 40, 42, 44, 46, 52, 54 })
        {
            foreach (var raw in new[] { new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 20f) })
            {
                var (p, _) = Place(raw, skill);
                Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Z) || float.IsInfinity(p.X) || float.IsInfinity(p.Z), $"skill {skill} at {raw} gave {p}");
            }
        }
        // With x at 0 there is no ratio to scale by, so the depth of the point itself comes back.
        Assert.Equal(9f, TouchScreenAim.GetPosZFromRateX(3f, new Vector3(0f, 0f, 9f), Vector3.Zero));
    }

    [Fact]
    public void A_wide_general_skill_point_goes_to_the_side_line_keeping_its_line_through_the_centre()
    {
        var (p, _) = Place(new Vector3(8f, 0f, 16f), 41);
        // X stops at the side line less the margin, 4.18, while depth is scaled with the full
        // 4.25: 16 * 4.25 / 8 = 8.5.
        Assert.Equal(4.25f - 0.07f, p.X, 4);
        Assert.Equal(16f * 4.25f / 8f, p.Z, 4);
    }

    [Theory]
    [InlineData(Enum_SwingType.DropVolley, 0.5f, 1.5f)]
    [InlineData(Enum_SwingType.SaveLob, 1f, 4f)]
    public void Drop_strokes_and_the_save_lob_fix_the_depth_and_keep_x_unclamped(Enum_SwingType swing, float power, float z)
    {
        // The input is both too wide and at another depth: z is replaced by the stroke's own
        // depth, but x stays at 9, well outside the side line.
        var (p, _) = Place(new Vector3(9f, 0f, 3f), 0, 2, swing, power);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(9f, p.X);
    }

    [Theory]
    [InlineData(2, 0.75f)]
    [InlineData(3, 1.2f)]
    [InlineData(0, 1.65f)]
    public void A_plain_stroke_gets_the_radius_of_its_timing_level(int level, float r) => Assert.Equal(r, Place(new Vector3(1f, 0f, 8f), 0, level).R, 4);

    [Fact]
    public void The_aim_marker_glides_to_a_stick_target_keeping_its_scale_and_mirrors_stick_moves_for_the_blue_side()
    {
        var red = Human();
        var marker = LocalHumanHuds.Of(_host.World).ShotTargetOf(red)!;
        Assert.False(marker.IsShown);
        Assert.Equal(9f, marker.posZ);
        marker.ShowShotTarget(1f, false, 1.5f);
        Assert.Equal(new Vector3(1f, 0.05f, 9f), marker.GetTargetPos());
        // The second argument asks for a glide, and such a call leaves the scale at 1.5 although 3
        // is passed. The target is reached only after the host has stepped.
        marker.ShowShotTarget(-3f, true, 3f);
        Assert.Equal(1.5f, marker.ts_target.LocalScale.X);
        _host.Step(30);
        Assert.Equal(-3f, marker.GetTargetPos().X, 4);

        var blue = Human(red: false);
        var blueMarker = LocalHumanHuds.Of(_host.World).ShotTargetOf(blue)!;
        Assert.Equal(-9f, blueMarker.posZ);
        blueMarker.ShowShotTarget(0f, false, 1f);
        // The host is not stepped in this loop, so DeltaTime stays the same and the 60 moves add
        // up to 5 * 60 * DeltaTime. The sign is negative because a stick push to the right is
        // mirrored for blue.
        for (int i = 0; i < 60; i++) blueMarker.MoveShotTargetDelta(1f, 1f, false);
        var p = blueMarker.GetTargetPos();
        Assert.Equal(-5f * 60f * _host.World.Time.DeltaTime, p.X, 3);
    }

    [Fact]
    public void Only_a_local_human_gets_the_displays()
    {
        var ai = Human(control: enum_controlType.ai);
        Assert.Null(LocalHumanHuds.Of(_host.World).ShotTargetOf(ai));
    }

    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(3f, 4)]
    [InlineData(30f, 30)]
    public void The_move_path_shows_one_arrow_per_half_metre_beyond_the_first_gap(float distance, int arrows)
    {
        var red = Human();
        var path = LocalHumanHuds.Of(_host.World).MovePathOf(red)!;
        Assert.Equal(30, path.listPathPoint.Count);
        path.SetStartShowPath();
        path.ShowMoveTarget(red.SceneObject.Position + new Vector3(distance, 0f, 0f));
        // ActiveSelf ignores the parent, so arrows under a hidden root can still read as active;
        // multiplying by 0 counts them as not shown. The expected counts follow (distance - 1) /
        // 0.5, capped at the 30 pooled arrows: 3 m gives 4.
        Assert.Equal(arrows, path.listPathPoint.Count(a => a.ActiveSelf) * (path.go_rootAIMoveTarget.ActiveSelf ? 1 : 0));
        Assert.Equal(arrows > 0, path.isShowMovePathAnim);
    }

    [Fact]
    public void The_move_path_follows_the_character_and_hides_when_it_arrives()
    {
        var red = Human();
        var path = LocalHumanHuds.Of(_host.World).MovePathOf(red)!;
        path.SetStartShowPath();
        path.ShowMoveTarget(new Vector3(0f, 0f, -4f));
        // The target is 6 m away, giving (6 - 1) / 0.5 = 10 arrows. At 2 m two are left, and at
        // 0.5 m, inside the first gap, the path hides itself.
        Assert.Equal(10, path.patchArrowCount);
        red.SceneObject.Position = new Vector3(0f, 0f, -6f);
        _host.Step();
        Assert.Equal(2, path.patchArrowCount);
        red.SceneObject.Position = new Vector3(0f, 0f, -4.5f);
        _host.Step();
        Assert.False(path.go_rootAIMoveTarget.ActiveSelf);
        Assert.False(path.isShowMovePathAnim);
    }

    [Fact]
    public void With_the_move_path_setting_off_the_touch_scheme_still_aims_with_a_marker_that_is_never_shown()
    {
        using var settings = new SettingsScope(world: _host.World);
        // Must be set before Human, which builds the displays. The marker still exists because the
        // touch scheme reads its position and radius; the radius is half the size passed in, 1.2 /
        // 2 = 0.6.
        GameSettings.IsShowMovePath = false;
        var red = Human();
        Assert.Null(LocalHumanHuds.Of(_host.World).MovePathOf(red));
        var marker = LocalHumanHuds.Of(_host.World).ShotTargetOf(red)!;
        marker.ShowTouchScreenShotTarget(new Vector3(1f, 0f, 8f), 1.2f);
        Assert.False(marker.IsShown);
        Assert.Equal(new Vector3(1f, 0f, 8f), marker.GetTargetPos());
        Assert.Equal(0.6f, marker.GetRadiumShotTarget(), 4);
    }
}
