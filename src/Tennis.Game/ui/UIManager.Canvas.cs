using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

// The window canvas: a background image, the four layer roots (Normal, Pop, Tips, MessageBox, drawn
// in that order), the input blocker over every window and the busy indicator on top.
public sealed partial class UIManager
{
    /// <summary>Sort order of the window canvas among the world's canvases: over scene canvases.</summary>
    public const int CanvasSortOrder = 100;

    public static readonly Color BackgroundColor = new(0.08f, 0.1f, 0.14f);

    /// <summary>
    /// The window manager of <paramref name="world"/>: builds the window canvas with the manager on it
    /// (kept across scene loads) and registers the framework's window templates, or returns the live one.
    /// </summary>
    public static UIManager Create(World world)
    {
        if (InstanceIn(world) is { IsDestroyed: false } live && !world.IsShutDown) return live;
        WindowTemplates.RegisterAll(world);
        SoundsManager.Ensure(world);

        var canvas = UiFactory.Canvas(world, "UIRoot", layer: 0, sortOrder: CanvasSortOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        var root = canvas.Rect;
        var bg = UiFactory.Panel(root, "img_bg", BackgroundColor);
        var normal = UiFactory.Empty(root, "DepthRootNormal").SceneObject;
        var pop = UiFactory.Empty(root, "DepthRootPop").SceneObject;
        var tips = UiFactory.Empty(root, "DepthRootTips").SceneObject;
        var box = UiFactory.Empty(root, "DepthRootMessageBox").SceneObject;
        var block = UiFactory.InputBlocker(root, "ButtonBlock").SceneObject;
        block.SetActive(false);
        var indicate = UiFactory.Create(root, "LoadingIndicate");
        indicate.SizeDelta = new Vector2(120f, 120f);
        UiFactory.Image(indicate, "Backing", new Color(0f, 0f, 0f, 0.55f)).Stretch().RaycastTarget = false;
        WindowTemplates.Spinner(indicate, "Spinner", 84f, Color.White);
        indicate.SceneObject.SetActive(false);

        var m = o.AddComponent<UIManager>();
        m.img_bg = bg;
        m.go_depthRootNormal = normal;
        m.go_depthRootPop = pop;
        m.go_depthRootTips = tips;
        m.go_depthRootMessageBox = box;
        m.go_buttonBlock = block;
        m.go_loadingIndicate = indicate.SceneObject;
        o.AddComponent<UiKeyNavigation>();
        o.SetActive(true);
        return m;
    }
}
