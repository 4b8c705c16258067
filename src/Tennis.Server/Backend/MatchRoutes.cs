/*
 * Runs the life of a match as backend routes: Register binds each handler to a request head, and a
 * handler works on the form values of a RouteRequest and one store transaction. Creating or
 * joining an online match takes the fee and saves a MatchEntry in the state Playing. Settling,
 * refunding or CloseUnsettledEntries ends that entry once, and DoubleReward may then pay a settled
 * one a second time. Offline matches have no opening step, so their match and their settled entry
 * are written together when the result arrives. Handlers change the user object first, save it,
 * and only then build the reply, because the reply reads the user from the store again.
 */
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Protobuf;
using ProtHttpHead;
using static Tennis.Server.Backend.Economy;

namespace Tennis.Server.Backend;

/// <summary>
/// Matches (main head 4): online creation, joining and settlement with the entry fee, the offline
/// settlement, the doubled reward, the escape refund, rest drinks, the robot opponent, the stored
/// offline cup, the tutorial flag and the replay upload. A match pays once: a repeated settlement or
/// doubled reward is answered 70001.
/// </summary>
public sealed class MatchRoutes
{
    /// <summary>Robot ids start here, far above any stored id.</summary>
    public const ulong RobotIdBase = 1UL << 62;

    private const MainHead M = MainHead.Match;
    /// <summary>
    /// Limits the decoded size of a cup record; ParseBase64 turns it into a limit on the text
    /// length.
    /// </summary>
    private const int MaxCupBytes = 64 * 1024;
    /// <summary>
    /// Six hours, or 21,600,000 ms, counted from the match's creation; JoinOnline refuses a match
    /// older than this.
    /// </summary>
    private const long OnlineMatchLifetimeMs = 6 * 3600 * 1000L;
    /// <summary>
    /// Name of the per-user value that SettleOffline sets with the tutorial's reward. Stored values
    /// are looked up by this text, so changing it would let accounts that were already paid collect
    /// again.
    /// </summary>
    private const string FirstTutorialPaid = "first_tutorial_paid";

    private readonly BackendContext _c;
    private readonly ReplayUploads _uploads;

    public MatchRoutes(BackendContext context)
    {
        _c = context;
        _uploads = new ReplayUploads(context);
    }

    /// <summary>
    /// RouteWork decides what a handler may do with its transaction: a handler that saves anything
    /// has to be registered as Write. The short handlers are written inline; the others are methods
    /// of this class.
    /// </summary>
    public void Register(GameBackend b)
    {
        b.Add(M, (int)SecondHead_Match.MatchOnlineCreateNewMatch, RouteAccess.Session, RouteWork.Write, CreateOnline);
        b.Add(M, (int)SecondHead_Match.MatchOnlineJoinMatch, RouteAccess.Session, RouteWork.Write, JoinOnline);
        b.Add(M, (int)SecondHead_Match.MatchOnlineGetMatchResult, RouteAccess.Session, RouteWork.Write, SettleOnline);
        b.Add(M, (int)SecondHead_Match.MatchOfflineGetMatchResult, RouteAccess.Session, RouteWork.Write, SettleOffline);
        b.Add(M, (int)SecondHead_Match.MatchGetCareerInfo, RouteAccess.Session, RouteWork.Read, (_, _) => RouteRequest.Ok());
        b.Add(M, (int)SecondHead_Match.MatchRestDrink, RouteAccess.Session, RouteWork.Write, Drink);
        b.Add(M, (int)SecondHead_Match.MatchOnlineGetCoinBackForOtherEscape, RouteAccess.Session, RouteWork.Write, Refund);
        b.Add(M, (int)SecondHead_Match.RequestOnlineRobot, RouteAccess.Session, RouteWork.Write, Robot); // a writer route: its draws stay in one thread
        b.Add(M, (int)SecondHead_Match.RequestPlayAddoubleReward, RouteAccess.Session, RouteWork.Write, DoubleReward);
        // A user without a stored cup gets an error that asks for a new season, not an empty cup.
        b.Add(M, (int)SecondHead_Match.RequestOfflineCupDatas, RouteAccess.Session, RouteWork.Read, (r, tx) =>
            RouteRequest.Ok(tx.GetCup(r.UserId) ?? throw new RouteError(HttpError.MatchErrorNeedCreateNewCupsSeason)));
        b.Add(M, (int)SecondHead_Match.CreateNewOfflineCup, RouteAccess.Session, RouteWork.Write, CreateCup);
        b.Add(M, (int)SecondHead_Match.DeleteOldOfflineCup, RouteAccess.Session, RouteWork.Write, (r, tx) =>
        {
            tx.DeleteCup(r.UserId);
            return RouteRequest.Ok();
        });
        b.Add(M, (int)SecondHead_Match.FinishTutorial, RouteAccess.Session, RouteWork.Write, (r, tx) =>
        {
            // This flag is separate from FirstTutorialPaid: finishing the tutorial neither pays
            // its reward nor uses it up.
            tx.SetValue(r.UserId, "tutorial_finished", 1);
            return RouteRequest.Ok();
        });
        b.AddCustom(M, (int)SecondHead_Match.UploadReplay, RouteAccess.Session, _uploads.Handle, readsForm: false);
    }

    /// <summary>
    /// Turns an unknown level id into a refused request, so callers can use the row without a null
    /// check.
    /// </summary>
    private OnlineLevelRow Level(int id) =>
        _c.Tables.OnlineLevels.TryGetValue(id, out var row) ? row : throw new RouteError(HttpError.UnknowError, "no such online level");

    // ---- online ----

    private byte[] CreateOnline(RouteRequest r, IStoreTransaction tx)
    {
        // The seats, the level and the trophies are all checked before Charge touches the user.
        // The creator is charged here and gets an entry at once, so a later join by the same user
        // only repeats the answer.
        var me = Me(tx, r);
        var mine = MyCharacter(tx, r, "myPlayerID");
        if (r.U64("masterUserID") != r.UserId) throw new RouteError(HttpError.MatchErrorCantFindPlayer, "only the room master creates the match");
        var level = Level(r.I32("matchType"));
        bool robot = r.Flag("isRobat");
        var seats = new ulong[4];
        // Reads playerID1 to playerID4 into seats 0 to 3; an id of 0 means an empty seat. The
        // order matters later, because IsRedSeat derives the side from the seat's index.
        for (int i = 0; i < 4; i++) seats[i] = r.U64("playerID" + (i + 1));
        if (!seats.Contains(mine.PlayerID)) throw new RouteError(HttpError.MatchErrorCantFindPlayer, "the master is not seated");
        // Only filled seats count, and two are allowed even when the level's MaxPlayers is lower
        // than 2.
        if (seats.Count(s => s != 0) > Math.Max(2, level.MaxPlayers)) throw new RouteError(HttpError.UnknowError, "too many seats");
        foreach (var seat in seats.Where(s => s != 0 && s != mine.PlayerID))
        {
            // An id from RobotIdBase upwards is a robot's, and may sit only in a match that the
            // form declares as a robot match.
            bool isRobotSeat = seat >= RobotIdBase;
            if (isRobotSeat ? !robot : seat > long.MaxValue) throw new RouteError(HttpError.MatchErrorCantFindPlayer, "an unknown seat");
        }
        if (me.CupAmount < level.NeedCups) throw new RouteError(HttpError.MatchErrorNotEnoughTrophies);
        Charge(me, Currency.Silver, level.MatchCost, HttpError.MatchErrorNotEnoughSilver);
        me.TotalMatches++;
        tx.SaveUser(me);

        // IsFirstSitRed is not set here and stays false, so in a match between players seats 1 and
        // 3 are red and the player in playerID1 is blue. In a robot match the member is blue.
        var info = new MatchSettleResult
        {
            MasterUserID = r.UserId,
            PlayerID1 = seats[0], PlayerID2 = seats[1], PlayerID3 = seats[2], PlayerID4 = seats[3],
            IsRobat = robot,
            IsOnlineGame = true,
            MatchOnlineType = (MatchsTypeOnline)level.Id,
            MatchCost = level.MatchCost,
            StartTime = DateTimeOffset.FromUnixTimeMilliseconds(r.NowMs).UtcDateTime.ToString("O"),
        };
        // The returned id is ignored and info.MatchID is read on the next line, so AddMatch has to
        // write the new id into the message it is given. The entry can therefore only be built
        // after this call.
        tx.AddMatch(r.UserId, online: true, level.Id, r.NowMs, info);
        // The entry keeps the fee that was actually charged, so a refund returns that amount even
        // if the level's cost changes in the meantime.
        tx.SaveEntry(new MatchEntry { MatchId = info.MatchID, UserId = r.UserId, PlayerId = mine.PlayerID, Fee = level.MatchCost, CreatedMs = r.NowMs });
        CountToday(tx, r.UserId, r.NowMs, d => d.OnlineCount++);
        return RouteRequest.Ok(EntryReply(info, me, mine.PlayerID));
    }

    private static MatchSettleResult EntryReply(MatchSettleResult info, UserInformation me, ulong myPlayerId)
    {
        // The member's own values go into a copy; the match record is shared by all seats and must
        // not carry one member's side, silver or streak.
        var reply = info.Clone();
        reply.MyplayerID = myPlayerId;
        reply.IsMeRedTeam = IsRedSeat(info, myPlayerId);
        reply.MySilverAfterFee = me.SilverAmount;
        reply.TotalMatches = me.TotalMatches;
        reply.WinStreak = me.WinStreak;
        return reply;
    }

    /// <summary>
    /// Charges a seated player who has no entry yet. The seats were fixed at creation, so joining
    /// fills no seat; it only checks that the character holds one.
    /// </summary>
    private byte[] JoinOnline(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var mine = MyCharacter(tx, r, "myPlayerID");
        var match = tx.GetMatch(r.U64("matchID"));
        // Offline, unknown and expired matches get the same answer. A match exactly six hours old
        // can still be joined.
        if (match == null || !match.Online || r.NowMs - match.CreatedMs > OnlineMatchLifetimeMs) throw new RouteError(HttpError.MatchIdnotExist);
        if (r.I32("matchType") != match.Level) throw new RouteError(HttpError.MatchIdnotExist, "another level");
        var info = match.Info;
        if (!new[] { info.PlayerID1, info.PlayerID2, info.PlayerID3, info.PlayerID4 }.Contains(mine.PlayerID))
            throw new RouteError(HttpError.MatchErrorCantFindPlayer, "not seated in this match");
        // A repeated join, such as a retry after a lost answer, gets the same kind of reply
        // without a second fee or a second count. Its entry may belong only to the character that
        // entered first.
        if (tx.GetEntry(match.MatchId, r.UserId) is { } already)
        {
            if (already.PlayerId != mine.PlayerID) throw new RouteError(HttpError.MatchErrorCantFindPlayer);
            return RouteRequest.Ok(EntryReply(info, me, mine.PlayerID));
        }
        var level = Level(match.Level);
        if (me.CupAmount < level.NeedCups) throw new RouteError(HttpError.MatchErrorNotEnoughTrophies);
        Charge(me, Currency.Silver, level.MatchCost, HttpError.MatchErrorNotEnoughSilver);
        me.TotalMatches++;
        tx.SaveUser(me);
        tx.SaveEntry(new MatchEntry { MatchId = match.MatchId, UserId = r.UserId, PlayerId = mine.PlayerID, Fee = level.MatchCost, CreatedMs = r.NowMs });
        CountToday(tx, r.UserId, r.NowMs, d => d.OnlineCount++);
        return RouteRequest.Ok(EntryReply(info, me, mine.PlayerID));
    }

    /// <summary>
    /// Whether the character plays on the red side, from the match's own seat record: the seats 0 and 2
    /// (playerID1, playerID3) are red when <c>isFirstSitRed</c> is set, the seats 1 and 3 otherwise. In a
    /// robot match the member is red exactly when <c>isFirstSitRed</c> is set, whatever its seat.
    /// </summary>
    public static bool IsRedSeat(MatchSettleResult info, ulong playerId)
    {
        // A robot match ignores the seats, so this test must come before the lookup.
        if (info.IsRobat) return info.IsFirstSitRed;
        // With IsFirstSitRed set, index 2 gives true == true, which is red, and index 1 gives
        // false == true, which is blue. An id that is not seated gives -1, and -1 % 2 is -1 in C#,
        // so it would count as an odd seat; creation and joining check the seat before an entry
        // exists.
        int seat = Array.IndexOf(new[] { info.PlayerID1, info.PlayerID2, info.PlayerID3, info.PlayerID4 }, playerId);
        return (seat % 2 == 0) == info.IsFirstSitRed;
    }

    /// <summary>The user's own entry of a match named by the form; a settled or refunded one is a repeat.</summary>
    private static (MatchRecord Match, MatchEntry Entry) OpenEntry(RouteRequest r, IStoreTransaction tx)
    {
        var match = tx.GetMatch(r.U64("matchID"));
        var entry = match == null ? null : tx.GetEntry(match.MatchId, r.UserId);
        if (match == null || entry == null || !match.Online) throw new RouteError(HttpError.MatchIdnotExist);
        if (r.U64("myPlayerID") != entry.PlayerId) throw new RouteError(HttpError.MatchErrorCantFindPlayer);
        // SettleOnline and Refund both come through here, so whichever runs first shuts out the
        // other: an entry is either settled or refunded, and only once.
        if (entry.State != EntryState.Playing) throw new RouteError(HttpError.MatchHadGetDoubleReward, "settled already");
        return (match, entry);
    }

    /// <summary>
    /// Each member settles only their own entry, from the figures they send; the shared match
    /// record is read but not changed.
    /// </summary>
    private byte[] SettleOnline(RouteRequest r, IStoreTransaction tx)
    {
        var (match, entry) = OpenEntry(r, tx);
        var me = Me(tx, r);
        var s = Settlement.ReadFigures(r);
        // The side is the match's own seat record; a form that claims the other side is refused.
        bool red = IsRedSeat(match.Info, entry.PlayerId);
        if (r.Has("isMeRedTeam") && s.IsMeRedTeam != red)
        {
            _c.Log.LogWarning("user {User}: settlement of match {Match} refused, it claims the {Claimed} side; the seats put it on {Side}",
                r.UserId, match.MatchId, s.IsMeRedTeam ? "red" : "blue", red ? "red" : "blue");
            throw new RouteError(HttpError.MatchErrorCantFindPlayer, "not this member's side");
        }
        // When the form leaves the side out, the seat record supplies it. It has to be set before
        // the figures are checked, judged and copied, since the stored result takes its side from
        // s.
        s.IsMeRedTeam = red;
        Settlement.Require(s, _c.Rules, _c.Log, r.UserId);
        var level = Level(match.Level);
        bool win = Settlement.IsWin(s);

        var reward = new RewardInfo();
        if (win)
        {
            // The win pays a percentage of the fee, up to a cap. With a fee of 200 and 150 percent
            // it would be 200 * 150 / 100 = 300.
            reward.SilverAmount = Math.Min(level.MatchCost * _c.Rules.OnlineWinSilverPercent / 100, _c.Rules.MaxOnlineSilverReward);
            reward.CupAmount = level.WinCup;
            reward.SkillCardsAmount = level.WinSkillCard;
            reward.DrinksAmount = level.WinDrinks;
        }
        else
        {
            // A loss takes no more trophies than the user has: with 3 trophies and a LossCup of 10
            // the change is -3, which leaves 0.
            reward.CupAmount = -Math.Min(level.LossCup, me.CupAmount);
            reward.SkillCardsAmount = level.LossSkillCard;
            reward.DrinksAmount = level.LossDrinks;
        }
        // Has to run before AfterMatch, which saves the user; a change to me after that save would
        // be lost from the store and from the reply.
        Add(me, reward);
        if (win)
        {
            me.MatchesWon++;
            me.WinStreak++;
            me.MaxWinStreak = Math.Max(me.MaxWinStreak, me.WinStreak);
        }
        else me.WinStreak = 0;
        AfterMatch(tx, r, me, s, win, online: true);

        // The result starts as a copy of the match record, so the seats, level and fee come from
        // the server's data and only the played figures come from the form.
        var result = match.Info.Clone();
        CopyFigures(s, result);
        result.MatchID = match.MatchId;
        result.MyplayerID = entry.PlayerId;
        result.OnlineGameMaxSilverReward = reward.SilverAmount;
        result.MyNetLag = r.Has("myNetLag") ? r.I64("myNetLag") : 0;
        result.TotalMatches = me.TotalMatches;
        result.WinStreak = me.WinStreak;
        // State, single reward and result are saved together: the state blocks another settlement,
        // and DoubleReward later needs the other two.
        entry.State = EntryState.Settled;
        entry.Reward = reward;
        entry.Result = result;
        tx.SaveEntry(entry);
        return RouteRequest.Ok(ResultReply(tx, r, result, reward, ""));
    }

    /// <summary>
    /// Copies only the played figures and the side, leaving ids, seats and cost alone. A new figure
    /// has to be added here too, or online results will lose it; offline results store the form's
    /// message directly.
    /// </summary>
    private static void CopyFigures(MatchSettleResult from, MatchSettleResult to)
    {
        to.SceneID = from.SceneID;
        to.ScoreRed = from.ScoreRed;
        to.ScoreBlue = from.ScoreBlue;
        to.BreakPointRed = from.BreakPointRed;
        to.BreakPointBlue = from.BreakPointBlue;
        to.AceAmmountRed = from.AceAmmountRed;
        to.AceAmmountBlue = from.AceAmmountBlue;
        to.PefectStrokesRed = from.PefectStrokesRed;
        to.PefectStrokesBlue = from.PefectStrokesBlue;
        to.MaxPowerStrokesRed = from.MaxPowerStrokesRed;
        to.MaxPowerStrokesBlue = from.MaxPowerStrokesBlue;
        to.SkillScoreAmmountRed = from.SkillScoreAmmountRed;
        to.SkillScoreAmmountBlue = from.SkillScoreAmmountBlue;
        to.SkillStrokeRed = from.SkillStrokeRed;
        to.SkillStrokeBlue = from.SkillStrokeBlue;
        to.IsMeRedTeam = from.IsMeRedTeam;
        to.DrinkingCount = from.DrinkingCount;
        to.IsFinished = true;
        // The target is a clone that may already hold set scores, and AddRange appends, so both
        // lists are emptied first.
        to.RedScoreLittle.Clear();
        to.RedScoreLittle.AddRange(from.RedScoreLittle);
        to.BlueScoreLittle.Clear();
        to.BlueScoreLittle.AddRange(from.BlueScoreLittle);
    }

    /// <summary>What every settled match changes besides its reward: experience, a loot box for a win, the day's counters.</summary>
    private void AfterMatch(IStoreTransaction tx, RouteRequest r, UserInformation me, MatchSettleResult s, bool win, bool online)
    {
        AddExperience(me, win ? _c.Rules.ExpPerWin : _c.Rules.ExpPerLoss, _c.Rules);
        // A win at the limit brings no further box.
        if (win && me.LootBoxAmmount < _c.Rules.MaxLootBoxes)
        {
            // The waiting time starts only with the first box; a box added to others leaves the
            // running time alone.
            if (me.LootBoxAmmount == 0) me.CanOpenLootBoxUTCTime = r.NowSeconds + _c.Rules.LootBoxWaitSeconds;
            me.LootBoxAmmount++;
        }
        // This is the only save of the user in both settlements, so callers must have applied the
        // reward and their own counters to me before they call.
        tx.SaveUser(me);
        var (skillScore, skillStroke) = Settlement.MyCounts(s);
        CountToday(tx, r.UserId, r.NowMs, d =>
        {
            // A win counts in one daily counter only, WinOnline or Win, depending on the kind of
            // match.
            if (win && online) d.WinOnline++;
            if (win && !online) d.Win++;
            d.SkillScore += (ulong)skillScore;
            d.SkillHit += (ulong)skillStroke;
        });
    }

    private MatchResultResponse ResultReply(IStoreTransaction tx, RouteRequest r, MatchSettleResult result, RewardInfo reward, string param)
    {
        var reply = new MatchResultResponse
        {
            MatchInfo = result,
            // The record carries no characters: the client keeps its own.
            UserInformation = FullUser(tx, r.UserId, _c.Rules, withCharacters: false),
            ParamBase64ForMatch = param,
        };
        // Zero and negative amounts are left out, so a lost match does not list its trophy loss as
        // a reward item.
        reply.ListRewardItem.AddRange(Items(reward).Where(i => i.ItemAmmount > 0));
        return reply;
    }

    // ---- offline ----

    private byte[] SettleOffline(RouteRequest r, IStoreTransaction tx)
    {
        // There is no earlier entry to check against, so the reward comes from the server's table
        // for the match type, and repeats are recognised by the form's content.
        var me = Me(tx, r);
        int type = r.I32("matchType");
        if (!_c.Tables.OfflineRewards.TryGetValue(type, out var row)) throw new RouteError(HttpError.UnknowError, "no such offline match type");
        // The first tutorial match lends the player a character before it owns one: its id names no
        // record here and acts on none, and the tutorial pays once per account.
        bool tutorial = type == (int)MatchTypeOffline.TutorialFirstMatch;
        ulong myPlayerId = tutorial ? r.U64("myPlayerID") : MyCharacter(tx, r, "myPlayerID").PlayerID;
        var s = Settlement.ReadFigures(r);
        s.MatchTypeOffline = (MatchTypeOffline)type;
        s.DifficultyItemIndex = r.I32("difficulty", 0);
        s.MyplayerID = myPlayerId;
        for (int i = 0; i < 4; i++)
        {
            ulong id = r.U64("playerID" + (i + 1));
            switch (i)
            {
                case 0: s.PlayerID1 = id; break;
                case 1: s.PlayerID2 = id; break;
                case 2: s.PlayerID3 = id; break;
                default: s.PlayerID4 = id; break;
            }
        }
        s.Fps = r.I32("fps", 0);
        var param = r.Text("paramBase64ForMatch", 16 * 1024);
        s.ParamBase64ForMatch = param;
        // One non-zero column is enough to make the kind a paying one for both outcomes. If only
        // WinSilver is set, a loss earns no items but is still checked, counted and given
        // experience. A tutorial that was already paid becomes non-paying and is still recorded.
        bool pays = row.WinSilver + row.LossSilver + row.WinSkillCard + row.LossSkillCard + row.WinDrinks + row.LossDrinks > 0
                    && !(tutorial && tx.GetValue(r.UserId, FirstTutorialPaid) != 0);
        // Practice kinds pay nothing and count nothing; every paying kind must hold plausible figures.
        if (pays) Settlement.Require(s, _c.Rules, _c.Log, r.UserId, tutorial ? 1 : 0);

        string print = Settlement.Fingerprint(r);
        // An offline match gets its id only when it is stored below, so the form's fingerprint
        // stands in for it. With a window of 60 seconds, the same result from the same user is
        // refused if an entry holds it since NowMs - 60,000. The test comes before any change to
        // the user.
        if (tx.HasEntryWithFingerprint(r.UserId, print, r.NowMs - _c.Rules.RepeatSettlementWindowSeconds * 1000))
            throw new RouteError(HttpError.MatchHadGetDoubleReward, "the same result again");

        bool win = pays && Settlement.IsWin(s);
        var reward = new RewardInfo();
        if (pays)
        {
            reward.SilverAmount = Math.Min(win ? row.WinSilver : row.LossSilver, _c.Rules.MaxMatchSilverReward);
            reward.SkillCardsAmount = win ? row.WinSkillCard : row.LossSkillCard;
            reward.DrinksAmount = win ? row.WinDrinks : row.LossDrinks;
            Add(me, reward);
            // Offline matches have their own totals and leave TotalMatches and WinStreak alone;
            // the result below reports those two unchanged.
            me.TotalOfflineMatches++;
            if (win) me.OfflineMatchesWon++;
            AfterMatch(tx, r, me, s, win, online: false);
            // Written in the same transaction as the reward, so the payment and its mark are
            // stored together.
            if (tutorial) tx.SetValue(r.UserId, FirstTutorialPaid, 1);
        }
        s.TotalMatches = me.TotalMatches;
        s.WinStreak = me.WinStreak;
        // Judges the figures again instead of using win, which is false for every non-paying kind;
        // otherwise a cup match without a reward would always count as lost.
        if (type == (int)MatchTypeOffline.CupMatch) AdvanceCup(tx, r.UserId, param, Settlement.IsWin(s));
        // As in CreateOnline, AddMatch has to put the new id into s, because the entry below takes
        // its MatchId from there.
        tx.AddMatch(r.UserId, online: false, type, r.NowMs, s);
        tx.SaveEntry(new MatchEntry
        {
            MatchId = s.MatchID, UserId = r.UserId, PlayerId = myPlayerId, State = EntryState.Settled,
            Fingerprint = print, CreatedMs = r.NowMs, Reward = reward, Result = s,
        });
        return RouteRequest.Ok(ResultReply(tx, r, s, reward, param));
    }

    /// <summary>
    /// Works for online and offline matches alike, so it does its own checks instead of using
    /// OpenEntry, which wants an online entry still in play. An entry that CloseUnsettledEntries
    /// closed as lost also qualifies, since it is settled and has a result.
    /// </summary>
    private byte[] DoubleReward(RouteRequest r, IStoreTransaction tx)
    {
        var match = tx.GetMatch(r.U64("matchID"));
        var entry = match == null ? null : tx.GetEntry(match.MatchId, r.UserId);
        if (match == null || entry == null || entry.State != EntryState.Settled || entry.Result == null) throw new RouteError(HttpError.MatchIdnotExist);
        if (r.U64("myPlayerID") != entry.PlayerId) throw new RouteError(HttpError.MatchErrorCantFindPlayer);
        if (r.Has("isOnlineGame") && r.Flag("isOnlineGame") != match.Online) throw new RouteError(HttpError.MatchIdnotExist, "another kind of match");
        if (entry.Doubled) throw new RouteError(HttpError.MatchHadGetDoubleReward);
        var me = Me(tx, r);
        var single = entry.Reward ?? new RewardInfo();
        // Trophies count for the ranking and are never doubled; losses are not doubled either.
        var again = new RewardInfo
        {
            GoldAmount = Math.Max(0, single.GoldAmount),
            SilverAmount = Math.Min(Math.Max(0, single.SilverAmount), _c.Rules.MaxMatchSilverReward),
            DrinksAmount = Math.Max(0, single.DrinksAmount),
            SkillCardsAmount = Math.Max(0, single.SkillCardsAmount),
            PlayerCardsAmount = Math.Max(0, single.PlayerCardsAmount),
        };
        // For a single reward of 300 silver and 5 trophies this adds 300 silver and no trophies.
        // The second payment is capped by MaxMatchSilverReward, even for an online match whose
        // first payment had the online cap.
        Add(me, again);
        tx.SaveUser(me);
        // Doubled is what refuses the next request; IsRewardDouble only tells the client.
        entry.Doubled = true;
        entry.Result.IsRewardDouble = true;
        tx.SaveEntry(entry);
        return RouteRequest.Ok(ResultReply(tx, r, entry.Result, again, entry.Result.ParamBase64ForMatch));
    }

    private byte[] Refund(RouteRequest r, IStoreTransaction tx)
    {
        var (match, entry) = OpenEntry(r, tx);
        var me = Me(tx, r);
        // Returns the fee noted in the entry, not the level's current cost. The match stays
        // counted in TotalMatches.
        Add(me, Currency.Silver, entry.Fee);
        tx.SaveUser(me);
        // CloseUnsettledEntries takes a refunded entry as a member's end, so another entry of this
        // match that is still in play will later be closed as lost.
        entry.State = EntryState.Refunded;
        tx.SaveEntry(entry);
        var info = match.Info.Clone();
        info.MyplayerID = entry.PlayerId;
        info.IsMeRedTeam = IsRedSeat(match.Info, entry.PlayerId);
        info.MySilverAfterFee = me.SilverAmount;
        info.TotalMatches = me.TotalMatches;
        info.WinStreak = me.WinStreak;
        var reply = new MatchResultResponse { MatchInfo = info, UserInformation = FullUser(tx, r.UserId, _c.Rules) };
        if (entry.Fee > 0) reply.ListRewardItem.Add(new LootBoxItem { ItemID = (ulong)Currency.Silver, ItemAmmount = entry.Fee });
        return RouteRequest.Ok(reply);
    }

    /// <summary>
    /// Closes the online entries still in play <see cref="BackendRules.UnsettledOnlineEntryMinutes"/> after
    /// their match started, so no fee stays taken without an outcome. When another member of the match
    /// came to an end (settled it, or was refunded because somebody left) and in a robot match, an entry
    /// still in play is the one of a player who left: it counts as a lost match (the level's loss, the
    /// streak ended, the fee kept). When no member of a match with other players came to an end, the
    /// match broke down for all (a lost server, every device gone): each fee is returned. Returns the
    /// number of entries closed.
    /// </summary>
    public int CloseUnsettledEntries(IStoreTransaction tx, long nowMs)
    {
        // A limit of 30 minutes, for example, is 1,800,000 ms; the long factor keeps the product
        // from overflowing an int.
        long startedBefore = nowMs - _c.Rules.UnsettledOnlineEntryMinutes * 60_000L;
        int closed = 0;
        // Takes at most 200 matches per call, oldest first. Closed entries drop out of this query,
        // so a later call goes on with the rest.
        foreach (ulong matchId in tx.OnlineMatchesWithOpenEntries(startedBefore, 200))
        {
            var match = tx.GetMatch(matchId);
            if (match == null) continue;
            // Loads the closed entries too, since the members who came to an end decide how the
            // open ones are treated. OfType drops users for whom no entry is found.
            var entries = tx.EntryUsers(matchId).Select(u => tx.GetEntry(matchId, u)).OfType<MatchEntry>().ToList();
            // Must be decided before the loop changes any state. With two entries in play both are
            // refunded; decided inside the loop, the second would see the first as refunded and be
            // closed as lost. With one settled and one in play, the latter is lost.
            bool brokeDown = !match.Info.IsRobat && entries.All(e => e.State == EntryState.Playing);
            foreach (var entry in entries.Where(e => e.State == EntryState.Playing))
            {
                var me = tx.GetUser(entry.UserId);
                if (me == null) continue;
                var result = match.Info.Clone();
                result.MatchID = matchId;
                result.MyplayerID = entry.PlayerId;
                result.IsMeRedTeam = IsRedSeat(match.Info, entry.PlayerId);
                // Sets this result apart from a played one, which CopyFigures marks as finished.
                result.IsFinished = false;
                var reward = new RewardInfo();
                if (brokeDown)
                {
                    Add(me, Currency.Silver, entry.Fee);
                    entry.State = EntryState.Refunded;
                }
                else
                {
                    // A level missing from the table closes the entry without a loss. Calling
                    // Level here would throw and stop the whole run.
                    if (_c.Tables.OnlineLevels.TryGetValue(match.Level, out var level))
                    {
                        reward.CupAmount = -Math.Min(level.LossCup, me.CupAmount);
                        reward.SkillCardsAmount = level.LossSkillCard;
                        reward.DrinksAmount = level.LossDrinks;
                    }
                    Add(me, reward);
                    // AfterMatch is not used, so a player who left gets no experience and no daily
                    // counts.
                    me.WinStreak = 0;
                    entry.State = EntryState.Settled;
                }
                result.TotalMatches = me.TotalMatches;
                result.WinStreak = me.WinStreak;
                tx.SaveUser(me);
                // For a returned fee this reward is empty: the silver is the player's own money
                // and not something won.
                entry.Reward = reward;
                entry.Result = result;
                tx.SaveEntry(entry);
                _c.Log.LogInformation("match {Match}: the unsettled entry of user {User} closed {How}", matchId, entry.UserId,
                    brokeDown ? "with its fee returned (no member finished the match)" : "as a lost match (the player left)");
                closed++;
            }
        }
        return closed;
    }

    private byte[] Drink(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var mine = MyCharacter(tx, r, "myPlayerID");
        int drink = r.I32("drinkID");
        // Allows the 17 ids from 0 to 16. The cost is the same for each, and the id is only echoed
        // in the reply.
        if (drink is < 0 or > 16) throw new RouteError(HttpError.UnknowError, "no such drink");
        Charge(me, Currency.Drinks, _c.Rules.RestDrinkCost, HttpError.IncreasingStaminaNotEnoughDrinks);
        tx.SaveUser(me);
        return RouteRequest.Ok(new DrinkIncreasingStaminaInfo { PlayerID = mine.PlayerID, DrinkID = drink, DrinksAmount = me.DrinksAmount });
    }

    // ---- robot ----

    private byte[] Robot(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        // NumberStyles.None accepts digits only, so a sign, a space or a separator is refused.
        if (!int.TryParse(r.Text("level", 8), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int levelId))
            throw new RouteError(HttpError.UnknowError, "level");
        // Called only for its error on an unknown level; the row is not needed.
        Level(levelId);
        // A percentage from 0 to 100. Text that is no number, NaN and infinity count as 0, which
        // leads to the lowest difficulty.
        double winRate = double.TryParse(r.Text("winRate", 32), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double w) && double.IsFinite(w)
            ? Math.Clamp(w, 0, 100) : 0;
        int overall = Math.Clamp(r.I32("overall", 0), 0, 10_000);

        var rows = _c.Tables.Characters.Values.Where(c => c.Enabled).OrderBy(c => c.Index).ToList();
        if (rows.Count == 0) throw new RouteError(HttpError.UnknowError, "no characters");
        // The rows are sorted by index first, so the pick depends on the random number alone and
        // not on the table's own order.
        var row = rows[_c.Random.Next(rows.Count)];
        var robot = NewCharacter(row, 0, _c.Tables);
        // The robot's level brings its overall near the player's.
        int best = 0;
        // Keeps the last level before the overall first exceeds the player's. For a target of 50
        // and levels giving 40, 46 and 52 it stops at k = 2 with best = 1. If level 0 is already
        // stronger, best stays 0.
        for (int k = 0; k <= row.TopLevel; k++)
        {
            SetAbilities(robot, row, k);
            if (robot.Overall > overall) break;
            best = k;
        }
        // SetAbilities changes the robot itself, and after a break it holds the level that was too
        // strong, so the chosen one is applied again.
        SetAbilities(robot, row, best);
        // The random part, 1 to 2,147,483,646, fills only low bits, so the id stays above
        // RobotIdBase and below 2^63. CreateOnline recognises a robot by this range; the robot
        // itself is not stored.
        ulong id = RobotIdBase | (ulong)_c.Random.NextInt64(1, int.MaxValue);
        robot.PlayerID = id;
        robot.UserID = id;
        // The opponent is modelled on the player: trophies differ by at most 20 and never go below
        // 0, and 50 matches at a win rate of 40 give 20 wins.
        var opp = new UserInformation
        {
            UserID = id,
            NickName = "Robot" + (id % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture),
            CurrentChoicePlayerIndex = row.Index,
            CupAmount = Math.Max(0, me.CupAmount + _c.Random.Next(-20, 21)),
            TotalMatches = me.TotalMatches,
            MatchesWon = (ulong)(me.TotalMatches * winRate / 100),
            Level = Math.Max(1, me.Level),
        };
        opp.ListPlayersInfoOnServe.Add(robot);
        // Each bound belongs to the higher step: 29.9 gives 0, 30 gives 1, 50 gives 2 and 70 gives
        // 3.
        int difficulty = winRate < 30 ? 0 : winRate < 50 ? 1 : winRate < 70 ? 2 : 3;
        return RouteRequest.Ok(new NetMessage_RequestOnlineRobot { OppUserInfo = opp, OppPlayerInfo = robot, DifficultyItemIndex = difficulty });
    }

    // ---- cup ----

    private static T ParseBase64<T>(RouteRequest r, string field, MessageParser<T> parser) where T : IMessage<T>
    {
        // Base64 needs four characters for three bytes: 65,536 bytes take 87,384 characters, and
        // the limit of 87,389 leaves room for rounding and padding.
        var text = r.Text(field, MaxCupBytes * 4 / 3 + 8);
        try
        {
            return parser.ParseFrom(Convert.FromBase64String(text));
        }
        catch (Exception ex) when (ex is FormatException or InvalidProtocolBufferException)
        {
            // Broken Base64 and a broken message both become a refused request that names the
            // field; other exceptions pass through.
            throw new RouteError(HttpError.UnknowError, field + " is not a record");
        }
    }

    /// <summary>
    /// A settled cup match moves the stored cup on: the echoed step + 1 with the echoed round's scores,
    /// and lost after a loss. Only a result for the stored cup's own round counts: a result that does not
    /// decode, names another step, lists a different number of pairings, or comes for a finished cup
    /// leaves the cup as it is (the match is still settled).
    /// </summary>
    private static void AdvanceCup(IStoreTransaction tx, ulong userId, string paramBase64, bool won)
    {
        var cup = tx.GetCup(userId);
        // Only a cup still running moves on. The upper bound also keeps the step increment below
        // from going beyond the last round.
        if (cup == null || cup.IsLost || cup.CurrentCupStep is < CupMatchStep.Start or > CupMatchStep.Finish4In2) return;
        MatchParamForCup param;
        try
        {
            param = MatchParamForCup.Parser.ParseFrom(Convert.FromBase64String(paramBase64));
        }
        catch (Exception ex) when (ex is FormatException or InvalidProtocolBufferException)
        {
            return;
        }
        // The shift uses the step's numeric value: 0 gives 8 pairings, 1 gives 4, 2 gives 2 and 3
        // gives 1.
        int pairings = 8 >> (int)cup.CurrentCupStep;
        // The step comparison also stops a cup result from counting twice: once the cup has moved
        // on, the same result names an older step.
        if (param.CurrentCupStep != cup.CurrentCupStep || param.Scores.Count != pairings) return;
        var next = cup.CurrentCupStep + 1;
        // Scores are filed under the step being reached, not the one just left; the default case
        // is the final, reached from Finish4In2.
        var list = next switch
        {
            CupMatchStep.Finish16In8 => cup.Scores16In8,
            CupMatchStep.Finish8In4 => cup.Scores8In4,
            CupMatchStep.Finish4In2 => cup.Scores4In2,
            _ => cup.Scores2In1,
        };
        list.Clear();
        list.AddRange(param.Scores);
        cup.CurrentCupStep = next;
        // The step advances after a loss as well, so the lost round's scores are kept; the flag
        // then makes every later result return early.
        if (!won) cup.IsLost = true;
        tx.SaveCup(userId, cup);
    }

    private byte[] CreateCup(RouteRequest r, IStoreTransaction tx)
    {
        // Both fields are decoded and the player count is checked before anything is saved, so a
        // bad form leaves the stored cup alone.
        var players = ParseBase64(r, "playersInfoBase64", CupPlayersInfo.Parser);
        var cup = ParseBase64(r, "cupsDatasBase64", CupMatchInfo.Parser);
        if (players.ListPlayersInfoOnServe.Count > 64) throw new RouteError(HttpError.UnknowError, "too many cup players");
        // Replaces any player list inside the cup record, so the list that is stored is the one
        // whose length was checked.
        cup.CupPlayersInfo = players;
        tx.SaveCup(r.UserId, cup);
        return RouteRequest.Ok();
    }
}
