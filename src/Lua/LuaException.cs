namespace GameHall.Lua;

/// <summary>A Lua error carried into managed code (message includes the Lua traceback when there is one).</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
