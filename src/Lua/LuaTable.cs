namespace GameHall.Lua;

/// <summary>Handle to a Lua table. Field access honours metatables and is protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference, IntPtr identity) : base(env, reference, identity) { }

    public object? this[string key]
    {
        get => Env.TableGet(this, key);
        set => Env.TableSet(this, key, value);
    }

    public object? this[long index]
    {
        get => Env.TableGet(this, index);
        set => Env.TableSet(this, index, value);
    }

    /// <summary>The field converted to T (default when absent or of another kind). Table and function results are new handles owned by the caller.</summary>
    public T? Get<T>(string key) => Env.TableGet(this, key, typeof(T)) is T t ? t : default;

    /// <summary>Border of the sequence part (the # operator without metamethods).</summary>
    public int Length => Env.TableRawLength(this);

    /// <summary>Items 1..#t converted to T; items of another kind are skipped.</summary>
    public List<T> ToList<T>() => Env.TableToList<T>(this);

    /// <summary>All key/value pairs (raw iteration).</summary>
    public List<KeyValuePair<object, object?>> Pairs() => Env.TablePairs(this);
}
