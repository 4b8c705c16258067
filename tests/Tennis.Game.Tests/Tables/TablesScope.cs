using System.Text.Json;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Tables;

/// <summary>
/// Sheets written as files into a packaged-resources folder of a test, loaded by the real store component
/// into a world of its own or the given one.
/// </summary>
public sealed class TablesScope : IDisposable
{
    private readonly AssetsScope _assets;

    public TablesScope(Tennis.Engine.World? world = null) => _assets = new AssetsScope(world: world);

    /// <summary>Writes the sheet file of <typeparamref name="TSheet"/> with the rows (objects whose members are the columns).</summary>
    public TablesScope Sheet<TSheet>(params object[] rows)
    {
        _assets.WriteResource(SheetStore.AssetPathOf(typeof(TSheet)), JsonSerializer.Serialize(new { elements = rows }));
        return this;
    }

    /// <summary>Writes a sheet file with the given text as it stands.</summary>
    public TablesScope RawSheet<TSheet>(string text)
    {
        _assets.WriteResource(SheetStore.AssetPathOf(typeof(TSheet)), text);
        return this;
    }

    /// <summary>Creates the store component, which loads every sheet present.</summary>
    public ExcelAssetsManager Load() => _assets.World.CreateObject<ExcelAssetsManager>("Launcher");

    public Tennis.Engine.World World => _assets.World;

    public void Dispose()
    {
        _assets.Dispose();
    }
}
