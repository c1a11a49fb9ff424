using System.Diagnostics.CodeAnalysis;
namespace GameHall.Framework.DataTable;

/// <summary>
/// What table users need from the data table component: its tables, and reading a table asset
/// through the resource manager. The component reports the read's outcome on the event pool with
/// its load-success or load-failure event, carrying the asset name and <c>userData</c>.
/// </summary>
public interface IDataTableComponent
{
    DataTableBase CreateDataTable([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type dataRowType, string? name);

    IDataTable<T>? GetDataTable<T>(string? name = null) where T : class, IDataRow, new();

    bool HasDataTable<T>(string? name = null) where T : class, IDataRow, new();

    bool DestroyDataTable<T>(string? name = null) where T : class, IDataRow, new();

    /// <summary>Loads the asset with that priority, then reads it into the table (see <see cref="DataTableBase.ReadData"/>).</summary>
    void ReadData(DataTableBase dataTable, string dataTableAssetName, int priority, object? userData);
}
