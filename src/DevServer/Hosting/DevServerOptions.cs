using System.Net;
using System.Text.Json.Serialization;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Handlers;

namespace GameHall.DevServer.Hosting;

/// <summary>Which certificate the TLS and secure WebSocket ports present.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CertificateMode>))]
public enum CertificateMode
{
    /// <summary>The server certificate signed by the local CA (trusted by a client given the CA).</summary>
    LocalCa = 0,
    /// <summary>A self-signed certificate that no client trusts.</summary>
    SelfSignedUntrusted = 1,
}

/// <summary>
/// Everything the dev server process is started with, in one record: the game channel's ports now,
/// and later the HTTP bridge, voice server and resource host. A port of 0 picks a free one (read it
/// back from the server once started); a null port leaves that listener off.
/// </summary>
public sealed record DevServerOptions
{
    /// <summary>The client's default game port for TCP.</summary>
    public const int DefaultTcpPort = 1234;
    /// <summary>The client's default port for plain WebSocket.</summary>
    public const int DefaultWebSocketPort = 1235;
    /// <summary>The client's default port for secure WebSocket.</summary>
    public const int DefaultSecureWebSocketPort = 1236;
    /// <summary>TLS cannot share the TCP port, so it gets the next free number of the series.</summary>
    public const int DefaultTlsPort = 1237;
    /// <summary>The HTTPS resource host, when a resource folder is given.</summary>
    public const int DefaultResourcePort = 1238;
    /// <summary>The client's default port of the HTTP bridge (protobuf envelopes and other game-server APIs).</summary>
    public const int DefaultHttpBridgePort = 8001;
    /// <summary>The client's default port of the voice server against a local server.</summary>
    public const int DefaultVoicePort = 8002;

    [JsonConverter(typeof(IpAddressJsonConverter))]
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    public int? TcpPort { get; init; } = DefaultTcpPort;
    public int? TlsPort { get; init; } = DefaultTlsPort;
    public int? WebSocketPort { get; init; } = DefaultWebSocketPort;
    public int? SecureWebSocketPort { get; init; } = DefaultSecureWebSocketPort;

    /// <summary>Where the local CA and server certificate are cached; null keeps them in memory.</summary>
    public string? CertificateDirectory { get; init; }

    public CertificateMode Certificate { get; init; } = CertificateMode.LocalCa;

    public VersionCheckConfig VersionCheck { get; init; } = new();

    /// <summary>A built remote tree to serve over HTTPS with byte ranges; null leaves the resource host off.</summary>
    public string? ResourceDirectory { get; init; }

    /// <summary>Port of the resource host (used only with <see cref="ResourceDirectory"/>).</summary>
    public int? ResourcePort { get; init; } = DefaultResourcePort;

    /// <summary>Port of the HTTP bridge (plain HTTP); null leaves it off.</summary>
    public int? HttpBridgePort { get; init; } = DefaultHttpBridgePort;

    /// <summary>Port of the voice server (plain HTTP); null leaves it off.</summary>
    public int? VoicePort { get; init; } = DefaultVoicePort;

    /// <summary>Port of the HTTP bridge over HTTPS (what a client of the normal server uses); off unless set.</summary>
    public int? SecureHttpBridgePort { get; init; }

    /// <summary>Port of the voice server over HTTPS (the client's default for the normal server is 8003); off unless set.</summary>
    public int? SecureVoicePort { get; init; }

    /// <summary>Largest request body the bridge takes (a client packet in Base64 is under 90 KB).</summary>
    public int MaxBridgeRequestBytes { get; init; } = 256 * 1024;

    /// <summary>Largest request body the voice server takes (a minute of voice is about 2.6 MB of text).</summary>
    public int MaxVoiceRequestBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>The longest voice message the voice server takes, in seconds of sound (the client records a minute at most).</summary>
    public int MaxVoiceSeconds { get; init; } = 60;

    /// <summary>Players with a session on the bridge at most.</summary>
    public int MaxHttpSessions { get; init; } = 1024;

    /// <summary>Voice messages kept at most; the oldest go first.</summary>
    public int MaxVoiceMessages { get; init; } = 1000;

    /// <summary>Characters of voice text kept at most; the oldest messages go first.</summary>
    public long MaxVoiceStoreChars { get; init; } = 64L * 1024 * 1024;

    /// <summary>The version-check answer to load at start; null reads "version-check.json" beside the resource
    /// folder when there is one there, else keeps <see cref="VersionCheck"/>.</summary>
    public string? VersionCheckFile { get; init; }

    /// <summary>Client message id answered by the echo handler; null for no echo handler.</summary>
    public int? EchoMessageId { get; init; } = 100;

    /// <summary>Message id of the echo answers; null for the request id + 200.</summary>
    public int? EchoReplyId { get; init; }

    /// <summary>The sample hall: accounts, lobby lists, dice rooms and their clock (<see cref="Time"/>).</summary>
    public HallOptions Hall { get; init; } = new();

    /// <summary>Clock of the fault plan's delays, replaceable by a stepped clock in tests.</summary>
    [JsonIgnore]
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Longest time a TLS handshake may take before the connection is dropped.</summary>
    public TimeSpan TlsHandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Longest pause a client may make inside a packet (TCP, TLS) or a WebSocket message before the server
    /// drops the connection; null never gives up. Between packets there is no bound: a live client sends its
    /// heartbeat every few seconds, and a silent one costs only its socket.
    /// </summary>
    public TimeSpan? PartialPacketTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest time stopping waits for connections and listeners to finish.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Every listener on, each on a free port: what tests start.</summary>
    public static DevServerOptions Ephemeral() => new()
    {
        TcpPort = 0,
        TlsPort = 0,
        WebSocketPort = 0,
        SecureWebSocketPort = 0,
        ResourcePort = 0,
        HttpBridgePort = 0,
        VoicePort = 0,
    };

    public int ResolvedEchoReplyId => EchoReplyId ?? (EchoMessageId ?? 0) + MessageIds.ReplyOffset;

    public DevServerOptions Validate()
    {
        foreach (var (name, port) in new[] { ("tcp", TcpPort), ("tls", TlsPort), ("ws", WebSocketPort), ("wss", SecureWebSocketPort), ("https", ResourcePort), ("http", HttpBridgePort), ("voice", VoicePort),
                     ("https bridge", SecureHttpBridgePort), ("https voice", SecureVoicePort) })
        {
            if (port is < 0 or > ushort.MaxValue)
                throw new ArgumentOutOfRangeException(name + " port", port, "ports are 0..65535 (0 picks a free one)");
        }
        if (EchoMessageId is <= 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(EchoMessageId), EchoMessageId, "message ids are 1..65535");
        if (EchoMessageId != null && ResolvedEchoReplyId is <= 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(EchoReplyId), ResolvedEchoReplyId, "message ids are 1..65535");
        if (MaxBridgeRequestBytes < 1) throw new ArgumentOutOfRangeException(nameof(MaxBridgeRequestBytes), MaxBridgeRequestBytes, "must be positive");
        if (MaxVoiceRequestBytes < 1) throw new ArgumentOutOfRangeException(nameof(MaxVoiceRequestBytes), MaxVoiceRequestBytes, "must be positive");
        if (MaxVoiceSeconds < 1) throw new ArgumentOutOfRangeException(nameof(MaxVoiceSeconds), MaxVoiceSeconds, "must be positive");
        if (MaxHttpSessions < 1) throw new ArgumentOutOfRangeException(nameof(MaxHttpSessions), MaxHttpSessions, "must be positive");
        if (MaxVoiceMessages < 1) throw new ArgumentOutOfRangeException(nameof(MaxVoiceMessages), MaxVoiceMessages, "must be positive");
        if (MaxVoiceStoreChars < 1) throw new ArgumentOutOfRangeException(nameof(MaxVoiceStoreChars), MaxVoiceStoreChars, "must be positive");
        if (TlsHandshakeTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TlsHandshakeTimeout));
        if (PartialPacketTimeout is { } stall && stall <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(PartialPacketTimeout), stall, "must be positive (null for no bound)");
        if (StopTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(StopTimeout));
        return this;
    }
}

internal sealed class IpAddressJsonConverter : JsonConverter<IPAddress>
{
    public override IPAddress Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        string text = reader.GetString() ?? "";
        return IPAddress.TryParse(text, out var address)
            ? address
            : throw new System.Text.Json.JsonException($"'{text}' is no IP address");
    }

    public override void Write(System.Text.Json.Utf8JsonWriter writer, IPAddress value, System.Text.Json.JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
