/*
 * Tests how sheets are parsed, keyed and read back through ExcelAssetsManager, using small tables
 * made up in each test. A TablesScope collects sheets from objects or raw JSON, its Load call
 * makes them available, and the static getters then read them. The order matters: sheets are added
 * before Load, and a log capture is opened before the call whose messages it should see. The cases
 * cover key formatting, faulty input, filtering, and reads when sheets or whole tables are absent.
 */
using DataSheets;
using Tennis.Engine;

namespace Tennis.Game.Tests.Tables;

public sealed class TableStoreTests
{
    /// <summary>
    /// 23 gives 8388608, and an index outside the supported range gives null instead of a wrapped
    /// number. Index 63 is refused here, although a mark with bit 63 set can be formatted by
    /// OfMark.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(3, "8")]
    [InlineData(23, "8388608")]
    [InlineData(40, "1099511627776")]
    [InlineData(-1, null)]
    [InlineData(63, null)]
    public void Character_index_keys_are_two_to_the_index(int index, string? key) =>
        Assert.Equal(key, KeyText.OfCharacterIndex(index));

    /// <summary>
    /// The mark with bit 63 set must come out as a positive number; formatted as a signed long it
    /// would start with a minus sign.
    /// </summary>
    [Theory]
    [InlineData(1UL, "1")]
    [InlineData(512UL, "512")]
    [InlineData(1UL << 40, "1099511627776")]
    [InlineData(1UL << 63, "9223372036854775808")]
    public void Marks_are_unsigned_decimal_text(ulong mark, string key) => Assert.Equal(key, KeyText.OfMark(mark));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(100, "100")]
    [InlineData(-1, "-1")]
    public void Integers_are_plain_decimal_text(int value, string key) => Assert.Equal(key, KeyText.Of(value));

    [Fact]
    public void Lookups_compare_whole_key_texts()
    {
        // The rows "02" and " 4" are traps: a lookup that parsed or trimmed keys would find them
        // for marks 2 and 4, whereas the assertions expect null.
        using var t = new TablesScope()
            .Sheet<PropInformation_ClothInformation_Sheet>(
                new { PropKey = "1099511627776", propName = "forty" },
                new { PropKey = "02", propName = "leading zero" },
                new { PropKey = " 4", propName = "leading space" })
            .Sheet<PhysicsInformation_PhysicsInformation_Sheet>(new { ID = "-1", gravityY = 9.8 }, new { ID = "0", gravityY = 9.81 })
            .Sheet<PlayerDefaultInfomation_PlayerDefaultInfomation_Sheet>(new { Index = 0, mask = "1" }, new { Index = 1, mask = "2" }, new { Index = 2, mask = "4" }, new { Index = 3, mask = "8" });
        t.Load();
        Assert.Equal("forty", ExcelAssetsManager.GetClothInformation(1UL << 40)!.propName);
        Assert.Null(ExcelAssetsManager.GetClothInformation(2));
        Assert.Null(ExcelAssetsManager.GetClothInformation(4));
        Assert.Equal(9.8f, ExcelAssetsManager.GetPhysicsInformation(-1)!.gravityY);
        // Index 3 becomes key "8", which is the fourth row. Index 4 would need "16", which is
        // absent, and -1 has no key at all.
        Assert.Equal(3, ExcelAssetsManager.GetPlayersDefaultInformationByIndex(3)!.Index);
        Assert.Null(ExcelAssetsManager.GetPlayersDefaultInformationByIndex(4));
        Assert.Null(ExcelAssetsManager.GetPlayersDefaultInformationByIndex(-1));
    }

    [Fact]
    public void Cells_read_as_their_column_types_and_missing_cells_as_empty()
    {
        using var t = new TablesScope().Sheet<DailyTaskInformation_DailyTaskInformation_Sheet>(
            new { IDMark = 4, NameKey = "n", Rewards = new[] { new { rewardType = 1, ammount = 50 }, new { rewardType = 3, ammount = 2 } } },
            new { IDMark = 8 });
        // The second row leaves out NameKey and Rewards, to show what readers receive for absent
        // cells.
        t.Load();
        var rows = ExcelAssetsManager.GetDailyTaskInformation()!;
        Assert.Equal([4, 8], rows.Select(r => r.IDMark));
        Assert.Equal([(1, 50), (3, 2)], rows[0].Rewards.Select(r => (r.rewardType, r.ammount)));
        // An absent list reads as empty and an absent text as "", not null, so callers can loop
        // over or measure them directly.
        Assert.Empty(rows[1].Rewards);
        Assert.Equal("", rows[1].NameKey);
        Assert.Equal(8, ExcelAssetsManager.GetDataManager()!.Get<DailyTaskInformation>(8)!.IDMark);
    }

    [Fact]
    public void A_repeated_key_leaves_only_that_sheet_out()
    {
        // Both skill rows use key "1", so the whole skill sheet is dropped, including its first
        // row. The physics sheet is there to show that the damage stays within one sheet.
        using var t = new TablesScope()
            .Sheet<SkillInfomation_SkillInfomation_Sheet>(new { ID = 0, SkillKey = "1" }, new { ID = 1, SkillKey = "1" })
            .Sheet<PhysicsInformation_PhysicsInformation_Sheet>(new { ID = "0" });
        // Capture starts before Load because the error is written during loading.
        using var log = Log.Capture();
        t.Load();
        Assert.True(log.Contains("key '1' repeats", LogLevel.Error));
        Assert.Null(ExcelAssetsManager.GetSkillInfomation("1"));
        Assert.Null(ExcelAssetsManager.GetListSkillInformation());
        Assert.NotNull(ExcelAssetsManager.GetPhysicsInformation(0));
    }

    [Fact]
    public void A_bad_cell_drops_its_row_and_an_unknown_column_is_ignored()
    {
        // Rows 1, 2 and 3 each hold a cell that cannot be read: text for a number, a fraction for
        // a whole number, and an unknown field inside a colour. Row 0 has only an unknown column,
        // so it stays.
        using var t = new TablesScope().RawSheet<OnlineMatchInfomation_OnlineMatchInfomation_Sheet>("""
            { "elements": [
              { "ID": "0", "matchCost": 100, "gradient1": { "r": 10, "g": 20, "b": 30, "a": 255 }, "colour": "blue" },
              { "ID": "1", "matchCost": "a lot" },
              { "ID": "2", "matchCost": 1.5 },
              { "ID": "3", "gradient1": { "red": 1 } },
              { "ID": "100", "maxPlayers": 2 }
            ] }
            """);
        using var log = Log.Capture();
        t.Load();
        // The surviving rows keep their table order, and dropping three rows does not cost the
        // sheet its good ones.
        Assert.Equal(["0", "100"], ExcelAssetsManager.GetOnlineMatchList()!.Select(r => r.ID));
        Assert.Equal(20, ExcelAssetsManager.GetOnlineMatchInfomation(0)!.gradient1.g);
        // A bad cell is logged as an error because its row is lost; an unknown column is only a
        // warning.
        Assert.True(log.Contains("column 'matchCost' needs a whole number", LogLevel.Error));
        Assert.True(log.Contains("unknown column 'colour'", LogLevel.Warning));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, JSON whose root is an array, and an object
    /// without the "elements" list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"rows\": [] }")]
    public void A_file_that_is_no_sheet_leaves_the_sheet_absent(string text)
    {
        using var t = new TablesScope().RawSheet<Localization_Localization_Sheet>(text);
        using var log = Log.Capture();
        t.Load();
        Assert.True(log.Contains("sheet Localization_Localization_Sheet could not be loaded", LogLevel.Error));
        Assert.Null(ExcelAssetsManager.GetLocalization("x"));
    }

    [Fact]
    public void Missing_sheets_give_nothing_and_no_lists()
    {
        // Load still runs, but with no sheets added, so this covers absent sheets and not tables
        // that were never loaded.
        using var t = new TablesScope();
        t.Load();
        Assert.Null(ExcelAssetsManager.GetSwingAnimInfo("110021"));
        Assert.Null(ExcelAssetsManager.GetListClothInformation());
        Assert.Null(ExcelAssetsManager.GetOnlineMatchList());
        // The count is a plain number, so an absent sheet gives 0 where the list getters give
        // null.
        Assert.Equal(0, ExcelAssetsManager.GetPlayerDefaultInfoEnableCount());
    }

    [Fact]
    public void Purchases_are_filtered_by_platform_and_enable_in_table_order()
    {
        using var t = new TablesScope().Sheet<PurchaseIAPInformation_PurchaseIAPInformation_Sheet>(
            new { BundleID = "a", platform = 1, enable = 1 },
            new { BundleID = "b", platform = 0, enable = 1 },
            new { BundleID = "c", platform = 1, enable = 0 },
            new { BundleID = "d", platform = 1, enable = 1 });
        t.Load();
        // "b" is dropped for its platform and "c" for being disabled; "a" stays ahead of "d" as in
        // the table.
        Assert.Equal(["a", "d"], ExcelAssetsManager.GetListPurchaseInformation(1)!.Select(r => r.BundleID));
        // A loaded sheet with no matching row gives an empty list, unlike the null returned when
        // the sheet is absent.
        Assert.Empty(ExcelAssetsManager.GetListPurchaseInformation(4)!);
        // Looking up by bundle id does not filter by platform, so "b" is found although its
        // platform is 0.
        Assert.Equal(0, ExcelAssetsManager.GetBundelInfo("b")!.platform);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void Offered_characters_count_enabled_rows_in_release_builds_only(bool release, int count)
    {
        // Two of the three rows are enabled: a release build counts 2, any other build counts all
        // 3.
        using var t = new TablesScope().Sheet<PlayerDefaultInfomation_PlayerDefaultInfomation_Sheet>(
            new { Index = 0, mask = "1", Enable = 1 }, new { Index = 1, mask = "2", Enable = 1 }, new { Index = 2, mask = "4", Enable = 0 });
        t.Load();
        ExcelAssetsManager.UseReleaseVersion(release);
        Assert.Equal(count, ExcelAssetsManager.GetPlayerDefaultInfoEnableCount());
    }

    [Fact]
    public void Lists_are_new_on_every_call()
    {
        using var t = new TablesScope().Sheet<PropInformation_ClothInformation_Sheet>(
            new { PropKey = "1", unlockCost = 30 }, new { PropKey = "2", unlockCost = 10 }, new { PropKey = "4", unlockCost = 20 });
        t.Load();
        var sorted = ExcelAssetsManager.GetListClothInformation()!;
        // Sorting by cost and removing the first entry takes "2" out of this list only. The next
        // call must still return the three rows in table order, so callers may rearrange what they
        // receive.
        sorted.Sort((a, b) => a.unlockCost.CompareTo(b.unlockCost));
        sorted.RemoveAt(0);
        Assert.Equal(["1", "2", "4"], ExcelAssetsManager.GetListClothInformation()!.Select(r => r.PropKey));
        Assert.Equal(3, ExcelAssetsManager.GetDataManager()!.GetAllRows(typeof(ClothInformation))!.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void A_skill_position_outside_the_table_gives_nothing_with_a_log_line(int position)
    {
        // Two rows make 0 and 1 the valid positions, so 2 is the first one past the end.
        using var t = new TablesScope().Sheet<SkillInfomation_SkillInfomation_Sheet>(new { ID = 0, SkillKey = "1" }, new { ID = 1, SkillKey = "2" });
        t.Load();
        // Reads a valid position first, so the nulls below cannot come from a table that failed to
        // load.
        Assert.Equal(1, ExcelAssetsManager.GetSKillInfoByID(1)!.ID);
        using var log = Log.Capture();
        Assert.Null(ExcelAssetsManager.GetSKillInfoByID(position));
        Assert.True(log.Contains("outside the skill table", LogLevel.Error));
    }

    [Fact]
    public void A_second_store_component_loads_nothing_again()
    {
        using var t = new TablesScope().Sheet<PhysicsInformation_PhysicsInformation_Sheet>(new { ID = "0", gravityY = 9.8 });
        var first = t.Load();
        // The replacement row has gravity 1.0, so a second real load would show up as a changed
        // value in the assertion below.
        t.Sheet<PhysicsInformation_PhysicsInformation_Sheet>(new { ID = "0", gravityY = 1.0 });
        t.Load();
        Assert.Same(first, ExcelAssetsManager.instance);
        Assert.Equal(9.8f, ExcelAssetsManager.GetPhysicsInformation(0)!.gravityY);
        // Destroying the object that carries the first component must not take the loaded tables
        // with it.
        t.World.Destroy(first.SceneObject);
        Assert.Equal(9.8f, ExcelAssetsManager.GetPhysicsInformation(0)!.gravityY);
    }

    [Fact]
    public void Reading_before_loading_is_logged()
    {
        _ = new World(); // a fresh world: no tables loaded
        using var log = Log.Capture();
        // The getter returns null and logs an error instead of throwing when no tables have been
        // loaded.
        Assert.Null(ExcelAssetsManager.GetLootBoxInfo("0"));
        Assert.True(log.Contains("before they are loaded", LogLevel.Error));
    }
}
