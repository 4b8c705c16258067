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
    public static readonly IReadOnlyList<string> RowKeys = ["ACE", "BREAK POINT", "PERFECT", "MAX POWER", "SKILL POINTS", "SKILL STROKES"];
    public static readonly IReadOnlyList<string> RewardKeys = ["GOLD", "SILVER", "DRINKS", "SKILL CARDS", "TROPHIES"];

    public MatchResultResponse? matchResult { get; private set; }
    public UserInformation? oldUserInformation { get; private set; }
    public Label? textAllScore { get; set; }
    public ElementScoreItem[] scoreItems { get; set; } = Array.Empty<ElementScoreItem>();
    public MatchEndPlayerCard? redPlayer1 { get; set; }
    public MatchEndPlayerCard? redPlayer2 { get; set; }
    public MatchEndPlayerCard? bluePlayer1 { get; set; }
    public MatchEndPlayerCard? bluePlayer2 { get; set; }
    public RectTransform? rt_redPlayer { get; set; }
    public RectTransform? rt_bluePlayer { get; set; }
    public RectTransform? rt_scoreGroup { get; set; }
    public float f_origPosXRed { get; private set; }
    public float f_origPosXBlue { get; private set; }
    public float f_hidePosXRed { get; private set; }
    public float f_hidePosXBlue { get; private set; }
    private float _scoreGroupWidth;
    private bool _laidOut;

    /// <summary>Where the result cards' models stand and are filmed; made when the match has characters.</summary>
    public ModelStage? Stage { get; private set; }

    public IEnumerable<MatchEndPlayerCard> Cards => new[] { redPlayer1, redPlayer2, bluePlayer1, bluePlayer2 }.OfType<MatchEndPlayerCard>();
    public SceneObject? rt_redWinnerText { get; set; }
    public SceneObject? rt_blueWinnerText { get; set; }
    public SceneObject? go_rootReward { get; set; }
    public RectTransform? go_rootRewardForItems { get; set; }

    /// <summary>The reward panel's tiles, in the reply's order.</summary>
    public List<ElementMatchEndReward> listRewardItems { get; } = new();
    public const float TileInterval = 0.3f;
    public Label? textCoins { get; set; }
    public Button? buttonCloseRewardRoot { get; set; }
    public Button? buttonRewardDouble { get; set; }
    public Button? buttonQuit { get; set; }
    public Button? buttonRematch { get; set; }
    public bool isRedWin { get; private set; }

    /// <summary>The user's side won.</summary>
    public bool isMeWin { get; private set; }

    /// <summary>Online: the trophies won (or lost) in this match.</summary>
    public long TrophyChange { get; private set; }
    public bool IsDoubled { get; private set; }

    // Career: the stars of the fight just played, shown one by one.
    public SceneObject? go_rootStarForCareer { get; set; }
    public SceneObject[] go_starsForCareer { get; set; } = Array.Empty<SceneObject>();
    public int ShownCareerStars => go_starsForCareer.Count(st => st.ActiveSelf);

    // Online: the prize counted down in the middle and up on the winners' cards, and the trophy change.
    public SceneObject? go_rootRewardForOnline { get; set; }
    public Label? textReward { get; set; }
    public Label? textRewardTrophiesAmmount { get; set; }
    public Image? go_ImgCoin { get; set; }

    /// <summary>The coins of the prize flight, one list per winning card.</summary>
    public List<List<Image>> FlyingCoins { get; } = new();
    public const int CoinsPerCard = 10;

    /// <summary>Some coin of the prize flight has left the prize and not yet reached its card.</summary>
    public bool CoinsInFlight => FlyingCoins.Any(l => l.Any(c => c.SceneObject.ActiveSelf && c.Rect.AnchoredPosition != go_ImgCoin?.Rect.AnchoredPosition));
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

    // The cards' stage goes with the window: its models and its pictures.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Stage is { IsDestroyed: false } stage) World.Destroy(stage.SceneObject);
        Stage = null;
    }
    public override void OnSelect() { }

    public const float BannerDelay = 2f, SlideDelay = 0.2f, SlideSeconds = 0.7f, ScoreGroupSeconds = 0.5f;

    public override void InitWindow(object?[] message)
    {
        TakeLayout();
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
        isMeWin = isRedWin == (m?.isMeRedTeam ?? info.IsMeRedTeam);
        go_rootStarForCareer?.SetActive(false);
        foreach (var star in go_starsForCareer) star.SetActive(false);
        go_rootRewardForOnline?.SetActive(info.IsOnlineGame);
        foreach (var l in textRewardRed.Concat(textRewardBlue)) l.SceneObject.SetActive(false);
        foreach (var c in Cards) c.img_coin?.SceneObject.SetActive(false);
        textRewardTrophiesAmmount?.SceneObject.SetActive(false);
        float rewardDelay = RewardDelay;
        bool doubles = m?.is2V2 ?? info.PlayerID3 != 0;
        if (info.IsOnlineGame)
        {
            long cups = (matchResult?.UserInformation?.CupAmount ?? 0) - (oldUserInformation?.CupAmount ?? 0);
            TrophyChange = cups;
            ShowCoins(after: false);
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
                StartRoutine(PlayAnimOnlineReward(OnlinePrizeDelay, doubles));
                rewardDelay = -1f;
            }
        }
        else if (info.MatchTypeOffline == MatchTypeOffline.CareerMatch)
        {
            string param = matchResult?.ParamBase64ForMatch is { Length: > 0 } echoed ? echoed : info.ParamBase64ForMatch;
            int stars = CommonTool.GetProtoFromBase64<MatchParamForCareer>(param)?.StarAmmount ?? 0;
            StartRoutine(PlayAnimCareerStars(stars, CareerStarDelay));
        }
        bool meWon = isMeWin;
        if (!info.IsOnlineGame)
            GameAnalytics.LogEvent(info.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch ? (meWon ? "winfirstMatch" : "lossfirstMatch") : (meWon ? "winoffline" : "lossoffline"),
                info.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch ? null : info.MatchTypeOffline.ToString());
        rt_redWinnerText?.SetActive(isRedWin);
        rt_blueWinnerText?.SetActive(!isRedWin);
        if ((isRedWin ? rt_redWinnerText : rt_blueWinnerText) is { } banner)
        {
            banner.KillTweens();
            banner.LocalScale = Vector3.Zero;
            banner.TweenScale(1.2f, 0.3f).SetDelay(BannerDelay).OnComplete(() => banner.TweenScale(1f, 0.2f));
        }
        InitPlayAnim(m, info, doubles);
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
    /// share (the whole prize in singles, half each in doubles), then the reward panel follows. The
    /// backend sends the silver it credited the user, so only the user's own winning side has a prize
    /// to show: when the other side won, its cards show none and no coins fly.
    /// </summary>
    private IEnumerator PlayAnimOnlineReward(float delay, bool doubles)
    {
        var winners = isMeWin ? (isRedWin ? textRewardRed : textRewardBlue).Take(doubles ? 2 : 1).ToArray() : Array.Empty<Label>();
        var winnerCards = (isRedWin ? new[] { redPlayer1, redPlayer2 } : new[] { bluePlayer1, bluePlayer2 }).Take(winners.Length).ToArray();
        long share = doubles ? allReward / 2 : allReward;
        foreach (var card in winners)
        {
            card.SceneObject.SetActive(true);
            card.Text = "0";
        }
        foreach (var card in winnerCards) card?.img_coin?.SceneObject.SetActive(true);
        FlyingCoins.Clear();
        if (go_ImgCoin != null && share > 0)
            foreach (var _ in winnerCards) FlyingCoins.Add(Enumerable.Range(0, CoinsPerCard).Select(i => CopyCoin(go_ImgCoin, i)).ToList());
        yield return new WaitForSeconds(delay);
        TextAnim.PlayTextAnim(textReward, allReward, 0, 0.5f);
        foreach (var card in winners) TextAnim.PlayTextAnimDelay(card, 0, share, 0.6f, 1f);
        for (int k = 0; k < FlyingCoins.Count; k++)
            for (int i = 0; i < FlyingCoins[k].Count; i++) FlyCoin(FlyingCoins[k][i], i, winnerCards[k]);
        StartRoutine(PlayAnimRewardItems(OnlineRewardDelay));
    }

    public const float CoinRiseSeconds = 0.7f, CoinStagger = 0.05f, CoinFallSeconds = 0.5f;

    private static Image CopyCoin(Image coin, int i)
    {
        var copy = UiFactory.Image(coin.Rect.ParentRect!, "FlyCoin" + i.ToString(CultureInfo.InvariantCulture), coin.Color);
        copy.Rect.Place(coin.Rect.AnchorMin, coin.Rect.AnchoredPosition, coin.Rect.SizeDelta);
        copy.SceneObject.LocalScale = coin.SceneObject.LocalScale;
        copy.RaycastTarget = false;
        return copy;
    }

    /// <summary>A coin first bursts up and aside, then drops onto its card's coin icon.</summary>
    private void FlyCoin(Image coin, int i, MatchEndPlayerCard? card)
    {
        var rt = coin.Rect;
        var up = rt.AnchoredPosition + new Vector2(World.Random.Range(-90, 90), World.Random.Range(80, 170));
        rt.TweenAnchorPos(up, CoinRiseSeconds).SetEase(Ease.OutSine).SetDelay(i * CoinStagger)
            .OnStart(() => SoundsManager.PlayOnShot(null, "ToBundle/Sounds/coinCollectStart.ogg", 1f))
            .OnComplete(() =>
            {
                var to = rt.AnchoredPosition;
                if (card?.img_coin is { } icon && rt.Width > 0f)
                {
                    // Screen offsets (y down) back into the coin's own units (y up).
                    float scale = rt.ScreenRect.Width / rt.Width;
                    var d = (icon.Rect.ScreenRect.Center - rt.ScreenRect.Center) / (scale > 0f ? scale : 1f);
                    to += new Vector2(d.X, -d.Y);
                }
                rt.TweenAnchorPos(to, CoinFallSeconds).SetEase(Ease.InCubic).OnComplete(() =>
                {
                    SoundsManager.PlayOnShot(null, "ToBundle/Sounds/coinCollect.ogg", 1f);
                    coin.SceneObject.SetActive(false);
                    if (card != null) card.CoinsLanded++;
                });
            });
    }

    /// <summary>
    /// The result cards: each match character's model is built and filmed on the cards' stage, playing
    /// the win or loss pose of one variant (partners in doubles take the other); the court's characters hide.
    /// </summary>
    private void InitPlayAnim(MatchManager? m, MatchSettleResult info, bool doubles)
    {
        redPlayer2?.SceneObject.SetActive(doubles);
        bluePlayer2?.SceneObject.SetActive(doubles);
        foreach (var (card, slot, panel) in new[] { (redPlayer1, 0, rt_redPlayer), (redPlayer2, 1, rt_redPlayer), (bluePlayer1, 0, rt_bluePlayer), (bluePlayer2, 1, rt_bluePlayer) })
            if (card != null && panel != null) card.Layout(slot, doubles, panel.Width, panel.Height);
        if (m == null) return;
        var models = World.GetService<IMatchEndModels>();
        if (models != null && Stage is null or { IsDestroyed: true } && m.dicPlayers.Count > 0) Stage = ModelStage.Create(World, "MatchEndStage", MatchEndPlayerCard.StageOrigin);
        int v = World.Random.Range(0, 2);
        void Fill(MatchEndPlayerCard? card, string id, bool red, int variant)
        {
            if (card == null || !m.dicPlayers.TryGetValue(id, out var c)) return;
            var model = models?.BuildModel(c);
            card.SetInfo(info.IsOnlineGame, red == isRedWin, model, UIMatch.NameOf(c.Record), variant, Stage);
        }
        Fill(redPlayer1, "1", true, v);
        Fill(bluePlayer1, "3", false, v);
        if (doubles)
        {
            Fill(redPlayer2, "2", true, (v + 1) % 2);
            Fill(bluePlayer2, "4", false, (v + 1) % 2);
        }
        foreach (var c in m.dicPlayers.Values) c.Root.SetActive(false);
    }

    /// <summary>Takes the panels' laid-out places once, before the first entrance moves them.</summary>
    private void TakeLayout()
    {
        if (_laidOut || rt_redPlayer == null || rt_bluePlayer == null) return;
        _laidOut = true;
        f_origPosXRed = rt_redPlayer.AnchoredX;
        f_origPosXBlue = rt_bluePlayer.AnchoredX;
        float parentWidth = rt_redPlayer.ParentRect?.Width ?? 1280f;
        f_hidePosXRed = f_origPosXRed - (parentWidth / 2f + rt_redPlayer.Width / 2f);
        f_hidePosXBlue = -f_hidePosXRed;
        _scoreGroupWidth = rt_scoreGroup?.SizeDelta.X ?? 0f;
    }

    /// <summary>The entrance: both side panels slide in from outside the window and the statistics block widens.</summary>
    public override void OnAnimOnStart()
    {
        TakeLayout();
        if (rt_redPlayer != null && rt_bluePlayer != null)
        {
            foreach (var (panel, hide, home) in new[] { (rt_redPlayer, f_hidePosXRed, f_origPosXRed), (rt_bluePlayer, f_hidePosXBlue, f_origPosXBlue) })
            {
                panel.SceneObject.KillTweens();
                panel.AnchoredX = hide;
                panel.TweenAnchorPosX(home, SlideSeconds).SetDelay(SlideDelay);
            }
        }
        if (rt_scoreGroup is { } group)
        {
            group.SceneObject.KillTweens();
            group.SizeDelta = group.SizeDelta with { X = 0f };
            group.TweenSizeDelta(group.SizeDelta with { X = _scoreGroupWidth }, ScoreGroupSeconds);
        }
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
        foreach (var tile in listRewardItems.ToList())
        {
            yield return new WaitForSeconds(TileInterval);
            if (!tile.IsDestroyed) tile.PlayShowAnim();
        }
    }

    /// <summary>The panel opens with one hidden tile per reward, rebuilt each time, side by side in the middle.</summary>
    private void ShowRewardPanel()
    {
        go_rootReward?.SetActive(true);
        SetHightLight(buttonCloseRewardRoot);
        listRewardItems.Clear();
        if (go_rootRewardForItems == null) return;
        foreach (var child in go_rootRewardForItems.SceneObject.Children.ToList()) World.Destroy(child);
        for (int i = 0; i < ShownRewards.Count; i++)
        {
            var (key, amount) = ShownRewards[i];
            var tile = ElementMatchEndReward.Build(go_rootRewardForItems, i, ShownRewards.Count);
            tile.SetDatas(key, RewardName(key), amount);
            listRewardItems.Add(tile);
        }
    }

    private static string RewardName(ulong key) => key < (ulong)RewardKeys.Count ? LocalizationText.GetText(RewardKeys[(int)key]) : Num((long)key);

    /// <summary>The currency line: the totals before the match, then (after) with the gains in green.</summary>
    private void ShowCoins(bool after)
    {
        if (textCoins == null) return;
        var old = oldUserInformation ?? new UserInformation();
        long[] before = [old.GoldAmount, old.SilverAmount, old.DrinksAmount, old.SkillCardAmount, old.CupAmount];
        var parts = new List<string>();
        // Online, the trophies' place shows the trophy change before the rewards are taken.
        string trophies = RewardName(4) + " " + Num(before[4]) + (TrophyChange > 0 ? " +" : " ") + Num(TrophyChange);
        bool trophiesShown = false;
        foreach (var item in matchResult?.ListRewardItem ?? Enumerable.Empty<LootBoxItem>())
        {
            if (item.ItemAmmount <= 0 || item.ItemID >= (ulong)before.Length) continue;
            long amount = IsDoubled ? item.ItemAmmount * 2 : item.ItemAmmount;
            bool change = !after && item.ItemID == 4 && TrophyChange != 0;
            trophiesShown |= change;
            parts.Add(change ? trophies : RewardName(item.ItemID) + " " + Num(before[item.ItemID]) + (after ? " +" + Num(amount) : ""));
        }
        if (!after && TrophyChange != 0 && !trophiesShown) parts.Add(trophies);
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

    // The window's layout at 1280 x 720, top to bottom: the score; the online prize (or the career
    // stars) and the trophy change; the two side panels with the statistics between them; the currency
    // line; then the reward panel, which takes the place of the quit and rematch buttons while it is up.
    public const float PanelWidth = 300f, PanelHeight = 300f, PanelTop = 168f;
    public const float ScoreGroupTop = 170f, RowPitch = 49f, RowHeight = 46f, ScoreGroupWidth = 520f;
    public const float CoinsLineTop = 474f, CoinsLineHeight = 34f;
    public const float RewardPanelTop = 514f, RewardPanelWidth = 800f, RewardPanelHeight = 196f;

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMatchEndOnline>(w, parent, "UI_MatchEndOnline", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", new Color(0.04f, 0.06f, 0.12f, 0.94f)).RaycastTarget = true;
            wnd.textAllScore = MenuLook.PlainLabel(content, "AllScore", 64f, Color.White).Place(Anchors.Top, 0f, -6f, 400f, 80f);
            wnd.textAllScore.Bold = true;
            (wnd.rt_redPlayer, wnd.redPlayer1, wnd.redPlayer2, wnd.rt_redWinnerText) = SidePanel(content, true);
            (wnd.rt_bluePlayer, wnd.bluePlayer1, wnd.bluePlayer2, wnd.rt_blueWinnerText) = SidePanel(content, false);
            wnd.textRewardRed = [wnd.redPlayer1.text_reward!, wnd.redPlayer2.text_reward!];
            wnd.textRewardBlue = [wnd.bluePlayer1.text_reward!, wnd.bluePlayer2.text_reward!];
            var stars = UiFactory.Image(content, "RootStarForCareer", new Color(0f, 0f, 0f, 0f)).Place(Anchors.Top, 0f, -88f, 240f, 64f);
            wnd.go_rootStarForCareer = stars.SceneObject;
            wnd.go_starsForCareer = Enumerable.Range(0, 3)
                .Select(i => Star(stars.Rect, "Star" + i).Place(Anchors.Center, (i - 1) * 76f, 0f, 64f, 64f).SceneObject).ToArray();
            var online = UiFactory.Image(content, "RootRewardForOnline", UIMatch.Backing).Place(Anchors.Top, 0f, -90f, 300f, 44f);
            wnd.go_rootRewardForOnline = online.SceneObject;
            wnd.go_ImgCoin = UiFactory.Image(online.Rect, "ImgCoin", MatchEndPlayerCard.CoinColour).Place(Anchors.Left, 14f, 0f, 30f, 30f);
            wnd.textReward = MenuLook.PlainLabel(online.Rect, "TextReward", 32f, MenuLook.Accent).Place(Anchors.Center, 20f, 0f, 220f, 44f);
            wnd.textRewardTrophiesAmmount = MenuLook.PlainLabel(content, "TextRewardTrophies", 24f, Color.White).Place(Anchors.Top, 0f, -136f, 300f, 30f);
            var group = UiFactory.Create(content, "ScoreGroup").Place(Anchors.Top, new System.Numerics.Vector2(0f, -ScoreGroupTop), new System.Numerics.Vector2(ScoreGroupWidth, 6 * RowPitch));
            wnd.rt_scoreGroup = group;
            var rows = new List<ElementScoreItem>();
            for (int i = 0; i < 6; i++) rows.Add(ElementScoreItem.Build(group, i, RowKeys[i]));
            wnd.scoreItems = rows.ToArray();
            wnd.textCoins = MenuLook.PlainLabel(content, "Coins", 26f, MenuLook.Accent).Place(Anchors.Top, 0f, -CoinsLineTop, 1100f, CoinsLineHeight);
            wnd.buttonQuit = MenuLook.KeyButton(content, "ButtonQuit", "QUIT", MenuLook.CardLight, 28f).Place(Anchors.Bottom, -QuitRematchGap, 24f, 300f, 76f);
            wnd.buttonRematch = MenuLook.KeyButton(content, "ButtonRematch", "REMATCH", new Color(0.2f, 0.62f, 0.3f), 28f).Place(Anchors.Bottom, QuitRematchGap, 24f, 300f, 76f);
            // Below the currency line (which shows the totals while it is up), clear of the cards and the statistics.
            var reward = MenuLook.CardPanel(content, "RootReward", new System.Numerics.Vector2(RewardPanelWidth, RewardPanelHeight), new Color(0.1f, 0.13f, 0.22f, 1f));
            reward.Place(Anchors.Top, new System.Numerics.Vector2(0f, -RewardPanelTop), new System.Numerics.Vector2(RewardPanelWidth, RewardPanelHeight));
            wnd.go_rootReward = reward.SceneObject;
            MenuLook.KeyLabel(reward, "Title", "REWARDS", 32f, MenuLook.Accent).Place(Anchors.Top, 0f, -6f, 760f, 40f);
            wnd.go_rootRewardForItems = UiFactory.Create(reward, "RootRewardForItems").Place(Anchors.Top, new Vector2(0f, -48f), new Vector2(780f, 62f));
            wnd.buttonCloseRewardRoot = MenuLook.KeyButton(reward, "ButtonClose", "CLOSE", MenuLook.CardLight, 24f).Place(Anchors.Bottom, -140f, 12f, 240f, 64f);
            wnd.buttonRewardDouble = MenuLook.KeyButton(reward, "ButtonDouble", "DOUBLE REWARD", new Color(0.85f, 0.55f, 0.1f), 22f).Place(Anchors.Bottom, 140f, 12f, 240f, 64f);
        }));

    /// <summary>A side's panel: the winner banner across its top and its two result cards (the second for doubles).</summary>
    private static (RectTransform, MatchEndPlayerCard, MatchEndPlayerCard, SceneObject) SidePanel(RectTransform content, bool red)
    {
        var panel = UiFactory.Image(content, red ? "RedPlayer" : "BluePlayer", red ? new Color(0.62f, 0.14f, 0.14f, 0.95f) : new Color(0.14f, 0.3f, 0.7f, 0.95f))
            .Place(red ? Anchors.TopLeft : Anchors.TopRight, red ? 40f : -40f, -PanelTop, PanelWidth, PanelHeight);
        var first = MatchEndPlayerCard.Build(panel.Rect, "Player1", PanelHeight);
        var second = MatchEndPlayerCard.Build(panel.Rect, "Player2", PanelHeight);
        first.Layout(0, false, PanelWidth, PanelHeight);
        second.Layout(1, false, PanelWidth, PanelHeight);
        second.SceneObject.SetActive(false);
        var banner = UiFactory.Image(panel.Rect, "Winner", MenuLook.Accent).Place(Anchors.Top, 0f, -4f, PanelWidth - 20f, MatchEndPlayerCard.BannerHeight - 6f);
        MenuLook.KeyLabel(banner.Rect, "Text", "WINNER", 28f, new Color(0.08f, 0.08f, 0.12f)).Stretch();
        return (panel.Rect, first, second, banner.SceneObject);
    }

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

/// <summary>One reward of the reward panel: its icon and "X" with the amount; it pops in when its turn comes.</summary>
public sealed class ElementMatchEndReward : Component
{
    public const float TileWidth = 150f, TileGap = 6f, PopSeconds = 0.3f;

    public Image? imgIcon { get; set; }
    public Label? text_name { get; set; }
    public Label? text_ammount { get; set; }
    public ulong Key { get; private set; }

    /// <summary>The sparks that burst from the tile as it pops in, in its icon's colour.</summary>
    public UiParticles? psEffect { get; set; }
    public const int SparkCount = 18;

    /// <summary>The icons drawn in code, by reward key: gold, silver, drinks, skill cards, trophies.</summary>
    public static readonly IReadOnlyList<Color> IconColours =
    [
        new(0.98f, 0.8f, 0.2f), new(0.78f, 0.8f, 0.86f), new(0.3f, 0.7f, 0.95f), new(0.7f, 0.45f, 0.95f), new(0.95f, 0.55f, 0.2f),
    ];

    public void SetDatas(ulong key, string name, long amount)
    {
        Key = key;
        if (imgIcon != null) imgIcon.Color = key < (ulong)IconColours.Count ? IconColours[(int)key] : Color.White;
        if (psEffect != null && imgIcon != null) psEffect.EndColor = imgIcon.Color.WithAlpha(0f);
        if (text_name != null) text_name.Text = name;
        if (text_ammount != null) text_ammount.Text = "X" + amount.ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(false);
    }

    public void PlayShowAnim()
    {
        SceneObject.SetActive(true);
        SceneObject.KillTweens();
        SceneObject.LocalScale = Vector3.Zero;
        SceneObject.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
        psEffect?.Emit(SparkCount);
    }

    public static ElementMatchEndReward Build(RectTransform parent, int i, int count)
    {
        float x = (i - (count - 1) / 2f) * (TileWidth + TileGap);
        var tile = UiFactory.Image(parent, "ElementMatchEndReward" + i.ToString(CultureInfo.InvariantCulture), new Color(0.16f, 0.2f, 0.32f, 1f))
            .Place(Anchors.Center, x, 0f, TileWidth, 60f);
        var e = tile.SceneObject.AddComponent<ElementMatchEndReward>();
        e.imgIcon = UiFactory.Image(tile.Rect, "ImgIcon", Color.White).Place(Anchors.Left, 8f, 0f, 40f, 40f);
        e.text_name = MenuLook.PlainLabel(tile.Rect, "TextName", 16f, MenuLook.Muted, Align.MiddleLeft).Place(Anchors.TopLeft, 52f, -4f, 94f, 24f);
        e.text_ammount = MenuLook.PlainLabel(tile.Rect, "TextAmmount", 24f, Color.White, Align.MiddleLeft).Place(Anchors.BottomLeft, 52f, 4f, 94f, 30f);
        // Over the tile's face, bursting out past its edges.
        e.psEffect = UiFactory.Create(tile.Rect, "PsEffect").SceneObject.AddComponent<UiParticles>();
        e.psEffect.Stretch();
        e.psEffect.StartColor = new Color(1f, 0.95f, 0.6f);
        return e;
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
        // Rows span the block's width, so they widen with it as the window comes in.
        var row = UiFactory.Image(parent, "ScoreItem" + i, UIMatch.Backing);
        MatchEndPlayerCard.TopStrip(row.Rect, i * UIMatchEndOnline.RowPitch, UIMatchEndOnline.RowHeight, 0f);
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
