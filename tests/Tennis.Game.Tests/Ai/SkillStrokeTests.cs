using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.States;

namespace Tennis.Game.Tests.Ai;

/// <summary>The gravity and teleport strokes scheduled on a real court: the swing command each sends, or why it leaves the ball alone.</summary>
public class SkillStrokeTests
{
    private static readonly Vector3 RedBaseline = new(0.5f, 1f, -11f);

    private static (ApproachCourt Court, MatchPlayerController Blue, ScriptedBrain Brain) Court(Vector3 blueAt, Vector3 lands, float time, int frames = 10)
    {
        var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, blueAt);
        var brain = ApproachCourt.BrainOf(blue);
        // The move state must not approach the ball by itself.
        brain.isStopAILogic = true;
        brain.isSendReadySwingMoveMessage = true;
        court.Step(5);
        court.Feed(RedBaseline, lands, time);
        court.Step(frames);
        return (court, blue, brain);
    }

    private static bool Gravity(ApproachCourt c, MatchPlayerController p, PlayerBrainBase b, int ready, Enum_SkillType skill = Enum_SkillType.SkillGravityToTennis) =>
        SkillStrokes.CheckGravityToTennisSwing(b, p, c.Ball, c.Match.Bus, c.Now, skill, ready);

    [Theory]
    [InlineData(-1, -1.5f, 0, 110021)] // from the move state, the ball passing on blue's right (blue faces −z: right is −x)
    [InlineData(-1, 1.5f, 1, 111021)]  // on its left
    [InlineData(0, 1.5f, 0, 111021)]   // from the ready state: its ready action, the side of its hit point
    [InlineData(30, 1.5f, 1, 111021)]  // the backward chase's 30 becomes a side
    [InlineData(40, 1.5f, 40, 160001)] // smash ready: kept, at smash height
    public void The_gravity_stroke_is_sent_where_the_character_stands(int origReady, float side, int ready, int action)
    {
        var (court, blue, brain) = Court(new Vector3(0.5f, 0f, 10f), new Vector3(0.5f + side, 0f, 7f), 1.2f);
        using var _ = court;
        float now = court.Now;
        brain.SetPreHitPoint(court.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.listSimPoint.Last(p => p.vec3_pos.Z < 9f && p.hitGroundCount == 1));
        brain.SetReadyForSendSwing(true, Enum_SwingType.Flat, Enum_SkillType.SkillGravityToTennis);
        Assert.True(Gravity(court, blue, brain, origReady));

        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(Enum_readyGetTennis.DontMove, swing.HitState);
        Assert.Equal(Enum_SkillType.SkillGravityToTennis, swing.ShotOut.SkillType);
        Assert.Equal(ready, swing.ReadyActionID);
        Assert.Equal(action, swing.ActionID);
        var hit = CommonTool.ToVector3(swing.ShotOut.Vec3HitPos);
        var me = blue.SceneObject.Position;
        Assert.Equal(me.Z - 0.7f, hit.Z, 3);
        Assert.Equal(ready == 40 ? ConstValue.Instance.f_maxPosYSmash : 1f, hit.Y, 3);
        // A pull waits at least half a second, and the swing starts at least 0.1 s after the command.
        Assert.True(swing.ShotOut.FHitTime >= now + 0.5f - 1e-4f);
        Assert.True(swing.StartAnimSwingTime >= now + 0.1f - 1e-4f);
        Assert.Equal(MathF.Max(swing.ShotOut.FHitTime - now - 0.3f, 0.1f), swing.StartAnimSwingTime - now, 3);
        Assert.Equal(me.X, CommonTool.ToVector3(swing.Vec3PosForPlayerSwing).X, 3);
        Assert.False(brain.isReadyForSendSwing);
        Assert.True(brain.isSendReadySwingMoveMessage);
    }

    [Fact]
    public void A_ball_standing_still_two_points_ahead_still_gives_a_sound_pull()
    {
        var (court, blue, brain) = Court(new Vector3(0.5f, 0f, 10f), new Vector3(0.5f, 0f, 7f), 1.2f);
        using var _ = court;
        var info = court.Ball.tennisPhysicsSim!.ballPhysiscSimInfo;
        var q = info.listSimPoint[court.Ball.currentSimPoint!.index + 2];
        q.vec3_velocity = Vector3.Zero;
        float now = court.Now;
        Assert.True(Gravity(court, blue, brain, -1));
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(now + SkillStrokes.GravityMinWait, swing.ShotOut.FHitTime, 3);
        Assert.True(float.IsFinite(swing.StartAnimSwingTime));
    }

    [Theory]
    [InlineData(3f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(3f, float.NaN, 0.5f)]
    [InlineData(3f, float.PositiveInfinity, 0.5f)]
    [InlineData(float.PositiveInfinity, 10f, 0.5f)]
    [InlineData(2f, 10f, 0.5f)]
    [InlineData(12f, 8f, 1.5f)]
    public void The_pull_time_is_distance_over_speed_at_least_half_a_second_and_never_unbounded(float distance, float speed, float wait) =>
        Assert.Equal(wait, SkillStrokes.GravityWait(distance, speed), 4);

    [Fact]
    public void The_gravity_stroke_leaves_a_ball_that_has_passed_and_other_skills_alone()
    {
        // Blue stands at the net; the ball lands behind it.
        var (court, blue, brain) = Court(new Vector3(0.5f, 0f, 2f), new Vector3(0.5f, 0f, 9f), 1.0f, frames: 40);
        using var _ = court;
        Assert.False(Gravity(court, blue, brain, -1, Enum_SkillType.SkillNormal));
        Assert.False(Gravity(court, blue, brain, -1));
        Assert.False(SkillStrokes.CheckPlayerTeleportSwing(brain, blue, court.Ball, court.Match.Bus, court.Now, Enum_SkillType.SkillGravityToTennis));
        Assert.Empty(court.SentOf<NetMessage_Swing>());
    }

    [Fact]
    public void The_teleport_stroke_puts_the_character_beside_a_point_on_its_own_half_below_the_smash_ceiling()
    {
        // Blue right at the net: the path point in front of it lies on red's half, so a later best-hit point is taken.
        var (court, blue, brain) = Court(new Vector3(-2f, 0f, 0.6f), new Vector3(1.5f, 0f, 9f), 1.2f, frames: 3);
        using var _ = court;
        float now = court.Now;
        brain.SetReadyForSendSwing(true, Enum_SwingType.Flat, Enum_SkillType.SkillPlayerTeleport);
        Assert.True(SkillStrokes.CheckPlayerTeleportSwing(brain, blue, court.Ball, court.Match.Bus, now, Enum_SkillType.SkillPlayerTeleport));

        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(Enum_SkillType.SkillPlayerTeleport, swing.ShotOut.SkillType);
        Assert.Equal(Enum_readyGetTennis.DontMove, swing.HitState);
        var hit = CommonTool.ToVector3(swing.ShotOut.Vec3HitPos);
        Assert.True(hit.Z > 0f, $"hit point {hit} on red's half");
        Assert.True(hit.Y <= ConstValue.Instance.f_maxPosYSmash, $"hit point {hit} above the smash ceiling");
        Assert.True(swing.ShotOut.FHitTime > now + 0.3f);
        Assert.Equal(swing.ShotOut.FHitTime - 0.2f, swing.StartAnimSwingTime, 3);
        // The command names the chosen point, so the hit point every device keeps is that point, not the launch.
        Assert.NotEqual(0, swing.ShotOut.IPreHitTennisPointID);
        Assert.Equal(swing.ShotOut.FHitTime, brain.preHitPoint!.f_timeToPoint, 4);
        Assert.Equal(swing.ShotOut.IPreHitTennisPointID, brain.preHitPoint.index);
        Assert.Equal(brain.preHitPoint.index, blue.i_preHitTennisPointID);
        // Beside the point (1 m, or 0.5 m for a high one), 0.7 m behind it toward the character's baseline.
        var spot = CommonTool.ToVector3(swing.Vec3PosForPlayerSwing);
        float w = hit.Y > ConstValue.Instance.f_maxPosYNormalHit ? 0.5f : 1f;
        Assert.Equal(w, MathF.Abs(spot.X - hit.X), 2);
        Assert.Equal(hit.Z + 0.7f, spot.Z, 2);
        Assert.NotNull(ExcelAssetsManager.GetSwingAnimInfo(swing.ActionID.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(brain.isReadyForSendSwing);
    }

    [Fact]
    public void Without_a_point_it_can_take_in_time_the_teleport_is_refused_with_a_log_line()
    {
        // Late in the flight: nothing more than 0.3 s ahead before the second bounce.
        var (court, blue, brain) = Court(new Vector3(0.5f, 0f, 10f), new Vector3(0.5f, 0f, 8f), 0.8f, frames: 150);
        using var _ = court;
        using var log = Log.Capture();
        Assert.False(SkillStrokes.CheckPlayerTeleportSwing(brain, blue, court.Ball, court.Match.Bus, court.Now, Enum_SkillType.SkillPlayerTeleport));
        Assert.True(log.Contains("currentSimPoint == null", LogLevel.Error));
        Assert.Empty(court.SentOf<NetMessage_Swing>());
    }
}
