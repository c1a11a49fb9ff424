namespace GameHall.Engine;

/// <summary>The engine's log message kinds; their names are written into log files as they stand.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every engine log message with its stack trace.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Everything that is logged in the process passes through here, so that
/// subscribers (the file log among them) see one ordered stream.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised synchronously on the logging thread for each message.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Whether messages are echoed to the console as well.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>
    /// Raised by <see cref="Flush"/>: subscribers that buffer (the file log) write out what they hold.
    /// The frame runner flushes at the end of every frame.
    /// </summary>
    public static event Action? FlushRequested;

    /// <summary>
    /// Passes one message to the subscribers. The stack trace is the one given (an exception's); none is
    /// captured here, because walking the stack for every error line costs more than the line itself.
    /// </summary>
    public static void Write(LogType type, string? message, string? stackTrace = null)
    {
        message ??= string.Empty;
        stackTrace ??= string.Empty;
        if (EchoToConsole)
        {
            var writer = type == LogType.Log ? Console.Out : Console.Error;
            writer.WriteLine($"[{type}] {message}");
        }
        var handler = MessageReceived;
        if (handler == null) return;
        foreach (LogMessageHandler h in handler.GetInvocationList())
        {
            // A failing subscriber must not take the log, or the other subscribers, down with it.
            try { h(message, stackTrace, type); }
            catch { }
        }
    }

    /// <summary>Asks buffering subscribers to write out what they hold; a failing one does not stop the others.</summary>
    public static void Flush()
    {
        var handler = FlushRequested;
        if (handler == null) return;
        foreach (Action h in handler.GetInvocationList())
        {
            try { h(); }
            catch { }
        }
    }

    public static void Log(string message) => Write(LogType.Log, message);
    public static void Log(ref LogMessageBuilder message) => Write(LogType.Log, message.ToStringAndClear());
    public static void LogWarning(string message) => Write(LogType.Warning, message);
    public static void LogWarning(ref LogMessageBuilder message) => Write(LogType.Warning, message.ToStringAndClear());
    public static void LogError(string message) => Write(LogType.Error, message);
    public static void LogError(ref LogMessageBuilder message) => Write(LogType.Error, message.ToStringAndClear());
    public static void LogException(Exception e) => Write(LogType.Exception, e.GetType().FullName + ": " + e.Message, e.StackTrace);
}
