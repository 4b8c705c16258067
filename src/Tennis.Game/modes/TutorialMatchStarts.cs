/*
 * Starts two kinds of tutorial match against a computer opponent: a fixed first match for a new
 * user, and a guided match picked from a window of buttons. Both take their players from the
 * world's IMatchRoster, set names and control types, put the user in the red list and the opponent
 * in the blue one, build a settle result and pass it to the scene switcher. If the roster or a
 * player is missing, they log an error and load nothing. The first match also sets scores in a
 * load callback, while the guided one passes no callback and starts only after its buttons have
 * slid away.
 */
using System.Collections;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The sign-in's road for a user who owns no character: the fixed first tutorial match, character 16
/// with fixed abilities against character 1, on court 0, starting at one game to nothing for the user.
/// </summary>
public sealed class FirstTutorialMatch(World world) : IFirstTutorialMatch
{
    public const int PlayerCharacter = 16, OpponentCharacter = 1;

    /// <summary>The descriptor of the last first tutorial match started.</summary>
    public MatchSettleResult? currentSettlResult { get; private set; }

    public static void Register(World world)
    {
        // An IFirstTutorialMatch already present in the world is kept, so calling this repeatedly
        // does not replace it or lose its last descriptor.
        if (world.GetService<IFirstTutorialMatch>() == null) world.SetService<IFirstTutorialMatch>(new FirstTutorialMatch(world));
    }

    public void StartFirstTutorialMatch(UserInformation user, MatchTypeOffline currentMatchType)
    {
        var roster = world.GetService<IMatchRoster>();
        var none = new UserInformation();
        // The shipped character table may lack the tutorial's character: the first row stands in, with
        // the same fixed abilities, rather than leaving a new user with no way into the game.
        var me = roster?.OwnPlayer(none, PlayerCharacter) ?? roster?.OwnPlayer(none, 0);
        // Unlike the user's character, the opponent has no substitute row: if it cannot be built,
        // the match does not start.
        var com = roster?.OwnPlayer(none, OpponentCharacter);
        if (roster == null || me == null || com == null)
        {
            Log.Error("first tutorial match: the roster cannot build its players");
            return;
        }
        me.controlType = enum_controlType.localByPlayer;
        me.gamePadID = 0;
        me.currentSpeed = 180;
        me.currentPower = 195;
        me.currentStamina = 175;
        me.currentForhand = 183;
        me.currentBackHand = 190;
        // The skill mark is copied from the opponent, so both sides enter InitResult with equal
        // marks whatever the roster gave the user's character.
        me.currentSkillMark = com.currentSkillMark;
        me.playerName = user.NickName;
        com.controlType = enum_controlType.ai;
        com.playerName = "COM1";
        var red = new List<PlayerInfoScriptable> { me };
        var blue = new List<PlayerInfoScriptable> { com };
        var settle = roster.InitResult(red, blue, currentMatchType, user.UserID, world.Random);
        // Adjusts the descriptor before it is stored and handed to the scene load, so both see the
        // tutorial's settings.
        MatchDescriptors.SetTutorialFirstMatch(settle);
        currentSettlResult = settle;
        SceneSwitchManager.Ensure(world).LoadMatchScene(settle, red.Cast<object>().ToList(), blue.Cast<object>().ToList(), () =>
        {
            // The MatchManager is looked up when the callback runs, not captured beforehand;
            // without one, the score, resource and window steps are all skipped.
            if (world.GetService<MatchManager>() is not { } m) return;
            m.scoreManager.SetMatchSettleInfo(settle);
            // Gives red, the user's side, its one-game lead. It must precede the UIMatch_SetGames
            // message, which reads both scores back from the score manager.
            m.scoreManager.SetBigScore(true, 1);
            MatchSceneHooks.For(world).LoadMatchResource(settle, red.Cast<object>().ToList(), blue.Cast<object>().ToList());
            StartupWindows.Windows(world).SendMessageToWindow(UIMatch.WindowKey, WndMessaeID.UIMatch_SetGames,
                m.scoreManager.i_redBigScore, m.scoreManager.i_blueBigScore);
        });
    }
}

/// <summary>
/// The guide choice window: one button per guided practice match; button i starts match type 20 + i
/// after all buttons have slid out.
/// </summary>
public sealed class UI_TutorialsChoice : UIOfflineBase
{
    public const string WindowKey = UIMenu.TutorialsWindowKey;

    public Button[] buttons_Tutorials { get; set; } = Array.Empty<Button>();
    public RectTransform[] rt_animPosTargets { get; set; } = Array.Empty<RectTransform>();

    /// <summary>The guide started from this window (its match type), once.</summary>
    public MatchTypeOffline? Started { get; private set; }

    private bool _sliding;

    public override void InitWindow(object?[] message)
    {
        for (int i = 0; i < buttons_Tutorials.Length; i++)
        {
            // A per-pass copy, because the lambda would otherwise share the loop's i and see its
            // final value. With it, button 2 asks for TouristMatchAll + 2.
            int index = i;
            var b = buttons_Tutorials[i];
            b.SceneObject.SetActive(false);
            // Clearing first keeps a repeated InitWindow from stacking listeners on the same
            // button.
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                SlideOut(() => CallBackChoiceTutorial(MatchTypeOffline.TouristMatchAll + index));
            });
        }
        World.Timers.After(0.2f, SlideIn);
    }

    /// <summary>
    /// A missing Rect or a width of zero or less falls back to 1280, so the slide distances stay
    /// usable.
    /// </summary>
    private float Width => Rect?.Width is > 0f and var w ? w : 1280f;
    private float ButtonWidth => buttons_Tutorials.Length > 0 ? buttons_Tutorials[0].Rect.SizeDelta.X : 0f;
    private float Spacing => rt_animPosTargets.Length > 1 ? rt_animPosTargets[1].AnchoredPosition.X - rt_animPosTargets[0].AnchoredPosition.X : 0f;

    private void SlideIn()
    {
        // The timer belongs to the world rather than to this window, so it can fire after the
        // window is gone.
        if (IsDestroyed) return;
        for (int i = 0; i < buttons_Tutorials.Length && i < rt_animPosTargets.Length; i++)
        {
            var b = buttons_Tutorials[i].Rect;
            b.SceneObject.SetActive(true);
            var rest = rt_animPosTargets[i].AnchoredPosition;
            // Buttons start beyond the right edge, one spacing apart. With width 1280, button
            // width 260 and spacing 300, button 0 starts at 640 + 260 = 900 and button 1 at 1200.
            b.AnchoredPosition = new Vector2(Width / 2f + ButtonWidth + Spacing * i, rt_animPosTargets[0].AnchoredPosition.Y);
            b.TweenAnchorPos(rest, 0.5f).SetDelay(0.1f * i).SetEase(Ease.Linear);
        }
    }

    private void SlideOut(Action then)
    {
        // The first press wins: presses on other buttons during the slide are ignored, so only one
        // choice reaches the callback.
        if (_sliding) return;
        _sliding = true;
        int n = buttons_Tutorials.Length;
        for (int i = 0; i < n; i++)
        {
            var b = buttons_Tutorials[i].Rect;
            // Ends a slide-in that may still be running, which would otherwise compete with Move
            // for the same position.
            b.SceneObject.KillTweens();
            // With the same sizes and four buttons, button 0 goes to -640 - 260 - 900 = -1800 and
            // button 3 to -2700, so the row spreads out as it leaves.
            var to = new Vector2(-Width / 2f - ButtonWidth - Spacing * (n - 1) - Spacing * i, b.AnchoredPosition.Y);
            // Only the last button carries the continuation. Its delay and duration are the
            // longest (0.15 + 0.8 seconds for the fourth, against 0.5 for the first), so the
            // others have finished by then.
            StartRoutine(Move(b, to, 0.5f + 0.1f * i, 0.05f * i, i == n - 1 ? then : null));
        }
        // Without buttons no routine exists to run the continuation, so it runs directly.
        if (n == 0) then();
    }

    private static IEnumerator Move(RectTransform rt, Vector2 to, float seconds, float delay, Action? done)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // Read after the delay, so the move begins from wherever the button stands at that moment.
        var from = rt.AnchoredPosition;
        for (float t = 0f; t < seconds; t += rt.World.Time.DeltaTime)
        {
            rt.AnchoredPosition = Vector2.Lerp(from, to, t / seconds);
            yield return null;
        }
        // The loop exits before t / seconds reaches 1, so the exact end position is set here.
        rt.AnchoredPosition = to;
        done?.Invoke();
    }

    /// <summary>Starts a guided match: the user's character ("1P", local) against character 2 ("COM"), court 0.</summary>
    public void CallBackChoiceTutorial(MatchTypeOffline type)
    {
        if (Started != null) return;
        var roster = World.GetService<IMatchRoster>();
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        var me = roster?.OwnPlayer(user, user.CurrentChoicePlayerIndex);
        var com = roster?.OwnPlayer(new UserInformation(), 2);
        if (roster == null || me == null || com == null)
        {
            Log.Error("guided practice: the roster cannot build its players");
            return;
        }
        // Set only once both players exist, so a failed roster lookup does not block a later call.
        Started = type;
        me.gamePadID = 0;
        me.controlType = enum_controlType.localByPlayer;
        me.playerName = "1P";
        com.controlType = enum_controlType.ai;
        com.playerName = "COM";
        var red = new List<PlayerInfoScriptable> { me };
        var blue = new List<PlayerInfoScriptable> { com };
        currentSettlResult = roster.InitResult(red, blue, type, GlobalUserInfo.Instance.UserId, World.Random);
        currentSettlResult.SceneID = 0;
        currentMatchType = type;
        SceneSwitchManager.Ensure(World).LoadMatchScene(currentSettlResult, red.Cast<object>().ToList(), blue.Cast<object>().ToList(), null);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_TutorialsChoice>(w, parent, "UI_TutorialsChoice", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", MenuLook.Backdrop).RaycastTarget = true;
            MenuLook.KeyLabel(content, "Title", "MenuTutorials", 44f, MenuLook.Accent).Place(Anchors.Top, 0f, -60f, 800f, 70f);
            // These keys only caption the buttons; the match type comes from the button's index,
            // so reordering them changes the labels but not what each button starts.
            string[] keys = ["TouristMatchAll", "TouristMatchShot", "TouristMatchServe", "TouristMatchSuperShot"];
            var buttons = new List<Button>();
            var targets = new List<RectTransform>();
            for (int i = 0; i < keys.Length; i++)
            {
                // Four columns centred on zero: -450, -150, 150 and 450. The 300 step is what
                // Spacing later measures from the first two targets.
                float x = -450f + 300f * i;
                targets.Add(UiFactory.Empty(content, "AnimPosTarget" + i).Place(Anchors.Center, new Vector2(x, 0f), new Vector2(260f, 300f)));
                buttons.Add(MenuLook.KeyButton(content, "ButtonTutorial" + i, keys[i], MenuLook.GroupButton, 26f).Place(Anchors.Center, x, 0f, 260f, 300f));
            }
            wnd.buttons_Tutorials = buttons.ToArray();
            wnd.rt_animPosTargets = targets.ToArray();
            // The way back to the menu (Escape presses it too); the menu's groups stay as they are.
            wnd.button_exit = MenuLook.KeyButton(content, "ButtonBack", "BACK", MenuLook.CardLight, 24f).Place(Anchors.BottomLeft, 40f, 30f, 180f, 64f);
        }));
}
