namespace GameHall.DevServer.Faults;

/// <summary>What goes wrong on a connection once its fault plan takes effect.</summary>
public enum FaultKind
{
    /// <summary>Serve normally.</summary>
    None = 0,
    /// <summary>Close the connection.</summary>
    Close = 1,
    /// <summary>Keep reading and counting packets, answer nothing; the socket stays open.</summary>
    StopAnswering = 2,
    /// <summary>Send every answer <see cref="FaultPlan.Delay"/> late, in order.</summary>
    Delay = 3,
    /// <summary>Replace every answer by a 12-byte header whose packet length is below 10.</summary>
    ShortLength = 4,
    /// <summary>Replace every answer by bytes that are no packet.</summary>
    Garbage = 5,
    /// <summary>Send every answer one byte at a time (TCP writes, or WebSocket frames of one byte).</summary>
    Drip = 6,
    /// <summary>Send every answer well framed, with content that no protocol-buffers reader accepts.</summary>
    CorruptContent = 7,
    /// <summary>Write the first half of the next answer, then nothing more (pushes included); the socket stays open.</summary>
    StallMidPacket = 8,
}

/// <summary>
/// A fault to inject on one connection, for tests of how the client copes. The first
/// <see cref="AfterPackets"/> client packets are served normally; from then on the fault applies
/// (<see cref="FaultKind.Close"/> closes as soon as that many packets have been answered, at once
/// when it is 0). Every delay is bounded and ends when the connection or the server stops.
/// </summary>
public sealed record FaultPlan
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan MaxDripInterval = TimeSpan.FromSeconds(1);
    public const int MaxGarbageLength = 64 * 1024;

    public FaultKind Kind { get; init; }

    /// <summary>Client packets served normally before the fault starts.</summary>
    public int AfterPackets { get; init; }

    /// <summary>How late each answer goes out with <see cref="FaultKind.Delay"/>.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Pause between two dripped bytes (zero: each byte is its own write, without a pause).</summary>
    public TimeSpan DripInterval { get; init; }

    /// <summary>The packet length written by <see cref="FaultKind.ShortLength"/>, 0..9.</summary>
    public int ShortLength { get; init; } = 4;

    /// <summary>How many bytes replace each answer with <see cref="FaultKind.Garbage"/>.</summary>
    public int GarbageLength { get; init; } = 32;

    /// <summary>Seed of the garbage bytes, so that a failing test sees the same bytes again.</summary>
    public int GarbageSeed { get; init; } = 1;

    public static FaultPlan CloseAfter(int packets) => new() { Kind = FaultKind.Close, AfterPackets = packets };
    public static FaultPlan StopAnsweringAfter(int packets) => new() { Kind = FaultKind.StopAnswering, AfterPackets = packets };
    public static FaultPlan DelayEach(TimeSpan delay, int afterPackets = 0) => new() { Kind = FaultKind.Delay, Delay = delay, AfterPackets = afterPackets };
    public static FaultPlan ShortLengthHeader(int length = 4, int afterPackets = 0) => new() { Kind = FaultKind.ShortLength, ShortLength = length, AfterPackets = afterPackets };
    public static FaultPlan GarbageBytes(int length = 32, int afterPackets = 0) => new() { Kind = FaultKind.Garbage, GarbageLength = length, AfterPackets = afterPackets };
    public static FaultPlan CorruptEach(int afterPackets = 0) => new() { Kind = FaultKind.CorruptContent, AfterPackets = afterPackets };
    public static FaultPlan StallMidPacketAfter(int packets) => new() { Kind = FaultKind.StallMidPacket, AfterPackets = packets };
    public static FaultPlan DripBytes(TimeSpan interval = default, int afterPackets = 0) => new() { Kind = FaultKind.Drip, DripInterval = interval, AfterPackets = afterPackets };

    /// <summary>Rejects plans that could hang a test or write out of range.</summary>
    public FaultPlan Validate()
    {
        if (!Enum.IsDefined(Kind)) throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "unknown fault kind");
        if (AfterPackets < 0) throw new ArgumentOutOfRangeException(nameof(AfterPackets), AfterPackets, "must be 0 or more");
        if (Delay < TimeSpan.Zero || Delay > MaxDelay)
            throw new ArgumentOutOfRangeException(nameof(Delay), Delay, $"must be between 0 and {MaxDelay}");
        if (DripInterval < TimeSpan.Zero || DripInterval > MaxDripInterval)
            throw new ArgumentOutOfRangeException(nameof(DripInterval), DripInterval, $"must be between 0 and {MaxDripInterval}");
        if (ShortLength is < 0 or > 9) throw new ArgumentOutOfRangeException(nameof(ShortLength), ShortLength, "must be 0..9");
        if (GarbageLength is < 1 or > MaxGarbageLength)
            throw new ArgumentOutOfRangeException(nameof(GarbageLength), GarbageLength, $"must be 1..{MaxGarbageLength}");
        return this;
    }
}
