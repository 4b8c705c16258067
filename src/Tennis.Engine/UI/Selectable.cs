/*
 * Pointer events only set two flags, hover and pressed; State combines them with IsInteractable,
 * and ApplyState turns the result into the tint of the target graphic. Handlers and the
 * Interactable setter apply the tint at once, and LateUpdate applies it again. Button adds a click
 * event on top, run only for the left button while the control is interactable.
 */
namespace Tennis.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints of a control's target graphic per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default { get; } = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.72f, 0.72f, 0.72f), new Color(0.72f, 0.72f, 0.72f, 0.5f));
}

/// <summary>
/// Base of the controls the pointer works (buttons, toggles, sliders, drop-downs, input fields): an
/// interactable flag (also switched off by canvas groups), and the state tint of <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _hover;
    private bool _pressed;

    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public bool IsInteractable() => _interactable && !IsDestroyed && Ui.GroupsAllowInteraction(SceneObject);

    public bool IsPointerInside => _hover;
    public bool IsPressed => _pressed;

    /// <summary>
    /// Order matters: disabled wins over everything, and pressed needs the pointer inside too. A
    /// press dragged off the control shows Normal while IsPressed stays true, and shows Pressed
    /// again when the pointer returns.
    /// </summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed && _hover ? SelectionState.Pressed
        : _hover ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected void ApplyState()
    {
        if (TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        TargetGraphic.Tint = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }

    protected internal override void OnEnable() => ApplyState();

    /// <summary>
    /// A canvas group, or a new value of Colors, can change the look without calling ApplyState, so
    /// the tint is worked out again here.
    /// </summary>
    protected internal override void LateUpdate() => ApplyState();

    protected internal override void OnDisable()
    {
        // Forgets the pointer, so that a control disabled under it does not come back highlighted
        // or pressed when enabled again.
        _hover = false;
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hover = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _hover = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyState();
    }
}

/// <summary>A control that runs <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
