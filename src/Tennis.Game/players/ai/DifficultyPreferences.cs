using System.Text.Json.Serialization;
using System.Text.Json;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Players.Ai;

/// <summary>One difficulty row: the side's difficulty while it leads, is level and trails.</summary>
public sealed class DifficultyItem
{
    public MatchDifficulty winDiff { get; set; } = MatchDifficulty.Normal;
    public MatchDifficulty drawDiff { get; set; } = MatchDifficulty.Normal;
    public MatchDifficulty lossDiff { get; set; } = MatchDifficulty.Normal;
}

/// <summary>
/// The difficulty table, packaged as "config/DifficultyPreferences.json" and loaded once per world. A
/// missing or unreadable file leaves a table without rows: no row can be selected and every selection is
/// refused with a log line.
/// </summary>
public sealed class DifficultyPreferences
{
    public const string assetName = "DifficultyPreferences";
    public const string AssetFile = "config/" + assetName + ".json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public DifficultyItem[] difficultiesGroup { get; set; } = Array.Empty<DifficultyItem>();

    /// <summary>The world's table, loaded on first use.</summary>
    public static DifficultyPreferences Instance =>
        World.Current?.GetOrAddService(Load) ?? Load();

    public static DifficultyPreferences Load() => Parse(PackagedAssets.ReadText(AssetFile), AssetFile);

    /// <summary>The table from its text; missing or bad text gives an empty table and an error line.</summary>
    public static DifficultyPreferences Parse(string? text, string source)
    {
        if (text == null)
        {
            Log.Error($"difficulty table '{source}' not found: no difficulty row can be selected");
            return new DifficultyPreferences();
        }
        try
        {
            var table = JsonSerializer.Deserialize<DifficultyPreferences>(text, Options) ?? new DifficultyPreferences();
            table.difficultiesGroup ??= Array.Empty<DifficultyItem>();
            if (table.difficultiesGroup.Any(r => r == null)) throw new JsonException("a row is empty");
            return table;
        }
        catch (JsonException e)
        {
            Log.Error($"difficulty table '{source}' is not valid ({e.Message}): no difficulty row can be selected");
            return new DifficultyPreferences();
        }
    }

    /// <summary>Row <paramref name="index"/>, or null (with an error line) when the table has no such row.</summary>
    public DifficultyItem? Row(int index)
    {
        if (index >= 0 && index < difficultiesGroup.Length) return difficultiesGroup[index];
        Log.Error($"difficulty row {index} does not exist (the table has {difficultiesGroup.Length} rows); the side keeps its difficulty");
        return null;
    }
}

/// <summary>The difficulty row of an offline match's computer side.</summary>
public static class OfflineDifficulty
{
    /// <summary>Row by the user's offline record and the match type; one draw in [-5, 5] from <paramref name="random"/>.</summary>
    public static int GetOfflineDiffcultyItemIndex(UserInformation? userinfo, MatchTypeOffline matchType, IRandomSource random)
    {
        ulong n = userinfo?.TotalOfflineMatches ?? 0;
        if (n < 5) return 0;
        if (n < 10) return 1;
        double rate = (double)(userinfo!.OfflineMatchesWon) / n * 100.0 + random.Range(-5f, 5f);
        if (matchType != MatchTypeOffline.QuickMatch) return 2;
        if (rate > 80) return 6;
        if (rate > 70) return 4;
        if (rate > 65) return 3;
        if (rate > 50) return 2;
        int row = rate > 30 ? 1 : 0;
        Log.Error($"{rate} GetOfflineDiffcultyItem {row}");
        return row;
    }
}
