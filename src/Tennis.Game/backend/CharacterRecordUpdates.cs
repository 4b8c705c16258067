using Protobuf;

namespace Tennis.Game.Backend;

/// <summary>How the replies that change one owned character are copied into its record.</summary>
public static class CharacterRecordUpdates
{
    /// <summary>Ability upgrade: the ability values, level, reset level and both times.</summary>
    public static void ApplyUpgrade(CurrentPlayerInfoOnServe record, UpgradeAbility reply)
    {
        record.CurrentAbilityValues = reply.CurrentAbilityValue?.Clone();
        record.CurrentLevel = reply.CurrentLevel;
        record.ResetLvUpLevel = reply.ResetLvUpLevel;
        ApplyCooldown(record, reply);
    }

    /// <summary>Cooldown change: only the next-reset and unfreeze times.</summary>
    public static void ApplyCooldown(CurrentPlayerInfoOnServe record, UpgradeAbility reply)
    {
        record.NextResetLvUpUTCTime = reply.NextResetLvUpUTCTime;
        record.UnfreezeLvUpUTCTime = reply.UnfreezeLvUpUTCTime;
    }

    /// <summary>Ability editor: the same five values, from a whole character record.</summary>
    public static void ApplyAbilities(CurrentPlayerInfoOnServe record, CurrentPlayerInfoOnServe reply)
    {
        record.CurrentAbilityValues = reply.CurrentAbilityValues?.Clone();
        record.CurrentLevel = reply.CurrentLevel;
        record.ResetLvUpLevel = reply.ResetLvUpLevel;
        record.NextResetLvUpUTCTime = reply.NextResetLvUpUTCTime;
        record.UnfreezeLvUpUTCTime = reply.UnfreezeLvUpUTCTime;
    }
}
