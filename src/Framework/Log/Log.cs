using System.Globalization;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>The five levels of the framework log.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>Where framework log messages go; the client installs its own (the file log) at start-up.</summary>
public interface ILogHelper
{
    void Log(LogLevel level, string message);
}

/// <summary>Forwards framework levels to the engine log: debug and info as plain logs, fatal as an error.</summary>
public class DefaultLogHelper : ILogHelper
{
    public virtual void Log(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Debug:
            case LogLevel.Info:
                EngineLog.Write(LogType.Log, message);
                break;
            case LogLevel.Warning:
                EngineLog.Write(LogType.Warning, message);
                break;
            default:
                EngineLog.Write(LogType.Error, message);
                break;
        }
    }
}

/// <summary>
/// The framework log. All host logging goes through here. Formats and interpolated messages are written with
/// the invariant culture.
/// </summary>
public static class Log
{
    private static ILogHelper s_Helper = new DefaultLogHelper();

    /// <summary>Messages below this level are dropped before formatting.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static ILogHelper Helper => s_Helper;

    public static void SetHelper(ILogHelper? helper) => s_Helper = helper ?? new DefaultLogHelper();

    public static void Write(LogLevel level, string? message)
    {
        if (level < MinimumLevel) return;
        s_Helper.Log(level, message ?? string.Empty);
    }

    public static void Write(LogLevel level, string format, params object?[] args)
    {
        if (level < MinimumLevel) return;
        string text;
        // Numbers and dates read the same in every log, whatever the user's locale.
        try { text = string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { text = format; }
        s_Helper.Log(level, text);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);
    public static void Debug(ref LogMessageBuilder message) => Write(LogLevel.Debug, message.ToStringAndClear());
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Info(ref LogMessageBuilder message) => Write(LogLevel.Info, message.ToStringAndClear());
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Warning(ref LogMessageBuilder message) => Write(LogLevel.Warning, message.ToStringAndClear());
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);
    public static void Error(ref LogMessageBuilder message) => Write(LogLevel.Error, message.ToStringAndClear());
    public static void Fatal(string message) => Write(LogLevel.Fatal, message);
    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Fatal, format, args);
    public static void Fatal(ref LogMessageBuilder message) => Write(LogLevel.Fatal, message.ToStringAndClear());
}
