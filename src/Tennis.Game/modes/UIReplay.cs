/*
 * Runs two windows, a replay overlay and a match-end screen. UIReplay.InitWindow gives one
 * handler, OnClickEndReplay, to the local pads, the tap area and, for an AI pad holder, a timer.
 * The first trigger finishes at once or, online, sends a command and leaves the window up until a
 * UIReplay_Close message reaches Finish, which destroys the window and runs the caller's callback.
 * UIMatchEnd.InitWindow must run before OnAnimOnStart: it stores the resting positions and moves
 * both panels out, and the slide back ends in ShowWinner. The two classes share no state, and each
 * registers a template that fills its widget properties.
 */
using System.Collections;
using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Devtest;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Input;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The instant-replay overlay over the court while the last point plays again: a pulsing tap hint; the
/// next press of a local player's Confirm or action buttons (or, with an AI-driven pad holder, 3 s) ends
/// the replay and hands control back to the match flow. Online the first member to end it ends it for all.
/// </summary>
public sealed class UIReplay : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIReplay.prefab";
    public const float AiEndSeconds = 3f;
    /// <summary>
    /// The slots are indexes 0 to 3. InitWindow and Finish both loop to this count, so each slot
    /// given a handler is visited again at the end.
    /// </summary>
    public const int ActionButtons = 4;

    public SceneObject? ts_touchScreen { get; set; }
    public Image? image_DOT { get; set; }
    public Button? button_tap { get; set; }
    public Action? OnEventEndPlayBack { get; private set; }
    /// <summary>
    /// True from the first local request to end the replay. Online that comes before the end
    /// itself, which is why IsFinished is kept separately.
    /// </summary>
    public bool isSendEndReplay { get; private set; }

    /// <summary>Set once the window has finished (it then destroys itself).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>
    /// The pads InitWindow hooked, kept so that Finish goes back to the same ones without asking
    /// the match's player list again.
    /// </summary>
    private readonly List<PlayerGamePad> _pads = new();

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Goes straight to Finish and not through OnClickEndReplay, so no command is sent again
        // and the replay also closes where nobody pressed.
        if (messageID == WndMessaeID.UIReplay_Close) Finish();
        return null;
    }

    public override void InitWindow(object?[] message)
    {
        OnEventEndPlayBack = Arg<Action?>(message, 0, null);
        isSendEndReplay = false;
        IsFinished = false;
        _pads.Clear();
        var m = MatchManager.Instance;
        var controllers = PlayerControllderManagers.Instance;
        if (m != null)
            foreach (var c in m.dicPlayers.Values)
            {
                // Skips a player with a negative pad index or with no pad under that index.
                // Without a controller manager the lookup gives null, so no pad is hooked.
                if (c.Record.gamePadID < 0 || controllers?.GetGamePadByIndex(c.Record.gamePadID) is not { } pad) continue;
                if (c.controlType == enum_controlType.ai)
                {
                    // Leaving the loop here keeps it to one timer. Pads met earlier in the loop
                    // stay hooked, and players after this one are not looked at.
                    StartRoutine(EndAfter(AiEndSeconds));
                    break;
                }
                _pads.Add(pad);
                pad.AddEventUIButtonStartEnter(OnClickEndReplay);
                for (int i = 0; i < ActionButtons; i++) pad.AddEventButtonStart(i, OnClickEndReplay);
            }
        // Cleared first so that a second InitWindow on the same window does not leave the handler
        // attached twice.
        button_tap?.OnClick.RemoveAllListeners();
        button_tap?.OnClick.AddListener(OnClickEndReplay);
        Pulse();
    }

    /// <summary>
    /// Ends the replay the way a press does, so when a tap came first the late call is stopped by
    /// isSendEndReplay.
    /// </summary>
    private IEnumerator EndAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        OnClickEndReplay();
    }

    private void Pulse()
    {
        if (ts_touchScreen == null) return;
        // Stops a running pulse before the scale is reset, or the old tween would go on writing
        // the scale beside the new one.
        ts_touchScreen.KillTweens();
        ts_touchScreen.LocalScale = System.Numerics.Vector3.One;
        ts_touchScreen.TweenScale(1.1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        image_DOT?.TweenFade(0f, 0.3f).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Ends the replay once: offline at once, online through the replay-finished command.</summary>
    public void OnClickEndReplay()
    {
        if (isSendEndReplay) return;
        // Set before anything is sent or finished, so more presses while the online command is
        // under way do nothing.
        isSendEndReplay = true;
        var m = MatchManager.Instance;
        // Online this only sends the user's id, and the window waits for the close message. With
        // no match manager the pattern does not match and the replay ends locally.
        if (m is { IsOnlineGame: true }) m.Bus.SendSystemMessage_FinishedReplay(GlobalUserInfo.Instance.UserId);
        else Finish();
    }

    private void Finish()
    {
        if (IsFinished) return;
        // Raised before the rest, so a call that comes back here during the teardown or from the
        // callback returns at once.
        IsFinished = true;
        foreach (var pad in _pads)
        {
            pad.AddEventUIButtonStartEnter(null!);
            for (int i = 0; i < ActionButtons; i++) pad.AddEventButtonStart(i, null!);
        }
        _pads.Clear();
        // The callback is taken out and cleared, then run as the last step, when the pads have
        // been dealt with and the window has been told to destroy itself.
        var end = OnEventEndPlayBack;
        OnEventEndPlayBack = null;
        DestoryItSelfNow();
        end?.Invoke();
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIReplay>(w, parent, "UIReplay", (wnd, content) =>
        {
            wnd.button_tap = UiFactory.Button(content, "TapArea", "").Stretch();
            // The tap area is stretched over the content, so its image gets zero alpha to keep the
            // court visible through it.
            if (wnd.button_tap.TargetGraphic is Image tapImage) tapImage.Color = new Color(0f, 0f, 0f, 0f);
            var banner = UiFactory.Image(content, "Banner", new Color(0.7f, 0.1f, 0.1f, 0.85f)).Place(Anchors.TopLeft, 30f, -30f, 220f, 56f);
            MenuLook.KeyLabel(banner.Rect, "Title", "REPLAY", 34f, Color.White).Stretch();
            wnd.image_DOT = UiFactory.Image(banner.Rect, "Dot", new Color(1f, 1f, 1f, 1f)).Place(Anchors.Left, 12f, 0f, 16f, 16f);
            var hint = UiFactory.Create(content, "TouchScreen").Place(Anchors.Bottom, new System.Numerics.Vector2(0f, 60f), new System.Numerics.Vector2(420f, 60f));
            UiFactory.Panel(hint, "Backing", UIMatch.Backing);
            MenuLook.KeyLabel(hint, "Text", "TAP TO SKIP", 30f, MenuLook.Accent).Stretch();
            wnd.ts_touchScreen = hint.SceneObject;
            wnd.isDestoryImmediate = true;
        }));
}

/// <summary>
/// The older match-end window of the developer match panel: the game score, the winner's banner, a
/// made-up prize, and a test gold grant for the advertisement reward; quit goes back to the menu.
/// </summary>
public sealed class UIMatchEnd : WndBase
{
    public const string WindowKey = ZTestManager.DevMatchEndWindowKey;

    public Button? buttonQuit { get; set; }
    public Label? textAllScore { get; set; }
    public RectTransform? rt_scoreGroup { get; set; }
    public RectTransform? rt_redPlayer { get; set; }
    public RectTransform? rt_bluePlayer { get; set; }
    public MatchResultData? matchResultData { get; private set; }
    public SceneObject? rt_redWinnerText { get; set; }
    public SceneObject? rt_blueWinnerText { get; set; }
    public Label? textReward { get; set; }
    /// <summary>
    /// The orig values are where the panels rest in the layout, the hide values where they start.
    /// InitWindow sets them only when both panels exist; otherwise they stay 0.
    /// </summary>
    public float f_origPosXRed { get; private set; }
    public float f_hidePosXRed { get; private set; }
    public float f_origPosXBlue { get; private set; }
    public float f_hidePosXBlue { get; private set; }

    /// <summary>
    /// Strictly greater, so equal totals, or no result data, give false.
    /// </summary>
    public bool IsRedWin => matchResultData is { } d && d.allScore_red > d.allScore_blue;

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;
    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        // With no result passed in, an empty 0 : 0 result is used, which shows "X10" and the blue
        // banner.
        matchResultData = Arg<MatchResultData?>(message, 0, null) ?? new MatchResultData(0, 0, [], []);
        var d = matchResultData;
        if (textAllScore != null) textAllScore.Text = d.allScore_red.ToString(CultureInfo.InvariantCulture) + " : " + d.allScore_blue.ToString(CultureInfo.InvariantCulture);
        // Display only: the request below adds adReward whichever side won.
        if (textReward != null) textReward.Text = IsRedWin ? "X50" : "X10";
        long gold = GlobalUserInfo.Instance.userInfo?.GoldAmount ?? 0;
        var world = World;
        // The request carries the new total and not the increment: with 500 gold and a reward of
        // 100 it would send 600. A missing user info counts as 0 gold.
        new HttpRequest_AddGoldTest(gold + ConstValue.Instance.adReward).DoRequest(bytes =>
        {
            // A reply that yields no user leaves the stored user info as it is, and no refresh is
            // sent.
            if (CommonTool.DeserializeProto<UserInformation>(bytes) is not { } user) return;
            // Stored before the message goes out, so windows that refresh on it read the new
            // values.
            GlobalUserInfo.Instance.SetUserInfo(user);
            StartupWindows.Windows(world).SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
        });
        buttonQuit?.OnClick.RemoveAllListeners();
        buttonQuit?.OnClick.AddListener(OnClickQuit);
        rt_redWinnerText?.SetActive(false);
        rt_blueWinnerText?.SetActive(false);
        if (rt_redPlayer != null && rt_bluePlayer != null)
        {
            float half = (rt_redPlayer.ParentRect?.Width ?? 1280f) / 2f;
            f_origPosXRed = rt_redPlayer.AnchoredX;
            f_origPosXBlue = rt_bluePlayer.AnchoredX;
            // Half the parent plus half the panel to the left of rest: at x 40, width 300 and
            // parent width 1280 this is 40 - 640 - 150 = -750, and blue starts at 750.
            f_hidePosXRed = f_origPosXRed - half - rt_redPlayer.Width / 2f;
            f_hidePosXBlue = -f_hidePosXRed;
            rt_redPlayer.AnchoredX = f_hidePosXRed;
            rt_bluePlayer.AnchoredX = f_hidePosXBlue;
        }
    }

    public override void OnAnimOnStart()
    {
        if (rt_redPlayer == null || rt_bluePlayer == null) return;
        rt_bluePlayer.TweenAnchorPosX(f_origPosXBlue, 0.7f).SetDelay(0.2f);
        // Both slides end after 0.2 + 0.7 = 0.9 s, so hanging the winner on red's tween alone is
        // enough.
        rt_redPlayer.TweenAnchorPosX(f_origPosXRed, 0.7f).SetDelay(0.2f).OnComplete(ShowWinner);
    }

    /// <summary>The winner's banner (blue on equal totals) grows to 1.2 and settles to 1.</summary>
    public void ShowWinner()
    {
        var banner = IsRedWin ? rt_redWinnerText : rt_blueWinnerText;
        if (banner == null) return;
        banner.SetActive(true);
        // Shrunk to nothing before the tween starts, so the banner grows from zero; the whole
        // effect takes 0.3 + 0.2 = 0.5 s.
        banner.LocalScale = System.Numerics.Vector3.Zero;
        banner.TweenScale(1.2f, 0.3f).OnComplete(() => banner.TweenScale(1f, 0.2f));
    }

    public void OnClickQuit()
    {
        // Read up front because the callback destroys all windows, this one included, and still
        // needs the world after that.
        var world = World;
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            CommonTool.SetTimeScale(world, 1f);
            var windows = StartupWindows.Windows(world);
            // Must come before ShowWindow, or the menu would be destroyed with the rest.
            windows.DestroyAllWindows();
            windows.ShowWindow(SignInRoutes.MenuWindowKey, null, StartupWindowLayer.Normal);
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMatchEnd>(w, parent, "UI_MatchEnd", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", new Color(0.04f, 0.06f, 0.12f, 0.94f)).RaycastTarget = true;
            wnd.textAllScore = MenuLook.PlainLabel(content, "AllScore", 72f, Color.White).Place(Anchors.Top, 0f, -30f, 400f, 90f);
            wnd.rt_scoreGroup = UiFactory.Create(content, "ScoreGroup").Place(Anchors.Center, new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(520f, 300f));
            wnd.rt_redPlayer = UiFactory.Image(content, "RedPlayer", new Color(0.62f, 0.14f, 0.14f, 0.95f)).Place(Anchors.Left, 40f, 40f, 300f, 300f).Rect;
            wnd.rt_redWinnerText = MenuLook.KeyLabel(wnd.rt_redPlayer, "Winner", "WINNER", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -10f, 280f, 50f).SceneObject;
            // Placed at -40 against red's 40 with the same size; InitWindow relies on this
            // mirroring when it negates red's hidden position for blue.
            wnd.rt_bluePlayer = UiFactory.Image(content, "BluePlayer", new Color(0.14f, 0.3f, 0.7f, 0.95f)).Place(Anchors.Right, -40f, 40f, 300f, 300f).Rect;
            wnd.rt_blueWinnerText = MenuLook.KeyLabel(wnd.rt_bluePlayer, "Winner", "WINNER", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -10f, 280f, 50f).SceneObject;
            wnd.textReward = MenuLook.PlainLabel(content, "Reward", 40f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 140f, 300f, 60f);
            wnd.buttonQuit = MenuLook.KeyButton(content, "ButtonQuit", "QUIT", MenuLook.CardLight, 28f).Place(Anchors.Bottom, 0f, 30f, 300f, 80f);
            wnd.isDestoryImmediate = true;
        }));
}
