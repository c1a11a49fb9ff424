using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace GameHall.DevServer;

/// <summary>
/// The dev server's log: one "devserver" logger of Microsoft.Extensions.Logging, on the console by default
/// (one line per entry, see <see cref="Logging.LogLineFormatter"/>). The server is a peer of the client and
/// carries no client assembly, so it has its own log rather than the client framework's. Messages are
/// message templates, so structured sinks get their values too; as in every message template the holes
/// ("{0}", "{1}", ...) take the arguments in the order they appear, whatever their numbers say.
/// </summary>
internal static class Log
{
    public const string CategoryName = "devserver";

    private static ILoggerFactory s_Factory = CreateConsoleFactory();
    private static ILogger s_Logger = s_Factory.CreateLogger(CategoryName);

    /// <summary>The console sink: information and above, each entry on one line of standard output.</summary>
    public static ILoggerFactory CreateConsoleFactory() => LoggerFactory.Create(builder => builder
        .SetMinimumLevel(LogLevel.Information)
        .AddConsole(o => o.FormatterName = Logging.LogLineFormatter.FormatterName)
        .AddConsoleFormatter<Logging.LogLineFormatter, ConsoleFormatterOptions>());

    /// <summary>
    /// Sends the log to <paramref name="factory"/> from now on (tests capture it this way) and returns the one it
    /// replaces; the caller owns both.
    /// </summary>
    public static ILoggerFactory UseFactory(ILoggerFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var previous = s_Factory;
        s_Factory = factory;
        s_Logger = factory.CreateLogger(CategoryName);
        return previous;
    }

    /// <summary>Writes out what the console sink still queues; the executable calls it before it exits.</summary>
    public static void Flush() => s_Factory.Dispose();

    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Information, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);
    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Critical, format, args);

    private static void Write(LogLevel level, string format, object?[] args)
    {
        var logger = s_Logger;
        if (!logger.IsEnabled(level)) return;
#pragma warning disable CA2254 // the templates are the constant texts of the call sites
        logger.Log(level, format, args);
#pragma warning restore CA2254
    }
}
