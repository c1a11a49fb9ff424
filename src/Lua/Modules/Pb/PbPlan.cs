using System.Runtime.InteropServices;
using static GameHall.Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace GameHall.Lua.Modules.Pb;

/// <summary>
/// Compiles the loaded schema into the plan the native codec (native/ghpb.c) runs: int32 records in a
/// userdata whose uservalue is a table of the Lua constants the records name by index (field and type
/// names, enum tables, map-entry defaults). The record layouts are pb_msg and pb_field there.
/// </summary>
internal sealed class PbPlan
{
    /// <summary>Slots of the module state table the native functions close over.</summary>
    public const int SlotPlan = 1, SlotTypes = 2;

    // pb_msg: nfields, name, ndense, dense, fields, key, value, hint; then dense[ndense], then the fields.
    // pb_field: number, type, flags, wire, name, sub, text, dflt.
    private const int MsgSize = 8, FieldSize = 8, MFields = 4, FSub = 5;
    private const int Repeated = 1, Packed = 2, Map = 4, Presence = 8, Packable = 16;
    private const int MaxDense = 4096;

    private readonly List<int> m_Plan = new();
    private readonly Dictionary<PbMessage, int> m_Offsets = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<PbMessage> m_Pending = new();
    private readonly List<object> m_Constants = new();
    private readonly Dictionary<string, int> m_Strings = new(StringComparer.Ordinal);
    private readonly Dictionary<PbEnum, int> m_Enums = new(ReferenceEqualityComparer.Instance);

    /// <summary>Builds the plan of every loaded message and stores it, with the type-name map, in the state table.</summary>
    public static void Install(IntPtr L, int stateRef, PbSchema schema)
    {
        var b = new PbPlan();
        foreach (var m in schema.Messages.Values) b.Reserve(m);
        // Types that fields name are compiled too, so the records never point outside the plan.
        while (b.m_Pending.TryDequeue(out var m)) b.LinkMessages(m);
        b.Store(L, stateRef, schema);
    }

    private int Reserve(PbMessage m)
    {
        if (m_Offsets.TryGetValue(m, out int off)) return off;
        off = m_Plan.Count;
        m_Offsets[m] = off;
        var fields = m.Fields;
        int max = fields.Length == 0 ? 0 : fields[^1].Number;
        int ndense = max < MaxDense ? max + 1 : 0;
        int dense = off + MsgSize, first = dense + ndense;
        m_Plan.AddRange([fields.Length, String(m.FullName), ndense, dense, first,
            m.IsMapEntry ? IndexOf(fields, 1) : -1, m.IsMapEntry ? IndexOf(fields, 2) : -1, Math.Min(fields.Length, 32)]);
        for (int i = 0; i < ndense; i++) m_Plan.Add(-1);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (f.Number < ndense) m_Plan[dense + f.Number] = i;
            int flags = (f.Repeated ? Repeated : 0) | (f.Packed ? Packed : 0) | (f.IsMap ? Map : 0)
                        | (f.HasPresence ? Presence : 0) | (f.Packable ? Packable : 0);
            bool named = f.Type is Type.Message or Type.Group or Type.Enum;
            int sub = f.Type == Type.Enum ? (f.Enum is null ? 0 : Enum(f.Enum)) : -1; // messages: linked below
            int dflt = m.IsMapEntry && f.Type is not (Type.Message or Type.Group) ? Constant(f) : 0;
            m_Plan.AddRange([f.Number, (int)f.Type, flags, f.WireType, String(f.Name), sub, named ? String(f.TypeName) : 0, dflt]);
        }
        m_Pending.Enqueue(m);
        return off;
    }

    private void LinkMessages(PbMessage m)
    {
        int first = m_Plan[m_Offsets[m] + MFields];
        for (int i = 0; i < m.Fields.Length; i++)
        {
            var f = m.Fields[i];
            if (f.Type == Type.Message && f.Message is not null) m_Plan[first + i * FieldSize + FSub] = Reserve(f.Message);
        }
    }

    private static int IndexOf(PbField[] fields, int number) => Array.FindIndex(fields, f => f.Number == number);

    private int String(string s)
    {
        if (!m_Strings.TryGetValue(s, out int i)) m_Strings[s] = i = Constant(s);
        return i;
    }

    private int Enum(PbEnum e)
    {
        if (!m_Enums.TryGetValue(e, out int i)) m_Enums[e] = i = Constant(e);
        return i;
    }

    private int Constant(object value)
    {
        m_Constants.Add(value);
        return m_Constants.Count; // 1-based, as in the Lua table
    }

    private unsafe void Store(IntPtr L, int stateRef, PbSchema schema)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, stateRef);
        int state = lua_gettop(L);
        var plan = CollectionsMarshal.AsSpan(m_Plan);
        var memory = (int*)lua_newuserdata(L, (nuint)(plan.Length * sizeof(int)));
        plan.CopyTo(new Span<int>(memory, plan.Length));
        lua_createtable(L, m_Constants.Count, 0);
        for (int i = 0; i < m_Constants.Count; i++)
        {
            PushConstant(L, m_Constants[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_setuservalue(L, -2);
        lua_rawseti(L, state, SlotPlan);
        // Both spellings of a type name, with and without the leading dot.
        lua_createtable(L, 0, schema.Messages.Count * 2);
        foreach (var m in schema.Messages.Values)
        {
            foreach (var name in new[] { m.FullName, m.FullName[1..] })
            {
                PushString(L, name);
                lua_pushinteger(L, m_Offsets[m]);
                lua_rawset(L, -3);
            }
        }
        lua_rawseti(L, state, SlotTypes);
        lua_settop(L, top);
    }

    private static void PushConstant(IntPtr L, object value)
    {
        switch (value)
        {
            case string s: PushString(L, s); break;
            case PbField f: PbDefaults.Push(L, f); break;
            case PbEnum e:
                // name -> number for encoding, number -> (first) name for decoding
                lua_createtable(L, 0, e.ByName.Count + e.ByNumber.Count);
                foreach (var (name, number) in e.ByName)
                {
                    PushString(L, name);
                    lua_pushinteger(L, number);
                    lua_rawset(L, -3);
                }
                foreach (var (number, name) in e.ByNumber)
                {
                    PushString(L, name);
                    lua_rawseti(L, -2, number);
                }
                break;
            default: throw new InvalidOperationException($"no Lua form for {value.GetType().Name}");
        }
    }
}
