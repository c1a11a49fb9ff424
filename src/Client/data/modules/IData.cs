namespace Game.Data;

/// <summary>A data module: loads its tables during the boot, joins them and offers lookups.</summary>
public interface IData
{
    string Name { get; }

    void Init();

    void Preload();

    void Load();

    void Unload();

    void Shutdown();
}

/// <summary>Base of every data module.</summary>
public abstract class Data : IData
{
    /// <summary>The module's full type name, namespace included.</summary>
    public virtual string Name => GetType().FullName ?? GetType().Name;

    public abstract void Init();

    public abstract void Preload();

    public abstract void Load();

    public abstract void Unload();

    public abstract void Shutdown();
}
