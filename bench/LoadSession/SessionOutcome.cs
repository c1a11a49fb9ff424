namespace GameHall.LoadSession;

/// <summary>How one client's session ended, as the driver inside its context reports it (as JSON).</summary>
public sealed record SessionOutcome
{
    /// <summary>True only when every step succeeded and every answer of the server was as expected.</summary>
    public bool Completed { get; init; }

    /// <summary>The last step reached (<see cref="SessionSteps"/>).</summary>
    public string Step { get; init; } = "";

    /// <summary>Why the session did not complete; null when it did.</summary>
    public string? Failure { get; init; }

    public long PlayerId { get; init; }
    public string Nickname { get; init; } = "";

    /// <summary>The balance after the last round, as the server settled it.</summary>
    public long Coins { get; init; }

    /// <summary>Rounds bet on and settled.</summary>
    public int Rounds { get; init; }

    /// <summary>The id the voice server gave the message that was sent and fetched back.</summary>
    public long VoiceId { get; init; }

    /// <summary>The phone number the client's own settings store after the login.</summary>
    public string StoredPhone { get; init; } = "";

    /// <summary>Files in the client's read-write resource folder when it ended.</summary>
    public int ResourceFiles { get; init; }

    /// <summary>Wall seconds since the session began at which each step began.</summary>
    public Dictionary<string, double> StepStarts { get; init; } = new();

    /// <summary>The Lua heap of the client's state when the session completed.</summary>
    public long LuaBytes { get; init; }

    public long Frames { get; init; }
    public double Seconds { get; init; }

    /// <summary>The client's last log lines when it failed.</summary>
    public string[] LogTail { get; init; } = [];
}

/// <summary>The steps of a session, in order.</summary>
public static class SessionSteps
{
    public const string Boot = "boot";
    public const string Hall = "hall";
    public const string Login = "login";
    public const string GameDownload = "game-download";
    public const string Dice = "dice";
    public const string Voice = "voice";
    public const string Done = "done";
}
