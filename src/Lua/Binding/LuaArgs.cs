using System.Runtime.CompilerServices;
using System.Text;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>What a host parameter accepts from Lua; decides overloads.</summary>
public enum ArgKind
{
    Integer,
    Number,
    Boolean,
    String,
    Bytes,
    Table,
    Function,
    Delegate,
    Object,
    Any,
}

/// <summary>
/// Argument checks and conversions shared by the generated registrations and the compiled
/// invokers. Scores: 2 an exact kind, 1 an accepted conversion (nil for a reference, an integer
/// for a float parameter, an integral float for an integer parameter), 0 no match.
/// </summary>
public static unsafe class LuaArgs
{
    public static ArgKind KindOf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return ArgKind.Number;
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(char)) return ArgKind.Integer;
        if (t == typeof(bool)) return ArgKind.Boolean;
        if (t == typeof(string)) return ArgKind.String;
        if (t == typeof(byte[])) return ArgKind.Bytes;
        if (t == typeof(LuaTable)) return ArgKind.Table;
        if (t == typeof(LuaFunction)) return ArgKind.Function;
        if (typeof(Delegate).IsAssignableFrom(t)) return ArgKind.Delegate;
        if (t == typeof(object)) return ArgKind.Any;
        return ArgKind.Object;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Score(IntPtr L, int idx, ArgKind kind, Type? type, bool nullable)
    {
        int t = lua_type(L, idx);
        // Only a nullable value type (int?, bool?) is marked nullable with these kinds: nil stands for null.
        if (nullable && t <= LUA_TNIL && kind is ArgKind.Number or ArgKind.Integer or ArgKind.Boolean) return 1;
        switch (kind)
        {
            case ArgKind.Number:
                return t == LUA_TNUMBER ? (lua_isinteger(L, idx) != 0 ? 1 : 2) : 0;
            case ArgKind.Integer:
            {
                if (t != LUA_TNUMBER) return 0;
                int ok;
                long v = lua_tointegerx(L, idx, &ok);
                if (ok == 0) return 0;
                // A value the parameter cannot hold is a wrong argument, not a silent wrap.
                if (type != null && !IntegerFits(v, type)) return 0;
                return lua_isinteger(L, idx) != 0 ? 2 : 1;
            }
            case ArgKind.Boolean: return t == LUA_TBOOLEAN ? 2 : 0;
            case ArgKind.String: return t == LUA_TSTRING ? 2 : t == LUA_TNUMBER || t <= LUA_TNIL ? 1 : 0;
            case ArgKind.Bytes: return t == LUA_TSTRING ? 2 : t <= LUA_TNIL ? 1 : 0;
            case ArgKind.Table: return t == LUA_TTABLE ? 2 : t <= LUA_TNIL ? 1 : 0;
            case ArgKind.Function:
            case ArgKind.Delegate: return t == LUA_TFUNCTION ? 2 : t <= LUA_TNIL ? 1 : 0;
            case ArgKind.Any: return 1;
            default:
                if (t <= LUA_TNIL) return nullable ? 1 : 0;
                if (t != LUA_TUSERDATA) return 0;
                object? o = LuaEnv.FromState(L).Objects.Get(L, idx);
                return o != null && (type == null || type.IsInstanceOfType(o)) ? 2 : 0;
        }
    }

    /// <summary>Whether an integer is in the range of an integer (or enum) parameter type; 64-bit types take every value (ulong keeps the bits).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IntegerFits(long v, Type type)
    {
        if (type == typeof(int)) return v is >= int.MinValue and <= int.MaxValue;
        if (type == typeof(long) || type == typeof(ulong)) return true;
        return IntegerFitsSlow(v, type);
    }

    private static bool IntegerFitsSlow(long v, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsByRef) type = type.GetElementType()!;
        if (type.IsEnum) type = Enum.GetUnderlyingType(type);
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => v is >= int.MinValue and <= int.MaxValue,
            TypeCode.UInt32 => v is >= 0 and <= uint.MaxValue,
            TypeCode.Int16 => v is >= short.MinValue and <= short.MaxValue,
            TypeCode.UInt16 => v is >= 0 and <= ushort.MaxValue,
            TypeCode.Char => v is >= 0 and <= char.MaxValue,
            TypeCode.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Byte => v is >= 0 and <= byte.MaxValue,
            _ => true,
        };
    }

    public static int ToInt32(IntPtr L, int idx) => unchecked((int)lua_tointegerx(L, idx, null));
    public static long ToInt64(IntPtr L, int idx) => lua_tointegerx(L, idx, null);
    public static double ToDouble(IntPtr L, int idx) => lua_tonumberx(L, idx, null);
    public static float ToSingle(IntPtr L, int idx) => (float)lua_tonumberx(L, idx, null);
    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>Text of a string (or number) argument; nil gives null. Numbers are converted on a copy so the stack keeps its type.</summary>
    public static string? ToStr(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToStringUtf8(L, idx);
        if (t != LUA_TNUMBER) return null;
        lua_pushvalue(L, idx);
        string? s = ToStringUtf8(L, -1);
        lua_pop(L, 1);
        return s;
    }

    /// <summary>Raw bytes of a string argument; nil gives null.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING ? ToSpan(L, idx).ToArray() : null;

    public static T? ToObject<T>(IntPtr L, int idx) where T : class =>
        lua_type(L, idx) == LUA_TUSERDATA ? LuaEnv.FromState(L).Objects.Get(L, idx) as T : null;

    public static T? ToDelegate<T>(IntPtr L, int idx) where T : Delegate =>
        (T?)LuaEnv.FromState(L).ToDelegate(L, idx, typeof(T));

    public static LuaTable? ToTable(IntPtr L, int idx) => LuaEnv.FromState(L).ToTable(L, idx);
    public static LuaFunction? ToFunction(IntPtr L, int idx) => LuaEnv.FromState(L).ToFunction(L, idx);
    public static object? ToAny(IntPtr L, int idx) => LuaEnv.FromState(L).ToObject(L, idx);

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushStr(IntPtr L, string? s)
    {
        if (s is null) lua_pushnil(L); else PushString(L, s);
    }

    public static void PushBytesOrNil(IntPtr L, byte[]? b)
    {
        if (b is null) lua_pushnil(L); else PushBytes(L, b);
    }

    public static void PushAny(IntPtr L, object? o) => LuaEnv.FromState(L).Push(L, o);

    /// <summary>Lua type names of the arguments from argBase to the top, for error messages.</summary>
    public static string DescribeArgs(IntPtr L, int argBase)
    {
        int top = lua_gettop(L);
        var sb = new StringBuilder("(");
        for (int i = argBase; i <= top; i++)
        {
            if (i > argBase) sb.Append(", ");
            int t = lua_type(L, i);
            if (t == LUA_TNUMBER) sb.Append(lua_isinteger(L, i) != 0 ? "integer" : "number");
            else if (t == LUA_TUSERDATA && LuaEnv.FromState(L).Objects.Get(L, i) is { } o) sb.Append(o.GetType().Name);
            else sb.Append(TypeName(L, t));
        }
        return sb.Append(')').ToString();
    }

    /// <summary>The error of a call that no overload accepts.</summary>
    public static LuaBindingException BadCall(IntPtr L, int argBase, string function, params string[] signatures) =>
        new($"bad call to {function}{DescribeArgs(L, argBase)}: expected {string.Join(" or ", signatures)}");

    /// <summary>Turns an exception of a callback into the error value the trampoline raises.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        try
        {
            string msg = e is LuaBindingException or LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            PushString(L, msg);
        }
        catch
        {
            lua_pushnil(L);
        }
        return -1;
    }

    /// <summary>Marks the callback's thread as current so handles used inside run on it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv Enter(IntPtr L, out IntPtr previous)
    {
        var env = LuaEnv.FromState(L);
        previous = env.RawCurrentState;
        env.RawCurrentState = L;
        env.CallbackDepth++;
        return env;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(LuaEnv env, IntPtr previous)
    {
        env.RawCurrentState = previous;
        env.CallbackDepth--;
    }
}

/// <summary>A script called a host function or member in a way it does not support.</summary>
public sealed class LuaBindingException(string message) : Exception(message);
