using GameHall.Lua;

namespace Game;

/// <summary>
/// Holding the Lua functions that listener components call. A replaced or dropped function's handle is given
/// back, so a script that rebinds every frame leaks no registry references.
/// </summary>
internal static class ListenerFunction
{
    public static void Replace(ref LuaFunction? field, LuaFunction? value)
    {
        if (field is not null && !ReferenceEquals(field, value)) field.Dispose();
        field = value;
    }
}
