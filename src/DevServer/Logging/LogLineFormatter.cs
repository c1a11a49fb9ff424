using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace GameHall.DevServer.Logging;

/// <summary>
/// One line per entry, "HH:mm:ss.fff level message": what a person watching the console reads and what
/// scripts grep (the start-up line "listening on ..." carries the bound ports). An exception follows on the
/// next lines.
/// </summary>
internal sealed class LogLineFormatter : ConsoleFormatter
{
    public const string FormatterName = "devserver-line";

    private readonly TimeProvider m_Time;

    public LogLineFormatter() : this(TimeProvider.System) { }

    public LogLineFormatter(TimeProvider time) : base(FormatterName) => m_Time = time;

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string message = logEntry.Formatter?.Invoke(logEntry.State, logEntry.Exception) ?? logEntry.State?.ToString() ?? "";
        textWriter.Write(m_Time.GetLocalNow().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        textWriter.Write(' ');
        textWriter.Write(LevelName(logEntry.LogLevel));
        textWriter.Write(' ');
        textWriter.WriteLine(message);
        if (logEntry.Exception != null) textWriter.WriteLine(logEntry.Exception.ToString());
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        LogLevel.Critical => "fatal",
        _ => "     ",
    };
}
