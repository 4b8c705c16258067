/*
 * Edits one line of text held as a string plus a caret and an anchor, both UTF-16 indices into it.
 * Key presses, pointer events and assignments from code change those three, then call Refresh,
 * which pushes the text to the label, scrolls the caret into view and toggles the placeholder.
 * Caret and pointer maths read the label's layout, so the label must hold the current text before
 * anything is measured. Focus belongs to the UI system: the field asks for it or gives it up
 * through Ui and reacts in OnFocus and OnBlur.
 */
using System.Text;

namespace Tennis.Engine;

public enum InputContentType
{
    Standard,

    /// <summary>Shown as one mask character per character.</summary>
    Password,

    /// <summary>Digits, with a minus sign allowed in front.</summary>
    IntegerNumber,
}

/// <summary>
/// A single-line text field. Pressing it takes keyboard focus and puts the caret at the pointer;
/// dragging selects. While focused: typed characters replace the selection and go in at the caret
/// (control characters are dropped, and nothing beyond <see cref="CharacterLimit"/> is taken);
/// Backspace, Delete, Left, Right, Home and End edit and move (with Shift they select); Ctrl+A selects
/// all; Enter submits and Escape ends the edit, both giving up focus.
/// </summary>
public sealed class InputField : Selectable, IFocusable, IImmediateDragHandler, IUiDrawable
{
    private string _text = "";
    /// <summary>
    /// Caret and anchor stay within 0 to _text.Length; whatever shortens the text must pull both
    /// back, or slicing the selection would throw.
    /// </summary>
    private int _caret;
    /// <summary>
    /// The fixed end of the selection, with the caret as the moving end. It may lie on either side
    /// of the caret; equal values mean nothing is selected.
    /// </summary>
    private int _anchor;
    private bool _focused;
    /// <summary>
    /// Unscaled time at which the blink cycle last began. Setting it to now makes the caret visible
    /// at once.
    /// </summary>
    private double _blinkStart;
    private float _scroll;

    /// <summary>Shows the text (or its mask).</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Changing this neither filters the existing text again nor refreshes the label; it takes
    /// effect at the next edit or refresh.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public char MaskChar { get; set; } = '*';

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Stops Insert and DeleteRange only: focus, caret movement, selection and assignments to Text
    /// still work.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs when editing ends (focus lost, Enter or Escape) with the text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Runs when Enter is pressed, before <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Null becomes an empty string, and the text passes the same filter as typing. The label is
    /// refreshed even when nothing changed, but the event needs a real change, so a handler that
    /// assigns the same text back does not loop.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "", int.MaxValue);
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = Truncate(v, CharacterLimit);
        bool changed = v != _text;
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Snap(Math.Clamp(value, 0, _text.Length));
            _anchor = _caret;
            Refresh();
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void Select(int from, int to)
    {
        _anchor = Snap(Math.Clamp(from, 0, _text.Length));
        _caret = Snap(Math.Clamp(to, 0, _text.Length));
        Refresh();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>What the text label shows: the text, or for passwords one mask character per character.</summary>
    public string DisplayText =>
        ContentType == InputContentType.Password ? new string(MaskChar, CountRunes(_text, _text.Length)) : _text;

    private int DisplayIndex(int textIndex) =>
        ContentType == InputContentType.Password ? CountRunes(_text, textIndex) : textIndex;

    /// <summary>
    /// Counts the characters that start before upTo, taking a surrogate pair as one. This links
    /// text indices to glyph and mask positions: with a pair followed by "a", text index 3 gives 2.
    /// </summary>
    private static int CountRunes(string s, int upTo)
    {
        int n = 0;
        for (int i = 0; i < upTo; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    // Never split a surrogate pair.
    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    /// <summary>
    /// Cuts to at most length UTF-16 units, giving up one more when the cut would fall inside a
    /// surrogate pair: a limit of 5 with a pair at 4 and 5 keeps 4.
    /// </summary>
    private static string Truncate(string s, int length)
    {
        if (length <= 0) return "";
        if (length < s.Length && char.IsLowSurrogate(s[length]) && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    /// <summary>Keeps the characters this field takes.</summary>
    private string Filter(string s, int room)
    {
        var sb = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (ContentType == InputContentType.IntegerNumber)
            {
                bool digit = rune.Value is >= '0' and <= '9';
                // A minus counts as leading when nothing has been kept yet, so "a-5" becomes "-5"
                // and "1-2" becomes "12".
                bool minus = rune.Value == '-' && sb.Length == 0;
                if (!digit && !minus) continue;
            }
            // Measured in UTF-16 units, like the limit, so a pair that does not fit whole is left
            // out and filling stops there.
            if (sb.Length + rune.Utf16SequenceLength > room) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Replaces the selection with <paramref name="typed"/> at the caret, as typing does.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        // The selection is about to go, so its length counts as free: limit 10, text 8 and
        // selection 3 leave room for 5.
        int room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (end - start)) : int.MaxValue;
        var add = Filter(typed, Math.Max(0, room));
        // Filter sees only the typed part, so a minus that leads it must be dropped here when it
        // would land after other text.
        if (ContentType == InputContentType.IntegerNumber && add.StartsWith('-') && start > 0) add = add.TrimStart('-');
        // With a selection the edit goes on even if everything typed was filtered out, and the
        // selection is then removed.
        if (add.Length == 0 && start == end) return;
        var before = _text;
        _text = _text[..start] + add + _text[end..];
        _caret = _anchor = start + add.Length;
        Refresh();
        if (_text != before) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Callers may pass an empty range, as Backspace at the start and Delete at the end do; it
    /// returns without raising the event.
    /// </summary>
    private void DeleteRange(int start, int end)
    {
        if (ReadOnly || start >= end) return;
        _text = _text[..start] + _text[end..];
        _caret = _anchor = start;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Steps over a whole surrogate pair: with a pair at 3 and 4, going back from 5 gives 3, and
    /// going forward from 3 gives 5.
    /// </summary>
    private int PrevIndex(int i) => i <= 0 ? 0 : Snap(i - 1);
    private int NextIndex(int i) => i >= _text.Length ? _text.Length : i + (char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1);

    // ---- focus and keys --------------------------------------------------------------------------

    public void OnFocus()
    {
        _focused = true;
        _blinkStart = Time.UnscaledTime;
        Refresh();
    }

    public void OnBlur()
    {
        // A field without focus ignores the call, so OnEndEdit runs once per edit. Focus is
        // cleared before the event, so handlers see IsFocused as false.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Takes keyboard focus (as pressing the field does).</summary>
    public void ActivateInputField() => Ui.SetFocus(this);

    /// <summary>
    /// Checks the owner first, so that one field cannot take focus away from another.
    /// </summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(Ui.Focused, this)) Ui.SetFocus(null);
    }

    public void OnKeyboard(IInput input)
    {
        if (!_focused) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool moved = false;

        // Typed text is ignored while Ctrl is held, so the A of Ctrl+A cannot replace the
        // selection it just made.
        if (ctrl && input.GetKeyDown(Key.A)) { SelectAll(); moved = true; }
        else if (input.TypedText.Length > 0 && !ctrl) Insert(input.TypedText);

        if (input.GetKeyDown(Key.Backspace))
        {
            if (HasSelection) DeleteRange(SelectionStart, SelectionEnd);
            else DeleteRange(PrevIndex(_caret), _caret);
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (HasSelection) DeleteRange(SelectionStart, SelectionEnd);
            else DeleteRange(_caret, NextIndex(_caret));
        }
        // Without Shift, an arrow key collapses a selection to its edge instead of stepping: for 2
        // to 5, Left goes to 2 and Right to 5.
        if (input.GetKeyDown(Key.Left)) { Move(!shift && HasSelection ? SelectionStart : PrevIndex(_caret), shift); moved = true; }
        if (input.GetKeyDown(Key.Right)) { Move(!shift && HasSelection ? SelectionEnd : NextIndex(_caret), shift); moved = true; }
        if (input.GetKeyDown(Key.Home)) { Move(0, shift); moved = true; }
        if (input.GetKeyDown(Key.End)) { Move(_text.Length, shift); moved = true; }
        if (moved) _blinkStart = Time.UnscaledTime;

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    /// <summary>
    /// Clamps but does not look for surrogate pairs, so callers must pass a character boundary.
    /// </summary>
    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Refresh();
    }

    // ---- pointer ---------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        _caret = _anchor = IndexAt(e.Position);
        _blinkStart = Time.UnscaledTime;
        Refresh();
    }

    public void OnDrag(PointerEventData e)
    {
        // The anchor stays where the press put it, so moving only the caret stretches the
        // selection.
        if (e.Button != MouseButton.Left || !_focused) return;
        _caret = IndexAt(e.Position);
        Refresh();
    }

    /// <summary>The text index nearest to a screen point.</summary>
    public int IndexAt(System.Numerics.Vector2 screen)
    {
        if (TextComponent == null) return _text.Length;
        var layout = TextComponent.Layout();
        // The label itself is shifted by the scroll, so converting into its local space already
        // accounts for it.
        var local = TextComponent.Rect.ScreenToLocal(screen);
        float x = local.X - TextComponent.Rect.LocalRect.XMin;
        var glyphs = layout.Lines.Count > 0 ? layout.Lines[0].Glyphs : new List<PlacedGlyph>();
        int display = glyphs.Count;
        for (int i = 0; i < glyphs.Count; i++)
        {
            // The glyph's middle decides: with X 10 and advance 8, a point at 13 falls before it
            // and one at 14 after it. Past the last glyph the index is the end.
            if (x < glyphs[i].X + glyphs[i].Advance / 2f) { display = i; break; }
        }
        return TextIndexOfGlyph(display);
    }

    // Glyph i of the shown text starts at this text index.
    private int TextIndexOfGlyph(int glyph)
    {
        int index = 0;
        for (int g = 0; g < glyph && index < _text.Length; g++) index = NextIndex(index);
        return index;
    }

    /// <summary>X of a text index along the shown text, from the text box's left edge.</summary>
    public float CaretX(int textIndex)
    {
        if (TextComponent == null) return 0f;
        var layout = TextComponent.Layout();
        if (layout.Lines.Count == 0) return 0f;
        var glyphs = layout.Lines[0].Glyphs;
        int runes = CountRunes(_text, Math.Min(textIndex, _text.Length));
        if (glyphs.Count == 0) return AlignedEmptyX();
        // At or past the last glyph there is no next one to take X from, so its right edge is
        // used.
        if (runes >= glyphs.Count) return glyphs[^1].X + glyphs[^1].Advance;
        return glyphs[runes].X;
    }

    /// <summary>
    /// With no glyphs to measure, alignment alone places the caret: width 200 and a horizontal
    /// factor of 0.5 give 100.
    /// </summary>
    private float AlignedEmptyX() => TextComponent == null ? 0f : TextComponent.Rect.Width * TextComponent.Alignment.Horizontal();

    /// <summary>How far the text is shifted left so the caret stays inside the field.</summary>
    public float ScrollOffset => _scroll;

    private void Refresh()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            // Wrapping must be off because caret and pointer maths read only the layout's first
            // line.
            TextComponent.Wrap = false;
            TextComponent.Text = DisplayText;
            float caret = CaretX(_caret) - _scroll;
            float width = TextComponent.Rect.Width;
            // Scrolls just enough to bring the caret to the nearer edge: width 100 and caret at
            // 130 give a scroll of 30.
            if (caret > width) _scroll += caret - width;
            else if (caret < 0f) _scroll += caret;
            float end = CaretX(_text.Length);
            // After text is removed, takes back scroll that would leave a gap on the right: with
            // width 100, scroll 30 and the text's end at 110, scroll becomes 10.
            if (_scroll > 0f && end - _scroll < width) _scroll = Math.Max(0f, end - width);
            if (_text.Length == 0) _scroll = 0f;
            // Overwrites the label's horizontal position at each refresh, so an offset set
            // elsewhere does not last.
            TextComponent.Rect.AnchoredX = -_scroll;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A disabled field must not keep receiving keys; if it had focus, the edit ends here.
        DeactivateInputField();
    }

    /// <summary>True while the blinking caret is in its visible half.</summary>
    public bool CaretVisible => _focused && ((Time.UnscaledTime - _blinkStart) % 1.06) < 0.53;

    public void Draw(UiDrawList list)
    {
        if (!_focused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return;
        var box = TextComponent.Rect.LocalRect;
        float alpha = Ui.GroupAlpha(SceneObject);
        float h = Math.Min(box.Height, TextComponent.FontSize * 1.1f);
        // Y grows upwards here while the vertical factor runs from the top, hence the inversion:
        // factor 0 puts the bar against the top of the box.
        float y = box.YMin + (box.Height - h) * (1f - TextComponent.Alignment.Vertical());
        if (HasSelection)
        {
            float x0 = box.XMin + CaretX(SelectionStart), x1 = box.XMin + CaretX(SelectionEnd);
            list.FillIn(TextComponent.Rect, new Rect(x0, y, x1 - x0, h), SelectionColor with { A = SelectionColor.A * alpha });
        }
        else if (CaretVisible)
        {
            float x = box.XMin + CaretX(_caret);
            list.FillIn(TextComponent.Rect, new Rect(x - CaretWidth / 2f, y, CaretWidth, h), CaretColor with { A = CaretColor.A * alpha });
        }
    }
}
