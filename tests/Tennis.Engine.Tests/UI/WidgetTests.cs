/*
 * Checks toggles, sliders and dropdowns through clicks and direct setting, then the draw list that
 * the whole UI is turned into. The widget tests collect change events in a list, so that missing,
 * extra or misordered events show up as well as wrong values. The draw list tests check order,
 * clipping and hidden objects, then that a list filled again and again holds nothing stale and
 * allocates nothing. Those two allocation tests first run the same work unmeasured, because first
 * use may allocate.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var f = new UiFixture();
        var group = UiFactory.ToggleGroup(f.Root);
        var a = UiFactory.Toggle(f.Root, "A", "A", true, group).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(200, 40));
        var b = UiFactory.Toggle(f.Root, "B", "B", false, group).Place(Anchors.BottomLeft, new Vector2(100, 200), new Vector2(200, 40));
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        // Toggle B spans y 200 to 240, so each click at 220 lands on it.
        f.Click(f.Screen(150, 220));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Checkmark!.Enabled);
        f.Click(f.Screen(150, 220)); // the only one on stays on
        Assert.True(b.IsOn);
        // The old toggle goes off, and reports it, before the new one reports that it is on. The
        // second click changed nothing and so added no event.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
        group.AllowSwitchOff = true;
        f.Click(f.Screen(150, 220));
        Assert.False(group.AnyTogglesOn);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_and_stays_in_range()
    {
        var f = new UiFixture();
        var s = UiFactory.Slider(f.Root, "S", 0f, 10f).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(400, 20));
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Step();
        // The slider runs from x 100 to 500, so x 200 is a quarter of the way and gives 2.5 of 10.
        f.Click(f.Screen(200, 110));
        Assert.Equal(2.5f, s.Value, 3);
        // The pointer ends 400 beyond the right end; the slider keeps following the drag and holds
        // at its maximum.
        f.Drag(f.Screen(200, 110), f.Screen(900, 110), steps: 3);
        Assert.Equal(10f, s.Value);
        Assert.Equal(new Vector2(1f, 1f), s.FillRect!.AnchorMax);
        // Lowering the maximum pulls the current 10 down to 4 at once.
        s.MaxValue = 4f;
        Assert.Equal(4f, s.Value);
        s.WholeNumbers = true;
        s.Value = 2.6f;
        Assert.Equal(3f, s.Value);
        // The last reported value stays 3, from the rounded 2.6, while the value itself is 1 of 4,
        // or 0.25.
        s.SetValueWithoutNotify(1f);
        Assert.Equal(3f, values[^1]);
        Assert.Equal(0.25f, s.NormalizedValue, 4);
        // NaN fails each comparison, so an ordinary clamp would let it through; it has to end at
        // the minimum instead.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Dropdown_opens_over_everything_picks_an_item_and_closes_on_a_click_outside()
    {
        var f = new UiFixture();
        var d = UiFactory.Dropdown(f.Root, "D", new[] { "English", "繁體中文", "简体中文" })
            .Place(Anchors.TopLeft, new Vector2(100, -100), new Vector2(260, 48));
        var cover = UiFactory.Canvas(f.World, "Cover", layer: 3);
        var log = new List<int>();
        d.OnValueChanged.AddListener(log.Add);
        Assert.Equal("English", d.CaptionText!.Text);
        // The control lies 100 to 148 below the top of the screen, so 124 is its middle.
        f.Click(f.Screen(200, 720 - 124));
        Assert.True(d.IsExpanded);
        f.Step();
        // Items of 40 below the control: the third is centred 2.5 items down (plus the 4 margin and 2 gap).
        f.Click(f.Screen(200, 720 - 148 - 2 - 4 - 100));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("简体中文", d.CaptionText.Text);
        f.Click(f.Screen(200, 720 - 124));
        // A click far from the list closes it and leaves the choice alone, so the log gains no
        // entry.
        f.Click(f.Screen(1000, 100));
        f.Step();
        Assert.False(d.IsExpanded);
        // Setting the same index raises no event, and 9, past the last index of 2, leaves the
        // third item chosen without one either.
        d.Value = 2;
        d.Value = 9;
        Assert.Equal(new[] { 2 }, log);
        Assert.Equal(2, d.Value);
        _ = cover;
    }

    [Fact]
    public void Draw_list_orders_canvases_clips_to_masks_and_skips_hidden_things()
    {
        var f = new UiFixture();
        var back = UiFactory.Image(f.Root, "Back", Color.Red);
        var list = UiFactory.ScrollList(f.Root, "List").Place(Anchors.BottomLeft, new Vector2(0, 0), new Vector2(200, 100));
        UiFactory.Label(list.Content!, "Item", "hello").Preferred(height: 40);
        var hidden = UiFactory.Image(f.Root, "Hidden", Color.Blue);
        hidden.SceneObject.SetActive(false);
        var faded = UiFactory.Image(f.Root, "Faded", Color.Blue);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var top = UiFactory.Canvas(f.World, "Top", sortOrder: 1);
        var front = UiFactory.Image(top.Rect, "Front", Color.Green);
        var commands = f.Ui.BuildDrawList().Commands;
        var sources = commands.Select(c => c.Source.SceneObject.Name).ToList();
        // The list's own background comes before its item, and Front comes last through its
        // canvas's higher order. The inactive image and the one in a group with alpha 0 give no
        // commands at all.
        Assert.Equal(new[] { "Back", "List", "Item", "Front" }, sources);
        var text = commands.Single(c => c.Kind == UiDrawKind.Text);
        // The clip is the list's rectangle in screen pixels: 100 high at the bottom of a 720
        // screen, so it starts at y 620. Back lies outside the list and has no clip.
        Assert.Equal(new Rect(0, 620, 200, 100), text.Clip);
        Assert.Null(commands[0].Clip);
        _ = back;
        _ = front;
    }

    [Fact]
    public void A_draw_list_refilled_frame_after_frame_matches_a_fresh_one()
    {
        // The overlay refills one list every frame, reusing its commands: nothing of an earlier frame may stay.
        var f = new UiFixture();
        var back = UiFactory.Image(f.Root, "Back", Color.Red);
        var list = UiFactory.ScrollList(f.Root, "List").Place(Anchors.BottomLeft, new Vector2(0, 0), new Vector2(200, 100));
        var item = UiFactory.Label(list.Content!, "Item", "hello").Preferred(height: 40);
        var reused = new UiDrawList(f.Ui);
        f.Ui.BuildDrawList(reused);

        // The first fill held Back, List and Item; the second holds only Back and Late. The list
        // has to shrink, and its second entry turns from a background into a text.
        back.Color = Color.Blue;
        list.SceneObject.SetActive(false);
        var late = UiFactory.Label(f.Root, "Late", "late");
        f.Ui.BuildDrawList(reused);
        var fresh = f.Ui.BuildDrawList();
        // Writes out the fields of a command, so that the two lists are compared by content and a
        // failure shows which field differs.
        static string Describe(UiDrawCommand c) =>
            $"{c.Kind} {c.Source.SceneObject.Name} {c.Color} {c.Clip} {c.Sprite?.Path} {c.ImageType} {c.Uv} {c.Text?.Glyphs.Count} {c.Local} {c.Transform}";
        Assert.Equal(fresh.Commands.Select(Describe), reused.Commands.Select(Describe));
        // Names the expected objects outright, as two lists that were wrong in the same way would
        // still match each other.
        Assert.Equal(new[] { "Back", "Late" }, reused.Commands.Select(c => c.Source.SceneObject.Name));
        _ = item;
        _ = late;
    }
    [Fact]
    public void Refilling_the_draw_list_and_walking_its_text_allocates_nothing_once_warm()
    {
        // What the overlay does every frame in a window: a frame of an unchanged screen allocates nothing.
        var f = new UiFixture();
        UiFactory.Image(f.Root, "Back", Color.Red);
        var list = UiFactory.ScrollList(f.Root, "List").Place(Anchors.BottomLeft, new Vector2(0, 0), new Vector2(200, 100));
        UiFactory.Label(list.Content!, "Item", "hello").Preferred(height: 40);
        UiFactory.Label(f.Root, "Score", "15 - 30");
        var reused = new UiDrawList(f.Ui);
        // Refills the list and visits each glyph of its texts, returning a count that ties the
        // measured runs to the first one.
        int Walk()
        {
            int glyphs = 0;
            foreach (var cmd in f.Ui.BuildDrawList(reused).Commands)
                if (cmd.Text != null)
                    foreach (var g in cmd.Text.Glyphs) glyphs += g.Codepoint > 0 ? 1 : 0;
            return glyphs;
        }
        int first = Walk();
        // A second unmeasured pass, this time over the list that the first one filled.
        Walk();
        int walked = 0;
        long allocated = AllocationCount.Of(() =>
        {
            // Reset in the outer lambda, so each action handed back starts from 0 and the total
            // stays that of ten walks.
            walked = 0;
            return () =>
            {
                for (int i = 0; i < 10; i++) walked += Walk();
            };
        });
        Assert.Equal(10 * first, walked);
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void A_label_whose_text_changes_is_laid_out_again_in_place_as_a_fresh_layout_would_be_and_without_allocating()
    {
        // The score after each point, a wrapped message that changes its length, a line break, a wide
        // character: each change lays the label out again in its own layout.
        var f = new UiFixture();
        var score = UiFactory.Label(f.Root, "Score", "0", size: 40f);
        var message = UiFactory.Label(f.Root, "Message", "", size: 20f, align: Align.UpperLeft);
        // At 120 wide a line holds ten letters of 11, so the longer messages need several lines.
        message.Rect.SizeDelta = new Vector2(120f, 200f);
        string[] scores = { "0", "15", "30", "40", "AD", "GAME" };
        string[] messages =
        {
            "Deuce", "Advantage to the receiving side after a long rally", "Break\npoint", "网球比赛 set point", "",
            "match point for the serving team",
        };
        var reused = new UiDrawList(f.Ui);
        static string Describe(TextLayout l) =>
            $"{l.Width} {l.Height} " + string.Join(";", l.Lines.Select(line =>
                $"{line.Top} {line.Width} {line.Height} {line.Ascent}: " + string.Join(",", line.Glyphs.Select(g => $"{g.Codepoint}@{g.X}/{g.Y}/{g.SourceIndex}"))))
            + " | " + string.Join(",", l.Glyphs.Select(g => g.Codepoint));
        // Lays out the label's present text from scratch with its own settings, as the yardstick
        // for the layout reused in place. An empty text is given as no runs at all, not as one
        // empty run.
        string Fresh(TextGraphic label) => Describe(TextLayout.Build(
            label.Text.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(label.Text, new TextStyle(label.Color, label.FontSize, label.Bold)) },
            f.Ui.Fonts, label.Rect.Size, label.Wrap, label.Alignment, label.LineSpacing));
        // Sets both texts and walks the drawn glyphs. The strings come ready made from the arrays,
        // so nothing here builds one while allocations are counted.
        void Show(int i)
        {
            score.Text = scores[i % scores.Length];
            message.Text = messages[i % messages.Length];
            foreach (var cmd in f.Ui.BuildDrawList(reused).Commands)
                if (cmd.Text != null)
                    foreach (var g in cmd.Text.Glyphs) _ = g.Codepoint;
        }
        // Shows each text once, which checks the layouts and also warms them with the longest
        // message. Fresh and Describe allocate, so they are used only here, outside the
        // measurement.
        for (int i = 0; i < messages.Length; i++)
        {
            Show(i);
            Assert.Equal(Fresh(score), Describe(score.Layout()));
            Assert.Equal(Fresh(message), Describe(message.Layout()));
        }

        Assert.Equal(0L, AllocationCount.Of(() =>
        {
            // Three rounds of the six texts, so layouts grow and shrink again and pass through the
            // empty message each time.
            for (int i = 0; i < 3 * messages.Length; i++) Show(i);
        }));
    }
}
