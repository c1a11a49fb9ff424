/*
 * Puts itself in as the framework's static log helper when made and puts the previous one back on
 * Dispose, so captures that overlap must be disposed in reverse order.
 */
using GameHall.Framework;

namespace GameHall.Tests;

/// <summary>Collects framework log lines while alive; use only inside the process-statics collection.</summary>
public sealed class LogCapture : ILogHelper, IDisposable
{
    private readonly ILogHelper m_Previous;

    public LogCapture()
    {
        m_Previous = GameHall.Framework.Log.Helper;
        GameHall.Framework.Log.SetHelper(this);
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Log(LogLevel level, string message) => Lines.Add((level, message));

    /// <summary>
    /// Level and whole message must match exactly; part of a message is not enough.
    /// </summary>
    public bool Has(LogLevel level, string message) => Lines.Contains((level, message));

    public void Dispose() => GameHall.Framework.Log.SetHelper(m_Previous);
}
