/*
 * Queues key and mouse events with no frame open, then runs frames one at a time and records what
 * each one reports. Events wait in the queue and BeginFrame lets through only as many as keep each
 * press and release visible, so a quick tap spreads over several frames. The text feed ends in the
 * same queue: Apply passes its input lines to the input state, while other lines go to the Command
 * event.
 */
using System.Numerics;

namespace Tennis.Engine.Tests;

/// <summary>Presses and releases that come between two frames are kept: none is lost, order holds.</summary>
public class InputBetweenFramesTests
{
    /// <summary>
    /// Reads must happen between BeginFrame and EndFrame, where the pressed and released edges of
    /// that frame hold.
    /// </summary>
    private static void Frame(InputState input, Action<InputState> during)
    {
        input.BeginFrame();
        during(input);
        input.EndFrame();
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_in_one_and_released_in_the_next()
    {
        var input = new HeadlessInput();
        input.QueueKey(Key.Enter, true);
        input.QueueKey(Key.Enter, false);
        var seen = new List<(bool Down, bool Held, bool Up)>();
        for (int i = 0; i < 3; i++) Frame(input, s => seen.Add((s.GetKeyDown(Key.Enter), s.GetKey(Key.Enter), s.GetKeyUp(Key.Enter))));
        // The key counts as held in the frame of its press though its release is already queued;
        // the third frame shows that no edge repeats.
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void A_click_between_frames_lands_where_it_was_made_and_later_moves_wait_for_the_release()
    {
        var input = new HeadlessInput();
        input.QueueMouse(MouseButton.Left, true, new Vector2(100, 50));
        input.QueueMouse(MouseButton.Left, false, new Vector2(100, 50));
        // If this move were applied at once, the click would land at the origin. It takes effect
        // only in the third frame, after the release.
        input.QueueMouseMove(new Vector2(0, 0));
        var seen = new List<(bool Down, bool Up, Vector2 At)>();
        for (int i = 0; i < 3; i++) Frame(input, s => seen.Add((s.GetMouseButtonDown(MouseButton.Left), s.GetMouseButtonUp(MouseButton.Left), s.MousePosition)));
        Assert.Equal(new[] { (true, false, new Vector2(100, 50)), (false, true, new Vector2(100, 50)), (false, false, Vector2.Zero) }, seen);
    }

    [Fact]
    public void Taps_in_one_gap_keep_their_order_with_one_edge_per_key_a_frame()
    {
        var input = new HeadlessInput();
        foreach (var k in new[] { Key.Q, Key.E }) { input.QueueKey(k, true); input.QueueKey(k, false); }
        input.QueueKey(Key.Q, true);
        input.QueueKey(Key.Q, false);
        var downs = new List<string>();
        // Joins the keys that went down in one frame, so two presses falling together would read
        // "QE". The last empty entry shows that nothing is left queued.
        for (int i = 0; i < 5; i++) Frame(input, s => downs.Add(string.Concat(new[] { Key.Q, Key.E }.Where(s.GetKeyDown))));
        // Q; its release with E's press; E's release with the second Q; its release.
        Assert.Equal(new[] { "Q", "E", "Q", "", "" }, downs);
    }

    [Fact]
    public void The_feed_turns_its_lines_into_kept_events_and_hands_other_lines_on()
    {
        var input = new HeadlessInput();
        var feed = new InputFeed();
        var commands = new List<string>();
        feed.Command += commands.Add;
        feed.Add("click 20 30");
        feed.Add("key tap Escape");
        feed.Add("state");
        // A key tap with an unknown key name is dropped: it throws nothing and is not passed on as
        // a command.
        feed.Add("key tap NoSuchKey");
        feed.Apply(input);
        bool clicked = false, escaped = false;
        // The click line queues a press and a release at that point; this frame sees the press.
        Frame(input, s => clicked = s.GetMouseButtonDown(MouseButton.Left) && s.MousePosition == new Vector2(20, 30));
        // The key comes after the click's release, in the next frame.
        Frame(input, s => escaped = s.GetKeyDown(Key.Escape) && s.GetMouseButtonUp(MouseButton.Left));
        Assert.True(clicked && escaped);
        Assert.Equal(new[] { "state" }, commands);
    }
}
