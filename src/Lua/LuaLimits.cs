namespace GameHall.Lua;

/// <summary>
/// What one host → Lua call may take: a call running longer than <see cref="CallTimeLimitSeconds"/> is stopped
/// with a script error, and the state refuses memory past <see cref="MemoryLimitBytes"/> (Lua reports "not enough
/// memory"). Zero or less switches a limit off.
/// </summary>
public sealed record LuaLimits(double CallTimeLimitSeconds, long MemoryLimitBytes)
{
    public const double DefaultCallTimeLimitSeconds = 5;
    public const long DefaultMemoryLimitBytes = 512L << 20;

    public static LuaLimits Default { get; } = new(DefaultCallTimeLimitSeconds, DefaultMemoryLimitBytes);
}
