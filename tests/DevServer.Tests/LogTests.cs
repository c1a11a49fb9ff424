/*
 * Checks the server's logging from three sides: the assemblies it references, the text
 * LogLineFormatter writes, and the line that startup sends through a replaced logger factory. The
 * formatter tests build a LogEntry by hand and read the result from a StringWriter. The startup
 * test swaps the factory with Log.UseFactory, keeps the returned one to put back, and looks for
 * its line in what RecordingProvider collected.
 */
using System.Collections.Concurrent;
using GameHall.DevServer;
using GameHall.DevServer.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.DevServer;

public sealed class LogTests
{
    [Fact]
    public void The_server_carries_none_of_the_client_assemblies()
    {
        var references = typeof(DevGameServer).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        // A reference known to exist shows the list is really filled, so the absence check below
        // cannot pass on an empty one.
        Assert.Contains("Microsoft.Extensions.Logging.Abstractions", references);
        Assert.DoesNotContain(references, name => name is "gamehall" || name!.StartsWith("GameHall.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level names fill five characters, hence the trailing space in "info " and "warn ", so
    /// messages line up.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, "debug")]
    [InlineData(LogLevel.Information, "info ")]
    [InlineData(LogLevel.Warning, "warn ")]
    [InlineData(LogLevel.Error, "error")]
    [InlineData(LogLevel.Critical, "fatal")]
    public void A_line_is_the_time_the_level_and_the_message(LogLevel level, string name)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 25, 4, 5, 6, 789, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        // A fixed newline keeps the expected text the same on Windows, where the default is
        // "\r\n".
        var writer = new StringWriter { NewLine = "\n" };
        var entry = new LogEntry<string>(level, Log.CategoryName, default, "[devserver] listening on 127.0.0.1: tcp 1", null, (s, _) => s);

        new LogLineFormatter(time).Write(entry, null, writer);

        Assert.Equal($"04:05:06.789 {name} [devserver] listening on 127.0.0.1: tcp 1\n", writer.ToString());
    }

    [Fact]
    public void An_exception_follows_its_line()
    {
        var writer = new StringWriter { NewLine = "\n" };
        var failure = new InvalidOperationException("handler broke");
        var entry = new LogEntry<string>(LogLevel.Error, Log.CategoryName, default, "[devserver] failed", failure, (s, _) => s);

        new LogLineFormatter().Write(entry, null, writer);

        string[] lines = writer.ToString().Split('\n');
        // This formatter has no stepped clock, so the time at the start of the line is unknown and
        // just the end is compared.
        Assert.EndsWith(" error [devserver] failed", lines[0]);
        Assert.StartsWith("System.InvalidOperationException: handler broke", lines[1]);
    }

    [Fact]
    public async Task Starting_logs_the_bound_ports_through_the_logging_factory()
    {
        var sink = new RecordingProvider();
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(sink));
        // Must come before the server starts, because the expected line is logged during startup.
        var previous = Log.UseFactory(factory);
        try
        {
            // Declared inside the try, so the server is disposed before the finally block restores
            // the previous factory.
            await using var server = await TestServer.StartAsync();
            string expected = $"[devserver] listening on 127.0.0.1: tcp {server.TcpPort}, tls {server.TlsPort}, ws {server.WebSocketPort}, wss {server.SecureWebSocketPort}, https off, http {server.HttpBridgePort}, voice {server.VoicePort}, https-bridge off, https-voice off";
            // Other tests' servers may log here too; this one's line is there once, at information level.
            Assert.Single(sink.Entries, e => e == (Log.CategoryName, LogLevel.Information, expected));
        }
        finally
        {
            Log.UseFactory(previous);
        }
    }

    private sealed class RecordingProvider : ILoggerProvider
    {
        /// <summary>
        /// Servers may log from several threads at once, and a concurrent queue can also be
        /// enumerated while entries are still being added.
        /// </summary>
        public ConcurrentQueue<(string Category, LogLevel Level, string Message)> Entries { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);
        public void Dispose() { }

        private sealed class Recorder(RecordingProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Level filtering is left to the factory's minimum level.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
                => owner.Entries.Enqueue((category, logLevel, formatter(state, exception)));
        }
    }
}
