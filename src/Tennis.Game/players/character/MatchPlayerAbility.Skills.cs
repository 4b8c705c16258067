using System.Globalization;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Ui;

namespace Tennis.Game.Players.Character;

/// <summary>
/// A character's equipped skills and its super-shot resource: the record's skill mark turned into stroke
/// unlocks and skill rows, the gauge every stroke fills, the super shots a full gauge stores, and the
/// messages that keep the match (or practice) window and the control window's skill buttons in step.
/// </summary>
public sealed partial class MatchPlayerAbility
{
    /// <summary>The skill table's key of the super shot (bit 40).</summary>
    public const string SuperShotRow = "1099511627776";

    public const string MatchWindowKey = "ToBundle/UI/UImatch.prefab";
    public const string PracticeWindowKey = "ToBundle/UI/UIPractice.prefab";
    public const string JoystickWindowKey = "ToBundle/UI/PlayerInputJoystick.prefab";
    public const string TouchScreenWindowKey = "ToBundle/UI/PlayerInputTouchScreen.prefab";
    public const string AddSuperShotSound = "ToBundle/Sounds/addpowerCount.ogg";
    public const string GravityEffectAsset = "ToBundle/prefab/GravityToTennisEffect.prefab";
    public const string TeleportEffectAsset = "ToBundle/prefab/SkillPlayerTeleport.prefab";

    public bool isOpenDivingSave, isOpenTopSpin, isOpenLob, isOpenSliceServe, isOpenKickServe, isOpenDropVoley;
    public bool isOpenServeVolleyed, isOpenSuperSmash, isOpenClaySlideStroke;
    public bool isOpenSuperSkill_gravityToBall, isOpenSkillTeleport;

    public SkillInfomation? skillForSupperShoot, skillForServe, skillForSwing1;

    /// <summary>The super-shot gauge, 0..1.</summary>
    public float f_skillValue;

    /// <summary>The effect object of the gravity-pull or teleport skill (hidden until a swing plays it).</summary>
    public SceneObject? ps_skillForSwingBindOnPlayer;

    /// <summary>Invoked each time a super shot is stored (the in-match tutorial sets it).</summary>
    public Action? onCallBackAddSuperShootCount;

    /// <summary>Where the skill effects come from; the court scene sets it, headless runs create none.</summary>
    public Func<string, SceneObject?>? EffectFactory { get; set; }

    /// <summary>Whether a ball-machine practice controller runs (the practice window then shows the gauge).</summary>
    public Func<bool> IsBallMachinePractice { get; set; } = () => false;

    /// <summary>Whether a match manager runs; by default the world's.</summary>
    public Func<bool> HasMatchManager { get; set; } = () => MatchManager.Instance != null;

    private static bool IsOpen(ulong mark, ulong bits) => (mark & bits) == bits;

    /// <summary>The unlock flags, the one-handed backhand and the skill rows from the skill mark.</summary>
    public void InitSkill()
    {
        ulong mark = skillMark;
        isOpenDivingSave = IsOpen(mark, 1UL << 1);
        isOpenTopSpin = IsOpen(mark, 1UL << 2);
        isOpenLob = IsOpen(mark, 1UL << 3);
        isOpenSliceServe = IsOpen(mark, 1UL << 4);
        isOpenKickServe = IsOpen(mark, 1UL << 5);
        isOpenDropVoley = IsOpen(mark, 1UL << 6);
        isOpenServeVolleyed = IsOpen(mark, 1UL << 7);
        isOpenSuperSmash = IsOpen(mark, 1UL << 8) && !GamePreferences.Instance.isCloseSuperSmash;
        isOpenClaySlideStroke = IsOpen(mark, 1UL << 9);
        isOpenSuperSkill_gravityToBall = IsOpen(mark, 1UL << 45);
        isOpenSkillTeleport = IsOpen(mark, 1UL << 49);
        isOneHandBackHand = m_playerInfo.defaultInfomation?.IsOneHandBackHand == 1;
        skillForServe = skillForSwing1 = skillForSupperShoot = null;
        // Headless rigs without the configuration tables have no rows to look up.
        if (GameContext.Current.Sheets == null) return;
        skillForSupperShoot = ExcelAssetsManager.GetSkillInfomation(SuperShotRow);
        string id = m_player?.playerID ?? m_playerInfo.playerID;
        for (int n = 0; n < 64; n++)
        {
            ulong bit = 1UL << n;
            var row = ExcelAssetsManager.GetSkillInfomation(bit.ToString(CultureInfo.InvariantCulture));
            if (row == null)
            {
                Log.Debug(n + " skillInfomation==null ");
                continue;
            }
            if ((mark & bit) == 0) continue;
            if (row.skillType == 2)
            {
                skillForSwing1 = row;
                Log.Info(id + " " + mark + " 击球技能：" + row.SkillName);
            }
            else if (row.skillType == 1)
            {
                skillForServe = row;
                Log.Info(id + " " + mark + " 发球技能：" + row.SkillName);
            }
        }
    }

    /// <summary>The gravity-pull or teleport effect for the character, hidden; none without either skill.</summary>
    public void InitSkillEffect()
    {
        string? asset = isOpenSuperSkill_gravityToBall ? GravityEffectAsset : isOpenSkillTeleport ? TeleportEffectAsset : null;
        if (asset == null)
        {
            ps_skillForSwingBindOnPlayer?.SetActive(false);
            return;
        }
        ps_skillForSwingBindOnPlayer = EffectFactory?.Invoke(asset);
        ps_skillForSwingBindOnPlayer?.SetActive(false);
    }

    public void SetAddSuperShootCountEvent(Action? callback) => onCallBackAddSuperShootCount = callback;

    // ---- the gauge ----

    /// <summary>Sets the gauge (clamped to 0..1), shows it, and stores a super shot when it is full.</summary>
    public float SetSkillValue(float v)
    {
        f_skillValue = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        SendGauge(f_skillValue);
        CheckAddSupperShootCount();
        return f_skillValue;
    }

    /// <summary>Adds to the gauge while there is room for another super shot; 0 and no change otherwise.</summary>
    public float AddSkillValue(float v) => currentSupperShootCount < maxSupperShootCount ? SetSkillValue(f_skillValue + v) : 0f;

    /// <summary>A full gauge empties and, while there is room, becomes one stored super shot.</summary>
    public void CheckAddSupperShootCount()
    {
        if (f_skillValue < 1f) return;
        f_skillValue = 0f;
        SendGauge(1f);
        if (currentSupperShootCount >= maxSupperShootCount) return;
        SoundsManager.PlayOnShot(m_player?.SceneObject, AddSuperShotSound, 1f);
        currentSupperShootCount++;
        onCallBackAddSuperShootCount?.Invoke();
        SendCount();
    }

    /// <summary>A skill stroke spends one stored super shot (none stored: nothing changes).</summary>
    public void ReduceSupperShootCount()
    {
        if (currentSupperShootCount <= 0) return;
        currentSupperShootCount--;
        SendCount();
    }

    private bool IsRedSide
    {
        get
        {
            string id = m_player?.playerID ?? "";
            if (MatchManager.Instance?.Players.GetValueOrDefault(id) is { } c) return c.isRedTeam;
            return id is "1" or "2" || (id.Length == 0 && (m_player?.vec3_shotFaceDirection.Z ?? 1f) > 0f);
        }
    }

    /// <summary>0 for its side's first character, 1 for the partner.</summary>
    private int Slot => m_player?.playerID is "2" or "4" ? 1 : 0;

    // The gauge and count messages' payloads, made with the ability and written again for every message:
    // the window reads them while it handles the message and keeps nothing of them. Every value stays in
    // its box and is written over in place, so the window reads a bool, an int and a float as before, and
    // neither a shot nor a character's first shot or first full gauge in a match allocates.
    private readonly object?[] _gauge = [false, 0, 0f], _practiceGauge = [0f], _count = [false, "", 0];

    private object?[] GaugePayload(float shown)
    {
        Written(_gauge, 0, IsRedSide);
        Written(_gauge, 1, Slot);
        return Written(_gauge, 2, shown);
    }

    private object?[] CountPayload(string id)
    {
        Written(_count, 0, IsRedSide);
        _count[1] = id;
        return Written(_count, 2, currentSupperShootCount);
    }

    private static object?[] Written<T>(object?[] payload, int index, T value) where T : struct
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<T>(payload[index]!) = value;
        return payload;
    }

    private void SendGauge(float shown)
    {
        // Sent at every shot: the payload is made only when a window would receive it.
        if (HasMatchManager())
        {
            if (UIManager.Reaches(MatchWindowKey)) UIManager.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_UpdateSkillBar, GaugePayload(shown));
        }
        else if (UIManager.Reaches(PracticeWindowKey))
            UIManager.SendMessageToWindow(PracticeWindowKey, WndMessaeID.UIMatch_UpdateSkillBar, Written(_practiceGauge, 0, shown));
    }

    private void SendCount()
    {
        string id = m_player?.playerID ?? "";
        if (HasMatchManager())
        {
            if (UIManager.Reaches(MatchWindowKey)) UIManager.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_SetSkillActiveCount, CountPayload(id));
        }
        else if (IsBallMachinePractice() && UIManager.Reaches(PracticeWindowKey))
            UIManager.SendMessageToWindow(PracticeWindowKey, WndMessaeID.UIMatch_SetSkillActiveCount, CountPayload(id));
    }

    // ---- permissions ----

    /// <summary>A super shot is stored (or the build switch opens every skill), unless skill strokes are switched off.</summary>
    public bool CheckCanSuperShoot()
    {
        var prefs = GamePreferences.Instance;
        if (prefs.isForceCloseSKillStroke) return false;
        return prefs.isOpenMaxSkill || currentSupperShootCount > 0;
    }

    public bool CheckCanSkillServe() => CheckCanSuperShoot() && skillForServe != null;

    public bool CheckCanSkillSwing() => CheckCanSuperShoot() && skillForSwing1 != null;

    /// <summary>The super shot may be fired now: one can be, and a match (not a ball-machine practice) runs.</summary>
    public bool CheckCurrentIsCanSuperShoot() => CheckCanSuperShoot() && HasMatchManager();

    /// <summary>Shows or hides the local player's skill and super-shot buttons in the control window in use.</summary>
    public void CheckShowSkillSwingShoot()
    {
        if (m_player?.controlType != enum_controlType.localByPlayer) return;
        string window = GameSettings.IsJoyStickControl ? JoystickWindowKey : TouchScreenWindowKey;
        if (CheckCurrentIsCanSuperShoot())
        {
            UIManager.SendMessageToWindow(window, WndMessaeID.UIJoystick_ShowSkillButton, 2, true, false);
            if (CheckCanSuperShoot() && skillForSwing1 != null)
                UIManager.SendMessageToWindow(window, WndMessaeID.UIJoystick_ShowSkillButton, 0, true, false);
            return;
        }
        UIManager.SendMessageToWindow(window, WndMessaeID.UIJoystick_ShowSkillButton, 0, false);
        UIManager.SendMessageToWindow(window, WndMessaeID.UIJoystick_ShowSkillButton, 2, false);
    }
}
