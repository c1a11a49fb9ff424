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
            Log.Warning("broken {0", 1);
            Assert.Equal((LogLevel.Error, "InitChannelMain m_ServiceType:2"), r.Lines[0]);
            Assert.Equal((LogLevel.Warning, "broken {0"), r.Lines[1]);
        }
        finally { Log.SetHelper(null); }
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
        Assert.Equal(new[] { LogType.Log, LogType.Log, LogType.Warning, LogType.Error, LogType.Error }, seen);
    }
}
