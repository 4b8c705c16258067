/*
 * Windows a player meets on the way into a match: a starter character pick, a control type pick
 * and the online versus pop-up, plus the small looping animation used by the control pick. Each
 * window class has a RegisterTemplate that stores a builder under its WindowKey; the builder
 * creates the widgets in code and hands them to the window's properties, which the other methods
 * then wire and fill. The character pick keeps its state in currentChoice and sends it on Confirm.
 * The control pick stores the setting and then goes straight into a one against one match. The
 * versus pop-up first takes a callback through InitWindow, then waits for a message with the
 * teams, which also starts its countdown to closing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The first-character choice of a user who owns none: one card per starter character, a random one
/// chosen at first; the confirm button unlocks the chosen one at the backend and goes to the menu.
/// </summary>
public sealed class UI_ChoiceFirstPlayer : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_ChoiceFirstPlayer.prefab";
    public const string TitleKey = "ChooseFirstCharacter";
    public const string ConfirmKey = "START";

    public Button[] elementUnlockCharacters { get; set; } = Array.Empty<Button>();
    public Button? buttonChoice { get; set; }
    public int currentChoice { get; private set; }

    /// <summary>
    /// Wiring happens here and not in InitWindow, so the card array and the confirm button must
    /// have been assigned by the time Start runs; an empty array would leave nothing to choose
    /// from.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        InitPlayerInfo();
    }

    public override void InitWindow(object?[] message) { }
    public override void OnSelect() { }
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    /// <summary>
    /// Fills and wires every card, then applies a random first pick. Listeners are removed before
    /// they are added, so a second call does not make one click act twice.
    /// </summary>
    public void InitPlayerInfo()
    {
        // The bound 3 is a literal that goes with the three cards made in RegisterTemplate, not
        // with the array length, so the two have to change together.
        currentChoice = World.Random.Range(0, 3);
        for (int i = 0; i < elementUnlockCharacters.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, so
            // capturing i itself would make every card pass the value left after the loop, 3 for
            // three cards.
            int index = i;
            var card = elementUnlockCharacters[i];
            var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(i);
            if (card.Caption() is { } caption) caption.Text = row?.playerName ?? "";
            FillCard(card, row);
            card.OnClick.RemoveAllListeners();
            card.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); OnSwitchPlayer(index); });
        }
        // Runs after the cards are set up, so the first pick goes through the same highlighting as
        // a click but without the button sound.
        OnSwitchPlayer(currentChoice);
        buttonChoice?.OnClick.RemoveAllListeners();
        buttonChoice?.OnClick.AddListener(Confirm);
    }

    /// <summary>
    /// Records the pick and repaints all cards, so the previously chosen one loses its size and bar
    /// in the same pass. An index outside the array would leave every card unmarked.
    /// </summary>
    public void OnSwitchPlayer(int choiceID)
    {
        currentChoice = choiceID;
        for (int i = 0; i < elementUnlockCharacters.Length; i++)
        {
            var card = elementUnlockCharacters[i].SceneObject;
            // The pop-in from OnAnimOnStart may still be running; left alive, it would go on
            // writing the scale and undo the size set below.
            card.KillTweens();
            card.LocalScale = i == choiceID ? new Vector3(ChosenScale, ChosenScale, 1f) : Vector3.One;
            card.Find("Chosen")?.SetActive(i == choiceID);
        }
    }

    /// <summary>
    /// Shared by OnSwitchPlayer and OnAnimOnStart, so the pop-in ends at exactly the size that a
    /// selection gives.
    /// </summary>
    public const float ChosenScale = 1.08f;

    /// <summary>The cards pop in one after another when the window shows.</summary>
    public override void OnAnimOnStart()
    {
        for (int i = 0; i < elementUnlockCharacters.Length; i++)
        {
            var card = elementUnlockCharacters[i].SceneObject;
            // The end size depends on the pick, so the animation does not flatten the highlight.
            // With card 1 chosen the cards end at 1, 1.08 and 1, start after 0, 0.1 and 0.2
            // seconds, and the last one settles at 0.55 seconds.
            float to = i == currentChoice ? ChosenScale : 1f;
            card.LocalScale = new Vector3(0.01f, 0.01f, 1f);
            card.TweenScale(new Vector3(to, to, 1f), 0.35f).SetDelay(0.1f * i).SetEase(Ease.OutBack);
        }
    }

    /// <summary>A starter's card: its head drawn in code with its initial, its six abilities and their sum.</summary>
    private static void FillCard(Button card, DataSheets.PlayerDefaultInfomation? row)
    {
        // Without a data row the labels stay as the template made them; the caller has already set
        // an empty caption.
        if (row == null) return;
        // The length check matters because taking the first character of an empty name would
        // throw.
        if (card.SceneObject.Find("Head/Initial")?.GetComponent<Label>() is { } initial) initial.Text = row.playerName.Length > 0 ? row.playerName[..1] : "";
        // The order must match UIChoicePlayer.AbilityKeys, since each key is paired with the value
        // at the same index. A key beyond the sixth would run past the end of this array.
        int[] v = [row.defaultSpeed, row.defaultPower, row.defaultStamina, row.defaultForeHand, row.defaultBackHand, row.defaultServe];
        if (card.SceneObject.Find("Abilities")?.GetComponent<Label>() is { } abilities)
            abilities.Text = string.Join("\n", UIChoicePlayer.AbilityKeys.Select((k, i) => LocalizationText.GetText(k) + "  " + v[i].ToString(CultureInfo.InvariantCulture)));
        if (card.SceneObject.Find("Overall")?.GetComponent<Label>() is { } overall)
            overall.Text = LocalizationText.GetText("总评") + ": " + v.Sum().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sends the chosen index to the backend; everything else waits for the reply, so the menu
    /// opens only after a user record has come back.
    /// </summary>
    public void Confirm()
    {
        SoundsManager.PlayButtonSound();
        Log.Info("OnSwitchPlayer" + currentChoice.ToString(CultureInfo.InvariantCulture));
        // The pick and the world are copied to locals because the reply handler can run later:
        // another card may have been clicked by then, and the logged choice must be the one that
        // was sent.
        int choice = currentChoice;
        var world = World;
        new HttpRequest_UnlockPlayer(choice, true, 0).DoRequest(bytes =>
        {
            var user = CommonTool.DeserializeProto<UserInformation>(bytes);
            // With no user in the reply nothing is stored and the menu is not opened.
            if (user == null) return;
            GameAnalytics.LogEvent("firtchoicePlayer", choice.ToString(CultureInfo.InvariantCulture));
            // The new record is stored before the menu is opened, so the menu starts from the user
            // who already has the character.
            GlobalUserInfo.Instance.SetUserInfo(user);
            Log.Info("解锁成功 " + user.UserID.ToString(CultureInfo.InvariantCulture));
            SignInRoutes.GoToMenu(world);
        });
    }

    /// <summary>
    /// OnSwitchPlayer and FillCard look up the children "Chosen", "Head/Initial", "Abilities" and
    /// "Overall" by name, so a rename here must be repeated there or those parts are skipped.
    /// </summary>
    public static void RegisterTemplate(World world) => world.Templates.Register(WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_ChoiceFirstPlayer>(w, parent, "UI_ChoiceFirstPlayer", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", MenuLook.Backdrop).RaycastTarget = true;
            MenuLook.KeyLabel(content, "Title", TitleKey, 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -60f, 1000f, 70f);
            var cards = new List<Button>();
            // One colour per card, read by the loop index, so the list needs at least as many
            // entries as the loop has rounds.
            var heads = new[] { new Color(0.8f, 0.3f, 0.25f), new Color(0.25f, 0.5f, 0.85f), new Color(0.3f, 0.7f, 0.4f) };
            for (int i = 0; i < 3; i++)
            {
                // The offset centres the row: the cards stand at x -360, 0 and 360, and a width of
                // 320 leaves gaps of 40.
                var card = MenuLook.KeyButton(content, "Character" + i, "", MenuLook.Card, 28f).Place(Anchors.Center, (i - 1) * 360f, 0f, 320f, 420f);
                var chosen = UiFactory.Image(card.Rect, "Chosen", MenuLook.Accent).Place(Anchors.Bottom, 0f, 0f, 320f, 8f);
                // The bar, like the head below, is kept out of pointer hits, so the card
                // underneath stays the target.
                chosen.RaycastTarget = false;
                var head = UiFactory.Image(card.Rect, "Head", heads[i]).Place(Anchors.Top, 0f, -18f, 110f, 110f);
                head.RaycastTarget = false;
                MenuLook.PlainLabel(head.Rect, "Initial", 56f, Color.White).Place(Anchors.Center, 0f, 0f, 110f, 110f).Bold = true;
                card.Caption()?.Rect.Place(Anchors.Top, new Vector2(0f, -136f), new Vector2(300f, 40f));
                MenuLook.PlainLabel(card.Rect, "Abilities", 20f, Color.White).Place(Anchors.Top, 0f, -182f, 300f, 190f);
                MenuLook.PlainLabel(card.Rect, "Overall", 24f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 20f, 300f, 34f);
                cards.Add(card);
            }
            wnd.elementUnlockCharacters = cards.ToArray();
            wnd.buttonChoice = MenuLook.KeyButton(content, "ButtonChoice", ConfirmKey, new Color(0.2f, 0.62f, 0.3f), 30f).Place(Anchors.Bottom, 0f, 50f, 320f, 80f);
        }));
}

/// <summary>
/// A looping preview in place of a control video (no video files ship): a hand that either works a
/// stick left and right or taps and swipes across a court, drawn with widgets and moved every frame.
/// </summary>
public sealed class ControlPreview : Component
{
    /// <summary>
    /// Build sets only the part its mode moves, hand for touch or stickKnob for the joystick; the
    /// other stays null, hence the checks in Update.
    /// </summary>
    public RectTransform? hand { get; set; }
    public RectTransform? stickKnob { get; set; }
    public bool isJoyStick { get; set; }
    /// <summary>
    /// Length of one loop in seconds. It must not be zero, because Update divides by it and Phase
    /// would turn into NaN and remain so.
    /// </summary>
    public float periodSeconds { get; set; } = 2f;
    public float Phase { get; private set; }

    protected override void Update()
    {
        // The remainder keeps Phase from 0 up to but not including 1. Unscaled time keeps the
        // preview moving when game time is slowed or stopped; with a period of 2, half a second
        // adds 0.25.
        Phase = (Phase + Time.UnscaledDeltaTime / periodSeconds) % 1f;
        // One full sine wave per loop. At Phase 0.25 it is 1, which puts the knob at x 40, or the
        // finger at (-60, 10). The finger crosses from -120 to 120 in two arcs, because the
        // absolute value turns the second half upward, and then jumps back to the left.
        float s = MathF.Sin(Phase * MathF.Tau);
        if (isJoyStick)
        {
            if (stickKnob != null) stickKnob.AnchoredPosition = new Vector2(40f * s, 0f);
        }
        else if (hand != null) hand.AnchoredPosition = new Vector2(-120f + 240f * Phase, 30f * MathF.Abs(s) - 20f);
    }

    public static ControlPreview Build(RectTransform parent, string name, bool joyStick)
    {
        var screen = UiFactory.Image(parent, name, new Color(0.2f, 0.45f, 0.75f)).Place(Anchors.Top, 0f, -20f, 360f, 220f);
        var p = screen.SceneObject.AddComponent<ControlPreview>();
        p.isJoyStick = joyStick;
        if (joyStick)
        {
            var pad = UiFactory.Image(screen.Rect, "StickBase", new Color(0f, 0f, 0f, 0.45f)).Place(Anchors.BottomLeft, 30f, 20f, 120f, 120f);
            // The knob is a child of the pad, so the offsets Update writes are measured from the
            // pad's centre.
            p.stickKnob = UiFactory.Image(pad.Rect, "Knob", Color.White).Place(Anchors.Center, 0f, 0f, 50f, 50f).Rect;
            UiFactory.Image(screen.Rect, "ShotButton", new Color(0.9f, 0.5f, 0.15f)).Place(Anchors.BottomRight, -30f, 30f, 80f, 80f);
        }
        else p.hand = UiFactory.Image(screen.Rect, "Finger", Color.White).Place(Anchors.Center, 0f, 0f, 40f, 40f).Rect;
        return p;
    }
}

/// <summary>
/// The first-run control choice: joystick or touch, each with its looping preview; the choice is kept
/// and a first practice singles ("1P" against "COM") starts at once.
/// </summary>
public sealed class UI_ChoiceControllerType : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_ChoiceControllerType.prefab";
    public const string JoyStickKey = "ControlJoyStick";
    public const string TouchScreenKey = "ControlTouchScreen";

    public Button? buttonJoyStick { get; set; }
    public Button? buttonTouchScreen { get; set; }
    public ControlPreview? videoJoyStick { get; set; }
    public ControlPreview? videoTouchScreen { get; set; }

    /// <summary>The settle record of the match it started; null before a choice.</summary>
    public MatchSettleResult? StartedMatch { get; private set; }

    public override void OnSelect() { }
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    /// <summary>
    /// Old listeners go first, so opening the window again does not start two matches from one
    /// click.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        buttonJoyStick?.OnClick.RemoveAllListeners();
        buttonJoyStick?.OnClick.AddListener(() => Choose(true));
        buttonTouchScreen?.OnClick.RemoveAllListeners();
        buttonTouchScreen?.OnClick.AddListener(() => Choose(false));
    }

    /// <summary>
    /// Stores the control setting before the match is set up, so the scene that loads already finds
    /// it.
    /// </summary>
    public void Choose(bool joyStick)
    {
        GameAnalytics.LogEvent(joyStick ? "choiceJoyStick" : "choiceTouchScreen");
        SoundsManager.PlayButtonSound();
        GameSettings.IsJoyStickControl = joyStick;
        CheckFirtTimeTutorial(joyStick);
    }

    /// <summary>
    /// Builds a one against one match from the roster service, with the user on the red side and an
    /// AI on the blue, and loads its scene.
    /// </summary>
    public void CheckFirtTimeTutorial(bool joyStick)
    {
        // Set ahead of the checks below, so the flag is kept even when no match can be started.
        GameSettings.IsFinishFirstTutorial = true;
        // With no stored user a blank one stands in, and its default choice index picks the
        // character.
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        var roster = World.GetService<IMatchRoster>();
        var me = roster?.OwnPlayer(user, user.CurrentChoicePlayerIndex);
        // The opponent comes from a blank user with player index 2, so the user's own record has
        // no part in it.
        var com = roster?.OwnPlayer(new UserInformation(), 2);
        // Without the roster or either player the method ends here: StartedMatch is not touched
        // and no scene loads.
        if (roster == null || me == null || com == null) return;
        me.gamePadID = 0;
        me.controlType = enum_controlType.localByPlayer;
        me.playerName = "1P";
        com.controlType = enum_controlType.ai;
        com.playerName = "COM";
        var red = new List<PlayerInfoScriptable> { me };
        var blue = new List<PlayerInfoScriptable> { com };
        StartedMatch = roster.InitResult(red, blue, MatchTypeOffline.QuickMatch, GlobalUserInfo.Instance.UserId, World.Random);
        StartedMatch.SceneID = 0;
        // The flag depends on the chosen control: true after touch, false after joystick.
        StartedMatch.IsRedService = !joyStick;
        // Comes last because the scene receives the same result object, which must have its scene
        // and service values by then.
        SceneSwitchManager.Ensure(World).LoadMatchScene(StartedMatch, red, blue, null);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_ChoiceControllerType>(w, parent, "UI_ChoiceControllerType", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", MenuLook.Backdrop).RaycastTarget = true;
            foreach (bool joy in new[] { true, false })
            {
                var card = UiFactory.Image(content, joy ? "JoyStick" : "TouchScreen", MenuLook.Card).Place(Anchors.Center, joy ? -220f : 220f, 0f, 400f, 380f);
                var preview = ControlPreview.Build(card.Rect, "Preview", joy);
                var b = MenuLook.KeyButton(card.Rect, "Button", joy ? JoyStickKey : TouchScreenKey, MenuLook.GroupButton, 26f).Place(Anchors.Bottom, 0f, 20f, 340f, 80f);
                // Each round fills one pair of properties; InitWindow wires the buttons from
                // these, so a swapped pair would store the wrong control type.
                if (joy) (wnd.videoJoyStick, wnd.buttonJoyStick) = (preview, b);
                else (wnd.videoTouchScreen, wnd.buttonTouchScreen) = (preview, b);
            }
        }));
}

/// <summary>The online versus pop-up: both teams' heads with the level's silver fee, for four seconds.</summary>
public sealed class UI_OnlineVSCoinShow : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_OnlineVSCoinShow.prefab";
    public const float ShowSeconds = 4f;

    /// <summary>
    /// Index 0 is a team's first player and index 1 the second, matching the order of the player
    /// lists in the message.
    /// </summary>
    public UIHeadChoiceItem[] redHead { get; set; } = Array.Empty<UIHeadChoiceItem>();
    public UIHeadChoiceItem[] blueHead { get; set; } = Array.Empty<UIHeadChoiceItem>();
    public Label[] silverTexts { get; set; } = Array.Empty<Label>();
    public Action? onFinishedAnimCallBack { get; private set; }

    public override void OnSelect() { }

    public override void InitWindow(object?[] message) => onFinishedAnimCallBack = Arg<Action?>(message, 0, null);

    /// <summary>
    /// Reacts to a single message and reads its arguments from index 1: red team, blue team, match
    /// row. A missing team counts as empty and a missing row as a fee of 0.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID != WndMessaeID.UIOnlineVS_InitSilverCost) return null;
        var red = Arg<IReadOnlyList<PlayerInfoScriptable>?>(message, 1, null) ?? Array.Empty<PlayerInfoScriptable>();
        var blue = Arg<IReadOnlyList<PlayerInfoScriptable>?>(message, 2, null) ?? Array.Empty<PlayerInfoScriptable>();
        var row = Arg<OnlineMatchInfomation?>(message, 3, null);
        // One red player means singles, so the second head is hidden on both sides.
        if (red.Count == 1)
        {
            if (redHead.Length > 1) redHead[1].SceneObject.SetActive(false);
            if (blueHead.Length > 1) blueHead[1].SceneObject.SetActive(false);
        }
        string fee = (row?.matchCost ?? 0).ToString(CultureInfo.InvariantCulture);
        // The red list drives the loop and blue heads are filled alongside it, so a blue player is
        // shown only at an index that red has too. Both lists are also cut to the heads available.
        for (int i = 0; i < red.Count && i < redHead.Length; i++)
        {
            redHead[i].SetCurrentPlayerInfo(red[i].playerIndex);
            if (i < blue.Count && i < blueHead.Length) blueHead[i].SetCurrentPlayerInfo(blue[i].playerIndex);
        }
        foreach (var t in silverTexts) t.Text = fee;
        // The countdown starts with this message and not when the window opens, so the window
        // stays until the teams have arrived.
        StartRoutine(Close());
        return null;
    }

    private IEnumerator Close()
    {
        yield return new WaitForSeconds(ShowSeconds);
        // The callback runs while the window still exists; the window is removed only afterwards.
        onFinishedAnimCallBack?.Invoke();
        DestoryItSelfNow();
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_OnlineVSCoinShow>(w, parent, "UI_OnlineVSCoinShow", (wnd, content) =>
        {
            UiFactory.Panel(content, "Shade", new Color(0f, 0f, 0f, 0.6f)).RaycastTarget = true;
            wnd.redHead = [UIHeadChoiceItem.Build(content, "Red1", true, 0, 1, "YOU"), UIHeadChoiceItem.Build(content, "Red2", true, 1, 1, "PARTNER")];
            wnd.blueHead = [UIHeadChoiceItem.Build(content, "Blue1", false, 0, 1, "OPPONENT"), UIHeadChoiceItem.Build(content, "Blue2", false, 1, 1, "OPPONENT")];
            // One fee label per head, red heads first and then blue, each hung 30 units below its
            // head's button. Every UIHeadChoiceItem must have its button set here.
            wnd.silverTexts = wnd.redHead.Concat(wnd.blueHead)
                .Select(h => MenuLook.PlainLabel(h.button!.Rect, "Silver", 20f, MenuLook.Accent).Place(Anchors.Bottom, 0f, -30f, 190f, 26f)).ToArray();
        }));
}
