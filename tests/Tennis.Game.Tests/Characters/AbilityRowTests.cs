/*
 * Checks the texts, bars and visibility of the ability rows and the boost line. Each test makes a
 * world, creates one element on a fresh canvas, sets values and reads the child components; only
 * the upgrade animation needs the world to be ticked.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Characters;

public class AbilityRowTests
{
    private static RectTransform Canvas(CharacterWorld w) => UiFactory.Canvas(w.World, "Rows").SceneObject.GetComponent<RectTransform>()!;

    [Fact]
    public void An_ability_row_shows_its_value_bars_and_a_boost_only_when_there_is_one()
    {
        using var w = new CharacterWorld();
        var row = ElementAbilityValue.Create(Canvas(w));
        // A full bar stands for 200: 100 fills 0.5 of it and 150 fills 0.75. A boost of 0 leaves
        // its text empty instead of showing "+0".
        row.SetInfo(1, null, 100, 150, 0);
        Assert.Equal(("100", "150", "", ""), (row.text_currentValue!.Text, row.text_maxValue!.Text, row.text_boost!.Text, row.text_upgradeValue!.Text));
        Assert.Equal("Power", row.text_name!.Text);
        Assert.Equal(0.5f, row.image_valueBar!.FillAmount, 4);
        Assert.Equal(0.75f, row.image_maxBar!.FillAmount, 4);
        Assert.True(row.text_currentValue.SceneObject.ActiveSelf);
        Assert.False(row.text_maxValue.SceneObject.ActiveSelf);
        Assert.False(row.image_upgradeArrow!.SceneObject.ActiveSelf);
        Assert.Equal((100, 150, 0), (row.GetCurrentValue(), row.GetMaxValue(), row.GetAllBoostValue()));

        // The first argument picks the name: 1 gives Power, while 6 has no name and leaves the
        // text empty.
        row.SetInfo(6, null, 100, 150, 7);
        Assert.Equal(("", "+7"), (row.text_name.Text, row.text_boost.Text));
        row.ShowMaxValue(true);
        Assert.False(row.text_currentValue.SceneObject.ActiveSelf);
        Assert.True(row.text_maxValue.SceneObject.ActiveSelf && row.image_maxBar.SceneObject.ActiveSelf && row.image_fullMarker!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_preview_shows_the_arrow_only_when_the_value_grows_and_the_upgrade_fills_the_bar()
    {
        using var w = new CharacterWorld();
        var row = ElementAbilityValue.Create(Canvas(w));
        row.SetInfo(0, null, 100, 150, 3);
        // Equal values are no growth, so neither the arrow nor a new value is shown, and the boost
        // of 3 from SetInfo is cleared too.
        row.SetForUpgrade(120, 120);
        Assert.False(row.image_upgradeArrow!.SceneObject.ActiveSelf);
        Assert.Equal(("", ""), (row.text_upgradeValue!.Text, row.text_boost!.Text));

        row.SetForUpgrade(120, 140);
        Assert.True(row.image_upgradeArrow.SceneObject.ActiveSelf);
        Assert.Equal(("120", "140"), (row.text_currentValue!.Text, row.text_upgradeValue.Text));
        Assert.Equal(0.6f, row.image_valueBar!.FillAmount, 4);
        Assert.Equal(0.7f, row.image_maxBar!.FillAmount, 4);

        // The texts and the arrow change at once, but the bar moves from 0.6 to 0.7 over time, so
        // it is read after ticking.
        row.PlayUpgrade();
        Assert.Equal(("140", ""), (row.text_currentValue.Text, row.text_upgradeValue.Text));
        Assert.False(row.image_upgradeArrow.SceneObject.ActiveSelf);
        w.Tick(60);
        Assert.Equal(0.7f, row.image_valueBar.FillAmount, 3);
    }

    [Fact]
    public void A_plain_row_shows_the_value_alone_without_a_boost_and_the_boost_in_colour_after_it()
    {
        using var w = new CharacterWorld();
        var row = ElementAbilityValueNormal.Create(Canvas(w));
        row.SetInfo(null, "Serve", 88, 0);
        Assert.Equal(("Serve", "88", ""), (row.text_name!.Text, row.text_value!.Text, row.text_boost!.Text));
        row.SetInfo(null, "Serve", 88, 4);
        Assert.Equal("+4", row.text_boost.Text);
        // SetInfo2 puts the boost into the value text itself, inside a colour tag, where SetInfo
        // uses text_boost.
        row.SetInfo2(90, 0);
        Assert.Equal("90", row.text_value.Text);
        row.SetInfo2(90, 5);
        Assert.Equal("90<color=#96F32A>+5</color>", row.text_value.Text);
    }

    [Fact]
    public void A_boost_line_shows_plus_the_value()
    {
        using var w = new CharacterWorld();
        var line = ElementPropAddLevel.Create(Canvas(w));
        // Switched off first, so the last check proves that SetData turns the line on.
        line.SceneObject.SetActive(false);
        line.SetData(2, 3);
        Assert.Equal("+3", line.text_value!.Text);
        Assert.True(line.SceneObject.ActiveSelf);
    }
}
