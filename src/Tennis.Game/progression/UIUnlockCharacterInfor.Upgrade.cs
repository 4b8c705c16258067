/*
 * Drives buying a character and raising its abilities, from button set-up through backend request
 * to repainted window. InitButton works out the price and wires the buttons; a tap on unlock goes
 * to the pop-up class, whose static step serves both windows. The training view depends on a
 * ladder computed from the character row and the user's record: the ladder must be rebuilt before
 * its values are shown, and the preview it leaves behind feeds the upgrade animation. Replies are
 * written to the shared user data first, and the window is touched only if it is still there. A
 * drag helper edits ability values in non-release builds.
 */
using System.Collections;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

// Unlocking, the upgrade ladder and training view, the cooldown with its advertisement, super shots
// and the upgrade dots.
public sealed partial class UIUnlockCharacterInfor
{
    public const string TrainKey = "Roster_Train";
    public const string UnlockSound = "ToBundle/Sounds/UnlockPlayer.mp3";
    public const string LevelUpSound = "ToBundle/Sounds/levelUp.ogg";
    public const string UnlockEvent = "unlockplayer";
    /// <summary>
    /// Delay between applying an upgrade reply and rebuilding the training view, which gives the
    /// row and total animations time to run before their values are replaced.
    /// </summary>
    public const float UpgradeWaitSeconds = 1f;

    /// <summary>
    /// This list and the four after it are parallel, index 0 to 5: speed, power, stamina, forehand,
    /// backhand, serve. The ability rows are matched to them by the same index, so a change of
    /// order has to be made in both.
    /// </summary>
    public List<int> list_abilityDefault { get; } = new();
    public List<int> list_abilityMax { get; } = new();
    public List<int> list_deltaAbility { get; } = new();
    public List<int> list_currentUpdateValue { get; } = new();
    /// <summary>
    /// Left empty when no level follows the current one, so its count must be checked before it is
    /// indexed.
    /// </summary>
    public List<int> list_nextUpdateValue { get; } = new();
    /// <summary>
    /// Number of levels on the ladder, equal to the largest gap between an ability's default and
    /// maximum. Gaps of 10, 4, 6, 6, 8 and 2 give 10 levels, and the ability with the gap of 10
    /// gains one point per level.
    /// </summary>
    public int currentPlayerMaxlevelUpCount { get; private set; }
    public bool isCurrentMaxLevel { get; private set; }
    /// <summary>
    /// Set by InitTrainningButton from the clock at that moment. Upgrade does not rely on it and
    /// compares the times again when the button is tapped.
    /// </summary>
    public bool isInTrainningCD { get; private set; }

    public SceneObject? go_trainingGroup { get; set; }
    public SceneObject? go_upgradeGroup { get; set; }
    public SceneObject? go_unlockPriceRoot { get; set; }
    public Image? image_unlockSilver, image_unlockGold, image_unlockCards;
    public Label? text_unlockPrice, text_countDown, text_drinks1, text_drinks5;
    public Image? image_adMarker;

    // Super-shot counter.
    public SceneObject? go_superShotRoot { get; set; }
    public SceneObject? go_superShotNextRoot { get; set; }
    public Image? image_superShotArrow;
    public Label? text_superShotPrice;
    /// <summary>
    /// Toggles in slot order: InitUpgradeSupperShoot lights them from index 0 and touches at most
    /// three. Shorter arrays are accepted because each index is checked against the length.
    /// </summary>
    public ToggleSuperPower[] currentSuperShots { get; set; } = [];
    public ToggleSuperPower[] nextSuperShots { get; set; } = [];

    /// <summary>The price the unlock button shows now.</summary>
    public long UnlockPrice { get; private set; }

    /// <summary>The button step: choose and unlock shown as they apply, the unlock price, every handler replaced.</summary>
    public void InitButton()
    {
        var row = Row;
        var card = elementUnlockCharacter;
        if (row == null || card == null) return;
        var user = User;
        bool chosen = user != null && user.CurrentChoicePlayerIndex == row.Index;
        // A locked character shows both: the backend refuses the choice of a character not owned.
        RosterUi.Show(button_choice, !chosen);
        RosterUi.Show(button_unlock, !card.isPlayerUnlock);
        // All three currency icons are hidden before the switch shows one, so switching from a
        // silver character to a gold one leaves no silver icon behind.
        RosterUi.Show(image_unlockSilver, false);
        RosterUi.Show(image_unlockGold, false);
        RosterUi.Show(image_unlockCards, false);
        RosterUi.Show(go_unlockPriceRoot, !card.isPlayerUnlock);
        switch (row.coinType)
        {
            case 0: RosterUi.Show(image_unlockSilver, true); break;
            case 1: RosterUi.Show(image_unlockGold, true); break;
            case 2: RosterUi.Show(image_unlockCards, true); break;
            // Type 3 can be paid for in two ways, so no single price fits the button. This undoes
            // the Show of the price root a few lines above and therefore has to come after it.
            case 3: RosterUi.Show(go_unlockPriceRoot, false); break;
        }
        // The VIP price applies to coin costs only; a card price is taken as it stands. For type 3
        // the coin cost is still stored here, but UnlockTapped does not use it.
        UnlockPrice = row.coinType == 2 ? row.unlockPlayerCards
            : GlobalUserInfo.Instance.CheckIsVIPEnableNow() ? GameTool.GetVIPPrice(row.unlockCost) : row.unlockCost;
        if (text_unlockPrice != null) text_unlockPrice.Text = RosterUi.N(UnlockPrice);
        RosterUi.OnClick(button_unlock, UnlockTapped);
        RosterUi.OnClick(button_choice, Choose);
        // Cancel sends nothing to the backend: it drops the preview by drawing the normal ability
        // view again.
        RosterUi.OnClick(button_cancelUpgrade, () =>
        {
            SoundsManager.PlayButtonSound();
            InitCharacterValue();
        });
        RosterUi.Show(button_train, card.isPlayerUnlock);
        RosterUi.OnClick(button_train, () =>
        {
            SoundsManager.PlayButtonSound();
            InitCharacterUpgradeValue();
        });
        RosterUi.OnClick(button_upgrade1, () => Upgrade(1));
        RosterUi.OnClick(button_upgrade5, () => Upgrade(5));
        RosterUi.OnClick(button_save, SaveEditedAbilities);
        RosterUi.OnClick(button_left, () => SwitchCharacter(-1));
        RosterUi.OnClick(button_right, () => SwitchCharacter(1));
        UIManager.SendMessageToWindow(WindowKey, WndMessaeID.UIAll_RefreshUpgradeNotice);
    }

    private void UnlockTapped()
    {
        SoundsManager.PlayButtonSound();
        var row = Row;
        if (row == null) return;
        // UnlockPrice is the value InitButton last computed, so InitButton has to run after the
        // shown character or the VIP state changes, or the balance is checked against an old
        // price. The callback is null because this window stays open and is refreshed by the
        // messages sent after the unlock.
        if (row.coinType is 0 or 1 or 2) PopUnlockPlayer.InitButtonUnlock(this, UnlockPrice, row, row.coinType, null);
        else if (row.coinType == 3) UIManager.ShowWindow(PopUnlockPlayer.WindowKey, row);
    }

    /// <summary>The ladder: per ability the default, maximum and gap; the values at the current and next level.</summary>
    public void GetUngradeLevleInfo()
    {
        // The lists are refilled in place, so without clearing them a second call would append six
        // more entries and the indexes 0 to 5 would still read the previous character.
        list_abilityDefault.Clear();
        list_abilityMax.Clear();
        list_deltaAbility.Clear();
        list_currentUpdateValue.Clear();
        list_nextUpdateValue.Clear();
        var row = Row;
        if (row == null) return;
        list_abilityDefault.AddRange([row.defaultSpeed, row.defaultPower, row.defaultStamina, row.defaultForeHand, row.defaultBackHand, row.defaultServe]);
        list_abilityMax.AddRange([row.maxSpeed, row.maxPower, row.maxStamina, row.maxForeHand, row.maxBackHand, row.maxServe]);
        // A character without a record counts as level 0, so both the current values and the
        // preview start from the defaults.
        int level = Record?.CurrentLevel ?? 0;
        for (int i = 0; i < 6; i++) list_deltaAbility.Add(list_abilityMax[i] - list_abilityDefault[i]);
        // Clamped so that a row whose maxima all lie below its defaults gives zero levels instead
        // of a negative count; LadderValue then returns the default.
        int n = Math.Max(0, list_deltaAbility.Max());
        currentPlayerMaxlevelUpCount = n;
        for (int i = 0; i < 6; i++)
        {
            list_currentUpdateValue.Add(LadderValue(list_abilityDefault[i], list_deltaAbility[i], n, level));
            // Past the top there is no next value, and the list stays empty for the whole loop
            // because the condition does not depend on i. At level 9 of 10 it is filled, at level
            // 10 it is not.
            if (level + 1 <= n) list_nextUpdateValue.Add(LadderValue(list_abilityDefault[i], list_deltaAbility[i], n, level + 1));
        }
        // With a ladder of zero levels a character at level 0 is already at the maximum, which
        // keeps Upgrade from sending a request.
        isCurrentMaxLevel = level == n;
    }

    /// <summary>An ability's value at level k of n: default + floor(q × k) with q = gap / n, both in single precision.</summary>
    public static int LadderValue(int defaultValue, int gap, int levels, int k)
    {
        // Guards the division below when no ability has room to grow.
        if (levels <= 0) return defaultValue;
        // With a default of 50, a gap of 4 and 10 levels, q is 0.4: level 2 gives 0.8 and stays at
        // 50, level 3 gives 1.2 and shows 51. Keep the division before the multiplication and both
        // in float, since another order or precision can round to the other side of a whole number
        // and shift the result by one.
        float q = (float)gap / levels;
        float product = q * k;
        return defaultValue + (int)MathF.Floor(product);
    }

    /// <summary>The training view: each row previews its current and next value.</summary>
    public void InitCharacterUpgradeValue()
    {
        // Must come first: the maximum flag and both value lists read below are its results.
        GetUngradeLevleInfo();
        RosterUi.Show(go_upgradeGroup, true);
        RosterUi.Show(go_trainingGroup, false);
        RosterUi.Show(text_allBoost, false);
        // Rows are switched off before the maximum test, so a character at the top leaves this
        // method with no ability rows showing. UpgradeFinished handles that case by calling
        // InitCharacterValue.
        foreach (var r in arrayElementAbilityValues) r.SceneObject.SetActive(false);
        i_allAbilityValue = 0;
        i_upgradeAllLevel = 0;
        // The count test also stops the loop when there was no row to build from, as the lists are
        // then empty and indexing them would throw.
        if (isCurrentMaxLevel || list_nextUpdateValue.Count < 6) return;
        for (int i = 0; i < 6 && i < arrayElementAbilityValues.Length; i++)
        {
            // The two totals are kept in fields because PlayUpgradeCharacterAnim later counts the
            // total label from the first to the second.
            i_allAbilityValue += list_currentUpdateValue[i];
            i_upgradeAllLevel += list_nextUpdateValue[i];
            arrayElementAbilityValues[i].SetForUpgrade(list_currentUpdateValue[i], list_nextUpdateValue[i]);
        }
        if ((Record?.CurrentLevel ?? 0) < currentPlayerMaxlevelUpCount)
        {
            RosterUi.Show(image_upgradeAllArrow, true);
            if (text_allAbility != null) text_allAbility.Text = RosterUi.N(i_allAbilityValue);
            if (text_upgradeAll != null) text_upgradeAll.Text = RosterUi.N(i_upgradeAllLevel);
        }
        SetBadge(i_allAbilityValue);
        InitTrainningButton();
    }

    /// <summary>The cooldown count-down and the drink prices of the two upgrades.</summary>
    public void InitTrainningButton()
    {
        var record = Record;
        if (record == null)
        {
            isInTrainningCD = false;
            return;
        }
        // Both times are in seconds. An unfreeze time of 1000 with the clock at 940 leaves 60 and
        // counts as cooling; at exactly 1000 the remainder is 0 and upgrading is open, which
        // matches the comparison in Upgrade.
        long remaining = record.UnfreezeLvUpUTCTime - RosterUi.NowSeconds;
        isInTrainningCD = remaining > 0;
        RosterUi.Show(text_countDown, isInTrainningCD);
        // During the cooldown the single upgrade button stays and trades its drink price for the
        // advertisement marker, as a tap then plays an advertisement. The five-level button has no
        // such route and is hidden.
        RosterUi.Show(image_adMarker, isInTrainningCD);
        RosterUi.Show(text_drinks1, !isInTrainningCD);
        RosterUi.Show(button_upgrade5, !isInTrainningCD);
        if (isInTrainningCD && text_countDown != null) text_countDown.Text = CommonTool.GetCountDownText(remaining);
        long cost = User?.UpgradeCostDrinks ?? 0;
        if (text_drinks1 != null) text_drinks1.Text = RosterUi.N(cost);
        // Five levels cost five times the single price, the same product Upgrade tests against the
        // user's drinks.
        if (text_drinks5 != null) text_drinks5.Text = RosterUi.N(5 * cost);
    }

    private void Upgrade(int amount)
    {
        SoundsManager.PlayButtonSound();
        var row = Row;
        var record = Record;
        var user = User;
        if (row == null || record == null || user == null || isCurrentMaxLevel) return;
        // Worked out at tap time, because the cooldown may have ended since the buttons were last
        // drawn.
        bool cooling = RosterUi.NowSeconds < record.UnfreezeLvUpUTCTime;
        if (amount == 1 && cooling)
        {
            var ads = AdvertiseManager.Instance;
            if (ads == null)
            {
                Log.Warn("no advertisement manager: the cooldown stays");
                return;
            }
            // The request is made in the advertisement's callback. This path shortens the cooldown
            // and returns without requesting an upgrade, so the level rises only with a later tap,
            // which does cost drinks.
            ads.ShowAD(false, () => new HttpRequest_ReduceCDTimeUpgradePlayer(row.Index, record.PlayerID).DoRequest(bytes =>
            {
                var reply = CommonTool.DeserializeProto<UpgradeAbility>(bytes);
                if (reply == null || !GlobalUserInfo.Instance.UpgradePlayerCDTime(reply))
                {
                    Log.Warn("cooldown reply for a character the user does not own; dropped");
                    return;
                }
                // The new cooldown is already stored by the condition above; only the redraw
                // depends on the window still being open.
                if (!IsClosed) InitButton();
            }));
            return;
        }
        // The button is hidden while cooling, but it may have been drawn before the cooldown
        // applied, so the tap is checked as well.
        if (amount == 5 && cooling)
        {
            MessageBox.ShowMessageBox("AbilityUpGradeOnCdtime", 1);
            return;
        }
        // Having exactly the price is enough: at 3 drinks a level, five levels pass with 15 and
        // are refused with 14. The check only saves a request, as the drinks are not deducted here
        // but taken from the reply.
        if (user.DrinksAmount < amount * user.UpgradeCostDrinks)
        {
            MessageBox.ShowMessageBox("AbilityUpGradeNotEnoughDrinks", 1);
            return;
        }
        new HttpRequest_UpgradePlayer(row.Index, record.PlayerID, amount).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UpgradeAbility>(bytes);
            if (reply == null) return;
            // The upgrade has already happened on the backend, so a closed window still has to
            // store the level and drinks; only the animation and the redraw are skipped.
            if (IsClosed)
            {
                ApplyUpgradeReply(reply);
                return;
            }
            PlayUpgradeCharacterAnim(reply, () => UpgradeFinished(amount));
        });
    }

    private static bool ApplyUpgradeReply(UpgradeAbility reply)
    {
        bool owned = GlobalUserInfo.Instance.UpgradePlayerInfo(reply);
        if (!owned) Log.Warn($"upgrade reply for character {reply.PlayerID}, which the user does not own; its record is dropped");
        // Done even when the character's record was dropped, because the drink balance belongs to
        // the user and not to that character.
        GlobalUserInfo.Instance.UpdateDrinks(reply.DrinksAmount);
        return owned;
    }

    /// <summary>Applies an upgrade reply, plays the rows, total, effect, sound and model animation, then after a second the completion.</summary>
    public void PlayUpgradeCharacterAnim(UpgradeAbility reply, Action? completion)
    {
        // Stored before the message below, so that windows which redraw their drinks on it read
        // the new balance.
        ApplyUpgradeReply(reply);
        UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateDrinks);
        // The lists still hold the preview made before the reply, which is what the animation
        // needs; the completion rebuilds them. Rows whose value stays the same are skipped: a gap
        // of 4 over 10 levels gives +1 at both level 3 and level 4.
        for (int i = 0; i < arrayElementAbilityValues.Length && i < list_nextUpdateValue.Count; i++)
            if (list_currentUpdateValue[i] != list_nextUpdateValue[i]) arrayElementAbilityValues[i].PlayUpgrade();
        if (text_allAbility != null) TextAnim.PlayTextAnim(text_allAbility, i_allAbilityValue, i_upgradeAllLevel, 0.3f);
        if (text_upgradeAll != null) text_upgradeAll.Text = "";
        RosterUi.Show(image_upgradeAllArrow, false);
        SoundsManager.PlayOnShot(null, LevelUpSound, 1f);
        MenuCharacterScene.Instance?.PlayUpgradeAnim();
        StartRoutine(AfterUpgrade(completion));
    }

    private IEnumerator AfterUpgrade(Action? completion)
    {
        yield return new WaitForSeconds(UpgradeWaitSeconds);
        completion?.Invoke();
    }

    private void UpgradeFinished(int amount)
    {
        // Rebuilds the ladder from the record the reply updated, so isCurrentMaxLevel at the end
        // of this method refers to the new level.
        InitCharacterUpgradeValue();
        // InitCharacterUpgradeValue returns before its own call to this at the maximum level, so
        // the cooldown and prices are refreshed here for that case too.
        InitTrainningButton();
        if (amount == 5) InitButton();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_RefreshUpgradeNotice);
        // Nothing is left to preview at the top, so the window goes back to the normal view, as
        // the cancel button does.
        if (isCurrentMaxLevel) InitCharacterValue();
    }

    /// <summary>The super-shot counter: the count now and, below three, the next count and its price.</summary>
    public void InitUpgradeSupperShoot()
    {
        var record = Record;
        RosterUi.Show(go_superShotRoot, record != null);
        if (record == null) return;
        int c = record.MaxSupperShootCount;
        bool full = c > 2;
        RosterUi.Show(go_superShotNextRoot, !full);
        RosterUi.Show(image_superShotArrow, !full);
        RosterUi.Show(button_upgradeSuperShot, !full);
        for (int k = 0; k < 3; k++)
        {
            // With a count of 1 the current row lights one toggle and the next row two, since k <=
            // c reaches one slot further. At 3 the count is full and all current toggles light.
            if (k < currentSuperShots.Length) currentSuperShots[k].SetIsOn(full || k < c, true);
            if (k < nextSuperShots.Length) nextSuperShots[k].SetIsOn(k <= c, true);
        }
        if (full) return;
        // The price comes from the row the record names, and a missing row shows 0.
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(record.CharacterIndex);
        if (text_superShotPrice != null) text_superShotPrice.Text = RosterUi.N(row?.upgradeSupperShootGoldCoin ?? 0);
        RosterUi.OnClick(button_upgradeSuperShot, () =>
        {
            SoundsManager.PlayButtonSound();
            new HttpRequest_UpgradeSupperShootCount(record.PlayerID).DoRequest(bytes =>
            {
                var reply = CommonTool.DeserializeProto<UnlockOrEquipSkill>(bytes);
                if (reply == null) return;
                // The handler keeps the record it was created with, so a late reply updates the
                // character that was paid for even if another is shown by then. The redraw below
                // reads Record afresh and paints the one on screen.
                record.MaxSupperShootCount = reply.MaxSupperShoot;
                GlobalUserInfo.Instance.UpdateSilverOrGold(true, reply.GoldAmount);
                if (IsClosed) return;
                InitUpgradeSupperShoot();
                UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_RefreshGoldAndSilver);
            });
        });
    }

    /// <summary>Non-release builds: the six edited values go to the backend; the reply's record is applied and the view rebuilt.</summary>
    private void SaveEditedAbilities()
    {
        SoundsManager.PlayButtonSound();
        var record = Record;
        // The length check protects V, which reads rows 0 to 5 without testing them.
        if (record == null || ExcelAssetsManager.IsReleaseVersion || arrayElementAbilityValues.Length < 6) return;
        int V(int k) => arrayElementAbilityValues[k].GetCurrentValue();
        // Values go out in row order, which is the ladder's order: speed, power, stamina,
        // forehand, backhand, serve.
        new HttpRequest_ChangeAbilityByEditor(record.PlayerID, V(0), V(1), V(2), V(3), V(4), V(5)).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<CurrentPlayerInfoOnServe>(bytes);
            if (reply == null || !GlobalUserInfo.Instance.UpgradePlayerAbility(reply))
            {
                Log.Warn("ability editor reply for a character the user does not own; dropped");
                return;
            }
            if (IsClosed) return;
            MenuCharacterScene.Instance?.PlayUpgradeAnim();
            InitCharacterValue();
        });
    }

    /// <summary>The upgrade dots show only for the chosen character while it can be upgraded.</summary>
    public void RefreshUpgradeDots()
    {
        var user = User;
        // With no user or no row the dots are switched off rather than left as they were, because
        // show is then false.
        bool show = user != null && Row != null && user.CurrentChoicePlayerIndex == Row.Index
                    && GameTool.CheckCurrentChoicePlayerCanUpgrade(user, RosterUi.NowSeconds);
        foreach (var dot in notifiysForUpgrade) RosterUi.Show(dot, show);
    }
}

/// <summary>
/// The unlock pop-up of characters that can be bought with gold or player cards, and the shared unlock
/// step: the balance check with its way to where the currency is earned, the unlock request and the
/// reply's user record.
/// </summary>
public sealed class PopUnlockPlayer : WndBase
{
    public const string WindowKey = "ToBundle/UI/PopUnlockPlayer.prefab";
    public const string ShopWindowKey = "ToBundle/UI/UI_purchase.prefab";
    public const string SilverWindowKey = "ToBundle/UI/UISilver.prefab";

    public Image? image_head, image_silver, image_gold, image_vipSilver, image_vipGold, image_strikePrice, image_strikeVipPrice;
    public Label? text_price, text_vipPrice, text_playerCards, text_or;
    public SubscriberMarker? vipGroup;
    public Button? button1, button2, button_close;
    /// <summary>
    /// Coin price the pop-up charges, with the VIP price already applied. It is set in InitWindow
    /// and read by the button handler at the moment of the tap.
    /// </summary>
    public long unlockCoins { get; private set; }
    public long unlockPlayerCards { get; private set; }

    /// <summary>The unlock step: a shortage opens a box leading to the currency's source; otherwise the unlock request.</summary>
    public static void InitButtonUnlock(WndBase window, long price, PlayerDefaultInfomation row, int unlockType, Action? callback)
    {
        var user = GlobalUserInfo.Instance.userInfo;
        if (user == null) return;
        // The types are 2 for cards, 1 for gold and anything else for silver. Type 3 must not be
        // passed in, as it would be checked against silver; callers turn it into 1 or 2 first.
        long balance = unlockType switch { 2 => user.PlayerCardAmount, 1 => user.GoldAmount, _ => user.SilverAmount };
        // A balance equal to the price is enough. The request below carries no price, so this
        // value only decides whether to ask the backend, and the new balances arrive with the
        // reply.
        if (balance < price)
        {
            string key = unlockType switch { 2 => "PlayerUnlockNotEnoughPlayerCards", 1 => "PlayerUnlockNotEnoughGold", _ => "PlayerUnlockNotEnoughSilver" };
            MessageBox.ShowMessageBox(key, 2)?.SetButtonEvent(0, () => GoEarn(unlockType), true);
            return;
        }
        new HttpRequest_UnlockPlayer(row.Index, false, unlockType).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UserInformation>(bytes);
            if (reply == null) return;
            // The reply is a whole user record and replaces the stored one. It comes before the
            // window check so that a purchase is kept when the window was destroyed while waiting.
            GlobalUserInfo.Instance.SetUserInfo(reply);
            if (window.IsDestroyed || window.SceneObject.IsDestroyed) return;
            GameAnalytics.LogEvent(UIUnlockCharacterInfor.UnlockEvent, RosterUi.N(row.Index));
            UIManager.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
            SoundsManager.PlayOnShot(window.SceneObject, UIUnlockCharacterInfor.UnlockSound, 1f);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
            // Runs last because the pop-up passes its own destruction here, while the sound above
            // still needs the window's scene object.
            callback?.Invoke();
        });
    }

    /// <summary>Where a currency is earned: player cards at the lucky spin, gold in the shop, silver at the exchange.</summary>
    private static void GoEarn(int unlockType)
    {
        if (unlockType == 2) UIManager.ShowWindow(ItemSourceWindowKey, LuckySpinSource);
        else UIManager.ShowWindow(unlockType == 1 ? ShopWindowKey : SilverWindowKey);
    }

    /// <summary>The item-source window and its lucky-spin entry (the economy screens provide the window).</summary>
    public const string ItemSourceWindowKey = "ToBundle/UI/UIGetItemFrom.prefab";
    public const int LuckySpinSource = 2;

    public override void InitWindow(object?[] message)
    {
        var row = Arg<PlayerDefaultInfomation?>(message, 0, null);
        PlayAnimPopOut();
        if (row == null) return;
        if (image_head != null) image_head.Sprite = RosterUi.Sprite(row.headAtlas, row.IconSprite);
        RosterUi.OnClick(button_close, () =>
        {
            SoundsManager.PlayButtonSound();
            DestoryItSelfNow();
        });
        // Everything that depends on the currency is hidden first, and the switch at the end shows
        // only what the character's type needs.
        foreach (var c in new Component?[] { text_or, image_silver, image_gold, image_vipSilver, image_vipGold }) RosterUi.Show(c, false);
        bool vip = GlobalUserInfo.Instance.CheckIsVIPEnableNow();
        RosterUi.ApplyVipStrike(image_strikePrice, image_strikeVipPrice, vipGroup, vip);
        if (text_price != null) text_price.Text = RosterUi.N(row.unlockCost);
        if (text_vipPrice != null) text_vipPrice.Text = RosterUi.N(GameTool.GetVIPPrice(row.unlockCost));
        // Both prices are printed whatever the VIP state, but this is the one that is checked: the
        // reduced price for a VIP, the full cost otherwise.
        unlockCoins = vip ? GameTool.GetVIPPrice(row.unlockCost) : row.unlockCost;
        unlockPlayerCards = row.unlockPlayerCards;
        if (text_playerCards != null) text_playerCards.Text = RosterUi.N(unlockPlayerCards);
        RosterUi.Show(button1, false);
        RosterUi.Show(button2, false);
        // The type is passed in rather than read from the row, because a type 3 character is
        // bought with coins as type 1. Success closes the pop-up through the callback; a shortage
        // leaves it open behind the message box.
        void Coins(int type) => RosterUi.OnClick(button1, () => { SoundsManager.PlayButtonSound(); InitButtonUnlock(this, unlockCoins, row, type, DestoryItSelfNow); });
        void Cards() => RosterUi.OnClick(button2, () => { SoundsManager.PlayButtonSound(); InitButtonUnlock(this, unlockPlayerCards, row, 2, DestoryItSelfNow); });
        switch (row.coinType)
        {
            case 0:
                RosterUi.Show(button1, true);
                RosterUi.Show(image_silver, true);
                RosterUi.Show(image_vipSilver, true);
                // The labels are built in gold, so a silver price has to be recoloured.
                if (text_price != null) text_price.Color = Color.White;
                if (text_vipPrice != null) text_vipPrice.Color = Color.White;
                Coins(0);
                break;
            case 1:
                RosterUi.Show(button1, true);
                RosterUi.Show(image_gold, true);
                RosterUi.Show(image_vipGold, true);
                Coins(1);
                break;
            case 2:
                RosterUi.Show(button2, true);
                Cards();
                break;
            // Both ways to pay are offered: button1 charges the gold price as type 1 and button2
            // the card price as type 2, with the separator label between them.
            case 3:
                RosterUi.Show(button1, true);
                RosterUi.Show(button2, true);
                RosterUi.Show(image_gold, true);
                RosterUi.Show(image_vipGold, true);
                RosterUi.Show(text_or, true);
                Coins(1);
                Cards();
                break;
        }
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<PopUnlockPlayer>(w, parent, "PopUnlockPlayer", (wnd, content) =>
        {
            UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            var panel = UiFactory.Image(content, "Panel", RosterUi.PanelColor).Place(Anchors.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(520, 360));
            var p = panel.Rect;
            wnd.image_head = RosterUi.Img(p, "Head", Color.White, Anchors.Top, 0, -80, 110, 110);
            var prices = UiFactory.Create(p, "Prices").Place(Anchors.Center, new System.Numerics.Vector2(0, -10), new System.Numerics.Vector2(400, 36));
            wnd.image_silver = RosterUi.Img(prices, "Silver", RosterUi.Silver, Anchors.Left, 40, 0, 20, 20);
            // Shares its place with the silver icon, as do the two VIP icons further down;
            // InitWindow shows at most one of each pair.
            wnd.image_gold = RosterUi.Img(prices, "Gold", RosterUi.Gold, Anchors.Left, 40, 0, 20, 20);
            wnd.text_price = RosterUi.Text(prices, "Price", "", 22f, Anchors.Left, 100, 0, 70, 30, Align.MiddleLeft, RosterUi.Gold);
            wnd.image_strikePrice = RosterUi.Strike(wnd.text_price);
            wnd.image_vipSilver = RosterUi.Img(prices, "VipSilver", RosterUi.Silver, Anchors.Left, 200, 0, 20, 20);
            wnd.image_vipGold = RosterUi.Img(prices, "VipGold", RosterUi.Gold, Anchors.Left, 200, 0, 20, 20);
            wnd.text_vipPrice = RosterUi.Text(prices, "VipPrice", "", 22f, Anchors.Left, 260, 0, 70, 30, Align.MiddleLeft, RosterUi.Gold);
            wnd.image_strikeVipPrice = RosterUi.Strike(wnd.text_vipPrice);
            wnd.vipGroup = SubscriberMarker.Create(prices, Anchors.Right, -20, 0);
            wnd.button1 = RosterUi.Btn(p, "Button1", "Roster_UnlockCoins", Anchors.Bottom, -120, 50, 200, 56);
            wnd.text_or = RosterUi.KeyText(p, "Or", "Roster_Or", 20f, Anchors.Bottom, 0, 50, 40, 40);
            wnd.button2 = RosterUi.Btn(p, "Button2", "Roster_UnlockCards", Anchors.Bottom, 120, 50, 200, 56, RosterUi.CardsColour);
            wnd.text_playerCards = RosterUi.Text(wnd.button2.Rect, "Cards", "", 18f, Anchors.Bottom, 0, -14, 100, 24);
            wnd.button_close = RosterUi.Btn(p, "Close", "Roster_Close", Anchors.TopRight, -40, -30, 60, 40);
        }));
}

/// <summary>
/// The ability editor of non-release builds: dragging across an ability row's bar sets its value to the
/// bar's share of the highest ability.
/// </summary>
public sealed class AbilityBarDrag : UiBehaviour, IImmediateDragHandler, IPointerDownHandler
{
    public ElementAbilityValue? row { get; set; }

    public void OnPointerDown(PointerEventData e) => SetFrom(e.Position);

    public void OnDrag(PointerEventData e) => SetFrom(e.Position);

    /// <summary>Sets the row from a share (0 to 1) of its bar.</summary>
    public void SetShare(float share)
    {
        // The release check is repeated here so that a bar carrying this component cannot be
        // edited in a release build.
        if (row == null || ExcelAssetsManager.IsReleaseVersion) return;
        // A drag can run past either end of the bar, which gives shares below 0 or above 1; these
        // stop at the ends.
        share = Math.Clamp(share, 0f, 1f);
        if (row.image_valueBar != null) row.image_valueBar.FillAmount = share;
        // The share is measured against the highest ability of the game, not the character's own
        // maximum. If that were 200, a quarter of the bar would set 50.
        float value = share * ConstValue.Instance.f_maxPlayerAbility;
        row.i_currentValue = (int)MathF.Round(value);
        if (row.text_currentValue != null) row.text_currentValue.Text = value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    private void SetFrom(System.Numerics.Vector2 screen)
    {
        var local = Rect.ScreenToLocal(screen);
        var r = Rect.LocalRect;
        // A bar without width is ignored, which avoids dividing by zero. With a left edge at -100
        // and a width of 200, a pointer at local x 50 gives 150 / 200, a share of 0.75.
        if (r.Width > 0) SetShare((local.X - r.XMin) / r.Width);
    }
}
