using System.Reflection;
using DataSheets;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The loaded configuration sheets: per row type, the rows in table order and an index from key to row.
/// A sheet that cannot be loaded, or whose keys repeat, stays absent; lookups in it find nothing.
/// </summary>
public sealed class SheetStore
{
    /// <summary>Where a sheet asset lives: "NoBundle/DataSheetAsset/" + sheet type name + ".asset".</summary>
    public const string SheetFolder = "NoBundle/DataSheetAsset/";

    private readonly Dictionary<Type, Sheet> _byRowType = new();

    private sealed class Sheet(Type sheetType, List<DataSheetRow> rows, Dictionary<string, DataSheetRow>? byText, Dictionary<int, DataSheetRow>? byInt)
    {
        public Type SheetType { get; } = sheetType;
        public List<DataSheetRow> Rows { get; } = rows;
        public Dictionary<string, DataSheetRow>? ByText { get; } = byText;
        public Dictionary<int, DataSheetRow>? ByInt { get; } = byInt;
    }

    public static string AssetPathOf(Type sheetType) => SheetFolder + sheetType.Name + ".asset";

    private readonly List<string> _missing = new();

    /// <summary>The asset paths of the sheets <see cref="Load"/> left absent (not loaded, or keys repeating).</summary>
    public IReadOnlyList<string> Missing => _missing;

    /// <summary>Number of sheets loaded.</summary>
    public int Count => _byRowType.Count;

    public bool Has<TRow>() where TRow : DataSheetRow => _byRowType.ContainsKey(typeof(TRow));

    /// <summary>Loads every sheet type through the asset loader.</summary>
    public static SheetStore Load(AssetsFactory assets, IEnumerable<Type>? sheetTypes = null)
    {
        var store = new SheetStore();
        foreach (var sheetType in sheetTypes ?? DataSheetTypes.All)
        {
            var sheet = assets.Load(AssetPathOf(sheetType), sheetType) as DataSheetCollection;
            if (sheet == null)
            {
                Log.Error("sheet " + sheetType.Name + " could not be loaded");
                store._missing.Add(AssetPathOf(sheetType));
                continue;
            }
            if (!store.Add(sheet)) store._missing.Add(AssetPathOf(sheetType));
        }
        Log.Info("configuration sheets loaded: " + store.Count);
        return store;
    }

    /// <summary>Indexes a sheet by its key column and registers it; a repeated key leaves it out (logged).</summary>
    public bool Add(DataSheetCollection sheet)
    {
        sheet.OnAfterSerialized();
        var rowType = sheet.RowType;
        var keyColumn = rowType.GetCustomAttribute<SheetKeyAttribute>()?.Column;
        if (keyColumn == null || !SheetReader.ColumnsOf(rowType).TryGetValue(keyColumn, out var keyField))
        {
            Log.Error("sheet " + sheet.GetType().Name + ": row type " + rowType.Name + " names no key column");
            return false;
        }
        bool intKey = keyField.FieldType == typeof(int);
        var byText = intKey ? null : new Dictionary<string, DataSheetRow>(StringComparer.Ordinal);
        var byInt = intKey ? new Dictionary<int, DataSheetRow>() : null;
        var rows = new List<DataSheetRow>(sheet.GetDataCount());
        for (int i = 0; i < sheet.GetDataCount(); i++)
        {
            var row = sheet.GetData(i);
            if (row == null)
            {
                Log.Warn("sheet " + sheet.GetType().Name + ": empty entry at position " + i + " skipped");
                continue;
            }
            var key = keyField.GetValue(row);
            bool added = intKey ? byInt!.TryAdd((int)key!, row) : byText!.TryAdd((string?)key ?? "", row);
            if (!added)
            {
                Log.Error("sheet " + sheet.GetType().Name + ": key '" + key + "' repeats at position " + i + "; sheet left out");
                return false;
            }
            rows.Add(row);
        }
        _byRowType[rowType] = new Sheet(sheet.GetType(), rows, byText, byInt);
        return true;
    }

    /// <summary>The row of a text-keyed sheet under exactly <paramref name="key"/>, or null.</summary>
    public TRow? Get<TRow>(string? key) where TRow : DataSheetRow =>
        key != null && _byRowType.TryGetValue(typeof(TRow), out var sheet) && sheet.ByText != null
        && sheet.ByText.TryGetValue(key, out var row) ? (TRow)row : null;

    /// <summary>
    /// The row of a text-keyed sheet under <paramref name="key"/> written in decimal (as "12"), or null; the
    /// text is looked up without being made (a row looked up at every stroke).
    /// </summary>
    public TRow? GetByNumber<TRow>(int key) where TRow : DataSheetRow
    {
        if (!_byRowType.TryGetValue(typeof(TRow), out var sheet) || sheet.ByText == null) return null;
        Span<char> text = stackalloc char[11];
        if (!key.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture)
            || !sheet.ByText.TryGetAlternateLookup<ReadOnlySpan<char>>(out var byText))
            return Get<TRow>(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return byText.TryGetValue(text[..n], out var row) ? (TRow)row : null;
    }

    /// <summary>The row of an integer-keyed sheet under <paramref name="key"/>, or null.</summary>
    public TRow? Get<TRow>(int key) where TRow : DataSheetRow =>
        _byRowType.TryGetValue(typeof(TRow), out var sheet) && sheet.ByInt != null
        && sheet.ByInt.TryGetValue(key, out var row) ? (TRow)row : null;

    /// <summary>The row at a table position, or null outside the table or for an absent sheet.</summary>
    public TRow? At<TRow>(int position) where TRow : DataSheetRow =>
        _byRowType.TryGetValue(typeof(TRow), out var sheet) && position >= 0 && position < sheet.Rows.Count
            ? (TRow)sheet.Rows[position]
            : null;

    /// <summary>A new list of the sheet's rows in table order; null for an absent sheet.</summary>
    public List<TRow>? All<TRow>() where TRow : DataSheetRow =>
        _byRowType.TryGetValue(typeof(TRow), out var sheet) ? sheet.Rows.Cast<TRow>().ToList() : null;

    /// <summary>A new list of the rows of the sheet of <paramref name="rowType"/> as row-base references; null when absent.</summary>
    public List<DataSheetRow>? GetAllRows(Type rowType) =>
        _byRowType.TryGetValue(rowType, out var sheet) ? new List<DataSheetRow>(sheet.Rows) : null;

    /// <summary>Number of rows of a sheet; 0 when absent.</summary>
    public int RowCount<TRow>() where TRow : DataSheetRow =>
        _byRowType.TryGetValue(typeof(TRow), out var sheet) ? sheet.Rows.Count : 0;
}
