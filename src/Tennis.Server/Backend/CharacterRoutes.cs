/*
 * Sells and changes what users' characters have: the characters themselves, levels, skills, skill
 * slots, super shots and props. The handlers run in the transaction the backend gives them and
 * broadly follow one order: load the user and the character, check the request against the client
 * tables, charge, change the objects, save, and answer with the new values. Charge is given no
 * transaction, so a handler that charges must save the user itself. Skills and props are kept as
 * 64-bit marks with one bit per item, one mark for what is unlocked and one for what is in use.
 */
using ProtHttpHead;
using Protobuf;
using static Tennis.Server.Backend.Economy;

namespace Tennis.Server.Backend;

/// <summary>
/// Characters, skills and props: unlocking and choosing characters (1/7, 1/8, 1/14), upgrades and
/// their cooldown (1/13, 1/19), the ability editor (1/15, development only), skills (2/x) and props
/// (3/x). Prices come from the client tables; every character id is checked against the user's own.
/// </summary>
public sealed class CharacterRoutes
{
    private readonly BackendContext _c;

    public CharacterRoutes(BackendContext context) => _c = context;

    public void Register(GameBackend b)
    {
        var a = MainHead.Account;
        b.Add(a, (int)SecondHead_account.UnlockPlayers, RouteAccess.Session, RouteWork.Write, (r, tx) => Unlock(r, tx, first: false));
        b.Add(a, (int)SecondHead_account.UnlockDefaultPlayer, RouteAccess.Session, RouteWork.Write, (r, tx) => Unlock(r, tx, first: true));
        b.Add(a, (int)SecondHead_account.ChoicePlayers, RouteAccess.Session, RouteWork.Write, Choose);
        b.Add(a, (int)SecondHead_account.UpgradePlayer, RouteAccess.Session, RouteWork.Write, Upgrade);
        b.Add(a, (int)SecondHead_account.ReduceUpgradeCdtime, RouteAccess.Session, RouteWork.Write, ReduceCooldown);
        b.Add(a, (int)SecondHead_account.ChangePlayerAbilityByEditor, RouteAccess.Development, RouteWork.Write, EditAbilities);

        var s = MainHead.PlayerSkill;
        b.Add(s, (int)SecondHead_PlayerSkill.UnlockSkill, RouteAccess.Session, RouteWork.Write, UnlockSkill);
        b.Add(s, (int)SecondHead_PlayerSkill.EquipSkill, RouteAccess.Session, RouteWork.Write, EquipSkill);
        b.Add(s, (int)SecondHead_PlayerSkill.UnEquipSkill, RouteAccess.Session, RouteWork.Write, UnequipSkill);
        b.Add(s, (int)SecondHead_PlayerSkill.UnlockSkillItemCount, RouteAccess.Session, RouteWork.Write, BuySkillSlot);
        b.Add(s, (int)SecondHead_PlayerSkill.UpgradeSupperShootCount, RouteAccess.Session, RouteWork.Write, BuySuperShot);

        var p = MainHead.Prop;
        b.Add(p, (int)SecondHead_Prop.UnlockProp, RouteAccess.Session, RouteWork.Write, (r, tx) => Prop(r, tx, unlock: true));
        b.Add(p, (int)SecondHead_Prop.ChoiceProp, RouteAccess.Session, RouteWork.Write, (r, tx) => Prop(r, tx, unlock: false));
    }

    /// <summary>
    /// Used when a character is acquired: a disabled row is refused like a missing one.
    /// </summary>
    private CharacterRow Row(int index) =>
        _c.Tables.Characters.TryGetValue(index, out var row) && row.Enabled ? row : throw new RouteError(HttpError.PlayerUnlockPlayerNotExist);

    /// <summary>
    /// Used for a character already owned: a disabled row is accepted here, so switching a
    /// character off in the tables stops its sale but not its upgrades, skills or props.
    /// </summary>
    private CharacterRow Row(CurrentPlayerInfoOnServe p) =>
        _c.Tables.Characters.TryGetValue(p.CharacterIndex, out var row) ? row : throw new RouteError(HttpError.PlayerUnlockPlayerNotExist);

    private byte[] Unlock(RouteRequest r, IStoreTransaction tx, bool first)
    {
        var me = Me(tx, r);
        var row = Row(r.I32("playerindex"));
        int type = r.I32("unlocktype", 0);
        var owned = tx.GetCharacters(r.UserId);
        // Asking for an owned character is answered with the unchanged user and no charge, so a
        // repeated request does not pay twice. It stands before the first-character test, which
        // would otherwise refuse a repeat of the free choice.
        if (owned.Any(o => o.CharacterIndex == row.Index)) return RouteRequest.Ok(FullUser(tx, r.UserId, _c.Rules));
        if (first)
        {
            // The first character is free, once: only while the user owns none.
            if (owned.Count > 0) throw new RouteError(HttpError.PlayerUnlockPlayerNotExist, "the first character is chosen already");
            if (row.Index >= _c.Rules.StarterCharacters) throw new RouteError(HttpError.PlayerUnlockPlayerNotExist, "not a starter character");
        }
        else
        {
            long coins = PriceNow(me, row.UnlockCost, _c.Rules, r.NowMs);
            // CoinType says how the table sells the character, unlocktype how the user wants to
            // pay: 0 silver, 1 gold, 2 player cards. CoinType 3 takes gold or cards. CoinType 0
            // with unlocktype 1 matches no case and is refused, so the client cannot pick a
            // currency the table does not offer. The card price is the table's own count and does
            // not use the PriceNow result.
            switch (row.CoinType, type)
            {
                case (0, 0): Charge(me, Currency.Silver, coins, HttpError.PlayerUnlockNotEnoughSilver); break;
                case (1 or 3, 1): Charge(me, Currency.Gold, coins, HttpError.PlayerUnlockNotEnoughGold); break;
                case (2 or 3, 2): Charge(me, Currency.PlayerCards, row.UnlockPlayerCards, HttpError.PlayerUnlockNotEnoughPlayerCards); break;
                default: throw new RouteError(HttpError.UnknowError, "this character is not sold that way");
            }
        }
        tx.AddCharacter(NewCharacter(row, r.UserId, _c.Tables));
        // The first character a user gets, free or bought, becomes the chosen one, so the choice
        // points to an owned character. Later ones wait for ChoicePlayers.
        if (owned.Count == 0) me.CurrentChoicePlayerIndex = row.Index;
        tx.SaveUser(me);
        return RouteRequest.Ok(FullUser(tx, r.UserId, _c.Rules));
    }

    private byte[] Choose(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        int index = r.I32("playerindex");
        if (!tx.GetCharacters(r.UserId).Any(o => o.CharacterIndex == index)) throw new RouteError(HttpError.MatchErrorCantFindPlayer, "not owned");
        me.CurrentChoicePlayerIndex = index;
        tx.SaveUser(me);
        return RouteRequest.Ok(new ChoiceNewPlayer { UserID = me.UserID, CurrentChoicePlayerIndex = index });
    }

    /// <summary>
    /// Shared by Upgrade and ReduceCooldown. The ability values are cloned so the reply does not
    /// share them with the character object, and null ones go out as an empty object.
    /// </summary>
    private static UpgradeAbility UpgradeReply(CurrentPlayerInfoOnServe p, UserInformation me) => new()
    {
        PlayerIndex = p.CharacterIndex,
        PlayerID = p.PlayerID,
        CurrentLevel = p.CurrentLevel,
        CurrentAbilityValue = p.CurrentAbilityValues?.Clone() ?? new AllAbilityValues(),
        ResetLvUpLevel = p.ResetLvUpLevel,
        NextResetLvUpUTCTime = p.NextResetLvUpUTCTime,
        UnfreezeLvUpUTCTime = p.UnfreezeLvUpUTCTime,
        DrinksAmount = me.DrinksAmount,
    };

    /// <summary>The character named by "playerID", which must also be the one of "playerindex" when that is sent.</summary>
    private static CurrentPlayerInfoOnServe CharacterOfForm(RouteRequest r, IStoreTransaction tx)
    {
        var p = MyCharacter(tx, r, "playerID");
        if (r.Has("playerindex") && r.I32("playerindex") != p.CharacterIndex) throw new RouteError(HttpError.MatchErrorCantFindPlayer, "index and id differ");
        return p;
    }

    private byte[] Upgrade(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var p = CharacterOfForm(r, tx);
        var row = Row(p);
        int asked = r.I32("upgradAmmout");
        if (asked is not (1 or 5)) throw new RouteError(HttpError.UnknowError, "levels per upgrade are 1 or 5");
        if (r.NowSeconds < p.UnfreezeLvUpUTCTime) throw new RouteError(HttpError.AbilityUpGradeOnCdtime);
        // The step is cut at the top level: with TopLevel 50 and level 47, a request for 5 gives 3
        // levels. The charge follows the levels granted, so at 2 drinks each this costs 6, not 10.
        int levels = Math.Min(asked, row.TopLevel - p.CurrentLevel);
        if (levels <= 0) throw new RouteError(HttpError.UnknowError, "at the top level");
        Charge(me, Currency.Drinks, levels * _c.Rules.UpgradeCostDrinks, HttpError.AbilityUpGradeNotEnoughDrinks);
        SetAbilities(p, row, p.CurrentLevel + levels);
        p.ResetLvUpLevel = p.CurrentLevel;
        p.UnfreezeLvUpUTCTime = r.NowSeconds + _c.Rules.UpgradeCooldownSeconds;
        // Both time fields carry the same value, and ReduceCooldown keeps them equal too, so
        // change them together.
        p.NextResetLvUpUTCTime = p.UnfreezeLvUpUTCTime;
        tx.SaveCharacter(p);
        tx.SaveUser(me);
        return RouteRequest.Ok(UpgradeReply(p, me));
    }

    private byte[] ReduceCooldown(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var p = CharacterOfForm(r, tx);
        // The end is not moved before now: at now 1000 with the end at 1500, 600 seconds off gives
        // 900, raised to 1000. If the cooldown is over already, the field becomes the current
        // second, which Upgrade accepts.
        p.UnfreezeLvUpUTCTime = Math.Max(r.NowSeconds, p.UnfreezeLvUpUTCTime - _c.Rules.UpgradeCooldownReduceSeconds);
        p.NextResetLvUpUTCTime = p.UnfreezeLvUpUTCTime;
        tx.SaveCharacter(p);
        return RouteRequest.Ok(UpgradeReply(p, me));
    }

    private byte[] EditAbilities(RouteRequest r, IStoreTransaction tx)
    {
        var p = MyCharacter(tx, r, "playerID");
        var row = Row(p);
        // Holds a value between 0 and the character's own maximum: with a maximum of 80, 95
        // becomes 80 and −5 becomes 0. The index must follow the order of row.Maxima; a wrong
        // number would cap one ability by another's limit.
        int Clamp(string field, int i) => Math.Clamp(r.I32(field), 0, row.Maxima[i]);
        p.CurrentAbilityValues = new AllAbilityValues
        {
            Speed = Clamp("speed", 0), Power = Clamp("power", 1), Stamina = Clamp("stamina", 2),
            ForeHand = Clamp("forehand", 3), BackHand = Clamp("backhand", 4), Serve = Clamp("serve", 5),
        };
        UpdateOverall(p);
        tx.SaveCharacter(p);
        return RouteRequest.Ok(p);
    }

    // ---- skills ----

    private static UnlockOrEquipSkill SkillReply(CurrentPlayerInfoOnServe p, UserInformation me) => new()
    {
        PlayerID = p.PlayerID,
        UserID = me.UserID,
        GoldAmount = me.GoldAmount,
        SilverAmount = me.SilverAmount,
        SkillCardsAmount = me.SkillCardAmount,
        UnlockSkillMark = p.UnlockSkillMark,
        CurrentSkillMark = p.CurrentSkillMark,
        MaxSupperShoot = p.MaxSupperShootCount,
    };

    /// <summary>
    /// Common entry of UnlockSkill, EquipSkill and UnequipSkill: it returns a skill only if this
    /// character may have it, so those methods use the mark without testing it again.
    /// </summary>
    private (UserInformation Me, CurrentPlayerInfoOnServe Player, SkillRow Skill) SkillOfForm(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var p = MyCharacter(tx, r, "playerID");
        ulong mark = r.U64("skillMark");
        // The mark must be exactly one bit, have a row in the skill table and lie in the
        // character's allowed set. Mark 6 (bits 1 and 2) fails the first test, so one request
        // cannot name two skills.
        if (!GameTables.IsSingleBit(mark) || !_c.Tables.Skills.TryGetValue(mark, out var skill) || (Row(p).CanUnlockSkillMark & mark) == 0)
            throw new RouteError(HttpError.UnknowError, "not a skill of this character");
        return (me, p, skill);
    }

    private byte[] UnlockSkill(RouteRequest r, IStoreTransaction tx)
    {
        var (me, p, skill) = SkillOfForm(r, tx);
        // A skill already unlocked skips the charge and the saves, so a repeat is free.
        if ((p.UnlockSkillMark & skill.Mark) == 0)
        {
            Charge(me, Currency.SkillCards, skill.UnlockCost, HttpError.BuyErrorNotEnoughSkillCard);
            p.UnlockSkillMark |= skill.Mark;
            tx.SaveCharacter(p);
            tx.SaveUser(me);
        }
        return RouteRequest.Ok(SkillReply(p, me));
    }

    /// <summary>
    /// Counts the set bits whose table row has SkillType 0. If bits 0, 1 and 3 are set and bit 3 is
    /// a super skill, the result is 2: super skills take no slot, nor does a bit without a row.
    /// </summary>
    private int EquippedNormals(CurrentPlayerInfoOnServe p) =>
        Enumerable.Range(0, 64).Count(bit => (p.CurrentSkillMark & (1UL << bit)) != 0
            && _c.Tables.Skills.TryGetValue(1UL << bit, out var s) && s.SkillType == 0);

    private byte[] EquipSkill(RouteRequest r, IStoreTransaction tx)
    {
        var (me, p, skill) = SkillOfForm(r, tx);
        if ((p.UnlockSkillMark & skill.Mark) == 0) throw new RouteError(HttpError.PropErroDidnotUnlock, "skill not unlocked");
        // A skill already equipped is answered as it is; without this test a normal one would be
        // refused when the slots are full.
        if ((p.CurrentSkillMark & skill.Mark) == 0)
        {
            if (skill.SkillType == 0)
            {
                if (EquippedNormals(p) >= p.CurrentUsageSKillCount) throw new RouteError(HttpError.UnknowError, "every skill slot is in use");
            }
            else
            {
                // One super skill of each kind: equipping one takes off the other of its kind.
                foreach (var other in _c.Tables.Skills.Values.Where(s => s.SkillType == skill.SkillType))
                    p.CurrentSkillMark &= ~other.Mark;
            }
            // Set after the loop, since the loop clears the bit of each skill of this kind, this
            // one included.
            p.CurrentSkillMark |= skill.Mark;
            tx.SaveCharacter(p);
        }
        return RouteRequest.Ok(SkillReply(p, me));
    }

    private byte[] UnequipSkill(RouteRequest r, IStoreTransaction tx)
    {
        var (me, p, skill) = SkillOfForm(r, tx);
        p.CurrentSkillMark &= ~skill.Mark;
        tx.SaveCharacter(p);
        return RouteRequest.Ok(SkillReply(p, me));
    }

    private byte[] BuySkillSlot(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var p = MyCharacter(tx, r, "playerID");
        var row = Row(p);
        if (p.CurrentUsageSKillCount >= _c.Rules.MaxSkillSlots) throw new RouteError(HttpError.UnknowError, "every slot is open");
        // The next slot j: the first two extra slots cost skill cards, later ones gold.
        int j = p.CurrentUsageSKillCount - row.DefaultSkillAmount + 1;
        // j numbers the extra slot being bought. With 2 default slots, BaseUnlockSkillCost 5 and
        // MaxSkillSlots 6, slots 3 and 4 (j 1 and 2) cost 5 and 10 skill cards, and slots 5 and 6
        // (j 3 and 4) cost 5 and 10 gold. Math.Max covers a character with fewer slots than the
        // table's default, where j is 0 or less, and asks the price of one step.
        if (j > 2) Charge(me, Currency.Gold, (j - 2) * _c.Rules.BaseUnlockSkillCost, HttpError.BuyErrorNotEnoughGold);
        else Charge(me, Currency.SkillCards, Math.Max(1, j) * _c.Rules.BaseUnlockSkillCost, HttpError.BuyErrorNotEnoughSkillCard);
        p.CurrentUsageSKillCount++;
        tx.SaveCharacter(p);
        tx.SaveUser(me);
        return RouteRequest.Ok(new UnlockSkillItemCountResult
        {
            GoldAmount = me.GoldAmount,
            SkillCardsAmount = me.SkillCardAmount,
            PlayerID = p.PlayerID,
            CurrentUsageSKillCount = p.CurrentUsageSKillCount,
        });
    }

    private byte[] BuySuperShot(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        var p = MyCharacter(tx, r, "playerID");
        if (p.MaxSupperShootCount >= _c.Rules.MaxSuperShotCount) throw new RouteError(HttpError.UnknowError, "super shots at the top");
        // Each further shot costs the same table price, whatever the count; unlike prop and
        // character coin prices it does not go through PriceNow.
        Charge(me, Currency.Gold, Row(p).UpgradeSuperShotGold, HttpError.BuyErrorNotEnoughGold);
        p.MaxSupperShootCount++;
        tx.SaveCharacter(p);
        tx.SaveUser(me);
        return RouteRequest.Ok(SkillReply(p, me));
    }

    // ---- props ----

    private static ulong GetMark(CurrentPlayerInfoOnServe p, int type, bool unlocked) => (type, unlocked) switch
    {
        (0, true) => p.UnlockedClothMark,
        (1, true) => p.UnlockedRacketMark,
        (2, true) => p.UnlockedShoesMark,
        (3, true) => p.UnlockedWristerMark,
        (_, true) => p.UnlockedRacketLineMark,
        (0, false) => p.CurrentClothMark,
        (1, false) => p.CurrentRacketMark,
        (2, false) => p.CurrentShoesMark,
        (3, false) => p.CurrentWristerMark,
        _ => p.CurrentRacketLineMark,
    };

    /// <summary>
    /// Counterpart of GetMark, and must keep the same numbering: 0 cloth, 1 racket, 2 shoes, 3
    /// wrister, any other number the racket line. That catch-all leaves it to the caller to check
    /// the range first, as Prop does with 0 to 4.
    /// </summary>
    private static void SetMark(CurrentPlayerInfoOnServe p, int type, bool unlocked, ulong value)
    {
        switch (type, unlocked)
        {
            case (0, true): p.UnlockedClothMark = value; break;
            case (1, true): p.UnlockedRacketMark = value; break;
            case (2, true): p.UnlockedShoesMark = value; break;
            case (3, true): p.UnlockedWristerMark = value; break;
            case (_, true): p.UnlockedRacketLineMark = value; break;
            case (0, false): p.CurrentClothMark = value; break;
            case (1, false): p.CurrentRacketMark = value; break;
            case (2, false): p.CurrentShoesMark = value; break;
            case (3, false): p.CurrentWristerMark = value; break;
            default: p.CurrentRacketLineMark = value; break;
        }
    }

    private byte[] Prop(RouteRequest r, IStoreTransaction tx, bool unlock)
    {
        var me = Me(tx, r);
        var p = MyCharacter(tx, r, "playerID");
        int type = r.I32("propType");
        ulong mark = r.U64("propMark");
        // The range test comes first because type then indexes the mark arrays. A prop fits if it
        // is in the unlockable or the default set; it is refused only when in neither.
        if (type is < 0 or > 4 || !_c.Tables.Props.TryGetValue((type, mark), out var prop) || !prop.Enabled
            || (Row(p).CanUnlockPropMarks[type] & mark) == 0 && (Row(p).DefaultPropMarks[type] & mark) == 0)
            throw new RouteError(HttpError.UnknowError, "not a prop of this character");
        ulong owned = GetMark(p, type, unlocked: true);
        if (unlock)
        {
            if ((owned & mark) == 0)
            {
                long price = PriceNow(me, prop.UnlockCost, _c.Rules, r.NowMs);
                if (prop.CoinType == 1) Charge(me, Currency.Gold, price, HttpError.BuyErrorNotEnoughGold);
                else Charge(me, Currency.Silver, price, HttpError.BuyErrorNotEnoughSilver);
                // Added to the owned bits, so earlier purchases stay: owned 3 and mark 4 give 7. A
                // choice below instead overwrites the mark in use, since one prop of a type is
                // worn at a time.
                SetMark(p, type, unlocked: true, owned | mark);
            }
        }
        else
        {
            if ((owned & mark) == 0) throw new RouteError(HttpError.PropErroDidnotUnlock);
            SetMark(p, type, unlocked: false, mark);
        }
        tx.SaveCharacter(p);
        tx.SaveUser(me);
        return RouteRequest.Ok(new UnlockOrChoiceProp
        {
            PlayerID = p.PlayerID,
            UserID = me.UserID,
            GoldAmount = me.GoldAmount,
            SilverAmount = me.SilverAmount,
            UnlockPropMark = GetMark(p, type, unlocked: true),
            // A purchase answers with the bought prop (the client adds it to the owned set); a choice with the one now worn.
            CurrentPropMark = unlock ? mark : GetMark(p, type, unlocked: false),
            PropType = (PropType)type,
        });
    }
}
