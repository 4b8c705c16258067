// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>The umpire's look.</summary>
public sealed class RefereeInfomation : CharacterRow
{
    private string _eyeTexPath = "";

    public string eyeTexPath => _eyeTexPath;
}
