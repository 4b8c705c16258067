using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The look shared by the sign-in, account, menu, settings and profile windows: colours and small
/// builders of localized labels, buttons, switches and form rows. Every builder anchors what it makes,
/// so the windows keep their layout when the screen is resized.
/// </summary>
public static class MenuLook
{
    public static readonly Color Backdrop = new(0.08f, 0.26f, 0.19f);
    public static readonly Color Card = new(0.11f, 0.14f, 0.2f);
    public static readonly Color CardLight = new(0.18f, 0.22f, 0.3f, 0.96f);
    public static readonly Color Accent = new(0.85f, 0.95f, 0.35f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    public static readonly Color Warning = new(1f, 0.55f, 0.45f);
    public static readonly Color GroupButton = new(0.16f, 0.42f, 0.74f, 0.96f);
    public static readonly Color SideButton = new(0.84f, 0.52f, 0.16f);
    public static readonly Color Danger = new(0.72f, 0.2f, 0.2f);

    /// <summary>A label showing a text key in the current language.</summary>
    public static Label KeyLabel(RectTransform parent, string name, string key, float size = 24f, Color? color = null, Align align = Align.MiddleCenter)
    {
        var label = UiFactory.Label(parent, name, "", size, color, align);
        LocalizationText.Attach(label.SceneObject, key);
        return label;
    }

    /// <summary>A plain label for user text (nicknames, ids, numbers): never read as markup.</summary>
    public static Label PlainLabel(RectTransform parent, string name, float size = 24f, Color? color = null, Align align = Align.MiddleCenter) =>
        UiFactory.Label(parent, name, "", size, color, align);

    /// <summary>A button with a localized caption and a colour.</summary>
    public static Button KeyButton(RectTransform parent, string name, string key, Color? color = null, float fontSize = 24f)
    {
        var b = WindowTemplates.KeyButton(parent, name, key, fontSize);
        if (color is { } c && b.TargetGraphic is Image img) img.Color = c;
        return b;
    }

    /// <summary>A centred card of the given size with its fill.</summary>
    public static RectTransform CardPanel(RectTransform parent, string name, Vector2 size, Color? color = null)
    {
        var rt = UiFactory.Create(parent, name).Place(Anchors.Center, Vector2.Zero, size);
        UiFactory.Panel(rt, "Fill", color ?? Card);
        return rt;
    }

    /// <summary>
    /// The frame of a dialog window: a shade over everything behind (it takes the clicks), a centred card
    /// with its title and, unless <paramref name="closeKey"/> is null, a close button in its top right corner.
    /// </summary>
    public static RectTransform Dialog(RectTransform content, Vector2 size, string titleKey, Color titleColor, out Button? close, string? closeKey = "CLOSE")
    {
        var shade = UiFactory.Image(content, "Shade", new Color(0f, 0f, 0f, 0.5f)).Stretch();
        shade.RaycastTarget = true;
        var card = CardPanel(content, "Card", size);
        KeyLabel(card, "Title", titleKey, 32f, titleColor).Place(Anchors.Top, 0f, -14f, size.X - 300f, 50f);
        close = closeKey == null ? null : KeyButton(card, "ButtonClose", closeKey, CardLight, 20f).Place(Anchors.TopRight, -16f, -16f, 120f, 44f);
        return card;
    }

    /// <summary>A text field with a localized placeholder.</summary>
    public static InputField Field(RectTransform parent, string name, string placeholderKey, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var f = UiFactory.InputField(parent, name, "", type, limit);
        if (f.Placeholder is Label ph) LocalizationText.Attach(ph.SceneObject, placeholderKey);
        return f;
    }

    /// <summary>
    /// A row of a form: a caption on the left, the control's area on the right, and a tip label under the
    /// control for validation messages. Rows stack downwards from <paramref name="top"/> (distance from the parent's top).
    /// </summary>
    public static (RectTransform Control, Label Tip) FormRow(RectTransform parent, string name, string captionKey, float top, float width, float height = 48f)
    {
        var row = UiFactory.Create(parent, name);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(-48f, height + 26f);
        row.AnchoredPosition = new Vector2(0f, -top);
        var caption = KeyLabel(row, "Caption", captionKey, 22f, Muted, Align.MiddleLeft);
        caption.Rect.AnchorMin = new Vector2(0f, 1f);
        caption.Rect.AnchorMax = new Vector2(0.34f, 1f);
        caption.Rect.Pivot = new Vector2(0f, 1f);
        caption.Rect.SizeDelta = new Vector2(0f, height);
        caption.Rect.AnchoredPosition = Vector2.Zero;
        var control = UiFactory.Create(row, "Control");
        control.AnchorMin = new Vector2(0.35f, 1f);
        control.AnchorMax = new Vector2(1f, 1f);
        control.Pivot = new Vector2(0f, 1f);
        control.SizeDelta = new Vector2(0f, height);
        control.AnchoredPosition = Vector2.Zero;
        var tip = PlainLabel(row, "Tip", 17f, Warning, Align.UpperLeft);
        tip.Rect.AnchorMin = new Vector2(0.35f, 0f);
        tip.Rect.AnchorMax = new Vector2(1f, 0f);
        tip.Rect.Pivot = new Vector2(0f, 0f);
        tip.Rect.SizeDelta = new Vector2(0f, 24f);
        tip.Rect.AnchoredPosition = Vector2.Zero;
        _ = width;
        return (control, tip);
    }

    /// <summary>Makes a control fill the given area.</summary>
    public static T Fill<T>(this T c) where T : UiBehaviour
    {
        c.Rect.Stretch(0f, 0f, 0f, 0f);
        return c;
    }

    /// <summary>Tab headers over content roots: a header per key, its open-state bar, and one empty content root per tab.</summary>
    public static (ElementButtonTap[] Taps, SceneObject[] Roots) Tabs(RectTransform parent, float top, float contentBottom, params string[] captionKeys)
    {
        var taps = new ElementButtonTap[captionKeys.Length];
        var roots = new SceneObject[captionKeys.Length];
        var strip = UiFactory.Create(parent, "Tabs");
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.SizeDelta = new Vector2(-48f, 52f);
        strip.AnchoredPosition = new Vector2(0f, -top);
        for (int i = 0; i < captionKeys.Length; i++)
        {
            var b = KeyButton(strip, "Tab" + i, captionKeys[i], CardLight, 22f);
            b.Rect.AnchorMin = new Vector2(i / (float)captionKeys.Length, 0f);
            b.Rect.AnchorMax = new Vector2((i + 1) / (float)captionKeys.Length, 1f);
            b.Rect.OffsetMin = new Vector2(4f, 0f);
            b.Rect.OffsetMax = new Vector2(-4f, 0f);
            var open = UiFactory.Image(b.Rect, "Open", Accent);
            open.RaycastTarget = false;
            open.Rect.AnchorMin = Vector2.Zero;
            open.Rect.AnchorMax = new Vector2(1f, 0f);
            open.Rect.Pivot = new Vector2(0.5f, 0f);
            open.Rect.SizeDelta = new Vector2(0f, 5f);
            open.Rect.AnchoredPosition = Vector2.Zero;
            var tap = b.SceneObject.AddComponent<ElementButtonTap>();
            tap.go_openTap = open.SceneObject;
            taps[i] = tap;
            var root = UiFactory.Create(parent, "TabRoot" + i);
            root.Stretch(0f, 0f, top + 60f, contentBottom);
            roots[i] = root.SceneObject;
        }
        return (taps, roots);
    }

    /// <summary>Opens tab <paramref name="id"/>: its header is marked open and only its content root shows.</summary>
    public static void ShowTap(ElementButtonTap[] taps, SceneObject[] roots, int id)
    {
        for (int j = 0; j < taps.Length; j++)
        {
            taps[j].SetIsOpen(j == id);
            if (j < roots.Length) roots[j].SetActive(j == id);
        }
    }
}
