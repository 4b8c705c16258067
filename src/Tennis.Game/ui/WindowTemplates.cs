using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// Window templates: each window builds its widget tree in code and registers it under its key, the
/// asset path the window manager loads it by. A template is built inactive and activated once its
/// window component and fields are set, so the window's creation step sees the finished tree.
/// </summary>
public static class WindowTemplates
{
    /// <summary>Registers the templates of the window framework (once per world).</summary>
    public static void RegisterAll(World world)
    {
        MessageBox.RegisterTemplates(world);
        UILoading.RegisterTemplates(world);
        CommentaryManager.RegisterTemplate(world);
    }

    /// <summary>Registers a template unless the path already has one.</summary>
    public static void Register(World world, string path, Func<World, SceneObject?, SceneObject> build)
    {
        if (!world.Templates.Has(path)) world.Templates.Register(path, build);
    }

    /// <summary>Loads the template at the path through the asset loader and instantiates it; null when there is none.</summary>
    public static SceneObject? Instantiate(World world, string path, SceneObject? parent) =>
        AssetsFactory.InstantiateTemplate(world, path, parent);

    /// <summary>
    /// Builds a window object filling its parent: a rectangle with the window component
    /// <typeparamref name="T"/> and, unless <paramref name="withAnimRoot"/> is false, an "AnimRoot" child
    /// holding the content. <paramref name="fill"/> builds the content under the given rectangle and sets
    /// the window's fields; then the object is activated, which runs the window's creation step.
    /// </summary>
    public static SceneObject Build<T>(World world, SceneObject? parent, string name, Action<T, RectTransform> fill, bool withAnimRoot = true)
        where T : WndBase, new()
    {
        var o = world.CreateObject(name, parent);
        o.SetActive(false);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch(0f, 0f, 0f, 0f);
        var content = withAnimRoot ? UiFactory.Empty(rt, WndBase.AnimRootName) : rt;
        var wnd = o.AddComponent<T>();
        fill(wnd, content);
        o.SetActive(true);
        return o;
    }

    /// <summary>A busy spinner: a ring of dots fading round, turning on real time.</summary>
    public static RectTransform Spinner(RectTransform parent, string name, float size, Color color)
    {
        var rt = UiFactory.Create(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        const int dots = 8;
        float dot = size * 0.2f;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            var d = UiFactory.Image(rt, "Dot" + i, color with { A = color.A * (0.25f + 0.75f * i / (dots - 1)) });
            d.RaycastTarget = false;
            d.Rect.SizeDelta = new Vector2(dot, dot);
            d.Rect.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size * 0.5f - dot * 0.5f);
        }
        rt.SceneObject.AddComponent<AutoRotate>().rotateSpeed = new Vector3(0f, 0f, -300f);
        return rt;
    }

    /// <summary>A button with a localized caption (the caption label carries the key).</summary>
    public static Button KeyButton(RectTransform parent, string name, string captionKey, float fontSize = 24f)
    {
        var b = UiFactory.Button(parent, name, captionKey, fontSize);
        var caption = b.Caption();
        if (caption != null) LocalizationText.Attach(caption.SceneObject, captionKey);
        return b;
    }
}
