/*
 * Builds the object trees of the stick and touch control windows in code and wires the parts into
 * the window components' fields. Register ties each window key to a fill method, which runs when
 * that window is built. Both fill methods make their buttons through Face, and the order in which
 * they add them is a contract: the windows address strokes and skills by list index. Taps and
 * presses reach a face through its background, since the labels, icons and highlight on top let
 * raycasts through.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>The layouts of the stick and touch control windows.</summary>
public static class ControlWindowTemplates
{
    /// <summary>The controls each stick-window action button holds pressed, in action-button order.</summary>
    public static string ButtonControl(int button) => button switch
    {
        0 => "<Gamepad>/buttonSouth",
        1 => "<Gamepad>/buttonEast",
        2 => "<Gamepad>/buttonWest",
        3 => "<Gamepad>/buttonNorth",
        4 => "<Gamepad>/rightShoulder",
        5 => "<Gamepad>/leftTrigger",
        _ => "<Gamepad>/rightTrigger",
    };

    /// <summary>
    /// Partly transparent, so the court stays visible behind the buttons.
    /// </summary>
    private static readonly Color ButtonColour = new(0.15f, 0.2f, 0.3f, 0.55f);

    public static void Register(World world)
    {
        WindowTemplates.Register(world, ControlWindowKeys.Joystick, (w, p) => WindowTemplates.Build<PlayerInputJoystick>(w, p, "PlayerInputJoystick", FillJoystick));
        WindowTemplates.Register(world, ControlWindowKeys.TouchScreen, (w, p) => WindowTemplates.Build<PlayerInputTouchScreen>(w, p, "PlayerInputTouchScreen", FillTouch));
    }

    private static void FillJoystick(PlayerInputJoystick wnd, RectTransform root)
    {
        // The stick's touch area covers the lower left; base and knob move one level up when it starts.
        var area = UiFactory.Image(root, "LeftStickArea", new Color(1f, 1f, 1f, 0.01f));
        // The stick's touch area measures 520 by 420 from the corner; its near-zero alpha leaves
        // it practically invisible while the image still serves as the touch range.
        area.Rect.Place(Anchors.BottomLeft, new Vector2(0f, 0f), new Vector2(520f, 420f));
        area.Rect.Pivot = Vector2.Zero;
        var holder = UiFactory.Create(area.Rect, "LeftStickParent");
        var bg = UiFactory.Image(holder, "StickBg", new Color(1f, 1f, 1f, 0.25f));
        bg.Rect.Place(Anchors.BottomLeft, new Vector2(180f, 160f), new Vector2(170f, 170f));
        bg.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Base and knob ignore raycasts so that a touch on them reaches the area below, where the
        // stick component sits.
        bg.RaycastTarget = false;
        var knob = UiFactory.Image(holder, "Stick", new Color(1f, 1f, 1f, 0.6f));
        knob.Rect.Place(Anchors.BottomLeft, new Vector2(180f, 160f), new Vector2(80f, 80f));
        knob.Rect.Pivot = new Vector2(0.5f, 0.5f);
        knob.RaycastTarget = false;
        var finger = UiFactory.Image(area.Rect, "ToturialFinger", new Color(1f, 0.9f, 0.6f, 0.8f));
        finger.Rect.Place(Anchors.BottomLeft, new Vector2(180f, 160f), new Vector2(40f, 40f));
        // Hidden until PlayerInputJoystick.StickFinger turns it on for a direction hint.
        finger.SceneObject.SetActive(false);
        var stick = area.SceneObject.AddComponent<QRVJoyStick>();
        // The component takes its parts from these fields. Base and knob share the holder, so they
        // keep a common coordinate space.
        stick.rt_bg = bg.Rect;
        stick.rt_stick = knob.Rect;
        stick.rectParent = holder;
        stick.img_touchRange = area;
        stick.leftStickParent = holder;
        stick.toturialFinger = finger.Rect;
        wnd.leftStick = stick;
        var highlight = UiFactory.Image(root, "HighlightStick", new Color(1f, 0.9f, 0.2f, 0.35f));
        // Centred on the stick base and 50 units wider, 220 against 170, so a rim of 25 shows
        // around it. It becomes img_highlight[0], the entry SetButtonHightlight switches.
        highlight.Rect.Place(Anchors.BottomLeft, new Vector2(180f, 160f), new Vector2(220f, 220f));
        highlight.RaycastTarget = false;
        highlight.SceneObject.SetActive(false);
        wnd.img_highlight.Add(highlight);

        // Offsets from the bottom right corner, one per button index: negative X goes left,
        // positive Y goes up. The loop below reads seven entries, so a new button needs a place
        // here, a control path and a caption.
        var places = new[] { new Vector2(-120, 90), new Vector2(-40, 190), new Vector2(-220, 60), new Vector2(-130, 290), new Vector2(-320, 60), new Vector2(-320, 160), new Vector2(-40, 330) };
        for (int i = 0; i < 7; i++)
        {
            // Made without a Button, because presses go through the OnScreenButton on the
            // background, which holds the matching gamepad control.
            var b = Face(root, "Button" + i, Anchors.BottomRight, places[i], 90f, ButtonKeyText(i), clickable: false);
            var press = b.imgBg!.SceneObject.AddComponent<OnScreenButton>();
            press.m_ControlPath = ButtonControl(i);
            wnd.buttons.Add(b);
        }
        var pause = UiFactory.Label(root, "PauseMark", "II", 96f);
        pause.Place(Anchors.Center, Vector2.Zero, new Vector2(200f, 140f));
        pause.RaycastTarget = false;
        pause.SceneObject.SetActive(false);
        wnd.go_pauseMark = pause.SceneObject;
        // The skill slots are the same objects as buttons 4, 5 and 6. Hiding a skill slot
        // therefore also hides that entry of the button list, and SetShowButtons can show it
        // again.
        wnd.skillButton[0] = wnd.buttons[4];
        wnd.skillButton[1] = wnd.buttons[5];
        wnd.skillButton[2] = wnd.buttons[6];
    }

    private static string ButtonKeyText(int i) => i switch { 0 => "Flat", 1 => "Slice", 2 => "TopSpin", 3 => "Lob", 4 => "Skill", 6 => "Super", _ => "" };

    private static void FillTouch(PlayerInputTouchScreen wnd, RectTransform root)
    {
        var pad = UiFactory.Image(root, "TouchScreenPad", new Color(1f, 1f, 1f, 0.01f));
        pad.Rect.Stretch(0f, 260f, 0f, 0f);
        var line = UiFactory.Image(pad.Rect, "SwipeLine", new Color(1f, 0.92f, 0.02f, 1f));
        line.RaycastTarget = false;
        line.SceneObject.SetActive(false);
        var finger = UiFactory.Image(pad.Rect, "Finger", new Color(1f, 0.9f, 0.6f, 0.8f));
        // Anchored at the pad's centre, which is the origin that the swipe animation's coordinates
        // count from.
        finger.Rect.Place(Anchors.Center, Vector2.Zero, new Vector2(40f, 40f));
        finger.RaycastTarget = false;
        finger.SceneObject.SetActive(false);
        var touch = pad.SceneObject.AddComponent<TouchScreenPad>();
        // Pad and window share one finger rect: the pad gets it here, and the window animates it
        // in PlayFinger.
        touch.linerenderer = line.Rect;
        touch.rt_finger = finger.Rect;
        wnd.touchScreenPad = touch;
        wnd.rt_finger = finger.Rect;
        // The order gives the choice ids 0 to 3 and matches the stroke indexes that the base class
        // shows, hides and labels.
        string[] names = { "Flat", "Slice", "TopSpin", "Lob" };
        for (int i = 0; i < 4; i++)
        {
            // Steps down by 100 per button: Y is 180, 80, -20 and -120. With a face size of 84
            // that leaves a gap of 16. The click handlers are added later, in the window's Start.
            var b = Face(root, "ShotButton" + i, Anchors.Right, new Vector2(-140f, 180f - i * 100f), 84f, names[i]);
            wnd.buttons.Add(b);
        }
        var skill = Face(root, "SkillButton0", Anchors.BottomRight, new Vector2(-320f, 70f), 84f, "Skill");
        // Skill faces are not in wnd.buttons, so InitButtonEvents does not reach them and they get
        // their handlers here. Ids 4 and 6 lie past the four shot buttons, so ChoiceActiveButton
        // takes the mark off those four.
        skill.button?.OnClick.AddListener(() => { wnd.touchScreenPad.SetCurrentChoiceButtonID(4); wnd.ChoiceActiveButton(4); });
        var third = Face(root, "SkillButton1", Anchors.BottomRight, new Vector2(-420f, 70f), 84f, "");
        var super = Face(root, "SkillButton2", Anchors.BottomRight, new Vector2(-220f, 70f), 84f, "Super");
        super.button?.OnClick.AddListener(() => { wnd.touchScreenPad.SetCurrentChoiceButtonID(6); wnd.ChoiceActiveButton(6); });
        // Slot order differs from screen order: slot 2 stands rightmost at -220, slot 0 at -320
        // and slot 1 at -420.
        wnd.skillButton[0] = skill;
        wnd.skillButton[1] = third;
        wnd.skillButton[2] = super;
    }

    /// <summary>One button face: background, two label and icon pairs, highlight and finger.</summary>
    private static JoyButtonEX Face(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, string caption, bool clickable = true)
    {
        var holder = UiFactory.Create(parent, name);
        holder.Place(anchor, position, new Vector2(size, size));
        var bg = UiFactory.Image(holder, "Bg", ButtonColour);
        bg.Rect.Place(Anchors.Center, Vector2.Zero, new Vector2(size, size));
        // Null for the stick window's faces; code that adds click handlers has to allow for that.
        var button = clickable ? bg.SceneObject.AddComponent<Button>() : null;
        // The first label and icon carry the rally face, the second pair the serve face;
        // ShowSkillButton switches between them.
        var t1 = UiFactory.Label(holder, "Name1", caption, 18f);
        t1.RaycastTarget = false;
        var t2 = UiFactory.Label(holder, "Name2", "", 18f);
        t2.RaycastTarget = false;
        // Icons stay clear until a skill sprite is set.
        var i1 = UiFactory.Image(holder, "Icon1", new Color(1f, 1f, 1f, 0f));
        i1.Rect.Place(Anchors.Center, new Vector2(0f, 18f), new Vector2(36f, 36f));
        i1.RaycastTarget = false;
        var i2 = UiFactory.Image(holder, "Icon2", new Color(1f, 1f, 1f, 0f));
        i2.Rect.Place(Anchors.Center, new Vector2(0f, 18f), new Vector2(36f, 36f));
        i2.RaycastTarget = false;
        var hl = UiFactory.Image(holder, "Highlight", new Color(1f, 0.9f, 0.2f, 0.4f));
        hl.RaycastTarget = false;
        hl.SceneObject.SetActive(false);
        var finger = UiFactory.Image(holder, "ToturialFinger", new Color(1f, 0.9f, 0.6f, 0.8f));
        finger.Rect.Place(Anchors.Center, new Vector2(20f, -20f), new Vector2(30f, 30f));
        finger.RaycastTarget = false;
        finger.SceneObject.SetActive(false);
        // The holder is inactive while the component is added and its fields are filled, so that
        // start-up work tied to activation finds them set. It is switched on again once the last
        // field is assigned.
        holder.SceneObject.SetActive(false);
        var face = holder.SceneObject.AddComponent<JoyButtonEX>();
        face.button = button;
        face.imgBg = bg;
        face.textButtonName1 = t1;
        face.textButtonName2 = t2;
        face.imgIcon1 = i1;
        face.imgIcon2 = i2;
        face.go_heighlight = hl.SceneObject;
        face.toturialFinger = finger.Rect;
        holder.SceneObject.SetActive(true);
        return face;
    }
}
