using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The debug interface: one canvas of screen pixels in front of every window, kept across scene loads,
/// holding labels and buttons placed by screen rectangles (origin at the top left, y down).
/// </summary>
internal sealed class DebugPanel
{
    private const int SortOrder = 30000;

    private readonly Canvas _canvas;

    private DebugPanel(World world)
    {
        _canvas = UiFactory.Canvas(world, "DebugPanel", sortOrder: SortOrder);
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        _canvas.ConstantScale = 1f;
        world.DontDestroyOnLoad(_canvas.SceneObject);
    }

    /// <summary>The panel of <paramref name="world"/>, made on first use (again when it was destroyed).</summary>
    public static DebugPanel For(World world)
    {
        var panel = world.GetService<DebugPanel>();
        if (panel == null || panel._canvas.IsDestroyed)
        {
            panel = new DebugPanel(world);
            world.SetService(panel);
        }
        return panel;
    }

    public Label Label(Rect screenRect, string name)
    {
        var label = UiFactory.Label(_canvas.Rect, name, "", 20f, Color.White, Align.UpperLeft);
        return Place(label, screenRect);
    }

    public Button Button(Rect screenRect, string name, string caption, Action onClick)
    {
        var button = UiFactory.Button(_canvas.Rect, name, caption, 20f);
        button.OnClick.AddListener(onClick);
        return Place(button, screenRect);
    }

    public Slider Slider(Rect screenRect, string name, float min, float max, float value, Action<float> onChange)
    {
        var slider = UiFactory.Slider(_canvas.Rect, name, min, max, value);
        slider.OnValueChanged.AddListener(v => onChange(v));
        return Place(slider, screenRect);
    }

    public Toggle Toggle(Rect screenRect, string name, string caption, bool isOn, Action<bool> onChange)
    {
        var toggle = UiFactory.Toggle(_canvas.Rect, name, caption, isOn);
        toggle.OnValueChanged.AddListener(v => onChange(v));
        return Place(toggle, screenRect);
    }

    public InputField InputField(Rect screenRect, string name) => Place(UiFactory.InputField(_canvas.Rect, name), screenRect);

    private static T Place<T>(T widget, Rect r) where T : UiBehaviour =>
        widget.Place(Anchors.TopLeft, new Vector2(r.X, -r.Y), r.Size);
}
