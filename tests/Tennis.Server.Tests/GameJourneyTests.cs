/*
 * Drives a real server through whole player stories and checks the totals in its replies. The
 * first test is one chain: each step starts from the balances the step before it left, so adding,
 * removing or moving a step changes the numbers expected further down. Where a reward is not
 * fixed, the expected total is worked out from the reply or from a fresh read of the record. The
 * second test runs two servers one after the other on the same folder and compares the account
 * before and after.
 */
using ProtHttpHead;
using Protobuf;

namespace Tennis.Server.Tests;

/// <summary>A player's way through the game against the real server and its SQLite file.</summary>
public class GameJourneyTests
{
    /// <summary>
    /// Marks are bit masks: each item is one bit, and several are joined with a bitwise or.
    /// </summary>
    private const ulong RacketMark = 2;          // 900 silver in the racket table
    private const ulong ServeSuperSkill = 1048576; // 10 skill cards, open to character 0

    [Fact]
    public async Task A_guest_plays_through_the_economy_and_every_reply_carries_new_totals()
    {
        // Has a server of its own, so the exact balances below cannot be disturbed by another
        // test. The client is declared later and is therefore disposed first.
        await using var b = await LocalBackend.StartAsync();
        using var a = new GameClient(b.Server.BaseUrl);

        // Sign-up and sign-in: a 128-bit account text, the starting balances, no character yet.
        var user = await a.SignUpGuest();
        Assert.Matches("^[0-9a-f]{32}$", a.GuestAccount);
        Assert.Equal((50L, 2000L, 10L, 10L, LoginSKD.NormalGuest, 1), (user.GoldAmount, user.SilverAmount, user.DrinksAmount, user.SkillCardAmount, user.LoginSDK, user.Level));
        Assert.Empty(user.ListPlayersInfoOnServe);
        // The exchange near the end relies on this rate: 10 gold gives 1000 silver.
        Assert.Equal(100, user.GoldSilvelRate);

        // The first character is free, and only the first.
        user = await a.Call(UserInformation.Parser, 1, 14, ("playerindex", "0"), ("unlocktype", "0"));
        var player = Assert.Single(user.ListPlayersInfoOnServe);
        Assert.Equal((0, 0), (player.CharacterIndex, user.CurrentChoicePlayerIndex));
        // The overall value is the plain sum of six figures, 460 here, not an average.
        Assert.Equal(80 + 75 + 80 + 80 + 70 + 75, player.Overall);
        Assert.Equal(HttpError.PlayerUnlockPlayerNotExist, (await a.Post(1, 14, ("playerindex", "1"), ("unlocktype", "0"))).Error);
        // Call does not store its reply, so the client still holds the record from before the
        // character. Adding it by hand lets PlayerId work without a refresh.
        a.User.ListPlayersInfoOnServe.Add(player);

        // An offline win, 2 games to 1: the quick-match row pays 200 silver, 1 skill card, 2 drinks.
        var form = a.OfflineResult(2, 1, "4,2,4", "2,4,1");
        var result = await a.Call(MatchResultResponse.Parser, 4, 3, form);
        Assert.NotEqual(0UL, result.MatchInfo.MatchID);
        // Starting balances plus the reward: 2000 + 200 silver, 10 + 1 skill cards, 10 + 2 drinks.
        Assert.Equal((2200L, 11L, 12L), (result.UserInformation.SilverAmount, result.UserInformation.SkillCardAmount, result.UserInformation.DrinksAmount));
        Assert.Equal((1UL, 1UL), (result.UserInformation.TotalOfflineMatches, result.UserInformation.OfflineMatchesWon));
        // The match reply leaves the characters out, so it could not stand in for the client's
        // stored record.
        Assert.Empty(result.UserInformation.ListPlayersInfoOnServe);
        Assert.Contains(result.ListRewardItem, i => i.ItemID == 1 && i.ItemAmmount == 200);
        // Sending the identical form again must be refused, or a repeated request would pay twice.
        Assert.Equal(HttpError.MatchHadGetDoubleReward, (await a.Post(4, 3, form)).Error);

        // The doubled reward pays once.
        var doubleForm = new[] { ("matchID", result.MatchInfo.MatchID.ToString()), ("matchType", "0"), ("myPlayerID", a.PlayerId.ToString()), ("isOnlineGame", "False") };
        var doubled = await a.Call(MatchResultResponse.Parser, 4, 8, doubleForm);
        Assert.True(doubled.MatchInfo.IsRewardDouble);
        // Doubling adds the same reward once more: 2200 + 200, 11 + 1 and 12 + 2.
        Assert.Equal((2400L, 12L, 14L), (doubled.UserInformation.SilverAmount, doubled.UserInformation.SkillCardAmount, doubled.UserInformation.DrinksAmount));
        Assert.Equal(HttpError.MatchHadGetDoubleReward, (await a.Post(4, 8, doubleForm)).Error);
        // Reads the balance back to show that the refused second attempt paid nothing.
        Assert.Equal(2400, (await a.Refresh()).SilverAmount);

        // A prop: bought with silver, then worn.
        var prop = await a.Call(UnlockOrChoiceProp.Parser, 3, 0, ("playerID", a.PlayerId.ToString()), ("propType", "1"), ("propMark", RacketMark.ToString()));
        // 2400 - 900 leaves 1500. The unlocked mask is 3 because bit 1 was there already and the
        // racket adds bit 2; buying also makes it the current one.
        Assert.Equal((1500L, RacketMark | 1, RacketMark), (prop.SilverAmount, prop.UnlockPropMark, prop.CurrentPropMark));
        prop = await a.Call(UnlockOrChoiceProp.Parser, 3, 1, ("playerID", a.PlayerId.ToString()), ("propType", "1"), ("propMark", RacketMark.ToString()));
        Assert.Equal(RacketMark, prop.CurrentPropMark);
        // Mark 4 is not in the unlocked mask of 3, so it cannot be worn.
        Assert.Equal(HttpError.PropErroDidnotUnlock, (await a.Post(3, 1, ("playerID", a.PlayerId.ToString()), ("propType", "1"), ("propMark", "4"))).Error);

        // A skill: unlocked with skill cards, then equipped.
        var skill = await a.Call(UnlockOrEquipSkill.Parser, 2, 0, ("playerID", a.PlayerId.ToString()), ("skillMark", ServeSuperSkill.ToString()));
        // 12 skill cards less the price of 10.
        Assert.Equal(2, skill.SkillCardsAmount);
        // Tests the single bit, since the mask may hold other skills too.
        Assert.NotEqual(0UL, skill.UnlockSkillMark & ServeSuperSkill);
        skill = await a.Call(UnlockOrEquipSkill.Parser, 2, 1, ("playerID", a.PlayerId.ToString()), ("skillMark", ServeSuperSkill.ToString()));
        Assert.NotEqual(0UL, skill.CurrentSkillMark & ServeSuperSkill);

        // The loot box a new account holds opens at once; then none waits.
        var box = await a.Call(LootBoxRewardInfo.Parser, 5, 1);
        // Item 1 is silver, as in the match reward above. The box contents are not fixed, so its
        // silver is summed from the reply; a box without any adds 0.
        long boxSilver = box.ListBoxItem.Where(i => i.ItemID == 1).Sum(i => i.ItemAmmount);
        Assert.Equal(1500 + boxSilver, box.RewardInfo.SilverAmount);
        Assert.Equal(HttpError.UnknowError, (await a.Post(5, 1)).Error);
        var afterBox = await a.Refresh();
        Assert.Equal(0, afterBox.LootBoxAmmount);

        // The lucky spin: the day's first single spin is free, the next one costs its price.
        var wheel = await a.Call(SpinItemsInfo.Parser, 1, 21);
        Assert.Equal(8, wheel.ListBoxItem.Count);
        var spin = await a.Call(SpinRewardInfo.Parser, 1, 22);
        // Turns positions into an amount of one item. A position that occurs twice counts twice,
        // and prizes of another kind add 0.
        long Won(SpinRewardInfo s, ulong key) => s.ListRewardIndex.Where(i => wheel.ListBoxItem[i].ItemID == key).Sum(i => wheel.ListBoxItem[i].ItemAmmount);
        // No price is subtracted here, which is what proves the first spin free; the next check
        // subtracts it.
        Assert.Equal(afterBox.SilverAmount + Won(spin, 1), spin.RewardInfo.SilverAmount);
        var paid = await a.Call(SpinRewardInfo.Parser, 1, 22);
        Assert.Equal(spin.RewardInfo.SilverAmount - wheel.SpinOneTimeSilver + Won(paid, 1), paid.RewardInfo.SilverAmount);
        var five = await a.Call(SpinRewardInfo.Parser, 1, 23);
        Assert.Equal(5, five.ListRewardIndex.Count);

        // Daily tasks: signed in and won today; the sign-in task pays once.
        var tasks = await a.Call(DailyTaskDatas.Parser, 9, 0);
        // Seven spins are the free one, the paid one and the five together. The win counts once,
        // although its form was sent twice and its reward doubled.
        Assert.Equal((1UL, 1UL, 7UL), (tasks.Singin, tasks.Win, tasks.LuckySpin));
        // The five spins left a balance that was not checked, so it is read again before the
        // claim.
        var before = await a.Refresh();
        var claim = await a.Call(DailyGerRewardInfo.Parser, 9, 1, ("idMark", "1"));
        Assert.Equal(1UL, claim.GetRwardFlag);
        Assert.Equal(before.SilverAmount + 200, claim.RewardInfo.SilverAmount);
        Assert.Equal(HttpError.DailyTaskHaveGotReward, (await a.Post(9, 1, ("idMark", "1"))).Error);
        Assert.Equal(HttpError.DailyTaskNotToTarget, (await a.Post(9, 1, ("idMark", "4"))).Error);
        var all = await a.Call(DailyGerRewardInfo.Parser, 9, 2);
        // The flag gathers claimed tasks: bit 1 from the single claim stays, and claiming all adds
        // 2 and 128, giving 131.
        Assert.Equal(1UL | 2 | 128, all.GetRwardFlag);
        // With nothing left to claim, the error is the one for an unreached target, not the one
        // for a reward already taken.
        Assert.Equal(HttpError.DailyTaskNotToTarget, (await a.Post(9, 2)).Error);

        // Gold for silver at the rate of the record.
        before = await a.Refresh();
        var exchange = await a.Call(GoldAndSilverInfo.Parser, 1, 6, ("gold", "10"));
        Assert.Equal((before.GoldAmount - 10, before.SilverAmount + 1000), (exchange.GoldAmount, exchange.SilverAmount));
        Assert.Equal(HttpError.BuyErrorNotEnoughGold, (await a.Post(1, 6, ("gold", "100000"))).Error);

        // A friend request, accepted by the other player.
        using var f = new GameClient(b.Server.BaseUrl);
        // This player never takes a character; a guest account is enough for the friend routes.
        var friend = await f.SignUpGuest();
        Assert.Equal(HttpError.SocialFriendCantAddSelf, (await a.Post(10, 0, ("otherUserID", user.UserID.ToString()), ("nickName", ""), ("playerIndex", "0"))).Error);
        Assert.Equal(0, (await a.Post(10, 0, ("otherUserID", friend.UserID.ToString()), ("nickName", user.NickName), ("playerIndex", "0"))).Code);
        // The request waits on the receiver's side, and accepting it must move the sender from the
        // waiting list to the friends list.
        var waiting = await f.Call(UserInformation.Parser, 10, 4);
        Assert.Equal(user.UserID, Assert.Single(waiting.ListAgreeFriendslist).UserID);
        var accepted = await f.Call(UserInformation.Parser, 10, 1, ("otherUserID", user.UserID.ToString()), ("nickName", friend.NickName), ("playerIndex", "0"));
        Assert.Equal(user.UserID, Assert.Single(accepted.ListFriendslist).UserID);
        Assert.Empty(accepted.ListAgreeFriendslist);
        // One acceptance makes the friendship mutual, so the sender's list is checked as well.
        Assert.Equal(friend.UserID, Assert.Single((await a.Call(UserInformation.Parser, 10, 4)).ListFriendslist).UserID);
        var found = await f.Call(ChatUserList.Parser, 10, 6, ("searchInfo", user.UserID.ToString()), ("isNumber", "True"));
        Assert.Contains(found.ListUserInfo, u => u.UserID == user.UserID);

        // The rankings list the player.
        var trophies = await a.Call(RankTrophesInfo.Parser, 8, 10);
        Assert.Contains(trophies.CurrentTrophesRankList.ListRank, r => r.UserID == user.UserID);
        // Both times come from the same reply, so the clock of the test machine plays no part.
        Assert.True(trophies.CurrentSeasonFinishTime > trophies.RankUTCTimeFromServer);
        Assert.Contains((await a.Call(RankList.Parser, 8, 11)).ListRank, r => r.UserID == user.UserID);
        Assert.Contains((await a.Call(RankList.Parser, 8, 12)).ListRank, r => r.UserID == user.UserID);
    }

    [Fact]
    public async Task A_restart_keeps_every_account_and_balance_because_the_file_is_the_truth()
    {
        // Both servers get this folder, which must outlive the first one for the test to mean
        // anything.
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        string account;
        UserInformation saved;
        // The block ends the first server before the second opens the same file.
        await using (var first = await LocalBackend.StartAsync(folder: folder))
        {
            using var a = new GameClient(first.Server.BaseUrl);
            await a.SignUpWithCharacter();
            // A lost match and a purchase move the record away from its starting values, so a
            // freshly created account could not pass the comparison.
            await a.Call(MatchResultResponse.Parser, 4, 3, a.OfflineResult(1, 2, "4,1,2", "1,4,4"));
            await a.Call(UnlockOrChoiceProp.Parser, 3, 0, ("playerID", a.PlayerId.ToString()), ("propType", "1"), ("propMark", RacketMark.ToString()));
            account = a.GuestAccount;
            // Taken after the last change, so it is the state the second server has to reproduce.
            saved = await a.Refresh();
        }
        await using var second = await LocalBackend.StartAsync(folder: folder);
        using var again = new GameClient(second.Server.BaseUrl);
        // The new client has no cookies, so only the stored account can let it in; a guest's
        // password is its account text.
        var back = await again.SignIn(account, account);
        Assert.Equal(saved.UserID, back.UserID);
        Assert.Equal((saved.GoldAmount, saved.SilverAmount, saved.DrinksAmount, saved.SkillCardAmount, saved.TotalOfflineMatches, saved.Exp),
            (back.GoldAmount, back.SilverAmount, back.DrinksAmount, back.SkillCardAmount, back.TotalOfflineMatches, back.Exp));
        // Compares the characters one by one and by value, not by reference.
        Assert.Equal(saved.ListPlayersInfoOnServe, back.ListPlayersInfoOnServe);
    }
}
