/*
 * Checks how GameTool.GetServiceVelocity turns swing, skill and power into a flight time, and
 * which serves also produce a curve parameter string. The ball's velocity solver is replaced by
 * one that remembers the time it was asked for, so each test calls the serve first and reads
 * LastTime afterwards. Launch point, target and gravity are shared constants, which leaves swing,
 * skill, power and the random source as the things that vary.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

/// <summary>Serve numbers of an ordinary (non-beginner) character.</summary>
public sealed class TestServeAbility : IServeAbility
{
    /// <summary>
    /// With these numbers an ordinary flat serve slows linearly from 1.1 s at power 0 towards 0.6
    /// s: power 0.5 gives 1.1 - 0.5 x 0.5 = 0.85 s. The 0.45 s value is the centre of the range
    /// expected at full power.
    /// </summary>
    public float f_minServiceTimeFlatMaxPower => 0.45f;
    public float f_minServiceTimeFlat => 0.6f;
    public float f_maxServiceTimeFlat => 1.1f;
    public float f_sliceServiceRadius => 90f;
}

/// <summary>Stands in for the ball's flight inverse: records the flight time it was asked for.</summary>
public sealed class TimeRecordingSolver : ILaunchVelocitySolver
{
    public float LastTime { get; private set; }
    public Vector3 GetLaunchVelocityOnGround(Vector3 start, Vector3 target, Vector3 gravity, float time)
    {
        // Gives the plain average velocity and ignores gravity, so a test can recompute the result
        // from the recorded time alone.
        LastTime = time;
        return (target - start) / time;
    }
}

public class ServeLaunchTests
{
    private static readonly Vector3 Launch = new(-1f, 2.8f, -12f);
    private static readonly Vector3 Target = new(2f, 0f, 5f);
    private static readonly Vector3 Gravity = new(0, -9.8f, 0);

    private readonly TimeRecordingSolver _ball = new();

    private (Vector3 Velocity, string Param) Serve(Enum_SkillType skill, Enum_SwingType swing, float power, World? world = null)
    {
        // A new generator with the same seed on each call keeps the result independent of which
        // tests or rows ran earlier.
        var context = new ServeLaunchContext(_ball, new SeededRandom(7), world);
        var v = GameTool.GetServiceVelocity(skill, swing, new TestServeAbility(), out var param, Launch, Target, Gravity, power, context);
        return (v, param);
    }

    /// <summary>
    /// Skill factors apply to the flat time: at power 0, SliceZero1 gives 1.1 x 0.9 = 0.99 and
    /// HideTennis 1.1 x 1.1 = 1.21. SkillServePower1 gives 0.5 s in its three rows, whatever the
    /// power or swing, even for a power above 1.
    /// </summary>
    [Theory]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceFlat, 0f, 1.1f)]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceFlat, 0.5f, 0.85f)]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceKick, 0.5f, 0.765f)]     // 0.9 x the flat serve
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceSlice, 0.5f, 0.85f)]
    [InlineData(Enum_SkillType.SkillServeSliceZero1, Enum_SwingType.ServiceFlat, 0f, 0.99f)]
    [InlineData(Enum_SkillType.SkillServePower1, Enum_SwingType.ServiceFlat, 0f, 0.5f)]
    [InlineData(Enum_SkillType.SkillServePower1, Enum_SwingType.ServiceKick, 0.7f, 0.5f)]
    [InlineData(Enum_SkillType.SkillServePower1, Enum_SwingType.ServiceFlat, 1.2f, 0.5f)]
    [InlineData(Enum_SkillType.SkillServeHideTennis, Enum_SwingType.ServiceFlat, 0f, 1.21f)]
    [InlineData(Enum_SkillType.SkillServeCurve1, Enum_SwingType.ServiceFlat, 0f, 1.1f)]
    [InlineData(Enum_SkillType.SkillServePower2, Enum_SwingType.ServiceKick, 0f, 1.1f)]       // other skills: no change
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceFlat, float.NaN, 1.1f)]    // a broken power serves at 0
    public void Serve_flight_time_by_power_and_skill(Enum_SkillType skill, Enum_SwingType swing, float power, float expected)
    {
        var (v, _) = Serve(skill, swing, power);
        Assert.Equal(expected, _ball.LastTime, 4);
        // Exact equality works because both sides evaluate the same expression with the same
        // recorded time.
        Assert.Equal((Target - Launch) / _ball.LastTime, v);
    }

    [Fact]
    public void Full_power_serves_vary_a_little_around_the_fastest_time()
    {
        // One generator serves all fifty calls. Creating it inside the loop would restart the
        // sequence and make every time equal, which the distinct count would reject.
        var random = new SeededRandom(11);
        var times = Enumerable.Range(0, 50).Select(i =>
        {
            var context = new ServeLaunchContext(_ball, random);
            GameTool.GetServiceVelocity(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceFlat, new TestServeAbility(), out _, Launch, Target, Gravity, 1f, context);
            // LastTime is overwritten by each serve, so it is read at once. ToList runs the serves
            // a single time; without it, each assertion would enumerate again and draw new random
            // values.
            return _ball.LastTime;
        }).ToList();
        Assert.All(times, t => Assert.InRange(t, 0.4f, 0.5f));
        Assert.True(times.Distinct().Count() > 1);
    }

    /// <summary>
    /// An ordinary slice takes its radius from the character's f_sliceServiceRadius, here 90. The
    /// curve skill gives 15 for both swings, so it takes precedence over the slice.
    /// </summary>
    [Theory]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceSlice, 90f)]
    [InlineData(Enum_SkillType.SkillServeCurve1, Enum_SwingType.ServiceFlat, 15f)]
    [InlineData(Enum_SkillType.SkillServeCurve1, Enum_SwingType.ServiceSlice, 15f)]
    public void Curved_serves_write_their_curve_as_skill_parameters(Enum_SkillType skill, Enum_SwingType swing, float radius)
    {
        var (_, param) = Serve(skill, swing, 0.5f);
        var curve = CommonTool.ToObject<SkillParamCurve1>(param);
        Assert.NotNull(curve);
        Assert.Equal(radius, curve!.FCurveRadim);
        Assert.False(curve.IsRevertHand);
        // The recorded curve velocity is horizontal, although the launch itself starts 2.8 above
        // the target.
        Assert.Equal(0f, curve.Vec3Velocity.Y);
    }

    [Theory]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceFlat)]
    [InlineData(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceKick)]
    [InlineData(Enum_SkillType.SkillServePower1, Enum_SwingType.ServiceSlice)]
    [InlineData(Enum_SkillType.SkillServeHideTennis, Enum_SwingType.ServiceFlat)]
    public void Other_serves_carry_no_skill_parameters(Enum_SkillType skill, Enum_SwingType swing) =>
        Assert.Equal("", Serve(skill, swing, 0.5f).Param);

    [Fact]
    public void A_slice_serve_marks_its_target_when_markers_are_on()
    {
        var world = new World();
        using var scope = new Foundation.AssetsRootScope(null);
        // The preference is switched on before the serve, since the marker is created while the
        // velocity is worked out.
        GamePreferences.UseInstance(new GamePreferences { isShowTestPoint = true });
        Serve(Enum_SkillType.SkillNormal, Enum_SwingType.ServiceSlice, 0.5f, world);
        // The marker is recognised by its name, a single space, and Single also fails if the serve
        // leaves more than one.
        var marker = world.AllObjects().Single(o => o.Name == " ");
        Assert.Equal(Target, marker.Position);
        Assert.Equal(new Color(1, 0, 0, 1), marker.Children[0].GetComponent<MeshRenderer>()!.Color);
    }
}
