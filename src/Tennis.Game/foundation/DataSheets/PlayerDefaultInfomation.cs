// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One playable character: price, skills, abilities, props, look and style. The row at table position i is character i.</summary>
public sealed class PlayerDefaultInfomation : CharacterRow
{
    /// <summary>
    /// The columns shared with umpires, such as mask and playerName, are private to CharacterRow,
    /// so code in this class reaches them only through the inherited properties.
    /// </summary>
    private int _unlockCost;
    /// <summary>
    /// Held as an int, so callers compare it with a number because C# does not convert int to bool.
    /// It reads 0 when the column is not filled.
    /// </summary>
    private int _IsLeftHand;
    private string _canUnlockSkillMark = "";
    private string _defaultUnlockSkillMark = "";
    /// <summary>
    /// Six abilities follow as default values, then the same six as max values. Nothing here checks
    /// that a default stays within its max.
    /// </summary>
    private int _defaultSpeed;
    private int _defaultPower;
    private int _defaultStamina;
    private int _defaultForeHand;
    private int _defaultBackHand;
    private int _defaultServe;
    private int _maxSpeed;
    private int _maxPower;
    private int _maxStamina;
    private int _maxForeHand;
    private int _maxBackHand;
    private int _maxServe;
    private int _coinType;
    private int _unlockPlayerCards;
    private int _defaultSkillAmmount;
    private int _maxSupperShoot;
    private int _upgradeSupperShootGoldCoin;
    private float _height;
    private int _age;
    private string _headAtlas = "";
    private string _IconSprite = "";
    private int _IsOneHandBackHand;
    private int _serviceStyle;
    private int _receiveStyle;
    private int _gruntID;
    /// <summary>
    /// Only carried as data: neither this row nor its sheet filters on it. Dropping a row from the
    /// table would break the rule that position is character number: without row 2, the row of
    /// character 3 would be read as character 2.
    /// </summary>
    private int _Enable;

    /// <summary>
    /// Each property returns its field as stored, with no range check or conversion, and has no
    /// setter.
    /// </summary>
    public int unlockCost => _unlockCost;
    public int IsLeftHand => _IsLeftHand;
    public string canUnlockSkillMark => _canUnlockSkillMark;
    public string defaultUnlockSkillMark => _defaultUnlockSkillMark;
    public int defaultSpeed => _defaultSpeed;
    public int defaultPower => _defaultPower;
    public int defaultStamina => _defaultStamina;
    public int defaultForeHand => _defaultForeHand;
    public int defaultBackHand => _defaultBackHand;
    public int defaultServe => _defaultServe;
    public int maxSpeed => _maxSpeed;
    public int maxPower => _maxPower;
    public int maxStamina => _maxStamina;
    public int maxForeHand => _maxForeHand;
    public int maxBackHand => _maxBackHand;
    public int maxServe => _maxServe;
    public int coinType => _coinType;
    public int unlockPlayerCards => _unlockPlayerCards;
    public int defaultSkillAmmount => _defaultSkillAmmount;
    public int maxSupperShoot => _maxSupperShoot;
    public int upgradeSupperShootGoldCoin => _upgradeSupperShootGoldCoin;
    public float height => _height;
    public int age => _age;
    public string headAtlas => _headAtlas;
    public string IconSprite => _IconSprite;
    public int IsOneHandBackHand => _IsOneHandBackHand;
    public int serviceStyle => _serviceStyle;
    public int receiveStyle => _receiveStyle;
    public int gruntID => _gruntID;
    public int Enable => _Enable;
}
