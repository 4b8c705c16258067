using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match.Replay;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Devtest;

/// <summary>The made-up result the developer match-end window shows.</summary>
public sealed record MatchResultData(int allScore_red, int allScore_blue, IReadOnlyList<int> scoreItemValue_red, IReadOnlyList<int> scoreItemValue_blue);

/// <summary>
/// The match panel of the match scene (not in release builds): the own characters to the AI, the time
/// scale, a developer match-end window, a fresh first serve, and the instant replay's stop, scrubbing and
/// frame steps.
/// </summary>
public sealed class ZTestManager : Component
{
    public const string DevMatchEndWindowKey = "ToBundle/UI/UI_MatchEnd.prefab";

    public SceneObject? go_root;
    public Toggle? toggle_autoAI;
    public Slider? slider_timeScale;
    public Button? button1, button2, button3;
    public Slider? slider_testPlayBack;
    public Button? buttonPlayButton, buttonLeftFrame, buttonRightFrame;

    /// <summary>The signed-in user's character records; the panel's creator supplies them.</summary>
    public Func<IEnumerable<CurrentPlayerInfoOnServe>> UserCharacters { get; set; } = () => Array.Empty<CurrentPlayerInfoOnServe>();

    /// <summary>The build switch the panel checks; this build's when not set.</summary>
    public bool? IsReleaseVersion { get; set; }

    public bool IsWired { get; private set; }

    private MatchManager? Match => World.GetService<MatchManager>();
    private PlayBackMananger? Replay => Match?.playBackManager;

    protected override void Start()
    {
        if (IsReleaseVersion ?? GamePreferences.Instance.isReleaseVersion)
        {
            go_root?.SetActive(false);
            return;
        }
        var panel = DebugPanel.For(World);
        toggle_autoAI = panel.Toggle(new Rect(10, 160, 200, 40), "AutoAI", "auto AI", false, SetAutoAI);
        slider_timeScale = panel.Slider(new Rect(10, 210, 200, 24), "TimeScale", 0f, 2f, 1f, v => World.Time.TimeScale = v);
        button1 = panel.Button(new Rect(10, 250, 120, 40), "MatchEnd", "match end", OpenDevMatchEnd);
        button2 = panel.Button(new Rect(140, 250, 120, 40), "NewServe", "new serve", RestartServe);
        button3 = panel.Button(new Rect(270, 250, 120, 40), "Replay", "replay", () => Replay?.StopRecordingAndPlayBack());
        slider_testPlayBack = panel.Slider(new Rect(10, 300, 380, 24), "ReplayPosition", 0f, 1f, 0f, v => Replay?.UpdateByValue(v));
        var slider = new SliderRoad(slider_testPlayBack);
        buttonPlayButton = panel.Button(new Rect(10, 330, 120, 40), "Play", "play", () => Replay?.StopOrPlayBack(slider));
        buttonLeftFrame = panel.Button(new Rect(140, 330, 120, 40), "Left", "<", () => Replay?.PlayPreFrame(slider));
        buttonRightFrame = panel.Button(new Rect(270, 330, 120, 40), "Right", ">", () => Replay?.PlayNextFrame(slider));
        IsWired = true;
    }

    /// <summary>The user's own characters play by themselves (on) or by the user's controller again (off).</summary>
    public void SetAutoAI(bool on)
    {
        var m = Match;
        if (m == null) return;
        foreach (var c in m.dicPlayers.Values)
            foreach (var r in UserCharacters())
            {
                string serverId = r.PlayerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Log.Info("kvp: " + c.Record.playerID + "  " + serverId);
                if (serverId == c.Record.playerID) c.controlType = on ? enum_controlType.ai : enum_controlType.localByPlayer;
            }
    }

    public void OpenDevMatchEnd() =>
        StartupWindows.Windows(World).ShowWindow(DevMatchEndWindowKey, new MatchResultData(1, 3, new[] { 2, 3, 4, 5 }, new[] { 0, 3, 5, 69 }), StartupWindowLayer.Normal);

    /// <summary>Ends the replay; on the match authority a first serve of blue 1 to red 1 follows.</summary>
    public void RestartServe()
    {
        var m = Match;
        if (m == null) return;
        m.playBackManager.StopPlayback();
        if (!m.IsMainClient) return;
        var server = m.dicPlayers.GetValueOrDefault("3");
        var receiver = m.dicPlayers.GetValueOrDefault("1");
        if (server == null || receiver == null) return;
        m.Bus.SendSystemMessage_Service(true, server, receiver, World.Random.Range(0, 2) == 0, false, 0f);
    }

    private sealed class SliderRoad(Slider s) : ISlider
    {
        public float Value
        {
            get => s.Value;
            set => s.Value = value;
        }
    }
}
