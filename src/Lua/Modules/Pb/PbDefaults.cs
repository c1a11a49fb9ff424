/*
 * Turns a field's default into one Lua value on the stack, choosing the Lua type from the protobuf
 * type. Explicit default text is parsed culture-invariantly; without it the value is zero, empty,
 * false or an enum's first name, and messages and groups give nil.
 */
using static GameHall.Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace GameHall.Lua.Modules.Pb;

/// <summary>Default values of fields as Lua values (pb.defaults, pb.field and missing map-entry parts).</summary>
internal static class PbDefaults
{
    /// <summary>Pushes the default of a singular scalar field (explicit proto2 default or the zero value).</summary>
    public static void Push(IntPtr L, PbField f)
    {
        string? d = f.DefaultText;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case Type.Double: case Type.Float:
                lua_pushnumber(L, d is null ? 0 : d switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(d, inv) });
                break;
            case Type.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case Type.String: PushString(L, d ?? ""); break;
            // The text is unescaped first, then Latin-1 maps each character up to 255 to one byte,
            // so a\001 becomes the two bytes 97 and 1.
            case Type.Bytes: PushBytes(L, d is null ? [] : System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(d))); break;
            case Type.Enum:
                if (d != null) PushString(L, d);
                else if (f.Enum != null && f.Enum.ByNumber.TryGetValue(f.Enum.First, out var name)) PushString(L, name);
                else lua_pushinteger(L, 0);
                break;
            case Type.Message: case Type.Group: lua_pushnil(L); break;
            case Type.Uint64: case Type.Fixed64:
                // Parsed unsigned, then reinterpreted: 18446744073709551615 is pushed as -1 with
                // its bits intact.
                lua_pushinteger(L, d is null ? 0 : unchecked((long)ulong.Parse(d, inv)));
                break;
            default: lua_pushinteger(L, d is null ? 0 : long.Parse(d, inv)); break;
        }
    }
}
