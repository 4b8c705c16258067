/*
 * Builds the lookup tables of characters, skills, props, match rewards, daily tasks and spin slots
 * from JSON sheets. GameTables.Load is the way in: its local function Sheet opens and checks one
 * file, and the loops after it turn the rows into records through the tolerant readers at the end
 * of the class. A sheet that fails yields no rows and an entry in BrokenSheets, so loading goes
 * on. The caller must then test CanServe, as GameBackend.Create does, because Load itself does not
 * stop when the character sheet is missing.
 */
using System.Globalization;
using System.Text.Json;

namespace Tennis.Server.Backend;

/// <summary>A character row of the client's character table, as far as the backend needs it.</summary>
public sealed record CharacterRow(
    int Index, bool Enabled, long UnlockCost, int CoinType, long UnlockPlayerCards,
    ulong CanUnlockSkillMark, ulong DefaultUnlockSkillMark, int[] Defaults, int[] Maxima,
    ulong[] DefaultPropMarks, ulong[] CanUnlockPropMarks, int DefaultSkillAmount, int MaxSuperShot, long UpgradeSuperShotGold)
{
    /// <summary>Upgrade levels of the character: the largest gap between an ability's maximum and its default.</summary>
    public int TopLevel => Enumerable.Range(0, 6).Max(i => Math.Max(0, Maxima[i] - Defaults[i]));

    /// <summary>Ability i at upgrade level k: default + floor(gap / top × k), in single precision as the client shows it.</summary>
    public int AbilityAt(int i, int level)
    {
        int top = TopLevel;
        // Without any gap there is nothing to upgrade, and the division below would have a zero
        // divisor.
        if (top == 0) return Defaults[i];
        // With a gap of 5 and a top level of 10, q is 0.5: level 3 adds floor(1.5) = 1 and level
        // 10 adds the whole 5. The level is not clamped here, so the caller keeps it within 0 and
        // TopLevel.
        float q = (float)(Maxima[i] - Defaults[i]) / top;
        return Defaults[i] + (int)MathF.Floor(q * level);
    }
}

/// <summary>
/// Mark is a single bit. Economy.NewCharacter equips skills of type 0 up to the character's skill
/// amount, but one skill of each other type.
/// </summary>
public sealed record SkillRow(ulong Mark, int SkillType, long UnlockCost);

/// <summary>
/// PropType is the position of the row's sheet in PropSheets, and Mark is a single bit that is
/// unique only within that type.
/// </summary>
public sealed record PropRow(int PropType, ulong Mark, long UnlockCost, int CoinType, bool Enabled);

public sealed record OnlineLevelRow(int Id, long MatchCost, int MaxPlayers, long NeedCups, long WinCup, long LossCup, long WinSkillCard, long LossSkillCard, long WinDrinks, long LossDrinks);

public sealed record OfflineRewardRow(int MatchType, long WinSilver, long LossSilver, long WinSkillCard, long LossSkillCard, long WinDrinks, long LossDrinks);

public sealed record DailyTaskRow(ulong Mark, string Counter, long Target, IReadOnlyList<(int Key, long Amount)> Rewards);

/// <summary>
/// ItemId is -1 when the sheet's id is not a plain number, and Rate is at least 0.
/// </summary>
public sealed record SpinSlot(int ItemId, long Amount, int Rate);

/// <summary>
/// The client's data tables that fix prices, unlock costs, ability maxima, rewards and tasks, read
/// once at start from the JSON sheets in "assets/NoBundle/DataSheetAsset". Read-only afterwards.
/// </summary>
public sealed class GameTables
{
    public const string SheetFolder = "assets/NoBundle/DataSheetAsset";

    /// <summary>
    /// The order is part of the data: a sheet's index becomes PropRow.PropType, and it matches the
    /// order of the prop marks in CharacterRow (cloth, racket, shoes, wrister, racket line).
    /// </summary>
    private static readonly string[] PropSheets =
    {
        "PropInformation_ClothInformation_Sheet.asset", "PropInformation_RacketInformation_Sheet.asset",
        "PropInformation_ShoesInformation_Sheet.asset", "PropInformation_WristerInformation_Sheet.asset",
        "PropInformation_RacketLineInformation_Sheet.asset",
    };

    private GameTables() { }

    public IReadOnlyDictionary<int, CharacterRow> Characters { get; private init; } = new Dictionary<int, CharacterRow>();
    public IReadOnlyDictionary<ulong, SkillRow> Skills { get; private init; } = new Dictionary<ulong, SkillRow>();
    public IReadOnlyDictionary<(int Type, ulong Mark), PropRow> Props { get; private init; } = new Dictionary<(int, ulong), PropRow>();
    public IReadOnlyDictionary<int, OnlineLevelRow> OnlineLevels { get; private init; } = new Dictionary<int, OnlineLevelRow>();
    public IReadOnlyDictionary<int, OfflineRewardRow> OfflineRewards { get; private init; } = new Dictionary<int, OfflineRewardRow>();
    public IReadOnlyList<DailyTaskRow> DailyTasks { get; private init; } = Array.Empty<DailyTaskRow>();
    public IReadOnlyList<SpinSlot> SpinSlots { get; private init; } = Array.Empty<SpinSlot>();

    /// <summary>The default sheet folder: next to the program (the app and the server copy the assets there).</summary>
    public static string DefaultFolder() => Path.Combine(AppContext.BaseDirectory, SheetFolder);

    /// <summary>The sheet without which the backend cannot serve: every account's characters come from it.</summary>
    public const string CharacterSheet = "PlayerDefaultInfomation_PlayerDefaultInfomation_Sheet.asset";

    /// <summary>Largest sheet read; the shipped sheets are far smaller, so a larger file is not one of them.</summary>
    public const long MaxSheetBytes = 16 * 1024 * 1024;

    /// <summary>Sheets that were missing or could not be read, with the reason; they were loaded as empty.</summary>
    public IReadOnlyList<(string Name, string Reason)> BrokenSheets { get; private init; } = Array.Empty<(string, string)>();

    /// <summary>Whether the backend can serve with these tables (the character sheet was read).</summary>
    public bool CanServe => !BrokenSheets.Any(b => b.Name == CharacterSheet);

    /// <summary>
    /// Reads every sheet of a folder. A missing or unreadable sheet is left out (as a sheet without rows) and
    /// listed in <see cref="BrokenSheets"/> with its name; the others load.
    /// </summary>
    public static GameTables Load(string folder)
    {
        var broken = new List<(string, string)>();
        // Reads and checks one sheet as a whole: a single bad row rejects all its rows, so a table
        // is never filled from half a sheet.
        JsonElement[] Sheet(string name)
        {
            var path = Path.Combine(folder, name);
            try
            {
                // FileNotFoundException is an IOException, so the catch below records a missing
                // file like any other failure.
                if (!File.Exists(path)) throw new FileNotFoundException("not found");
                // The size is tested before the read, so an oversized file is not brought into
                // memory.
                if (new FileInfo(path).Length > MaxSheetBytes) throw new InvalidDataException($"larger than {MaxSheetBytes} bytes");
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("elements", out var elements)
                    || elements.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException("no list of rows");
                // The document is disposed on return, and its elements become unusable then; the
                // clones live on without it.
                var rows = elements.EnumerateArray().Select(e => e.Clone()).ToArray();
                if (rows.Any(r => r.ValueKind != JsonValueKind.Object)) throw new InvalidDataException("a row is not an object");
                // Decoding the texts here keeps a failure inside this try; the loops that use the
                // rows later have no catch.
                foreach (var row in rows) ReadAllTexts(row);
                return rows;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                broken.Add((name, e is JsonException ? "not a readable sheet" : e.Message));
                return Array.Empty<JsonElement>();
            }
        }

        var characters = new Dictionary<int, CharacterRow>();
        foreach (var e in Sheet(CharacterSheet))
        {
            // The order of both lists fixes the array positions: Economy.SetAbilities reads
            // ability 0 as speed and 5 as serve, and Economy.NewCharacter reads prop mark 0 as
            // cloth and 4 as racket line. The names are also joined into field names, such as
            // "defaultSpeed" and "canUnlockClothMark".
            string[] kinds = { "Speed", "Power", "Stamina", "ForeHand", "BackHand", "Serve" };
            string[] props = { "Cloth", "Racket", "Shoes", "Wrister", "RacketLine" };
            var row = new CharacterRow(
                Int(e, "Index"), Int(e, "Enable", 1) != 0, Long(e, "unlockCost"), Int(e, "coinType"), Long(e, "unlockPlayerCards"),
                Mark(e, "canUnlockSkillMark"), Mark(e, "defaultUnlockSkillMark"),
                kinds.Select(k => Int(e, "default" + k)).ToArray(), kinds.Select(k => Int(e, "max" + k)).ToArray(),
                props.Select(p => Mark(e, "default" + p + "Mark")).ToArray(), props.Select(p => Mark(e, "canUnlock" + p + "Mark")).ToArray(),
                Math.Max(1, Int(e, "defaultSkillAmmount", 1)), Math.Max(1, Int(e, "maxSupperShoot", 1)), Long(e, "upgradeSupperShootGoldCoin"));
            // A later row with the same index replaces the earlier one.
            characters[row.Index] = row;
        }

        var skills = new Dictionary<ulong, SkillRow>();
        foreach (var e in Sheet("SkillInfomation_SkillInfomation_Sheet.asset"))
        {
            var row = new SkillRow(Mark(e, "SkillKey"), Int(e, "skillType"), Long(e, "unlockCost"));
            // Lookups go by one bit at a time, so a row with several bits could not be found; a
            // missing or unreadable key reads as 0 and is dropped too.
            if (IsSingleBit(row.Mark)) skills[row.Mark] = row;
        }

        var propRows = new Dictionary<(int, ulong), PropRow>();
        for (int type = 0; type < PropSheets.Length; type++)
        {
            foreach (var e in Sheet(PropSheets[type]))
            {
                var row = new PropRow(type, Mark(e, "PropKey"), Long(e, "unlockCost"), Int(e, "coinType"), Int(e, "Enable", 1) != 0);
                if (IsSingleBit(row.Mark)) propRows[(type, row.Mark)] = row;
            }
        }

        var online = new Dictionary<int, OnlineLevelRow>();
        foreach (var e in Sheet("OnlineMatchInfomation_OnlineMatchInfomation_Sheet.asset"))
        {
            // NumberStyles.None takes digits only, so an ID that is empty, signed or fractional
            // skips the row.
            if (!int.TryParse(Text(e, "ID"), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) continue;
            online[id] = new OnlineLevelRow(id, Long(e, "matchCost"), Int(e, "maxPlayers", 2), Long(e, "needCupUnLock"), Long(e, "winCup"), Long(e, "lossCup"),
                Long(e, "winSkillCard"), Long(e, "lossSkillCard"), Long(e, "winDrinks"), Long(e, "lossDrinks"));
        }

        var offline = new Dictionary<int, OfflineRewardRow>();
        foreach (var e in Sheet("OfflineMatchInfomation_OfflineMatchInfomation_Sheet.asset"))
        {
            if (!int.TryParse(Text(e, "matchTypeOffline"), NumberStyles.None, CultureInfo.InvariantCulture, out int type)) continue;
            offline[type] = new OfflineRewardRow(type, Long(e, "winSilverCoin"), Long(e, "lossSilverCoin"), Long(e, "winSkillCard"), Long(e, "lossSkillCard"),
                Long(e, "winDrinks"), Long(e, "lossDrinks"));
        }

        var tasks = new List<DailyTaskRow>();
        foreach (var e in Sheet("DailyTaskInformation_DailyTaskInformation_Sheet.asset"))
        {
            // The mark is read as a signed int, so bit 31 arrives as -2147483648. Going through
            // uint gives 2147483648; widening the negative value directly would set the upper 32
            // bits as well and fail the single-bit test.
            ulong mark = unchecked((uint)Int(e, "IDMark"));
            if (!IsSingleBit(mark)) continue;
            var rewards = Has(e, "Rewards", out var list) && list.ValueKind == JsonValueKind.Array
                ? list.EnumerateArray().Select(r => (Int(r, "rewardType"), Long(r, "ammount"))).ToList()
                : new List<(int, long)>();
            tasks.Add(new DailyTaskRow(mark, Text(e, "SqlKey"), Long(e, "TaskTarget"), rewards));
        }

        // The sort is stable, so slots with equal Index keep their order in the sheet.
        var spin = Sheet("SpinRewardServeInformation_SpinRewardServeInformation_Sheet.asset")
            .OrderBy(e => Int(e, "Index"))
            .Select(e => new SpinSlot(int.TryParse(Text(e, "id"), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : -1, Long(e, "Ammount"), Math.Max(0, Int(e, "rate"))))
            .ToList();

        return new GameTables
        {
            Characters = characters, Skills = skills, Props = propRows, OnlineLevels = online, OfflineRewards = offline,
            DailyTasks = tasks, SpinSlots = spin, BrokenSheets = broken,
        };
    }

    /// <summary>Reads every name and text of an element once, so a text that is not valid UTF-8 fails here and not in a row's use.</summary>
    private static void ReadAllTexts(JsonElement e)
    {
        // JsonElement reports undecodable text as InvalidOperationException, which Sheet does not
        // catch, so it is turned into the InvalidDataException that Sheet records. The recursion
        // is bounded by the parser's own depth limit.
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // Reading the name is what decodes it; the value itself is not needed.
                        _ = p.Name;
                        ReadAllTexts(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) ReadAllTexts(item);
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
        catch (InvalidOperationException x)
        {
            throw new InvalidDataException("a text is not valid UTF-8", x);
        }
    }

    /// <summary>
    /// Subtracting 1 and masking clears the lowest set bit: 8 &amp; 7 is 0, so 8 passes, while 12
    /// &amp; 11 leaves 8, so 12 fails.
    /// </summary>
    public static bool IsSingleBit(ulong mark) => mark != 0 && (mark & (mark - 1)) == 0;

    private static bool Has(JsonElement e, string name, out JsonElement v)
    {
        v = default;
        // TryGetProperty throws on anything but an object, and the entries of a task's Rewards
        // list are not checked beforehand.
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out v);
    }

    /// <summary>
    /// The fallback also covers a number written as a string, a fraction and a value outside the
    /// int range, not just a missing field.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback = 0) =>
        Has(e, name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    private static long Long(JsonElement e, string name) =>
        Has(e, name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long i) ? i : 0;

    /// <summary>
    /// A number comes back as it is written in the sheet, so an ID of 3 and one of "3" parse alike.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        Has(e, name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";

    /// <summary>
    /// Accepts digits as a string or a number, up to the full 64 bits. Missing, signed or
    /// overflowing input gives 0, which is a mark with no bits set.
    /// </summary>
    private static ulong Mark(JsonElement e, string name) =>
        ulong.TryParse(Text(e, name), NumberStyles.None, CultureInfo.InvariantCulture, out ulong m) ? m : 0;
}
