using System.Numerics;

namespace Tennis.Engine;

/// <summary>Tweens of scene objects: moves, scales and rotations of their transforms.</summary>
public static class TweenExtensions
{
    public static TweenRunner Tweens(this World world) => TweenRunner.For(world);

    private static Tween Own(this Tween t, object target, SceneObject owner) => t.SetOwner(target, owner);

    /// <summary>Moves the object to a world position.</summary>
    public static Tween TweenMove(this SceneObject o, Vector3 to, float duration) =>
        o.World.Tweens().To(() => o.Position, v => o.Position = v, to, duration).Own(o, o);

    public static Tween TweenLocalMove(this SceneObject o, Vector3 to, float duration) =>
        o.World.Tweens().To(() => o.LocalPosition, v => o.LocalPosition = v, to, duration).Own(o, o);

    public static Tween TweenLocalMoveX(this SceneObject o, float to, float duration) =>
        o.World.Tweens().To(() => o.LocalPosition.X, v => o.LocalPosition = o.LocalPosition with { X = v }, to, duration).Own(o, o);

    public static Tween TweenLocalMoveY(this SceneObject o, float to, float duration) =>
        o.World.Tweens().To(() => o.LocalPosition.Y, v => o.LocalPosition = o.LocalPosition with { Y = v }, to, duration).Own(o, o);

    public static Tween TweenScale(this SceneObject o, Vector3 to, float duration) =>
        o.World.Tweens().To(() => o.LocalScale, v => o.LocalScale = v, to, duration).Own(o, o);

    public static Tween TweenScale(this SceneObject o, float to, float duration) => o.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// Scales the object evenly from <paramref name="from"/> to <paramref name="to"/>, running <paramref name="ended"/>
    /// again when it is an ended even scale of this object made here (a mark that pops at every rest break then
    /// makes no tween). It starts as a new tween does; keep the one returned for the next time.
    /// </summary>
    public static ValueTween<float> TweenScale(this SceneObject o, ValueTween<float>? ended, float from, float to, float duration)
    {
        var t = o.World.Tweens().Value(ended, from, to, duration, o.EvenScaleSetter);
        t.SetOwner(o, o);
        return t;
    }

    /// <summary>
    /// Turns the object to world Euler angles (degrees). The angles are interpolated one by one from the
    /// current ones, so a target of 360 more than the start makes a full turn.
    /// </summary>
    public static Tween TweenRotate(this SceneObject o, Vector3 toEuler, float duration) =>
        o.World.Tweens().To(() => o.EulerAngles, v => o.Rotation = MathUtil.Euler(v), toEuler, duration).Own(o, o);

    public static Tween TweenLocalRotate(this SceneObject o, Vector3 toEuler, float duration) =>
        o.World.Tweens().To(() => o.LocalEulerAngles, v => o.LocalRotation = MathUtil.Euler(v), toEuler, duration).Own(o, o);

    /// <summary>Kills every tween that writes to the object.</summary>
    public static int KillTweens(this SceneObject o, bool complete = false) => o.World.Tweens().Kill(o, complete);
}
