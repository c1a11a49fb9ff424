/*
 * Separates code that registers and drives data modules, such as DataItems.CreateModules, from the
 * manager that stores them. Modules are added first and then taken through the passes, which
 * return no result.
 */
using System.Diagnostics.CodeAnalysis;
namespace Game.Data;

/// <summary>Keeps the data modules in a priority-ordered list and drives them through their passes.</summary>
public interface IDataManager
{
    int DataCount { get; }

    T? GetData<T>() where T : class, IData;

    IData? GetData(string name);

    bool HasData<T>() where T : class, IData;

    bool HasData(string name);

    IData[] GetAllData();

    void GetAllData(List<IData> results);

    void AddData<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : class, IData;

    void AddData<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int priority) where T : class, IData;

    void AddData(IData data);

    void AddData(IData data, int priority);

    void RemoveData<T>() where T : class, IData;

    /// <summary>
    /// Takes the registered instance itself; DataManager throws for a different object of the same
    /// type.
    /// </summary>
    void RemoveData(IData data);

    void InitAllData();

    void PreLoadAllData();

    void LoadAllData();

    void UnLoadAllData();
}
