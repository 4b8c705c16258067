/*
 * Validates the shipped data sheets as a whole: they load cleanly, required keys exist, and rows
 * agree with each other across tables. The fixture loads the tables once, and the tests read that
 * store without changing it. Props and skills are identified by single-bit numbers stored as
 * decimal text, so several tests parse keys to ulong and treat the character columns as bit masks
 * over those keys. The last tests treat the guided practice table as a graph, first visiting what
 * its start steps can reach and then following single paths to the end.
 */
using System.Numerics;
using DataSheets;
using ProtHttpHead;

namespace Tennis.Game.Tests.Tables;

/// <summary>
/// Checks the shipped table files: every sheet loads whole, the keys the game asks for exist, the rows
/// keep the rules their readers rely on, and every text key a table names has all four languages.
/// </summary>
public sealed class ShippedDataCheckTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    private readonly SheetStore _store = tables.Store;

    [Fact]
    public void Every_sheet_loads_without_a_repeated_key_or_a_bad_cell()
    {
        // LoadErrors holds warnings as well as errors, so an unknown column fails here just as a
        // bad cell does.
        Assert.Empty(tables.LoadErrors);
        // The count is exact, so adding or removing a sheet means changing this number too.
        Assert.Equal(22, _store.Count);
    }

    /// <summary>
    /// Pairs a row type's name with a key that must exist. The type travels as text and is turned
    /// back into a type argument by the switch in the test, so a new row type here also needs an
    /// arm there. MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<string, string> RequiredKeys => new()
    {
        { nameof(PhysicsInformation), "0" },
        { nameof(RefereeInfomation), "1" },
        { nameof(OnlineMatchInfomation), "100" },
        { nameof(SkillInfomation), "1" },
        { nameof(SkillInfomation), "1099511627776" },
        { nameof(ClothInformation), "1" },
        { nameof(ClothInformation), "524288" },
        { nameof(RacketInformation), "1" },
        { nameof(RacketLineInformation), "1" },
        { nameof(ShoesInformation), "1" },
        { nameof(ShoesInformation), "4" },
        { nameof(WristerInformation), "1" },
        { nameof(LootBoxInformation), "0" }, { nameof(LootBoxInformation), "1" }, { nameof(LootBoxInformation), "2" },
        { nameof(LootBoxInformation), "3" }, { nameof(LootBoxInformation), "4" }, { nameof(LootBoxInformation), "5" },
        { nameof(TutoristInMenu), "0" }, { nameof(TutoristInMenu), "1" }, { nameof(TutoristInMenu), "2" }, { nameof(TutoristInMenu), "3" },
        { nameof(platformURL), AppIdentity.ApplicationIdentifier },
    };

    [Theory]
    [MemberData(nameof(RequiredKeys))]
    public void A_row_the_game_asks_for_exists(string rowType, string key)
    {
        // Get takes the row type as a type argument, which a string cannot supply at run time,
        // hence one arm per type. A name without an arm throws instead of passing unnoticed.
        DataSheetRow? row = rowType switch
        {
            nameof(PhysicsInformation) => _store.Get<PhysicsInformation>(key),
            nameof(RefereeInfomation) => _store.Get<RefereeInfomation>(key),
            nameof(OnlineMatchInfomation) => _store.Get<OnlineMatchInfomation>(key),
            nameof(SkillInfomation) => _store.Get<SkillInfomation>(key),
            nameof(ClothInformation) => _store.Get<ClothInformation>(key),
            nameof(RacketInformation) => _store.Get<RacketInformation>(key),
            nameof(RacketLineInformation) => _store.Get<RacketLineInformation>(key),
            nameof(ShoesInformation) => _store.Get<ShoesInformation>(key),
            nameof(WristerInformation) => _store.Get<WristerInformation>(key),
            nameof(LootBoxInformation) => _store.Get<LootBoxInformation>(key),
            nameof(TutoristInMenu) => _store.Get<TutoristInMenu>(key),
            nameof(platformURL) => _store.Get<platformURL>(key),
            _ => throw new ArgumentException(rowType),
        };
        Assert.NotNull(row);
    }

    [Fact]
    public void Coach_notices_exist_for_every_hook()
    {
        // The second argument of Range is a count, so the ids are 0 to 7 and 101 to 105.
        foreach (var id in Enumerable.Range(0, 8).Concat(Enumerable.Range(101, 5)))
            Assert.NotNull(_store.Get<TutoristInMatchInfomation>(KeyText.Of(id)));
    }

    [Fact]
    public void Characters_are_indexed_by_position_with_offered_rows_first()
    {
        var rows = _store.All<PlayerDefaultInfomation>()!;
        Assert.True(rows.Count(r => r.Enable == 1) >= 8);
        // Turns true at the first row that is not offered; an offered row after that fails. Enable
        // values 1, 1, 0, 1 fail at position 3, so offered characters fill the positions from 0
        // without a gap.
        bool seenDisabled = false;
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal(i, rows[i].Index);
            // The key follows from the position as 2 to the index, so position 3 must carry mask
            // "8". Moving a row means changing its Index and mask together.
            Assert.Equal(KeyText.OfCharacterIndex(i), rows[i].mask);
            if (rows[i].Enable != 1) seenDisabled = true;
            else Assert.False(seenDisabled, $"offered character {i} after one that is not offered");
        }
    }

    [Fact]
    public void Characters_have_distinct_abilities_inside_the_scale()
    {
        var rows = _store.All<PlayerDefaultInfomation>()!;
        foreach (var r in rows)
        {
            // Both arrays list the abilities in the same order, because Zip below pairs them by
            // position. A new ability has to go into the same place in both.
            int[] defaults = [r.defaultSpeed, r.defaultPower, r.defaultStamina, r.defaultForeHand, r.defaultBackHand, r.defaultServe];
            int[] maxima = [r.maxSpeed, r.maxPower, r.maxStamina, r.maxForeHand, r.maxBackHand, r.maxServe];
            Assert.All(defaults.Concat(maxima), v => Assert.InRange(v, 50, 200));
            Assert.All(defaults.Zip(maxima), p => Assert.True(p.Second >= p.First, r.playerName));
            // At least one ability must have a maximum above its default; with defaults equal to
            // maxima the largest difference is 0 and the check fails.
            Assert.True(maxima.Zip(defaults).Max(p => p.First - p.Second) > 0, "a character needs training levels");
            Assert.InRange(r.coinType, 0, 3);
            Assert.True(r.height > 0.8f && r.height < 1.3f);
            // Looks up serve type 1 of the character's style only; a style of 2 needs the row
            // "2_1".
            Assert.NotNull(_store.Get<ServiceInfomation>($"{r.serviceStyle}_1"));
        }
        // Tuples compare element by element, so two characters clash only when all six defaults
        // match. Differences in the maxima alone do not make them distinct.
        var profiles = rows.Select(r => (r.defaultSpeed, r.defaultPower, r.defaultStamina, r.defaultForeHand, r.defaultBackHand, r.defaultServe)).ToList();
        Assert.Equal(profiles.Count, profiles.Distinct().Count());
    }

    [Fact]
    public void Character_marks_name_existing_props_and_skills()
    {
        var cloth = PropMarks(_store.All<ClothInformation>()!);
        var rackets = PropMarks(_store.All<RacketInformation>()!);
        var shoes = PropMarks(_store.All<ShoesInformation>()!);
        var wristers = PropMarks(_store.All<WristerInformation>()!);
        var strings = PropMarks(_store.All<RacketLineInformation>()!);
        // Keys are parsed to numbers so that they can be compared with the single bits taken out
        // of the characters' skill masks.
        var skills = _store.All<SkillInfomation>()!.Select(s => ulong.Parse(s.SkillKey)).ToHashSet();
        foreach (var r in _store.All<PlayerDefaultInfomation>()!)
        {
            CheckKind(r.defaultClothMark, r.canUnlockClothMark, cloth, r.playerName);
            CheckKind(r.defaultRacketMark, r.canUnlockRacketMark, rackets, r.playerName);
            CheckKind(r.defaultShoesMark, r.canUnlockShoesMark, shoes, r.playerName);
            CheckKind(r.defaultWristerMark, r.canUnlockWristerMark, wristers, r.playerName);
            CheckKind(r.defaultRacketLineMark, r.canUnlockRacketLineMark, strings, r.playerName);
            var canLearn = ulong.Parse(r.canUnlockSkillMark);
            var owned = ulong.Parse(r.defaultUnlockSkillMark);
            // Owned skills must be a subset of the learnable ones. Owned 5 with learnable 7 gives
            // 5 & 7 = 5 and passes; owned 9 with learnable 7 gives 1, which is not 9, and fails.
            Assert.Equal(owned, owned & canLearn);
            // Checking the learnable bits is enough for the owned ones too, since the line above
            // has shown that they are included.
            Assert.All(Bits(canLearn), bit => Assert.Contains(bit, skills));
        }
    }

    /// <summary>
    /// The numeric keys of one prop kind, used to test mask bits for membership. A key that is not
    /// an unsigned decimal number makes Parse throw, which fails the calling test.
    /// </summary>
    private static HashSet<ulong> PropMarks<T>(List<T> rows) where T : PropInformationRow => rows.Select(r => ulong.Parse(r.PropKey)).ToHashSet();

    /// <summary>
    /// Splits a mask into its set bits, lowest first: 10 yields 2 and then 8, and 0 yields nothing.
    /// The shifted constant must be 1UL, since an int shift would wrap after 31 and miss the upper
    /// half.
    /// </summary>
    private static IEnumerable<ulong> Bits(ulong mask)
    {
        for (int b = 0; b < 64; b++) if ((mask & (1UL << b)) != 0) yield return 1UL << b;
    }

    /// <summary>
    /// Checks one prop kind of one character. The default mark must itself be a prop's key, so it
    /// names exactly one prop, while the unlock mask may combine several. The default must also be
    /// in the mask, and each bit of the mask must belong to an existing prop.
    /// </summary>
    private static void CheckKind(string defaultMark, string canUnlockMask, HashSet<ulong> marks, string who)
    {
        var mark = ulong.Parse(defaultMark);
        var mask = ulong.Parse(canUnlockMask);
        Assert.Contains(mark, marks);
        Assert.True((mask & mark) == mark, $"{who} cannot wear its default prop {mark}");
        Assert.All(Bits(mask), bit => Assert.Contains(bit, marks));
    }

    [Fact]
    public void Props_are_single_bits_of_their_kind_with_valid_boosts()
    {
        // The second argument is the PropType number expected in the rows of that sheet; a row
        // pasted into the wrong sheet fails on it.
        CheckProps(_store.All<ClothInformation>()!, 0);
        CheckProps(_store.All<RacketInformation>()!, 1);
        CheckProps(_store.All<ShoesInformation>()!, 2);
        CheckProps(_store.All<WristerInformation>()!, 3);
        CheckProps(_store.All<RacketLineInformation>()!, 4);
    }

    private static void CheckProps<T>(List<T> rows, int propType) where T : PropInformationRow
    {
        // Only enabled rows count towards the minimum of five, but the checks in the loop cover
        // disabled rows as well.
        Assert.True(rows.Count(r => r.Enable != 0) >= 5, typeof(T).Name + " needs enough props to choose from");
        foreach (var r in rows)
        {
            // A key with two bits set, such as 3, would stand for two props at once in a
            // character's mask.
            Assert.Equal(1, BitOperations.PopCount(ulong.Parse(r.PropKey)));
            // Requires the plain spelling of the number. "08" parses to 8 but is written back as
            // "8", and since lookups compare whole key texts, a row keyed "08" would not be found
            // by its mark.
            Assert.Equal(KeyText.OfMark(ulong.Parse(r.PropKey)), r.PropKey);
            Assert.Equal(propType, r.PropType);
            Assert.All(r.boostArray, b => Assert.InRange(b.boostType, 0, 5));
            Assert.False(string.IsNullOrEmpty(r.propName));
        }
    }

    [Fact]
    public void Every_text_key_a_table_names_exists_in_all_four_languages()
    {
        // Gathers the text keys from the tables' columns first, so that one pass at the end can
        // report the missing translations together.
        var keys = new List<string>();
        keys.AddRange(_store.All<PlayerDefaultInfomation>()!.Select(r => r.playerName));
        keys.AddRange(_store.All<SkillInfomation>()!.Select(r => r.SkillName));
        keys.AddRange(_store.All<SkillInfomation>()!.Select(r => r.Description));
        keys.AddRange(_store.All<LootBoxInformation>()!.SelectMany(r => new[] { r.propName, r.Description }));
        keys.AddRange(_store.All<DailyTaskInformation>()!.SelectMany(r => new[] { r.NameKey, r.DescriKey }));
        keys.AddRange(_store.All<PurchaseIAPInformation>()!.Select(r => r.descripKey));
        // Keys containing this marker are left out of the translation check.
        keys.AddRange(_store.All<TouristMatchInfomation>()!.Select(r => r.keyLocalization).Where(k => !k.Contains("ElementTouristGroup")));
        keys.AddRange(_store.All<TutoristInMatchInfomation>()!.Select(r => r.keyLocalization));
        keys.AddRange(_store.All<TutoristInMenu>()!.Select(r => r.keyLocalization));
        // The enum's member names serve as text keys, so adding a member to HttpError requires a
        // row in the localization table.
        keys.AddRange(Enum.GetNames<HttpError>());
        // Keys that are listed by hand because they are not read from a table column here.
        keys.AddRange(["单手反拍", "双手反拍", "cm", "进度", "per mouth", "PlayerUnlockNotEnoughPlayerCards"]);
        // Empty keys are skipped, as a row may name no text. A key counts as missing when it has
        // no row, or when any of the four language cells is empty.
        var missing = keys.Where(k => k.Length > 0).Distinct()
            .Where(k => _store.Get<Localization>(k) is not { } row
                || new[] { row.EN, row.ZHS, row.ZHT, row.JP }.Any(string.IsNullOrEmpty))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Daily_tasks_have_distinct_single_bit_marks_known_counters_and_rewards()
    {
        // The SqlKey values a task may use; a task with a new counter fails until its name is
        // added here.
        string[] counters = ["win", "skillScore", "winOnline", "skillHit", "singin", "purchase", "onlineCount", "luckySpin", "winCup3", "winCup2", "winCup1", "winCup0"];
        var rows = _store.All<DailyTaskInformation>()!;
        Assert.Equal(rows.Count, rows.Select(r => r.IDMark).Distinct().Count());
        foreach (var r in rows)
        {
            // PopCount takes an unsigned value, hence the cast. A mark of 6 has two bits set and
            // fails, as does 0 with none.
            Assert.Equal(1, BitOperations.PopCount((uint)r.IDMark));
            Assert.Contains(r.SqlKey, counters);
            Assert.True(r.TaskTarget > 0);
            Assert.NotEmpty(r.Rewards);
            // A reward's type number, written as text, is the key of a loot box row, so each
            // reward must point to an existing one.
            Assert.All(r.Rewards, w => Assert.NotNull(_store.Get<LootBoxInformation>(KeyText.Of(w.rewardType))));
        }
        // These nine marks must be present; further tasks with other single-bit marks are allowed.
        foreach (var mark in new[] { 1, 2, 4, 8, 16, 32, 64, 128, 256 }) Assert.Contains(rows, r => r.IDMark == mark);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_store_platform_offers_currency_packs_and_a_subscription(int platform)
    {
        // Disabled products are dropped first, so a platform whose only subscription is disabled
        // fails below.
        var rows = _store.All<PurchaseIAPInformation>()!.Where(r => r.platform == platform && r.enable == 1).ToList();
        Assert.Contains(rows, r => r.productType == 0 && r.ammount > 0);
        // Assert.Single demands exactly one match and returns it; a second enabled subscription on
        // the platform would fail.
        var subscription = Assert.Single(rows, r => r.productType == 2);
        Assert.NotEmpty(subscription.vipRewards);
    }

    [Fact]
    public void Online_levels_start_with_a_playable_level_and_include_friend_matches()
    {
        var rows = _store.All<OnlineMatchInfomation>()!;
        // The first row must have an image and must not be row "100", which is required below to
        // have an empty image name.
        Assert.NotEqual("", rows[0].imageSprite);
        Assert.NotEqual("100", rows[0].ID);
        Assert.All(rows, r => Assert.Contains(r.maxPlayers, new[] { 2, 4 }));
        Assert.Equal("", _store.Get<OnlineMatchInfomation>("100")!.imageSprite);
        // The lobby lets a player continue only with at least a loss's trophies, and trophies come only from
        // online wins: a level a player has unlocked must not ask for more than its unlock, or a new player
        // (no trophies) could never play online at all.
        Assert.All(rows, r => Assert.True(r.lossCup <= r.needCupUnLock, $"level {r.ID}: a loss costs {r.lossCup}, the unlock is {r.needCupUnLock}"));
    }

    [Fact]
    public void Menu_tutorials_have_one_delay_and_panel_per_button_and_their_flag_keys()
    {
        var flags = new Dictionary<string, string>
        {
            ["0"] = "IsFinishedTutorialUpgradePlayer",
            ["1"] = "IsFinishedTutorialGotDailyTask",
            ["2"] = "IsFinishedTutorialUnlockSkill",
            ["3"] = "IsFinishedTutorialQuickMatch",
        };
        // Keys run from "0" to "3", and each row must carry exactly the flag name paired with its
        // key above.
        foreach (var (key, flag) in flags)
        {
            var row = _store.Get<TutoristInMenu>(key)!;
            Assert.Equal(flag, row.tutorialName);
            Assert.NotEmpty(row.buttonsArray);
            // The three lists are matched by position, so a button added to a row needs a content
            // position and a delay as well.
            Assert.Equal(row.buttonsArray.Count, row.contentPositionsID.Count);
            Assert.Equal(row.buttonsArray.Count, row.delayShow.Count);
        }
    }

    /// <summary>The guided practice manager's event ids: on-screen controls below 7 and the events it wires.</summary>
    private static readonly HashSet<int> GuideEvents =
    [
        .. Enumerable.Range(0, 7), 20, 21, 22, 23, 24, 26, 27, 28, 29, 30, 31, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47,
        .. Enumerable.Range(50, 5), .. Enumerable.Range(60, 5), 70, 71, 72, 80, 81, 82, .. Enumerable.Range(90, 13),
    ];

    [Fact]
    public void Guided_practice_steps_reachable_from_every_start_exist_and_are_wired_consistently()
    {
        // The starting steps of the walk. Their rows, and those reached from them, are visited
        // breadth first through the queue.
        int[] starts = [75, 76, 95, 38, 105, 108, 114];
        var seen = new HashSet<int>();
        var queue = new Queue<int>(starts);
        while (queue.Count > 0)
        {
            int id = queue.Dequeue();
            // -1 and -2 are not row ids, so the walk stops at them. Add returns false for a step
            // already seen, which keeps loops between steps from running forever.
            if (id is -1 or -2 || !seen.Add(id)) continue;
            var row = _store.Get<TouristMatchInfomation>(KeyText.Of(id));
            Assert.True(row != null, $"step {id} is reachable but has no row");
            // Extra next steps are allowed, but there may not be fewer next steps than callbacks.
            Assert.True(row.nextIndexArray.Count >= row.callBackIDArray.Count, $"step {id}");
            if (row.callBackType == 4) Assert.True(row.nextIndexArray.Count >= 2, $"step {id}");
            if (row.callBackType is not (1 or 2 or 5)) Assert.NotEmpty(row.nextIndexArray);
            Assert.All(row.callBackIDArray, c => Assert.Contains(c.callBackID, GuideEvents));
            Assert.True(row.timeScale >= 0);
            foreach (var next in row.nextIndexArray) queue.Enqueue(next.nextIndex);
            // The finish step is followed only when preFinishIndex is not -2.
            if (row.preFinishIndex != -2) queue.Enqueue(row.toFinishIndex);
        }
        // Each seen id has a row, so equal counts mean that no row is left unreached. A new step
        // must be linked from a visited step or added to the starts.
        Assert.Equal(_store.RowCount<TouristMatchInfomation>(), seen.Count);
    }

    [Theory]
    [InlineData(75)]
    [InlineData(105)]
    public void The_full_guide_reaches_its_end(int start)
    {
        // Following the first next step of every step must end the course, not loop forever.
        var path = new List<int>();
        // There is no increment: the body picks the next id, and -1 ends the walk. A repeated step
        // fails the first assertion, so a cycle cannot hang the test.
        for (int id = start; id != -1; )
        {
            Assert.DoesNotContain(id, path);
            path.Add(id);
            var row = _store.Get<TouristMatchInfomation>(KeyText.Of(id))!;
            // For types 1 and 5 with several next steps, takes the first that is neither visited
            // nor -2, so a step may link back. With 75 already in the path, next steps 75 and 80
            // lead to 80. If none qualifies, First throws and the test fails.
            id = row.callBackType is 1 or 5 && row.nextIndexArray.Count > 1
                ? row.nextIndexArray.Select(n => n.nextIndex).First(n => !path.Contains(n) && n != -2)
                : row.nextIndexArray[0].nextIndex;
        }
        Assert.True(path.Count > 5);
    }
}
