using GameHall.Framework;

namespace GameHall.Tests.DataTable;

/// <summary>Captures the framework log; tests using it share the process-wide log helper, so they run alone.</summary>
public sealed class LogRecorder : ILogHelper, IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public LogRecorder() => GameHall.Framework.Log.SetHelper(this);

    public void Log(LogLevel level, string message) => Lines.Add((level, message));

    public void Dispose() => GameHall.Framework.Log.SetHelper(null);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "framework log";
}
