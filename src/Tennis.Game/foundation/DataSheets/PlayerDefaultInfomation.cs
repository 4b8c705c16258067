// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One playable character: price, skills, abilities, props, look and style. The row at table position i is character i.</summary>
[SheetKey(nameof(mask))]
public sealed class PlayerDefaultInfomation : DataSheetRow
{
    private int _Index;
    private string _mask = "";
    private int _ImageID;
    private int _unlockCost;
    private string _playerName = "";
    private int _IsLeftHand;
    private string _canUnlockSkillMark = "";
    private string _defaultUnlockSkillMark = "";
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
    private string _defaultClothMark = "";
    private string _defaultRacketMark = "";
    private string _defaultShoesMark = "";
    private string _defaultWristerMark = "";
    private string _defaultRacketLineMark = "";
    private string _canUnlockClothMark = "";
    private string _canUnlockRacketMark = "";
    private string _canUnlockShoesMark = "";
    private string _canUnlockWristerMark = "";
    private string _canUnlockRacketLineMark = "";
    private int _coinType;
    private int _unlockPlayerCards;
    private int _defaultSkillAmmount;
    private int _maxSupperShoot;
    private int _upgradeSupperShootGoldCoin;
    private float _height;
    private int _age;
    private string _facePath = "";
    private string _hairPath = "";
    private string _faceTexPath = "";
    private string _headAtlas = "";
    private string _IconSprite = "";
    private int _IsOneHandBackHand;
    private int _serviceStyle;
    private int _receiveStyle;
    private int _gruntID;
    private int _Enable;

    public int Index => _Index;
    public string mask => _mask;
    public int ImageID => _ImageID;
    public int unlockCost => _unlockCost;
    public string playerName => _playerName;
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
    public string defaultClothMark => _defaultClothMark;
    public string defaultRacketMark => _defaultRacketMark;
    public string defaultShoesMark => _defaultShoesMark;
    public string defaultWristerMark => _defaultWristerMark;
    public string defaultRacketLineMark => _defaultRacketLineMark;
    public string canUnlockClothMark => _canUnlockClothMark;
    public string canUnlockRacketMark => _canUnlockRacketMark;
    public string canUnlockShoesMark => _canUnlockShoesMark;
    public string canUnlockWristerMark => _canUnlockWristerMark;
    public string canUnlockRacketLineMark => _canUnlockRacketLineMark;
    public int coinType => _coinType;
    public int unlockPlayerCards => _unlockPlayerCards;
    public int defaultSkillAmmount => _defaultSkillAmmount;
    public int maxSupperShoot => _maxSupperShoot;
    public int upgradeSupperShootGoldCoin => _upgradeSupperShootGoldCoin;
    public float height => _height;
    public int age => _age;
    public string facePath => _facePath;
    public string hairPath => _hairPath;
    public string faceTexPath => _faceTexPath;
    public string headAtlas => _headAtlas;
    public string IconSprite => _IconSprite;
    public int IsOneHandBackHand => _IsOneHandBackHand;
    public int serviceStyle => _serviceStyle;
    public int receiveStyle => _receiveStyle;
    public int gruntID => _gruntID;
    public int Enable => _Enable;
}
