// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>
/// The columns shared by the character and umpire rows: position, key, name, worn and wearable props and
/// the face and hair models, keyed by <see cref="mask"/>.
/// </summary>
[SheetKey(nameof(mask))]
public abstract class CharacterRow : DataSheetRow
{
    private int _Index;
    private string _mask = "";
    private int _ImageID;
    private string _playerName = "";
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
    private string _facePath = "";
    private string _hairPath = "";
    private string _faceTexPath = "";

    public int Index => _Index;
    public string mask => _mask;
    public int ImageID => _ImageID;
    public string playerName => _playerName;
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
    public string facePath => _facePath;
    public string hairPath => _hairPath;
    public string faceTexPath => _faceTexPath;
}
