using System.Collections;
using Tennis.Engine;

namespace Tennis.Game.Players.Character;

/// <summary>
/// Blinks both eyes at random intervals through the face's eye-close shapes (0 open, 100 closed): a blink
/// closes and opens in 0.2 s each, with 0.1 s shut; the next comes after 5 or 6 s, or after 0.1 s as a
/// quick second blink one time in three. Switched off at creation; without a face mesh it does nothing.
/// </summary>
public sealed class EyesAnimController : Component
{
    public MorphWeights? faceSkinned;
    public int indexRightEyeClose = 24;
    public int indexLeftEyeClose = 25;
    public float targetValue;
    public float currentValue;

    /// <summary>A blink is scheduled and waiting.</summary>
    public bool isFreezChangeTarget;

    public const float BlinkSeconds = 0.2f;

    private Tween? _tween;

    protected override void Awake() => faceSkinned ??= FaceMesh.Find(SceneObject);

    /// <summary>Opens the eyes (both shapes 0) and switches blinking on or off.</summary>
    public void SetEnable(bool on)
    {
        faceSkinned ??= FaceMesh.Find(SceneObject);
        _tween?.Kill();
        _tween = null;
        StopAllRoutines();
        isFreezChangeTarget = false;
        targetValue = currentValue = 0f;
        faceSkinned?.SetBlendShapeWeight(indexRightEyeClose, 0f);
        faceSkinned?.SetBlendShapeWeight(indexLeftEyeClose, 0f);
        Enabled = on;
    }

    protected override void Start()
    {
        if (faceSkinned == null) return;
        StartRoutine(Blink(100f, World.Random.Range(0.5f, 1.5f)));
    }

    protected override void Update()
    {
        if (faceSkinned == null) return;
        faceSkinned.SetBlendShapeWeight(indexRightEyeClose, currentValue);
        faceSkinned.SetBlendShapeWeight(indexLeftEyeClose, currentValue);
        if (currentValue != targetValue || isFreezChangeTarget) return;
        if (targetValue == 0f)
        {
            float delay = World.Random.Range(0, 3) == 0 ? 0.1f : World.Random.Range(5, 7);
            StartRoutine(Blink(100f, delay));
        }
        else StartRoutine(Blink(0f, 0.1f));
    }

    private IEnumerator Blink(float target, float delay)
    {
        isFreezChangeTarget = true;
        yield return new WaitForSeconds(delay);
        isFreezChangeTarget = false;
        targetValue = target;
        currentValue = target == 100f ? 0f : 100f;
        _tween?.Kill();
        _tween = World.Tweens().Value(currentValue, target, BlinkSeconds, v => currentValue = v)
            .SetEase(Ease.Linear).SetTarget(this).OnComplete(() => currentValue = target);
    }
}
