namespace GameHall.Bench.Load;

/// <summary>What one step of the load ramp measured: N clients in one process, each through a whole session.</summary>
public sealed record LoadStepResult
{
    public int Clients { get; init; }
    public int Completed { get; init; }

    /// <summary>The first few failures, "client-N at step: reason".</summary>
    public string[] Failures { get; init; } = [];

    public string Transport { get; init; } = "tcp";
    public double FramesPerSecond { get; init; }
    public int Rounds { get; init; }

    /// <summary>The process before any client context was made (runtime, host code, server address read).</summary>
    public long BaselineResidentBytes { get; init; }
    public long BaselinePrivateBytes { get; init; }

    /// <summary>Every completed client alive at once (logged in, in the hall, holding), after a full collection.</summary>
    public long AliveResidentBytes { get; init; }
    public long AlivePrivateBytes { get; init; }
    public long AliveManagedBytes { get; init; }
    public long BaselineManagedBytes { get; init; }

    /// <summary>What the collector had committed with every client alive (its heap with free space and bookkeeping).</summary>
    public long AliveGcCommittedBytes { get; init; }

    /// <summary>Median Lua heap of one client at the end of its session.</summary>
    public long LuaBytesMedian { get; init; }

    /// <summary>Clients alive when the memory above was read.</summary>
    public int AliveClients { get; init; }

    public long PeakResidentBytes { get; init; }

    /// <summary>The process's CPU time (user and system) from the first client's start to the last session's end.</summary>
    public double CpuSeconds { get; init; }

    /// <summary>The dev server process's CPU time over the step (after its content build), read by the ramp.</summary>
    public double ServerCpuSeconds { get; init; }

    /// <summary>Wall time from the first client's start to the last session's end.</summary>
    public double WallSeconds { get; init; }

    /// <summary>Median wall seconds each step took, over the completed sessions.</summary>
    public Dictionary<string, double> StepSecondsMedian { get; init; } = new();

    /// <summary>How many clients could boot at once (0: all of them).</summary>
    public int BootConcurrency { get; init; }

    /// <summary>Median and longest wait of a client for its place among those booting (0 without a bound).</summary>
    public double GateWaitSecondsMedian { get; init; }
    public double GateWaitSecondsMax { get; init; }

    public double SessionSecondsMedian { get; init; }
    public double SessionSecondsMax { get; init; }

    /// <summary>After every client shut down, its context was unloaded and collected.</summary>
    public long AfterUnloadResidentBytes { get; init; }
    public long AfterUnloadPrivateBytes { get; init; }

    /// <summary>Contexts still reachable after the unload and repeated collections (a leak when above 0).</summary>
    public int ContextsAlive { get; init; }

    public bool AllCompleted => Completed == Clients;

    public double PrivatePerClient => AliveClients == 0 ? 0 : (double)(AlivePrivateBytes - BaselinePrivateBytes) / AliveClients;
    public double ResidentPerClient => AliveClients == 0 ? 0 : (double)(AliveResidentBytes - BaselineResidentBytes) / AliveClients;
    public double CpuSecondsPerClient => Clients == 0 ? 0 : CpuSeconds / Clients;
}
