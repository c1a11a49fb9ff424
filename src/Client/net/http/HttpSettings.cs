namespace Game;

/// <summary>
/// Where the three kinds of HTTP request go (the "http" section of the boot configuration). Against a local or
/// test server each kind uses its <see cref="HttpEndpoint.Scheme"/> and <see cref="HttpEndpoint.Port"/>; against
/// the normal server every kind goes over HTTPS to its <see cref="HttpEndpoint.SecurePort"/>, so nothing of the
/// player's leaves the device in the clear.
/// </summary>
public sealed class HttpSettings
{
    public const int DefaultGameServerPort = 8001;
    public const int DefaultVoiceServerPort = 8002;
    public const int DefaultSecureVoiceServerPort = 8003;

    /// <summary>Above this, an answer body is logged and dropped before it is decoded.</summary>
    public const int DefaultMaxAnswerBytes = 8 * 1024 * 1024;

    /// <summary>Protobuf messages bridged to the game server ("/tcp_protobuf").</summary>
    public HttpEndpoint Protobuf { get; set; } = new() { Port = DefaultGameServerPort, SecurePort = DefaultGameServerPort };

    /// <summary>Free JSON requests to the game server.</summary>
    public HttpEndpoint GameServer { get; set; } = new() { Port = DefaultGameServerPort, SecurePort = DefaultGameServerPort };

    /// <summary>Free JSON requests to the voice server.</summary>
    public HttpEndpoint VoiceServer { get; set; } = new() { Port = DefaultVoiceServerPort, SecurePort = DefaultSecureVoiceServerPort };

    /// <summary>The largest answer body decoded; a voice message of a minute is about 3 MB on the wire.</summary>
    public int MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    /// <summary>A reason the settings can not be used, or null.</summary>
    public string? FindProblem()
    {
        foreach (var (name, endpoint) in new[] { ("protobuf", Protobuf), ("gameServer", GameServer), ("voiceServer", VoiceServer) })
        {
            if (endpoint == null) return $"http.{name} is missing";
            if (endpoint.Scheme is not ("http" or "https")) return $"http.{name}.scheme must be \"http\" or \"https\", not \"{endpoint.Scheme}\"";
            if (endpoint.Port is < 1 or > ushort.MaxValue) return $"http.{name}.port {endpoint.Port} is not a port (1..65535)";
            if (endpoint.SecurePort is < 1 or > ushort.MaxValue) return $"http.{name}.securePort {endpoint.SecurePort} is not a port (1..65535)";
        }
        if (MaxAnswerBytes < 1) return $"http.maxAnswerBytes {MaxAnswerBytes} must be positive";
        return null;
    }
}

/// <summary>The scheme and ports of one kind of HTTP request.</summary>
public sealed class HttpEndpoint
{
    /// <summary>"http" or "https", used with the local and test servers.</summary>
    public string Scheme { get; set; } = "http";

    /// <summary>Port with the local and test servers.</summary>
    public int Port { get; set; }

    /// <summary>Port of HTTPS with the normal server.</summary>
    public int SecurePort { get; set; }
}
