/*
 * Turns pointer events on the screen into values of a virtual gamepad, and draws the controls that
 * go with them. QRVJoyStick converts a finger position to its parent's local space, clamps the
 * offset from the current centre and writes it as a vector; OnScreenButton writes a pressed state.
 * Both reach the same device through the world's InputSystem, which creates it on first request.
 * JoyButtonEX sends no input: it only changes labels, icons and highlights when other code calls
 * it.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Players.Input;

/// <summary>
/// FixedDontMove measures from the rest position. The other two put the centre where the finger
/// lands, and FollowMove also drags the centre along once the finger goes beyond the range.
/// </summary>
public enum JoyStickType { FixedDontMove = 0, FixedCanMove = 1, FollowMove = 2 }

/// <summary>
/// The on-screen stick: follows the finger inside its touch area and writes the knob's offset divided by
/// the movement range into a control of the virtual gamepad, so it reaches the match through the same
/// action map as a gamepad's stick.
/// </summary>
public sealed class QRVJoyStick : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler, IImmediateDragHandler
{
    public string m_ControlPath = "<Gamepad>/leftStick";
    /// <summary>
    /// Largest knob offset in local units. It is also the divisor of each written value, so it must
    /// stay above zero.
    /// </summary>
    public float m_MovementRange = 80f;
    public JoyStickType joystickType = JoyStickType.FollowMove;
    public RectTransform rt_bg = null!, rt_stick = null!, rectParent = null!;
    public Image? img_touchRange;
    public RectTransform? leftStickParent;
    public RectTransform? toturialFinger;
    /// <summary>
    /// m_origPos is the rest position taken in Start; m_PointerDownPos is the centre that offsets
    /// are measured from, which FollowMove shifts during a drag.
    /// </summary>
    public Vector2 m_origPos, m_PointerDownPos, delta, newPos;

    public string controlPathInternal { get => m_ControlPath; set => m_ControlPath = value; }
    public float movementRange { get => m_MovementRange; set => m_MovementRange = value; }

    private VirtualGamepad Device => InputSystem.Of(World).GetOrAddVirtualGamepad();

    protected override void Awake()
    {
        base.Awake();
        // Reading the property creates the virtual gamepad, so the device exists before the first
        // touch.
        _ = Device;
    }

    protected override void Start()
    {
        base.Start();
        // Base and knob sit one level up so the touch area can cover more than the stick.
        var grand = rt_bg.ParentRect?.ParentRect;
        if (grand != null)
        {
            rt_bg.SceneObject.SetParent(grand.SceneObject, worldPositionStays: false);
            rt_stick.SceneObject.SetParent(grand.SceneObject, worldPositionStays: false);
            // Finger positions must be converted in the space of the new parent, because base and
            // knob are now placed relative to it.
            rectParent = grand;
        }
        // Read after the move to the new parent, so the rest position belongs to the space that
        // later positions use.
        m_origPos = rt_bg.AnchoredPosition;
        m_PointerDownPos = m_origPos;
        rt_stick.AnchoredPosition = m_origPos;
        img_touchRange ??= GetComponent<Image>();
    }

    public void SetIsShow(bool show)
    {
        rt_bg.SceneObject.SetActive(show);
        rt_stick.SceneObject.SetActive(show);
        // The touch area is a separate image that hiding base and knob does not affect, so its
        // raycast flag is switched as well.
        if (img_touchRange != null) img_touchRange.RaycastTarget = show;
    }

    private Vector2 LocalPoint(PointerEventData e) => rectParent.ScreenToLocal(e.Position);

    private Vector2 GetDelta(Vector2 p)
    {
        delta = p - m_PointerDownPos;
        // Normalizing only beyond the range also keeps a zero offset away from Normalize, which
        // would give NaN. With range 80, an offset of (120, 0) becomes (80, 0).
        if (delta.Length() > m_MovementRange) delta = Vector2.Normalize(delta) * m_MovementRange;
        return delta;
    }

    public void OnPointerDown(PointerEventData e)
    {
        var p = LocalPoint(e);
        if (joystickType != JoyStickType.FixedDontMove)
        {
            m_PointerDownPos = p;
            rt_bg.AnchoredPosition = p;
            rt_stick.AnchoredPosition = p;
            Log.Info("m_PointerDownPos" + p + "  eventData.position:  " + e.Position);
            // The finger is at the new centre, so there is no deflection to write; the first drag
            // event sends a value.
            return;
        }
        // With a fixed centre, a press away from the middle deflects the stick at once, without
        // waiting for a drag.
        m_PointerDownPos = m_origPos;
        GetDelta(p);
        rt_stick.AnchoredPosition = m_PointerDownPos + delta;
        Write(delta / m_MovementRange);
    }

    public void OnDrag(PointerEventData e)
    {
        var p = LocalPoint(e);
        GetDelta(p);
        if (joystickType == JoyStickType.FollowMove)
        {
            rt_stick.AnchoredPosition = p;
            // Moves the base so that it trails the finger by at most the range. With range 80, a
            // press at x = 100 and a drag to x = 220 put the knob at 220 and the base at 140. The
            // next offset is measured from 140, so moving back to 180 already halves the
            // deflection.
            rt_bg.AnchoredPosition = p - delta;
            m_PointerDownPos = rt_bg.AnchoredPosition;
        }
        else rt_stick.AnchoredPosition = m_PointerDownPos + delta;
        // The clamp in GetDelta keeps the length of this value at 1 or below.
        newPos = delta / m_MovementRange;
        Write(newPos);
    }

    public void OnPointerUp(PointerEventData e) => OnCallLeftStickUp();

    /// <summary>
    /// Lifting the finger after a drag can raise both events; the reset assigns fixed values, so a
    /// second run leaves the same state.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => OnCallLeftStickUp();

    /// <summary>
    /// Puts base, knob and centre back to rest and writes zero, since the device would otherwise
    /// keep the last deflection.
    /// </summary>
    public void OnCallLeftStickUp()
    {
        rt_bg.AnchoredPosition = m_origPos;
        rt_stick.AnchoredPosition = m_origPos;
        m_PointerDownPos = m_origPos;
        delta = Vector2.Zero;
        Write(Vector2.Zero);
    }

    /// <summary>Shows a stick value that came from elsewhere on the knob; writes nothing.</summary>
    public void SetLeftPosByKeyBoard(float x, float y)
    {
        // The factor 300 makes the knob reach its edge early: at range 80, an input of 0.2 gives
        // 60 units, while anything from about 0.27 up is clamped to 80.
        var offset = new Vector2(300f * x, 300f * y);
        if (offset.Length() > m_MovementRange) offset = Vector2.Normalize(offset) * m_MovementRange;
        rt_stick.AnchoredPosition = rt_bg.AnchoredPosition + offset;
        if (GamePreferences.Instance.isForceOpenButtonDownFinger && toturialFinger != null)
            toturialFinger.SceneObject.SetActive(new Vector2(x, y).LengthSquared() >= 1e-10f);
    }

    private void Write(Vector2 value) => Device.Write(m_ControlPath, value);
}

/// <summary>An on-screen button that holds a virtual gamepad control pressed while the finger is down on it.</summary>
public sealed class OnScreenButton : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public string m_ControlPath = "<Gamepad>/buttonSouth";

    public void OnPointerDown(PointerEventData e) => InputSystem.Of(World).GetOrAddVirtualGamepad().SetButton(m_ControlPath, true);

    public void OnPointerUp(PointerEventData e) => InputSystem.Of(World).GetOrAddVirtualGamepad().SetButton(m_ControlPath, false);

    /// <summary>
    /// Looks the pad up without creating it, so disabling a button adds neither an input system nor
    /// a device to the world.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        // A button hidden while held lets its control go.
        if (World.GetService<InputSystem>() is { } s && s.GetDevice("OnScreenGamepad") is VirtualGamepad pad) pad.SetButton(m_ControlPath, false);
    }
}

/// <summary>The face of one on-screen action button: rally and serve label and icon, highlight, finger hint, chosen look.</summary>
public sealed class JoyButtonEX : UiBehaviour
{
    public const string SkillAtlas = "ToBundle/Atlas/SkillSpriteAtlas.spriteatlas";

    public Button? button;
    public Label? textButtonName1, textButtonName2, textButtonDescrip;
    public Image? imgIcon1, imgIcon2, imgBg;
    public SceneObject? go_heighlight;
    public RectTransform? toturialFinger;
    public Color color_orig;
    public string iconName1 = "", iconName2 = "";

    /// <summary>The finger hint now playing ("touch", "hold", "click", "up"), or null.</summary>
    public string? FingerAnim { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // The second label and icon start hidden until ShowButtonInfo2 is called with true.
        ShowButtonInfo2(false);
        if (imgBg != null) color_orig = imgBg.Color;
    }

    public void SetButtonText1(string key) { if (textButtonName1 != null) textButtonName1.Text = LocalizationText.GetText(key); }
    public void SetButtonText2(string key) { if (textButtonName2 != null) textButtonName2.Text = LocalizationText.GetText(key); }

    public void SetImage1(string spriteName) => iconName1 = SetIcon(imgIcon1, spriteName);
    public void SetImage2(string spriteName) => iconName2 = SetIcon(imgIcon2, spriteName);

    /// <summary>
    /// Returns the requested name even when the image or sprite is missing, so iconName1 and
    /// iconName2 record what was asked for, not what is visible.
    /// </summary>
    private static string SetIcon(Image? img, string spriteName)
    {
        if (img != null && UIManager.GetSprites(SkillAtlas, spriteName) is { } sprite)
        {
            img.Sprite = sprite;
            img.Color = img.Color.WithAlpha(0.9f);
        }
        return spriteName;
    }

    public void ShowButtonInfo1(bool show)
    {
        textButtonName1?.SceneObject.SetActive(show);
        imgIcon1?.SceneObject.SetActive(show);
    }

    public void ShowButtonInfo2(bool show)
    {
        textButtonName2?.SceneObject.SetActive(show);
        imgIcon2?.SceneObject.SetActive(show);
    }

    public void ShowButtonHighlight(bool show) => go_heighlight?.SetActive(show);

    /// <summary>The chosen look of a touch-scheme shot button: more opaque and 40 units to the side.</summary>
    public void SetIsBeChoiceByTouchScreenMode(bool chosen)
    {
        if (imgBg != null)
        {
            imgBg.Color = imgBg.Color.WithAlpha(chosen ? 0.9f : 0.3f);
            imgBg.Rect.AnchoredPosition = new Vector2(chosen ? 40f : 0f, imgBg.Rect.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// The look is read back from the background's position, so the 40 must match the offset set in
    /// SetIsBeChoiceByTouchScreenMode.
    /// </summary>
    public bool IsChosenLook => imgBg != null && imgBg.Rect.AnchoredPosition.X == 40f;

    public void PlayAnimTutorialFingerTouch() => Finger("touch");
    public void StopAnimFingerTouchGround() => Finger(null);
    public void ShowButtonDown() => Finger("hold");
    public void ShowButtoClick() => Finger("click");
    public void ShowButtonUp() => Finger("up");

    /// <summary>
    /// Null and "up" both hide the finger, but "up" stays readable in FingerAnim, while null means
    /// no hint.
    /// </summary>
    private void Finger(string? anim)
    {
        FingerAnim = anim;
        toturialFinger?.SceneObject.SetActive(anim != null && anim != "up");
    }
}
