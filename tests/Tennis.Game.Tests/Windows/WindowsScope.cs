using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Windows;

/// <summary>
/// A headless world with the real window manager (its canvas, layer roots, framework templates and
/// sound player), fresh settings files, the shipped localization table and a mouse driven by hand.
/// Windows of the tests register under keys of their own with <see cref="Register{T}"/>.
/// </summary>
public sealed class WindowsScope : IDisposable
{
    private readonly SettingsScope _settings;

    public WindowsScope(bool localization = true)
    {
        Host = new HeadlessHost(new World(), 1f / 60f);
        _settings = new SettingsScope(world: Host.World);
        World.ScreenSize = (1280, 720);
        var assets = AssetsFactory.Ensure(World);
        if (localization) ExcelAssetsManager.Use(SheetStore.Load(assets, new[] { typeof(Localization_Localization_Sheet) }));
        GameSettings.CurrentLanguageCountry = Protobuf.LanguageCountry.En;
        Ui = UIManager.Create(World);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIManager Ui { get; }
    public InputState Input => Host.Input;
    public SettingsScope Settings => _settings;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Registers a window template of type <typeparamref name="T"/> under a key (with an "AnimRoot" child unless told otherwise).</summary>
    public void Register<T>(string key, bool withAnimRoot = true, Action<T, RectTransform>? fill = null) where T : WndBase, new() =>
        World.Templates.Register(key, (w, parent) => WindowTemplates.Build<T>(w, parent, AssetsFactory.GetAssetNameByFullPath(key), (wnd, content) =>
        {
            UiFactory.Image(content, "Panel", new Color(0.3f, 0.3f, 0.35f)).Place(Anchors.Center, Vector2.Zero, new Vector2(400f, 300f));
            fill?.Invoke(wnd, content);
        }, withAnimRoot));

    public T Show<T>(string key, object? param = null, Enum_WindowType type = Enum_WindowType.NormalWindow, bool cache = true) where T : WndBase =>
        Assert.IsAssignableFrom<T>(UIManager.ShowWindow(key, param, type, true, cache));

    // ---- the mouse ----

    /// <summary>Screen pixels of a point given in canvas units from the lower left (the canvas is 1:1 at 1280x720).</summary>
    public static Vector2 Screen(float x, float y) => new(x, 720f - y);

    /// <summary>The screen centre of a rectangle.</summary>
    public static Vector2 CentreOf(RectTransform rt) => rt.ScreenRect.Center;

    public void Click(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Input.PressMouse(MouseButton.Left);
        Step();
        Input.ReleaseMouse(MouseButton.Left);
        Step();
    }

    public void Click(Component c) => Click(CentreOf(c.SceneObject.GetComponent<RectTransform>()!));

    public void Dispose()
    {
        World.Shutdown();
        _settings.Dispose();
    }
}

/// <summary>A window that records what it is told and answers messages as the test asks.</summary>
public class RecordingWindow : WndBase
{
    public List<object?> Inits { get; } = new();
    public List<WndMessaeID> Messages { get; } = new();
    public int Shows { get; private set; }
    public Func<WndMessaeID, object?[], object?>? Handler { get; set; }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        Messages.Add(messageID);
        return Handler?.Invoke(messageID, message);
    }

    public override void InitWindow(object?[] message) => Inits.Add(message[0]);

    public override void OnSelect() { }

    public override void OnAnimOnStart() => Shows++;
}

public sealed class OtherWindow : RecordingWindow
{
}

public sealed class MenuWindow : RecordingWindow
{
}
