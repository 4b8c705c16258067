// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>Court physics tuning.</summary>
[SheetKey(nameof(ID))]
public sealed class PhysicsInformation : DataSheetRow
{
    private string _ID = "";
    private float _gravityY;
    private float _ballTimeRate;
    private float _ballSpeedRate;
    private float _hitTimeRange;
    private float _shootPowerSpeedRate;
    private float _playerSpeedRate;

    public string ID => _ID;
    public float gravityY => _gravityY;
    public float ballTimeRate => _ballTimeRate;
    public float ballSpeedRate => _ballSpeedRate;
    public float hitTimeRange => _hitTimeRange;
    public float shootPowerSpeedRate => _shootPowerSpeedRate;
    public float playerSpeedRate => _playerSpeedRate;
}
