namespace GameHall.DevServer.Faults;

/// <summary>What goes wrong when the resource host serves a file, for tests of the client's downloads.</summary>
public enum ResourceFaultKind
{
    /// <summary>Serve normally.</summary>
    None = 0,
    /// <summary>Drop the connection without an answer, as a host that went away.</summary>
    Refuse = 1,
    /// <summary>Answer 503 Service Unavailable.</summary>
    Unavailable = 2,
    /// <summary>Answer 200 (or 206) with the file's length in other bytes.</summary>
    WrongBytes = 3,
    /// <summary>Send the headers and the first half of the body, then nothing until the client gives up.</summary>
    StallMidBody = 4,
    /// <summary>Send the body a chunk at a time with a pause between chunks.</summary>
    Slow = 5,
}

/// <summary>
/// A fault of the HTTPS resource host, applied to every file it serves while it is set (missing files still answer
/// 404). Every pause is bounded and ends when the request or the server does.
/// </summary>
public sealed record ResourceFaultPlan
{
    public static readonly TimeSpan MaxStall = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan MaxSlowInterval = TimeSpan.FromSeconds(1);

    public ResourceFaultKind Kind { get; init; }

    /// <summary>Bytes per write with <see cref="ResourceFaultKind.Slow"/>.</summary>
    public int SlowChunkBytes { get; init; } = 1024;

    /// <summary>Pause between two writes with <see cref="ResourceFaultKind.Slow"/>.</summary>
    public TimeSpan SlowInterval { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>How long <see cref="ResourceFaultKind.StallMidBody"/> holds the request open at most.</summary>
    public TimeSpan Stall { get; init; } = MaxStall;

    public static ResourceFaultPlan Of(ResourceFaultKind kind) => new() { Kind = kind };

    /// <summary>Rejects plans that could hang a test.</summary>
    public ResourceFaultPlan Validate()
    {
        if (!Enum.IsDefined(Kind)) throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "unknown resource fault kind");
        if (SlowChunkBytes < 1) throw new ArgumentOutOfRangeException(nameof(SlowChunkBytes), SlowChunkBytes, "must be positive");
        if (SlowInterval < TimeSpan.Zero || SlowInterval > MaxSlowInterval)
            throw new ArgumentOutOfRangeException(nameof(SlowInterval), SlowInterval, $"must be between 0 and {MaxSlowInterval}");
        if (Stall < TimeSpan.Zero || Stall > MaxStall)
            throw new ArgumentOutOfRangeException(nameof(Stall), Stall, $"must be between 0 and {MaxStall}");
        return this;
    }
}
