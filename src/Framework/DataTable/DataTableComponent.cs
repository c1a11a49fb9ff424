using System.Diagnostics.CodeAnalysis;
namespace GameHall.Framework.DataTable;

/// <summary>
/// The data table component: the run's tables (kept by the data table module, so a framework shutdown ends
/// them) and reading a table asset through the resource component. The outcome is reported with
/// <see cref="LoadDataTableSuccessEventArgs"/> or <see cref="LoadDataTableFailureEventArgs"/>.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent, IDataTableComponent
{
    private static DataTableManager Manager => FrameworkModules.Get<DataTableModule>().Manager;

    public int Count => Manager.Count;

    public DataTableBase CreateDataTable([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type dataRowType, string? name) => Manager.CreateDataTable(dataRowType, name);

    public IDataTable<T> CreateDataTable<T>(string? name = null) where T : class, IDataRow, new() => Manager.CreateDataTable<T>(name);

    public IDataTable<T>? GetDataTable<T>(string? name = null) where T : class, IDataRow, new() => Manager.GetDataTable<T>(name);

    public DataTableBase? GetDataTable(Type dataRowType, string? name = null) => Manager.GetDataTable(dataRowType, name);

    public DataTableBase[] GetAllDataTables() => Manager.GetAllDataTables();

    public bool HasDataTable<T>(string? name = null) where T : class, IDataRow, new() => Manager.HasDataTable<T>(name);

    public bool DestroyDataTable<T>(string? name = null) where T : class, IDataRow, new() => Manager.DestroyDataTable<T>(name);

    public bool DestroyDataTable(DataTableBase dataTable) => Manager.DestroyDataTable(dataTable);

    public void ReadData(DataTableBase dataTable, string dataTableAssetName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTable);
        AssetReader.Read(dataTableAssetName, priority, userData,
            content => dataTable.ReadData(dataTableAssetName, content, userData)
                ? null
                : $"Data table '{dataTable.FullName}' could not be read from '{dataTableAssetName}'.",
            LoadDataTableSuccessEventArgs.Create,
            LoadDataTableFailureEventArgs.Create);
    }
}

/// <summary>Holds the run's data tables as a framework module, so they end with the framework.</summary>
public sealed class DataTableModule : FrameworkModule
{
    public DataTableManager Manager { get; } = new();

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown() => Manager.Shutdown();
}
