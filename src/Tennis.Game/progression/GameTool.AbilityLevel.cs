using Protobuf;

namespace Tennis.Game.Progression;

public static partial class GameTool
{
    /// <summary>Ability sums at which the level ladder steps up (strictly above each one).</summary>
    private static readonly int[] AbilityLevelThresholds = [453, 546, 639, 732, 825, 918, 1011, 1104];

    /// <summary>The plain sum of a record's six ability values; 0 without values.</summary>
    public static int GetAllAbilityServerPlayer(CurrentPlayerInfoOnServe record)
    {
        var a = record.CurrentAbilityValues;
        return a == null ? 0 : a.Speed + a.Power + a.Stamina + a.ForeHand + a.BackHand + a.Serve;
    }

    /// <summary>The ability level 1 to 9 of a sum: 1 plus the number of ladder thresholds strictly below it.</summary>
    public static int GetPlayerAbilityLevel(int abilitySum) => 1 + AbilityLevelThresholds.Count(t => t < abilitySum);

    /// <summary>The ability level of a record's ability sum.</summary>
    public static int GetPlayerAbilityLevel(CurrentPlayerInfoOnServe record) => GetPlayerAbilityLevel(GetAllAbilityServerPlayer(record));
}
