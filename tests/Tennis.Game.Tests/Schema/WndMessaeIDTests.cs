/*
 * Pins the window message numbers and a sample of their names, so that inserting or renumbering a
 * member is noticed.
 */
namespace Tennis.Game.Tests.Schema;

public class WndMessaeIDTests
{
    [Fact]
    public void Catalogue_numbers_run_from_0_to_150_without_gaps()
    {
        var numbers = Enum.GetValues<WndMessaeID>().Select(v => (int)v).ToList();
        // GetValues returns the values sorted and repeats shared ones, so a gap or a doubled
        // number breaks the sequence.
        Assert.Equal(Enumerable.Range(0, 151), numbers);
        Assert.Equal(151, Enum.GetNames<WndMessaeID>().Distinct().Count());
    }

    [Theory]
    [InlineData(0, "UILoading_DestroyItSelf")]
    [InlineData(22, "UIGlobal_RefreshUserInfo")]
    [InlineData(116, "UIUnlockCharacterInfo_RefreshSkillInfo")]
    [InlineData(141, "UnlockSKill_SwitchCurrentSkill")]
    [InlineData(148, "UIUnlockProps_RefreshPropState")]
    [InlineData(150, "UIReward_ButtonType")]
    public void Numbers_keep_their_names(int number, string name)
    {
        Assert.Equal(name, ((WndMessaeID)number).ToString());
    }
}
