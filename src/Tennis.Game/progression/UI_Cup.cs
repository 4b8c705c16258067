/*
 * Runs the offline cup from the court choice to the final. InitWindow either shows the session's
 * cup or slides in the court buttons; a chosen court leads through RequestCreateNewCup and
 * CupDraw.Create to a stored cup, and PlayAnimShowCurrentMatchs then draws it. Bracket positions
 * are seats 0 to 15, and halving a seat number gives its pairing in round after round, which ties
 * together the winner lists, the line groups and GetOppSeat. The ElementCup and ElementLine
 * components draw cards, heads and lines from what UI_Cup passes them. GotoNextMatch hands the
 * user's next pairing over to the match loader.
 */
using System.Collections;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The offline cup: the court choice of a new cup, the bracket of 16 with each played round's lines,
/// scores and winner heads, the user's next match, and the elimination or champion panel.
/// </summary>
public sealed class UI_Cup : UIOfflineBase
{
    public const string WindowKey = "ToBundle/UI/UI_cup.prefab";
    public const string WinHeadKey = "ToBundle/UI/ElementCupWinHead.prefab";
    /// <summary>
    /// The digit is replaced by the court number plus 1; CupLayout.RegisterParts registers the
    /// trophies under the same scheme.
    /// </summary>
    public const string TrophyKeyPattern = "ToBundle/prefab/Trophy1.prefab";
    public const string SwapInSound = "ToBundle/Sounds/swapIn.ogg";
    public const string EliminatedKey = "已经被淘汰";
    public const string ChampionKey = "获得杯赛冠军";
    public const int maxCount = GameTool.CupSeatCount;
    public static readonly Color UserLineColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static IReadOnlyList<string> CourtKeys => ["hard ground", "clay ground", "grass ground", "CupCourtHard2"];

    public Button[] buttons_cupType { get; set; } = [];
    public RectTransform[] rt_animPosTargets { get; set; } = [];
    public Image[] imgs_cupBG { get; set; } = [];
    public ElementCupPlayer[] elementCupPlayersLeft { get; set; } = [];
    public ElementCupPlayer[] elementCupPlayersRight { get; set; } = [];
    public ElementLineGroup[] elementLineGroups_16 { get; set; } = [];
    public ElementLineGroup[] elementLineGroups_8 { get; set; } = [];
    public ElementLineGroup[] elementLineGroups_4 { get; set; } = [];
    public Label? text_finalLeft { get; set; }
    public Label? text_finalRight { get; set; }
    public Label? text_title { get; set; }
    public RectTransform? rt_root { get; set; }
    public RectTransform? tr_trophyRoot { get; set; }
    public RectTransform? tr_championTrophyRoot { get; set; }
    public SceneObject? go_finishPanel { get; set; }
    public Label? text_finish { get; set; }
    public Button? button_finishExit { get; set; }
    public Button? button_finishContinue { get; set; }
    public SceneObject? go_cupEffect { get; set; }
    public Button? button_continue { get; set; }
    public Button? button_test { get; set; }
    public SceneObject? go_chooseCourt { get; set; }

    public CurrentPlayerInfoOnServe? m_playerInfo { get; private set; }
    /// <summary>
    /// The three lists hold winners by round: the index is the pairing, the value the player's seat
    /// from the round of 16. CheckInitPosList builds each later list from the one before.
    /// </summary>
    public List<int> listWin16_8 { get; } = new();
    public List<int> listWin8_4 { get; } = new();
    public List<int> listWin4_2 { get; } = new();
    /// <summary>
    /// Keyed by the seat in the round of 16, so one head stands for its player through the later
    /// rounds.
    /// </summary>
    public Dictionary<int, ElementCupWinHead> dicWinHead { get; } = new();
    public SceneObject? Trophy { get; private set; }

    /// <summary>True while the court buttons are on screen (no cup in the session).</summary>
    public bool IsChoosingCourt { get; private set; }

    public bool IsBracketShown => rt_root?.SceneObject.ActiveSelf ?? false;

    /// <summary>
    /// Read from the session at each use, so a newly stored cup is picked up without a copy here to
    /// keep in step.
    /// </summary>
    private static CupMatchInfo? Cup => GlobalUserInfo.Instance.currentCupMatchInfo;

    public override void InitWindow(object?[] message)
    {
        // GotoNextMatch passes this on to the match descriptor.
        currentMatchType = MatchTypeOffline.CupMatch;
        RosterUi.OnClick(button_continue, GotoNextMatch);
        RosterUi.OnClick(button_test, PlayWinAnim);
        for (int i = 0; i < buttons_cupType.Length; i++)
        {
            // A copy per pass: the lambda would otherwise capture the shared loop variable and see
            // its final value.
            int court = i;
            RosterUi.OnClick(buttons_cupType[i], () => PlayAnimHideCupButtons(court));
        }
        ResetAllLine();
        HideCupButtons();
        go_finishPanel?.SetActive(false);
        // A cup in the session resumes at its bracket; without one, bracket and continue button
        // are hidden and the court choice comes in.
        if (Cup != null) PlayAnimShowCurrentMatchs();
        else
        {
            rt_root?.SceneObject.SetActive(false);
            button_continue?.SceneObject.SetActive(false);
            StartRoutine(ShowCupButtonsAfter(0.2f));
        }
    }

    private IEnumerator ShowCupButtonsAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        PlayAnimShowCupButtons();
    }

    /// <summary>
    /// Falls back to 1280 when the window has no rectangle or one without width, so the slides
    /// still begin and end off to the side.
    /// </summary>
    private float WindowWidth => (SceneObject.GetComponent<RectTransform>()?.ScreenRect.Width is > 0f and var w) ? w : 1280f;

    private float ButtonWidth => buttons_cupType.Length > 0 ? buttons_cupType[0].Rect.SizeDelta.X : 0f;

    /// <summary>
    /// Distance between neighbouring targets, 260 in the layout of CupLayout, and 0 with fewer than
    /// two targets.
    /// </summary>
    private float TargetStep => rt_animPosTargets.Length > 1 ? rt_animPosTargets[1].AnchoredPosition.X - rt_animPosTargets[0].AnchoredPosition.X : 0f;

    /// <summary>Every line of the three rounds back to empty.</summary>
    public void ResetAllLine()
    {
        foreach (var g in elementLineGroups_16.Concat(elementLineGroups_8).Concat(elementLineGroups_4)) g.Init();
    }

    /// <summary>The court buttons off screen to the right, at the second target's height.</summary>
    public void HideCupButtons()
    {
        float y = rt_animPosTargets.Length > 1 ? rt_animPosTargets[1].AnchoredPosition.Y : 0f;
        foreach (var b in buttons_cupType)
        {
            // A slide still running would go on moving the button after it has been placed.
            b.SceneObject.KillTweens();
            // Half the window plus a whole button width from the centre puts the button beyond the
            // right edge.
            b.Rect.AnchoredPosition = new Vector2(WindowWidth / 2f + ButtonWidth, y);
        }
        IsChoosingCourt = false;
        go_chooseCourt?.SetActive(false);
    }

    /// <summary>The court buttons slide in from the right, one after another.</summary>
    public void PlayAnimShowCupButtons()
    {
        IsChoosingCourt = true;
        go_chooseCourt?.SetActive(true);
        float y = rt_animPosTargets.Length > 0 ? rt_animPosTargets[0].AnchoredPosition.Y : 0f;
        for (int i = 0; i < buttons_cupType.Length; i++)
        {
            var b = buttons_cupType[i];
            b.SceneObject.SetActive(true);
            b.SceneObject.KillTweens();
            // The starting places keep the spacing of the targets. With a window 1280 wide,
            // buttons of 230 and a step of 260, they start at 870, 1130, 1390 and 1650.
            b.Rect.AnchoredPosition = new Vector2(WindowWidth / 2f + ButtonWidth + TargetStep * i, y);
            float to = i < rt_animPosTargets.Length ? rt_animPosTargets[i].AnchoredPosition.X : 0f;
            // Delays of 0, 0.1, 0.2 and 0.3 seconds bring the buttons in one by one, the fourth
            // arriving after 0.8 seconds.
            b.Rect.TweenAnchorPosX(to, 0.5f).SetDelay(0.1f * i);
        }
    }

    /// <summary>A court was chosen: the buttons slide out to the left and the new cup is requested.</summary>
    public void PlayAnimHideCupButtons(int courtType)
    {
        // The flag is cleared on the first accepted press, so a second press during the slide
        // cannot request another cup.
        if (!IsChoosingCourt) return;
        SoundsManager.PlayButtonSound();
        IsChoosingCourt = false;
        go_chooseCourt?.SetActive(false);
        int n = buttons_cupType.Length;
        for (int j = 0; j < n; j++)
        {
            var b = buttons_cupType[j];
            b.SceneObject.KillTweens();
            // The goals lie beyond the left edge, further out for later buttons: with the same
            // sizes -1650, -1910, -2170 and -2430. Longer durations and delays for later buttons
            // keep them from arriving together.
            b.Rect.TweenAnchorPosX(-WindowWidth / 2f - ButtonWidth - TargetStep * (n - 1) - TargetStep * j, 0.5f + 0.1f * j).SetDelay(0.05f * j);
        }
        RequestCreateNewCup(courtType);
    }

    /// <summary>
    /// Draws a new cup on the court: the user's own record and 15 computer opponents scaled to it, each
    /// put at a random place of the list; it is stored on the backend and then shown.
    /// </summary>
    public void RequestCreateNewCup(int courtType)
    {
        var user = GlobalUserInfo.Instance.userInfo;
        // The chosen character's record is both the user's entry and the measure for the
        // opponents, so there is no draw without it.
        m_playerInfo = user == null ? null : GameTool.GetPlayerInfoOnServe(user.ListPlayersInfoOnServe, user.CurrentChoicePlayerIndex);
        if (m_playerInfo == null)
        {
            Log.Error("no cup without the user's chosen character");
            return;
        }
        var cup = CupDraw.Create((CourtType)courtType, m_playerInfo, World.Random);
        // Create has already logged the reason when it returns null.
        if (cup == null) return;
        new HttpRequest_CreateNewOfflineCupInfo(cup).DoRequest(_ =>
        {
            // The reply can come after the window has been destroyed, when there is nothing left
            // to draw on.
            if (IsDestroyed) return;
            GlobalUserInfo.Instance.SetCupMatchInfo(cup);
            PlayAnimShowCurrentMatchs();
        });
    }

    /// <summary>Shows the session's cup: background, title, trophy, the 16 cards, then the played rounds and the finished panel.</summary>
    public void PlayAnimShowCurrentMatchs()
    {
        var cup = Cup;
        if (cup == null) return;
        // The court number indexes the backgrounds and colours directly; the trophy key below
        // needs it plus 1.
        int court = (int)cup.CourtType;
        for (int i = 0; i < imgs_cupBG.Length; i++)
        {
            var bg = imgs_cupBG[i];
            // Stops a fade-out that the finish panel's continue button may have left running on
            // this background.
            bg.SceneObject.KillTweens();
            bg.SceneObject.SetActive(i == court);
            // The court's picture shows in full (the stand-in art is the court's colour).
            if (i == court) bg.TweenColor(CupLayout.CourtColours[i] with { A = 1f }, 1.5f);
        }
        rt_root?.SceneObject.SetActive(true);
        // A finished cup has no next match to offer.
        button_continue?.SceneObject.SetActive(!GameTool.IsCupFinished(cup));
        if (text_finalLeft != null) text_finalLeft.Text = "";
        if (text_finalRight != null) text_finalRight.Text = "";
        // Heads and trophy are instantiated objects, so those of an earlier showing must go before
        // new ones are made. The trophy may by then sit under the champion root.
        ClearWinHeads();
        if (Trophy is { IsDestroyed: false }) World.Destroy(Trophy);
        ResetAllLine();
        if (text_title != null) text_title.Text = LocalizationText.GetText("Championship") + " " + court.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string trophyKey = TrophyKeyPattern.Replace("1", (court + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Trophy = tr_trophyRoot == null ? null : WindowTemplates.Instantiate(World, trophyKey, tr_trophyRoot.SceneObject);
        if (Trophy != null) Trophy.Layer = GameLayerNumbers.UI;
        var user = GlobalUserInfo.Instance.userInfo;
        m_playerInfo = user == null ? null : GameTool.GetPlayerInfoOnServe(user.ListPlayersInfoOnServe, user.CurrentChoicePlayerIndex);
        var seats = cup.CupPlayersInfo?.ListPlayersInfoOnServe;
        for (int k = 0; k < maxCount; k++)
        {
            // Seats 0 to 7 are the left cards, and seat 8 is the first on the right. A seat
            // without a record gets an empty card.
            var card = k < 8 ? At(elementCupPlayersLeft, k) : At(elementCupPlayersRight, k - 8);
            if (card == null) continue;
            if (seats != null && k < seats.Count) card.Init(seats[k]);
            else card.Clear();
        }
        if (rt_root != null)
        {
            // Ends a zoom still in progress, so two do not pull at the same scale.
            rt_root.SceneObject.KillTweens();
            // The bracket drops in from 100 times its size to normal within one second. The played
            // rounds and the finish panel wait for the end of the zoom.
            rt_root.SceneObject.LocalScale = new Vector3(100f);
            rt_root.SceneObject.TweenScale(1f, 1f).OnComplete(() =>
            {
                if (IsDestroyed) return;
                SoundsManager.PlayOnShot(null, SwapInSound, 1f);
                PlayWinAnim();
                CheckShowFinishCupMatch();
            });
        }
        else
        {
            // Without a bracket root there is nothing to zoom, so the same two steps follow at
            // once.
            PlayWinAnim();
            CheckShowFinishCupMatch();
        }
    }

    /// <summary>
    /// An index outside the array gives null, so a template with fewer cards or lines is skipped
    /// over and does not throw.
    /// </summary>
    private static T? At<T>(T[] array, int i) where T : class => i >= 0 && i < array.Length ? array[i] : null;

    /// <summary>The winner seats of the rounds played up to the step.</summary>
    public void CheckInitPosList(int step)
    {
        var cup = Cup;
        if (cup == null) return;
        // In round one the entries are the seats themselves. Each later round takes the winners of
        // the one before, so the order of these three lines matters, and a step of 3 refills all
        // the lists.
        if (step >= 1) Fill(listWin16_8, Enumerable.Range(0, maxCount).ToList(), cup.Scores16In8);
        if (step >= 2) Fill(listWin8_4, listWin16_8, cup.Scores8In4);
        if (step >= 3) Fill(listWin4_2, listWin8_4, cup.Scores4In2);
    }

    private static void Fill(List<int> winners, IReadOnlyList<int> entries, IList<CupMatchScore> scores)
    {
        // The lists outlive one showing, so old winners are removed first.
        winners.Clear();
        // Score i decides between entries 2i and 2i + 1: score 3 lets entry 6 or entry 7 through.
        // The loop ends with the shorter side, so an incomplete pair yields no winner.
        for (int i = 0; i < scores.Count && 2 * i + 1 < entries.Count; i++)
            winners.Add(GameTool.IsCupUpperWinner(scores[i]) ? entries[2 * i] : entries[2 * i + 1]);
    }

    private void ClearWinHeads()
    {
        // A head may already have been destroyed elsewhere, hence the test before destroying it.
        foreach (var h in dicWinHead.Values) if (!h.IsDestroyed) World.Destroy(h.SceneObject);
        dicWinHead.Clear();
    }

    /// <summary>A head card for each winner of the round of 16, on the start of its round-of-16 line.</summary>
    public void InitWinHead(IReadOnlyList<int> winnerSeats)
    {
        ClearWinHeads();
        var seats = Cup?.CupPlayersInfo?.ListPlayersInfoOnServe;
        if (seats == null || rt_root == null) return;
        foreach (int s in winnerSeats)
        {
            // Seat 13 belongs to pairing 6 and, being odd, to its lower line.
            var group = At(elementLineGroups_16, s / 2);
            var o = WindowTemplates.Instantiate(World, WinHeadKey, rt_root.SceneObject);
            var head = o?.GetComponent<ElementCupWinHead>();
            if (head == null || group == null || s >= seats.Count) continue;
            head.Init(seats[s]);
            // The head starts on the line its player had in the round of 16; the rounds drawn
            // afterwards move it on from there.
            head.Rect!.AnchoredPosition = group.GetWinHeadStart(s % 2 == 0);
            dicWinHead[s] = head;
        }
    }

    /// <summary>The lines of the rounds played; the round just played animates.</summary>
    public void PlayWinAnim()
    {
        var cup = Cup;
        if (cup == null) return;
        int step = (int)cup.CurrentCupStep;
        // Step 0 has no played round to draw, and steps above 4 are not known here.
        if (step is < 1 or > 4) return;
        // Capped at 3 because the final has no winner list, just its two scores.
        CheckInitPosList(Math.Min(step, 3));
        // Must come before the Round calls, which look the heads up by seat and skip a winner
        // without one.
        InitWinHead(listWin16_8);
        // Each round halves the numbers again. Seat 13 is the lower line of group 6 here, the
        // upper line of group 3 in the next round and the lower line of group 1 after that.
        // Finished rounds are drawn in order, so the head already stands at the end of the
        // previous line when the newest round starts to animate.
        Round(elementLineGroups_16, listWin16_8, cup.Scores16In8, s => s / 2, s => s % 2 == 0, animate: step == 1);
        if (step >= 2) Round(elementLineGroups_8, listWin8_4, cup.Scores8In4, s => s / 4, s => s / 2 % 2 == 0, animate: step == 2);
        if (step >= 3) Round(elementLineGroups_4, listWin4_2, cup.Scores4In2, s => s / 8, s => s / 4 % 2 == 0, animate: step == 3);
        // The upper score of the final belongs to the left half of the bracket and the lower one
        // to the right, since pairing 0 of the last lines is on the left.
        if (step == 4 && cup.Scores2In1.Count > 0)
        {
            if (text_finalLeft != null) text_finalLeft.Text = RosterUi.N(cup.Scores2In1[0].ScoreUp);
            if (text_finalRight != null) text_finalRight.Text = RosterUi.N(cup.Scores2In1[0].ScoreDown);
        }
    }

    private void Round(ElementLineGroup[] groups, List<int> winners, IList<CupMatchScore> scores, Func<int, int> groupOf, Func<int, bool> isUp, bool animate)
    {
        // Winner k and score k belong to the same pairing, so the shorter of the two lists limits
        // the loop.
        for (int k = 0; k < winners.Count && k < scores.Count; k++)
        {
            int s = winners[k];
            var group = At(groups, groupOf(s));
            // A missing line group or head skips this pairing and leaves the others to be drawn.
            if (group == null || !dicWinHead.TryGetValue(s, out var head)) continue;
            if (animate) group.PlayWinAnim(isUp(s), head, scores[k]);
            else group.SetWithoutAnim(isUp(s), head, scores[k]);
        }
    }

    /// <summary>
    /// The seat of the user's next opponent: the neighbour in the round of 16, later the winner of the
    /// neighbouring pairing, quarter or half of the bracket.
    /// </summary>
    public static int GetOppSeat(int mySeat, CupMatchInfo cup)
    {
        // Steps back one round: the winner of pairing p was entry 2p or 2p + 1 of that round. A
        // missing score counts as a win for the lower entry.
        int Pick(int pairing, IList<CupMatchScore> scores) =>
            pairing < scores.Count && GameTool.IsCupUpperWinner(scores[pairing]) ? 2 * pairing : 2 * pairing + 1;
        switch (cup.CurrentCupStep)
        {
            case CupMatchStep.Start:
                // Seats are paired 0 with 1, 2 with 3 and so on, so an even seat looks one up and
                // an odd seat one down.
                return mySeat % 2 == 0 ? mySeat + 1 : mySeat - 1;
            case CupMatchStep.Finish16In8:
                // Flipping the lowest bit gives the neighbouring pairing: seat 5 is in pairing 2,
                // so the opponent is the winner of pairing 3, seat 6 or 7.
                return Pick((mySeat / 2) ^ 1, cup.Scores16In8);
            case CupMatchStep.Finish8In4:
            {
                // For seat 5 the own quarter is 1 and the neighbour 0. Its winner e is 0 or 1,
                // which is at the same time a pairing of the round of 16, so a second Pick leads
                // to one of the seats 0 to 3.
                int e = Pick((mySeat / 4) ^ 1, cup.Scores8In4);
                return Pick(e, cup.Scores16In8);
            }
            case CupMatchStep.Finish4In2:
            {
                // The same walk through three rounds: seat 5 is in half 0, so half 1 is traced
                // back, for example to f = 2, then e = 4, then seat 8 or 9.
                int f = Pick((mySeat / 8) ^ 1, cup.Scores4In2);
                int e = Pick(f, cup.Scores8In4);
                return Pick(e, cup.Scores16In8);
            }
            default:
                // Reached when no match is left; GotoNextMatch has returned before this for a
                // finished cup.
                return 0;
        }
    }

    /// <summary>The user's next match: the lower seat plays red, on the cup's court; one press starts one match.</summary>
    public void GotoNextMatch()
    {
        var cup = Cup;
        var seats = cup?.CupPlayersInfo?.ListPlayersInfoOnServe;
        if (cup == null || seats == null || GameTool.IsCupFinished(cup)) return;
        int mine = cup.MySeatIn16, o = GetOppSeat(mine, cup);
        // Both seats must have a record in the list before they are used as indexes.
        if (mine < 0 || mine >= seats.Count || o < 0 || o >= seats.Count) return;
        var opponent = GameTool.GetPlayerInfoOnServe(seats[o]);
        var me = GameTool.GetPlayerInfoOnServe(seats[mine]);
        if (opponent == null || me == null) return;
        SoundsManager.PlayButtonSound();
        // The control type is set on both sides: the opponent goes to the computer, the user's
        // character to the local player.
        opponent.controlType = enum_controlType.ai;
        opponent.gamePadID = -1;
        me.controlType = enum_controlType.localByPlayer;
        me.gamePadID = 0;
        // Both lists use the same comparison, so the two players cannot land on the same side.
        // With seats 5 and 6, seat 5 plays red.
        var red = new List<PlayerInfoScriptable> { mine < o ? me : opponent };
        var blue = new List<PlayerInfoScriptable> { mine < o ? opponent : me };
        currentSettlResult = MatchStart.Descriptor(red, blue, currentMatchType, World.Random);
        // Adds the cup's data to the finished descriptor, so it has to follow Descriptor and come
        // before Load.
        MatchDescriptors.SetCupMatch(currentSettlResult, cup, World.Random);
        // Loading takes time, and without its listeners the button cannot start a second match
        // meanwhile.
        button_continue?.OnClick.RemoveAllListeners();
        MatchStart.Load(World, currentSettlResult, red, blue);
    }

    /// <summary>The elimination or champion panel of a finished cup, with its exit and its continue (which deletes the cup).</summary>
    public void CheckShowFinishCupMatch()
    {
        var cup = Cup;
        if (cup == null) return;
        // A lost cup can end at any step, so this is tested before the step. When neither case
        // applies, the panel stays hidden and just its buttons are wired.
        if (cup.IsLost)
        {
            ShowFinishPanel(EliminatedKey);
            go_cupEffect?.SetActive(false);
        }
        else if (cup.CurrentCupStep == CupMatchStep.Finish2In1)
        {
            ShowFinishPanel(ChampionKey);
            go_cupEffect?.SetActive(true);
            // With worldPositionStays false the trophy keeps its local placement and so appears at
            // the champion root's position.
            if (Trophy != null && tr_championTrophyRoot != null) Trophy.SetParent(tr_championTrophyRoot.SceneObject, worldPositionStays: false);
        }
        // Leaves through whatever the back button does, so there is one way out of the window to
        // maintain.
        RosterUi.OnClick(button_finishExit, () => button_back?.OnClick.Invoke());
        RosterUi.OnClick(button_finishContinue, () => new HttpRequest_DeleteOldOfflineCup().DoRequest(_ =>
        {
            // Bracket and panel are cleared after the delete request has been answered, and not if
            // the window has gone by then.
            if (IsDestroyed) return;
            go_finishPanel?.SetActive(false);
            rt_root?.SceneObject.SetActive(false);
            button_continue?.SceneObject.SetActive(false);
            // Keeps the colour and fades the alpha alone. PlayAnimShowCurrentMatchs kills this
            // fade if a new cup comes sooner.
            foreach (var bg in imgs_cupBG) bg.TweenColor(bg.Color with { A = 0f }, 1.5f);
            PlayAnimShowCupButtons();
        }));
    }

    private void ShowFinishPanel(string key)
    {
        go_finishPanel?.SetActive(true);
        // Puts the panel above its siblings, so that it covers them and takes their clicks.
        go_finishPanel?.SetAsLastSibling();
        if (text_finish != null) LocalizationText.Attach(text_finish.SceneObject, key);
    }

    /// <summary>
    /// Ties the window's key to CupLayout.Fill, which fills in the widget properties of a fresh
    /// UI_Cup.
    /// </summary>
    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_Cup>(w, parent, "UI_cup", CupLayout.Fill));
}

/// <summary>The draw of a new cup.</summary>
public static class CupDraw
{
    /// <summary>
    /// A new cup: seat slot s is the user's record for the user's character, else a computer opponent of
    /// character s scaled to the user. Slots beyond the character table take the other characters in
    /// turn, so a table of fewer than 16 still fills the bracket (never with the user's own character).
    /// </summary>
    public static CupMatchInfo? Create(CourtType court, CurrentPlayerInfoOnServe me, IRandomSource random)
    {
        // A missing character table counts as empty and ends in the error below.
        int rows = ExcelAssetsManager.GetListDefaultPlayerInfomation()?.Count ?? 0;
        // The user's character is left out, so that filling up the extra slots cannot produce a
        // second copy of it.
        var others = Enumerable.Range(0, rows).Where(i => i != me.CharacterIndex).ToList();
        // Also protects the remainder below from a division by zero.
        if (others.Count == 0)
        {
            Log.Error("no cup without other characters");
            return null;
        }
        // Lives outside the callback, so it counts on from slot to slot.
        int extra = 0;
        return GameTool.CreateNewCup(court, me, slot =>
        {
            // With 12 characters and the user on 3, others is 0, 1, 2, 4 to 11; slots 12 to 15
            // then take 0, 1, 2 and 4. If the slots outnumber the others, the remainder starts
            // again from the front.
            int character = slot < rows ? slot : others[extra++ % others.Count];
            // Tries the scaled opponent first, then the character's default record, and last a
            // bare record with just the ids, so the slot is filled in any case.
            return GameTool.GetRandomPlayer(character, me, random) ?? GameTool.GetDefaultInfoOnServe(character) ?? new CurrentPlayerInfoOnServe { CharacterIndex = character, PlayerID = (ulong)character };
        }, random);
    }
}

/// <summary>One player card of the bracket: head, name, level badge and the user's glow.</summary>
public sealed class ElementCupPlayer : Component
{
    public Image? img_head { get; set; }
    public Label? text_nickName { get; set; }
    public Label? text_level { get; set; }
    public Image? img_myGlow { get; set; }
    public Image? img_bg { get; set; }
    public bool isMyPlayer { get; private set; }
    public CurrentPlayerInfoOnServe? Record { get; private set; }

    public void Init(CurrentPlayerInfoOnServe record)
    {
        Record = record;
        var user = GlobalUserInfo.Instance.userInfo;
        // The owner's id decides, not the character, because a computer opponent could use the
        // same character.
        isMyPlayer = user != null && record.UserID == user.UserID;
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(record.CharacterIndex);
        if (img_head != null)
        {
            img_head.Sprite = row == null ? null : RosterUi.Sprite(row.headAtlas, row.IconSprite);
            // Without a sprite the head becomes a plain tile in the character's colour; with one,
            // white leaves the picture untinted.
            img_head.Color = img_head.Sprite == null ? RosterUi.HeadColour(record.CharacterIndex) : Color.White;
        }
        // The user appears under the nickname, others under the translated character name.
        // isMyPlayer implies a user, which makes the null override valid.
        if (text_nickName != null) text_nickName.Text = isMyPlayer ? user!.NickName : LocalizationText.GetText(row?.playerName ?? "");
        if (text_level != null) text_level.Text = GameTool.GetPlayerAbilityLevelDescription(GameTool.GetPlayerAbilityLevel(record));
        img_myGlow?.SceneObject.SetActive(isMyPlayer);
    }

    /// <summary>
    /// Used for seats without a record; it also takes back the glow of an earlier cup.
    /// </summary>
    public void Clear()
    {
        Record = null;
        isMyPlayer = false;
        if (text_nickName != null) text_nickName.Text = "";
        if (text_level != null) text_level.Text = "";
        img_myGlow?.SceneObject.SetActive(false);
    }
}

/// <summary>A winner's small head card that travels along the bracket lines.</summary>
public sealed class ElementCupWinHead : Component
{
    public Image? img_head { get; set; }
    public Label? text_name { get; set; }
    public CurrentPlayerInfoOnServe? Record { get; private set; }
    /// <summary>
    /// Looked up at each use and null without a RectTransform, which the line animations test for.
    /// </summary>
    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();

    /// <summary>
    /// An id of 0 is excluded, so a record without an owner does not pass for the user's while the
    /// session's id is 0 too.
    /// </summary>
    public bool IsMine => Record != null && Record.UserID != 0 && Record.UserID == GlobalUserInfo.Instance.UserId;

    public void Init(CurrentPlayerInfoOnServe record)
    {
        Record = record;
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(record.CharacterIndex);
        if (img_head != null)
        {
            img_head.Sprite = row == null ? null : RosterUi.Sprite(row.headAtlas, row.IconSprite);
            img_head.Color = img_head.Sprite == null ? RosterUi.HeadColour(record.CharacterIndex) : Color.White;
        }
        if (text_name != null)
        {
            string name = LocalizationText.GetText(row?.playerName ?? "");
            // Shows the first character of the name; the length test keeps the slice from throwing
            // on an empty name.
            text_name.Text = name.Length > 0 ? name[..1] : "";
        }
    }
}

/// <summary>The two lines of one pairing: the upper and the lower entry's way to the next round.</summary>
public sealed class ElementLineGroup : Component
{
    public ElementLine? lineUp { get; set; }
    public ElementLine? lineDown { get; set; }

    public void Init()
    {
        lineUp?.Init();
        lineDown?.Init();
    }

    /// <summary>
    /// Falls back to the bracket's centre if the line is missing.
    /// </summary>
    public Vector2 GetWinHeadStart(bool isUp) => (isUp ? lineUp : lineDown)?.StartMarker ?? Vector2.Zero;

    public void SetWithoutAnim(bool isUp, ElementCupWinHead head, CupMatchScore score)
    {
        SetScores(score);
        var line = isUp ? lineUp : lineDown;
        line?.SetWithoutAnim(head);
        // Both lines share the last stretch to the next round. The winner's goes on top, or the
        // loser's grey line could cover its fill.
        line?.SceneObject.SetAsLastSibling();
    }

    public void PlayWinAnim(bool isUp, ElementCupWinHead head, CupMatchScore score)
    {
        SetScores(score);
        var line = isUp ? lineUp : lineDown;
        line?.PlayWinAnim(head);
        line?.SceneObject.SetAsLastSibling();
    }

    /// <summary>
    /// Both entries show their score, though just the winner's line is filled.
    /// </summary>
    private void SetScores(CupMatchScore score)
    {
        lineUp?.SetScore(score.ScoreUp);
        lineDown?.SetScore(score.ScoreDown);
    }
}

/// <summary>
/// One entry's line: from its start (the card or the previous round's end) across to a corner, along to
/// the pairing's middle height and on to its end. Filled in yellow for the user's head, else its colour.
/// </summary>
public sealed class ElementLine : Component
{
    public Image? img_fill { get; set; }
    public Image? img_fillUpright { get; set; }
    public Label? text_score { get; set; }
    public bool isLeftSide { get; set; }
    /// <summary>
    /// The three markers are positions from the bracket root's centre, set by CupLayout.Line and
    /// used to place the winner's head.
    /// </summary>
    public Vector2 StartMarker { get; set; }
    public Vector2 CentreMarker { get; set; }
    public Vector2 EndMarker { get; set; }
    /// <summary>
    /// The fill's width when complete, the distance from start to corner.
    /// </summary>
    public float FullWidth { get; set; }
    public Color colorOrig { get; set; } = new(0.55f, 0.8f, 1f);
    public bool IsFilled { get; private set; }

    public void Init()
    {
        IsFilled = false;
        if (img_fill != null)
        {
            // A fill still growing would otherwise widen the line again after it has been emptied.
            img_fill.SceneObject.KillTweens();
            img_fill.Rect.SizeDelta = img_fill.Rect.SizeDelta with { X = 0f };
        }
        img_fillUpright?.SceneObject.SetActive(false);
        if (text_score != null) text_score.Text = "";
    }

    public void SetScore(int score)
    {
        if (text_score != null) text_score.Text = RosterUi.N(score);
    }

    private void Colour(ElementCupWinHead head)
    {
        // Yellow marks the user's way through the bracket; other winners get the line's own
        // colour.
        var c = head.IsMine ? UI_Cup.UserLineColor : colorOrig;
        if (img_fill != null) img_fill.Color = c;
        if (img_fillUpright != null)
            foreach (var part in img_fillUpright.SceneObject.Children)
                if (part.GetComponent<Image>() is { } img) img.Color = c;
    }

    /// <summary>Fills the line from its start edge at once, with no head.</summary>
    public void SetWin()
    {
        IsFilled = true;
        if (img_fill != null) img_fill.Rect.SizeDelta = img_fill.Rect.SizeDelta with { X = FullWidth };
        img_fillUpright?.SceneObject.SetActive(true);
    }

    public void SetWithoutAnim(ElementCupWinHead head)
    {
        Colour(head);
        SetWin();
        // A journey left from an earlier animation would pull the head away from the end marker.
        head.SceneObject.KillTweens();
        if (head.Rect != null) head.Rect.AnchoredPosition = EndMarker;
    }

    public void PlayWinAnim(ElementCupWinHead head)
    {
        Colour(head);
        IsFilled = true;
        // 1.2 seconds is the sum of the head's three legs, 0.3, 0.2 and 0.7, so fill and head
        // finish together. If one duration changes, the others must follow.
        img_fill?.Rect.TweenSizeDelta(img_fill.Rect.SizeDelta with { X = FullWidth }, 1.2f).SetEase(Ease.Linear);
        img_fillUpright?.SceneObject.SetActive(true);
        var rt = head.Rect;
        // Without a rectangle the line still fills, and just the journey is left out.
        if (rt == null) return;
        head.SceneObject.KillTweens();
        // The legs are chained by OnComplete: level to the corner, up or down to the meeting
        // height, then level to the end. The first leg keeps the head's present height, which fits
        // because the previous round ended at the height where this line begins.
        rt.TweenAnchorPos(new Vector2(CentreMarker.X, rt.AnchoredPosition.Y), 0.3f).SetEase(Ease.Linear).OnComplete(() =>
            rt.TweenAnchorPos(new Vector2(CentreMarker.X, EndMarker.Y), 0.2f).SetEase(Ease.Linear).OnComplete(() =>
                rt.TweenAnchorPos(EndMarker, 0.7f).SetEase(Ease.Linear)));
    }
}
