/*
 * Stores data tables in a dictionary keyed by row type and name, and handles their creation,
 * lookup and destruction. The generic methods forward to the overloads taking a `Type` and cast
 * the result where one is returned. Every key is built by one helper, so a null name and an empty
 * name reach the same table. A table stays registered until it is destroyed or the manager shuts
 * down, and both routes call the table's own shutdown.
 */
using System.Diagnostics.CodeAnalysis;
namespace GameHall.Framework.DataTable;

/// <summary>
/// Keeps the data tables of the run, one per row type and table name. The data table component
/// owns one and adds asset loading on top of it.
/// </summary>
public sealed class DataTableManager
{
    private readonly Dictionary<(Type Type, string Name), DataTableBase> m_DataTables = new();

    public int Count => m_DataTables.Count;

    public bool HasDataTable<T>(string? name = null) where T : class, IDataRow, new() => HasDataTable(typeof(T), name);

    public bool HasDataTable(Type dataRowType, string? name = null) => m_DataTables.ContainsKey(Key(dataRowType, name));

    /// <summary>
    /// The cast holds because creation stores a `DataTable&lt;T&gt;` under `typeof(T)`; a missing
    /// table passes through as null.
    /// </summary>
    public IDataTable<T>? GetDataTable<T>(string? name = null) where T : class, IDataRow, new() =>
        (DataTable<T>?)GetDataTable(typeof(T), name);

    public DataTableBase? GetDataTable(Type dataRowType, string? name = null) =>
        m_DataTables.GetValueOrDefault(Key(dataRowType, name));

    /// <summary>
    /// Copies the references into a new array, so a caller may destroy tables while looping over
    /// it.
    /// </summary>
    public DataTableBase[] GetAllDataTables() => m_DataTables.Values.ToArray();

    public IDataTable<T> CreateDataTable<T>(string? name = null) where T : class, IDataRow, new() =>
        (DataTable<T>)CreateDataTable(typeof(T), name);

    /// <summary>Creates the empty table of that row type and name.</summary>
    /// <exception cref="ArgumentException">the type is not a row type with a public parameterless constructor</exception>
    /// <exception cref="InvalidOperationException">the table already exists</exception>
    public DataTableBase CreateDataTable([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type dataRowType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(dataRowType);
        // An interface, abstract class, struct or class without a public parameterless constructor
        // stops here, before the generic table type is built from it.
        if (!typeof(IDataRow).IsAssignableFrom(dataRowType) || dataRowType.IsAbstract || !dataRowType.IsClass
            || dataRowType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException("Data row type '" + dataRowType.FullName + "' is invalid.", nameof(dataRowType));
        }
        var key = Key(dataRowType, name);
        if (m_DataTables.ContainsKey(key))
        {
            throw new InvalidOperationException("Data table '" + DataTableBase.MakeFullName(dataRowType, key.Name) + "' already exists.");
        }
        // The row type is known only at run time, so the closed table type is built by reflection.
        // It gets `key.Name`, which is never null.
        var table = (DataTableBase)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(dataRowType), key.Name)!;
        m_DataTables.Add(key, table);
        return table;
    }

    public bool DestroyDataTable<T>(string? name = null) where T : class, IDataRow, new() => DestroyDataTable(typeof(T), name);

    public bool DestroyDataTable(Type dataRowType, string? name = null)
    {
        // The entry is removed first, so the table can no longer be looked up while it shuts down.
        if (!m_DataTables.Remove(Key(dataRowType, name), out var table)) return false;
        table.Shutdown();
        return true;
    }

    public bool DestroyDataTable(DataTableBase dataTable)
    {
        ArgumentNullException.ThrowIfNull(dataTable);
        var key = Key(dataTable.Type, dataTable.Name);
        // Compares by reference: a destroyed table passed in again must not take down a newer one
        // registered under the same type and name.
        if (!m_DataTables.TryGetValue(key, out var held) || !ReferenceEquals(held, dataTable)) return false;
        return DestroyDataTable(dataTable.Type, dataTable.Name);
    }

    /// <summary>Destroys every table.</summary>
    public void Shutdown()
    {
        foreach (var table in m_DataTables.Values) table.Shutdown();
        m_DataTables.Clear();
    }

    private static (Type Type, string Name) Key(Type dataRowType, string? name)
    {
        ArgumentNullException.ThrowIfNull(dataRowType);
        return (dataRowType, name ?? string.Empty);
    }
}
