using System.Diagnostics.CodeAnalysis;
using Game.Data;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The data component (registry slot <c>Data</c>): makes the configured data modules when the scene starts and
/// forwards the data module manager's operations. Every user reaches a module through <see cref="GetData{T}"/>.
/// </summary>
public sealed class DataComponent : FrameworkComponent
{
    private IDataManager? m_DataManager;
    private readonly List<DataItem> m_DataItems = new();

    /// <summary>The configured modules, by full type name, in the order they are made (boot configuration).</summary>
    public List<DataItem> dataItems => m_DataItems;

    private IDataManager Manager => m_DataManager ?? throw new DataException("Data manager is invalid.");

    protected override void OnAwake()
    {
        m_DataManager = FrameworkModules.Get<DataManager>();
        if (m_DataManager == null) Log.Fatal("Data manager is invalid.");
    }

    protected override void OnStart()
    {
        if (m_DataManager == null) return;
        DataItems.CreateModules(m_DataManager, m_DataItems);
    }

    public int DataCount => Manager.DataCount;
    public T? GetData<T>() where T : class, IData => Manager.GetData<T>();
    public IData? GetData(string name) => Manager.GetData(name);
    public bool HasData<T>() where T : class, IData => Manager.HasData<T>();
    public bool HasData(string name) => Manager.HasData(name);
    public IData[] GetAllData() => Manager.GetAllData();
    public void GetAllData(List<IData> results) => Manager.GetAllData(results);
    public void AddData<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : class, IData => Manager.AddData<T>();
    public void AddData(IData data) => Manager.AddData(data);
    public void RemoveData<T>() where T : class, IData => Manager.RemoveData<T>();
    public void RemoveData(IData data) => Manager.RemoveData(data);
    public void InitAllData() => Manager.InitAllData();
    public void PreLoadAllData() => Manager.PreLoadAllData();
    public void LoadAllData() => Manager.LoadAllData();
    public void UnLoadAllData() => Manager.UnLoadAllData();
}
