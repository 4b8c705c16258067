/*
 * Follows UI tweens for position, colour and fade through one scene object's life: paused,
 * resumed, killed and destroyed. The fixture's steps act as 1/60 s, so 9 steps are half of the 0.3
 * s move and 15 are half of the 0.5 s fades.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Tests.UI;

namespace Tennis.Engine.Tests.Tweening;

public class UiTweenTests
{
    [Fact]
    public void Ui_elements_tween_position_colour_and_fade_and_die_with_their_object()
    {
        var f = new UiFixture();
        var img = UiFactory.Image(f.Root, "Img", Color.White).Place(Anchors.Center, Vector2.Zero, new Vector2(100, 100));
        var group = img.SceneObject.AddComponent<CanvasGroup>();
        bool closed = false;
        // The pop-up close: 65 units up in 0.3 s, back-in, on real time while the game is paused.
        img.Rect.TweenAnchorPosY(65f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => closed = true);
        img.TweenColor(Color.Black, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        f.World.Time.TimeScale = 0f;
        f.Step(9);
        Assert.Equal(65f * Easing.Evaluate(Ease.InBack, 0.5f), img.Rect.AnchoredY, 3);
        // The colour tween runs on scaled time, so the pause holds it at its start.
        Assert.Equal(Color.White, img.Color);
        f.Step(9);
        Assert.True(closed);
        Assert.Equal(65f, img.Rect.AnchoredY, 4);
        f.World.Time.TimeScale = 1f;
        f.Step(15);
        Assert.Equal(0.5f, img.Color.R, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, f.Ui.GroupAlpha(img.SceneObject), 3);

        // The move has ended, which leaves the colour and group fades to be stopped.
        Assert.True(img.SceneObject.KillTweens() >= 2);
        img.TweenFade(0f, 1f);
        f.World.Destroy(img.SceneObject);
        // Stepping lets the runner drop the tween whose object is gone.
        f.Step(2);
        Assert.Equal(0, f.World.Tweens().Count);
    }
}
