using GameHall.Lua.Native;

namespace GameHall.Lua;

/// <summary>
/// A registry reference to a Lua value, owned by its C# holder. Dispose hands the reference
/// back at the environment's next tick; a finalizer only enqueues it, since the Lua state
/// must only be touched from the main thread.
/// </summary>
public abstract class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private int m_Ref;

    internal LuaRef(LuaEnv env, int reference, IntPtr identity)
    {
        Env = env;
        m_Ref = reference;
        Identity = identity;
    }

    public LuaEnv Env { get; }

    /// <summary>Address of the Lua object; stable while this handle keeps it alive.</summary>
    internal IntPtr Identity { get; }

    internal int Reference => m_Ref;

    public bool IsDisposed => m_Ref == LuaNative.LUA_NOREF;

    internal void Push(IntPtr L)
    {
        if (m_Ref == LuaNative.LUA_NOREF) throw new ObjectDisposedException(GetType().Name);
        if (Env.IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_Ref);
    }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref m_Ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) Env.EnqueueRelease(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = Interlocked.Exchange(ref m_Ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) Env.EnqueueRelease(r);
    }

    public bool Equals(LuaRef? other) => other is not null && ReferenceEquals(Env, other.Env) && Identity == other.Identity;
    public override bool Equals(object? obj) => obj is LuaRef r && Equals(r);
    public override int GetHashCode() => Identity.GetHashCode();
    public static bool operator ==(LuaRef? a, LuaRef? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(LuaRef? a, LuaRef? b) => !(a == b);
}
