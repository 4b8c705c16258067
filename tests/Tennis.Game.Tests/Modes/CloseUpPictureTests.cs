using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Tests.Windows;
using Tennis.Tests.Shared;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The super-shot close-up films into one picture kept from one cut-scene to the next, released with the window,
/// and once shown it shows again (picture, slide and fades) without allocating; a match's first close-up
/// finds its picture, sprite, moves and end made with the window.
/// </summary>
public class CloseUpPictureTests
{
    [Fact]
    public void Every_close_up_films_into_the_first_ones_picture_and_the_window_releases_it()
    {
        var s = new WindowsScope();
        ModesWindows.RegisterAll(s.World);
        var w = s.Show<UIMatch>(UIMatch.WindowKey);
        var camera = CourtBuilder.Build(s.World, CourtType.CourtHard, false).captureCamera!;
        var striker = new global::Tennis.Game.Tests.Match.TestCharacter("3", null);
        RenderTexture? first = null;
        for (int shot = 0; shot < 3; shot++)
        {
            w.OnWindowMessage(WndMessaeID.UIMatch_StartSuperShotEffect, [striker]);
            var picture = w.CloseUpPicture!;
            first ??= picture;
            Assert.Same(first, picture);
            Assert.False(picture.IsReleased);
            Assert.Same(picture, camera.TargetTexture);
            Assert.Same(picture, w.img_playerEffect!.Sprite!.Texture);
            Assert.True(w.img_playerEffect.Rect.AnchoredX > 1000f, "the picture starts off the right edge");
            s.StepSeconds(0.55f);
            Assert.Equal(0f, w.img_playerEffect.Rect.AnchoredX, 1);

            w.OnWindowMessage(WndMessaeID.UIMatch_EndSuperShotEffect, []);
            s.StepSeconds(0.15f);
            Assert.Null(w.CloseUpPicture);
            Assert.Null(camera.TargetTexture);
            Assert.False(camera.SceneObject.ActiveSelf);
            Assert.False(first.IsReleased, "the picture is kept for the next close-up");
        }
        s.Dispose();
        Assert.True(first!.IsReleased, "the close-up's picture outlives its window");
    }

    [Fact]
    public void A_close_up_shown_again_allocates_nothing()
    {
        using var s = new WindowsScope();
        ModesWindows.RegisterAll(s.World);
        var w = s.Show<UIMatch>(UIMatch.WindowKey);
        CourtBuilder.Build(s.World, CourtType.CourtHard, false);
        object?[] striker = [new global::Tennis.Game.Tests.Match.TestCharacter("3", null)];
        object?[] none = [];
        long CloseUp()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.OnWindowMessage(WndMessaeID.UIMatch_StartSuperShotEffect, striker);
            long shown = GC.GetAllocatedBytesForCurrentThread() - before;
            s.StepSeconds(0.55f);
            before = GC.GetAllocatedBytesForCurrentThread();
            w.OnWindowMessage(WndMessaeID.UIMatch_EndSuperShotEffect, none);
            long ended = GC.GetAllocatedBytesForCurrentThread() - before;
            s.StepSeconds(0.15f);
            Assert.False(w.go_rootPlayerEffect!.ActiveSelf);
            return shown + ended;
        }
        CloseUp();
        CloseUp();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var pause = GC.GetTotalPauseDuration();
            long bytes = CloseUp();
            // A background collection another test started moves this thread's counter: such a try proves nothing.
            if (GC.GetTotalPauseDuration() != pause) continue;
            Assert.Equal(0, bytes);
            return;
        }
        Assert.Fail("every try met a collector pause");
    }

    [Fact]
    public void A_windows_first_close_up_allocates_nothing()
    {
        object?[] striker = [new global::Tennis.Game.Tests.Match.TestCharacter("3", null)];
        object?[] none = [];
        // Each round is a new window and court: what a first close-up makes shows in every round, while the
        // code's own first run (and a window's set-up) is left out of the figure.
        WindowsScope? last = null;
        Func<Action> firstCloseUp = () =>
        {
            last?.Dispose();
            var s = last = new WindowsScope();
            ModesWindows.RegisterAll(s.World);
            var w = s.Show<UIMatch>(UIMatch.WindowKey);
            CourtBuilder.Build(s.World, CourtType.CourtHard, false);
            return () =>
            {
                w.OnWindowMessage(WndMessaeID.UIMatch_StartSuperShotEffect, striker);
                w.OnWindowMessage(WndMessaeID.UIMatch_EndSuperShotEffect, none);
            };
        };
        try
        {
            AllocationCount.Of(firstCloseUp);
            Assert.Equal(0, AllocationCount.Of(firstCloseUp));
        }
        finally
        {
            last?.Dispose();
        }
    }
}
