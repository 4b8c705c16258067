using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// A switch drawn as two backgrounds, each holding its knob: the off background while off, the on
/// background while on. A click flips it, runs the value action at once and then slides the knob
/// across in 0.15 s before the backgrounds swap.
/// </summary>
public sealed class ToggleEX : UiBehaviour
{
    public Button? buttonClick { get; set; }
    public SceneObject? go_offBG { get; set; }
    public SceneObject? go_onBG { get; set; }

    /// <summary>The knob of the off background.</summary>
    public RectTransform? rt_off { get; set; }

    /// <summary>The knob of the on background.</summary>
    public RectTransform? rt_on { get; set; }

    public float f_origOff { get; private set; }
    public float f_origOn { get; private set; }
    public bool isOn { get; private set; }

    /// <summary>Run with the new state on every click.</summary>
    public Action<bool>? onValueChange { get; private set; }

    private bool _homesTaken;

    protected override void Awake()
    {
        TakeHomes();
        Init(true);
    }

    /// <summary>Records both knobs' home x, once, before anything moves them.</summary>
    private void TakeHomes()
    {
        if (_homesTaken) return;
        _homesTaken = true;
        if (rt_off != null) f_origOff = rt_off.AnchoredX;
        if (rt_on != null) f_origOn = rt_on.AnchoredX;
    }

    protected override void Start() => buttonClick?.OnClick.AddListener(OnClick);

    /// <summary>Sets the state without animation and without running the action.</summary>
    public void Init(bool on)
    {
        TakeHomes();
        isOn = on;
        go_offBG?.SetActive(!on);
        go_onBG?.SetActive(on);
        if (rt_off != null) { rt_off.SceneObject.KillTweens(); rt_off.AnchoredX = f_origOff; }
        if (rt_on != null) { rt_on.SceneObject.KillTweens(); rt_on.AnchoredX = f_origOn; }
    }

    /// <summary>Replaces the value action.</summary>
    public void SetEventOnValueChange(Action<bool>? action) => onValueChange = action;

    private void OnClick()
    {
        SoundsManager.PlayButtonSound();
        isOn = !isOn;
        bool state = isOn;
        onValueChange?.Invoke(state);
        var knob = state ? rt_off : rt_on;
        if (knob == null)
        {
            Init(state);
            return;
        }
        knob.TweenAnchorPosX(state ? f_origOn : f_origOff, 0.15f).OnComplete(() => Init(state));
    }

    public static readonly Color OnColor = new(0.3f, 0.72f, 0.42f);
    public static readonly Color OffColor = new(0.38f, 0.4f, 0.46f);

    /// <summary>A switch of the usual look: 96 by 44 units, knob left when off and right when on.</summary>
    public static ToggleEX Create(RectTransform parent, string name)
    {
        var rt = UiFactory.Create(parent, name);
        rt.SizeDelta = new Vector2(96f, 44f);
        var o = rt.SceneObject;
        o.SetActive(false);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = o.AddComponent<Button>();
        var off = UiFactory.Image(rt, "OffBG", OffColor).Stretch();
        off.RaycastTarget = false;
        var on = UiFactory.Image(rt, "OnBG", OnColor).Stretch();
        on.RaycastTarget = false;
        var offKnob = UiFactory.Image(off.Rect, "Knob", Color.White).Place(Anchors.Center, new Vector2(-26f, 0f), new Vector2(36f, 36f));
        offKnob.RaycastTarget = false;
        var onKnob = UiFactory.Image(on.Rect, "Knob", Color.White).Place(Anchors.Center, new Vector2(26f, 0f), new Vector2(36f, 36f));
        onKnob.RaycastTarget = false;
        var toggle = o.AddComponent<ToggleEX>();
        toggle.buttonClick = button;
        toggle.go_offBG = off.SceneObject;
        toggle.go_onBG = on.SceneObject;
        toggle.rt_off = offKnob.Rect;
        toggle.rt_on = onKnob.Rect;
        o.SetActive(true);
        return toggle;
    }
}
