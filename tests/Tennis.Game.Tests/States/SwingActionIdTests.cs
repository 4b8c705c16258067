/*
 * Pins down how SwingActionTool turns a ball position, approach and stroke into a numeric swing
 * id, and which racket contact a return produces. The id tests compute the number from plain
 * arguments, then open a CharacterWorld and look the number up as text in the swing table, so an
 * id without a row fails even when its digits are right. The contact test needs no world, only a
 * shot message and preferences.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Characters;

namespace Tennis.Game.Tests.States;

public class SwingActionIdTests
{
    /// <summary>
    /// One set of limits serves all the id tests and is handed to each call, so the expected bands
    /// come from this object's default values.
    /// </summary>
    private static readonly ConstValue Values = new();

    /// <summary>A swing reference at the origin facing +z (red) or -z (blue).</summary>
    private static Matrix4x4 Reference(bool red) =>
        Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(red ? Vector3.UnitZ : -Vector3.UnitZ, Vector3.UnitY));

    /// <summary>
    /// Read an id from the left: two digits for the stroke, then side, a digit for a ball far
    /// ahead, height band and reach band. So 110021 is flat (11), side 0, not ahead (0), height
    /// band 2 at 1 m, reach band 1. The fourth digit is 0 except in the last two rows, where the
    /// ball is 2 m and 2.8 m ahead and it becomes 3 and 4. The side follows the approach: 0, 20 and
    /// 40 give 0, while 1 and 21 give 1.
    /// </summary>
    [Theory]
    // height bands at the edges, reach 0.5 m (band 0), after the bounce
    [InlineData(0.5f, 1.45f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110010)]
    [InlineData(0.5f, 1.15f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110010)]
    [InlineData(0.5f, 0.85f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110020)]
    [InlineData(0.5f, 0.55f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110030)]
    [InlineData(0.5f, 0.3f, 0f, 1, 1, Enum_SwingType.Spin, false, false, 131040)]
    // reach bands at the edges
    [InlineData(0.75f, 1f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110021)]
    [InlineData(1.35f, 1f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110021)]
    [InlineData(1.95f, 1f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110022)]
    [InlineData(2.6f, 1f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110023)]
    [InlineData(2.6f, 1f, 0f, 1, 0, Enum_SwingType.Flat, true, false, 110024)]
    // before the bounce inside the service depth: a volley; a lob stays a lob; a slide with drop volleys a drop volley
    [InlineData(1f, 1f, 0f, 0, 0, Enum_SwingType.Flat, false, false, 150021)]
    [InlineData(1f, 1f, 0f, 0, 0, Enum_SwingType.Lob, false, false, 140021)]
    [InlineData(1f, 1f, 0f, 0, 0, Enum_SwingType.Slide, false, true, 180021)]
    // smash and super-smash heights; exactly the smash height is neither
    [InlineData(0.5f, 2.2f, 0f, 1, 40, Enum_SwingType.Flat, false, false, 160000)]
    [InlineData(1f, 2.2f, 0f, 1, 1, Enum_SwingType.Flat, false, false, 161001)]
    [InlineData(1.5f, 2.2f, 0f, 1, 0, Enum_SwingType.Slide, false, true, 200001)]
    [InlineData(0.5f, 2.4f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 110000)]
    [InlineData(1f, 2.6f, 0f, 1, 0, Enum_SwingType.Flat, false, false, 170001)]
    // a low ball far in front from the long right run
    [InlineData(1f, 0.7f, 2f, 1, 20, Enum_SwingType.Flat, false, false, 220341)]
    [InlineData(1f, 0.7f, 2.8f, 1, 21, Enum_SwingType.Flat, false, false, 221441)]
    public void Ids_compose_type_side_height_and_reach_and_each_has_a_row(float side, float height, float ahead, int bounces, int ready,
        Enum_SwingType swing, bool diving, bool dropVolley, int expected)
    {
        int id = SwingActionTool.GetSwingAction(new Vector3(side, height, ahead), bounces, Reference(true), Vector3.UnitZ, ready, swing,
            new SwingActionAbilities(diving, dropVolley), 0f, out bool divingSave, Values);
        Assert.Equal(expected, id);
        // A diving save needs both the ability and a ball beyond 2.55 m. The two rows at 2.6 m
        // differ only in the ability, and their reach digit goes from 3 to 4.
        Assert.Equal(diving && side > 2.55f, divingSave);
        using var w = new CharacterWorld();
        // The table is keyed by text, and the invariant culture keeps the digits the same on any
        // machine.
        Assert.NotNull(ExcelAssetsManager.GetSwingAnimInfo(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A chase puts 8 (front) or 9 (back) before the usual six digits. The side then depends on the
    /// ball against the chase target, not on the approach: x 0.5 inside a target of 1 gives side 1,
    /// x 1.5 outside it gives side 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 1f, 50, 8111020)]   // front chase, ball inside the chase target: F 1, L 0
    [InlineData(true, 1.5f, 1f, 30, 9110021)]   // back chase, ball outside: F 0, reach band 2
    [InlineData(false, -1f, 0f, 1, 111021)]     // blue facing -z: a ball at x -1 is 1 m to its side
    public void Chases_and_the_blue_side(bool red, float x, float chaseX, int ready, int expected)
    {
        var facing = red ? Vector3.UnitZ : -Vector3.UnitZ;
        int id = SwingActionTool.GetSwingAction(new Vector3(x, 1f, 0f), 1, Reference(red), facing, ready, Enum_SwingType.Flat,
            default, chaseX, out _, Values);
        Assert.Equal(expected, id);
        using var w = new CharacterWorld();
        Assert.NotNull(ExcelAssetsManager.GetSwingAnimInfo(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// No ball position is passed, so only the stroke and side vary. The ending 43 is height band 4
    /// with reach band 3, the widest reach without a diving save.
    /// </summary>
    [Theory]
    [InlineData(0, Enum_SwingType.Flat, 110043)]
    [InlineData(1, Enum_SwingType.Slide, 121043)]
    [InlineData(1, Enum_SwingType.Lob, 141043)]
    public void A_miss_takes_the_lowest_widest_id_of_its_side(int side, Enum_SwingType swing, int expected)
    {
        Assert.Equal(expected, SwingActionTool.GetSwingActionForMiss(side, swing));
        using var w = new CharacterWorld();
        Assert.NotNull(ExcelAssetsManager.GetSwingAnimInfo(expected.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The fifth row is the only one that drops the racket: a normal stroke at level 1 against a
    /// power shot. The last three rows each change one thing from it (breaking disabled, a miss,
    /// not in a match) and each falls back to Shoot. Level 2, or an own power skill, turns the drop
    /// into a block; against a boom shot an own power skill gives Shoot.
    /// </summary>
    [Theory]
    [InlineData(true, Enum_SkillType.SkillNormal, 2, false, Enum_SkillType.SkillBoom1, false, ContactBallType.Boom)]
    [InlineData(true, Enum_SkillType.SkillNormal, 2, false, Enum_SkillType.SkillThunder1, false, ContactBallType.Thunder)]
    [InlineData(true, Enum_SkillType.SkillPower1, 1, false, Enum_SkillType.SkillBoom1, false, ContactBallType.Shoot)]
    [InlineData(true, Enum_SkillType.SkillNormal, 2, false, Enum_SkillType.SkillPower1, false, ContactBallType.Block)]
    [InlineData(true, Enum_SkillType.SkillNormal, 1, false, Enum_SkillType.SkillPower1, false, ContactBallType.DropRacket)]
    [InlineData(true, Enum_SkillType.SkillPower1, 0, false, Enum_SkillType.SkillServePower1, false, ContactBallType.Block)]
    [InlineData(true, Enum_SkillType.SkillNormal, 1, false, Enum_SkillType.SkillPower1, true, ContactBallType.Shoot)]
    [InlineData(true, Enum_SkillType.SkillNormal, 1, true, Enum_SkillType.SkillPower1, false, ContactBallType.Shoot)]
    [InlineData(false, Enum_SkillType.SkillNormal, 1, false, Enum_SkillType.SkillPower1, false, ContactBallType.Shoot)]
    public void Racket_contact_of_a_return(bool match, Enum_SkillType own, int level, bool miss, Enum_SkillType incoming, bool disabled, ContactBallType expected)
    {
        var prefs = new GamePreferences { isForceDisableBreakRacket = disabled };
        // The speed is the same in every row, so the differences come from the other arguments.
        var shot = new NetMessage_ShotOutTennis { SkillType = incoming, Vec3Velocity = new VECTOR3EX { Z = 20f } };
        Assert.Equal(expected, SwingActionTool.CheckIsBreakShot(match, own, level, miss, shot, prefs));
    }
}
