using Protobuf;
using ProtHttpHead;

namespace Tennis.Server.Backend;

/// <summary>The six currencies by reward key (the order of the fields of <see cref="RewardInfo"/>).</summary>
public enum Currency
{
    Gold = 0,
    Silver = 1,
    Drinks = 2,
    SkillCards = 3,
    Trophies = 4,
    PlayerCards = 5,
}

/// <summary>Balances, records and the shared steps of the routes: charging, paying, experience, daily counters.</summary>
public static class Economy
{
    public static long Balance(UserInformation u, Currency c) => c switch
    {
        Currency.Gold => u.GoldAmount,
        Currency.Silver => u.SilverAmount,
        Currency.Drinks => u.DrinksAmount,
        Currency.SkillCards => u.SkillCardAmount,
        Currency.Trophies => u.CupAmount,
        _ => u.PlayerCardAmount,
    };

    private static void SetBalance(UserInformation u, Currency c, long value)
    {
        switch (c)
        {
            case Currency.Gold: u.GoldAmount = value; break;
            case Currency.Silver: u.SilverAmount = value; break;
            case Currency.Drinks: u.DrinksAmount = value; break;
            case Currency.SkillCards: u.SkillCardAmount = value; break;
            case Currency.Trophies: u.CupAmount = value; break;
            default: u.PlayerCardAmount = value; break;
        }
    }

    /// <summary>Takes an amount, or refuses with <paramref name="shortage"/> when the balance does not cover it.</summary>
    public static void Charge(UserInformation u, Currency c, long amount, HttpError shortage)
    {
        if (amount < 0) throw new RouteError(HttpError.UnknowError, "negative price");
        long have = Balance(u, c);
        if (have < amount) throw new RouteError(shortage);
        SetBalance(u, c, have - amount);
    }

    /// <summary>Adds an amount (a negative one takes, never below 0); totals saturate instead of overflowing.</summary>
    public static void Add(UserInformation u, Currency c, long amount)
    {
        long have = Balance(u, c);
        long sum = amount >= 0 ? (have > long.MaxValue - amount ? long.MaxValue : have + amount) : Math.Max(0, have + amount);
        SetBalance(u, c, sum);
    }

    public static void Add(UserInformation u, RewardInfo r)
    {
        Add(u, Currency.Gold, r.GoldAmount);
        Add(u, Currency.Silver, r.SilverAmount);
        Add(u, Currency.Drinks, r.DrinksAmount);
        Add(u, Currency.SkillCards, r.SkillCardsAmount);
        Add(u, Currency.Trophies, r.CupAmount);
        Add(u, Currency.PlayerCards, r.PlayerCardsAmount);
    }

    public static void AddTo(RewardInfo r, Currency c, long amount)
    {
        switch (c)
        {
            case Currency.Gold: r.GoldAmount += amount; break;
            case Currency.Silver: r.SilverAmount += amount; break;
            case Currency.Drinks: r.DrinksAmount += amount; break;
            case Currency.SkillCards: r.SkillCardsAmount += amount; break;
            case Currency.Trophies: r.CupAmount += amount; break;
            default: r.PlayerCardsAmount += amount; break;
        }
    }

    /// <summary>The user's six totals.</summary>
    public static RewardInfo Totals(UserInformation u) => new()
    {
        GoldAmount = u.GoldAmount,
        SilverAmount = u.SilverAmount,
        DrinksAmount = u.DrinksAmount,
        SkillCardsAmount = u.SkillCardAmount,
        CupAmount = u.CupAmount,
        PlayerCardsAmount = u.PlayerCardAmount,
    };

    /// <summary>A reward as its list of items in key order (amounts of 0 left out).</summary>
    public static List<LootBoxItem> Items(RewardInfo r)
    {
        var amounts = new[] { r.GoldAmount, r.SilverAmount, r.DrinksAmount, r.SkillCardsAmount, r.CupAmount, r.PlayerCardsAmount };
        return amounts.Select((a, i) => new LootBoxItem { ItemID = (ulong)i, ItemAmmount = a }).Where(i => i.ItemAmmount != 0).ToList();
    }

    public static bool IsCurrency(int key) => key is >= 0 and <= 5;

    /// <summary>A price as it applies now: the subscriber price while the subscription runs.</summary>
    public static long PriceNow(UserInformation u, long price, BackendRules rules, long nowMs) =>
        nowMs < u.VipExpireDateUTCTimeStepMS ? price * rules.SubscriberPricePercent / 100 : price;

    /// <summary>Experience in; levels rise while the experience covers the level's target, level × factor (level at least 1), as the menu's bar shows it.</summary>
    public static void AddExperience(UserInformation u, int exp, BackendRules rules)
    {
        if (u.Level < 1) u.Level = 1;
        long total = (long)u.Exp + Math.Max(0, exp);
        while (u.Level < rules.MaxLevel)
        {
            long need = Math.Max(1, (long)rules.ExpPerLevelFactor * u.Level);
            if (total < need) break;
            total -= need;
            u.Level++;
        }
        u.Exp = (int)Math.Min(total, int.MaxValue);
    }

    // ---- records ----

    /// <summary>A new account's record with the starting balances.</summary>
    public static UserInformation NewUser(BackendRules rules, LoginSKD kind, string account, long nowSeconds) => new()
    {
        NickName = "",
        UserAccount = account,
        LoginSDK = kind,
        GoldAmount = rules.StartGold,
        SilverAmount = rules.StartSilver,
        DrinksAmount = rules.StartDrinks,
        SkillCardAmount = rules.StartSkillCards,
        PlayerCardAmount = rules.StartPlayerCards,
        CupAmount = rules.StartTrophies,
        Level = 1,
        LootBoxAmmount = 1,
        CanOpenLootBoxUTCTime = nowSeconds,
    };

    /// <summary>An owned character as it starts: the row's defaults, its default skills equipped as far as slots allow.</summary>
    public static CurrentPlayerInfoOnServe NewCharacter(CharacterRow row, ulong userId, GameTables tables)
    {
        var p = new CurrentPlayerInfoOnServe
        {
            UserID = userId,
            CharacterIndex = row.Index,
            UnlockSkillMark = row.DefaultUnlockSkillMark,
            CurrentClothMark = row.DefaultPropMarks[0],
            CurrentRacketMark = row.DefaultPropMarks[1],
            CurrentShoesMark = row.DefaultPropMarks[2],
            CurrentWristerMark = row.DefaultPropMarks[3],
            CurrentRacketLineMark = row.DefaultPropMarks[4],
            UnlockedClothMark = row.DefaultPropMarks[0],
            UnlockedRacketMark = row.DefaultPropMarks[1],
            UnlockedShoesMark = row.DefaultPropMarks[2],
            UnlockedWristerMark = row.DefaultPropMarks[3],
            UnlockedRacketLineMark = row.DefaultPropMarks[4],
            CurrentLevel = 0,
            CurrentUsageSKillCount = row.DefaultSkillAmount,
            MaxSupperShootCount = row.MaxSuperShot,
        };
        int normals = 0;
        var supersTaken = new HashSet<int>();
        for (int bit = 0; bit < 64; bit++)
        {
            ulong mark = 1UL << bit;
            if ((row.DefaultUnlockSkillMark & mark) == 0 || !tables.Skills.TryGetValue(mark, out var skill)) continue;
            if (skill.SkillType == 0 ? normals++ < row.DefaultSkillAmount : supersTaken.Add(skill.SkillType))
                p.CurrentSkillMark |= mark;
        }
        SetAbilities(p, row, 0);
        return p;
    }

    /// <summary>Abilities of an upgrade level, and the overall value (their sum).</summary>
    public static void SetAbilities(CurrentPlayerInfoOnServe p, CharacterRow row, int level)
    {
        p.CurrentLevel = level;
        p.CurrentAbilityValues = new AllAbilityValues
        {
            Speed = row.AbilityAt(0, level),
            Power = row.AbilityAt(1, level),
            Stamina = row.AbilityAt(2, level),
            ForeHand = row.AbilityAt(3, level),
            BackHand = row.AbilityAt(4, level),
            Serve = row.AbilityAt(5, level),
        };
        UpdateOverall(p);
    }

    public static void UpdateOverall(CurrentPlayerInfoOnServe p)
    {
        var a = p.CurrentAbilityValues ?? new AllAbilityValues();
        p.Overall = a.Speed + a.Power + a.Stamina + a.ForeHand + a.BackHand + a.Serve;
    }

    /// <summary>The signed-in user's whole record: balances, characters, friend lists and the rule values the client shows.</summary>
    public static UserInformation FullUser(IStoreTransaction tx, ulong userId, BackendRules rules, bool withCharacters = true)
    {
        var u = tx.GetUser(userId) ?? throw new RouteError(HttpError.SessionExpired, "user gone");
        Decorate(u, rules);
        if (withCharacters) u.ListPlayersInfoOnServe.AddRange(tx.GetCharacters(userId));
        foreach (var id in tx.GetFriendIds(userId))
            if (tx.GetUser(id) is { } f) u.ListFriendslist.Add(Chat(f));
        foreach (var id in tx.GetRequestsTo(userId))
            if (tx.GetUser(id) is { } f) u.ListAgreeFriendslist.Add(Chat(f));
        return u;
    }

    /// <summary>The rule values every user record carries.</summary>
    public static void Decorate(UserInformation u, BackendRules rules)
    {
        u.GoldSilvelRate = rules.GoldSilverRate;
        u.UpgradeCostDrinks = rules.UpgradeCostDrinks;
        u.BaseUnlockSkillCost = rules.BaseUnlockSkillCost;
        if (u.Level < 1) u.Level = 1;
    }

    /// <summary>The signed-in user's record for a change (no characters or friends: the store keeps those apart).</summary>
    public static UserInformation Me(IStoreTransaction tx, RouteRequest r) =>
        tx.GetUser(r.UserId) ?? throw new RouteError(HttpError.SessionExpired, "user gone");

    /// <summary>One of the signed-in user's characters by id; any other id is refused as not found.</summary>
    public static CurrentPlayerInfoOnServe MyCharacter(IStoreTransaction tx, RouteRequest r, string field) =>
        tx.GetCharacter(r.UserId, r.U64(field)) ?? throw new RouteError(HttpError.MatchErrorCantFindPlayer, $"{field} is not the user's");

    public static ChatNetUserInfo Chat(UserInformation u) => new()
    {
        UserID = u.UserID,
        NickName = u.NickName,
        PlayerIndex = u.CurrentChoicePlayerIndex,
    };

    /// <summary>The public face of a user: what other players may see.</summary>
    public static UserInformation PublicProfile(UserInformation u, List<CurrentPlayerInfoOnServe> characters)
    {
        var p = new UserInformation
        {
            UserID = u.UserID,
            NickName = u.NickName,
            CurrentChoicePlayerIndex = u.CurrentChoicePlayerIndex,
            CupAmount = u.CupAmount,
            TotalMatches = u.TotalMatches,
            MatchesWon = u.MatchesWon,
            WinStreak = u.WinStreak,
            MaxWinStreak = u.MaxWinStreak,
            TotalOfflineMatches = u.TotalOfflineMatches,
            OfflineMatchesWon = u.OfflineMatchesWon,
            Level = Math.Max(1, u.Level),
        };
        p.ListPlayersInfoOnServe.AddRange(characters);
        return p;
    }

    // ---- daily tasks ----

    public static string Day(long nowMs) => DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Today's task record of a user; a record of another day is replaced by a fresh one (signed in once).</summary>
    public static DailyTaskDatas Today(IStoreTransaction tx, ulong userId, long nowMs)
    {
        var data = tx.GetDailyTasks(userId);
        string day = Day(nowMs);
        if (data != null && data.CreateTime.StartsWith(day, StringComparison.Ordinal)) return data;
        data = new DailyTaskDatas
        {
            CreateTime = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            Singin = 1,
        };
        tx.SaveDailyTasks(userId, data);
        return data;
    }

    public static void CountToday(IStoreTransaction tx, ulong userId, long nowMs, Action<DailyTaskDatas> count)
    {
        var data = Today(tx, userId, nowMs);
        count(data);
        tx.SaveDailyTasks(userId, data);
    }

    public static ulong DailyCounter(DailyTaskDatas d, string key) => key switch
    {
        "singin" => d.Singin,
        "win" => d.Win,
        "onlineCount" => d.OnlineCount,
        "winOnline" => d.WinOnline,
        "skillHit" => d.SkillHit,
        "skillScore" => d.SkillScore,
        "luckySpin" => d.LuckySpin,
        "purchase" => d.Purchase,
        "winCup0" => d.WinCup0,
        "winCup1" => d.WinCup1,
        "winCup2" => d.WinCup2,
        "winCup3" => d.WinCup3,
        _ => 0,
    };
}
