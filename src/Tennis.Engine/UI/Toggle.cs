/*
 * A toggle holds its own state, and its group holds the list that makes toggles exclusive.
 * Switching one on stores the state, then has the group switch the others off through their IsOn,
 * and only then runs the toggle's own event. Switching one off first asks the group whether it is
 * the last one on.
 */
namespace Tennis.Engine;

/// <summary>An on/off control; a click flips it. In a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            // Only after joining: a toggle that arrives switched on wins, and the one that was on
            // in the group goes off.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // Nothing changed, so no event runs, but the check mark is still brought in line, as it
        // may have been assigned since.
        if (_isOn == value) { ShowCheck(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.OnlyOn(this)) return;
        _isOn = value;
        ShowCheck();
        // The others always raise their events here, even when this toggle was set without
        // notifying.
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void ShowCheck()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    /// <summary>
    /// Leaves the group, so a destroyed toggle no longer counts in OnlyOn or ActiveToggles.
    /// </summary>
    protected internal override void OnDestroy() => _group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, the one on cannot be switched off by itself.</summary>
public sealed class ToggleGroup : UiBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn => _toggles.Any(t => t.IsOn);

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => t.IsOn && _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // A copy, because switching a toggle off runs listeners that may add or remove members.
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            bool allow = AllowSwitchOff;
            AllowSwitchOff = true;
            t.IsOn = false;
            AllowSwitchOff = allow;
        }
    }

    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        // Lifted for the loop, since the last toggle on would otherwise refuse to go off; the
        // earlier setting is put back afterwards.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}
