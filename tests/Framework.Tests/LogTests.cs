/*
 * Checks how log messages are formatted and how framework levels map to engine log types. Each
 * test hooks a recorder into the static Log helper or the static engine log event, logs, and
 * compares what arrived. Because that state is static, each hook is undone in a finally block, or
 * later tests would log into a dead recorder.
 */
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests;

public class LogTests
{
    private sealed class Recorder : ILogHelper
    {
        public readonly List<(LogLevel, string)> Lines = new();
        public void Log(LogLevel level, string message) => Lines.Add((level, message));
    }

    [Fact]
    public void FormatsArgumentsAndKeepsBadFormatsAsText()
    {
        var r = new Recorder();
        Log.SetHelper(r);
        try
        {
            Log.Error("InitChannelMain m_ServiceType:{0}", 2);
            // The placeholder is never closed, so string formatting would throw; the text is
            // expected back as it stands, with its argument left out.
            Log.Warning("broken {0", 1);
            Assert.Equal((LogLevel.Error, "InitChannelMain m_ServiceType:2"), r.Lines[0]);
            Assert.Equal((LogLevel.Warning, "broken {0"), r.Lines[1]);
        }
        finally { Log.SetHelper(null); }
    }

    [Fact]
    public void NumbersAreWrittenWithTheInvariantCultureWhateverTheUsersLocale()
    {
        var r = new Recorder();
        var engine = new List<string>();
        LogMessageHandler h = (m, _, _) => engine.Add(m);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German swaps the separators: formatting by the current culture would give 1234,5 and
        // 1.234.567, and the asserts below would fail.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        Log.SetHelper(r);
        EngineLog.MessageReceived += h;
        try
        {
            double seconds = 1234.5;
            Log.Info("took {0:F1} s, {1:N0} bytes", seconds, 1234567);
            Log.Warning($"took {seconds:F1} s, {1234567:N0} bytes, ratio {0.25}");
            EngineLog.LogError($"took {seconds} s");
            Assert.Equal("took 1234.5 s, 1,234,567 bytes", r.Lines[0].Item2);
            Assert.Equal("took 1234.5 s, 1,234,567 bytes, ratio 0.25", r.Lines[1].Item2);
            Assert.Equal(LogLevel.Warning, r.Lines[1].Item1);
            // The collection overload compares whole elements, so the engine message must equal
            // this text exactly.
            Assert.Contains("took 1234.5 s", engine);
        }
        finally
        {
            EngineLog.MessageReceived -= h;
            Log.SetHelper(null);
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void DefaultHelperMapsLevelsToEngineLogTypes()
    {
        var seen = new List<LogType>();
        LogMessageHandler h = (_, _, t) => seen.Add(t);
        EngineLog.MessageReceived += h;
        try
        {
            var helper = new DefaultLogHelper();
            foreach (LogLevel l in Enum.GetValues<LogLevel>()) helper.Log(l, "x");
        }
        finally { EngineLog.MessageReceived -= h; }
        // Enum.GetValues returns the levels in ascending numeric order, so this array is
        // positional: the lowest two share Log and the highest two share Error.
        Assert.Equal(new[] { LogType.Log, LogType.Log, LogType.Warning, LogType.Error, LogType.Error }, seen);
    }
}
