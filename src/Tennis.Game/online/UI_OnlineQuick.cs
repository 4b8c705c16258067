/*
 * Runs the quick-match window from level choice to match start, together with its level carousel
 * and cards. RegisterTemplate builds the controls, InitWindow fills and wires them, and Continue
 * starts a search whose outcome depends on the player's match count and the level's size. With
 * people, the net manager's match-begin callback plays the fee animation and then sends the entry
 * message to the window; with a robot, FightWithRobot, PlaceRobot and StartRobotMatch run one
 * after another. These steps share currentChoiceMatchInfo, robot, robotTimer, currentSettlResult
 * and the isSendRequestMatchBegin latch, so the order in which they are set and cleared matters.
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

namespace Tennis.Game.Online;

/// <summary>
/// The quick-match lobby: the player picks an online level, pays its fee and is matched at random with
/// players of the same player count; a new player (five matches or fewer) plays a robot at once, an
/// experienced one gets a robot when nobody joined within a few seconds (singles levels). The fees fly
/// into the prize pot before the match loads.
/// </summary>
public sealed class UI_OnlineQuick : UIOnlineBase
{
    public const string WindowKey = QuickWindowKey;

    /// <summary>The key the main menu opens the window by.</summary>
    public const string MenuOpenKey = "ToBundle/UI/UI_OnlineQuick";

    /// <summary>Matches a player must have played to be matched with people (fewer or equal: a robot).</summary>
    public const int NewPlayerMatches = 5;

    /// <summary>
    /// The controls below are assigned by the builder in RegisterTemplate; the code that uses them
    /// allows for a null one, so a template may leave some out.
    /// </summary>
    public Label? text_fee { get; set; }
    public OnlineLevelChoice? onlineLevelChoice { get; set; }
    public Button? button_continue { get; set; }
    public Button? button_testRobot { get; set; }
    public Button? button_Test { get; set; }
    public SceneObject? go_imgCoin { get; set; }
    public Label? text_Price { get; set; }
    /// <summary>
    /// Holds the whole level list, including rows without an image that the carousel leaves out.
    /// </summary>
    public List<OnlineMatchInfomation> listOnlineMatchsInfo { get; private set; } = new();

    /// <summary>The pending robot fill-in, if any.</summary>
    public Routine? robotTimer { get; private set; }

    /// <summary>The robot of the current robot match.</summary>
    public RobotOpponent? robot { get; private set; }

    /// <summary>
    /// Order matters: a current level is set before the buttons are wired, because Continue and
    /// FightWithRobot return at once without one.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        ShowVSToot(false);
        listOnlineMatchsInfo = ExcelAssetsManager.GetOnlineMatchList() ?? new();
        if (listOnlineMatchsInfo.Count > 0) SetCurrentChoiceMatchInfo(listOnlineMatchsInfo[0]);
        if (textSearching != null) textSearching.Text = LocalizationText.GetText("Connecting...");
        // Rows with an empty imageSprite get no card. They are cast to object because the carousel
        // handles untyped items, and its callback and InitItem test the type again.
        var shown = listOnlineMatchsInfo.Where(r => r.imageSprite.Length > 0).Cast<object>().ToList();
        if (onlineLevelChoice != null && shown.Count > 0)
        {
            onlineLevelChoice.InitAllItems(shown, 0);
            // Moving the carousel changes the fee and the level that Continue will use, and hides
            // the continue button for locked levels: with 120 trophies, a level needing 200 hides
            // it and one needing 120 shows it. A missing user counts as 0 trophies.
            onlineLevelChoice.SetCallBackChoiceChange((data, _) =>
            {
                if (data is not OnlineMatchInfomation row) return;
                SetCurrentChoiceMatchInfo(row);
                button_continue?.SceneObject.SetActive((GlobalUserInfo.Instance.userInfo?.CupAmount ?? 0) >= row.needCupUnLock);
            });
        }
        button_continue?.OnClick.AddListener(() => { PlayButtonSound(); Continue(); });
        button_cancel?.OnClick.AddListener(() => { PlayButtonSound(); Cancel(); });
        button_testRobot?.OnClick.AddListener(() => { PlayButtonSound(); FightWithRobot(false); });
        // Passing null plays the fee animation alone, with no match started after it.
        button_Test?.OnClick.AddListener(() => { PlayButtonSound(); StartRoutine(PlayAnimCost(null)); });
        // Both test buttons are hidden in a release version.
        bool dev = !GamePreferences.Instance.isReleaseVersion;
        button_testRobot?.SceneObject.SetActive(dev);
        button_Test?.SceneObject.SetActive(dev);
    }

    private static void PlayButtonSound() => SoundsManager.PlayButtonSound();

    /// <summary>
    /// The base class does the message handling; its result is dropped and the sender gets null.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        base.OnWindowMessage(messageID, message);
        return null;
    }

    /// <summary>
    /// Sets the row and the fee label together, so the price shown is the one Continue checks.
    /// Later steps read currentChoiceMatchInfo again instead of taking the row as an argument.
    /// </summary>
    public override void SetCurrentChoiceMatchInfo(OnlineMatchInfomation row)
    {
        currentChoiceMatchInfo = row;
        if (text_fee != null) text_fee.Text = row.matchCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The continue button: the fee and trophy checks, then a search with or without a robot timer, or a robot at once.</summary>
    public void Continue()
    {
        var row = currentChoiceMatchInfo;
        var user = GlobalUserInfo.Instance.userInfo;
        if (row == null || user == null) return;
        // An exact amount is enough: 500 silver pays a fee of 500, while 499 is refused. This is
        // only a check; no silver is deducted here.
        if (user.SilverAmount < row.matchCost)
        {
            MessageBox.ShowMessageBox("MatchError_NotEnoughSilver", 1);
            return;
        }
        // The player must own at least the trophies a defeat would take: with lossCup 15, a player
        // with 14 is turned away.
        if (user.CupAmount < row.lossCup)
        {
            MessageBox.ShowMessageBox("MatchError_NotEnoughTrophies", 1);
            return;
        }
        // Clears what an earlier search left behind. A latch still raised from the last robot
        // match would make FightWithRobot refuse the next one.
        robot = null;
        isSendRequestMatchBegin = false;
        // The first matching case wins. With robots disabled, the search has no timer. With 6
        // matches played, the player searches among people, and a two-player level adds a robot
        // after 5 to 7 seconds. With 5 or fewer, the search is started as a forced robot one and
        // the timer takes 1 to 3 seconds.
        if (GamePreferences.Instance.isForceDisableOnlineRobot)
            StartSearch(row, false);
        else if (user.TotalMatches > NewPlayerMatches)
        {
            StartSearch(row, false);
            // Must come before the new timer is stored, since StopTimers sets robotTimer to null
            // and the new routine could then no longer be cancelled through it.
            StopTimers();
            if (row.maxPlayers == 2) robotTimer = StartRoutine(CheckFightWithRebot(World.Random.Range(5f, 7f), false));
        }
        else if (row.maxPlayers == 2)
        {
            StartSearch(row, true);
            robotTimer = StartRoutine(CheckFightWithRebot(World.Random.Range(1f, 3f), true));
        }
        else
        {
            // No robots play doubles: a new player is told so after the same wait, instead of waiting forever.
            StartSearch(row, true);
            robotTimer = StartRoutine(NoDoublesRobot(World.Random.Range(1f, 3f)));
        }
        // Relies on StartSearch having left a net manager in place. The row is captured here, so
        // the connection callback asks for the level that was checked above even if the current
        // choice changes meanwhile.
        var m = OnlineNetManagers!;
        m.onConnectMaster = () =>
        {
            m.SetConnected(true);
            m.MatchGame(row);
        };
        // Entering the match waits for the fee animation, about 3 seconds, and then goes through a
        // window message carrying the seats and entries.
        m.onCallBackMatchBegin = (seats, entries) => StartRoutine(PlayAnimCost(() =>
            UIManager.SendMessageToWindow(wndKey, WndMessaeID.UIOnlineMatch_EnterSceneAndInit, seats, entries)));
    }

    /// <summary>
    /// Shared start of each search case. The cancel button is switched on again here because
    /// PlaceRobot hides it once a robot is seated.
    /// </summary>
    private void StartSearch(OnlineMatchInfomation row, bool forceRobot)
    {
        InitOnlinSDK(row.maxPlayers, forceRobot);
        ShowVSToot(true);
        SetMyInfoFirstTimeIn();
        button_cancel?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Stands in for the robot timer on levels that are not for two players, so it is kept in
    /// robotTimer and can be cancelled the same way. The field is cleared after the wait, before
    /// the search is torn down.
    /// </summary>
    private IEnumerator NoDoublesRobot(float delay)
    {
        yield return new WaitForSeconds(delay);
        robotTimer = null;
        MessageBox.ShowMessageBox("OnlineDoublesNeedsPlayers", 1);
        // Not Cancel(): this routine is one of the timers Cancel stops.
        ShowVSToot(false);
        ExitDestoryNetManager();
    }

    /// <summary>The cancel button: timers stop, the seat area hides, the room is left, the menu slides its buttons back.</summary>
    public void Cancel() => LeaveSearch();

    /// <summary>
    /// Stopping is left to the base class; this override then drops the reference, so
    /// OnMasterMatchCreated does not act on a finished timer.
    /// </summary>
    protected override void StopTimers()
    {
        base.StopTimers();
        robotTimer = null;
    }

    /// <summary>A member that is not the master stops its robot timer once the master's match exists.</summary>
    protected override void OnMasterMatchCreated()
    {
        // Null means no fill-in is pending, either because none was started or because its wait is
        // over. Otherwise it is stopped, so that no robot is requested beside the match the master
        // made.
        if (robotTimer == null) return;
        Log.Info("quick lobby: the master created the match; no robot");
        robotTimer.Stop();
        robotTimer = null;
    }

    /// <summary>
    /// Waits, then asks for the robot. robotTimer is cleared first because from here on the fill-in
    /// is no longer pending, and OnMasterMatchCreated would otherwise stop this routine.
    /// </summary>
    public IEnumerator CheckFightWithRebot(float delay, bool isForceFightRebot)
    {
        yield return new WaitForSeconds(delay);
        robotTimer = null;
        FightWithRobot(isForceFightRebot);
    }

    /// <summary>The robot fill-in of a singles level: a robot from the backend, a robot match created, the fee animation, the match.</summary>
    public void FightWithRobot(bool isForceFightRebot)
    {
        var row = currentChoiceMatchInfo;
        var user = GlobalUserInfo.Instance.userInfo;
        // Four-player levels get no robot, and without a loaded profile there is no player to
        // match one against.
        if (row == null || user == null || m_Profile == null || row.maxPlayers == 4) return;
        var m = OnlineNetManagers;
        // A forced robot match goes ahead whatever the state of the net manager. An unforced one
        // needs a manager that is not already in a battle.
        if (!isForceFightRebot && (m == null || m.isInBattle)) return;
        if (isSendRequestMatchBegin)
        {
            Log.Info("quick lobby: a match is already being made; no robot");
            return;
        }
        var mine = m_Profile.Gameplayer.PlayerInfo;
        // Raised before the request goes out, so a second press or a timer firing meanwhile stops
        // at the check above. Every failure path here and in PlaceRobot's missing-robot case
        // lowers it again; after success it stays raised until Continue resets it.
        isSendRequestMatchBegin = true;
        var request = new HttpRequest_RequestOnlineRobot(row, mine);
        request.SetHttpErroEvent(_ => isSendRequestMatchBegin = false, false);
        request.DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<NetMessage_RequestOnlineRobot>(bytes);
            // The reply may arrive after the window is gone, when there are no cards left to fill.
            if (reply == null || IsDestroyed) { isSendRequestMatchBegin = false; return; }
            PlaceRobot(reply, isForceFightRebot);
        }, _ => isSendRequestMatchBegin = false);
    }

    /// <summary>
    /// Seats the robot opposite the player, registers the match with the backend and, once that
    /// replies, plays the fees and starts the match.
    /// </summary>
    private void PlaceRobot(NetMessage_RequestOnlineRobot reply, bool forced)
    {
        var roster = World.GetService<IOnlineRoster>();
        var mine = m_Profile!.Gameplayer.PlayerInfo;
        // The function passed in supplies a made-up opponent from the roster, or a copy of the
        // player's own character when there is no roster or it offers none.
        var made = OnlineRobot.MakeRobot(m_Profile, reply, () => roster?.MakeUpOpponent(mine, World.Random) ?? mine.Clone(), World.Random);
        if (made == null)
        {
            isSendRequestMatchBegin = false;
            return;
        }
        robot = made;
        // Picks the other of two seats: seat 0 gives 1, and seat 1 gives (1 + 1) % 2 = 0.
        int robotSeat = (mySitIndex + 1) % 2;
        var robotCard = seachingPlayerInfo[robotSeat];
        string robotId = RoomWire.Id(made.PlayerInfo.PlayerID);
        robotCard.SetInfoPlayerIn(made.Profile.Gameplayer, robotId, false, currentChoiceMatchInfo, robotSeat, made.Profile, forced);
        var myCard = seachingPlayerInfo[mySitIndex];
        // In a forced match the player's own card is filled here too, with the same forced flag as
        // the robot's. Otherwise that card is left as it is.
        if (forced) myCard.SetInfoPlayerIn(m_Profile.Gameplayer, RoomWire.Id(mine.PlayerID), false, currentChoiceMatchInfo, mySitIndex, m_Profile, true);
        // Leaves exactly these two cards, keyed by player id and random seed, as PlayAnimCost
        // sends a coin from each card in this dictionary.
        dicPlayerInfo.Clear();
        dicPlayerInfo[RoomWire.Id(mine.PlayerID) + "_" + m_Profile.Gameplayer.RadomSeed.ToString(CultureInfo.InvariantCulture)] = myCard;
        dicPlayerInfo[robotId + "_" + made.Profile.Gameplayer.RadomSeed.ToString(CultureInfo.InvariantCulture)] = robotCard;
        if (textSearching != null) textSearching.Text = "2/2";
        button_cancel?.SceneObject.SetActive(false);
        // This is the account's id, while mine.PlayerID is the character's id; the create request
        // takes both, so they must not be swapped.
        ulong me = GlobalUserInfo.Instance.UserId;
        OnlineNetManagers?.SetMasterClient(me);
        // The ids go out in seat order, not player first: when the player sits in seat 1, card0 is
        // the robot's id and card1 the player's. The two zeros in the request fill the places
        // after them.
        ulong card0 = (mySitIndex == 0 ? mine : made.PlayerInfo).PlayerID;
        ulong card1 = (mySitIndex == 0 ? made.PlayerInfo : mine).PlayerID;
        Send(new HttpRequest_OnlineMatchCreateNew(LevelType(currentChoiceMatchInfo!), mine.PlayerID, me, card0, card1, 0, 0, true), settle =>
        {
            // The robot's difficulty index is copied from the robot made here into the settlement,
            // which is stored because StartRobotMatch reads it only after the animation.
            settle.DifficultyItemIndex = made.DifficultyItemIndex;
            currentSettlResult = settle;
            TakeEntryReply(settle);
            if (OnlineNetManagers is { isConnected: true } room) room.LeaveRoom();
            else if (OnlineNetManagers is { } idle) idle.LeaveRoom();
            StartRoutine(PlayAnimCost(StartRobotMatch));
        });
    }

    /// <summary>
    /// Runs about 3 seconds after the match was created, so it takes its input from the fields
    /// again and checks each before use.
    /// </summary>
    private void StartRobotMatch()
    {
        var roster = World.GetService<IOnlineRoster>();
        var settle = currentSettlResult;
        var made = robot;
        if (roster == null || settle == null || made == null || m_Profile == null) return;
        var me = roster.MatchPlayer(m_Profile.Gameplayer.PlayerInfo);
        var opponent = roster.MatchPlayer(made.PlayerInfo);
        if (me == null || opponent == null) return;
        // The player is driven locally with pad 0; the robot is driven by the AI and gets pad -1.
        me.gamePadID = 0;
        me.controlType = enum_controlType.localByPlayer;
        me.playerName = GlobalUserInfo.Instance.userInfo?.NickName ?? "";
        opponent.controlType = enum_controlType.ai;
        opponent.gamePadID = -1;
        opponent.playerName = made.Profile.NickName;
        // Each side has one player. IsFirstSitRed puts the player in red and the robot in blue;
        // when it is false they change places.
        var red = new List<PlayerInfoScriptable> { settle.IsFirstSitRed ? me : opponent };
        var blue = new List<PlayerInfoScriptable> { settle.IsFirstSitRed ? opponent : me };
        // Marked before StartMatch receives the settlement; the same object is then given to the
        // score manager in the callback.
        settle.IsRobat = true;
        StartMatch(settle, red, blue, m =>
        {
            m.SetIsOnlineControlByAI(true);
            m.scoreManager.SetMatchSettleInfo(settle);
        });
    }

    /// <summary>The fees fly from every card into the prize pot; the prize counts up; <paramref name="onComplete"/> after 3 s.</summary>
    public IEnumerator PlayAnimCost(Action? onComplete)
    {
        // Without a coin image the coins fly to the zero position.
        var target = go_imgCoin?.Position ?? Vector3.Zero;
        // Distinct makes a card that is filed under two keys throw its coin once.
        foreach (var card in dicPlayerInfo.Values.Distinct()) card.PlayAniCoin(target);
        // The prize is twice the fee whatever the player count: a fee of 500 counts up to 1000.
        // ElementOnlineLevel.SetDatas uses the same formula, so change both together.
        long prize = 2L * (currentChoiceMatchInfo?.matchCost ?? 0);
        yield return new WaitForSeconds(1f);
        if (text_Price != null)
        {
            var label = text_Price;
            float shown = 0f;
            // Counts for 0.5 seconds, well inside the 2-second wait below, so the count is over
            // before the final text is written.
            World.Tweens().To(() => shown, v => { shown = v; label.Text = ((long)v).ToString(CultureInfo.InvariantCulture); }, prize, 0.5f);
        }
        yield return new WaitForSeconds(2f);
        // Writes the exact number, because the tween runs on a float, which cannot hold every
        // whole number above 16,777,216.
        if (text_Price != null) text_Price.Text = prize.ToString(CultureInfo.InvariantCulture);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Registers one builder under both keys, so the window has the same content whether it is
    /// opened by the menu's key or by its own.
    /// </summary>
    public static void RegisterTemplate(World world)
    {
        Func<World, SceneObject?, SceneObject> build = (w, parent) => WindowTemplates.Build<UI_OnlineQuick>(w, parent, "UI_OnlineQuick", (wnd, content) =>
        {
            UiFactory.Panel(content, "Backdrop", MenuLook.Backdrop).RaycastTarget = true;
            MenuLook.KeyLabel(content, "Title", "QUICK MATCH", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -24f, 600f, 60f);
            wnd.onlineLevelChoice = OnlineLevelChoice.Create(content);
            var fee = UiFactory.Create(content, "Fee").Place(Anchors.Bottom, new Vector2(-200f, 120f), new Vector2(300f, 50f));
            MenuLook.KeyLabel(fee, "Caption", "ENTRY FEE", 22f, MenuLook.Muted, Align.MiddleLeft).Place(Anchors.Left, 0f, 0f, 160f, 50f);
            wnd.text_fee = MenuLook.PlainLabel(fee, "Value", 26f, MenuLook.Accent, Align.MiddleLeft).Place(Anchors.Right, 0f, 0f, 130f, 50f);
            wnd.button_continue = MenuLook.KeyButton(content, "ButtonContinue", "CONTINUE", MenuLook.GroupButton, 28f).Place(Anchors.Bottom, 180f, 110f, 260f, 70f);
            wnd.button_testRobot = MenuLook.KeyButton(content, "ButtonTestRobot", "TEST ROBOT", MenuLook.CardLight, 18f).Place(Anchors.BottomLeft, 20f, 20f, 160f, 44f);
            wnd.button_Test = MenuLook.KeyButton(content, "ButtonTest", "TEST FEES", MenuLook.CardLight, 18f).Place(Anchors.BottomLeft, 200f, 20f, 160f, 44f);
            wnd.button_exit = MenuLook.KeyButton(content, "ButtonBack", "BACK", MenuLook.CardLight, 22f).Place(Anchors.TopLeft, 20f, -20f, 140f, 50f);
            // Must run before the next line, which expects go_rootPopVS to exist and hangs the
            // prize pot under it.
            wnd.BuildSeatArea(content);
            var pop = wnd.go_rootPopVS!.GetComponent<RectTransform>()!;
            var pot = UiFactory.Create(pop, "Pot").Place(Anchors.Top, new Vector2(0f, -80f), new Vector2(300f, 50f));
            wnd.go_imgCoin = UiFactory.Image(pot, "Coin", new Color(0.95f, 0.8f, 0.3f)).Place(Anchors.Left, 0f, 0f, 40f, 40f).SceneObject;
            wnd.text_Price = MenuLook.PlainLabel(pot, "Prize", 28f, MenuLook.Accent).Place(Anchors.Right, 0f, 0f, 240f, 50f);
            wnd.text_Price.Text = "0";
        });
        WindowTemplates.Register(world, WindowKey, build);
        WindowTemplates.Register(world, MenuOpenKey, build);
    }
}

/// <summary>The level carousel of the quick lobby: one card per online level.</summary>
public sealed class OnlineLevelChoice : SelectPickBase
{
    /// <summary>
    /// Holds the row of the card filled last, not the chosen level; the lobby learns the choice
    /// through its callback.
    /// </summary>
    public OnlineMatchInfomation? onlineMatchInfomation { get; private set; }

    /// <summary>
    /// Called with a card and its data; data of another type leaves the card and the stored row
    /// unchanged.
    /// </summary>
    public override void InitItem(SceneObject item, object data)
    {
        if (data is not OnlineMatchInfomation row) return;
        onlineMatchInfomation = row;
        item.GetComponent<ElementOnlineLevel>()?.SetDatas(row);
    }

    public override void OnCallBackScale(float centerScale) { }

    internal static OnlineLevelChoice Create(RectTransform parent)
    {
        var area = UiFactory.Create(parent, "Levels").Place(Anchors.Center, new Vector2(0f, 40f), new Vector2(900f, 380f));
        area.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var sample = ElementOnlineLevel.Build(area);
        var left = UiFactory.Button(area, "Left", "<", 34f).Place(Anchors.Left, 0, 0, 60, 60);
        var right = UiFactory.Button(area, "Right", ">", 34f).Place(Anchors.Right, 0, 0, 60, 60);
        var c = area.SceneObject.AddComponent<OnlineLevelChoice>();
        // The sample and the builder both come from ElementOnlineLevel.Build, so a layout change
        // there reaches every card.
        c.go_SampleItem = sample.SceneObject;
        c.itemBuilder = p => ElementOnlineLevel.Build(p).Rect;
        c.buttonLeft = left;
        c.buttonRight = right;
        c.f_deltaPosX = 300f;
        return c;
    }
}

/// <summary>One level card: name, colours, lock, trophies won and lost, the prize.</summary>
public sealed class ElementOnlineLevel : Component
{
    public Label? textLevelName { get; set; }
    public Image? imgBG { get; set; }
    public SceneObject? goLock { get; set; }
    public Label? text_needCupUnlock { get; set; }
    public Label? text_winCup { get; set; }
    public Label? text_lossCup { get; set; }
    public Label? text_Price { get; set; }
    /// <summary>
    /// Worked out when SetDatas runs; a later change in trophies shows only after the card is
    /// filled again.
    /// </summary>
    public bool isUnlocked { get; private set; }
    public RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;

    public void SetDatas(OnlineMatchInfomation row)
    {
        if (textLevelName != null) textLevelName.Text = LocalizationText.GetText(row.matchName);
        // Turns the sheet's 0 to 255 channels into the 0 to 1 range of Color, so 51 becomes 0.2.
        // The f suffix keeps the division from being cut to a whole number.
        if (imgBG != null) imgBG.Color = new Color(row.backGround.r / 255f, row.backGround.g / 255f, row.backGround.b / 255f, row.backGround.a / 255f);
        // The same test as in UI_OnlineQuick.InitWindow. If the two differed, a card could look
        // open while the continue button stays hidden.
        isUnlocked = (GlobalUserInfo.Instance.userInfo?.CupAmount ?? 0) >= row.needCupUnLock;
        goLock?.SetActive(!isUnlocked);
        // The signs are added here, so both amounts are expected as positive numbers: a lossCup of
        // 15 reads "-15". Continue also compares lossCup as a positive amount.
        if (text_winCup != null) text_winCup.Text = "+" + row.winCup.ToString(CultureInfo.InvariantCulture);
        if (text_lossCup != null) text_lossCup.Text = "-" + row.lossCup.ToString(CultureInfo.InvariantCulture);
        if (text_needCupUnlock != null) text_needCupUnlock.Text = row.needCupUnLock.ToString(CultureInfo.InvariantCulture);
        // The 2L makes the product a long, so doubling a large fee does not overflow an int.
        if (text_Price != null) text_Price.Text = (2L * row.matchCost).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds an empty card; its texts, colour and lock state come from SetDatas.
    /// </summary>
    internal static ElementOnlineLevel Build(RectTransform parent)
    {
        var bg = UiFactory.Image(parent, "Level", MenuLook.CardLight);
        bg.Rect.SizeDelta = new Vector2(280f, 340f);
        var c = bg.SceneObject.AddComponent<ElementOnlineLevel>();
        c.imgBG = bg;
        c.textLevelName = MenuLook.PlainLabel(bg.Rect, "Name", 26f).Place(Anchors.Top, 0f, -20f, 260f, 40f);
        c.text_winCup = MenuLook.PlainLabel(bg.Rect, "Win", 22f, MenuLook.Accent).Place(Anchors.Center, -60f, 20f, 110f, 34f);
        c.text_lossCup = MenuLook.PlainLabel(bg.Rect, "Loss", 22f, MenuLook.Warning).Place(Anchors.Center, 60f, 20f, 110f, 34f);
        c.text_Price = MenuLook.PlainLabel(bg.Rect, "Prize", 24f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 20f, 260f, 36f);
        // The needed-trophies label sits under the lock root, so SetDatas hides both with one call
        // when the level is open.
        var lockRoot = UiFactory.Create(bg.Rect, "Lock").Place(Anchors.Center, new Vector2(0f, -50f), new Vector2(260f, 40f));
        c.goLock = lockRoot.SceneObject;
        c.text_needCupUnlock = MenuLook.PlainLabel(lockRoot, "Need", 20f, MenuLook.Warning).Place(Anchors.Center, 0f, 0f, 260f, 40f);
        return c;
    }
}
