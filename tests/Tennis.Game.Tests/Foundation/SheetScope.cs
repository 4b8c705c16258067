namespace Tennis.Game.Tests.Foundation;

/// <summary>Loads one configuration sheet from JSON text as the table store of the world being run (it goes with that world).</summary>
public sealed class SheetScope : IDisposable
{
    public SheetScope(Type sheetType, string json)
    {
        var sheet = (DataSheets.DataSheetCollection)AssetDecoders.Decode(
            new TextAsset(sheetType.Name + ".asset", System.Text.Encoding.UTF8.GetBytes(json)), sheetType)!;
        var store = new SheetStore();
        Assert.True(store.Add(sheet));
        ExcelAssetsManager.Use(store);
    }

    public void Dispose() { }
}
