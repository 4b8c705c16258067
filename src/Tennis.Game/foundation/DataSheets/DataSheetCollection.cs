namespace DataSheets;

/// <summary>Base of every sheet: its rows in table order.</summary>
public abstract class DataSheetCollection
{
    /// <summary>The row type this sheet holds.</summary>
    public abstract Type RowType { get; }

    /// <summary>Appends a row; a row of another type is appended as an empty entry.</summary>
    public abstract void AddData(DataSheetRow? row);

    public abstract int GetDataCount();

    /// <summary>The row at a position, or null outside the table (or for an empty entry).</summary>
    public abstract DataSheetRow? GetData(int index);

    /// <summary>Runs <see cref="DataSheetRow.OnAfterSerialized"/> on every row in order.</summary>
    public virtual void OnAfterSerialized()
    {
        for (int i = 0; i < GetDataCount(); i++) GetData(i)?.OnAfterSerialized();
    }
}

/// <summary>A sheet of rows of one type.</summary>
public abstract class DataSheetCollection<TRow> : DataSheetCollection where TRow : DataSheetRow
{
    public List<TRow?> elements { get; } = new();

    public override Type RowType => typeof(TRow);

    public override void AddData(DataSheetRow? row) => elements.Add(row as TRow);

    public override int GetDataCount() => elements.Count;

    public override DataSheetRow? GetData(int index) =>
        index >= 0 && index < elements.Count ? elements[index] : null;
}
