using DataSheets;
using Tennis.Game.Match;

namespace Tennis.Game.Players.Character;

/// <summary>
/// One match player's input record: who the player is, the character and its six abilities, the
/// super shots, who drives it, the equipment and skill marks and the look. Every screen that starts a
/// match builds one per player; the match only reads it. A new record has every field empty or zero
/// except <see cref="gamePadID"/> = −1 (no input device bound).
/// </summary>
public sealed class PlayerInfoScriptable
{
    /// <summary>The roster id: the server record's player id, or the character index for table defaults, as decimal text.</summary>
    public string playerID = "";
    public string playerName = "";

    /// <summary>Index of the character in the table of default players.</summary>
    public int playerIndex;

    public int currentSpeed;
    public int currentPower;
    public int currentStamina;
    public int currentForhand;
    public int currentBackHand;
    public int currentServe;

    /// <summary>How many super shots can be stored (at least 1 is used).</summary>
    public int maxSupperShootCount;

    /// <summary>Input device index of the controlling human; −1 = none bound.</summary>
    public int gamePadID = -1;

    /// <summary>The character's unlock cost from its default row; not read in a match.</summary>
    public int cashCount;

    public enum_controlType controlType;

    public ulong currentSkillMark;
    public ulong currentClothMark;
    public ulong currentRacketMark;
    public ulong currentShoesMark;
    public ulong currentWristerMark;
    public ulong currentRacketLineMark;

    public string hairPath = "";
    public string facePath = "";
    public string faceTexPath = "";

    /// <summary>Body height factor.</summary>
    public float height;

    /// <summary>Serve animation style (the serve-animation row is its decimal text, "_" and the swing kind).</summary>
    public int serviceStyle;

    /// <summary>Receive-wait animation style.</summary>
    public int receiveStyle;

    /// <summary>Voice set of the hit grunts.</summary>
    public int gruntID;

    /// <summary>The character's default row; null for a record not made from the table.</summary>
    public PlayerDefaultInfomation? defaultInfomation;

    /// <summary>The six abilities in the order speed, power, stamina, forehand, backhand, serve.</summary>
    public int GetAbilitySum() => currentSpeed + currentPower + currentStamina + currentForhand + currentBackHand + currentServe;
}
