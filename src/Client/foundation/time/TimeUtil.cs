namespace Game;

/// <summary>Holder of the host's time helpers: regulators, the keyed timer scheduler and calendar helpers.</summary>
public static partial class TimeUtil
{
    /// <summary>Timer families; a timer is identified by its family and an id within it.</summary>
    public enum SchedulerType
    {
        CSRequest = 0,
        Others = 1,
        Reconnect = 2,
    }

    /// <summary>Run once when a scheduled timer is due.</summary>
    public delegate void Callback(object? userdata);
}
