using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// Applying the backend's answers of the character screens, the gold exchange and the rest-break
/// drink. Record fields and the user's totals named by each route are assigned (never added); the
/// window messages of the route follow. Replies whose character field is not read go to the record
/// of the character on screen, which the caller passes.
/// </summary>
public static class CharacterReplies
{
    /// <summary>Gold to silver (route 1/6): both amounts become the user's; every currency bar refreshes.</summary>
    public static void ApplyGoldToSilver(UserInformation user, GoldAndSilverInfo reply, IWindowMessages? windows = null)
    {
        user.GoldAmount = reply.GoldAmount;
        user.SilverAmount = reply.SilverAmount;
        windows?.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
    }

    /// <summary>
    /// Character choice (route 1/8): the chosen index becomes the user's. An index the user owns no
    /// record of is refused (false, logged): the chosen character must always have a record.
    /// </summary>
    public static bool ApplyChoosePlayer(UserInformation user, ChoiceNewPlayer reply, IWindowMessages? windows = null)
    {
        if (GameTool.GetPlayerByIndex(user, reply.CurrentChoicePlayerIndex) == null)
        {
            Log.Warn($"character choice refused: the user owns no character of index {reply.CurrentChoicePlayerIndex}");
            return false;
        }
        user.CurrentChoicePlayerIndex = reply.CurrentChoicePlayerIndex;
        windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice);
        return true;
    }

    /// <summary>
    /// Ability upgrade (route 1/13): the record with the reply's id takes the level, the ability
    /// values, <c>resetLvUpLevel</c> and both times; the drinks become the user's either way. False when
    /// the user has no such record. The upgrade-notice message follows the 1 s animation (caller).
    /// </summary>
    public static bool ApplyUpgrade(UserInformation user, UpgradeAbility reply, IWindowMessages? windows = null)
    {
        user.DrinksAmount = reply.DrinksAmount;
        var record = FindById(user, reply.PlayerID);
        if (record != null) CharacterRecordUpdates.ApplyUpgrade(record, reply);
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateDrinks);
        return record != null;
    }

    /// <summary>Cooldown reduction (route 1/19): only the two times of the record with the reply's id change.</summary>
    public static bool ApplyReduceUpgradeCooldown(UserInformation user, UpgradeAbility reply)
    {
        var record = FindById(user, reply.PlayerID);
        if (record == null) return false;
        CharacterRecordUpdates.ApplyCooldown(record, reply);
        return true;
    }

    /// <summary>Ability editor (route 1/15): the record with the same id takes the abilities, level, <c>resetLvUpLevel</c> and both times.</summary>
    public static bool ApplyAbilityEditor(UserInformation user, CurrentPlayerInfoOnServe reply)
    {
        var record = FindById(user, reply.PlayerID);
        if (record == null) return false;
        CharacterRecordUpdates.ApplyAbilities(record, reply);
        return true;
    }

    /// <summary>Skill unlock (route 2/0): both skill marks replace the record's; gold, silver and skill cards become the user's.</summary>
    public static void ApplyUnlockSkill(UserInformation user, CurrentPlayerInfoOnServe? record, UnlockOrEquipSkill reply, IWindowMessages? windows = null)
    {
        user.GoldAmount = reply.GoldAmount;
        user.SilverAmount = reply.SilverAmount;
        user.SkillCardAmount = reply.SkillCardsAmount;
        SetSkillMarks(record, reply);
        windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSkillCards);
    }

    /// <summary>Skill equip or unequip (routes 2/1, 2/2): both skill marks replace the record's; the roster refreshes too when the skill detail window asked.</summary>
    public static void ApplyEquipSkill(CurrentPlayerInfoOnServe? record, UnlockOrEquipSkill reply, bool askedByDetailWindow, IWindowMessages? windows = null)
    {
        SetSkillMarks(record, reply);
        windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
        if (askedByDetailWindow) windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice);
    }

    /// <summary>Skill-slot purchase (route 2/3): skill cards and gold become the user's; the slot count goes to the record on screen.</summary>
    public static void ApplySkillSlot(UserInformation user, CurrentPlayerInfoOnServe? recordOnScreen, UnlockSkillItemCountResult reply, IWindowMessages? windows = null)
    {
        user.SkillCardAmount = reply.SkillCardsAmount;
        user.GoldAmount = reply.GoldAmount;
        if (recordOnScreen != null) recordOnScreen.CurrentUsageSKillCount = reply.CurrentUsageSKillCount;
        else Log.Warn("skill-slot reply without a character on screen; only the totals are applied");
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_RefreshGoldAndSilver);
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSkillCards);
        windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
    }

    /// <summary>Super-shot raise (route 2/4): the count becomes the record's; gold becomes the user's.</summary>
    public static void ApplySuperShotCount(UserInformation user, CurrentPlayerInfoOnServe? record, UnlockOrEquipSkill reply, IWindowMessages? windows = null)
    {
        user.GoldAmount = reply.GoldAmount;
        if (record != null) record.MaxSupperShootCount = reply.MaxSupperShoot;
        else Log.Warn("super-shot reply without a character; only the gold is applied");
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_RefreshGoldAndSilver);
    }

    /// <summary>
    /// Equipment unlock (route 3/0): the item's mark is ORed into the record's owned set of its kind;
    /// gold and silver become the user's. The totals are applied even when the kind is unknown.
    /// </summary>
    public static void ApplyUnlockProp(UserInformation user, CurrentPlayerInfoOnServe? record, UnlockOrChoiceProp reply, IWindowMessages? windows = null)
    {
        user.GoldAmount = reply.GoldAmount;
        user.SilverAmount = reply.SilverAmount;
        if (record != null && GameTool.GetPropMark(record, reply.PropType, PropMarkKind.Unlocked) is { } owned)
            GameTool.SetPropMark(record, reply.PropType, PropMarkKind.Unlocked, owned | reply.CurrentPropMark);
        windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockProps_RefreshPropState, true, reply.CurrentPropMark, false);
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateGold, user.GoldAmount);
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSilver, user.SilverAmount);
    }

    /// <summary>Equipment choice (route 3/1): the item's mark replaces the record's current mark of its kind.</summary>
    public static bool ApplyChooseProp(CurrentPlayerInfoOnServe? record, UnlockOrChoiceProp reply, IWindowMessages? windows = null)
    {
        bool changed = record != null && GameTool.SetPropMark(record, reply.PropType, PropMarkKind.Current, reply.CurrentPropMark);
        windows?.SendMessageToAllWindow(WndMessaeID.UIUnlockProps_RefreshPropState, false, reply.CurrentPropMark, false);
        return changed;
    }

    /// <summary>
    /// Rest-break drink (route 4/5): the drinks become the user's. Returns the in-match id of the
    /// character that drinks and the drink units the match counts (drink id + 1).
    /// </summary>
    public static (string InMatchId, int DrinkUnits) ApplyDrink(UserInformation user, DrinkIncreasingStaminaInfo reply)
    {
        user.DrinksAmount = reply.DrinksAmount;
        return (KeyText.OfMark(reply.PlayerID), reply.DrinkID + 1);
    }

    private static void SetSkillMarks(CurrentPlayerInfoOnServe? record, UnlockOrEquipSkill reply)
    {
        if (record == null)
        {
            Log.Warn("skill reply without a character; no skill mark changed");
            return;
        }
        record.UnlockSkillMark = reply.UnlockSkillMark;
        record.CurrentSkillMark = reply.CurrentSkillMark;
    }

    private static CurrentPlayerInfoOnServe? FindById(UserInformation user, ulong playerId)
    {
        var record = GameTool.GetPlayerByID(user, playerId);
        if (record == null) Log.Warn($"reply for character {playerId}, which the user does not own; no record changed");
        return record;
    }
}
