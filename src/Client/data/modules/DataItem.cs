using GameHall.Framework;

namespace Game.Data;

/// <summary>One entry of the data component's configured module list: the full type name of a module class.</summary>
public sealed class DataItem
{
    public DataItem(string dataTypeName)
    {
        this.dataTypeName = dataTypeName;
    }

    public string dataTypeName { get; }
}

/// <summary>How the data component makes its configured modules when the scene starts.</summary>
public static class DataItems
{
    /// <summary>
    /// Creates a module for every item, in order, registers them all with priority 0 and initialises
    /// them. The first name that finds no module class, or whose class cannot be made, is logged and
    /// stops the whole step: then no module is registered.
    /// </summary>
    public static bool CreateModules(IDataManager dataManager, IEnumerable<DataItem> dataItems)
    {
        ArgumentNullException.ThrowIfNull(dataManager);
        ArgumentNullException.ThrowIfNull(dataItems);
        var created = new List<Data>();
        foreach (var item in dataItems)
        {
            Type? type = FindType(item.dataTypeName);
            if (type == null)
            {
                Log.Error("Can not find data type '{0}'.", item.dataTypeName);
                return false;
            }
            Data? data = null;
            try
            {
                data = Activator.CreateInstance(type) as Data;
            }
            catch (Exception)
            {
                // Reported below like any other class that does not make a module.
            }
            if (data == null)
            {
                Log.Error("Can not create data instance '{0}'.", item.dataTypeName);
                return false;
            }
            created.Add(data);
        }
        foreach (var data in created) dataManager.AddData(data);
        dataManager.InitAllData();
        return true;
    }

    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    private static Type? FindType(string? typeName) => string.IsNullOrEmpty(typeName) ? null : TypeResolver.Find(typeName);
}
