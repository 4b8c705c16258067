using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// A three-card carousel: the centre card shows the chosen item, the smaller side cards its
/// neighbours. Dragging moves the centre card between the side positions; a release coasts (a fling
/// slows to a steady speed) or settles by tween, and whenever the centre card passes three quarters of
/// the way to a side the cards swap roles and the next item comes to the centre. Arrow buttons turn one
/// item. Indices wrap around the list. Without drag (single-card mode) only the centre card shows.
/// <para>Geometry: C the centre's home x, d = <see cref="f_deltaPosX"/>, L = C − d, R = C + d, s the side
/// scale, x the centre card's x and t = min(|x − C| / d, 1).</para>
/// </summary>
public abstract class SelectPickBase : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private long _lastDragFrame = -10;
    private float _lastDragDelta;
    private bool _arrowsWired;

    /// <summary>The template's own card: the centre card at the start, copied into the two side cards.</summary>
    public SceneObject? go_SampleItem { get; set; }

    /// <summary>Builds one more card like the sample under the given parent (the side cards).</summary>
    public Func<RectTransform, RectTransform>? itemBuilder { get; set; }

    public Button? buttonLeft { get; set; }
    public Button? buttonRight { get; set; }

    /// <summary>Distance d between the centre and a side position, in local units.</summary>
    public float f_deltaPosX { get; set; } = 50f;

    /// <summary>Scale s of a side card.</summary>
    public float f_littleSize { get; set; } = 0.5f;

    /// <summary>Drag mode with three cards; false is single-card mode.</summary>
    public bool isCanDrag { get; set; } = true;

    public SceneObject? go_LeftItem { get; private set; }
    public SceneObject? go_RightItem { get; private set; }

    public int i_currentChoice { get; private set; }
    public int i_rightIndex { get; private set; }
    public int i_leftIndex { get; private set; }

    public List<object>? datas { get; private set; }

    public RectTransform? rt_centerItem { get; private set; }
    public RectTransform? rt_leftItem { get; private set; }
    public RectTransform? rt_rightItem { get; private set; }

    public float fcenterX { get; private set; }
    public float fleftX { get; private set; }
    public float frightX { get; private set; }

    /// <summary>Canvas units per screen pixel.</summary>
    public float fscreenRate { get; private set; } = 1f;

    /// <summary>Coasting speed in local units per frame.</summary>
    public float fdragSpeed { get; private set; }

    public float fminSpeedX { get; set; } = 3f;

    /// <summary>Pointer movement of the last drag step, in pixels, above which a release is a fling.</summary>
    public float fminMoveDelta { get; set; } = 60f;

    /// <summary>Distance from C within which coasting stops.</summary>
    public float fstopDelta { get; set; } = 5f;

    /// <summary>Run whenever the centred item changes, with the item and its index.</summary>
    public Action<object, int>? onCallEventChoiceChange { get; private set; }

    // ---- the subclass ----

    /// <summary>Fills a card from one item.</summary>
    public abstract void InitItem(SceneObject item, object data);

    /// <summary>Told the centre card's scale after every layout update.</summary>
    public abstract void OnCallBackScale(float centerScale);

    // ---- set-up ----

    /// <summary>Builds the carousel over a list of at least one item, with <paramref name="currentChoice"/> in the centre.</summary>
    public virtual void InitAllItems(List<object> items, int currentChoice)
    {
        if (items == null || items.Count == 0 || go_SampleItem == null)
        {
            Log.Error("选择器数据为空或越界");
            return;
        }
        fscreenRate = ScreenRate();
        WireArrows();
        datas = items;
        i_currentChoice = Wrap(currentChoice);
        i_leftIndex = LeftOf(i_currentChoice);
        i_rightIndex = RightOf(i_currentChoice);

        rt_centerItem = go_SampleItem.GetComponent<RectTransform>() ?? go_SampleItem.AddComponent<RectTransform>();
        var parent = rt_centerItem.ParentRect ?? Rect;
        rt_leftItem ??= MakeSideCard(parent);
        rt_rightItem ??= MakeSideCard(parent);
        go_LeftItem = rt_leftItem.SceneObject;
        go_RightItem = rt_rightItem.SceneObject;
        var scale = rt_centerItem.SceneObject.LocalScale * 0.5f;
        rt_leftItem.SceneObject.LocalScale = scale;
        rt_rightItem.SceneObject.LocalScale = scale;
        rt_leftItem.AnchoredPosition = rt_centerItem.AnchoredPosition - new Vector2(f_deltaPosX, 0f);
        rt_rightItem.AnchoredPosition = rt_centerItem.AnchoredPosition + new Vector2(f_deltaPosX, 0f);
        fcenterX = rt_centerItem.AnchoredX;
        fleftX = rt_leftItem.AnchoredX;
        frightX = rt_rightItem.AnchoredX;
        NameCards();
        rt_centerItem.SetAsLastSibling();

        InitItem(rt_centerItem.SceneObject, datas[i_currentChoice]);
        InitItem(rt_rightItem.SceneObject, datas[i_rightIndex]);
        InitItem(rt_leftItem.SceneObject, datas[i_leftIndex]);
        OnCallBackScale(rt_centerItem.SceneObject.LocalScale.X);
        onCallEventChoiceChange?.Invoke(datas[i_currentChoice], i_currentChoice);
        if (!isCanDrag) ShowSideCards(false);
    }

    private RectTransform MakeSideCard(RectTransform parent)
    {
        var card = itemBuilder?.Invoke(parent);
        if (card == null)
        {
            Log.Error("carousel '" + SceneObject.Name + "' has no card builder; its side cards are empty");
            card = UiFactory.Create(parent, "Card");
            card.SizeDelta = rt_centerItem!.SizeDelta;
        }
        card.AnchorMin = rt_centerItem!.AnchorMin;
        card.AnchorMax = rt_centerItem.AnchorMax;
        card.Pivot = rt_centerItem.Pivot;
        card.SizeDelta = rt_centerItem.SizeDelta;
        return card;
    }

    private float ScreenRate()
    {
        int width = World.ScreenSize.Width;
        var normal = UIManager.Instance?.GetNormalRootRectTransform();
        if (width > 0 && normal != null) return normal.Width / width;
        var canvas = Rect.Canvas;
        return canvas != null && canvas.ScaleFactor > 0f ? 1f / canvas.ScaleFactor : 1f;
    }

    /// <summary>Shows the item at the index in the centre; runs the choice action when asked.</summary>
    public void SetCurrentChoice(int currentChoice, bool isCallBackChoiceChange)
    {
        if (datas == null || datas.Count == 0 || rt_centerItem == null) return;
        i_currentChoice = Wrap(currentChoice);
        i_rightIndex = RightOf(i_currentChoice);
        i_leftIndex = LeftOf(i_currentChoice);
        InitItem(rt_centerItem.SceneObject, datas[i_currentChoice]);
        if (rt_rightItem != null) InitItem(rt_rightItem.SceneObject, datas[i_rightIndex]);
        if (rt_leftItem != null) InitItem(rt_leftItem.SceneObject, datas[i_leftIndex]);
        OnCallBackScale(rt_centerItem.SceneObject.LocalScale.X);
        if (isCallBackChoiceChange) onCallEventChoiceChange?.Invoke(datas[i_currentChoice], i_currentChoice);
    }

    /// <summary>Adds an action run whenever the centred item changes.</summary>
    public void SetCallBackChoiceChange(Action<object, int> action) => onCallEventChoiceChange += action;

    public int GetCurrentItemIndex() => i_currentChoice;

    /// <summary>The centred item; null (logged) when there is no list or the index lies outside it.</summary>
    public object? GetCurrentItemDate()
    {
        if (datas == null || i_currentChoice < 0 || i_currentChoice >= datas.Count)
        {
            Log.Error("选择器数据为空或越界");
            return null;
        }
        return datas[i_currentChoice];
    }

    public SceneObject? GetCenterItem() => rt_centerItem?.SceneObject;

    /// <summary>The pointer's movement as a move of the centre card: (x delta × screen rate, 0).</summary>
    public Vector2 GetMoveDelta(PointerEventData e) => new(e.Delta.X * fscreenRate, 0f);

    /// <summary>Single-card mode: no drag, side cards hidden.</summary>
    public void DisableDrag()
    {
        isCanDrag = false;
        ShowSideCards(false);
    }

    private void ShowSideCards(bool show)
    {
        go_LeftItem?.SetActive(show);
        go_RightItem?.SetActive(show);
    }

    // ---- pointer ----

    public virtual void OnDrag(PointerEventData e)
    {
        if (!isCanDrag || rt_centerItem == null) return;
        fdragSpeed = 0f;
        _lastDragDelta = e.Delta.X;
        _lastDragFrame = Time.FrameCount;
        rt_centerItem.AnchoredX = Math.Clamp(rt_centerItem.AnchoredX + GetMoveDelta(e).X, fleftX, frightX);
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    /// <summary>The release: a fling, a slow coast in the direction of the last drag step, or a settle by tween.</summary>
    public virtual void OnEndDrag(PointerEventData e)
    {
        if (!isCanDrag || rt_centerItem == null) return;
        // The last drag step counts only when it was this frame or the one before: a pointer held
        // still before its release flings nothing.
        float delta = Time.FrameCount - _lastDragFrame <= 1 ? _lastDragDelta : 0f;
        if (Math.Abs(delta) > fminMoveDelta)
        {
            fdragSpeed = Math.Clamp(delta, -10f, 10f);
            return;
        }
        if (delta != 0f)
        {
            fdragSpeed = fminSpeedX * Math.Sign(delta);
            return;
        }
        fdragSpeed = 0f;
        float x = rt_centerItem.AnchoredX;
        float centreScale = rt_centerItem.SceneObject.LocalScale.X;
        if (x < fcenterX && rt_rightItem != null && centreScale <= rt_rightItem.SceneObject.LocalScale.X)
            TweenCentreThenHome(fleftX, 0.2f);
        else if (x > fcenterX && rt_leftItem != null && centreScale <= rt_leftItem.SceneObject.LocalScale.X)
            TweenCentreThenHome(frightX, 0.2f);
        else
            rt_centerItem.TweenAnchorPosX(fcenterX, 0.2f);
    }

    /// <summary>Tweens the centre card to <paramref name="x"/>, then the card that is centre by then home to C in 0.1 s.</summary>
    private void TweenCentreThenHome(float x, float seconds) =>
        rt_centerItem?.TweenAnchorPosX(x, seconds).OnComplete(() => rt_centerItem?.TweenAnchorPosX(fcenterX, 0.1f));

    // ---- arrows ----

    private void WireArrows()
    {
        if (_arrowsWired) return;
        _arrowsWired = true;
        buttonLeft?.OnClick.AddListener(OnLeftArrow);
        buttonRight?.OnClick.AddListener(OnRightArrow);
    }

    /// <summary>The left arrow: the previous item comes to the centre.</summary>
    public void OnLeftArrow()
    {
        SoundsManager.PlayButtonSound();
        if (datas == null || rt_centerItem == null) return;
        if (isCanDrag)
        {
            TweenCentreThenHome(frightX, 0.1f);
            return;
        }
        i_rightIndex = i_currentChoice;
        i_currentChoice = i_leftIndex;
        i_leftIndex = LeftOf(i_currentChoice);
        NameCards();
        rt_centerItem.SetAsLastSibling();
        InitItem(rt_centerItem.SceneObject, datas[i_currentChoice]);
        onCallEventChoiceChange?.Invoke(datas[i_currentChoice], i_currentChoice);
    }

    /// <summary>The right arrow: the next item comes to the centre.</summary>
    public void OnRightArrow()
    {
        SoundsManager.PlayButtonSound();
        if (datas == null || rt_centerItem == null) return;
        if (isCanDrag)
        {
            TweenCentreThenHome(fleftX, 0.1f);
            return;
        }
        i_leftIndex = i_currentChoice;
        i_currentChoice = i_rightIndex;
        i_rightIndex = RightOf(i_currentChoice);
        NameCards();
        InitItem(rt_centerItem.SceneObject, datas[i_currentChoice]);
        onCallEventChoiceChange?.Invoke(datas[i_currentChoice], i_currentChoice);
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (rt_centerItem == null) return;
        if (Math.Abs(fdragSpeed) >= fminSpeedX)
        {
            float target = fminSpeedX * Math.Sign(fdragSpeed);
            fdragSpeed = Math.Abs(target - fdragSpeed) > 0.2f ? fdragSpeed + 0.2f * Math.Sign(target - fdragSpeed) : target;
            rt_centerItem.AnchoredX += fdragSpeed;
            if (Math.Abs(fdragSpeed) == fminSpeedX && Math.Abs(rt_centerItem.AnchoredX - fcenterX) < fstopDelta)
            {
                fdragSpeed = 0f;
                rt_centerItem.AnchoredX = fcenterX;
            }
        }
        if (rt_centerItem is { IsDestroyed: false }) UpdateMove(rt_centerItem.AnchoredX);
        if (Time.FrameCount % 10 == 0 && UIManager.Instance?.currentSelectedGameObject == SceneObject)
        {
            float axis = HorizontalAxis(World.Input);
            if (axis < -0.5f) Click(buttonRight, OnRightArrow);
            else if (axis > 0.5f) Click(buttonLeft, OnLeftArrow);
        }
    }

    private static void Click(Button? button, Action fallback)
    {
        if (button != null) button.OnClick.Invoke();
        else fallback();
    }

    /// <summary>The raw horizontal axis: arrow keys or A/D, else the first gamepad's left stick.</summary>
    private static float HorizontalAxis(IInput input)
    {
        float keys = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1f : 0f);
        return keys != 0f ? keys : input.GetGamepadAxis(0, GamepadAxis.LeftX);
    }

    /// <summary>Lays out the three cards from the centre card's x and swaps their roles past three quarters of d.</summary>
    public virtual void UpdateMove(float x)
    {
        if (rt_centerItem == null || rt_leftItem == null || rt_rightItem == null || datas == null || datas.Count == 0) return;
        float c = fcenterX, d = f_deltaPosX, s = f_littleSize;
        float t = d > 0f ? Math.Min(Math.Abs(x - c) / d, 1f) : 1f;
        SetScale(rt_centerItem, 1f + (s - 1f) * t);
        if (x >= c)
        {
            SetScale(rt_leftItem, s + (1f - s) * t);
            rt_leftItem.AnchoredX = fleftX + t * (c - fleftX);
            SetScale(rt_rightItem, s + (0.3f * s - s) * t);
            rt_rightItem.AnchoredX = frightX + t * (c + 0.75f * d - frightX);
            if (x <= rt_rightItem.AnchoredX)
            {
                rt_leftItem.SetAsLastSibling();
                rt_rightItem.SetAsLastSibling();
                rt_centerItem.SetAsLastSibling();
            }
            else
            {
                rt_rightItem.SetAsLastSibling();
                rt_leftItem.SetAsLastSibling();
            }
            if (x >= c + 0.75f * d)
            {
                // Moving right: the left card comes to the centre.
                (rt_centerItem, rt_rightItem, rt_leftItem) = (rt_leftItem, rt_centerItem, rt_rightItem);
                i_rightIndex = i_currentChoice;
                i_currentChoice = i_leftIndex;
                i_leftIndex = LeftOf(i_currentChoice);
                AfterTurn(rt_leftItem, i_leftIndex);
            }
        }
        else
        {
            SetScale(rt_rightItem, s + (1f - s) * t);
            rt_rightItem.AnchoredX = frightX + t * (c - frightX);
            SetScale(rt_leftItem, s + (0.3f * s - s) * t);
            rt_leftItem.AnchoredX = fleftX + t * (c - 0.75f * d - fleftX);
            rt_leftItem.SetAsLastSibling();
            rt_rightItem.SetAsLastSibling();
            if (rt_leftItem.AnchoredX <= x) rt_centerItem.SetAsLastSibling();
            if (x < c - 0.75f * d)
            {
                // Moving left: the right card comes to the centre.
                (rt_centerItem, rt_leftItem, rt_rightItem) = (rt_rightItem, rt_centerItem, rt_leftItem);
                i_leftIndex = i_currentChoice;
                i_currentChoice = i_rightIndex;
                i_rightIndex = RightOf(i_currentChoice);
                AfterTurn(rt_rightItem, i_rightIndex);
            }
        }
        OnCallBackScale(rt_centerItem.SceneObject.LocalScale.X);
    }

    private void AfterTurn(RectTransform newSide, int sideIndex)
    {
        go_LeftItem = rt_leftItem!.SceneObject;
        go_RightItem = rt_rightItem!.SceneObject;
        rt_centerItem!.SetAsLastSibling();
        NameCards();
        InitItem(newSide.SceneObject, datas![sideIndex]);
        onCallEventChoiceChange?.Invoke(datas[i_currentChoice], i_currentChoice);
    }

    private static void SetScale(RectTransform rt, float scale) => rt.SceneObject.LocalScale = new Vector3(scale);

    private void NameCards()
    {
        if (rt_centerItem != null) rt_centerItem.SceneObject.Name = KeyText.Of(i_currentChoice);
        if (rt_leftItem != null) rt_leftItem.SceneObject.Name = KeyText.Of(i_leftIndex);
        if (rt_rightItem != null) rt_rightItem.SceneObject.Name = KeyText.Of(i_rightIndex);
    }

    private int Count => datas?.Count ?? 0;

    private int Wrap(int i) => Count == 0 ? 0 : ((i % Count) + Count) % Count;

    /// <summary>The index left of <paramref name="i"/>: the last item left of 0.</summary>
    private int LeftOf(int i) => (i == 0 ? Count : i) - 1;

    /// <summary>The index right of <paramref name="i"/>: 0 after the last item.</summary>
    private int RightOf(int i) => Count == 0 ? 0 : (i + 1) % Count;
}
