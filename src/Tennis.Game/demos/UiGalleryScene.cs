/*
 * Puts sample widgets on one canvas, grouped into controls, lists, text styles, a font strip and
 * looping animations. Register only stores the builder under the scene's name; the widgets come
 * into being when the scene registry calls Build. Build makes the canvas and a shared status label
 * first, then hands them to the section builders, whose listeners report clicks and value changes
 * by writing to that label. The sections hold no state between them beyond the label and are
 * placed by fixed offsets, so moving one can make it overlap another.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Demos;

/// <summary>
/// A scene that shows every widget of the UI toolkit, for looking at (option --scene ui-gallery). Its
/// font strip shows Latin, Chinese and Japanese labels at fixed places so a screenshot can be checked.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    /// <summary>A label of the font strip and where it lands on a 1280x720 screen (pixels, origin top left).</summary>
    public sealed record InkProbe(string Name, string Text, Rect Screen);

    public static readonly Color ProbeBackground = new(0.1f, 0.11f, 0.14f);
    public const float ProbeFontSize = 40f;

    /// <summary>
    /// The font strip: each label on the same plain background. "Empty" shows nothing; "Boxes" shows
    /// characters no font has, which are drawn as empty boxes.
    /// </summary>
    public static readonly InkProbe[] InkProbes =
    {
        new("Latin", "Tennis", new Rect(880, 470, 180, 56)),
        new("Simplified", "网球比赛", new Rect(1070, 470, 180, 56)),
        new("Traditional", "網球比賽", new Rect(880, 536, 180, 56)),
        new("Japanese", "テニスの", new Rect(1070, 536, 180, 56)),
        new("Empty", "", new Rect(880, 602, 180, 56)),
        new("Boxes", "\U0002FFFE\U0002FFFE\U0002FFFE\U0002FFFE", new Rect(1070, 602, 180, 56)),
    };

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "GalleryCanvas");
        var root = canvas.Rect;
        UiFactory.Panel(root, "Background", new Color(0.2f, 0.24f, 0.3f));
        UiFactory.RichLabel(root, "Title", "<b>UI gallery</b>  <color=#9FD3FF>every widget</color> <size=18>(drag, type, scroll)</size>", 34f)
            .Place(Anchors.TopLeft, 40, -14, 900, 48).Alignment = Align.MiddleLeft;

        // Created before the sections because the control and list listeners capture it.
        var status = UiFactory.Label(root, "Status", "Click something", 20f, new Color(0.8f, 0.85f, 0.9f), Align.MiddleLeft)
            .Place(Anchors.BottomLeft, 40, 10, 800, 30);

        BuildControls(root, status);
        BuildLists(root, status);
        BuildTexts(root);
        BuildFontStrip(root);
        BuildAnimations(world, root);
    }

    private static void BuildControls(RectTransform root, Label status)
    {
        var column = UiFactory.VerticalGroup(root, "Controls", spacing: 14);
        column.Place(Anchors.TopLeft, 40, -80, 340, 600);
        // Children keep their own widths, such as the 300-wide progress bar in this 340-wide
        // column.
        column.ControlChildCrossSize = false;

        var ok = UiFactory.Button(column.Rect, "OkButton", "Button");
        ok.OnClick.AddListener(() => status.Text = "Button clicked");
        var off = UiFactory.Button(column.Rect, "DisabledButton", "Disabled");
        off.Interactable = false;

        var group = UiFactory.ToggleGroup(column.Rect);
        foreach (var (mode, on) in new[] { ("Singles", true), ("Doubles", false) })
        {
            var t = UiFactory.Toggle(column.Rect, "Toggle" + mode, mode, on, group);
            // Reacts only to being switched on, so a toggle going off does not overwrite the name
            // of the mode just chosen.
            t.OnValueChanged.AddListener(v => { if (v) status.Text = mode + " chosen"; });
        }
        UiFactory.Toggle(column.Rect, "ToggleSound", "Sound effects", true);

        var slider = UiFactory.Slider(column.Rect, "Slider", 50f, 150f, 100f);
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(v => status.Text = $"Speed {v:0} km/h");

        var bar = UiFactory.Image(column.Rect, "ProgressBar", UiTheme.Fill).Size(300, 16);
        bar.Type = ImageType.Filled;
        // Shows 65% of the bar, about 195 of its 300 units.
        bar.FillAmount = 0.65f;

        var dropdown = UiFactory.Dropdown(column.Rect, "Language", new[] { "English", "繁體中文", "简体中文", "日本語" });
        // The listener receives an index, which is looked up in the dropdown's own options to get
        // the text.
        dropdown.OnValueChanged.AddListener(i => status.Text = "Language " + dropdown.Options[i]);

        var name = UiFactory.InputField(column.Rect, "Nickname", "Nickname", characterLimit: 16);
        name.OnSubmit.AddListener(t => status.Text = "Hello, " + t);
        var password = UiFactory.InputField(column.Rect, "Password", "Password", InputContentType.Password);
        password.SetTextWithoutNotify("secret");
    }

    private static void BuildLists(RectTransform root, Label status)
    {
        var list = UiFactory.ScrollList(root, "ScrollList").Place(Anchors.TopLeft, 420, -80, 380, 300);
        for (int i = 1; i <= 20; i++)
        {
            // A copy for the click listener: a for loop has one shared variable, so capturing i
            // would make every row report 21 once the loop is over.
            int n = i;
            // The remainder keeps the second number between 0 and 4: row 5 reads 6-0, row 7 reads
            // 6-2. Twenty rows of height 44 need at least 880 units in a 300-high view, so there
            // is something to scroll.
            var item = UiFactory.Button(list.Content!, "Row" + i, $"Match {i}: 6-{i % 5}", 20f).Preferred(height: 44);
            item.OnClick.AddListener(() => status.Text = $"Row {n} clicked");
        }

        // Six cells of 56 with five gaps of 8 take 376 of the 380 width, and two rows with one gap
        // fill the 120 height exactly.
        var grid = UiFactory.Grid(root, "Grid", new Vector2(56, 56), new Vector2(8, 8), columns: 6);
        grid.Place(Anchors.TopLeft, 420, -400, 380, 120);
        for (int i = 0; i < 12; i++)
        {
            // Runs from 0 to 11/12 and keeps the colour channels between 0 and 1. Cell 6 has h =
            // 0.5, giving red 0.6, green 0.55 and blue about 0.56.
            float h = i / 12f;
            UiFactory.Image(grid.Rect, "Cell" + i, new Color(0.3f + 0.6f * h, 0.8f - 0.5f * h, 0.5f + 0.4f * MathF.Sin(h * 6f)));
        }

        var row = UiFactory.HorizontalGroup(root, "Row", spacing: 10);
        row.Place(Anchors.TopLeft, 420, -540, 380, 60);
        // The swatches set only a width, so the row supplies their height. Four of 80 with three
        // gaps of 10 take 350 of the 380 width.
        row.ControlChildCrossSize = true;
        foreach (var c in new[] { Color.Red, Color.Yellow, Color.Green, Color.Blue })
            UiFactory.Image(row.Rect, "Swatch", c).Preferred(width: 80);
    }

    private static void BuildTexts(RectTransform root)
    {
        var panel = UiFactory.Image(root, "TextPanel", new Color(0.15f, 0.17f, 0.22f)).Place(Anchors.TopLeft, 840, -80, 420, 370);
        UiFactory.Label(panel.Rect, "Wrapped",
            "A label wraps long text at spaces, keeps it inside its width and aligns it; this one is left aligned.", 20f,
            null, Align.UpperLeft).Place(Anchors.TopLeft, 16, -12, 388, 100);
        UiFactory.Label(panel.Rect, "Right", "Right aligned", 20f, null, Align.MiddleRight).Place(Anchors.TopLeft, 16, -112, 388, 30);
        UiFactory.Label(panel.Rect, "Bold", "Bold label", 24f, new Color(1f, 0.85f, 0.4f)).Place(Anchors.TopLeft, 16, -146, 388, 34).Bold = true;
        // The last piece is escaped so that its colour tags appear as plain text instead of being
        // applied.
        UiFactory.RichLabel(panel.Rect, "Rich",
            "Reward <color=#00FF00>+30</color>  Trophies <color=red>-5</color>\n<size=30><b>Big bold</b></size> and " +
            RichText.Escape("<color=red>escaped</color>"), 20f, null, Align.UpperLeft).Place(Anchors.TopLeft, 16, -186, 388, 80);
        UiFactory.Label(panel.Rect, "Mixed", "混合 text テキスト 文字 mixed", 24f, null, Align.MiddleLeft).Place(Anchors.TopLeft, 16, -276, 388, 40);
    }

    private static void BuildFontStrip(RectTransform root)
    {
        foreach (var probe in InkProbes)
        {
            var r = probe.Screen;
            // Probe rectangles measure y downwards from the top, while Place takes negative
            // offsets for down, hence the sign change: y 536 becomes -536.
            var bg = UiFactory.Image(root, "Probe" + probe.Name, ProbeBackground).Place(Anchors.TopLeft, r.X, -r.Y, r.Width, r.Height);
            UiFactory.Label(bg.Rect, "Text", probe.Text, ProbeFontSize, Color.White).Stretch();
        }
    }

    private static void BuildAnimations(World world, RectTransform root)
    {
        var spinner = UiFactory.Image(root, "Spinner", new Color(0.95f, 0.6f, 0.2f)).Place(Anchors.TopRight, -60, -24, 36, 36);
        spinner.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Set again after the pivot moves to the centre, because the position refers to the pivot.
        // With a height of 36, a centre at -42 puts the top edge back at -24.
        spinner.Rect.AnchoredPosition = new Vector2(-60, -42);
        // A full turn ends where it began, so with linear easing the endless loop shows no jump or
        // change of speed.
        spinner.SceneObject.TweenLocalRotate(new Vector3(0, 0, 360), 2f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);

        var pulse = UiFactory.Image(root, "Pulse", new Color(0.4f, 0.8f, 1f)).Place(Anchors.TopRight, -120, -24, 36, 36);
        pulse.SceneObject.TweenScale(0.6f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        // One colour leg lasts 1.2 s, as long as two 0.6 s scale legs, so the pulse is back at its
        // starting size whenever the colour reaches either end.
        world.Tweens().To(() => pulse.Color, c => pulse.Color = c, new Color(1f, 0.4f, 0.6f), 1.2f).SetLoops(-1, LoopType.Yoyo).SetTarget(pulse);
    }
}
