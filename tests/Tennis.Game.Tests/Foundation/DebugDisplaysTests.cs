/*
 * Checks the debug displays: the frame rate counter, the two components that show its count, and
 * the camera panel with its move buttons. A HeadlessHost steps the world at 60 frames a second
 * without a screen, so counts and label texts are predictable. Components update their state and
 * widgets while the host steps, so the tests step before they read a label or look for widgets.
 * GamePreferences decide whether a display is shown at all.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class DebugDisplaysTests
{
    /// <summary>
    /// The scenes are empty; two are needed so that a test can switch from one to the other. The
    /// host runs on the world of the settings scope, which must therefore outlive it.
    /// </summary>
    private static HeadlessHost HostWithScenes(SettingsScope settings)
    {
        var host = new HeadlessHost(settings.World, 1f / 60f);
        host.World.Scenes.Register("one", _ => { });
        host.World.Scenes.Register("two", _ => { });
        host.World.Scenes.LoadNow("one");
        return host;
    }

    [Theory]
    [InlineData(0.9f, 0.05f, true)]   // 0 < 0.85 ≤ 1
    [InlineData(1.5f, 0.5f, true)]    // exactly 1 s is still inside
    [InlineData(1.6f, 0.5f, false)]   // beyond 1 s: the window closes
    [InlineData(0.5f, 0.5f, false)]   // no time passed: closes too
    [InlineData(0.2f, 0.5f, false)]   // the scene clock went back
    public void CounterCountsOnlyInsideTheOneSecondWindow(float now, float timeA, bool counted)
    {
        var c = new FrameRateCounter { timeA = timeA, fps = 41 };
        c.Tick(now);
        // The tick is counted in either case: 41 becomes 42. Inside the window it stays in fps;
        // when the window closes, the 42 moves to lastFPS, fps returns to 0 and timeA becomes now.
        Assert.Equal(counted ? 42 : 0, c.fps);
        Assert.Equal(counted ? 0 : 42, c.lastFPS);
        Assert.Equal(counted ? timeA : now, c.timeA);
    }

    [Fact]
    public void DisplayShowsAboutTheFrameRateAndSurvivesSceneLoads()
    {
        using var s = new SettingsScope(new GamePreferences { isShowFPS = true });
        var host = HostWithScenes(s);
        var display = host.World.CreateObject("fps").AddComponent<FPSDisplayScriptEX>();

        host.StepSeconds(2.5f);
        // After 2.5 s at least one full window has closed. Where its edges fall between frames can
        // shift the count by one.
        Assert.InRange(int.Parse(display.LabelText), 59, 61);

        host.World.Scenes.LoadNow("two");
        Assert.False(display.IsDestroyed);
        Assert.Same(host.World.Scenes.Persistent, display.SceneObject.Scene);
    }

    [Fact]
    public void SceneChangeCutsTheWindowAndRestartsIt()
    {
        using var s = new SettingsScope();
        var host = HostWithScenes(s);
        var gui = host.World.CreateObject("fps").AddComponent<FPSGUI>();
        // After 1.25 s the first window has closed and the second is about a quarter full, so some
        // frames are waiting in the counter.
        host.StepSeconds(1.25f);
        int countedBefore = gui.Counter.fps;
        Assert.True(countedBefore > 5);

        host.World.Scenes.LoadNow("two");
        host.Step();

        // The first tick after the load sees a scene time earlier than timeA. It counts itself,
        // then closes the window, hence the one extra frame.
        Assert.Equal(countedBefore + 1, gui.Counter.lastFPS);
        Assert.Equal(0, gui.Counter.fps);
        Assert.Equal((countedBefore + 1).ToString(), gui.LabelText);
    }

    [Fact]
    public void LabelWithoutTheSwitchClearsItselfAndGoes()
    {
        using var s = new SettingsScope(new GamePreferences { isShowFPS = false });
        var host = HostWithScenes(s);
        var o = host.World.CreateObject("fps");
        var display = o.AddComponent<FPSDisplayScriptEX>();
        // The component removes itself while the host steps, so its state can only be checked
        // afterwards.
        host.Step(3);

        Assert.True(display.IsDestroyed);
        Assert.Equal("", display.LabelText);
        Assert.Null(o.GetComponent<FPSDisplayScriptEX>());
    }

    [Fact]
    public void CameraPanelShowsPoseAndMovesAlongTheParentsXAxis()
    {
        using var s = new SettingsScope();
        var world = s.World;
        var rig = world.CreateObject("rig");
        rig.LocalRotation = MathUtil.Euler(0, 90, 0);
        var cam = world.CreateObject("cam", rig);
        cam.LocalPosition = new Vector3(0, 2, -5);
        var info = cam.AddComponent<CameraInfo>();

        Assert.True(CameraInfo.IsShown);
        // The rig's quarter turn maps local z to world x, so the local position (0, 2, -5) reads
        // as (-5, 2, 0). The panel shows the world pose.
        Assert.Equal("(-5.00, 2.00, 0.00)  euler:(0.00, 90.00, 0.00)", info.InfoText);

        var before = cam.Position;
        info.OnClickRight();
        Assert.True(Vector3.Distance(before + rig.Right, cam.Position) < 1e-5f);
        info.OnClickLeft();
        info.OnClickLeft();
        // One step right and two left leave the camera one unit to the left of where it began. The
        // direction is the rig's x axis, here world -z.
        Assert.True(Vector3.Distance(before - rig.Right, cam.Position) < 1e-5f);

        GamePreferences.UseInstance(new GamePreferences { isReleaseVersion = true });
        Assert.False(CameraInfo.IsShown);
    }

    /// <summary>
    /// Gives an empty list when there is no DebugPanel, so callers can assert that widgets are
    /// absent whether or not the panel was ever built.
    /// </summary>
    private static List<T> PanelWidgets<T>(World world) where T : class =>
        world.Find("DebugPanel")?.GetComponentsInChildren<T>().ToList() ?? new List<T>();

    [Fact]
    public void FrameCountLabelsShowTheCount()
    {
        using var s = new SettingsScope(new GamePreferences { isShowFPS = true });
        var host = HostWithScenes(s);
        var canvas = UiFactory.Canvas(host.World, "hud");
        var label = UiFactory.Label(canvas.Rect, "fps", "");
        var display = host.World.CreateObject("fps").AddComponent<FPSDisplayScriptEX>();
        display.textFPS = label;
        var gui = host.World.CreateObject("fpsgui").AddComponent<FPSGUI>();

        host.StepSeconds(1.5f);

        Assert.Equal(display.LabelText, label.Text);
        Assert.NotEqual("", label.Text);
        // Exactly one label is on the panel, the one from FPSGUI; the other display writes into
        // the label assigned to textFPS.
        var guiLabel = Assert.Single(PanelWidgets<Label>(host.World));
        Assert.Equal(gui.LabelText, guiLabel.Text);
        Assert.Equal(new Vector2(400, -400), guiLabel.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(200, 200), guiLabel.Rect.SizeDelta);

        host.World.Destroy(gui.SceneObject);
        // The step lets the destruction take effect before the panel is searched again.
        host.Step();
        Assert.Empty(PanelWidgets<Label>(host.World));
    }

    [Fact]
    public void CameraPanelWidgetsShowThePoseAndTheButtonsMoveTheCamera()
    {
        using var s = new SettingsScope();
        var host = HostWithScenes(s);
        var cam = host.World.CreateObject("cam");
        var info = cam.AddComponent<CameraInfo>();
        host.Step();

        var label = Assert.Single(PanelWidgets<Label>(host.World), l => l.SceneObject.Name == "CameraInfo");
        Assert.Equal(info.InfoText, label.Text);
        var buttons = PanelWidgets<Button>(host.World);
        // The order matters below, where buttons[0] moves left and buttons[1] right.
        Assert.Equal(["left", "right"], buttons.Select(b => b.Caption()!.Text));

        buttons[1].OnClick.Invoke();
        buttons[1].OnClick.Invoke();
        buttons[0].OnClick.Invoke();
        host.Step();
        // Two clicks right and one left give +1. The camera has no parent here, so it moves along
        // the world x axis.
        Assert.Equal(new Vector3(1, 0, 0), cam.Position);
        Assert.StartsWith("(1.00, 0.00, 0.00)", label.Text);

        cam.SetActive(false);
        host.Step();
        // Switching the camera object off takes its buttons away, although they live under the
        // DebugPanel.
        Assert.Empty(PanelWidgets<Button>(host.World));
    }

    [Fact]
    public void CameraPanelIsNotBuiltInReleaseBuilds()
    {
        using var s = new SettingsScope(new GamePreferences { isReleaseVersion = true });
        var host = HostWithScenes(s);
        host.World.CreateObject("cam").AddComponent<CameraInfo>();
        // Without this step the panel would have had no chance to appear, and the checks below
        // would prove nothing.
        host.Step();

        Assert.Empty(PanelWidgets<Button>(host.World));
        Assert.Empty(PanelWidgets<Label>(host.World));
    }
}
