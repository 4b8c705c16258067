using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// One side's panel in the match window: heads and names, point and game score, serve marker and, per
/// player slot, the super-shot gauge with its target bar and three charges.
/// </summary>
public sealed class ElementTeamMatchInfo : Component
{
    public RectTransform? rt_root { get; set; }
    public SceneObject? rootHead2 { get; set; }
    public StandInHead? img_head1 { get; set; }
    public StandInHead? img_head2 { get; set; }
    public Label? text_name1 { get; set; }
    public Label? text_name2 { get; set; }
    public Label? text_score { get; set; }
    public Label? text_turnScore { get; set; }
    public SceneObject? go_service { get; set; }
    public Toggle[] togglesPower1 { get; set; } = Array.Empty<Toggle>();
    public Toggle[] togglesPower2 { get; set; } = Array.Empty<Toggle>();
    public SceneObject? go_rootSlider1 { get; set; }
    public SceneObject? go_rootSlider2 { get; set; }
    public Slider? slider_skillPower1 { get; set; }
    public Slider? slider_skillPower2 { get; set; }
    public Slider? slider_skillPowerTarget1 { get; set; }
    public Slider? slider_skillPowerTarget2 { get; set; }

    /// <summary>The flash of a newly stored charge, per slot.</summary>
    public Image? psPowerEffect1 { get; set; }
    public Image? psPowerEffect2 { get; set; }

    public string playerID1 { get; set; } = "";
    public string playerID2 { get; set; } = "";
    public int currentPowerCount1 { get; private set; }
    public int currentPowerCount2 { get; private set; }

    /// <summary>The super-shot charges that fill the gauge group; the group hides when they are all held.</summary>
    public int MaxCount1 { get; private set; } = 3;
    public int MaxCount2 { get; private set; } = 3;

    private bool IsSlot1(string playerID) => playerID == playerID1;

    public void SetPowerMaxCount(string playerID, int maxCount)
    {
        bool one = IsSlot1(playerID);
        if (one) MaxCount1 = maxCount; else MaxCount2 = maxCount;
        var toggles = one ? togglesPower1 : togglesPower2;
        for (int i = 0; i < toggles.Length; i++)
        {
            toggles[i].SceneObject.SetActive(i < maxCount);
            toggles[i].SetIsOnWithoutNotify(false);
        }
    }

    public void SetCurrentPowerCount(string playerID, int count)
    {
        bool one = IsSlot1(playerID);
        var toggles = one ? togglesPower1 : togglesPower2;
        int previous = one ? currentPowerCount1 : currentPowerCount2;
        for (int i = 1; i <= toggles.Length; i++)
        {
            toggles[i - 1].SetIsOnWithoutNotify(i - 1 < count);
            if (previous < count && i == count) PopCharge(one ? 0 : 1, i - 1);
        }
        if (one) currentPowerCount1 = count; else currentPowerCount2 = count;
        var group = one ? go_rootSlider1 : go_rootSlider2;
        int max = one ? MaxCount1 : MaxCount2;
        group?.SetActive(count < max);
    }

    public const float ChargePopScale = 2f;
    public const float ChargePopSeconds = 1f;

    /// <summary>A charge just stored: the slot's flash plays on its toggle, which jumps to twice its size and settles over 1 s.</summary>
    private void PopCharge(int slot, int charge)
    {
        var toggles = slot == 0 ? togglesPower1 : togglesPower2;
        // A panel put together without its tweens (or given other toggles) makes them now.
        if (_chargePops[slot].Length != toggles.Length) MakeGaugeTweens();
        var o = toggles[charge].SceneObject;
        o.KillTweens();
        o.LocalScale = new Vector3(ChargePopScale);
        ref var pop = ref _chargePops[slot][charge];
        pop = o.TweenScale(pop, ChargePopScale, 1f, ChargePopSeconds);
        if (Flash(slot) is not { } flash) return;
        flash.SceneObject.SetParent(o, worldPositionStays: false);
        UiFactory.Stretch(flash.Rect);
        flash.SceneObject.SetActive(true);
        flash.SceneObject.KillTweens();
        flash.Color = flash.Color.WithAlpha(1f);
        ref var fade = ref _flashFades[slot];
        fade = flash.TweenFade(fade, 1f, 0f, ChargePopSeconds);
        fade.OnComplete(_flashesDone[slot]);
    }

    private Image? Flash(int slot) => slot == 0 ? psPowerEffect1 : psPowerEffect2;

    // Each charge's pop and each slot's flash fade, run again at every stored charge, and the calls that hide
    // the flashes, made with the panel: a full gauge in play makes no tween.
    private readonly ValueTween<float>?[][] _chargePops = [[], []];
    private readonly ValueTween<float>?[] _flashFades = new ValueTween<float>?[2];
    private readonly Action[] _flashesDone;

    /// <summary>How long the gauge takes to reach a new value, and how long a full gauge waits before it follows.</summary>
    public const float GaugeSeconds = 0.3f;
    public const float FullGaugeDelay = 0.5f;

    /// <summary>
    /// The gauge of a slot (0 or 1): the target bar jumps to the value and the gauge follows over 0.3 s. A full
    /// gauge (value 1) follows 0.5 s late, then both drain: the gauge back to 0 over 0.3 s, then the target bar.
    /// </summary>
    // Each gauge's move to its new value, run again at every change.
    private readonly ValueTween<float>?[] _gaugeFollows = new ValueTween<float>?[2];

    // A full gauge's drain, run again at every full gauge, and the calls that start it and that empty the
    // target bar after it, one of each per slot, made with the panel.
    private readonly ValueTween<float>?[] _gaugeDrains = new ValueTween<float>?[2];
    private readonly Action[] _drains, _targetEmptied;

    public ElementTeamMatchInfo()
    {
        _drains = [() => Drain(0), () => Drain(1)];
        _targetEmptied = [() => EmptyTarget(0), () => EmptyTarget(1)];
        _flashesDone = [() => Flash(0)?.SceneObject.SetActive(false), () => Flash(1)?.SceneObject.SetActive(false)];
    }

    private Slider? Gauge(int slot) => slot == 0 ? slider_skillPower1 : slider_skillPower2;

    private Slider? Target(int slot) => slot == 0 ? slider_skillPowerTarget1 : slider_skillPowerTarget2;

    public void SetSkillValue(int slot, float value)
    {
        slot = slot == 0 ? 0 : 1;
        var gauge = Gauge(slot);
        if (Target(slot) is { } target) target.Value = value;
        if (gauge == null) return;
        gauge.SceneObject.KillTweens();
        ref var kept = ref _gaugeFollows[slot];
        var follow = kept = gauge.TweenValue(kept, value, GaugeSeconds);
        if (value == 1f) follow.SetDelay(FullGaugeDelay).OnComplete(_drains[slot]);
    }

    /// <summary>
    /// Makes each slot's gauge moves, charge pops and flash fade now (ended at once, nothing written), to be
    /// run again at every change.
    /// </summary>
    public void MakeGaugeTweens()
    {
        for (int slot = 0; slot < 2; slot++)
        {
            if (Gauge(slot) is { } gauge)
            {
                _gaugeFollows[slot] ??= Ended(gauge);
                _gaugeDrains[slot] ??= Ended(gauge);
            }
            var toggles = slot == 0 ? togglesPower1 : togglesPower2;
            if (_chargePops[slot].Length != toggles.Length) _chargePops[slot] = new ValueTween<float>?[toggles.Length];
            for (int i = 0; i < toggles.Length; i++)
            {
                var o = toggles[i].SceneObject;
                _chargePops[slot][i] ??= o.TweenScale(null, o.LocalScale.X, o.LocalScale.X, 0f).Ended();
            }
            if (Flash(slot) is { } flash) _flashFades[slot] ??= flash.TweenFade(null, flash.Color.A, flash.Color.A, 0f).Ended();
        }
    }

    private static ValueTween<float> Ended(Slider gauge) => gauge.TweenValue(null, gauge.Value, 0f).Ended();

    private void Drain(int slot)
    {
        if (Gauge(slot) is not { } gauge) return;
        ref var kept = ref _gaugeDrains[slot];
        kept = gauge.TweenValue(kept, 0f, GaugeSeconds);
        kept.OnComplete(_targetEmptied[slot]);
    }

    private void EmptyTarget(int slot)
    {
        if (Target(slot) is { } target) target.Value = 0f;
    }

    public void SetSingles(bool singles)
    {
        rootHead2?.SetActive(!singles);
        text_name2?.SceneObject.SetActive(!singles);
        go_rootSlider2?.SetActive(!singles);
        foreach (var t in togglesPower2) t.SceneObject.SetActive(!singles && t.SceneObject.ActiveSelf);
        if (rt_root != null && singles) rt_root.SizeDelta = new Vector2(450f, rt_root.SizeDelta.Y);
    }

    /// <summary>Builds the panel under a parent, anchored at a top corner; its backing keeps the texts readable over the court.</summary>
    public static ElementTeamMatchInfo Build(RectTransform parent, string name, bool red)
    {
        var anchor = red ? Anchors.TopLeft : Anchors.TopRight;
        var root = UiFactory.Create(parent, name).Place(anchor, new Vector2(red ? 20f : -20f, -16f), new Vector2(400f, 130f));
        var side = red ? new Color(0.75f, 0.16f, 0.16f, 0.88f) : new Color(0.16f, 0.32f, 0.78f, 0.88f);
        UiFactory.Panel(root, "Backing", new Color(0.05f, 0.06f, 0.1f, 0.82f));
        var e = root.SceneObject.AddComponent<ElementTeamMatchInfo>();
        e.rt_root = root;
        e.img_head1 = Head(root, "1", -8f, side);
        var h2 = Head(root, "2", -70f, side);
        e.rootHead2 = h2.SceneObject.Parent;
        e.img_head2 = h2;
        e.text_name1 = MenuLook.PlainLabel(root, "Name1", 24f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 68f, -6f, 180f, 28f);
        e.text_name2 = MenuLook.PlainLabel(root, "Name2", 24f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 68f, -68f, 180f, 28f);
        var scoreBox = UiFactory.Image(root, "ScoreBox", side).Place(Anchors.TopRight, -8f, -8f, 84f, 114f);
        e.text_score = MenuLook.PlainLabel(scoreBox.Rect, "Score", 48f, Color.White).Place(Anchors.Top, 0f, -5f, 84f, 64f);
        e.text_score.Bold = true;
        e.text_score.Text = "0";
        var gameBox = UiFactory.Image(root, "TurnScoreBox", new Color(0f, 0f, 0f, 0.5f)).Place(Anchors.TopRight, -98f, -8f, 48f, 114f);
        e.text_turnScore = MenuLook.PlainLabel(gameBox.Rect, "TurnScore", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -5f, 48f, 64f);
        e.text_turnScore.Text = "0";
        var serve = UiFactory.Image(root, "Service", MenuLook.Accent).Place(Anchors.TopRight, -104f, -92f, 36f, 12f);
        e.go_service = serve.SceneObject;
        serve.SceneObject.SetActive(false);
        (e.togglesPower1, e.go_rootSlider1, e.slider_skillPower1, e.slider_skillPowerTarget1) = Gauge(root, "1", -40f);
        (e.togglesPower2, e.go_rootSlider2, e.slider_skillPower2, e.slider_skillPowerTarget2) = Gauge(root, "2", -102f);
        e.psPowerEffect1 = ChargeFlash(root, "1");
        e.psPowerEffect2 = ChargeFlash(root, "2");
        e.MakeGaugeTweens();
        return e;
    }

    /// <summary>A player's head on a tile of the side's colour.</summary>
    private static StandInHead Head(RectTransform root, string n, float y, Color side) =>
        StandInHead.OnTile(root, "Head" + n, Anchors.TopLeft, new Vector2(8f, y), 52f, side);

    private static Image ChargeFlash(RectTransform root, string n)
    {
        var flash = UiFactory.Image(root, "PowerEffect" + n, new Color(1f, 0.85f, 0.2f, 0f)).Place(Anchors.TopLeft, 0f, 0f, 18f, 18f);
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);
        return flash;
    }

    private static (Toggle[], SceneObject, Slider, Slider) Gauge(RectTransform root, string n, float y)
    {
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UiFactory.Toggle(root, "PowerToggle" + n + "_" + i, "").Place(Anchors.TopLeft, 180f + i * 22f, y + 4f, 18f, 18f);
            toggles[i].Interactable = false;
        }
        var group = UiFactory.Create(root, "RootSlider" + n).Place(Anchors.TopLeft, new Vector2(68f, y), new Vector2(104f, 14f));
        var target = UiFactory.Slider(group, "SkillPowerTarget" + n).Place(Anchors.Center, 0f, 0f, 104f, 14f);
        target.Interactable = false;
        var gauge = UiFactory.Slider(group, "SkillPower" + n).Place(Anchors.Center, 0f, 0f, 104f, 8f);
        gauge.Interactable = false;
        return (toggles, group.SceneObject, gauge, target);
    }
}
