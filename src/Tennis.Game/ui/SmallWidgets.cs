using System.Collections;
using System.Globalization;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// Two toggles that are each other's opposite (a two-way choice): a change of toggle 1 runs the action
/// with its new state and sets toggle 2 to the opposite; a change of toggle 2 sets toggle 1 to the
/// opposite, which in turn runs the action.
/// </summary>
public sealed class MyToggleGroup
{
    public MyToggleGroup(Toggle toggle1, Toggle toggle2)
    {
        this.toggle1 = toggle1;
        this.toggle2 = toggle2;
        toggle1.OnValueChanged.AddListener(on =>
        {
            onEventToggle1?.Invoke(on);
            toggle2.IsOn = !on;
        });
        toggle2.OnValueChanged.AddListener(on => toggle1.IsOn = !on);
    }

    public Toggle toggle1 { get; }
    public Toggle toggle2 { get; }
    public Action<bool>? onEventToggle1 { get; private set; }

    public void SetToggle1Event(Action<bool>? action) => onEventToggle1 = action;
}

/// <summary>A super-shot mark: a toggle with an effect shown while it is on.</summary>
public sealed class ToggleSuperPower : Component
{
    /// <summary>The effect shown while the mark is on.</summary>
    public SceneObject? psOpenEffect { get; set; }

    public Toggle? toggle { get; set; }

    /// <summary>Sets the mark; the effect shows only when on and not asked to hide.</summary>
    public void SetIsOn(bool isOn, bool isHideParticle)
    {
        if (toggle != null) toggle.IsOn = isOn;
        psOpenEffect?.SetActive(isOn && !isHideParticle);
    }
}

/// <summary>An empty component type: the mark of list items and widgets.</summary>
public class ElementBase : Component
{
}

/// <summary>A tab header: a click opens it (the host window closes the other tabs) and runs its action.</summary>
public sealed class ElementButtonTap : Component
{
    /// <summary>The art shown while the tab is open.</summary>
    public SceneObject? go_openTap { get; set; }

    public bool isOpen { get; private set; }
    public Action? onCalback { get; private set; }

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(() =>
    {
        SoundsManager.PlayButtonSound();
        SetIsOpen(true);
        onCalback?.Invoke();
    });

    public void SetIsOpen(bool open)
    {
        isOpen = open;
        go_openTap?.SetActive(open);
    }

    public void SetTapEvent(Action? action) => onCalback = action;
}

/// <summary>Counts a label's number up (or down) to a new value with the tween facility's default ease.</summary>
public sealed class TextAnim : Component
{
    private Tween? _count;

    public TextGraphic? text_value { get; private set; }

    public long tempScore { get; private set; }

    protected override void Awake() => text_value = GetComponent<TextGraphic>();

    /// <summary>Counts the label from <paramref name="oldValue"/> to <paramref name="newValue"/> over <paramref name="duration"/> seconds.</summary>
    public static TextAnim? PlayTextAnim(TextGraphic? label, long oldValue, long newValue, float duration)
    {
        var anim = Of(label);
        anim?.Count(oldValue, newValue, duration);
        return anim;
    }

    /// <summary>The same after <paramref name="delay"/> seconds of game time.</summary>
    public static TextAnim? PlayTextAnimDelay(TextGraphic? label, long oldValue, long newValue, float duration, float delay)
    {
        var anim = Of(label);
        if (anim != null && anim.IsActiveAndEnabled) anim.StartRoutine(anim.CountLater(oldValue, newValue, duration, delay));
        return anim;
    }

    private static TextAnim? Of(TextGraphic? label)
    {
        if (label == null || label.IsDestroyed) return null;
        return label.SceneObject.GetComponent<TextAnim>() ?? label.SceneObject.AddComponent<TextAnim>();
    }

    private IEnumerator CountLater(long oldValue, long newValue, float duration, float delay)
    {
        yield return new WaitForSeconds(delay);
        Count(oldValue, newValue, duration);
    }

    private void Count(long oldValue, long newValue, float duration)
    {
        // A new count replaces one still running, so two never write the label in turn.
        _count?.Kill();
        tempScore = oldValue;
        Show();
        _count = World.Tweens().To(() => (double)tempScore, v => { tempScore = (long)Math.Round(v); Show(); }, newValue, duration)
            .SetTarget(this);
    }

    protected override void OnDestroy() => _count?.Kill();

    private void Show()
    {
        if (text_value != null) text_value.Text = tempScore.ToString(CultureInfo.InvariantCulture);
    }
}
