/*
 * Keeps the options and the chosen index, and builds the pop-up anew each time it opens. Show
 * makes two objects: a blocker under the root canvas and the list under this control, each with
 * its own sorting canvas. Clicking an item, the blocker or the control, or disabling the control,
 * leads to Hide, which destroys both.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A choice of one option from a list. A click opens the list below the control, drawn over every
/// canvas; choosing an item sets <see cref="Value"/> and closes it, and a click anywhere else closes it
/// unchanged. The caption shows the chosen option. Setting <see cref="Value"/> notifies only when it changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public Label? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();

    public float ItemHeight { get; set; } = 40f;
    public int MaxVisibleItems { get; set; } = 6;
    public float ItemFontSize { get; set; } = 22f;

    public IReadOnlyList<string> Options => _options;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        // Out-of-range values are clamped: with three options, 7 becomes 2 and -1 becomes 0. With
        // no options the result is 0, so add the options before setting a value.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        // Runs before the event, so listeners already see the new value and caption.
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Set directly, so listeners aren't told. With no options left, the caption becomes blank.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText == null || CaptionText.IsDestroyed) return;
        CaptionText.Text = _value < _options.Count ? _options[_value] : "";
    }

    /// <summary>
    /// A list destroyed by other code counts as closed, so Show can open a new one.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0) return;
        var root = Rect.Canvas?.RootCanvas;
        if (root == null) return;

        // A clear full-screen blocker under the list closes it on a click outside.
        _blocker = UiFactory.Create(root.Rect, "Dropdown Blocker").SceneObject;
        var blockCanvas = _blocker.AddComponent<Canvas>();
        blockCanvas.OverrideSorting = true;
        blockCanvas.Layer = int.MaxValue;
        // One below the list's order, so the items stay in front of the blocker.
        blockCanvas.SortOrder = int.MaxValue - 1;
        UiFactory.Stretch(_blocker.GetComponent<RectTransform>()!);
        var blockImage = _blocker.AddComponent<Image>();
        blockImage.Color = Color.Clear;
        var blockButton = _blocker.AddComponent<Button>();
        blockButton.OnClick.AddListener(Hide);

        // At least one row, even if MaxVisibleItems is 0 or less; further options are reached by
        // scrolling.
        int visible = Math.Min(_options.Count, Math.Max(1, MaxVisibleItems));
        _list = UiFactory.Create(Rect, "Dropdown List").SceneObject;
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.Layer = int.MaxValue;
        listCanvas.SortOrder = int.MaxValue;
        var lr = _list.GetComponent<RectTransform>()!;
        // Anchored to the control's bottom edge at full width with its pivot on top, so the list
        // hangs down from there.
        lr.AnchorMin = new Vector2(0f, 0f);
        lr.AnchorMax = new Vector2(1f, 0f);
        lr.Pivot = new Vector2(0.5f, 1f);
        // The extra 8 is the 4 unit margin above and below the scroll area: six rows of 40 give
        // 248.
        lr.SizeDelta = new Vector2(0f, visible * ItemHeight + 8f);
        lr.AnchoredPosition = new Vector2(0f, -2f);
        var scroll = UiFactory.ScrollList(lr, "Viewport", UiTheme.Panel, 0f);
        UiFactory.Stretch(scroll.Rect, 4f);
        for (int i = 0; i < _options.Count; i++)
        {
            // A copy for each item, because the click handlers would otherwise share i and see its
            // value after the loop.
            int index = i;
            var item = UiFactory.Button(scroll.Content!, "Item " + i, _options[i], ItemFontSize);
            item.Rect.SizeDelta = new Vector2(0f, ItemHeight);
            if (i == _value && item.TargetGraphic != null) item.TargetGraphic.Color = UiTheme.Selected;
            item.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
        }
        // Scrolls the chosen row to the top, but not past the end: for index 8 of 10 with 6 rows
        // of 40 visible, 320 is cut to 160.
        float itemTop = _value * ItemHeight;
        float max = Math.Max(0f, _options.Count * ItemHeight - visible * ItemHeight);
        scroll.Content!.AnchoredY = Math.Min(itemTop, max);
    }

    public void Hide()
    {
        if (_list != null) World.Destroy(_list);
        if (_blocker != null) World.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The blocker sits under the root canvas, not under this control, so it would stay and
        // cover the screen if it weren't removed here.
        Hide();
    }
}
