using GameHall.Framework;

namespace GameHall.Tests
{
    /// <summary>Tests that touch process-wide state (the run's clocks, the log helper, the transaction counter, seams) run here, one at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessStatics
    {
        public const string Name = "Process statics";
    }
}

namespace GameHall.Tests.Support
{

/// <summary>Installs itself as the framework log helper for the life of a test and records every line.</summary>
public sealed class CapturedLog : ILogHelper, IDisposable
{
    private readonly ILogHelper m_Previous;

    public CapturedLog()
    {
        m_Previous = GameHall.Framework.Log.Helper;
        GameHall.Framework.Log.SetHelper(this);
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Log(LogLevel level, string message) => Lines.Add((level, message));

    public void Dispose() => GameHall.Framework.Log.SetHelper(m_Previous);
}
}
