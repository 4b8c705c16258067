/*
 * Tests a text field the way a player uses it: the fixture clicks, types and presses keys, and the
 * tests read the text, caret, selection and events afterwards. NewField builds the field and
 * clicks into it, since typing reaches it just while it has focus. Each test therefore begins with
 * an empty, focused field and a list that records its change events.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field spans 100 to 500 across and 100 to 150 up from the bottom left, so the click at
    /// (300, 125) hits its centre. The listener is added before any typing so that no change is
    /// missed.
    /// </summary>
    private static (UiFixture f, InputField field, List<string> changes) NewField(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var f = new UiFixture();
        var field = UiFactory.InputField(f.Root, "Field", "Name", type, limit).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(400, 50));
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Step();
        f.Click(f.Screen(300, 125));
        Assert.True(field.IsFocused);
        return (f, field, changes);
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_keys_edit_and_move()
    {
        var (f, field, changes) = NewField();
        f.Type("hello");
        f.Key(Key.Left);
        f.Key(Key.Left);
        // Two moves left put the caret after "hel", so the X lands at index 3 and the caret moves
        // on to 4.
        f.Type("X");
        Assert.Equal("helXlo", field.Text);
        Assert.Equal(4, field.CaretPosition);
        f.Key(Key.Backspace);
        // Backspace takes the X before the caret, then Delete takes the "l" after it.
        f.Key(Key.Delete);
        Assert.Equal("helo", field.Text);
        f.Key(Key.Home);
        f.Type(">");
        f.Key(Key.End);
        f.Type("!");
        Assert.Equal(">helo!", field.Text);
        // The text typed in one frame is one change.
        Assert.Equal(new[] { "hello", "helXlo", "hello", "helo", ">helo", ">helo!" }, changes);
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void Selection_is_replaced_by_typing_and_removed_by_backspace()
    {
        var (f, field, _) = NewField();
        f.Type("tennis ball");
        // Four shifted moves from the end stretch the selection back over "ball".
        f.Key(Key.Left, Key.LeftShift);
        f.Key(Key.Left, Key.LeftShift);
        f.Key(Key.Left, Key.LeftShift);
        f.Key(Key.Left, Key.LeftShift);
        Assert.Equal("ball", field.SelectedText);
        f.Type("net");
        Assert.Equal("tennis net", field.Text);
        f.Key(Key.A, Key.LeftControl);
        Assert.Equal("tennis net", field.SelectedText);
        f.Key(Key.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);
    }

    [Fact]
    public void Password_is_masked_and_the_limit_and_control_characters_are_enforced()
    {
        var (f, field, _) = NewField(InputContentType.Password, limit: 6);
        // The tab and line break are dropped before the limit counts, so "secret" fills all six
        // places and the digits are refused.
        f.Type("se\tc\nret12345");
        Assert.Equal("secret", field.Text);
        Assert.Equal("******", field.DisplayText);
        Assert.Equal("******", field.TextComponent!.Text);
        // With the caret before the last letter, an insertion that pushed out the end would show
        // as "secreZ".
        f.Key(Key.Left);
        f.Type("Z"); // full: nothing more goes in
        Assert.Equal("secret", field.Text);

        // A character outside the basic plane counts as two and is never split, masked as one.
        var (g, emoji, _) = NewField(InputContentType.Password, limit: 3);
        // The letter uses one unit and the emoji two, which fills the limit of 3 and leaves no
        // room for the "b".
        g.Type("a\U0001F3BEb");
        Assert.Equal("a\U0001F3BE", emoji.Text);
        Assert.Equal("**", emoji.DisplayText);
        // One press has to remove both halves of the surrogate pair.
        g.Key(Key.Backspace);
        Assert.Equal("a", emoji.Text);
    }

    [Fact]
    public void Integer_fields_take_digits_and_a_leading_minus_only()
    {
        var (f, field, _) = NewField(InputContentType.IntegerNumber);
        // The first minus is at the start and stays; the second one, the letter and the point are
        // dropped.
        f.Type("-1a2-3.4");
        Assert.Equal("-1234", field.Text);
        // Text set from code goes through the same filter as typed text.
        field.Text = "12x";
        Assert.Equal("12", field.Text);
    }

    [Fact]
    public void Enter_submits_and_a_click_elsewhere_ends_the_edit()
    {
        var (f, field, _) = NewField();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        f.Type("abc");
        // Enter raises the submit event and the end-of-edit event, and gives up focus.
        f.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abc" }, submitted);
        Assert.Equal(new[] { "abc" }, ended);
        // Without focus, typed text must not reach the field.
        f.Type("ignored");
        Assert.Equal("abc", field.Text);

        f.Click(f.Screen(300, 125));
        Assert.True(field.IsFocused);
        f.Click(f.Screen(900, 600));
        Assert.False(field.IsFocused);
        // Leaving by a click also ends the edit, making the second event.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Clicking_puts_the_caret_at_the_nearest_character_and_long_text_scrolls()
    {
        var (f, field, _) = NewField();
        f.Type("abcdefghij");
        var text = field.TextComponent!;
        // Headless metric: 0.55 of 24 px per letter = 13.2; the text starts at x = 112.
        f.Click(f.Screen(112 + 13.2f * 3 + 2, 125));
        Assert.Equal(3, field.CaretPosition);
        f.Key(Key.End);
        // 50 letters of 13.2 px are 660 px, wider than the 400 px field, so the text has to scroll
        // to show the caret.
        f.Type(new string('x', 40));
        Assert.True(field.ScrollOffset > 0f);
        float caretOnScreen = text.Rect.LocalToScreenPoint(new Vector2(text.Rect.LocalRect.XMin + field.CaretX(field.CaretPosition), 0)).X;
        // The text's parent is the visible area, and the caret must lie inside it after scrolling.
        var area = text.Rect.ParentRect!.ScreenRect;
        Assert.InRange(caretOnScreen, area.XMin, area.XMax + 0.01f);
    }
}
