/*
 * Checks the animator's state names, parameter names and action numbers against fixed
 * expectations. Reflection reads the constants of the two name classes in declaration order, and
 * the tests compare them with the name array, with literal lists and with the naming rule in
 * ConstantName. Renaming, moving, adding or dropping an entry on one side therefore fails here.
 */
using System.Reflection;

namespace Tennis.Game.Tests.Players;

public class AnimatorContractTests
{
    private static string ConstantName(string value) => "str_" + char.ToLowerInvariant(value[0]) + value[1..];

    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones. Sorting by metadata token gives
    /// declaration order, which GetFields does not promise. A const that is not a string makes the
    /// cast throw.
    /// </summary>
    private static List<(string Name, string Value)> Constants(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!))
            .ToList();

    [Fact]
    public void The_state_name_table_holds_235_distinct_names_in_array_order()
    {
        var names = AnimatorStateNameArray.arrayName;
        Assert.Equal(235, names.Length);
        Assert.Equal("ServiceMove", names[0]);
        Assert.Equal("ServiceFlat2", names[234]);
        Assert.Equal(235, names.Distinct().Count());
        var constants = Constants(typeof(AnimatorStateName));
        // Compares order as well as content, so the constants must be declared in the same
        // sequence as the array.
        Assert.Equal(names, constants.Select(c => c.Value));
        Assert.All(constants, c => Assert.Equal(ConstantName(c.Value), c.Name));
    }

    [Theory]
    [InlineData(nameof(AnimatorStateName.str_serviceMove), "ServiceMove")]
    [InlineData(nameof(AnimatorStateName.str_capturepos1), "capturepos1")]
    [InlineData(nameof(AnimatorStateName.str_swingRight2_3clay), "SwingRight2_3clay")]
    [InlineData(nameof(AnimatorStateName.str_saveForwardLeft3_4_3Clay), "SaveForwardLeft3_4_3Clay")]
    [InlineData(nameof(AnimatorStateName.str_none), "None")]
    public void Constants_are_named_after_their_state(string constant, string value)
    {
        Assert.Equal(value, typeof(AnimatorStateName).GetField(constant)!.GetRawConstantValue());
    }

    [Fact]
    public void The_parameter_name_table_holds_the_seventeen_names()
    {
        var constants = Constants(typeof(AnimParamKey));
        Assert.Equal(new[]
        {
            "Blend", "ReadyAction", "Action", "DirectionX", "DirectionZ", "MoveAction", "ReadyMoveAction", "Swing", "ReadySwing",
            "SpeedAnim", "Speed", "CancelSwing", "StartMove", "StartMoveAction", "Break", "UpBodyReadyRight", "UpBodyReadyLeft",
        }, constants.Select(c => c.Value));
        Assert.All(constants, c => Assert.Equal(ConstantName(c.Value), c.Name));
    }

    [Fact]
    public void Action_names_keep_their_numbers()
    {
        // Casting a number that has no member prints its digits, so a gap in 0 to 8 fails here;
        // the count below catches members added outside that range.
        Assert.Equal(
            new[] { "None", "ServiceMove", "Service", "Move", "MoveReadySwing", "Swing", "SwingBreak", "DeathBall", "HitRecovery" },
            Enumerable.Range(0, 9).Select(i => ((ActionName)i).ToString()));
        Assert.Equal(9, Enum.GetValues<ActionName>().Length);
    }
}
