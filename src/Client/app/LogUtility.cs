/*
 * Forwards each call to the framework log at the same level and keeps no state. The argument's
 * form picks the overload: a lone string, a format with arguments, or an interpolated string
 * gathered in a LogMessageBuilder.
 */
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>The host's shorthand for the framework log, per level: a message, a format, an interpolated message (numbers in the invariant culture).</summary>
public static class LogUtility
{
    public static void LogDebug(string message) => Log.Debug(message);
    /// <summary>
    /// Chosen only when something follows the format: LogDebug("{0} of {1}", 2, 5) lands here,
    /// while a lone string binds to the plain overload.
    /// </summary>
    public static void LogDebug(string format, params object?[] args) => Log.Debug(format, args);
    /// <summary>
    /// Taken by ref so that ToStringAndClear works on the caller's builder, not a copy.
    /// </summary>
    public static void LogDebug(ref LogMessageBuilder message) => Log.Debug(message.ToStringAndClear());
    public static void LogInfo(string message) => Log.Info(message);
    public static void LogInfo(string format, params object?[] args) => Log.Info(format, args);
    public static void LogInfo(ref LogMessageBuilder message) => Log.Info(message.ToStringAndClear());
    public static void LogWarning(string message) => Log.Warning(message);
    public static void LogWarning(string format, params object?[] args) => Log.Warning(format, args);
    public static void LogWarning(ref LogMessageBuilder message) => Log.Warning(message.ToStringAndClear());
    public static void LogError(string message) => Log.Error(message);
    public static void LogError(string format, params object?[] args) => Log.Error(format, args);
    public static void LogError(ref LogMessageBuilder message) => Log.Error(message.ToStringAndClear());
    /// <summary>
    /// Nothing here throws or exits, so callers must stop the work themselves.
    /// </summary>
    public static void LogFatal(string message) => Log.Fatal(message);
    public static void LogFatal(string format, params object?[] args) => Log.Fatal(format, args);
    public static void LogFatal(ref LogMessageBuilder message) => Log.Fatal(message.ToStringAndClear());
}
