using Tennis.Engine;

namespace Tennis.Game.Tests.Tables;

/// <summary>The tables shipped in the build output, loaded once through the real asset loader.</summary>
public sealed class ShippedTables : IDisposable
{
    private readonly World _world = new();

    public ShippedTables()
    {
        using var log = Log.Capture();
        var assets = AssetsFactory.Ensure(_world);
        Store = SheetStore.Load(assets);
        LoadErrors = log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
    }

    public SheetStore Store { get; }

    /// <summary>Warnings and errors written while loading (bad cells, unknown columns, repeated keys).</summary>
    public IReadOnlyList<string> LoadErrors { get; }

    public void Dispose() => _world.Shutdown();
}
