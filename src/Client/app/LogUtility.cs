using GameHall.Framework;

namespace Game;

/// <summary>The host's shorthand for the framework log, one pair of calls per level.</summary>
public static class LogUtility
{
    public static void LogDebug(string message) => Log.Debug(message);
    public static void LogDebug(string format, params object?[] args) => Log.Debug(format, args);
    public static void LogInfo(string message) => Log.Info(message);
    public static void LogInfo(string format, params object?[] args) => Log.Info(format, args);
    public static void LogWarning(string message) => Log.Warning(message);
    public static void LogWarning(string format, params object?[] args) => Log.Warning(format, args);
    public static void LogError(string message) => Log.Error(message);
    public static void LogError(string format, params object?[] args) => Log.Error(format, args);
    public static void LogFatal(string message) => Log.Fatal(message);
    public static void LogFatal(string format, params object?[] args) => Log.Fatal(format, args);
}
