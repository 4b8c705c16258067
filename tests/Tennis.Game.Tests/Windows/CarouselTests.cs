/*
 * Drives the SelectPickBase carousel with simulated mouse, keyboard and arrow clicks and checks
 * where its three cards come to rest and which item each shows. CardCarousel is a minimal subclass
 * whose items are strings, and its Create builds the whole control. The tests get theirs from
 * Make, which also records reported choices in _choices, and then move the mouse through Press,
 * MoveTo and Release. Each of these runs one frame, so the distance between two MoveTo calls is
 * the drag per frame, on which the speed after release depends.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

/// <summary>A carousel whose cards show their item's text.</summary>
public sealed class CardCarousel : SelectPickBase
{
    public List<float> Scales { get; } = new();

    /// <summary>
    /// Items must be strings and the card must hold a Label, as Card builds it; anything else
    /// throws here.
    /// </summary>
    public override void InitItem(SceneObject item, object data) => item.GetComponentInChildren<Label>()!.Text = (string)data;

    public override void OnCallBackScale(float centerScale) => Scales.Add(centerScale);

    /// <summary>
    /// Serves both as the sample card and as the itemBuilder, so every card has the Label that
    /// InitItem looks up.
    /// </summary>
    public static RectTransform Card(RectTransform parent)
    {
        var card = UiFactory.Image(parent, "Card", new Color(0.9f, 0.9f, 0.9f)).Rect;
        card.SizeDelta = new Vector2(200f, 120f);
        UiFactory.Label(card, "Text", "", 24f, Color.Black).Stretch();
        return card;
    }

    /// <summary>A carousel 600 by 300 units in the middle of the Normal root, with arrow buttons.</summary>
    public static CardCarousel Create(UIManager ui, int items, int current = 0)
    {
        var area = UiFactory.Create(ui.GetNormalRootRectTransform(), "Carousel");
        area.SizeDelta = new Vector2(600f, 300f);
        area.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var sample = Card(area);
        var left = UiFactory.Button(area, "Left", "<").Place(Anchors.BottomLeft, 0, 0, 60, 60);
        var right = UiFactory.Button(area, "Right", ">").Place(Anchors.BottomRight, 0, 0, 60, 60);
        var c = area.SceneObject.AddComponent<CardCarousel>();
        // The sample, the builder and the arrows are assigned before InitAllItems, which sets the
        // cards up from them.
        c.go_SampleItem = sample.SceneObject;
        c.itemBuilder = Card;
        c.buttonLeft = left;
        c.buttonRight = right;
        // Texts carry the item's index, "item 0" to "item 5" for six items, so a card's text tells
        // which index it was filled from.
        c.InitAllItems(Enumerable.Range(0, items).Select(i => (object)("item " + i)).ToList(), current);
        return c;
    }
}

public sealed class CarouselTests : IDisposable
{
    private readonly WindowsScope _s = new(localization: false);
    /// <summary>
    /// Indices reported by the choice callback, in order.
    /// </summary>
    private readonly List<int> _choices = new();

    public void Dispose() => _s.Dispose();

    private CardCarousel Make(int items = 6, int current = 0)
    {
        var c = CardCarousel.Create(_s.Ui, items, current);
        // Attached after Create has already run InitAllItems, so _choices holds no entry from the
        // set-up itself.
        c.SetCallBackChoiceChange((_, i) => _choices.Add(i));
        _s.Step();
        return c;
    }

    /// <summary>
    /// Screen point over the middle of the carousel, where the centre card rests. The screen rate
    /// is 1, so a pixel of mouse travel moves the card by one unit.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    private void Press(Vector2 at)
    {
        _s.Input.SetMousePosition(at);
        _s.Input.PressMouse(MouseButton.Left);
        _s.Step();
    }

    private void MoveTo(Vector2 at)
    {
        _s.Input.SetMousePosition(at);
        _s.Step();
    }

    private void Release()
    {
        // The step after letting go means that fdragSpeed, read right after this call, is the
        // value left by the release frame.
        _s.Input.ReleaseMouse(MouseButton.Left);
        _s.Step();
    }

    private static string Text(RectTransform card) => card.SceneObject.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Setting_up_places_the_side_cards_at_half_scale_one_distance_either_side()
    {
        var c = Make(6, 2);
        // The cards are 200 wide but only 50 apart, so they overlap; 50 units is also the length
        // of one turn.
        Assert.Equal((0f, -50f, 50f), (c.fcenterX, c.fleftX, c.frightX));
        Assert.Equal(("item 2", "item 1", "item 3"), (Text(c.rt_centerItem!), Text(c.rt_leftItem!), Text(c.rt_rightItem!)));
        Assert.Equal(("2", "1", "3"), (c.rt_centerItem!.SceneObject.Name, c.rt_leftItem!.SceneObject.Name, c.rt_rightItem!.SceneObject.Name));
        Assert.Equal(0.5f, c.rt_leftItem.SceneObject.LocalScale.X, 3);
        Assert.Equal(1f, c.fscreenRate, 3);
        Assert.Equal("item 2", c.GetCurrentItemDate());
        // The last child is the front one, so the centre card covers the side cards.
        Assert.Same(c.rt_centerItem.SceneObject, c.rt_centerItem.ParentRect!.SceneObject.Children[^1]);

        // At index 0 the left neighbour wraps round to the last item, 5 of six.
        var wrapped = Make(6, 0);
        Assert.Equal(("item 5", "item 1"), (Text(wrapped.rt_leftItem!), Text(wrapped.rt_rightItem!)));
    }

    /// <summary>
    /// Half way is 25 of the 50 units. A drag of -30 passes it and goes to item 1, 30 goes back
    /// past the start to item 5, and 20 either way returns to item 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 1)]
    [InlineData(-20f, 0)]
    [InlineData(30f, 5)]
    [InlineData(20f, 0)]
    public void A_release_without_a_last_movement_settles_past_half_way_on_the_next_item_else_back_home(float drag, int expected)
    {
        var c = Make();
        var startCentre = c.rt_centerItem;
        Press(Centre);
        // The first step reaches the drag threshold (10 pixels), so every step moves the card.
        MoveTo(Centre + new Vector2(10f * Math.Sign(drag), 0f));
        // The middle point keeps the travel even: for a drag of -30 the stops are -10, -20 and
        // -30, for 20 they are 10, 15 and 20.
        MoveTo(Centre + new Vector2((drag + 10f * Math.Sign(drag)) / 2f, 0f));
        MoveTo(Centre + new Vector2(drag, 0f));
        Assert.Equal(drag, c.rt_centerItem!.AnchoredX, 2);
        // Two frames without movement let the drag speed die before the release; otherwise the
        // carousel would coast instead of settling.
        _s.Step(2);
        Release();
        _s.StepSeconds(0.5f);

        Assert.Equal(expected, c.GetCurrentItemIndex());
        Assert.Equal(0f, c.rt_centerItem!.AnchoredX, 2);
        Assert.Equal("item " + expected, Text(c.rt_centerItem));
        // A turn hands the centre role to another card object, while a return home keeps the same
        // one.
        Assert.Equal(expected == 0, ReferenceEquals(startCentre, c.rt_centerItem));
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, _choices);
        Assert.Equal(0.5f, c.rt_leftItem!.SceneObject.LocalScale.X, 2);
        Assert.Equal(-50f, c.rt_leftItem.AnchoredX, 1);
        Assert.Equal(50f, c.rt_rightItem!.AnchoredX, 1);
    }

    [Fact]
    public void A_fling_coasts_at_most_ten_units_a_frame_slows_by_a_fifth_to_three_and_stops_exactly_home()
    {
        var c = Make(8);
        Press(Centre);
        MoveTo(Centre + new Vector2(-12f, 0f));
        // A jump of 78 pixels in one frame is far above the speed limit of 10, so the coast starts
        // from the limit.
        MoveTo(Centre + new Vector2(-90f, 0f));
        Release();

        var speeds = new List<float>();
        // The count of 200 ends the loop if the carousel never stops; the check on the last speed
        // then fails.
        for (int i = 0; i < 200 && c.fdragSpeed != 0f; i++)
        {
            _s.Step();
            speeds.Add(c.fdragSpeed);
            Assert.InRange(c.rt_centerItem!.AnchoredX, -50f, 50f);
        }
        Assert.Equal(0f, speeds[^1]);
        // The first coasting frame has already lost a fifth of a unit: 10 - 0.2 = 9.8, negative
        // because the drag went left.
        Assert.Equal(-9.8f, speeds[0], 3);
        Assert.All(speeds, v => Assert.True(Math.Abs(v) <= 10f));
        // Takes the slowing part alone. The comparison is exact, so the carousel must land on -3
        // itself and not merely come near it.
        var slowing = speeds.TakeWhile(v => v != -3f && v != 0f).ToList();
        for (int i = 1; i < slowing.Count; i++) Assert.Equal(0.2f, slowing[i] - slowing[i - 1], 3);
        Assert.Contains(-3f, speeds);

        Assert.Equal(0f, c.rt_centerItem!.AnchoredX);
        int turns = _choices.Count;
        // Slowing from 9.8 to 3 by 0.2 takes 35 frames and covers about 224 units, which is more
        // than four turns of 50.
        Assert.True(turns >= 4, $"only {turns} turns");
        // The expected list does not wrap, so it fits as long as the fling makes fewer than eight
        // turns; that is why this test uses eight items.
        Assert.Equal(Enumerable.Range(1, turns), _choices);
        Assert.Equal(turns % 8, c.GetCurrentItemIndex());
        Assert.Equal("item " + turns % 8, Text(c.rt_centerItem));
    }

    [Fact]
    public void A_slow_release_coasts_at_three_units_a_frame_and_finishes_the_turn()
    {
        var c = Make();
        Press(Centre);
        MoveTo(Centre + new Vector2(-12f, 0f));
        MoveTo(Centre + new Vector2(-20f, 0f));
        Release();
        // The card is at -20, short of half way, and a still release would send it home. The
        // remaining speed of -3 carries it on to -50 and completes the turn.
        Assert.Equal(-3f, c.fdragSpeed);
        _s.StepSeconds(1f);
        Assert.Equal(0f, c.fdragSpeed);
        Assert.Equal(new[] { 1 }, _choices);
        Assert.Equal(0f, c.rt_centerItem!.AnchoredX);
    }

    [Fact]
    public void Dragging_never_pushes_the_centre_card_beyond_a_side_position()
    {
        var c = Make();
        Press(Centre);
        // Eight moves of 12 pixels make 96, nearly two turns, so the limit is tested both before
        // and after the cards change roles.
        for (int i = 1; i <= 8; i++)
        {
            MoveTo(Centre + new Vector2(-12f * i, 0f));
            Assert.InRange(c.rt_centerItem!.AnchoredX, c.fleftX, c.frightX);
        }
        Release();
    }

    [Fact]
    public void A_list_of_one_item_shows_it_on_every_card_and_keeps_index_zero()
    {
        var c = Make(1);
        // With one item the neighbours on both sides wrap round to index 0 as well.
        Assert.All(new[] { c.rt_centerItem!, c.rt_leftItem!, c.rt_rightItem! }, card => Assert.Equal("item 0", Text(card)));
        Press(Centre);
        MoveTo(Centre + new Vector2(-12f, 0f));
        MoveTo(Centre + new Vector2(-90f, 0f));
        Release();
        _s.StepSeconds(3f);
        // Turns still take place and are reported, each with index 0.
        Assert.NotEmpty(_choices);
        Assert.All(_choices, i => Assert.Equal(0, i));
        Assert.Equal(0, c.GetCurrentItemIndex());
    }

    [Fact]
    public void The_arrows_turn_one_item_in_drag_mode_and_in_single_card_mode()
    {
        var c = Make(5);
        _s.Click(c.buttonRight!);
        // In drag mode the arrow starts a movement that needs time to finish; in single-card mode
        // below the index is read straight after the click.
        _s.StepSeconds(0.4f);
        Assert.Equal(1, c.GetCurrentItemIndex());
        Assert.Equal(0f, c.rt_centerItem!.AnchoredX, 2);
        _s.Click(c.buttonLeft!);
        _s.StepSeconds(0.4f);
        Assert.Equal(0, c.GetCurrentItemIndex());

        c.DisableDrag();
        Assert.False(c.go_LeftItem!.ActiveSelf || c.go_RightItem!.ActiveSelf);
        _s.Click(c.buttonLeft!);
        // Stepping left from 0 wraps to 4, the last of five, and stepping right wraps back to 0.
        Assert.Equal(4, c.GetCurrentItemIndex());
        Assert.Equal("item 4", Text(c.rt_centerItem!));
        _s.Click(c.buttonRight!);
        Assert.Equal(0, c.GetCurrentItemIndex());
        Assert.Equal(new[] { 1, 0, 4, 0 }, _choices);
    }

    [Fact]
    public void The_keyboard_turns_a_selected_carousel_every_tenth_frame()
    {
        var c = Make(5);
        _s.Input.PressKey(Key.Right);
        // Twelve frames would include a turn if the key worked without selection, so the empty
        // list shows that it does not.
        _s.Step(12);
        Assert.Empty(_choices);
        _s.Ui.SetSelectedGameObject(c.SceneObject);
        // Ten frames hold exactly one turn. The Right key goes from 0 to 4, the opposite way from
        // the right arrow button.
        _s.Step(10);
        _s.Input.ReleaseKey(Key.Right);
        _s.StepSeconds(0.4f);
        Assert.Equal(new[] { 4 }, _choices);
    }

    [Fact]
    public void Setting_the_choice_refills_the_cards_and_runs_the_action_only_when_asked()
    {
        var c = Make(5);
        c.SetCurrentChoice(3, false);
        Assert.Equal(("item 3", "item 2", "item 4"), (Text(c.rt_centerItem!), Text(c.rt_leftItem!), Text(c.rt_rightItem!)));
        Assert.Empty(_choices);
        c.SetCurrentChoice(4, true);
        // With 4 as the last index, the right card wraps to item 0.
        Assert.Equal("item 0", Text(c.rt_rightItem!));
        Assert.Equal(new[] { 4 }, _choices);
    }

    [Fact]
    public void Asking_for_the_item_before_set_up_logs_and_answers_nothing()
    {
        var o = _s.World.CreateObject("Empty", _s.Ui.go_depthRootNormal);
        // Added by hand because Create would already have called InitAllItems.
        var c = o.AddComponent<CardCarousel>();
        using var log = Log.Capture();
        Assert.Null(c.GetCurrentItemDate());
        c.InitAllItems(new List<object>(), 0);
        Assert.True(log.Contains("选择器数据为空或越界", LogLevel.Error));
    }
}
