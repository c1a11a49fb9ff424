namespace GameHall.Tests;

/// <summary>Tests that touch process-wide state (the run's clocks, the log helper, platform statics) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStatics
{
    public const string Name = "Process statics";
}
