namespace DataSheets;

/// <summary>
/// Base of every configuration table row. Columns are private fields named after the column with a
/// leading underscore and are read through read-only properties; rows never change after loading.
/// </summary>
public abstract class DataSheetRow
{
    /// <summary>Runs on every row once its sheet has been read.</summary>
    public virtual void OnAfterSerialized() { }
}

/// <summary>Names the key column of a row type: the column a sheet of these rows is indexed by.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SheetKeyAttribute(string column) : Attribute
{
    public string Column { get; } = column;
}
