// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One skill bit: its number, mark, name, stroke, kind, price and icon.</summary>
[SheetKey(nameof(SkillKey))]
public sealed class SkillInfomation : DataSheetRow
{
    private int _ID;
    private string _SkillKey = "";
    private string _SkillName = "";
    private int _SwingType;
    private int _skillType;
    private int _unlockCost;
    private int _skillEffectTime;
    private string _Description = "";
    private int _buttonID;
    private string _Icon = "";

    public int ID => _ID;
    public string SkillKey => _SkillKey;
    public string SkillName => _SkillName;
    public int SwingType => _SwingType;
    public int skillType => _skillType;
    public int unlockCost => _unlockCost;
    public int skillEffectTime => _skillEffectTime;
    public string Description => _Description;
    public int buttonID => _buttonID;
    public string Icon => _Icon;
}
