/*
 * Keeps the registered data modules in two collections that must stay in step: a dictionary by
 * concrete type for typed lookups and uniqueness, and a linked list that fixes the order of the
 * passes. Every registration ends in AddData(IData, int), and both removals end in Remove, so only
 * those two and Shutdown change the collections. The pass methods drive the modules through Init,
 * Preload, Load and Unload, each over a snapshot of the list. The caller decides when each pass
 * runs.
 */
using System.Diagnostics.CodeAnalysis;
using GameHall.Framework;

namespace Game.Data;

/// <summary>
/// The data module manager: one module per type, listed highest priority first (equal priorities keep
/// their registration order). It does no work per frame. It is a framework module, so the framework's
/// shutdown ends the modules.
/// </summary>
public sealed class DataManager : FrameworkModule, IDataManager
{
    public const int DefaultPriority = 0;

    /// <summary>
    /// Keyed by the module's runtime type, so asking for a base class or an interface does not find
    /// a derived module.
    /// </summary>
    private readonly Dictionary<Type, DataInfo> m_dicDataInfos = new();
    private readonly LinkedList<DataInfo> m_linkedListDataInfos = new();

    public int DataCount => m_dicDataInfos.Count;

    public T? GetData<T>() where T : class, IData
    {
        // With nothing registered the answer is null; once some module exists, a missing type
        // throws instead. Callers must allow for both outcomes.
        if (m_dicDataInfos.Count == 0) return null;
        if (!m_dicDataInfos.TryGetValue(typeof(T), out var info))
        {
            throw new DataException(string.Format("Data Type '{0}' is not exist.", typeof(T).FullName));
        }
        return (T)info.m_Data;
    }

    public IData? GetData(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new DataException("Param data name invaild.");
        foreach (var info in m_linkedListDataInfos)
        {
            if (info.m_Data.Name == name) return info.m_Data;
        }
        return null;
    }

    public bool HasData<T>() where T : class, IData => m_dicDataInfos.ContainsKey(typeof(T));

    public bool HasData(string name)
    {
        // Names are compared by walking the list, because the dictionary knows only types. Unlike
        // GetData(string), an empty name is not rejected here.
        foreach (var info in m_linkedListDataInfos)
        {
            if (info.m_Data.Name == name) return true;
        }
        return false;
    }

    public IData[] GetAllData()
    {
        var result = new IData[m_linkedListDataInfos.Count];
        int i = 0;
        foreach (var info in m_linkedListDataInfos) result[i++] = info.m_Data;
        return result;
    }

    public void GetAllData(List<IData> results)
    {
        if (results == null) throw new DataException("Results is invalid.");
        results.Clear();
        foreach (var info in m_linkedListDataInfos) results.Add(info.m_Data);
    }

    public void AddData<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : class, IData => AddData<T>(DefaultPriority);

    public void AddData<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int priority) where T : class, IData
    {
        // Checked before the instance is made, so a duplicate type never runs its constructor.
        if (m_dicDataInfos.ContainsKey(typeof(T)))
        {
            throw new DataException(string.Format("Data Type '{0}' is already exist.", typeof(T).FullName));
        }
        IData? data;
        try
        {
            data = Activator.CreateInstance(typeof(T)) as IData;
        }
        catch (Exception)
        {
            // A constructor that throws ends up as null, so it is reported below by the same
            // DataException as any other failed creation.
            data = null;
        }
        if (data == null) throw new DataException(string.Format("Can not create data '{0}'.", typeof(T).FullName));
        AddData(data, priority);
    }

    public void AddData(IData data) => AddData(data, DefaultPriority);

    public void AddData(IData data, int priority)
    {
        if (data == null) throw new DataException("Can not add null data");
        var info = new DataInfo(data, priority);
        // The index refuses a second module of the same type before the list is touched.
        m_dicDataInfos.Add(data.GetType(), info);

        // Skips every module of equal or higher priority, then inserts before the first lower one.
        // With 10, 5, 0 in the list, a new 5 lands between the old 5 and the 0.
        var current = m_linkedListDataInfos.First;
        while (current != null && current.Value.m_Priority >= priority) current = current.Next;
        if (current != null) m_linkedListDataInfos.AddBefore(current, info);
        else m_linkedListDataInfos.AddLast(info);
    }

    public void RemoveData<T>() where T : class, IData
    {
        if (!m_dicDataInfos.TryGetValue(typeof(T), out var info))
        {
            throw new DataException(string.Format("Data Type '{0}' is not exist.", typeof(T).FullName));
        }
        Remove(info);
    }

    public void RemoveData(IData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Type type = data.GetType();
        if (!m_dicDataInfos.TryGetValue(type, out var info))
        {
            throw new DataException(string.Format("Data Type '{0}' is not exist.", type.FullName));
        }
        // Another instance of the same type must not remove the registered one, since the
        // dictionary matched by type alone.
        if (!ReferenceEquals(info.m_Data, data))
        {
            throw new DataException(string.Format("Data '{0}' is not the same instance.", type.FullName));
        }
        Remove(info);
    }

    public void InitAllData()
    {
        // GetAllData returns a new array, so a module may add or remove modules during the pass
        // without breaking the enumeration. One added meanwhile is not visited until the next
        // pass.
        foreach (var data in GetAllData()) data.Init();
    }

    public void PreLoadAllData()
    {
        foreach (var data in GetAllData()) data.Preload();
    }

    public void LoadAllData()
    {
        foreach (var data in GetAllData()) data.Load();
    }

    public void UnLoadAllData()
    {
        foreach (var data in GetAllData()) data.Unload();
    }

    /// <summary>Per-frame tick of the framework's module registry: the manager has nothing to do.</summary>
    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Shuts every module down, last in the list first, then forgets them all.</summary>
    public override void Shutdown()
    {
        for (var node = m_linkedListDataInfos.Last; node != null; node = node.Previous) node.Value.m_Data.Shutdown();
        m_dicDataInfos.Clear();
        m_linkedListDataInfos.Clear();
    }

    private void Remove(DataInfo info)
    {
        // The module is unloaded and shut down while still registered, so lookups made during
        // those calls still find it.
        info.m_Data.Unload();
        info.m_Data.Shutdown();
        m_dicDataInfos.Remove(info.m_Data.GetType());
        m_linkedListDataInfos.Remove(info);
    }

    private sealed class DataInfo
    {
        public readonly IData m_Data;
        public readonly int m_Priority;

        public DataInfo(IData data, int priority)
        {
            m_Data = data;
            m_Priority = priority;
        }
    }
}
