using System.Collections;
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>The checks after a match that belong to the roster layer: the rate prompt.</summary>
public interface IMatchEndChecks
{
    /// <summary>Opens the rate prompt when it is due.</summary>
    void CheckShowRateBox();
}

/// <summary>
/// The settlement window of a finished match: the game score, six statistics rows, the players with
/// the winner's banner, the rewards the backend granted (doubled once through a rewarded advertisement)
/// and the ways out: back to the screen the match came from, or a rematch.
/// </summary>
public sealed class UIMatchEndOnline : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_MatchEndOnline.prefab";
    public const float RewardDelay = 2f;
    public const float RewardPanelHeight = 340f;
    public const float RewardPanelRaise = 50f;
    public const float CoinsLineY = 122f;
    public const float CoinsLineHeight = 40f;
    public static readonly IReadOnlyList<string> RowKeys = ["ACE", "BREAK POINT", "PERFECT", "MAX POWER", "SKILL POINTS", "SKILL STROKES"];
    public static readonly IReadOnlyList<string> RewardKeys = ["GOLD", "SILVER", "DRINKS", "SKILL CARDS", "TROPHIES"];

    public MatchResultResponse? matchResult { get; private set; }
    public UserInformation? oldUserInformation { get; private set; }
    public Label? textAllScore { get; set; }
    public ElementScoreItem[] scoreItems { get; set; } = Array.Empty<ElementScoreItem>();
    public Label? textRedNames { get; set; }
    public Label? textBlueNames { get; set; }
    public SceneObject? rt_redWinnerText { get; set; }
    public SceneObject? rt_blueWinnerText { get; set; }
    public SceneObject? go_rootReward { get; set; }
    public Label? textRewardItems { get; set; }
    public Label? textCoins { get; set; }
    public Button? buttonCloseRewardRoot { get; set; }
    public Button? buttonRewardDouble { get; set; }
    public Button? buttonQuit { get; set; }
    public Button? buttonRematch { get; set; }
    public bool isRedWin { get; private set; }
    public bool IsDoubled { get; private set; }

    // Career: the stars of the fight just played, shown one by one.
    public SceneObject? go_rootStarForCareer { get; set; }
    public SceneObject[] go_starsForCareer { get; set; } = Array.Empty<SceneObject>();
    public int ShownCareerStars => go_starsForCareer.Count(st => st.ActiveSelf);

    // Online: the prize counted down in the middle and up on the winners' cards, and the trophy change.
    public SceneObject? go_rootRewardForOnline { get; set; }
    public Label? textReward { get; set; }
    public Label? textRewardTrophiesAmmount { get; set; }
    public Label[] textRewardRed { get; set; } = Array.Empty<Label>();
    public Label[] textRewardBlue { get; set; } = Array.Empty<Label>();
    public long allReward { get; private set; }

    public const float CareerStarDelay = 0.3f;
    public const float OnlinePrizeDelay = 2f;
    public const float OnlineRewardDelay = 3f;

    public bool QuitShown => buttonQuit?.SceneObject.ActiveSelf ?? false;

    /// <summary>The rewards as the window shows them: key and amount (doubled after the advertisement).</summary>
    public List<(ulong Key, long Amount)> ShownRewards { get; } = new();

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;
    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        SetShowQuitButton(false);
        go_rootReward?.SetActive(false);
        oldUserInformation = GlobalUserInfo.Instance.userInfo?.Clone();
        matchResult = Arg<MatchResultResponse?>(message, 0, null);
        var info = matchResult?.MatchInfo ?? new MatchSettleResult();
        if (info.IsOnlineGame) GameAnalytics.LogEvent("endmatchonline", info.MatchOnlineType.ToString());
        else GameAnalytics.LogEvent("endmatchoffline", info.MatchTypeOffline.ToString());
        if (textAllScore != null) textAllScore.Text = Num(info.ScoreRed) + " : " + Num(info.ScoreBlue);
        int[,] rows =
        {
            { info.AceAmmountRed, info.AceAmmountBlue }, { info.BreakPointRed, info.BreakPointBlue },
            { info.PefectStrokesRed, info.PefectStrokesBlue }, { info.MaxPowerStrokesRed, info.MaxPowerStrokesBlue },
            { info.SkillScoreAmmountRed, info.SkillScoreAmmountBlue }, { info.SkillStrokeRed, info.SkillStrokeBlue },
        };
        for (int i = 0; i < scoreItems.Length && i < 6; i++) scoreItems[i].SetValue(rows[i, 0], rows[i, 1]);
        ShowCoins(after: false);
        if (matchResult?.UserInformation is { } user) GlobalUserInfo.Instance.SetUserInfoWithoutPlayerList(user);
        isRedWin = info.ScoreRed > info.ScoreBlue;
        var m = MatchManager.Instance;
        go_rootStarForCareer?.SetActive(false);
        foreach (var star in go_starsForCareer) star.SetActive(false);
        go_rootRewardForOnline?.SetActive(info.IsOnlineGame);
        foreach (var l in textRewardRed.Concat(textRewardBlue)) l.SceneObject.SetActive(false);
        textRewardTrophiesAmmount?.SceneObject.SetActive(false);
        float rewardDelay = RewardDelay;
        if (info.IsOnlineGame)
        {
            long cups = (matchResult?.UserInformation?.CupAmount ?? 0) - (oldUserInformation?.CupAmount ?? 0);
            if (cups != 0 && textRewardTrophiesAmmount != null)
            {
                textRewardTrophiesAmmount.SceneObject.SetActive(true);
                textRewardTrophiesAmmount.Text = LocalizationText.GetText(RewardKeys[4]) + " " + (cups > 0 ? "+" : "") + Num(cups);
                textRewardTrophiesAmmount.Color = cups > 0 ? new Color(0.3f, 1f, 0.3f) : new Color(1f, 0.3f, 0.3f);
            }
            if (info.MatchOnlineType == MatchsTypeOnline.PlayWithFriend)
            {
                go_rootRewardForOnline?.SetActive(false);
                rewardDelay = OnlineRewardDelay;
            }
            else
            {
                allReward = info.OnlineGameMaxSilverReward;
                if (textReward != null) textReward.Text = Num(allReward);
                StartRoutine(PlayAnimOnlineReward(OnlinePrizeDelay, m?.is2V2 ?? info.PlayerID3 != 0));
                rewardDelay = -1f;
            }
        }
        else if (info.MatchTypeOffline == MatchTypeOffline.CareerMatch)
        {
            string param = matchResult?.ParamBase64ForMatch is { Length: > 0 } echoed ? echoed : info.ParamBase64ForMatch;
            int stars = CommonTool.GetProtoFromBase64<MatchParamForCareer>(param)?.StarAmmount ?? 0;
            StartRoutine(PlayAnimCareerStars(stars, CareerStarDelay));
        }
        bool meWon = isRedWin == (m?.isMeRedTeam ?? info.IsMeRedTeam);
        if (!info.IsOnlineGame)
            GameAnalytics.LogEvent(info.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch ? (meWon ? "winfirstMatch" : "lossfirstMatch") : (meWon ? "winoffline" : "lossoffline"),
                info.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch ? null : info.MatchTypeOffline.ToString());
        rt_redWinnerText?.SetActive(isRedWin);
        rt_blueWinnerText?.SetActive(!isRedWin);
        if (m != null)
        {
            if (textRedNames != null) textRedNames.Text = string.Join("\n", m.list_redTeamInfo.Select(UIMatch.NameOf));
            if (textBlueNames != null) textBlueNames.Text = string.Join("\n", m.list_blueTeamInfo.Select(UIMatch.NameOf));
        }
        buttonQuit?.OnClick.RemoveAllListeners();
        buttonQuit?.OnClick.AddListener(OnClickQuit);
        buttonRematch?.OnClick.RemoveAllListeners();
        if (!info.IsOnlineGame && info.MatchTypeOffline != MatchTypeOffline.TutorialFirstMatch) buttonRematch?.OnClick.AddListener(OnClickRematch);
        if (rewardDelay >= 0f) StartRoutine(PlayAnimRewardItems(rewardDelay));
    }

    /// <summary>The career stars just won, one every <paramref name="step"/> seconds (three at most).</summary>
    private IEnumerator PlayAnimCareerStars(int stars, float step)
    {
        go_rootStarForCareer?.SetActive(true);
        for (int i = 0; i < stars && i < go_starsForCareer.Length; i++)
        {
            yield return new WaitForSeconds(step);
            var star = go_starsForCareer[i];
            star.SetActive(true);
            star.LocalScale = Vector3.Zero;
            star.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetTarget(this);
        }
    }

    /// <summary>
    /// The online prize: the middle figure counts down to 0 while each winner's card counts up to its
    /// share (the whole prize in singles, half each in doubles), then the reward panel follows.
    /// </summary>
    private IEnumerator PlayAnimOnlineReward(float delay, bool doubles)
    {
        var winners = (isRedWin ? textRewardRed : textRewardBlue).Take(doubles ? 2 : 1).ToArray();
        long share = doubles ? allReward / 2 : allReward;
        foreach (var card in winners)
        {
            card.SceneObject.SetActive(true);
            card.Text = "0";
        }
        yield return new WaitForSeconds(delay);
        TextAnim.PlayTextAnim(textReward, allReward, 0, 0.5f);
        foreach (var card in winners) TextAnim.PlayTextAnimDelay(card, 0, share, 0.6f, 1f);
        StartRoutine(PlayAnimRewardItems(OnlineRewardDelay));
    }

    /// <summary>What each winner's card of the online prize shows now.</summary>
    public IReadOnlyList<string> PrizeCards => (isRedWin ? textRewardRed : textRewardBlue).Where(l => l.SceneObject.ActiveSelf).Select(l => l.Text).ToList();

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    private IEnumerator PlayAnimRewardItems(float delay)
    {
        yield return new WaitForSeconds(delay);
        ShownRewards.Clear();
        foreach (var item in matchResult?.ListRewardItem ?? Enumerable.Empty<LootBoxItem>())
            if (item.ItemAmmount > 0) ShownRewards.Add((item.ItemID, item.ItemAmmount));
        if (ShownRewards.Count == 0)
        {
            World.GetService<IMatchEndChecks>()?.CheckShowRateBox();
            SetShowQuitButton(true);
            yield break;
        }
        ShowRewardPanel();
        SoundsManager.PlayOnShot(null, "ToBundle/Sounds/getReward.ogg", 1f);
        buttonCloseRewardRoot?.OnClick.RemoveAllListeners();
        buttonCloseRewardRoot?.OnClick.AddListener(OnClickCloseReward);
        buttonRewardDouble?.OnClick.RemoveAllListeners();
        buttonRewardDouble?.OnClick.AddListener(OnClickDouble);
    }

    private void ShowRewardPanel()
    {
        go_rootReward?.SetActive(true);
        SetHightLight(buttonCloseRewardRoot);
        if (textRewardItems != null)
            textRewardItems.Text = string.Join("\n", ShownRewards.Select(r => RewardName(r.Key) + "  X" + Num(r.Amount)));
    }

    private static string RewardName(ulong key) => key < (ulong)RewardKeys.Count ? LocalizationText.GetText(RewardKeys[(int)key]) : Num((long)key);

    /// <summary>The currency line: the totals before the match, then (after) with the gains in green.</summary>
    private void ShowCoins(bool after)
    {
        if (textCoins == null) return;
        var old = oldUserInformation ?? new UserInformation();
        long[] before = [old.GoldAmount, old.SilverAmount, old.DrinksAmount, old.SkillCardAmount, old.CupAmount];
        var parts = new List<string>();
        foreach (var item in matchResult?.ListRewardItem ?? Enumerable.Empty<LootBoxItem>())
        {
            if (item.ItemAmmount <= 0 || item.ItemID >= (ulong)before.Length) continue;
            long amount = IsDoubled ? item.ItemAmmount * 2 : item.ItemAmmount;
            parts.Add(RewardName(item.ItemID) + " " + Num(before[item.ItemID]) + (after ? " +" + Num(amount) : ""));
        }
        textCoins.Text = string.Join("   ", parts);
    }

    public void OnClickCloseReward()
    {
        SoundsManager.PlayButtonSound();
        go_rootReward?.SetActive(false);
        ShowCoins(after: true);
        SetShowQuitButton(true);
    }

    /// <summary>The doubled reward: a rewarded advertisement, then the backend doubles the match's reward.</summary>
    public void OnClickDouble()
    {
        SoundsManager.PlayButtonSound();
        var settle = matchResult?.MatchInfo;
        SetShowQuitButton(true);
        var ads = AdvertiseManager.Instance;
        if (ads == null || settle == null) return;
        ads.ShowAD(false, () =>
        {
            go_rootReward?.SetActive(false);
            new HttpRequest_PlayADRequestDoubleReward(settle).DoRequest(bytes =>
            {
                var reply = CommonTool.DeserializeProto<MatchResultResponse>(bytes);
                if (reply == null) return;
                GameAnalytics.LogEvent("doubleRewardByAD");
                buttonRewardDouble?.OnClick.RemoveAllListeners();
                buttonRewardDouble?.SceneObject.SetActive(false);
                matchResult = reply;
                IsDoubled = true;
                ShownRewards.Clear();
                foreach (var item in reply.ListRewardItem) if (item.ItemAmmount > 0) ShownRewards.Add((item.ItemID, item.ItemAmmount * 2));
                ShowCoins(after: true);
                if (reply.UserInformation is { } user) GlobalUserInfo.Instance.SetUserInfoWithoutPlayerList(user);
            });
        });
    }

    public void SetShowQuitButton(bool show)
    {
        buttonQuit?.SceneObject.SetActive(show);
        if (show && go_rootReward?.ActiveSelf != true) SetHightLight(buttonQuit);
        var m = MatchManager.Instance;
        var type = m?.scoreManager?.currentMatchSettleInfo?.MatchTypeOffline;
        bool rematch = show && m != null && !m.IsOnlineGame && type != MatchTypeOffline.TutorialFirstMatch
            && matchResult?.MatchInfo?.MatchTypeOffline != MatchTypeOffline.CupMatch;
        buttonRematch?.SceneObject.SetActive(rematch);
        // Alone, the way back stands in the middle; beside the rematch, to its left.
        if (buttonQuit != null) buttonQuit.Rect.AnchoredPosition = new Vector2(rematch ? -QuitRematchGap : 0f, buttonQuit.Rect.AnchoredPosition.Y);
    }

    public const float QuitRematchGap = 170f;

    /// <summary>Back to the menu with the screen the match was started from over it.</summary>
    public void OnClickQuit()
    {
        SoundsManager.PlayButtonSound();
        var world = World;
        bool doubles = MatchManager.Instance?.is2V2 ?? false;
        var info = matchResult?.MatchInfo ?? new MatchSettleResult();
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            CommonTool.SetTimeScale(world, 1f);
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            if (!(GlobalUserInfo.Instance.userInfo?.ListPlayersInfoOnServe.Count > 0))
            {
                windows.ShowWindow(SignInRoutes.ChoiceFirstPlayerWindowKey, null, StartupWindowLayer.Normal);
                return;
            }
            windows.ShowWindow(SignInRoutes.MenuWindowKey, null, StartupWindowLayer.Normal);
            if (OriginScreen(info) is { } origin)
                windows.ShowWindow(origin, origin == UIChoicePlayer.WindowKey ? (doubles ? EnumUserMax.Type22 : EnumUserMax.Type11) : null, StartupWindowLayer.Normal);
        });
    }

    /// <summary>The screen a finished match goes back to over the menu; null for the menu alone.</summary>
    public static string? OriginScreen(MatchSettleResult info) => info.IsOnlineGame
        ? (info.MatchOnlineType == MatchsTypeOnline.PlayWithFriend ? "ToBundle/UI/UI_OnlineFriend.prefab" : "ToBundle/UI/UI_OnlineQuick.prefab")
        : info.MatchTypeOffline switch
        {
            MatchTypeOffline.QuickMatch => UIChoicePlayer.WindowKey,
            MatchTypeOffline.CupMatch => "ToBundle/UI/UI_cup.prefab",
            MatchTypeOffline.CareerMatch => "ToBundle/UI/UICareer.prefab",
            _ => null,
        };

    /// <summary>
    /// The same match again. The copy keeps the match's mode parameter, so a career rematch settles the
    /// fight that was played (without it the backend would settle fight 0).
    /// </summary>
    public static MatchSettleResult RematchRecord(MatchSettleResult s) => new()
    {
        IsOnlineGame = s.IsOnlineGame, IsRedService = s.IsRedService, MasterUserID = s.MasterUserID, MatchTypeOffline = s.MatchTypeOffline,
        DifficultyItemIndex = s.DifficultyItemIndex, MyplayerID = s.MyplayerID, PlayerID1 = s.PlayerID1, PlayerID2 = s.PlayerID2,
        PlayerID3 = s.PlayerID3, PlayerID4 = s.PlayerID4, SceneID = s.SceneID, IsMeRedTeam = s.IsMeRedTeam,
        ParamBase64ForMatch = s.ParamBase64ForMatch,
    };

    public void OnClickRematch()
    {
        SoundsManager.PlayButtonSound();
        var m = MatchManager.Instance;
        var settle = m?.scoreManager?.currentMatchSettleInfo;
        if (m == null || settle == null) return;
        var copy = RematchRecord(settle);
        var red = m.list_redTeamInfo.Select(Info).OfType<object>().ToList();
        var blue = m.list_blueTeamInfo.Select(Info).OfType<object>().ToList();
        var world = World;
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            CommonTool.SetTimeScale(world, 1f);
            StartupWindows.Windows(world).DestroyAllWindows();
            SceneSwitchManager.Ensure(world).LoadMatchScene(copy, red, blue, null);
        });
    }

    private static PlayerInfoScriptable? Info(object record) => record switch { PlayerInfoScriptable p => p, IPlayerInfoRecord r => r.Info, _ => null };

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMatchEndOnline>(w, parent, "UI_MatchEndOnline", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", new Color(0.04f, 0.06f, 0.12f, 0.94f)).RaycastTarget = true;
            wnd.textAllScore = MenuLook.PlainLabel(content, "AllScore", 72f, Color.White).Place(Anchors.Top, 0f, -30f, 400f, 90f);
            wnd.textAllScore.Bold = true;
            var redSide = UiFactory.Image(content, "RedPlayer", new Color(0.62f, 0.14f, 0.14f, 0.95f)).Place(Anchors.Left, 40f, 40f, 300f, 300f);
            wnd.textRedNames = MenuLook.PlainLabel(redSide.Rect, "Names", 30f, Color.White).Place(Anchors.Center, 0f, 0f, 280f, 200f);
            wnd.rt_redWinnerText = MenuLook.KeyLabel(redSide.Rect, "Winner", "WINNER", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -10f, 280f, 50f).SceneObject;
            var blueSide = UiFactory.Image(content, "BluePlayer", new Color(0.14f, 0.3f, 0.7f, 0.95f)).Place(Anchors.Right, -40f, 40f, 300f, 300f);
            wnd.textBlueNames = MenuLook.PlainLabel(blueSide.Rect, "Names", 30f, Color.White).Place(Anchors.Center, 0f, 0f, 280f, 200f);
            wnd.rt_blueWinnerText = MenuLook.KeyLabel(blueSide.Rect, "Winner", "WINNER", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -10f, 280f, 50f).SceneObject;
            wnd.textRewardRed = BuildPrizeCards(redSide.Rect);
            wnd.textRewardBlue = BuildPrizeCards(blueSide.Rect);
            var stars = UiFactory.Image(content, "RootStarForCareer", new Color(0f, 0f, 0f, 0f)).Place(Anchors.Top, 0f, -118f, 240f, 64f);
            wnd.go_rootStarForCareer = stars.SceneObject;
            wnd.go_starsForCareer = Enumerable.Range(0, 3)
                .Select(i => Star(stars.Rect, "Star" + i).Place(Anchors.Center, (i - 1) * 76f, 0f, 64f, 64f).SceneObject).ToArray();
            var online = UiFactory.Image(content, "RootRewardForOnline", UIMatch.Backing).Place(Anchors.Top, 0f, -122f, 300f, 56f);
            wnd.go_rootRewardForOnline = online.SceneObject;
            UiFactory.Image(online.Rect, "ImgCoin", new Color(0.95f, 0.78f, 0.2f)).Place(Anchors.Left, 14f, 0f, 36f, 36f);
            wnd.textReward = MenuLook.PlainLabel(online.Rect, "TextReward", 34f, MenuLook.Accent).Place(Anchors.Center, 20f, 0f, 220f, 50f);
            wnd.textRewardTrophiesAmmount = MenuLook.PlainLabel(content, "TextRewardTrophies", 26f, Color.White).Place(Anchors.Top, 0f, -182f, 300f, 36f);
            var rows = new List<ElementScoreItem>();
            for (int i = 0; i < 6; i++) rows.Add(ElementScoreItem.Build(content, i, RowKeys[i]));
            wnd.scoreItems = rows.ToArray();
            wnd.textCoins = MenuLook.PlainLabel(content, "Coins", 26f, MenuLook.Accent).Place(Anchors.Bottom, 0f, CoinsLineY, 1100f, CoinsLineHeight);
            wnd.buttonQuit = MenuLook.KeyButton(content, "ButtonQuit", "QUIT", MenuLook.CardLight, 28f).Place(Anchors.Bottom, -QuitRematchGap, 30f, 300f, 80f);
            wnd.buttonRematch = MenuLook.KeyButton(content, "ButtonRematch", "REMATCH", new Color(0.2f, 0.62f, 0.3f), 28f).Place(Anchors.Bottom, QuitRematchGap, 30f, 300f, 80f);
            // The panel sits above the currency line (which shows the totals while it is up), at every window height.
            var reward = MenuLook.CardPanel(content, "RootReward", new System.Numerics.Vector2(600f, RewardPanelHeight), new Color(0.1f, 0.13f, 0.22f, 1f));
            reward.AnchoredPosition = new System.Numerics.Vector2(0f, RewardPanelRaise);
            wnd.go_rootReward = reward.SceneObject;
            MenuLook.KeyLabel(reward, "Title", "REWARDS", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -12f, 560f, 56f);
            wnd.textRewardItems = MenuLook.PlainLabel(reward, "Items", 32f, Color.White).Place(Anchors.Center, 0f, 8f, 560f, 150f);
            wnd.buttonCloseRewardRoot = MenuLook.KeyButton(reward, "ButtonClose", "CLOSE", MenuLook.CardLight, 26f).Place(Anchors.Bottom, -140f, 20f, 240f, 70f);
            wnd.buttonRewardDouble = MenuLook.KeyButton(reward, "ButtonDouble", "DOUBLE REWARD", new Color(0.85f, 0.55f, 0.1f), 24f).Place(Anchors.Bottom, 140f, 20f, 240f, 70f);
        }));

    /// <summary>A side's two prize counters, one under each player's name.</summary>
    private static Label[] BuildPrizeCards(RectTransform side) => Enumerable.Range(0, 2)
        .Select(i => MenuLook.PlainLabel(side, "TextReward" + (i + 1), 28f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 14f + (1 - i) * 40f, 280f, 36f))
        .ToArray();

    /// <summary>A career star drawn in code: a gold square with a square turned on its corner behind it.</summary>
    private static Image Star(RectTransform parent, string name)
    {
        var star = UiFactory.Image(parent, name, new Color(0f, 0f, 0f, 0f));
        var back = UiFactory.Image(star.Rect, "Back", new Color(0.95f, 0.72f, 0.1f)).Place(Anchors.Center, 0f, 0f, 44f, 44f);
        back.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        UiFactory.Image(star.Rect, "Front", new Color(1f, 0.88f, 0.35f)).Place(Anchors.Center, 0f, 0f, 40f, 40f);
        return star;
    }
}

/// <summary>One statistics row: red and blue figure and the share bar (red part from the left, blue the rest).</summary>
public sealed class ElementScoreItem : Component
{
    public Label? texRed { get; set; }
    public Label? texBlue { get; set; }
    public SceneObject? rootBar { get; set; }
    public Image? imgRed { get; set; }

    /// <summary>The red share the bar shows, 0 to 1.</summary>
    public float RedShare => imgRed?.FillAmount ?? 0f;

    public void SetValue(int red, int blue)
    {
        if (texRed != null) texRed.Text = red.ToString(CultureInfo.InvariantCulture);
        if (texBlue != null) texBlue.Text = blue.ToString(CultureInfo.InvariantCulture);
        bool any = red != 0 || blue != 0;
        rootBar?.SetActive(any);
        if (any && imgRed != null) imgRed.FillAmount = red / (float)(red + blue);
    }

    public static ElementScoreItem Build(RectTransform parent, int i, string key)
    {
        var row = UiFactory.Image(parent, "ScoreItem" + i, UIMatch.Backing).Place(Anchors.Center, 0f, 170f - i * 52f, 520f, 46f);
        var e = row.SceneObject.AddComponent<ElementScoreItem>();
        e.texRed = MenuLook.PlainLabel(row.Rect, "Red", 24f, Color.White).Place(Anchors.Left, 6f, 0f, 60f, 40f);
        e.texBlue = MenuLook.PlainLabel(row.Rect, "Blue", 24f, Color.White).Place(Anchors.Right, -6f, 0f, 60f, 40f);
        MenuLook.KeyLabel(row.Rect, "Caption", key, 18f, MenuLook.Muted).Place(Anchors.Top, 0f, -2f, 360f, 22f);
        // A plain bar, no knob: blue behind, the red share drawn over it from the left.
        var bar = UiFactory.Image(row.Rect, "Bar", new Color(0.25f, 0.45f, 0.95f)).Place(Anchors.Bottom, 0f, 5f, 360f, 10f);
        e.rootBar = bar.SceneObject;
        e.imgRed = UiFactory.Image(bar.Rect, "Red", new Color(0.9f, 0.25f, 0.25f)).Stretch();
        e.imgRed.Type = ImageType.Filled;
        e.imgRed.FillMethod = FillMethod.Horizontal;
        return e;
    }
}
