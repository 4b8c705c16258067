using ProtHttpHead;
using Protobuf;

namespace Tennis.Game.Backend;

// Skills (main head 2), props (main head 3) and loot boxes (main head 5).

/// <summary>A skill unlocked for a character (2/0); replies with <see cref="UnlockOrEquipSkill"/>.</summary>
public sealed class HttpRequest_UnlockSkill : HttpBase
{
    public HttpRequest_UnlockSkill(ulong playerID, ulong skillMark) =>
        ItemRequestForms.AddSkillForm(this, SecondHead_PlayerSkill.UnlockSkill, playerID, skillMark);
}

/// <summary>A skill put into a slot (2/1); replies with <see cref="UnlockOrEquipSkill"/>.</summary>
public sealed class HttpRequest_EquipSkill : HttpBase
{
    public HttpRequest_EquipSkill(ulong playerID, ulong skillMark) =>
        ItemRequestForms.AddSkillForm(this, SecondHead_PlayerSkill.EquipSkill, playerID, skillMark);
}

/// <summary>A skill taken out of its slot (2/2); replies with <see cref="UnlockOrEquipSkill"/>.</summary>
public sealed class HttpRequest_UnEquipSkill : HttpBase
{
    public HttpRequest_UnEquipSkill(ulong playerID, ulong skillMark) =>
        ItemRequestForms.AddSkillForm(this, SecondHead_PlayerSkill.UnEquipSkill, playerID, skillMark);
}

/// <summary>One more skill slot (2/3); replies with <see cref="UnlockSkillItemCountResult"/>.</summary>
public sealed class HttpRequest_UnlockSkillItemCount : HttpBase
{
    public HttpRequest_UnlockSkillItemCount(ulong playerID)
    {
        InitUrlSuffix(MainHead.PlayerSkill, (int)SecondHead_PlayerSkill.UnlockSkillItemCount);
        AddForm("playerID", FormText.Of(playerID));
    }
}

/// <summary>One more stored super shot (2/4); replies with <see cref="UnlockOrEquipSkill"/>.</summary>
public sealed class HttpRequest_UpgradeSupperShootCount : HttpBase
{
    public HttpRequest_UpgradeSupperShootCount(ulong playerID)
    {
        InitUrlSuffix(MainHead.PlayerSkill, (int)SecondHead_PlayerSkill.UpgradeSupperShootCount);
        AddForm("playerID", FormText.Of(playerID));
    }
}

/// <summary>A prop unlocked (3/0) when <paramref name="isUnlock"/>, else chosen (3/1); replies with <see cref="UnlockOrChoiceProp"/>.</summary>
public sealed class HttpRequest_PropChoiceOrUnlock : HttpBase
{
    public HttpRequest_PropChoiceOrUnlock(ulong playerID, bool isUnlock, PropType propType, ulong propMark)
    {
        InitUrlSuffix(MainHead.Prop, (int)(isUnlock ? SecondHead_Prop.UnlockProp : SecondHead_Prop.ChoiceProp));
        AddForm("playerID", FormText.Of(playerID));
        AddForm("propType", FormText.Of((int)propType));
        AddForm("propMark", FormText.Of(propMark));
    }
}

/// <summary>The loot-box cooldown ended after a watched advertisement (5/0); replies with <see cref="ReduceLootBoxCDTime"/>.</summary>
public sealed class HttpRequest_ReduceLootBoxCDTime : HttpBase
{
    public HttpRequest_ReduceLootBoxCDTime() => InitUrlSuffix(MainHead.LootBox, (int)SecondHead_LootBox.ReduceCdtime);
}

/// <summary>A loot box opened (5/1); replies with <see cref="LootBoxRewardInfo"/>.</summary>
public sealed class HttpRequest_GetLootBoxReward : HttpBase
{
    public HttpRequest_GetLootBoxReward() => InitUrlSuffix(MainHead.LootBox, (int)SecondHead_LootBox.GetLootBoxReward);
}

internal static class ItemRequestForms
{
    public static void AddSkillForm(HttpBase request, SecondHead_PlayerSkill route, ulong playerID, ulong skillMark)
    {
        request.InitUrlSuffix(MainHead.PlayerSkill, (int)route);
        request.AddForm("playerID", FormText.Of(playerID));
        request.AddForm("skillMark", FormText.Of(skillMark));
    }
}
