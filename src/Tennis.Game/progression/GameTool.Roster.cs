using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;

using Tennis.Game.Match;

namespace Tennis.Game.Progression;

public static partial class GameTool
{
    // ---- the three forms of a character -------------------------------------------------------------

    /// <summary>
    /// A computer-controlled match player filled from a character's default row; null (logged) for an
    /// index that names no row.
    /// </summary>
    public static PlayerInfoScriptable? GetDefaultPlayer(int playerIndex)
    {
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(playerIndex);
        if (row == null)
        {
            Log.Error($"no character row for index {playerIndex}");
            return null;
        }
        return new PlayerInfoScriptable
        {
            defaultInfomation = row,
            playerID = KeyText.Of(playerIndex),
            playerIndex = playerIndex,
            playerName = row.playerName,
            cashCount = row.unlockCost,
            controlType = enum_controlType.ai,
            gamePadID = -1,
            currentClothMark = KeyText.ParseMark(row.defaultClothMark),
            currentRacketMark = KeyText.ParseMark(row.defaultRacketMark),
            currentShoesMark = KeyText.ParseMark(row.defaultShoesMark),
            currentWristerMark = KeyText.ParseMark(row.defaultWristerMark),
            currentRacketLineMark = KeyText.ParseMark(row.defaultRacketLineMark),
            currentSkillMark = KeyText.ParseMark(row.defaultUnlockSkillMark),
            maxSupperShootCount = row.maxSupperShoot,
            currentSpeed = row.defaultSpeed,
            currentPower = row.defaultPower,
            currentStamina = row.defaultStamina,
            currentForhand = row.defaultForeHand,
            currentBackHand = row.defaultBackHand,
            currentServe = row.defaultServe,
            height = row.height,
            serviceStyle = row.serviceStyle,
            receiveStyle = row.receiveStyle,
            gruntID = row.gruntID,
            hairPath = row.hairPath,
            facePath = row.facePath,
            faceTexPath = row.faceTexPath,
        };
    }

    /// <summary>The first owned record of a character index, or null.</summary>
    public static CurrentPlayerInfoOnServe? GetPlayerInfoOnServe(IEnumerable<CurrentPlayerInfoOnServe> records, int characterIndex) =>
        records.FirstOrDefault(r => r.CharacterIndex == characterIndex);

    /// <summary>Overlays a match player with an owned record: id, the six abilities, the six marks and the super-shot count.</summary>
    public static PlayerInfoScriptable GetPlayerInfoOnServe(CurrentPlayerInfoOnServe record, PlayerInfoScriptable player)
    {
        player.playerID = record.PlayerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var a = record.CurrentAbilityValues;
        if (a != null)
        {
            player.currentSpeed = a.Speed;
            player.currentPower = a.Power;
            player.currentStamina = a.Stamina;
            player.currentForhand = a.ForeHand;
            player.currentBackHand = a.BackHand;
            player.currentServe = a.Serve;
        }
        player.currentSkillMark = record.CurrentSkillMark;
        player.currentClothMark = record.CurrentClothMark;
        player.currentRacketMark = record.CurrentRacketMark;
        player.currentShoesMark = record.CurrentShoesMark;
        player.currentWristerMark = record.CurrentWristerMark;
        player.currentRacketLineMark = record.CurrentRacketLineMark;
        player.maxSupperShootCount = record.MaxSupperShootCount;
        return player;
    }

    /// <summary>The overlay of the first record of the player's character; the player unchanged without one.</summary>
    public static PlayerInfoScriptable GetPlayerInfoOnServe(IEnumerable<CurrentPlayerInfoOnServe> records, PlayerInfoScriptable player) =>
        GetPlayerInfoOnServe(records, player.playerIndex) is { } record ? GetPlayerInfoOnServe(record, player) : player;

    /// <summary>An AI match player of a record's character overlaid with the record; null (logged) when the index names no row.</summary>
    public static PlayerInfoScriptable? GetPlayerInfoOnServe(CurrentPlayerInfoOnServe record) =>
        GetDefaultPlayer(record.CharacterIndex) is { } player ? GetPlayerInfoOnServe(record, player) : null;

    /// <summary>A new record of a character's defaults (no id, no skill in use); null (logged) without a row.</summary>
    public static CurrentPlayerInfoOnServe? GetDefaultInfoOnServe(int playerIndex)
    {
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(playerIndex);
        if (row == null)
        {
            Log.Error($"no character row for index {playerIndex}");
            return null;
        }
        return new CurrentPlayerInfoOnServe
        {
            CharacterIndex = playerIndex,
            CurrentAbilityValues = DefaultAbilities(row),
            MaxSupperShootCount = row.maxSupperShoot,
            CurrentClothMark = KeyText.ParseMark(row.defaultClothMark),
            CurrentRacketMark = KeyText.ParseMark(row.defaultRacketMark),
            CurrentShoesMark = KeyText.ParseMark(row.defaultShoesMark),
            CurrentWristerMark = KeyText.ParseMark(row.defaultWristerMark),
            CurrentRacketLineMark = KeyText.ParseMark(row.defaultRacketLineMark),
            UnlockSkillMark = KeyText.ParseMark(row.defaultUnlockSkillMark),
        };
    }

    /// <summary>One record per match player, in list order (id parsed from its text; 0, logged, when it is no number).</summary>
    public static List<CurrentPlayerInfoOnServe> GetPlayersInfoOnServe(IEnumerable<PlayerInfoScriptable> players) =>
        players.Select(p => new CurrentPlayerInfoOnServe
        {
            PlayerID = ParsePlayerId(p.playerID),
            CharacterIndex = p.playerIndex,
            CurrentAbilityValues = new AllAbilityValues
            {
                Speed = p.currentSpeed, Power = p.currentPower, Stamina = p.currentStamina,
                ForeHand = p.currentForhand, BackHand = p.currentBackHand, Serve = p.currentServe,
            },
            CurrentClothMark = p.currentClothMark,
            CurrentRacketMark = p.currentRacketMark,
            CurrentShoesMark = p.currentShoesMark,
            CurrentWristerMark = p.currentWristerMark,
            CurrentRacketLineMark = p.currentRacketLineMark,
            MaxSupperShootCount = p.maxSupperShootCount,
            CurrentSkillMark = p.currentSkillMark,
        }).ToList();

    private static AllAbilityValues DefaultAbilities(PlayerDefaultInfomation row) => new()
    {
        Speed = row.defaultSpeed, Power = row.defaultPower, Stamina = row.defaultStamina,
        ForeHand = row.defaultForeHand, BackHand = row.defaultBackHand, Serve = row.defaultServe,
    };

    // ---- computer opponents ----------------------------------------------------------------------

    /// <summary>
    /// A computer opponent of a character scaled to the user's record: random props among those the
    /// character can wear, every skill it can learn, 1 to 3 super shots, and abilities from the
    /// defaults (user's sum below the default sum), the maxima (above the maximum sum), or else each
    /// raised by its own draw from a range that grows with the user's lead over the defaults.
    /// </summary>
    public static CurrentPlayerInfoOnServe? GetRandomPlayer(int characterIndex, CurrentPlayerInfoOnServe myRecord, IRandomSource random)
    {
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(characterIndex);
        if (row == null)
        {
            Log.Error($"no character row for index {characterIndex}");
            return null;
        }
        var record = new CurrentPlayerInfoOnServe
        {
            CharacterIndex = characterIndex,
            PlayerID = (ulong)Math.Max(0, characterIndex),
            MaxSupperShootCount = random.Range(1, 4),
        };
        record.CurrentClothMark = GetRandomPropMarkFromPlayerCanUnlock(KeyText.ParseMark(row.canUnlockClothMark), PropType.Cloth, random, KeyText.ParseMark(row.defaultClothMark));
        record.CurrentRacketMark = GetRandomPropMarkFromPlayerCanUnlock(KeyText.ParseMark(row.canUnlockRacketMark), PropType.Racket, random, KeyText.ParseMark(row.defaultRacketMark));
        record.CurrentRacketLineMark = GetRandomPropMarkFromPlayerCanUnlock(KeyText.ParseMark(row.canUnlockRacketLineMark), PropType.RacketLine, random, KeyText.ParseMark(row.defaultRacketLineMark));
        record.CurrentWristerMark = GetRandomPropMarkFromPlayerCanUnlock(KeyText.ParseMark(row.canUnlockWristerMark), PropType.Wrister, random, KeyText.ParseMark(row.defaultWristerMark));
        record.CurrentShoesMark = GetRandomPropMarkFromPlayerCanUnlock(KeyText.ParseMark(row.canUnlockShoesMark), PropType.Shoes, random, KeyText.ParseMark(row.defaultShoesMark));
        record.CurrentSkillMark = KeyText.ParseMark(row.canUnlockSkillMark);

        int d0 = GetAllAbilityDefautPlayer(row), m0 = GetAllMaxAbilityDefautPlayer(row), c = GetAllAbilityServerPlayer(myRecord);
        if (c < d0) record.CurrentAbilityValues = DefaultAbilities(row);
        else if (c > m0)
            record.CurrentAbilityValues = new AllAbilityValues
            {
                Speed = row.maxSpeed, Power = row.maxPower, Stamina = row.maxStamina,
                ForeHand = row.maxForeHand, BackHand = row.maxBackHand, Serve = row.maxServe,
            };
        else
        {
            var (lo, hi) = GetRandomPlayerOffsetRange(c - d0);
            int cap = (int)ConstValue.Instance.f_maxPlayerAbility;
            int Raise(int value) => Math.Min(value + random.Range(lo, hi), cap);
            var a = new AllAbilityValues();
            a.BackHand = Raise(row.defaultBackHand);
            a.ForeHand = Raise(row.defaultForeHand);
            a.Power = Raise(row.defaultPower);
            a.Serve = Raise(row.defaultServe);
            a.Speed = Raise(row.defaultSpeed);
            a.Stamina = Raise(row.maxStamina);
            record.CurrentAbilityValues = a;
        }
        return record;
    }

    /// <summary>The draw range [lo, hi) of an opponent's ability offsets for the user's lead d over the default sum.</summary>
    public static (int Lo, int Hi) GetRandomPlayerOffsetRange(int d) => d switch
    {
        <= 5 => (0, 0),
        <= 485 => (d / 12, d / 6),
        _ => (40, 80),
    };

    /// <summary>
    /// One prop key of a kind drawn uniformly among the table's rows (in table order) whose key lies
    /// inside the allowed mark; <paramref name="fallback"/> (logged) when no row does.
    /// </summary>
    public static ulong GetRandomPropMarkFromPlayerCanUnlock(ulong allowedMark, PropType propType, IRandomSource random, ulong fallback = 1)
    {
        IEnumerable<PropInformationRow>? rows = propType switch
        {
            PropType.Cloth => ExcelAssetsManager.GetListClothInformation(),
            PropType.Racket => ExcelAssetsManager.GetListRacektsInformation(),
            PropType.Shoes => ExcelAssetsManager.GetListShoesInformation(),
            PropType.Wrister => ExcelAssetsManager.GetListWristInformation(),
            PropType.RacketLine => ExcelAssetsManager.GetListRacektLineInformation(),
            _ => null,
        };
        var keys = (rows ?? Enumerable.Empty<PropInformationRow>())
            .Select(r => KeyText.ParseMark(r.PropKey))
            .Where(k => k != 0 && IsMarkInSet(k, allowedMark))
            .ToList();
        if (keys.Count == 0)
        {
            Log.Warn($"no {propType} row lies inside the allowed mark {allowedMark}; {fallback} is used");
            return fallback;
        }
        return keys[random.Range(0, keys.Count)];
    }

    // ---- sums, levels, boosts --------------------------------------------------------------------

    public static int GetAllAbilityDefautPlayer(PlayerDefaultInfomation row) =>
        row.defaultSpeed + row.defaultPower + row.defaultStamina + row.defaultForeHand + row.defaultBackHand + row.defaultServe;

    public static int GetAllMaxAbilityDefautPlayer(PlayerDefaultInfomation row) =>
        row.maxSpeed + row.maxPower + row.maxStamina + row.maxForeHand + row.maxBackHand + row.maxServe;

    public static int GetAllAbilityServerPlayer(PlayerInfoScriptable player) => player.GetAbilitySum();

    private static readonly IReadOnlyList<string> LevelLetters = ["E", "D", "C", "B", "A", "S", "SS", "SSS"];

    /// <summary>The badge letter of a level: "E" to "SSS" for levels 2 to 9, "F" for any other.</summary>
    public static string GetPlayerAbilityLevelDescription(int level) => level is >= 2 and <= 9 ? LevelLetters[level - 2] : "F";

    /// <summary>The sprite of a level's badge in the level icon atlas.</summary>
    public static string GetPlayerAbilityLevelSprite(int level) => "level_" + GetPlayerAbilityLevelDescription(level);

    /// <summary>The boost of one ability over the five props a match player wears.</summary>
    public static int GetBoostAbility(PlayerInfoScriptable player, AbilityType abilityType) =>
        BoostOf(abilityType, player.defaultInfomation, player.currentClothMark, player.currentRacketMark, player.currentRacketLineMark,
            player.currentWristerMark, player.currentShoesMark);

    /// <summary>The boost of one ability over an owned record's worn props, or with no record over the row's defaults.</summary>
    public static int GetBoostAbility(CurrentPlayerInfoOnServe? record, PlayerDefaultInfomation row, AbilityType abilityType) =>
        record != null
            ? BoostOf(abilityType, row, record.CurrentClothMark, record.CurrentRacketMark, record.CurrentRacketLineMark, record.CurrentWristerMark, record.CurrentShoesMark)
            : BoostOf(abilityType, row, KeyText.ParseMark(row.defaultClothMark), KeyText.ParseMark(row.defaultRacketMark),
                KeyText.ParseMark(row.defaultRacketLineMark), KeyText.ParseMark(row.defaultWristerMark), KeyText.ParseMark(row.defaultShoesMark));

    /// <summary>A mark naming no row counts as the character's default prop of its kind (logged), as the model shows it.</summary>
    private static int BoostOf(AbilityType type, CharacterRow? row, ulong cloth, ulong racket, ulong racketLine, ulong wrister, ulong shoes)
    {
        PropInformationRow?[] props =
        [
            PropRow(cloth, row?.defaultClothMark, ExcelAssetsManager.GetClothInformation, "outfit"),
            PropRow(racket, row?.defaultRacketMark, ExcelAssetsManager.GetRacketInformation, "racket"),
            PropRow(racketLine, row?.defaultRacketLineMark, ExcelAssetsManager.GetRacketLineInformation, "racket string"),
            PropRow(wrister, row?.defaultWristerMark, ExcelAssetsManager.GetWristerInformation, "wristband"),
            PropRow(shoes, row?.defaultShoesMark, ExcelAssetsManager.GetShoesInformation, "shoes"),
        ];
        return props.Where(p => p != null).SelectMany(p => p!.boostArray).Where(b => b.boostType == (int)type).Sum(b => b.boostValue);
    }

    // ---- equipment marks, the upgrade dot, prices --------------------------------------------------

    public static void SetPlayerCurrentPropMark(CurrentPlayerInfoOnServe record, PropType propType, ulong mark) =>
        SetPropMark(record, propType, PropMarkKind.Current, mark);

    public static void SetPlayerUnlockPropMark(CurrentPlayerInfoOnServe record, PropType propType, ulong mark)
    {
        if (GetPropMark(record, propType, PropMarkKind.Unlocked) is { } unlocked)
            SetPropMark(record, propType, PropMarkKind.Unlocked, unlocked | mark);
    }

    /// <summary>
    /// Whether the upgrade dot shows for the user's chosen character: enough drinks for a step, below
    /// the character's top step, and out of the upgrade cooldown. A chosen index the user does not own
    /// falls back to the first owned character (which becomes the choice), logged.
    /// </summary>
    public static bool CheckCurrentChoicePlayerCanUpgrade(UserInformation user, long nowUtcSeconds)
    {
        if (user.DrinksAmount < user.UpgradeCostDrinks) return false;
        var record = GetPlayerByIndex(user, user.CurrentChoicePlayerIndex);
        if (record == null)
        {
            Log.Error("出错：找不到该球员 index：" + user.CurrentChoicePlayerIndex);
            record = user.ListPlayersInfoOnServe.FirstOrDefault();
            if (record == null) return false;
            user.CurrentChoicePlayerIndex = record.CharacterIndex;
        }
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(record.CharacterIndex);
        if (row == null)
        {
            Log.Error($"no character row for index {record.CharacterIndex}");
            return false;
        }
        if (CharacterRecordRules.IsUpgradeAtTop(record, row)) return false;
        return !CharacterRecordRules.IsInUpgradeCooldown(record, nowUtcSeconds);
    }

    /// <summary>The subscriber's price: 90 % rounded down.</summary>
    public static long GetVIPPrice(long price) => price * 9 / 10;
}
