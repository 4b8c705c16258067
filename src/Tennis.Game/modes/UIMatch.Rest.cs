using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>The rest break with drinks, and the pause box with the way back to the menu.</summary>
public sealed partial class UIMatch
{
    public const string RestingKey = "RESTING...";
    public const string ReadiedKey = "已经准备";
    public const string NotEnoughDrinksKey = "NotEnoughDrinks";
    public const string QuitConfirmKey = "QuitMatchConfirm";

    /// <summary>The music's volume while an offline match is paused.</summary>
    public const float PausedMusicVolume = 0.05f;
    public const string OpponentLeftKey = "玩家跑了";

    public SceneObject? go_rootScore { get; set; }
    public SceneObject? go_rootDrink { get; set; }
    public Label? text_restTime { get; set; }
    public Label? text_ready { get; set; }
    public Image? img_drinkRed { get; set; }
    public Image? img_drinkBlue { get; set; }
    public ElementDrinkStamina[] elementDrinkStaminas { get; set; } = Array.Empty<ElementDrinkStamina>();
    public Button? buttonDrink1 { get; set; }
    public Button? buttonDrink2 { get; set; }
    public Button? buttonDrink3 { get; set; }
    public Label[] text_addStaminaValueForDrink { get; set; } = Array.Empty<Label>();
    public Button? buttonReadyForRest { get; set; }
    // Room for the four rows of doubles from the start.
    public Dictionary<string, ElementDrinkStamina> dicDrinkStamina { get; } = new(4, StringComparer.Ordinal);
    public SceneObject? go_restClock { get; set; }
    public SceneObject? go_restBackdrop { get; set; }
    public RectTransform? rt_rootRestButton { get; set; }
    public RectTransform[] rootStamina { get; set; } = Array.Empty<RectTransform>();

    // The rest panel's entrance: the clock stamps in, the buttons rise, the stamina groups slide in from the sides.
    public const float RestClockDelay = 0.2f, RestClockSeconds = 0.5f, RestClockStampScale = 5f;
    public const float RestButtonsDelay = 0.5f, RestButtonsSeconds = 0.3f;
    public const float RestStaminaDelay = 0.3f, RestStaminaSeconds = 0.7f;

    private readonly Dictionary<RectTransform, Vector2> _restLaidOut = new(3);

    private MessageBox? _pauseBox;

    public bool IsRestOpen => go_rootDrink?.ActiveSelf ?? false;

    /// <summary>In play the keys and the pad belong to the characters; during the rest break they work its buttons.</summary>
    public override SceneObject? KeyNavigationRoot => IsRestOpen ? go_rootDrink : null;

    public void ShowHaveRest(bool isShow)
    {
        rootInterface?.SetActive(true);
        go_rootScore?.SetActive(!isShow);
        go_rootDrink?.SetActive(isShow);
        go_restBackdrop?.SetActive(isShow);
        if (text_ready != null) text_ready.Text = LocalizationText.GetText(RestingKey);
        if (!isShow)
        {
            Pitch.Instance?.DisableShowDrink();
            return;
        }
        dicDrinkStamina.Clear();
        var m = MatchManager.Instance;
        for (int i = 0; i < elementDrinkStaminas.Length; i++)
        {
            var row = elementDrinkStaminas[i];
            var c = m != null && i < RestRowPlayers.Count ? m.dicPlayers.GetValueOrDefault(RestRowPlayers[i]) : null;
            row.SceneObject.SetActive(c != null);
            if (c == null) continue;
            row.SetPlayer(c, NameOfPlayer(c.PlayerID));
            dicDrinkStamina[c.PlayerID] = row;
        }
        WireRestButtons();
        buttonReadyForRest?.SceneObject.SetActive(true);
        if (m != null && Pitch.Instance is { } pitch)
            pitch.InitShowDrink(RestSide(_redRest, m, "1", "2"), RestSide(_blueRest, m, "3", "4"), img_drinkRed, img_drinkBlue);
        UIManager.SendMessageToWindow(GameSettings.IsJoyStickControl ? JoystickWindowKey : TouchWindowKey, WndMessaeID.UIMatch_ShowInterface, _controlsHidden);
        PlayRestEntrance();
    }

    // The rest row of each player id ("1", "3", "2", "4": the red and blue first players, then the second ones).
    private static readonly IReadOnlyList<string> RestRowPlayers = ["1", "3", "2", "4"];

    private Action[]? _drinkClicks;
    private Action? _ready;

    // What each rest break hands on, kept: the sides on the chairs and the controls' hide message.
    private readonly RestBreakSide _redRest = new(), _blueRest = new();
    private readonly object?[] _controlsHidden = [false];

    /// <summary>
    /// The rest panel's calls, listeners, drink figures, places and entrance moves, made as the match window
    /// opens: each rest break, the first one too, then runs them again without making any.
    /// </summary>
    private void PrepareRest()
    {
        WireRestButtons();
        // The rows' figures (their texts made once, here) until a break seats its players on them.
        foreach (var row in elementDrinkStaminas) row.InitStamina(MatchPlayerAbility.StaminaScale, MatchPlayerAbility.StaminaScale);
        World.GetService<Pitch>()?.PrepareDrinkPictures(img_drinkRed, img_drinkBlue);
        _stampClock ??= StampClock;
        if (go_restClock != null)
        {
            var scale = go_restClock.LocalScale.X;
            _clockMove ??= go_restClock.TweenScale(null, scale, scale, 0f);
            _clockMove.Kill();
        }
        if (rt_rootRestButton is { } buttons)
        {
            var home = LaidOut(buttons);
            _buttonsMove ??= buttons.TweenAnchorPosY(null, home.Y, home.Y, 0f);
            _buttonsMove.Kill();
        }
        for (int i = 0; i < rootStamina.Length && i < 2; i++)
        {
            var home = LaidOut(rootStamina[i]);
            _staminaMoves[i] ??= rootStamina[i].TweenAnchorPosX(null, home.X, home.X, 0f);
            _staminaMoves[i]!.Kill();
        }
    }

    // The drink and ready buttons' listeners (the same each break) and the drinks' figures.
    private void WireRestButtons()
    {
        var values = ConstValue.Instance?.f_drinkIDADStaminas ?? Array.Empty<float>();
        _drinkClicks ??= [() => OnCallBackRequestDrink(0), () => OnCallBackRequestDrink(1), () => OnCallBackRequestDrink(2)];
        for (int i = 0; i < _drinkClicks.Length; i++)
        {
            var b = i == 0 ? buttonDrink1 : i == 1 ? buttonDrink2 : buttonDrink3;
            if (b == null) continue;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(_drinkClicks[i]);
            if (i < text_addStaminaValueForDrink.Length)
            {
                var label = text_addStaminaValueForDrink[i];
                label.Text = FigureText(label.Text, "+", i < values.Length ? values[i] : 0f);
            }
        }
        if (buttonReadyForRest != null)
        {
            buttonReadyForRest.OnClick.RemoveAllListeners();
            buttonReadyForRest.OnClick.AddListener(_ready ??= OnClickReady);
        }
    }

    // The entrance's moves and the clock's calls, made at the first break and run again at the others.
    private ValueTween<float>? _clockMove, _buttonsMove;
    private readonly ValueTween<float>?[] _staminaMoves = new ValueTween<float>?[2];
    private Action? _stampClock;

    private void StampClock() => go_restClock!.LocalScale = new Vector3(RestClockStampScale);

    private void PlayRestEntrance()
    {
        if (go_restClock != null)
        {
            var clock = go_restClock;
            clock.KillTweens();
            clock.LocalScale = Vector3.Zero;
            // From the size it has when the move starts: none (the stamp's size is set after the start is taken).
            _clockMove = clock.TweenScale(_clockMove, 0f, 1f, RestClockSeconds);
            _clockMove.SetDelay(RestClockDelay).SetEase(Ease.OutBack).OnStart(_stampClock ??= StampClock);
        }
        if (rt_rootRestButton is { } buttons)
        {
            var home = LaidOut(buttons);
            buttons.SceneObject.KillTweens();
            float from = home.Y - 2f * buttons.Height;
            buttons.AnchoredPosition = home with { Y = from };
            _buttonsMove = buttons.TweenAnchorPosY(_buttonsMove, from, home.Y, RestButtonsSeconds);
            _buttonsMove.SetDelay(RestButtonsDelay);
        }
        for (int i = 0; i < rootStamina.Length && i < 2; i++)
        {
            var group = rootStamina[i];
            var home = LaidOut(group);
            group.SceneObject.KillTweens();
            float from = (i == 0 ? 2f : -2f) * group.Width;
            group.AnchoredPosition = home with { X = from };
            _staminaMoves[i] = group.TweenAnchorPosX(_staminaMoves[i], from, home.X, RestStaminaSeconds);
            _staminaMoves[i]!.SetDelay(RestStaminaDelay);
        }
    }

    /// <summary>
    /// <paramref name="value"/> as "N0" writes it after <paramref name="prefix"/>: <paramref name="shown"/> itself
    /// while that is the text already, so a figure told again makes no text.
    /// </summary>
    public static string FigureText(string shown, string prefix, float value)
    {
        Span<char> room = stackalloc char[64];
        var text = Figure(room, prefix, value);
        return text.SequenceEqual(shown) ? shown : new string(text);
    }

    // The prefix and the value as "N0" writes it, in the room given (a prefix of a few characters).
    private static ReadOnlySpan<char> Figure(Span<char> room, string prefix, float value)
    {
        prefix.AsSpan().CopyTo(room);
        // The longest figure a float makes, with its group separators, is under 60 characters.
        value.TryFormat(room[prefix.Length..], out int n, "N0", CultureInfo.InvariantCulture);
        return room[..(prefix.Length + n)];
    }

    /// <summary>Where a rest-panel part sits in the template (taken before its first entrance moves it).</summary>
    private Vector2 LaidOut(RectTransform rt)
    {
        if (!_restLaidOut.TryGetValue(rt, out var home)) _restLaidOut[rt] = home = rt.AnchoredPosition;
        return home;
    }

    private static RestBreakSide RestSide(RestBreakSide side, MatchManager m, string first, string second) =>
        side.Seat(m.dicPlayers.GetValueOrDefault(first), m.dicPlayers.GetValueOrDefault(second));

    /// <summary>The user's own characters that may still drink in this break.</summary>
    private static IEnumerable<IMatchCharacterHandle> OwnCharacters() =>
        MatchManager.Instance?.dicPlayers.Values.Where(c => c.controlType == enum_controlType.localByPlayer) ?? Enumerable.Empty<IMatchCharacterHandle>();

    public void OnCallBackRequestDrink(int drinkID)
    {
        SoundsManager.PlayButtonSound();
        long drinks = GlobalUserInfo.Instance.userInfo?.DrinksAmount ?? 0;
        if (drinks < drinkID + 1)
        {
            MessageBox.ShowMessageBox(NotEnoughDrinksKey, 1);
            return;
        }
        foreach (var c in OwnCharacters().Where(c => !c.isDrinked && !c.isReadyedForRest).ToList())
        {
            new HttpRequest_DrinkIncreasingStamina(c.Record.playerID, drinkID).DoRequest(bytes =>
            {
                var info = CommonTool.DeserializeProto<DrinkIncreasingStaminaInfo>(bytes);
                var m = MatchManager.Instance;
                if (info == null || m == null) return;
                GlobalUserInfo.Instance.UpdateDrinks(info.DrinksAmount);
                m.scoreManager.AddDrinkCount(drinkID + 1);
                string id = info.PlayerID.ToString(CultureInfo.InvariantCulture);
                var who = m.dicPlayers.Values.FirstOrDefault(p => p.Record.playerID == id) ?? c;
                if (!who.isDrinked) m.Bus.SendSystemMessage_Drink(who, info.DrinkID);
            });
        }
    }

    public void OnClickReady()
    {
        SoundsManager.PlayButtonSound();
        var m = MatchManager.Instance;
        if (m != null) foreach (var c in OwnCharacters().ToList()) if (!c.isReadyedForRest) m.Bus.SendSystemMessage_ReadyForRest(c);
        OnWindowMessage(WndMessaeID.UIMatch_CloseRestReadyButton, []);
    }

    private void DrinkStamina(string playerId, float stamina)
    {
        if (dicDrinkStamina.TryGetValue(playerId, out var row)) row.UpdateStamina(stamina, animate: true);
    }

    private void RestReady(string playerId)
    {
        var c = MatchManager.Instance?.dicPlayers.GetValueOrDefault(playerId);
        if (c?.controlType == enum_controlType.localByPlayer && text_ready != null) text_ready.Text = LocalizationText.GetText(ReadiedKey);
        if (dicDrinkStamina.TryGetValue(playerId, out var row)) row.SetIsReady(true);
    }

    /// <summary>The pause key works the pause button while it is shown.</summary>
    public override void OnEscape()
    {
        if (button_pause is { IsDestroyed: false } b && b.SceneObject.ActiveInHierarchy && b.IsInteractable()) b.OnClick.Invoke();
    }

    public void OnClickPause()
    {
        // The pause key again while the box is up: the box answers it (its back key resumes).
        if (_pauseBox is { IsOpen: true }) return;
        SoundsManager.PlayButtonSound();
        Log.Info("button_pause");
        var m = MatchManager.Instance;
        bool online = m?.IsOnlineGame == true;
        if (!online)
        {
            CommonTool.SetTimeScale(World, 0f);
            MusicSoundManager.SetVolume(PausedMusicVolume);
        }
        _pauseBox = MessageBox.ShowMessageBox(QuitConfirmKey, 2)?
            .SetButtonEvent(0, () =>
            {
                // Quitting an online match leaves its room: the others hear of it at once.
                if (online) OnlineLeaveRoom();
                if (m?.IsTourist == true)
                    GameAnalytics.LogEvent("tutoria" + (TouristMatchManager.Instance?.tutorialStepIndex ?? 0).ToString(CultureInfo.InvariantCulture));
                OnCallBackToMenu();
            }, true)
            .SetButtonEvent(1, () =>
            {
                MusicSoundManager.SetVolume(MusicSoundManager.MusicVolume);
                CommonTool.SetTimeScale(World, 1f);
            }, true);
    }

    /// <summary>Leaves the online match's room (and ends the room connection).</summary>
    public void OnlineLeaveRoom() => World.GetService<IMatchRoomExit>()?.LeaveRoom();

    private void QuitToMenu() => OnCallBackToMenu();

    /// <summary>Back to the menu through the empty scene; a user without characters goes to the first choice.</summary>
    public void OnCallBackToMenu() => BackToMenu(World, null);

    private static void BackToMenu(World world, Action? then)
    {
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            CommonTool.SetTimeScale(world, 1f);
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            bool owns = GlobalUserInfo.Instance.userInfo?.ListPlayersInfoOnServe.Count > 0;
            windows.ShowWindow(owns ? SignInRoutes.MenuWindowKey : SignInRoutes.ChoiceFirstPlayerWindowKey, null, StartupWindowLayer.Normal);
            then?.Invoke();
        });
    }

    private void OnOpponentLeft(ulong leaver)
    {
        var m = MatchManager.Instance;
        if (m == null || m.scoreManager.CheckIsMatchFinished() || m.IsOnlineControlByAI) return;
        var settle = m.scoreManager.currentMatchSettleInfo;
        if (settle == null) return;
        OnlineLeaveRoom();
        string name = MatchNetWorkManager.dicAllUsersID.TryGetValue(leaver, out var profile) && profile.NickName.Length > 0
            ? profile.NickName
            : leaver.ToString(CultureInfo.InvariantCulture);
        var refund = new HttpRequest_OnlineMatchGetCoinForOtherEscape(settle);
        refund.SetHttpErroEvent(_ => OnCallBackToMenu(), true);
        refund.DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<MatchResultResponse>(bytes);
            if (reply?.UserInformation is { } user)
            {
                var kept = GlobalUserInfo.Instance.userInfo?.ListPlayersInfoOnServe.ToList() ?? new();
                GlobalUserInfo.Instance.SetUserInfo(user);
                user.ListPlayersInfoOnServe.AddRange(kept);
            }
            MessageBox.ShowNoticeBox(LocalizationText.GetText(OpponentLeftKey).Replace("{0}", name, StringComparison.Ordinal), 1)?.SetButtonEvent(0, OnCallBackToMenu, true);
        });
    }

    /// <summary>
    /// The room connection was lost during a relayed match (the hub or the network went away): the
    /// match cannot go on, so the player goes back to the menu and is told there by the box of
    /// <paramref name="noticeKey"/>. After a lag takeover the match no longer needs the room and plays on.
    /// </summary>
    private void OnConnectionLost(string noticeKey)
    {
        var m = MatchManager.Instance;
        if (m == null || !m.IsOnlineGame || m.IsOnlineControlByAI || m.scoreManager.CheckIsMatchFinished()) return;
        Log.Warn("UIMatch: the room connection was lost; back to the menu");
        var world = World;
        BackToMenu(world, () => StartupWindows.MessageBoxes(world).ShowMessageBox(noticeKey, 1));
    }

    /// <summary>Ends the match with made-up figures (developer builds): both sides stop and the settlement runs.</summary>
    public void OnClickMatchEndTest()
    {
        Log.Info("match-end test: the made-up settlement is not in this build");
    }
}

/// <summary>One stamina row of the rest panel: name, fast and slow bar, value text and the ready mark.</summary>
public sealed class ElementDrinkStamina : Component
{
    public Label? textName { get; set; }
    public Slider? slider { get; set; }
    public Slider? slider_current { get; set; }
    public Label? text_sliderValue { get; set; }
    public SceneObject? goReady { get; set; }
    public ICommandCharacter? m_player { get; private set; }

    public bool IsReady => goReady?.ActiveSelf ?? false;
    public float Value => slider?.Value ?? 0f;

    public void SetPlayer(ICommandCharacter c, string name)
    {
        m_player = c;
        if (textName != null) textName.Text = name;
        SetIsReady(false);
        InitStamina(c.f_maxStaminaFull, c.f_CurrentStaminaFull);
    }

    public void InitStamina(float max, float value)
    {
        Init(slider, max, value);
        Init(slider_current, max, value);
        SetText(value, max);
    }

    private static void Init(Slider? s, float max, float value)
    {
        if (s == null) return;
        s.MaxValue = Math.Max(1f, max);
        s.Value = value;
    }

    public const float FastBarSeconds = 0.2f, SlowBarSeconds = 0.5f;

    /// <summary>A new stamina: animated, the fast bar runs ahead and the slow one follows.</summary>
    public void UpdateStamina(float value, bool animate)
    {
        MoveBar(slider, value, animate, FastBarSeconds, ref _fastMove);
        MoveBar(slider_current, value, animate, SlowBarSeconds, ref _slowMove);
        SetText(value, slider?.MaxValue ?? value);
    }

    // Each bar's move, run again at every drink.
    private ValueTween<float>? _fastMove, _slowMove;

    private static ValueTween<float>? EndedMove(Slider? bar) => bar?.TweenValue(null, bar.Value, 0f).Ended();

    private static void MoveBar(Slider? bar, float value, bool animate, float seconds, ref ValueTween<float>? kept)
    {
        if (bar == null) return;
        bar.SceneObject.KillTweens();
        if (animate) kept = bar.TweenValue(kept, value, seconds);
        else bar.Value = value;
    }

    private void SetText(float value, float max)
    {
        if (text_sliderValue != null) text_sliderValue.Text = StaminaText(text_sliderValue.Text, value, max);
    }

    // The texts of whole staminas out of the full scale, made once: a rest break shows every player's stamina
    // (out of the full scale), and each drink a new one.
    private static readonly IReadOnlyList<string> FullScaleTexts = MakeFullScaleTexts();

    private static string[] MakeFullScaleTexts()
    {
        var texts = new string[(int)MatchPlayerAbility.StaminaScale + 1];
        Span<char> room = stackalloc char[128];
        for (int i = 0; i < texts.Length; i++) texts[i] = new string(Figures(room, i, MatchPlayerAbility.StaminaScale));
        return texts;
    }

    /// <summary>
    /// "value/max", each as "N0" writes it: <paramref name="shown"/> itself while that is the text already, a text
    /// made once for a whole value out of the full scale, else a new text.
    /// </summary>
    public static string StaminaText(string shown, float value, float max)
    {
        Span<char> room = stackalloc char[128];
        var text = Figures(room, value, max);
        if (text.SequenceEqual(shown)) return shown;
        int slash = text.IndexOf('/');
        if (int.TryParse(text[..slash], NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out int v)
            && (uint)v < (uint)FullScaleTexts.Count && text.SequenceEqual(FullScaleTexts[v]))
            return FullScaleTexts[v];
        return new string(text);
    }

    // "value/max" in the room given; the longest figure a float makes, with its group separators, is under 60 characters.
    private static ReadOnlySpan<char> Figures(Span<char> room, float value, float max)
    {
        value.TryFormat(room, out int n, "N0", CultureInfo.InvariantCulture);
        room[n++] = '/';
        max.TryFormat(room[n..], out int m, "N0", CultureInfo.InvariantCulture);
        return room[..(n + m)];
    }

    public const float ReadyPopSeconds = 0.5f, ReadySettleSeconds = 0.3f, ReadyPopScale = 1.2f;

    // The ready mark's pop and settle, run again at every rest break, and the call that starts the settle, made with the row.
    private ValueTween<float>? _readyPop, _readySettle;
    private readonly Action _settleReady;

    // The pop ends at its full size, where the settle starts.
    public ElementDrinkStamina() => _settleReady = () =>
    {
        if (goReady != null) _readySettle = goReady.TweenScale(_readySettle, ReadyPopScale, 1f, ReadySettleSeconds);
    };

    /// <summary>Makes the bars' moves and the ready mark's pop and settle now (ended at once, nothing written), to be run again at the rest breaks.</summary>
    public void MakeReadyTweens()
    {
        _fastMove ??= EndedMove(slider);
        _slowMove ??= EndedMove(slider_current);
        if (goReady == null) return;
        _readyPop ??= goReady.TweenScale(null, 1f, 1f, 0f).Ended();
        _readySettle ??= goReady.TweenScale(null, 1f, 1f, 0f).Ended();
    }

    /// <summary>The ready mark: shown, it pops up past its size and settles.</summary>
    public void SetIsReady(bool ready)
    {
        if (goReady == null) return;
        goReady.SetActive(ready);
        goReady.KillTweens();
        if (!ready)
        {
            goReady.LocalScale = Vector3.One;
            return;
        }
        goReady.LocalScale = Vector3.Zero;
        _readyPop = goReady.TweenScale(_readyPop, 0f, ReadyPopScale, ReadyPopSeconds);
        _readyPop.SetEase(Ease.OutBack).OnComplete(_settleReady);
    }
}

/// <summary>
/// A side seated on the rest chairs, kept for every rest break with its two seats; its brain (when it has
/// one) keeps its own drinking state.
/// </summary>
public sealed class RestBreakSide : IRestBreakSide
{
    private readonly SeatedMatchCharacter _first = new(), _second = new();

    public ISeatedCharacter? Player1 => _first.Handle == null ? null : _first;
    public ISeatedCharacter? Player2 => _second.Handle == null ? null : _second;

    /// <summary>Seats this break's characters (none: the seat stays empty).</summary>
    public RestBreakSide Seat(IMatchCharacterHandle? first, IMatchCharacterHandle? second)
    {
        _first.Handle = first;
        _second.Handle = second;
        return this;
    }

    public void ReleaseTransitionLock() { }
    public void EnterDrinking() { }
}
