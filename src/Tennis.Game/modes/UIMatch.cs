using System.Collections;
using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>A match player record that carries the full player record (the roster's records do).</summary>
public interface IPlayerInfoRecord
{
    PlayerInfoScriptable Info { get; }
}

/// <summary>
/// The interface over the court during a match. It keeps no match state: the match, the characters and
/// the input windows push every number as window messages, and the window shows them: team panels,
/// banners, the versus score panels, clock and serve countdown, the super-shot close-up, the players'
/// portraits, the rest break with drinks and the pause box.
/// </summary>
public sealed partial class UIMatch : WndBase
{
    public const string WindowKey = "ToBundle/UI/UImatch.prefab";
    public const string JoystickWindowKey = "ToBundle/UI/PlayerInputJoystick.prefab";
    public const string TouchWindowKey = "ToBundle/UI/PlayerInputTouchScreen.prefab";
    public const float BannerOpenSeconds = 0.3f;
    public const float BannerHoldSeconds = 1f;
    public const float PortraitSeconds = 3f;

    /// <summary>The nine banner keys the match sends.</summary>
    public static readonly IReadOnlyList<string> BannerKeys =
        ["MATCH POINT", "SECOND SERVICE", "LET", "FAULT", "ACE", "OUT", "DEUCE", "NET", "BREAK POINT"];

    public SceneObject? rootInterface { get; set; }
    public ElementTeamMatchInfo? redTeamMatch { get; set; }
    public ElementTeamMatchInfo? blueTeamMatch { get; set; }
    public RectTransform? rt_redVS { get; set; }
    public RectTransform? rt_blueVS { get; set; }
    public Label? textRedNameVS1 { get; set; }
    public Label? textRedNameVS2 { get; set; }
    public Label? textBlueNameVS1 { get; set; }
    public Label? textBlueNameVS2 { get; set; }
    public StandInHead? imgRedHeadVS1 { get; set; }
    public StandInHead? imgRedHeadVS2 { get; set; }
    public StandInHead? imgBlueHeadVS1 { get; set; }
    public StandInHead? imgBlueHeadVS2 { get; set; }
    public Label? textScoreOldRedVS { get; set; }
    public Label? textScoreNewRedVS { get; set; }
    public Label? textScoreOldBlueVS { get; set; }
    public Label? textScoreNewBlueVS { get; set; }
    public RectTransform? rt_message1 { get; set; }
    public Label? text_message1 { get; set; }
    public float f_bgMessageHeight { get; set; } = 90f;
    public Dictionary<string, string> dicTextMessage { get; } = new(StringComparer.Ordinal);
    public Label? text_time { get; set; }
    public Label? text_countDown { get; set; }
    public Label? text_onlineLag { get; set; }
    public SceneObject? go_rootPlayerEffect { get; set; }
    public Label? text_playerEffect { get; set; }
    public Button? button_pause { get; set; }
    public Button? buttonShowScoreTest { get; set; }
    public Button? buttonMatchEnd { get; set; }
    public SceneObject? rootTutorialInMatch { get; set; }
    public RootTutorialInMatch? tutorialGuide { get; set; }
    public RootTourist? rootTourist { get; set; }
    public Action? onCallBackSwitchScreen { get; private set; }
    public float skillValue { get; private set; }

    /// <summary>Which commentary clip the last point score played (empty for none).</summary>
    public string LastCommentary { get; private set; } = "";

    /// <summary>The banner key last shown (empty before the first).</summary>
    public string LastBanner { get; private set; } = "";

    /// <summary>The side whose versus panels played last: true red, false blue, null none yet.</summary>
    public bool? LastVersusSide { get; private set; }

    /// <summary>The player names of the sides, in slot order, from the match's player lists.</summary>
    private readonly List<string> _redNames = new();
    private readonly List<string> _blueNames = new();
    private float _bannerAge = float.MaxValue;
    private float _versusAge = float.MaxValue;

    public bool IsInterfaceShown => rootInterface?.ActiveSelf ?? false;
    public bool IsBannerOpen => _bannerAge < BannerOpenSeconds * 2 + BannerHoldSeconds;

    public override void InitWindow(object?[] message)
    {
        OnWindowMessage(WndMessaeID.UIMatch_RefreshServeCountdown, [""]);
        bool release = GamePreferences.Instance.isReleaseVersion;
        buttonShowScoreTest?.SceneObject.SetActive(!release);
        buttonMatchEnd?.SceneObject.SetActive(!release);
        // The synchronised-time box is a developer display (only non-release builds write it).
        text_time?.SceneObject.Parent?.SetActive(!release);
        buttonShowScoreTest?.OnClick.RemoveAllListeners();
        buttonShowScoreTest?.OnClick.AddListener(() => OnWindowMessage(WndMessaeID.UIMatch_VSShowGameScore, [true]));
        buttonMatchEnd?.OnClick.RemoveAllListeners();
        buttonMatchEnd?.OnClick.AddListener(OnClickMatchEndTest);
        button_pause?.OnClick.RemoveAllListeners();
        button_pause?.OnClick.AddListener(OnClickPause);
        foreach (var key in BannerKeys) dicTextMessage[key] = LocalizationText.GetText(key);
        // The banner is laid out once with each of its texts, so a banner first shown in the middle of
        // play (a break point late in a match) is laid out again in room it already has.
        if (text_message1 != null)
        {
            string shown = text_message1.Text;
            foreach (var text in dicTextMessage.Values)
            {
                text_message1.Text = text;
                text_message1.Layout();
            }
            text_message1.Text = shown;
            text_message1.Layout();
        }
        SetBannerHeight(0f);
        MakeVersusTweens();
        MakeCloseUp();
        go_rootPlayerEffect?.SetActive(false);
        go_rootDrink?.SetActive(false);
        go_restBackdrop?.SetActive(false);
        PrepareRest();
        _hideRest ??= () => ShowHaveRest(false);
    }

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (TutorialMessage(messageID, message) is { } handled) return handled;
        switch ((int)messageID)
        {
            case 23: SetPlayers(Arg<System.Collections.IEnumerable?>(message, 0, null), Arg<System.Collections.IEnumerable?>(message, 1, null)); break;
            case 24:
                if (Panel(Arg(message, 0, true)) is { } p24)
                {
                    if (Arg(message, 1, 0) == 0) p24.playerID1 = Arg(message, 2, ""); else p24.playerID2 = Arg(message, 2, "");
                }
                break;
            case 25: SetPoints(Arg(message, 0, 0), Arg(message, 1, 0)); break;
            case 26: SetGames(Arg(message, 0, 0), Arg(message, 1, 0)); break;
            case 27:
                bool red = Arg(message, 0, true);
                redTeamMatch?.go_service?.SetActive(red);
                blueTeamMatch?.go_service?.SetActive(!red);
                break;
            case 28: ShowInterface(Arg(message, 0, true)); break;
            case 29: SwitchScreen(Arg<Action?>(message, 0, null)); break;
            // The score keeper sends the kind of point as it is: read so, it is not converted (boxed) again.
            case 30: ShowPointScore(message is [Protobuf.Enum_scoreType kind, ..] ? (int)kind : Arg(message, 0, 0), Arg<ICommandCharacter?>(message, 1, null)); break;
            case 31: PlayVersus(Arg(message, 0, true)); break;
            case 32:
                Log.Info("UIMatch poster test");
                redScoreShow?.SceneObject.SetActive(true);
                break;
            case 33: ShowBanner(Arg(message, 0, "")); break;
            case 34: return Panel(Arg(message, 0, true));
            case 35:
                skillValue = Arg(message, 2, 0f);
                Panel(Arg(message, 0, true))?.SetSkillValue(Arg(message, 1, 0), skillValue);
                break;
            case 36: Panel(Arg(message, 0, true))?.SetPowerMaxCount(Arg(message, 1, ""), Arg(message, 2, 0)); break;
            case 37: Panel(Arg(message, 0, true))?.SetCurrentPowerCount(Arg(message, 1, ""), Arg(message, 2, 0)); break;
            case 38: if (text_time != null) text_time.Text = Arg(message, 0, ""); break;
            case 39: ShowCloseUp(Arg<IMatchCharacter?>(message, 0, null)); break;
            case 40: EndCloseUp(); break;
            case 43:
                // With a message key: the online match's room connection was lost.
                if (Arg(message, 0, "") is { Length: > 0 } notice) OnConnectionLost(notice);
                else QuitToMenu();
                break;
            case 44:
                if (Arg(message, 0, false)) SwitchScreen(_hideRest ??= () => ShowHaveRest(false));
                else ShowHaveRest(false);
                break;
            case 45: ShowHaveRest(true); break;
            case 46: DrinkStamina(Arg(message, 0, ""), Arg(message, 1, 0f)); break;
            case 47: RestReady(Arg(message, 0, "")); break;
            case 48: if (text_restTime != null) text_restTime.Text = RestClockText(text_restTime.Text, Arg(message, 0, 0f)); break;
            case 49: buttonReadyForRest?.SceneObject.SetActive(false); break;
            case 50: if (text_countDown != null) text_countDown.Text = Arg(message, 0, ""); break;
            case 51: SceneObject.SetActive(false); break;
            case 93:
                StartRoutine(CapturePlayer(Arg(message, 0, true), Arg(message, 1, true), Arg<IMatchCharacter?>(message, 2, null), Arg<Action?>(message, 3, null)));
                break;
            case 94: ShowCloseUp(null); break;
            case 109: OnOpponentLeft(Arg(message, 1, 0UL)); break;
            case 112: Log.Info("UIMatch: the match is over, leaving the room"); break;
            case 113: if (text_onlineLag != null) text_onlineLag.Text = Arg(message, 0, 0L).ToString(CultureInfo.InvariantCulture) + "ms"; break;
            case 144:
                if (MatchManager.Instance is { } m) foreach (var c in m.dicPlayers.Values) c.ReflushController();
                break;
        }
        return null;
    }

    // The rest view's close after the screen transition, made as the window opens.
    private Action? _hideRest;

    private ElementTeamMatchInfo? Panel(bool red) => red ? redTeamMatch : blueTeamMatch;

    /// <summary>
    /// The messages of the tutorial panels: the guided practice panel (41, 42, 52, 53) and the first
    /// tutorial's guide (54 to 56, 77 to 79, 95, 96, 131, 132, 135; 24 binds it too). Null when not one of them.
    /// </summary>
    private object? TutorialMessage(WndMessaeID id, object?[] m)
    {
        switch ((int)id)
        {
            case 24:
                tutorialGuide?.OnGuideMessage(id, m);
                return null;
            case 41 or 42 or 52 or 53:
                return rootTourist?.OnTouristMessage(id, m) == true;
            case 57:
                if (m.Length > 0 && m[0] is Image head && redTeamMatch?.img_head1 is { } mine) mine.CopyInto(head);
                return true;
            case 54 or 55 or 56 or 77 or 78 or 79 or 95 or 96 or 131 or 132 or 135:
                if (tutorialGuide != null) tutorialGuide.OnGuideMessage(id, m);
                else if ((int)id == 96) rootTutorialInMatch?.SetActive(false);
                return true;
        }
        return null;
    }

    /// <summary>The board text of a point count: 0, 15, 30, 40, then AD.</summary>
    public static string PointText(int points) => points switch { 0 => "0", 1 => "15", 2 => "30", 3 => "40", _ => "AD" };

    private static readonly IReadOnlyList<IReadOnlyList<string?>> Calls =
    [
        [null, "love_fifteen", "love_thirty", "love_forty"],
        ["fifteen_love", "fifteen_all", "fifteen_thirty", "fifteen_forty"],
        ["thirty_love", "thirty_fifteen", "thirty_all", "thirty_forty"],
        ["forty_love", "forty_fifteen", "forty_thirty", "deuce"],
    ];

    // The calls' clips by name, read once. Parsing the name at each point reads the enum's names again
    // whenever a collection has dropped the runtime's cache of them, as it often does in a busy process.
    private static readonly FrozenDictionary<string, EnumCommentaryKey> CallClips =
        Enum.GetValues<EnumCommentaryKey>().ToFrozenDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>The umpire's call for a point score; null when nothing is said. <paramref name="redServes"/> null: blue serves.</summary>
    public static string? CommentaryFor(int red, int blue, bool? redServes)
    {
        if (red == 0 && blue == 0) return null;
        bool redServing = redServes ?? false;
        if (red >= 4) return redServing ? "advantage_for_server" : "advantage_for_receiver";
        if (blue >= 4) return redServing ? "advantage_for_receiver" : "advantage_for_server";
        if (red < 0 || blue < 0 || red > 3 || blue > 3) return null;
        return Calls[red][blue];
    }

    private void SetPoints(int red, int blue)
    {
        if (textScoreOldRedVS != null) textScoreOldRedVS.Text = redTeamMatch?.text_score?.Text ?? "";
        if (textScoreOldBlueVS != null) textScoreOldBlueVS.Text = blueTeamMatch?.text_score?.Text ?? "";
        if (redTeamMatch?.text_score is { } r) r.Text = PointText(red);
        if (blueTeamMatch?.text_score is { } b) b.Text = PointText(blue);
        if (textScoreNewRedVS != null) textScoreNewRedVS.Text = PointText(red);
        if (textScoreNewBlueVS != null) textScoreNewBlueVS.Text = PointText(blue);
        var server = MatchManager.Instance?.scoreManager?.servicePlayer as ICommandCharacter;
        var call = CommentaryFor(red, blue, server?.isRedTeam);
        if (call == null) return;
        LastCommentary = call;
        if (CallClips.TryGetValue(call, out var clip)) CommentaryManager.PlayOneShot(clip, true);
    }

    private void SetGames(int red, int blue)
    {
        if (textScoreOldRedVS != null) textScoreOldRedVS.Text = redTeamMatch?.text_turnScore?.Text ?? "";
        if (textScoreOldBlueVS != null) textScoreOldBlueVS.Text = blueTeamMatch?.text_turnScore?.Text ?? "";
        string rt = red.ToString(CultureInfo.InvariantCulture), bt = blue.ToString(CultureInfo.InvariantCulture);
        if (redTeamMatch?.text_turnScore is { } r) r.Text = rt;
        if (blueTeamMatch?.text_turnScore is { } b) b.Text = bt;
        if (textScoreNewRedVS != null) textScoreNewRedVS.Text = rt;
        if (textScoreNewBlueVS != null) textScoreNewBlueVS.Text = bt;
    }

    private void SetPlayers(System.Collections.IEnumerable? red, System.Collections.IEnumerable? blue)
    {
        var redHeads = Fill(_redNames, red);
        var blueHeads = Fill(_blueNames, blue);
        bool singles = _redNames.Count < 2;
        ApplyNames(redTeamMatch, _redNames, redHeads, singles);
        ApplyNames(blueTeamMatch, _blueNames, blueHeads, singles);
        ApplyVersus(_redNames, redHeads, (textRedNameVS1, imgRedHeadVS1), (textRedNameVS2, imgRedHeadVS2), singles);
        ApplyVersus(_blueNames, blueHeads, (textBlueNameVS1, imgBlueHeadVS1), (textBlueNameVS2, imgBlueHeadVS2), singles);
        // The versus panels first show after the first point: their texts are laid out now, so that
        // frame in the middle of play only fills layouts that are already there.
        foreach (var label in new[] { textRedNameVS1, textRedNameVS2, textBlueNameVS1, textBlueNameVS2, textScoreOldRedVS, textScoreNewRedVS, textScoreOldBlueVS, textScoreNewBlueVS,
                     imgRedHeadVS1?.initial, imgRedHeadVS2?.initial, imgBlueHeadVS1?.initial, imgBlueHeadVS2?.initial })
            label?.Layout();
    }

    private static int CharacterAt(List<int> characters, int slot) => slot < characters.Count ? characters[slot] : -1;

    private static void ApplyNames(ElementTeamMatchInfo? panel, List<string> names, List<int> characters, bool singles)
    {
        if (panel == null) return;
        if (panel.text_name1 != null) panel.text_name1.Text = names.ElementAtOrDefault(0) ?? "";
        if (panel.text_name2 != null) panel.text_name2.Text = names.ElementAtOrDefault(1) ?? "";
        panel.img_head1?.SetCharacter(CharacterAt(characters, 0));
        panel.img_head2?.SetCharacter(CharacterAt(characters, 1));
        panel.SetSingles(singles);
    }

    /// <summary>Vertical offset of a versus panel's two rows (head and name) in doubles; a singles row sits in the middle.</summary>
    public const float VersusRowOffset = 29f;

    // A versus panel's players: the first row alone and centred in singles, two rows in doubles.
    private static void ApplyVersus(List<string> names, List<int> characters, (Label? Name, StandInHead? Head) first, (Label? Name, StandInHead? Head) second, bool singles)
    {
        for (int slot = 0; slot < 2; slot++)
        {
            var (name, head) = slot == 0 ? first : second;
            bool shown = slot == 0 || !singles;
            float y = singles ? 0f : slot == 0 ? VersusRowOffset : -VersusRowOffset;
            if (name != null)
            {
                name.Text = names.ElementAtOrDefault(slot) ?? "";
                name.SceneObject.SetActive(shown);
                name.Rect.AnchoredPosition = new Vector2(name.Rect.AnchoredPosition.X, y);
            }
            if (head?.SceneObject.Parent?.GetComponent<RectTransform>() is { } tile)
            {
                head.SetCharacter(CharacterAt(characters, slot));
                tile.SceneObject.SetActive(shown);
                tile.AnchoredPosition = new Vector2(tile.AnchoredPosition.X, y);
            }
        }
    }

    // The side's names, and its characters' indexes for the heads.
    private static List<int> Fill(List<string> names, System.Collections.IEnumerable? list)
    {
        names.Clear();
        var characters = new List<int>();
        if (list == null) return characters;
        foreach (var o in list)
        {
            names.Add(NameOf(o));
            characters.Add(CharacterOf(o));
        }
        return characters;
    }

    private static PlayerInfoScriptable? InfoOf(object? record) => record switch { PlayerInfoScriptable p => p, IPlayerInfoRecord r => r.Info, _ => null };

    /// <summary>A player's character index from its record; -1 when the record names none.</summary>
    public static int CharacterOf(object? record) => InfoOf(record)?.playerIndex ?? (record as IMatchPlayerRecord)?.playerIndex ?? -1;

    /// <summary>A player's shown name: its record's name, else its character's table name.</summary>
    public static string NameOf(object? record)
    {
        var info = InfoOf(record);
        if (info != null && !string.IsNullOrEmpty(info.playerName)) return info.playerName;
        return ExcelAssetsManager.GetPlayersDefaultInformationByIndex(CharacterOf(record))?.playerName ?? "";
    }

    /// <summary>The name of a match character ("1".."4") from the side lists.</summary>
    public string NameOfPlayer(string playerId)
    {
        bool red = playerId is "1" or "2";
        int slot = playerId is "2" or "4" ? 1 : 0;
        return (red ? _redNames : _blueNames).ElementAtOrDefault(slot) ?? "";
    }

    public void ShowInterface(bool show)
    {
        rootInterface?.SetActive(show);
        UIManager.SendMessageToWindow(JoystickWindowKey, WndMessaeID.UIJoystick_RegisterPauseButton, show ? _pauseShown : _pauseHidden);
    }

    // Shown and hidden at every serve and point: the two pause actions and their payloads are made with the window.
    private readonly object?[] _pauseShown, _pauseHidden;

    public UIMatch()
    {
        _pauseShown = [(Action)(() => button_pause?.OnClick.Invoke())];
        _pauseHidden = [(Action)(() => { })];
    }

    /// <summary>The screen transition: the cut runs the stored action (there is no animation graph, so the cut is at once).</summary>
    // The rest clock's figures of whole seconds, made once: the clock is told the time left every frame.
    private static readonly IReadOnlyList<string> ClockSeconds = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The rest clock's text for <paramref name="seconds"/> left, as "N0" writes it: <paramref name="shown"/> itself
    /// while the figure stays the same, a figure made once for whole seconds up to 99.
    /// </summary>
    public static string RestClockText(string shown, float seconds)
    {
        Span<char> room = stackalloc char[64];
        var text = Figure(room, "", seconds);
        if (text.SequenceEqual(shown)) return shown;
        if (text.Length <= 2 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int whole)) return ClockSeconds[whole];
        return new string(text);
    }

    public void SwitchScreen(Action? action)
    {
        onCallBackSwitchScreen = action;
        SoundsManager.PlayOnShot(null, PopUpSound, 1f);
        CallBackEventSwitchScreen();
    }

    public void CallBackEventSwitchScreen()
    {
        var a = onCallBackSwitchScreen;
        onCallBackSwitchScreen = null;
        a?.Invoke();
    }

    public void ShowBanner(string key)
    {
        LastBanner = key;
        if (text_message1 != null) text_message1.Text = dicTextMessage.TryGetValue(key, out var t) ? t : LocalizationText.GetText(key);
        _bannerAge = 0f;
        SetBannerHeight(0f);
    }

    private void SetBannerHeight(float h)
    {
        if (rt_message1 == null) return;
        rt_message1.SizeDelta = new Vector2(rt_message1.SizeDelta.X, h);
        rt_message1.SceneObject.SetActive(h > 0.5f);
    }

    private void PlayVersus(bool red)
    {
        LastVersusSide = red;
        _versusAge = 0f;
        Slide(rt_redVS, -1f, _versusTweens, 0);
        Slide(rt_blueVS, 1f, _versusTweens, 2);
        RollScore(textScoreOldRedVS, textScoreNewRedVS, red, _versusTweens, 4);
        RollScore(textScoreOldBlueVS, textScoreNewBlueVS, !red, _versusTweens, 6);
    }

    // The versus panels' slides in and out and the scores' rolls, run again at every point.
    private readonly ValueTween<float>?[] _versusTweens = new ValueTween<float>?[8];

    // Made with the window, ended: the first point's panels then make no tween. Slots as the slides and rolls use them.
    private void MakeVersusTweens()
    {
        var kept = _versusTweens;
        for (int panel = 0; panel < 2; panel++)
        {
            var rt = panel == 0 ? rt_redVS : rt_blueVS;
            if (rt == null) continue;
            kept[2 * panel] ??= rt.EndedAnchorPosX();
            kept[2 * panel + 1] ??= rt.EndedAnchorPosX();
        }
        Label?[] scores = [textScoreOldRedVS, textScoreNewRedVS, textScoreOldBlueVS, textScoreNewBlueVS];
        for (int i = 0; i < scores.Length; i++)
            if (scores[i] is { } label) kept[4 + i] ??= label.Rect.EndedAnchorPosY();
    }

    /// <summary>Seconds the versus panels take to slide in, wait before sliding out, and take to slide out.</summary>
    public const float VersusInSeconds = 0.5f, VersusOutDelay = 2f, VersusOutSeconds = 0.8f;

    /// <summary>Once the panels are in, the scoring side's new score rolls up into the old one's place after this wait, taking <see cref="VersusRollSeconds"/>.</summary>
    public const float VersusRollDelay = 0.5f, VersusRollSeconds = 0.3f;

    // A versus score: the old number in its box, the new one just below it (out of the box); the scoring side's roll up.
    private static void RollScore(Label? oldScore, Label? newScore, bool scored, ValueTween<float>?[] kept, int at)
    {
        if (oldScore == null || newScore == null) return;
        float h = oldScore.Rect.SizeDelta.Y;
        oldScore.SceneObject.KillTweens();
        newScore.SceneObject.KillTweens();
        oldScore.Rect.AnchoredPosition = new Vector2(oldScore.Rect.AnchoredPosition.X, 0f);
        newScore.Rect.AnchoredPosition = new Vector2(newScore.Rect.AnchoredPosition.X, -h);
        if (!scored) return;
        (kept[at] = oldScore.Rect.TweenAnchorPosY(kept[at], 0f, h, VersusRollSeconds)).SetDelay(VersusInSeconds + VersusRollDelay);
        (kept[at + 1] = newScore.Rect.TweenAnchorPosY(kept[at + 1], -h, 0f, VersusRollSeconds)).SetDelay(VersusInSeconds + VersusRollDelay);
    }

    /// <summary>Whether the versus panels are sliding in now.</summary>
    public bool IsVersusSlidingIn => _versusAge < VersusInSeconds;

    // A versus panel comes in from its own edge of the screen to its resting place and goes back out.
    private static void Slide(RectTransform? panel, float side, ValueTween<float>?[] kept, int at)
    {
        if (panel == null) return;
        panel.SceneObject.SetActive(true);
        panel.SceneObject.KillTweens();
        float hidden = side * panel.SizeDelta.X;
        panel.AnchoredPosition = new Vector2(hidden, panel.AnchoredPosition.Y);
        (kept[at] = panel.TweenAnchorPosX(kept[at], hidden, 0f, VersusInSeconds)).SetEase(Ease.OutCubic);
        // Out from its resting place, where the slide in has left it by then.
        (kept[at + 1] = panel.TweenAnchorPosX(kept[at + 1], 0f, hidden, VersusOutSeconds)).SetDelay(VersusOutDelay).SetEase(Ease.InCubic);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_bannerAge < float.MaxValue)
        {
            _bannerAge += dt;
            float open = BannerOpenSeconds, full = f_bgMessageHeight;
            float h = _bannerAge < open ? full * _bannerAge / open
                : _bannerAge < open + BannerHoldSeconds ? full
                : _bannerAge < 2 * open + BannerHoldSeconds ? full * (1f - (_bannerAge - open - BannerHoldSeconds) / open)
                : 0f;
            SetBannerHeight(h);
            if (h <= 0f && _bannerAge > open) _bannerAge = float.MaxValue;
        }
        if (_versusAge < float.MaxValue)
        {
            _versusAge += dt;
            if (_versusAge > VersusOutDelay + VersusOutSeconds)
            {
                _versusAge = float.MaxValue;
                rt_redVS?.SceneObject.SetActive(false);
                rt_blueVS?.SceneObject.SetActive(false);
                SwitchScreen(null);
            }
        }
    }
}
