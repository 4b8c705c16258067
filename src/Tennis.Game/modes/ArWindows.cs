/*
 * Runs the two windows of AR court placement, from the search for a plane to the choice to play or
 * leave. RegisterTemplates ties each window key to a builder, and the confirm window's builder
 * fills the slider and button fields that InitWindow then subscribes to. The confirm window gets
 * its inputs by two routes: the court object in InitWindow's message, and the confirm action in a
 * separate window message that has to arrive before the button is pressed.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>The hint shown while the AR placement looks for a plane; message 126 closes it.</summary>
public sealed class UIARPlane : WndBase
{
    public override void InitWindow(object?[] message) { }
    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UIARPlane_Close) DestoryItSelfNow();
        return null;
    }
}

/// <summary>Scales the placed court with a slider (50 to 150) and confirms (the match loads) or cancels (back to the menu).</summary>
public sealed class UIARConfirm : WndBase
{
    public Button buttonConfirm = null!, buttonCancel = null!;
    public Slider slider_scale = null!;
    public SceneObject? tsScaleOBJ;
    public Action? onEventConfirm;
    /// <summary>
    /// Keeps a repeated InitWindow from adding the listeners again, which would make one click run
    /// its handler twice.
    /// </summary>
    private bool _listening;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        // An empty message or a first item of another type leaves this null, and OnScale then
        // changes nothing.
        tsScaleOBJ = message.Length > 0 ? message[0] as SceneObject : null;
        if (!_listening)
        {
            slider_scale.OnValueChanged.AddListener(OnScale);
            buttonCancel.OnClick.AddListener(OnCancel);
            buttonConfirm.OnClick.AddListener(OnConfirm);
            _listening = true;
        }
        // Set after the listeners are attached, so a change raised here reaches OnScale; 0.5 gives
        // scale 100.
        slider_scale.Value = 0.5f;
    }

    public void OnScale(float v)
    {
        // Linear: 0 gives 50, 0.5 gives 100 and 1 gives 150, applied equally to all three axes.
        float s = v * 100f + 50f;
        if (tsScaleOBJ != null) tsScaleOBJ.LocalScale = new Vector3(s, s, s);
    }

    public void OnCancel()
    {
        var switcher = SceneSwitchManager.Instance;
        if (switcher == null)
        {
            Log.Error("no scene switcher to leave the AR placement");
            return;
        }
        // The menu opens and this window closes only in the callback, so the window stays until
        // the switcher calls back.
        switcher.LoadEmptyScene(() =>
        {
            UIManager.ShowWindow(ArWindowKeys.Menu);
            DestoryItSelfNow();
        });
    }

    public void OnConfirm()
    {
        // Runs before the window is destroyed; with no action set, confirming only closes the
        // window.
        onEventConfirm?.Invoke();
        DestoryItSelfNow();
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Each such message replaces the stored action, and one without an Action in first place
        // clears it.
        if (messageID == WndMessaeID.UIAR_ConfirmEvent) onEventConfirm = message.Length > 0 ? message[0] as Action : null;
        return null;
    }

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, ArWindowKeys.Plane, (w, p) => WindowTemplates.Build<UIARPlane>(w, p, "UIARPlane", (_, root) =>
        {
            // A target ring in the middle of the screen while the floor is searched for.
            var ring = UiFactory.Image(root, "SearchRing", new Color(1f, 1f, 1f, 0.5f));
            ring.Rect.Place(Anchors.Center, Vector2.Zero, new Vector2(90f, 90f));
            ring.RaycastTarget = false;
        }));
        WindowTemplates.Register(world, ArWindowKeys.Confirm, (w, p) => WindowTemplates.Build<UIARConfirm>(w, p, "UIARConfirm", (wnd, root) =>
        {
            var panel = UiFactory.Panel(root, "Panel");
            panel.Rect.Place(Anchors.Bottom, new Vector2(0f, 40f), new Vector2(620f, 150f));
            wnd.slider_scale = UiFactory.Slider(panel.Rect, "SliderScale");
            wnd.slider_scale.Rect.Place(Anchors.Top, new Vector2(0f, -30f), new Vector2(520f, 30f));
            wnd.buttonCancel = UiFactory.Button(panel.Rect, "ButtonCancel", LocalizationText.GetText("CANCEL"));
            // Centres 280 apart and widths of 220 leave a gap of 60 between the buttons.
            wnd.buttonCancel.Rect.Place(Anchors.Bottom, new Vector2(-140f, 20f), new Vector2(220f, 56f));
            wnd.buttonConfirm = UiFactory.Button(panel.Rect, "ButtonConfirm", LocalizationText.GetText("CONFIRM"));
            wnd.buttonConfirm.Rect.Place(Anchors.Bottom, new Vector2(140f, 20f), new Vector2(220f, 56f));
        }));
    }
}
