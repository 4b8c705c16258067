using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

// The window manager as the start-up, scene switching and backend layers reach it: their window and
// message-box services (and the match's window messages), so their windows, errors and prompts open as
// real windows and boxes. The static operations, the services and the messages are one object.
public sealed partial class UIManager : IWindowService, IMessageBoxService
{
    /// <summary>
    /// Makes this manager the world's window and message-box services, replacing the headless stand-in
    /// the world made for itself; services a host or test registered on purpose stay.
    /// </summary>
    private void RegisterServices()
    {
        var standIn = World.GetService<HeadlessWindows>();
        var windows = World.GetService<IWindowService>();
        if (windows == null || ReferenceEquals(windows, standIn)) World.SetService<IWindowService>(this);
        var messages = World.GetService<IWindowMessages>();
        if (messages == null || ReferenceEquals(messages, standIn)) World.SetService<IWindowMessages>(this);
        var boxes = World.GetService<IMessageBoxService>();
        if (boxes == null || ReferenceEquals(boxes, standIn)) World.SetService<IMessageBoxService>(this);
    }

    void IWindowService.ShowWindow(string key, object? parameter, StartupWindowLayer layer) =>
        ShowWindow(key, parameter, layer == StartupWindowLayer.Pop ? Enum_WindowType.PopWindow : Enum_WindowType.NormalWindow);

    void IWindowService.DestroyAllNormalWindows() => DestroyAllNormalWindows();

    void IWindowService.DestroyAllWindows() => DestroyAllWindows();

    bool IWindowService.IsOpen(string key) => TryGetLive(key, out _);

    void IWindowService.ShowIndicate(float hideTime) => ShowIndicate(hideTime);

    bool IWindowService.IsIndicatorShown => CheckCurrentShowIndicate();

    IMessageBox IMessageBoxService.ShowMessageBox(string key, int buttonCount) =>
        (IMessageBox?)MessageBox.ShowMessageBox(key, buttonCount) ?? new ClosedBox(key, false);

    IMessageBox IMessageBoxService.ShowNoticeBox(string text, int buttonCount) =>
        (IMessageBox?)MessageBox.ShowNoticeBox(text, buttonCount) ?? new ClosedBox(text, true);

    IReadOnlyList<IMessageBox> IMessageBoxService.OpenBoxes =>
        go_depthRootMessageBox.Children.Select(c => c.GetComponent<MessageBox>()).Where(b => b is { IsOpen: true }).Cast<IMessageBox>().ToList();

    bool IMessageBoxService.AnyOpen
    {
        get
        {
            foreach (var c in go_depthRootMessageBox.Children)
                if (c.GetComponent<MessageBox>() is { IsOpen: true }) return true;
            return false;
        }
    }

    /// <summary>The answer when no box could open (its template is missing): closed, and every call does nothing.</summary>
    private sealed class ClosedBox(string content, bool notice) : IMessageBox
    {
        public string Content { get; } = content;
        public bool IsNotice { get; } = notice;
        public int ButtonCount => 0;
        public bool IsOpen => false;
        public IMessageBox SetButtonEvent(int button, Action? action, bool closeOnClick) => this;
        public IMessageBox SetButtonName(int button, string key) => this;
        public string GetButtonName(int button) => "";
        public void Close() { }
    }
}

/// <summary>
/// The window of a template that carries window content of the start-up kind instead of a window
/// component: it fills its layer and passes the parameter and the messages to that content.
/// </summary>
public sealed class StartupContentWindow : WndBase
{
    private IStartupWindowContent[] Contents => SceneObject.Components.OfType<IStartupWindowContent>().ToArray();

    /// <summary>Gives a template object of that kind its window; null when it carries no such content.</summary>
    public static StartupContentWindow? Adopt(SceneObject o)
    {
        if (!o.Components.OfType<IStartupWindowContent>().Any()) return null;
        (o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>()).Stretch(0f, 0f, 0f, 0f);
        return o.AddComponent<StartupContentWindow>();
    }

    public override void InitWindow(object?[] message)
    {
        var parameter = message.Length > 0 ? message[0] : null;
        foreach (var c in Contents) c.InitWindow(parameter);
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        object? answer = null;
        foreach (var c in Contents) answer = c.OnWindowMessage(messageID, message) ?? answer;
        return answer;
    }

    public override void OnSelect() { }
}
