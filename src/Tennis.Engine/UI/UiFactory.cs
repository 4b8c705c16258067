using System.Numerics;

namespace Tennis.Engine;

/// <summary>Anchor points of a parent rectangle (y up: top is 1).</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>Default colours and sizes of the widgets the factory makes.</summary>
public static class UiTheme
{
    public static Color Panel { get; set; } = new(0.13f, 0.16f, 0.22f, 0.94f);
    public static Color Button { get; set; } = new(0.22f, 0.45f, 0.78f);
    public static Color ButtonText { get; set; } = Color.White;
    public static Color Text { get; set; } = new(0.95f, 0.95f, 0.95f);
    public static Color Selected { get; set; } = new(0.3f, 0.6f, 0.95f);
    public static Color Field { get; set; } = new(0.96f, 0.96f, 0.96f);
    public static Color FieldText { get; set; } = new(0.1f, 0.1f, 0.12f);
    public static Color Placeholder { get; set; } = new(0.5f, 0.5f, 0.55f);
    public static Color Track { get; set; } = new(0.32f, 0.34f, 0.4f);
    public static Color Fill { get; set; } = new(0.3f, 0.75f, 0.4f);
    public static Color Handle { get; set; } = new(0.95f, 0.95f, 0.95f);
    public static float FontSize { get; set; } = 24f;
}

/// <summary>Placement helpers for rectangles; each returns what it was given, so calls chain.</summary>
public static class RectPlacement
{
    /// <summary>Anchors and pivots at one point of the parent, then places and sizes.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static T Place<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size) where T : UiBehaviour
    {
        c.Rect.Place(anchor, position, size);
        return c;
    }

    public static T Place<T>(this T c, Vector2 anchor, float x, float y, float width, float height) where T : UiBehaviour =>
        c.Place(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Fills the parent, inset by the margins.</summary>
    public static RectTransform Stretch(this RectTransform rt, float left, float right, float top, float bottom)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static T Stretch<T>(this T c, float margin = 0f) where T : UiBehaviour
    {
        c.Rect.Stretch(margin, margin, margin, margin);
        return c;
    }

    public static T Size<T>(this T c, float width, float height) where T : UiBehaviour
    {
        c.Rect.SizeDelta = new Vector2(width, height);
        return c;
    }

    public static T Pos<T>(this T c, float x, float y) where T : UiBehaviour
    {
        c.Rect.AnchoredPosition = new Vector2(x, y);
        return c;
    }

    /// <summary>Sets the size a layout group gives this child.</summary>
    public static T Preferred<T>(this T c, float width = -1f, float height = -1f) where T : UiBehaviour
    {
        var le = c.SceneObject.GetComponent<LayoutElement>() ?? c.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = height;
        return c;
    }
}

/// <summary>
/// Builds widgets in code with their usual parts and the theme's look. Each maker puts a new object under
/// <c>parent</c> and returns its main component; move and size it with the placement helpers.
/// </summary>
public static class UiFactory
{
    /// <summary>A new object with a rectangle under a UI parent.</summary>
    public static RectTransform Create(RectTransform parent, string name)
    {
        var o = parent.World.CreateObject(name, parent.SceneObject);
        return o.AddComponent<RectTransform>();
    }

    public static RectTransform Stretch(RectTransform rt, float margin = 0f) => rt.Stretch(margin, margin, margin, margin);

    /// <summary>A root canvas (or one under <paramref name="parent"/>) covering the screen.</summary>
    public static Canvas Canvas(World world, string name, int layer = 0, int sortOrder = 0, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.Layer = layer;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rectangle filling its parent: a group of widgets, a window's content root.</summary>
    public static RectTransform Empty(RectTransform parent, string name) => Stretch(Create(parent, name));

    public static Image Image(RectTransform parent, string name, Color color, UiSprite? sprite = null)
    {
        var img = Create(parent, name).SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A polygon drawn in code (see <see cref="UiPolygon"/>); 0 line width fills it.</summary>
    public static UiPolygon Polygon(RectTransform parent, string name, Color color, float lineWidth = 0f)
    {
        var p = Create(parent, name).SceneObject.AddComponent<UiPolygon>();
        p.Color = color;
        p.LineWidth = lineWidth;
        return p;
    }

    /// <summary>An image filling its parent.</summary>
    public static Image Panel(RectTransform parent, string name, Color? color = null) =>
        Image(parent, name, color ?? UiTheme.Panel).Stretch();

    /// <summary>A clear full-screen rectangle that swallows the pointer for everything behind it.</summary>
    public static Image InputBlocker(RectTransform parent, string name = "InputBlocker") =>
        Image(parent, name, Color.Clear).Stretch();

    public static Label Label(RectTransform parent, string name, string text, float? size = null, Color? color = null, Align align = Align.MiddleCenter)
    {
        var l = Create(parent, name).SceneObject.AddComponent<Label>();
        l.Rect.SizeDelta = new Vector2(240f, 40f);
        Style(l, text, size, color, align);
        return l;
    }

    public static RichLabel RichLabel(RectTransform parent, string name, string text, float? size = null, Color? color = null, Align align = Align.MiddleCenter)
    {
        var l = Create(parent, name).SceneObject.AddComponent<RichLabel>();
        l.Rect.SizeDelta = new Vector2(240f, 40f);
        Style(l, text, size, color, align);
        return l;
    }

    private static void Style(TextGraphic l, string text, float? size, Color? color, Align align)
    {
        l.Text = text;
        l.FontSize = size ?? UiTheme.FontSize;
        l.Color = color ?? UiTheme.Text;
        l.Alignment = align;
    }

    /// <summary>A button: a coloured image with a centred caption child named "Text".</summary>
    public static Button Button(RectTransform parent, string name, string caption, float? fontSize = null)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new Vector2(200f, 56f);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = UiTheme.Button;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(rt, "Text", caption, fontSize, UiTheme.ButtonText).Stretch(4f);
        return b;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Label? Caption(this Button b) => b.SceneObject.Find("Text")?.GetComponent<Label>();

    /// <summary>A toggle: a box with a check mark on the left and a caption.</summary>
    public static Toggle Toggle(RectTransform parent, string name, string caption, bool isOn = false, ToggleGroup? group = null)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new Vector2(240f, 40f);
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Image(rt, "Background", UiTheme.Field).Place(Anchors.Left, new Vector2(0f, 0f), new Vector2(32f, 32f));
        var check = Image(box.Rect, "Checkmark", UiTheme.Selected).Stretch(6f);
        var label = Label(rt, "Label", caption, null, null, Align.MiddleLeft);
        label.Rect.Stretch(44f, 0f, 0f, 0f);
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.Group = group;
        t.SetIsOnWithoutNotify(isOn);
        t.ShowCheck();
        return t;
    }

    public static ToggleGroup ToggleGroup(RectTransform owner, bool allowSwitchOff = false)
    {
        var g = owner.SceneObject.AddComponent<ToggleGroup>();
        g.AllowSwitchOff = allowSwitchOff;
        return g;
    }

    /// <summary>A horizontal slider: a track, a fill and a handle.</summary>
    public static Slider Slider(RectTransform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new Vector2(300f, 24f);
        Image(rt, "Background", UiTheme.Track).Stretch();
        var fill = Image(rt, "Fill", UiTheme.Fill);
        fill.Rect.Stretch(0f, 0f, 0f, 0f);
        var handle = Image(rt, "Handle", UiTheme.Handle);
        handle.Rect.SizeDelta = new Vector2(20f, 12f);
        var s = rt.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A drop-down: a box showing the chosen option and an arrow.</summary>
    public static Dropdown Dropdown(RectTransform parent, string name, IEnumerable<string> options, int value = 0)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new Vector2(260f, 48f);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = UiTheme.Field;
        var caption = Label(rt, "Label", "", null, UiTheme.FieldText, Align.MiddleLeft);
        caption.Rect.Stretch(12f, 40f, 0f, 0f);
        Label(rt, "Arrow", "\u25BC", 18f, UiTheme.FieldText).Place(Anchors.Right, new Vector2(-8f, 0f), new Vector2(28f, 28f));
        var d = rt.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        d.CaptionText = caption;
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>A single-line input field: a box, a clipped text area with the text and a placeholder.</summary>
    public static InputField InputField(RectTransform parent, string name, string placeholder = "", InputContentType type = InputContentType.Standard, int characterLimit = 0)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new Vector2(320f, 48f);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = UiTheme.Field;
        var area = Create(rt, "Text Area");
        area.Stretch(12f, 12f, 4f, 4f);
        area.SceneObject.AddComponent<RectMask>();
        var ph = Label(area, "Placeholder", placeholder, null, UiTheme.Placeholder, Align.MiddleLeft);
        ph.Stretch();
        ph.Wrap = false;
        var text = Label(area, "Text", "", null, UiTheme.FieldText, Align.MiddleLeft);
        text.Stretch();
        text.Wrap = false;
        var f = rt.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = img;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.ContentType = type;
        f.CharacterLimit = characterLimit;
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>
    /// A vertical scroll view with a content list: a clipped background and a "Content" child that grows
    /// with its children (stacked by a vertical layout group). Add items under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollList(RectTransform parent, string name, Color? background = null, float spacing = 4f)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new Vector2(320f, 240f);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = background ?? UiTheme.Panel;
        rt.SceneObject.AddComponent<RectMask>();
        var content = Create(rt, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.FitToContent = true;
        var s = rt.SceneObject.AddComponent<ScrollRect>();
        s.Content = content;
        s.Vertical = true;
        s.Horizontal = false;
        return s;
    }

    public static VerticalLayoutGroup VerticalGroup(RectTransform parent, string name, float spacing = 8f)
    {
        var g = Create(parent, name).SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing;
        return g;
    }

    public static HorizontalLayoutGroup HorizontalGroup(RectTransform parent, string name, float spacing = 8f)
    {
        var g = Create(parent, name).SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        return g;
    }

    public static GridLayoutGroup Grid(RectTransform parent, string name, Vector2 cellSize, Vector2 spacing, int columns = 0)
    {
        var g = Create(parent, name).SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = cellSize;
        g.Spacing = spacing;
        if (columns > 0)
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = columns;
        }
        return g;
    }
}
