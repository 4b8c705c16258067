using System.Numerics;

namespace Tennis.Engine;

/// <summary>Tweens of UI elements: anchored positions, sizes, colours and fades.</summary>
public static class UiTweenExtensions
{
    private static TweenRunner Runner(Component c) => c.World.Tweens();

    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Runner(rt).To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration).SetOwner(rt, rt.SceneObject);

    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Runner(rt).To(() => rt.AnchoredX, v => rt.AnchoredX = v, to, duration).SetOwner(rt, rt.SceneObject);

    public static Tween TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Runner(rt).To(() => rt.AnchoredY, v => rt.AnchoredY = v, to, duration).SetOwner(rt, rt.SceneObject);

    /// <summary>
    /// Moves the anchored x from <paramref name="from"/> to <paramref name="to"/>, running <paramref name="ended"/>
    /// again when it is an ended move of this rect's x made here: a slide shown every point then makes no
    /// tween. It starts as a new tween does; keep the one returned for the next time.
    /// </summary>
    public static ValueTween<float> TweenAnchorPosX(this RectTransform rt, ValueTween<float>? ended, float from, float to, float duration) =>
        Kept(rt, Runner(rt).Value(ended, from, to, duration, rt.AnchoredXSetter));

    /// <summary>As <see cref="TweenAnchorPosX(RectTransform, ValueTween{float}?, float, float, float)"/>, for the anchored y.</summary>
    public static ValueTween<float> TweenAnchorPosY(this RectTransform rt, ValueTween<float>? ended, float from, float to, float duration) =>
        Kept(rt, Runner(rt).Value(ended, from, to, duration, rt.AnchoredYSetter));

    /// <summary>An ended move of the anchored x, made now (with its setter) for <see cref="TweenAnchorPosX(RectTransform, ValueTween{float}?, float, float, float)"/> to run.</summary>
    public static ValueTween<float> EndedAnchorPosX(this RectTransform rt) => Runner(rt).Ended(rt.AnchoredXSetter);

    /// <summary>An ended move of the anchored y, made now (with its setter) for <see cref="TweenAnchorPosY(RectTransform, ValueTween{float}?, float, float, float)"/> to run.</summary>
    public static ValueTween<float> EndedAnchorPosY(this RectTransform rt) => Runner(rt).Ended(rt.AnchoredYSetter);

    private static ValueTween<float> Kept(Component c, ValueTween<float> t)
    {
        t.SetOwner(c, c.SceneObject);
        return t;
    }

    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Runner(rt).To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, duration).SetOwner(rt, rt.SceneObject);

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Runner(g).To(() => g.Color, v => g.Color = v, to, duration).SetOwner(g, g.SceneObject);

    /// <summary>Fades the graphic's alpha, keeping its colour.</summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Runner(g).To(() => g.Color.A, v => g.Alpha = v, alpha, duration).SetOwner(g, g.SceneObject);

    /// <summary>
    /// Fades the graphic's alpha from <paramref name="from"/>, running <paramref name="ended"/> again when it is an
    /// ended fade of this graphic made here: a fade shown at every super shot then makes no tween. It starts as
    /// a new tween does; keep the one returned for the next time.
    /// </summary>
    public static ValueTween<float> TweenFade(this Graphic g, ValueTween<float>? ended, float from, float alpha, float duration) =>
        Kept(g, Runner(g).Value(ended, from, alpha, duration, g.AlphaSetter));

    /// <summary>Fades a whole subtree.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration) =>
        Runner(group).To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetOwner(group, group.SceneObject);

    /// <summary>Moves a slider to a value (the slider notifies its listeners as it goes).</summary>
    public static Tween TweenValue(this Slider s, float to, float duration) =>
        Runner(s).To(() => s.Value, v => s.Value = v, to, duration).SetOwner(s, s.SceneObject);

    /// <summary>
    /// As <see cref="TweenValue(Slider, float, float)"/> from the value now, running <paramref name="ended"/> again
    /// when it is an ended move of this slider made here (a gauge that follows every shot then makes no tween).
    /// </summary>
    public static ValueTween<float> TweenValue(this Slider s, ValueTween<float>? ended, float to, float duration) =>
        Kept(s, Runner(s).Value(ended, s.Value, to, duration, s.ValueSetter));
}
