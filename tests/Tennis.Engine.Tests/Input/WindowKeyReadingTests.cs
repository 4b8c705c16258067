/*
 * Checks key codes and typed characters on their way from a device into a frame. Codes that name
 * no key and numbers that are no character must be dropped, and the rest must arrive without
 * allocating. Keys and characters are noted before a frame begins, and the frame then offers the
 * characters as its typed text.
 */
using Tennis.Engine;
using Tennis.Engine.Tests.Core;
using Xunit;

namespace Tennis.Engine.Tests.Input;

/// <summary>How the window's input takes the keys and characters its device reports between two frames.</summary>
public sealed class WindowKeyReadingTests
{
    [Fact]
    public void The_window_takes_exactly_the_key_codes_that_name_a_key()
    {
        // Covers -1100 to 2199, the integer extremes and the code just after RightSuper. The Key
        // enum is the measure, so a key added there must be accepted by IsKey too.
        var codes = Enumerable.Range(-1100, 3300).Concat([int.MinValue, int.MaxValue, (int)Key.RightSuper + 1, 4096]);
        foreach (int code in codes)
            Assert.True(KeyCodes.IsKey(code) == Enum.IsDefined(typeof(Key), code), $"code {code}");
    }

    [Fact]
    public void Characters_typed_as_code_points_reach_the_frame_text_and_what_is_no_character_is_dropped()
    {
        // A code point above 0xFFFF becomes two chars. In the last case a lone surrogate, a
        // negative number and 0x110000, one past the Unicode limit, are dropped while the x
        // between them stays.
        var cases = new (int[] CodePoints, string Text)[]
        {
            ([], ""),
            (['j'], "j"),
            (['a', 'B', ' '], "aB "),
            ([0xE9], "é"),
            ([0x4E2D, 0x6587], "中文"),
            ([0x1F3BE], "\U0001F3BE"),
            ([0xD800, 'x', -1, 0x110000], "x"),
        };
        var input = new HeadlessInput();
        foreach (var (points, text) in cases)
        {
            // One input serves all cases, so text left from the frame before would show in the
            // next comparison.
            foreach (int p in points) input.Type(p);
            input.BeginFrame();
            Assert.Equal(text, input.TypedText);
            input.EndFrame();
        }
    }

    [Fact]
    public void Key_presses_and_typing_as_the_window_reads_them_allocate_nothing()
    {
        var input = new RaylibInput();
        // Letters, space, arrows, a function key, and codes of no key (a device may report them).
        int[] pressed = [(int)Key.J, (int)Key.Space, (int)Key.Left, (int)Key.F12, (int)Key.RightSuper, 0, 1000, -3, 400];
        // Even rounds press J and type j, odd rounds release it and type a space, so queued edges
        // and text change from frame to frame.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (int code in pressed) input.NotePressed(code);
                input.QueueKey(Key.J, i % 2 == 0);
                input.Type(i % 2 == 0 ? 'j' : ' ');
                input.BeginFrameWithoutDevices();
                input.EndFrame();
            }
        }
        // Warms up the input before the measured run.
        Frames(4);
        long bytes = FirstBusyFrameAllocationTests.FirstRunBytes(() => () => Frames(60));
        Assert.Equal(0, bytes);
        Assert.All(new[] { Key.J, Key.Space, Key.Left, Key.F12, Key.RightSuper }, k => Assert.True(input.WasPressed(k), k.ToString()));
        Assert.False(input.WasPressed((Key)1000));
        // Sixty rounds end on an odd one, so only its space remains: text is kept for one frame,
        // while WasPressed still remembers the noted keys.
        Assert.Equal(" ", input.TypedText);
    }
}
