namespace Tennis.Server.Backend;

/// <summary>
/// The numbers of the game rules that the client tables leave open (section "Backend:Rules" of
/// backend-settings.json). RULES.md beside the server explains each one.
/// </summary>
public sealed class BackendRules
{
    // Starting balances of a new account.
    public long StartGold { get; set; } = 50;
    public long StartSilver { get; set; } = 2000;
    public long StartDrinks { get; set; } = 10;
    public long StartSkillCards { get; set; } = 10;
    public long StartPlayerCards { get; set; } = 0;
    public long StartTrophies { get; set; } = 0;

    /// <summary>The first character (free, 1/14) is one of the character rows 0 to this − 1.</summary>
    public int StarterCharacters { get; set; } = 3;

    /// <summary>Silver paid per gold in the exchange.</summary>
    public long GoldSilverRate { get; set; } = 100;

    /// <summary>Drinks one upgrade level costs.</summary>
    public long UpgradeCostDrinks { get; set; } = 2;

    /// <summary>Cooldown after an upgrade, seconds.</summary>
    public long UpgradeCooldownSeconds { get; set; } = 600;

    /// <summary>What one rewarded advertisement takes off the upgrade cooldown, seconds.</summary>
    public long UpgradeCooldownReduceSeconds { get; set; } = 600;

    /// <summary>Base price of extra normal-skill slots.</summary>
    public long BaseUnlockSkillCost { get; set; } = 5;

    /// <summary>Most normal-skill slots a character can have.</summary>
    public int MaxSkillSlots { get; set; } = 6;

    /// <summary>Most super shots a character can hold.</summary>
    public int MaxSuperShotCount { get; set; } = 3;

    /// <summary>Subscriber price in percent of the normal price (rounded down).</summary>
    public int SubscriberPricePercent { get; set; } = 90;

    // Experience: a win or loss adds exp; level n → n + 1 needs ExpPerLevelFactor × n (the client shows level × 10).
    public int ExpPerWin { get; set; } = 30;
    public int ExpPerLoss { get; set; } = 10;
    public int ExpPerLevelFactor { get; set; } = 10;
    public int MaxLevel { get; set; } = 99;

    /// <summary>Most points one game of a settled match may have.</summary>
    public int MaxPointsPerGame { get; set; } = 40;

    /// <summary>Most rest drinks a settled match may report.</summary>
    public int MaxDrinksPerMatch { get; set; } = 20;

    /// <summary>An identical offline settlement within this many seconds is a repeat.</summary>
    public long RepeatSettlementWindowSeconds { get; set; } = 600;

    /// <summary>Largest silver reward one match pays (the doubled reward pays it once more).</summary>
    public long MaxMatchSilverReward { get; set; } = 5000;

    /// <summary>Silver an online win pays, in percent of the level's entry fee (the fee back and more).</summary>
    public long OnlineWinSilverPercent { get; set; } = 190;

    /// <summary>Largest silver reward of one online match.</summary>
    public long MaxOnlineSilverReward { get; set; } = 20000;

    /// <summary>An online entry still unsettled this many minutes after its match started is closed by the backend.</summary>
    public int UnsettledOnlineEntryMinutes { get; set; } = 10;

    /// <summary>How often the backend looks for such entries, in seconds.</summary>
    public double UnsettledOnlineSweepSeconds { get; set; } = 30;

    // Loot boxes: a win brings one box when none waits; it opens after the wait.
    public int MaxLootBoxes { get; set; } = 1;
    public long LootBoxWaitSeconds { get; set; } = 3600;
    public long LootBoxReduceSeconds { get; set; } = 1800;

    /// <summary>
    /// What a loot box holds: per currency (reward key) an amount drawn in [Min, Max]. Empty takes
    /// <see cref="DefaultLootBoxContents"/> (a settings file replaces the list, it never adds to it).
    /// </summary>
    public List<LootBoxContent> LootBoxContents { get; set; } = new();

    public static IReadOnlyList<LootBoxContent> DefaultLootBoxContents { get; } = new[]
    {
        new LootBoxContent { ItemID = 1, Min = 100, Max = 500 },
        new LootBoxContent { ItemID = 2, Min = 1, Max = 3 },
        new LootBoxContent { ItemID = 3, Min = 0, Max = 2 },
        new LootBoxContent { ItemID = 0, Min = 0, Max = 5 },
    };

    public IReadOnlyList<LootBoxContent> LootBox => LootBoxContents.Count > 0 ? LootBoxContents : DefaultLootBoxContents;

    // Lucky spin prices (silver); the first single spin of a UTC day is free.
    public long SpinOneTimeSilver { get; set; } = 300;
    public long SpinFiveTimeSilver { get; set; } = 1300;

    /// <summary>Drinks a rest drink costs in a match.</summary>
    public long RestDrinkCost { get; set; } = 1;

    /// <summary>Rows of the ranking lists.</summary>
    public int RankListSize { get; set; } = 100;

    /// <summary>Trophy rewards per place of the weekly season; empty takes 500, 300, 200.</summary>
    public List<long> TrophySeasonRewards { get; set; } = new();

    public IReadOnlyList<long> SeasonRewards => TrophySeasonRewards.Count > 0 ? TrophySeasonRewards : new long[] { 500, 300, 200 };

    /// <summary>Most friends and waiting requests per user.</summary>
    public int MaxFriends { get; set; } = 100;

    /// <summary>Minutes an e-mail verification code stays valid.</summary>
    public int VerifyCodeMinutes { get; set; } = 10;

    /// <summary>Most bytes of an uploaded replay (compressed) and of its content unpacked.</summary>
    public long MaxReplayBytes { get; set; } = 4 * 1024 * 1024;
    public long MaxReplayUnpackedBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>Most replays kept per user; older ones are deleted.</summary>
    public int MaxReplaysPerUser { get; set; } = 50;

    /// <summary>PBKDF2-SHA256 iterations of stored password hashes.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    public BackendRules Copy()
    {
        var c = (BackendRules)MemberwiseClone();
        c.LootBoxContents = LootBoxContents.Select(x => new LootBoxContent { ItemID = x.ItemID, Min = x.Min, Max = x.Max }).ToList();
        c.TrophySeasonRewards = TrophySeasonRewards.ToList();
        return c;
    }
}

public sealed class LootBoxContent
{
    public int ItemID { get; set; }
    public long Min { get; set; }
    public long Max { get; set; }
}
