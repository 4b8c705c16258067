using System.Collections;
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Ui;

// Small looping and timed components that window templates put on their decorations. Each starts at
// its first frame; "unscaled" ones run on real time, also while the game is paused or slowed.

/// <summary>Fades its image to white at alpha 0.3 and back to opaque white, 0.5 s each way, for ever; unscaled.</summary>
public sealed class AutoAlphaColor : Component
{
    public Image? img { get; set; }

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        FadeTo(0.3f);
    }

    private void FadeTo(float alpha)
    {
        if (img == null || img.IsDestroyed) return;
        img.TweenColor(new Color(1f, 1f, 1f, alpha), 0.5f).SetUpdate(true).OnComplete(() => FadeTo(alpha < 1f ? 1f : 0.3f));
    }
}

/// <summary>Moves its anchored x to the right and to the left of where it started, 0.3 s each, for ever; unscaled.</summary>
public sealed class AutoLeftAndRight : UiBehaviour
{
    public bool isFirstMoveRight { get; set; }
    public float f_moveDelta { get; set; } = 5f;
    public float origX { get; private set; }

    protected override void Start()
    {
        origX = Rect.AnchoredX;
        Move(isFirstMoveRight);
    }

    private void Move(bool right)
    {
        if (IsDestroyed) return;
        Rect.TweenAnchorPosX(origX + (right ? f_moveDelta : -f_moveDelta), 0.3f).SetUpdate(true).OnComplete(() => Move(!right));
    }
}

/// <summary>Moves its anchored y 5 units down and up around where it started, 0.3 s each, for ever, down first; unscaled.</summary>
public sealed class AutoUpAndDown : UiBehaviour
{
    public float origY { get; private set; }

    protected override void Start()
    {
        origY = Rect.AnchoredY;
        Move(down: true);
    }

    private void Move(bool down)
    {
        if (IsDestroyed) return;
        Rect.TweenAnchorPosY(origY + (down ? -5f : 5f), 0.3f).SetUpdate(true).OnComplete(() => Move(!down));
    }
}

/// <summary>Breathes: its uniform scale runs between the two rates at a fixed speed, turning at each end.</summary>
public sealed class AutoScale : Component
{
    public float f_maxRate { get; set; } = 1.1f;
    public float f_minRate { get; set; } = 0.9f;

    /// <summary>Rate change per second.</summary>
    public float f_speed { get; set; } = 0.5f;

    /// <summary>The rate is going down.</summary>
    public bool isToSmall { get; set; } = true;

    public bool isUnscaledDeltaTime { get; set; }
    public float f_currentRate { get; private set; } = 1f;

    protected override void Start() => f_currentRate = 1f;

    protected override void Update()
    {
        float dt = isUnscaledDeltaTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        f_currentRate += (isToSmall ? -f_speed : f_speed) * dt;
        if (f_currentRate <= f_minRate)
        {
            f_currentRate = f_minRate;
            isToSmall = false;
        }
        else if (f_currentRate >= f_maxRate)
        {
            f_currentRate = f_maxRate;
            isToSmall = true;
        }
        SceneObject.LocalScale = new Vector3(f_currentRate);
    }
}

/// <summary>Turns about its own axes at <see cref="rotateSpeed"/> degrees per second per axis, on real time.</summary>
public sealed class AutoRotate : Component
{
    public Vector3 rotateSpeed { get; set; }

    protected override void Update()
    {
        var step = rotateSpeed * Time.UnscaledDeltaTime;
        if (step != Vector3.Zero) SceneObject.LocalRotation *= MathUtil.Euler(step);
    }
}

/// <summary>Starts the default state of the object's animator, when it has one.</summary>
public sealed class AutoPlayAnimation : Component
{
    protected override void Start()
    {
        var animator = GetComponent<Animator>();
        var state = animator?.Controller?.Layers.FirstOrDefault()?.DefaultState;
        if (animator != null && state != null) animator.Play(state.Name, 0, 0f);
    }
}

/// <summary>Scrolls left at 5000 units per second (scaled); past its parent's left edge it jumps to 1.5 parent widths.</summary>
public sealed class lineGroupMove : UiBehaviour
{
    public RectTransform? rt { get; set; }
    public RectTransform? rtParent { get; set; }

    protected override void Update()
    {
        var r = rt ??= Rect;
        var parent = rtParent ??= r.ParentRect;
        if (parent == null) return;
        r.AnchoredX -= 5000f * Time.DeltaTime;
        if (r.AnchoredX < -parent.Width) r.AnchoredX = 1.5f * parent.Width;
    }
}

/// <summary>Destroys its object after a delay of game time.</summary>
public sealed class DelayDestoryGO : Component
{
    /// <summary>Destroys the object after <paramref name="seconds"/>; 0 does nothing.</summary>
    public void DelayDestroy(float seconds)
    {
        if (seconds == 0f || !IsActiveAndEnabled) return;
        StartRoutine(DestroyLater(seconds));
    }

    private IEnumerator DestroyLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        World.Destroy(SceneObject);
    }
}
